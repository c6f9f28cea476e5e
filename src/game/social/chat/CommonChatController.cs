using Korvel.Quorv;

/// <summary>
/// The common channel: waits for the game server's connection, joins channel 1 through the game model's chat
/// module, turns its lines into rows, shows the muted message and sends the player's lines. The player's own
/// line is drawn when the channel brings it back, not at the tap.
/// </summary>
public sealed class CommonChatController : ChatController
{
    public const int DEFAULT_CHANNEL_ID = 1;

    private int mChannelId;
    private IChatServer? mListened;

    /// <summary>The channel last asked to join.</summary>
    public int ChannelId => mChannelId;

    public override void OnGameServerConnected()
    {
        StopWaiting();
        var chat = Chat;
        Unlisten();
        chat.ChatJoined += OnChatJoined;
        chat.ChatMessage += OnChatMessage;
        chat.ChatMuted += OnChatMuted;
        chat.ConnectionFailed += OnConnectionClosed;
        mListened = chat;
        Join(DEFAULT_CHANNEL_ID);
    }

    public void Join(int channel)
    {
        mChannelId = channel;
        ShowJoining();
        Chat.Join(channel);
    }

    public void OnChatMessage(QuorvObject? info, string text, int ts)
    {
        if (info == null)
            return;
        AddMessage(info.SafeGetValue("id", 0), item => item.Init(info, text, ts));
    }

    public void OnChatMuted() => ShowMutedWindow();

    public override void Say()
    {
        if (!Chat.Exists)
            return;
        if (Chat.MuteSecondsLeft > 0)
        {
            ShowMutedWindow();
            return;
        }

        base.Say();
    }

    public override void SendChatMessage(string text)
    {
        if (!Chat.Exists)
            return;
        Chat.Say(text, () => mChatWindow?.Hide());
    }

    public override void Leave()
    {
        base.Leave();
        StopAllRoutines();
        // Leaving before the connection came up also forgets the wait: the next show starts afresh.
        StopWaiting();
        Unlisten();
        Chat.Leave();
    }

    private void Unlisten()
    {
        if (mListened == null)
            return;
        mListened.ChatJoined -= OnChatJoined;
        mListened.ChatMessage -= OnChatMessage;
        mListened.ChatMuted -= OnChatMuted;
        mListened.ConnectionFailed -= OnConnectionClosed;
        mListened = null;
    }

    protected override void OnDestroy()
    {
        StopWaiting();
        Unlisten();
    }
}
