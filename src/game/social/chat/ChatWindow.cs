using Korvel;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The chat of the map: the common channel and the player's clan channel, the last lines of the chosen one, a say
/// button that brings up the keyboard, and for moderators a mute button on every row. Showing the window starts
/// a channel; hiding it leaves the channel and empties the list. It reopens on the channel last used unless an
/// opener asks for the clan one, or the player has no clan.
/// </summary>
public sealed class ChatWindow : Window, IMapFeatureWindow
{
    private static ChatWindow? sInstance;
    private static readonly Action sOpenClanChat = static () => Instance?.OpenClanChat();

    private readonly Action mEscapeHandler;
    private ChatController? mChatController;
    private CommonChatController? mCommonChatController;
    private ClanChatController? mClanChatController;
    private bool mIgnoreChannelToggle;
    private bool mHiding;
    private Window? mOpenedOver;

    public ChatWindow() => mEscapeHandler = OnEscapePressed;

    public static ChatWindow? Instance => sInstance.Exists() ? sInstance : null;

    /// <summary>Parent of the rows; the newest row last.</summary>
    public Node? MessagesContainer { get; set; }

    /// <summary>Builds a row of another player's line.</summary>
    public Func<Node>? MessagePrototype { get; set; }

    /// <summary>Builds a row of the local player's own line.</summary>
    public Func<Node>? PlayerMessagePrototype { get; set; }

    public ScrollView? MessagesContainerScrollRect { get; set; }

    /// <summary>Shown while a channel is being joined.</summary>
    public Node? JoiningIndicator { get; set; }

    public Toggle? CommonChannelToggle { get; set; }
    public Toggle? ClanChannelToggle { get; set; }

    /// <summary>The moderator's mute dialog, handed to the shared dialogs when the window first shows.</summary>
    public ChatMuteWindow? MuteWindow { get; set; }

    /// <summary>The container's rectangle, taken when the window first starts.</summary>
    public RectTransform? mContentainerRectTransform { get; private set; }

    /// <summary>Open on the clan channel when next shown; set by openers, updated on every switch.</summary>
    public bool SwitchToClanOnShow { get; set; }

    /// <summary>The game server as the chat sees it; the game's unless a test scene gives its own.</summary>
    public IChatServer Chat { get; set; } = GameChatServer.Instance;

    /// <summary>The active channel, or null while the window is hidden.</summary>
    public ChatController? ActiveController => mChatController;

    public CommonChatController? CommonController => mCommonChatController;

    public ClanChatController? ClanController => mClanChatController;

    public bool IsActive => IsAlive && Node.ActiveInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        sInstance = this;
        MainScreens.SetFeatureWindow(MapFeature.Chat, this);
        // The clan home's chat button opens the clan channel.
        ClanProgressPanel.OpenClanChat = sOpenClanChat;
        CommonChannelToggle?.OnValueChanged.Add(OnToggleCommonChat);
        ClanChannelToggle?.OnValueChanged.Add(OnToggleClanChat);
        Node.SetActive(false);
    }

    protected override void Start() => mContentainerRectTransform = MessagesContainer?.GetComponent<RectTransform>();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MainScreens.FeatureWindow(MapFeature.Chat), this))
            MainScreens.SetFeatureWindow(MapFeature.Chat, null);
        if (ReferenceEquals(sInstance, this))
            sInstance = null;
        if (ReferenceEquals(ClanProgressPanel.OpenClanChat, sOpenClanChat))
            ClanProgressPanel.OpenClanChat = null;
        ReleaseEscape();
    }

    /// <summary>The map's chat button: the window on the channel last used.</summary>
    public void Open()
    {
        mOpenedOver = null;
        Show();
    }

    /// <summary>The clan progress panel's way in: the window on the clan channel, when the player has a clan; closing it returns to the clans window.</summary>
    public void OpenClanChat()
    {
        SwitchToClanOnShow = true;
        mOpenedOver = ClansWindow.Instance is { IsActive: true } clans ? clans : null;
        Show();
    }

    private void Show()
    {
        mHiding = false;
        Node.SetActive(true);
    }

    // Closing returns to the window the chat was opened over (which has the back key again), not to the map.
    private bool ReturnToOpener()
    {
        var opener = mOpenedOver;
        mOpenedOver = null;
        return opener is { IsAlive: true } && opener.Node.ActiveInHierarchy;
    }

    protected override void OnEnable()
    {
        // The template is built active so that its creation runs; that first activation is not a show.
        if (!Node.ActiveSelf)
            return;
        if (MuteWindow.Exists() && DialogWindows.Instance is { } dialogs && !dialogs.ChatMuteWindow.Exists())
            dialogs.ChatMuteWindow = MuteWindow;
        var hasClan = Chat.ClanId > 0;
        if (ClanChannelToggle != null)
            ClanChannelToggle.Interactable = hasClan;
        if (!hasClan)
            SwitchToClanOnShow = false;
        if (mChatController == null)
        {
            mIgnoreChannelToggle = true;
            if (SwitchToClanOnShow)
            {
                CommonChannelToggle?.SetIsOnWithoutNotify(false);
                ClanChannelToggle?.SetIsOnWithoutNotify(true);
            }
            else
            {
                ClanChannelToggle?.SetIsOnWithoutNotify(false);
                CommonChannelToggle?.SetIsOnWithoutNotify(true);
            }

            mIgnoreChannelToggle = false;
            if (SwitchToClanOnShow)
                SwitchToClanChat();
            else
                SwitchToCommonChat();
        }

        AnalyticsHub.CurrentWindowName = Node.Name;
        Main.TakeBackKey(mEscapeHandler);
    }

    protected override void OnDisable()
    {
        ReleaseEscape();
        var active = mChatController;
        mChatController = null;
        active?.Leave();
    }

    public void OnEscapePressed()
    {
        ReleaseEscape();
        Node.SetActive(false);
        if (ReturnToOpener())
            return;
        // The map gave way when the chat opened; without it back the screen would stay empty.
        if (MapWindow.Instance is { } map && !map.Node.ActiveSelf)
            map.Node.SetActive(true);
    }

    /// <summary>Plays the hide animation; the map, or the window the chat was opened over, comes back once it is over.</summary>
    public void Hide()
    {
        ReleaseEscape();
        if (mHiding || !Node.ActiveSelf)
            return;
        mHiding = true;
        var map = MapWindow.Instance;
        if (mOpenedOver == null && map != null)
            PlayHideAnimationAndShowWindow(map, () => mHiding = false);
        else
            PlayHideAnimation(() =>
            {
                mHiding = false;
                ReturnToOpener();
            });
    }

    /// <summary>The say button.</summary>
    public void Say() => mChatController?.Say();

    public void OnToggleCommonChat(bool is_on)
    {
        if (!mIgnoreChannelToggle && is_on)
            SwitchToCommonChat();
    }

    public void OnToggleClanChat(bool is_on)
    {
        if (!mIgnoreChannelToggle && is_on)
            SwitchToClanChat();
    }

    public void SwitchToClanChat()
    {
        if (!Chat.Exists || Chat.ClanId <= 0 || mChatController is ClanChatController)
            return;
        mCommonChatController?.Leave();
        mClanChatController ??= Node.Add(new ClanChatController { mChatWindow = this });
        mChatController = mClanChatController;
        mClanChatController.Init();
        SwitchToClanOnShow = true;
    }

    public void SwitchToCommonChat()
    {
        if (mChatController is CommonChatController)
            return;
        mClanChatController?.Leave();
        mCommonChatController ??= Node.Add(new CommonChatController { mChatWindow = this });
        mChatController = mCommonChatController;
        mCommonChatController.Init();
        SwitchToClanOnShow = false;
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }
}
