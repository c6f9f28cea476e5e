using System.Numerics;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// What both chat channels share: the rows on screen (at most <see cref="MAX_ITEMS_COUNT"/>, oldest first, shared
/// by the channels), the say button with its keyboard, the muted message, and the joined step that empties the list.
/// </summary>
public abstract class ChatController : Component
{
    public const int MAX_ITEMS_COUNT = 20;

    /// <summary>Longest line the keyboard lets the player type; the server takes no longer.</summary>
    public const int MAX_LINE_LENGTH = 120;

    protected static Queue<ChatMessageItem>? mItems;

    protected ScreenKeyboard? mKeyboard;
    protected bool mInitialized;

    /// <summary>Set by the window when it creates the controller.</summary>
    public ChatWindow? mChatWindow { get; set; }

    /// <summary>The rows on screen, oldest first.</summary>
    public static IReadOnlyCollection<ChatMessageItem> Items => mItems ?? (IReadOnlyCollection<ChatMessageItem>)Array.Empty<ChatMessageItem>();

    /// <summary>The keyboard asked for by the say button, until it closes.</summary>
    public ScreenKeyboard? Keyboard => mKeyboard;

    public bool Initialized => mInitialized;

    protected IChatServer Chat => mChatWindow?.Chat ?? GameChatServer.Instance;

    private IChatServer? mWaiting;

    /// <summary>Opens the channel once the game server is connected: at once when it is, else on its next connection.</summary>
    public void Init()
    {
        if (mInitialized)
            return;
        mInitialized = true;
        var chat = Chat;
        if (!chat.Exists)
            return;
        if (chat.Connected)
        {
            OnGameServerConnected();
            return;
        }

        chat.ConnectionSucceeded -= OnGameServerConnected;
        chat.ConnectionSucceeded += OnGameServerConnected;
        mWaiting = chat;
    }

    /// <summary>The game server is connected: the channel listens to it and joins.</summary>
    public abstract void OnGameServerConnected();

    /// <summary>Stops waiting for a connection the channel no longer needs.</summary>
    protected void StopWaiting()
    {
        if (mWaiting == null)
            return;
        mWaiting.ConnectionSucceeded -= OnGameServerConnected;
        mWaiting = null;
    }

    public virtual void Leave()
    {
        mInitialized = false;
        DeleteMessages();
    }

    public static void DeleteMessages()
    {
        if (mItems == null)
            return;
        while (mItems.Count > 0)
            RemoveRow(mItems.Dequeue());
    }

    private static void RemoveRow(ChatMessageItem item)
    {
        if (!item.Exists())
            return;
        item.Node.SetActive(false);
        item.Node.Destroy();
    }

    public virtual void Say()
    {
        if (!Chat.Exists)
            return;
        if (Chat.MuteSecondsLeft > 0)
        {
            ShowMutedWindow();
            return;
        }

        mKeyboard = ScreenKeyboard.Open(World, string.Empty, MAX_LINE_LENGTH, ScreenKeyboardLayout.Search);
    }

    public void ShowMutedWindow() =>
        DialogWindows.ShowMessageWindow(LocaleManager.GetString("CHAT_WIN_MUTED_TITLE"),
            LocaleManager.FormatString("CHAT_WIN_MUTED_TEXT", TimeFormatter.SecondsToHHMMSS(Chat.MuteSecondsLeft)), null);

    protected override void Update()
    {
        if (mKeyboard == null || mKeyboard.Visible)
            return;
        var keyboard = mKeyboard;
        mKeyboard = null;
        if (keyboard.Status == ScreenKeyboardStatus.Done)
            SendChatMessage(keyboard.Text);
    }

    public virtual void SendChatMessage(string text)
    {
    }

    public virtual void OnChatJoined()
    {
        if (mChatWindow?.JoiningIndicator is { } indicator)
            indicator.SetActive(false);
        if (mItems != null)
            DeleteMessages();
        else
            mItems = new Queue<ChatMessageItem>();
    }

    protected void ShowJoining()
    {
        if (mChatWindow?.JoiningIndicator is { } indicator)
            indicator.SetActive(true);
    }

    /// <summary>Adds a row for a line of <paramref name="senderId"/>; <paramref name="fill"/> gives the row its sender, text and time.</summary>
    protected void AddMessage(int senderId, Action<ChatMessageItem> fill)
    {
        var window = mChatWindow;
        if (window == null || window.MessagePrototype == null || window.MessagesContainer == null)
            return;
        var own = senderId == Chat.LocalUserId && window.PlayerMessagePrototype != null;
        var node = (own ? window.PlayerMessagePrototype! : window.MessagePrototype)();
        var item = node.GetComponent<ChatMessageItem>();
        if (item == null)
            return;
        window.MessagesContainer.Add(node);
        item.Chat = Chat;
        fill(item);
        node.SetActive(true);
        Layout.Rebuild(World);
        mItems ??= new Queue<ChatMessageItem>();
        mItems.Enqueue(item);
        while (mItems.Count > MAX_ITEMS_COUNT)
            RemoveRow(mItems.Dequeue());
        if (window.MessagesContainerScrollRect != null)
        {
            Layout.Rebuild(World);
            window.MessagesContainerScrollRect.NormalizedPosition = Vector2.Zero;
        }
    }

    /// <summary>A lost connection stops the routines; the channel is joined again on the window's next show, not here.</summary>
    protected void OnConnectionClosed(bool will_restore) => StopAllRoutines();

    protected static bool CheckAndRejoin() => false;

    protected override void OnDisable() => StopAllRoutines();
}
