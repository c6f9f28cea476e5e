using Korvel;
using Korvel.Quorv;
using Platform.Engine;

/// <summary>
/// The window for everything about clans. Each time it is shown it asks for the player's clan and shows the
/// clan home to a member, the clan rating to anyone else. The player's clan record, its members and the
/// player's clan points live here in static state that every clan screen reads, the clan chat too.
/// </summary>
public sealed class ClansWindow : Window, IClansWindow, IMapFeatureWindow
{
    private static ClanData? sPlayerClanData;
    private static List<UserInfo> sPlayerClanUsers = [];
    private static ClansWindow? sInstance;

    // Edits sent and not yet answered, oldest first: a second edit made before the first is answered is sent
    // on top of the first, so the two never undo each other on the server.
    private static readonly List<Func<ClanEdit, ClanEdit>> sPendingEdits = [];

    private readonly Action mBackKeyHandler;
    private readonly Action mConnectionHandler;
    private readonly Action mLoginHandler;
    private bool mHiding;

    public ClansWindow()
    {
        mBackKeyHandler = OnBackKey;
        mConnectionHandler = OnConnectionSucceeded;
        mLoginHandler = OnCommunicatorReady;
        sInstance = this;
    }

    /// <summary>The window; null before it is built and once it is destroyed.</summary>
    public static ClansWindow? Instance => sInstance is { IsAlive: true } w ? w : null;

    /// <summary>
    /// The player's clan as last answered by "clan.get"; null until the first answer. Without a clan it is a
    /// record with every field unset.
    /// </summary>
    public static ClanData? PlayerClanData
    {
        get => sPlayerClanData;
        set => sPlayerClanData = value;
    }

    /// <summary>The public profiles of the clan's members from the same answer; empty when none came.</summary>
    public static List<UserInfo> PlayerClanUsers
    {
        get => sPlayerClanUsers;
        set => sPlayerClanUsers = value ?? [];
    }

    /// <summary>The player's clan points of the season, and the parts bought with soft and hard money.</summary>
    public static int PlayerClanPoints { get; set; }

    public static int PlayerClanPointsSoft { get; set; }

    public static int PlayerClanPointsHard { get; set; }

    /// <summary>The emblem icon of the player's clan, numbered from 1 as the screens count (the record counts from 0).</summary>
    public static int PlayerClanEmblemIconId
    {
        get => sPlayerClanData == null ? 1 : sPlayerClanData.iconID + 1;
        set => SetEmblem(value, icon: true);
    }

    /// <summary>The emblem frame of the player's clan, numbered from 1.</summary>
    public static int PlayerClanEmblemFrameId
    {
        get => sPlayerClanData == null ? 1 : sPlayerClanData.frameID + 1;
        set => SetEmblem(value, icon: false);
    }

    /// <summary>True when the player leads the clan of <see cref="PlayerClanData"/>.</summary>
    public static bool IsPlayerClanLeader =>
        sPlayerClanData is { leaderID: > 0 } data && data.leaderID == ClanServer.Source.UserId;

    /// <summary>Busy indicator while clan data is awaited.</summary>
    public Node? Preloader { get; set; }

    public ClansRatingPanel? RatingPanel { get; set; }

    public ClanProgressPanel? ProgressPanel { get; set; }

    public ClanInvestPanel? InvestPanel { get; set; }

    public ClanCreatePanel? CreatePanel { get; set; }

    public ClanMembersPanel? MembersPanel { get; set; }

    public ClanRequestsPanel? RequestsPanel { get; set; }

    /// <summary>The window's own back-key handler, as it sits in <see cref="Main.EscapePressedHandler"/>.</summary>
    public Action BackKeyHandler => mBackKeyHandler;

    public bool IsActive => IsAlive && Node.ActiveInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        MainScreens.ClansWindow = this;
        MainScreens.SetFeatureWindow(MapFeature.Clans, this);
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MainScreens.FeatureWindow(MapFeature.Clans), this))
            MainScreens.SetFeatureWindow(MapFeature.Clans, null);
        if (ReferenceEquals(MainScreens.ClansWindow, this))
            MainScreens.ClansWindow = null;
        var server = ClanServer.Source;
        server.OnConnectionSucceeded(mConnectionHandler, false);
        server.OnLoginSucceeded(mLoginHandler, false);
        if (ReferenceEquals(sInstance, this))
            sInstance = null;
    }

    public void Open() => Show();

    /// <summary>Shows the window; the clan is asked for again.</summary>
    public void Show()
    {
        mHiding = false;
        Node.SetActive(true);
    }

    /// <summary>Plays the hide animation; the map comes back once it is over.</summary>
    public void Hide()
    {
        if (mHiding || !Node.ActiveSelf)
            return;
        mHiding = true;
        if (MapWindow.Instance is { } map)
            PlayHideAnimationAndShowWindow(map, () => mHiding = false);
        else
            PlayHideAnimation(() => mHiding = false);
    }

    /// <summary>Closing through a section is closing the window: the map comes back.</summary>
    public override void PlayHideAnimation(Action? callback)
    {
        if (callback == null && !mHiding)
        {
            Hide();
            return;
        }
        base.PlayHideAnimation(callback);
    }

    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        Main.TakeBackKey(mBackKeyHandler);
        RefreshContent();
    }

    protected override void OnDisable() => ReleaseBackKey();

    // Only a handler of the window or of one of its sections is taken away: a screen opened over the window
    // may hold the slot by now.
    private void ReleaseBackKey()
    {
        var held = Main.EscapePressedHandler;
        if (held == null)
            return;
        var sections = new List<ClanWindowSection>();
        Node.FindComponents(sections);
        if (held == mBackKeyHandler || sections.Any(s => s.BackKeyHandler == held))
            Main.ReleaseBackKey(held);
    }

    private void OnBackKey()
    {
        Main.ReleaseBackKey(mBackKeyHandler);
        Hide();
    }

    /// <summary>The on-screen back control: the top section closes first; with none, the window.</summary>
    public void OnBackButtonPressed()
    {
        if (Main.EscapePressedHandler is { } handler)
            handler();
        else
            OnBackKey();
    }

    /// <summary>Asks for the player's clan once the server is connected and logged in, then shows the home section.</summary>
    public void RefreshContent()
    {
        var server = ClanServer.Source;
        if (!server.Available)
            return;
        Preloader?.SetActive(true);
        if (server.Connected)
        {
            OnConnectionSucceeded();
            return;
        }
        server.OnConnectionSucceeded(mConnectionHandler, true);
    }

    private void OnConnectionSucceeded()
    {
        var server = ClanServer.Source;
        server.OnConnectionSucceeded(mConnectionHandler, false);
        if (server.LoggedIn)
        {
            OnCommunicatorReady();
            return;
        }
        // Stays subscribed: every later login, after a reconnection too, reads the clan again.
        server.OnLoginSucceeded(mLoginHandler, true);
    }

    private void OnCommunicatorReady()
    {
        DebugLogger.Log("[ClansWindow] OnCommunicatorReady");
        ClanServer.Source.Login(_ =>
        {
            DebugLogger.Log("[ClansWindow] OnClanLogin");
            RequestClanData();
        });
    }

    /// <summary>Reads the player's clan points and clan again, then chooses the home section.</summary>
    public void RequestClanData()
    {
        Preloader?.SetActive(true);
        var server = ClanServer.Source;
        server.GetPoints((_, points, soft, hard) =>
        {
            PlayerClanPoints = points;
            PlayerClanPointsSoft = soft;
            PlayerClanPointsHard = hard;
            server.Get(OnClanGet);
        });
    }

    private void OnClanGet(string errorCode, ClanData data, List<UserInfo> users)
    {
        if (!IsAlive)
            return;
        Preloader?.SetActive(false);
        sPlayerClanData = data ?? new ClanData(null);
        sPlayerClanUsers = users ?? [];
        sPendingEdits.Clear();
        switch (errorCode)
        {
            case "ok":
                ProgressPanel?.Show(true);
                break;
            case "notInClan":
                RatingPanel?.Show(true);
                break;
        }
        RefreshInfoPanels();
    }

    /// <summary>Redraws the clan home and, while it is shown, the investment section.</summary>
    public void RefreshInfoPanels()
    {
        if (ProgressPanel is { IsAlive: true } progress)
            progress.Refresh();
        if (InvestPanel is { IsAlive: true, Enabled: true } invest && invest.Node.ActiveInHierarchy)
            invest.Refresh();
    }

    /// <summary>The editable part of a clan record, as "clan.setInfo" sends it.</summary>
    public readonly record struct ClanEdit(string? Note, int IconId, int FrameId, int MinLevel);

    /// <summary>
    /// Sends the leader's edit of his clan; the player's clan record takes it only once the server says "ok"
    /// (then <paramref name="applied"/> runs and the info sections are redrawn). False when the player does not
    /// lead the clan or the request could not be made.
    /// </summary>
    public static bool EditPlayerClan(Func<ClanEdit, ClanEdit> edit, Action? applied = null)
    {
        if (sPlayerClanData is not { } record || !IsPlayerClanLeader)
            return false;
        var wanted = sPendingEdits.Aggregate(new ClanEdit(record.note, record.iconID, record.frameID, record.minLevel), (e, f) => f(e));
        wanted = edit(wanted);
        sPendingEdits.Add(edit);
        var sent = ClanServer.Source.SetInfo(wanted.Note, wanted.IconId, wanted.FrameId, wanted.MinLevel, code =>
        {
            sPendingEdits.Remove(edit);
            if (code != "ok" || !ReferenceEquals(record, sPlayerClanData))
                return;
            var now = edit(new ClanEdit(record.note, record.iconID, record.frameID, record.minLevel));
            record.note = now.Note;
            record.iconID = now.IconId;
            record.frameID = now.FrameId;
            record.minLevel = now.MinLevel;
            applied?.Invoke();
            Instance?.RefreshInfoPanels();
        });
        if (!sent)
            sPendingEdits.Remove(edit);
        return sent;
    }

    private static void SetEmblem(int value, bool icon)
    {
        if (sPlayerClanData is not { } record)
            return;
        var current = icon ? record.iconID + 1 : record.frameID + 1;
        if (value == current)
            return;
        if (record.leaderID == 0)
        {
            // No clan yet: the choice waits in the unset record for the clan's creation.
            if (icon) record.iconID = value - 1;
            else record.frameID = value - 1;
            Instance?.RefreshInfoPanels();
            return;
        }
        // A member who does not lead the clan cannot change its emblem.
        EditPlayerClan(e => icon ? e with { IconId = value - 1 } : e with { FrameId = value - 1 });
    }

    /// <summary>Forgets the static state; for tests that start again.</summary>
    internal static void ResetState()
    {
        sPlayerClanData = null;
        sPlayerClanUsers = [];
        sPendingEdits.Clear();
        PlayerClanPoints = PlayerClanPointsSoft = PlayerClanPointsHard = 0;
        ClanWindowSection.ResetActivePanel();
    }
}
