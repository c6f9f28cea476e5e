using Korvel;
using Korvel.Quorv;

/// <summary>
/// The common chat: joins one channel, passes its lines and system notices on through the facade's events,
/// sends the player's lines and keeps the moderator flag and the seconds of mute left.
/// </summary>
public sealed class ChatModule : ServerModule
{
    private int mChannelId;
    private int mJoiningChannelId;
    private QuorvApiModuleChat? mSubscribedChat;

    public ChatModule(Server server)
        : base(server)
    {
    }

    public bool IsModerator { get; private set; }

    public int MuteSecondsLeft { get; private set; }

    /// <summary>The joined channel, 0 when none.</summary>
    public int ChannelId => mChannelId;

    public void Join(int channel)
    {
        mJoiningChannelId = channel;
        if (mServer.LoggedIn)
        {
            OnCommunicatorReady();
            return;
        }

        // Stays subscribed: every later login joins the last asked channel again.
        mServer.LoginSucceeded -= OnCommunicatorReady;
        mServer.LoginSucceeded += OnCommunicatorReady;
    }

    private void OnCommunicatorReady() => QuorvApi.Chat?.Join(mJoiningChannelId, OnJoin);

    private void OnJoin(string errorCode, int muteTimeLeft, int channelId, bool isModerator)
    {
        // A refused join leaves the player outside the channel: nothing from the answer is taken as joined. A
        // muted player is let in all the same, and the answer says so with the mute's time left.
        if (errorCode is not ("ok" or "userMuted"))
        {
            ModelLog.Info("[Chat] join of channel " + mJoiningChannelId + " refused: " + errorCode);
            return;
        }

        IsModerator = isModerator;
        MuteSecondsLeft = muteTimeLeft;
        mServer.ChatJoined?.Invoke();
        var chat = QuorvApi.Chat;
        if (chat != null)
        {
            chat.Msg -= OnChatMessage;
            chat.Msg += OnChatMessage;
            mSubscribedChat = chat;
        }

        mChannelId = channelId;
        chat?.Last((_, list) =>
        {
            if (list == null)
                return;
            foreach (var message in list)
            {
                if (message != null)
                    OnChatMessage(string.Empty, message.isSystem, 0, message.info ?? string.Empty, message.line ?? string.Empty, message.ts);
            }
        });
    }

    public void Leave()
    {
        if (mChannelId == 0)
            return;
        mChannelId = 0;
        QuorvApi.Chat?.Leave(null);
    }

    public void Say(string? text) => Say(text, null);

    /// <summary>Sends the line; <paramref name="notInChannelClosed"/> runs once the "not in the channel" message is closed.</summary>
    public void Say(string? text, Action? notInChannelClosed)
    {
        if (string.IsNullOrWhiteSpace(text))
            return;
        QuorvApi.Chat?.Say(text, (code, muteTimeLeft) =>
        {
            switch (code)
            {
                case "userMuted":
                    MuteSecondsLeft = muteTimeLeft;
                    mServer.ChatMuted?.Invoke();
                    break;
                case "notInChannel":
                    DialogWindows.ShowMessageWindow(Korvel.Utils.LocaleManager.GetString("DISCONNECT_WINDOW_HEADER"), string.Empty,
                        notInChannelClosed == null ? null : _ => notInChannelClosed());
                    break;
                case TooManyMessagesCode:
                    ShowTooManyMessagesWindow();
                    break;
            }
        });
    }

    /// <summary>The server's refusal of a line sent faster than the player's chat rate allows, in either chat.</summary>
    public const string TooManyMessagesCode = "tooManyMessages";

    /// <summary>Tells the player his line was refused for coming too fast; a later one goes through.</summary>
    public static void ShowTooManyMessagesWindow() =>
        DialogWindows.ShowMessageWindow(Korvel.Utils.LocaleManager.GetString("CHAT_WIN_TOO_FAST_TITLE"),
            Korvel.Utils.LocaleManager.GetString("CHAT_WIN_TOO_FAST_TEXT"), null);

    public override void OnSecondsTimerTick()
    {
        if (MuteSecondsLeft > 0)
            MuteSecondsLeft--;
    }

    public override void Dispose()
    {
        if (mSubscribedChat != null)
            mSubscribedChat.Msg -= OnChatMessage;
        if (Server.Instance != null)
            mServer.LoginSucceeded -= OnCommunicatorReady;
        base.Dispose();
    }

    private void OnChatMessage(string errorCode, bool isSystem, int channelId, string info, string line, int ts)
    {
        if (string.IsNullOrWhiteSpace(line))
            return;
        if (isSystem)
        {
            var notice = TryParse(line);
            if (notice != null)
                mServer.ChatUserMuted?.Invoke(notice);
            return;
        }

        mServer.ChatMessage?.Invoke(TryParse(info), line, ts);
    }

    private static QuorvObject? TryParse(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return QuorvObject.FromJSONString(text);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
