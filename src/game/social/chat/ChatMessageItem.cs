using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// One line of the chat: the sender's badge, the text, the local time it was said, and for moderators a mute
/// button. A notice that the sender was muted marks the row for good.
/// </summary>
public sealed class ChatMessageItem : Component
{
    private IChatServer? mListened;

    public Label? TextLabel { get; set; }
    public Label? TimeLabel { get; set; }
    public UserWithCosmeticsPanel? UserPanel { get; set; }
    public Button? MuteButton { get; set; }
    public Node? MutedIndicator { get; set; }

    /// <summary>The server the row listens to and mutes through; the controller sets it before the row is filled.</summary>
    public IChatServer Chat { get; set; } = GameChatServer.Instance;

    /// <summary>A clan line: the sender as the clan module's record.</summary>
    public void Init(UserInfo? info, string text, int ts)
    {
        if (info != null && UserPanel.Exists())
            UserPanel!.SetUserInfo(info);
        InitFields(info != null, text, ts);
    }

    /// <summary>A common line: the sender as the raw profile map.</summary>
    public void Init(QuorvObject? info, string text, int ts)
    {
        if (info != null && UserPanel.Exists())
            UserPanel!.SetUserInfo(info);
        InitFields(info != null, text, ts);
    }

    public void InitFields(bool has_user_info, string text, int ts)
    {
        if (has_user_info)
        {
            if (TextLabel != null)
                TextLabel.Text = text ?? string.Empty;
            if (TimeLabel != null)
            {
                TimeLabel.Text = FormatTime(ts);
                TimeLabel.Node.SetActive(true);
            }
        }

        if (MuteButton.Exists())
            MuteButton!.Node.SetActive(Chat.Exists && Chat.IsModerator);
        Listen(Chat);
    }

    /// <summary>The time stamp (seconds since the epoch, UTC) as the device's local time in the current culture's long time form.</summary>
    public static string FormatTime(int ts) =>
        DateTimeOffset.FromUnixTimeSeconds(ts).ToLocalTime().ToString("T", CultureInfo.CurrentCulture);

    public void OnChatUserMuted(QuorvObject? data)
    {
        var userId = data?.SafeGetValue("userID", 0) ?? 0;
        if (userId > 0 && UserPanel.Exists() && userId == UserPanel!.UserId && MutedIndicator.Exists())
            MutedIndicator!.SetActive(true);
    }

    public void OnMuteButtonPressed()
    {
        if (!UserPanel.Exists() || UserPanel!.UserId <= 0 || !Chat.Exists || !Chat.IsModerator)
            return;
        var userId = UserPanel.UserId;
        var chat = Chat;
        DialogWindows.ShowChatMuteWindow(answer =>
        {
            if (answer != MessageWindow.YES)
                return;
            var window = DialogWindows.Instance?.ChatMuteWindow as ChatMuteWindow;
            var reason = window?.Input?.Text ?? string.Empty;
            if (reason.Length == 0)
                return;
            chat.Mute(userId, window?.GetMuteTime() ?? 1, reason);
        });
    }

    private void Listen(IChatServer chat)
    {
        Unlisten();
        chat.ChatUserMuted += OnChatUserMuted;
        mListened = chat;
    }

    private void Unlisten()
    {
        if (mListened == null)
            return;
        mListened.ChatUserMuted -= OnChatUserMuted;
        mListened = null;
    }

    protected override void OnDestroy() => Unlisten();
}
