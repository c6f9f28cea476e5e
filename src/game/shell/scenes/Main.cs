using System.Collections;
using System.Globalization;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Device;
using Platform.Engine;
using Platform.Social;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The main scene's controller: loads the shared windows, the map overlay and the map behind the closed
/// curtain and opens it when the map is ready, swaps the map for the race screen and back, turns the game
/// model's events into dialogs and screens, runs the single back-key handler, and answers a lost
/// connection with the connection-lost dialog or a restart through the scene "Restart".
/// </summary>
public sealed class Main : Component
{
    /// <summary>Why the map is being activated. Each map load is activated once, by the first cause that comes after it began.</summary>
    public enum ActivationCause
    {
        /// <summary>Everything the map needs is ready after a map load.</summary>
        MapReady,

        /// <summary>The tutorial manager finished loading its state after a map load.</summary>
        TutorialInitialized,
    }

    public const int PLAYER_NAME_MAX_LENGTH = 20;

    private const string FailedToLoadBundleEvent = "Failed to load bundle";
    private const string RestartScene = "Restart";
    private static readonly object AdvertisingIdDelay = Wait.Seconds(4);

    private Node? mMapUI;
    private Node? mRaceUI;
    private bool mRestartOnDisconnect;
    private bool mAppStarted;

    // A map load is counted when it begins; the load whose activation has run is remembered, so a second
    // cause for the same load (or one that comes after the map gave way to a race) activates nothing.
    private int mMapLoad;
    private int mActivatedMapLoad;
    private bool mScreenLoadFailed;
    private bool mRaceLoadPending;
    private bool mRestarting;
    private Node? mCommonWindowsUI;
    private Node? mMapOverlayUI;
    private Server? mServer;
    private QuorvApiModuleAction? mActionModule;
    private SocialProvider? mSocialProvider;
    private ITutorialManager? mTutorialManager;

    /// <summary>The controller; a newer one always takes the slot.</summary>
    public static Main? Instance { get; private set; }

    /// <summary>The single back-key handler: the window shown last that handles the back key holds it.</summary>
    public static Action? EscapePressedHandler { get; set; }

    // Who held the back key before its holder took it, the latest last: a window opened over another hands it
    // back to the one it came from when it goes.
    private static readonly List<Action> sEarlierBackKeys = new();

    /// <summary>Gives the back key to <paramref name="handler"/>, remembering who held it before.</summary>
    public static void TakeBackKey(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var held = EscapePressedHandler;
        if (held == handler)
            return;
        sEarlierBackKeys.RemoveAll(h => h == handler || !StillShown(h));
        if (held != null && StillShown(held))
            sEarlierBackKeys.Add(held);
        EscapePressedHandler = handler;
    }

    /// <summary>
    /// Lets go of the back key when <paramref name="handler"/> holds it: the latest earlier holder whose window is
    /// still shown (the one this window was opened over) takes it again, else nobody does.
    /// </summary>
    public static void ReleaseBackKey(Action? handler)
    {
        if (handler == null || EscapePressedHandler != handler)
            return;
        EscapePressedHandler = null;
        while (sEarlierBackKeys.Count > 0)
        {
            var earlier = sEarlierBackKeys[^1];
            sEarlierBackKeys.RemoveAt(sEarlierBackKeys.Count - 1);
            if (earlier != handler && StillShown(earlier))
            {
                EscapePressedHandler = earlier;
                return;
            }
        }
    }

    /// <summary>Forgets the earlier holders of the back key (a new scene's windows start afresh).</summary>
    public static void ForgetEarlierBackKeys() => sEarlierBackKeys.Clear();

    // A handler belongs to a window's component; it may have the key back only while that window is on screen.
    private static bool StillShown(Action handler) =>
        handler.Target is Component { IsAlive: true, IsActiveAndEnabled: true } owner && owner.Node.ActiveInHierarchy;

    /// <summary>While true, the race-entry screens ask before a race when every chest slot is full.</summary>
    public static bool CheckChestSlotsBeforeRace { get; set; } = true;

    /// <summary>The scene's main camera: off while the map is shown, on for a race.</summary>
    public static MainCamera? RaceCamera { get; private set; }

    /// <summary>The localisation strings were loaded when the main scene started; the notification schedule waits for it.</summary>
    public static bool LocaleLoaded { get; set; }

    /// <summary>The canvas of the map screen or the race screen.</summary>
    public Canvas? MainCanvas { get; set; }

    /// <summary>The canvas of the shared windows.</summary>
    public Canvas? WindowsCanvas { get; set; }

    /// <summary>The canvas of the map overlay; the reward pop-ups move under it.</summary>
    public Canvas? MapOverlayCanvas { get; set; }

    /// <summary>The loading curtain; taken from <see cref="LoadingShutter.Instance"/> at start when empty.</summary>
    public LoadingShutter? shutter { get; set; }

    /// <summary>An object the scene may hold; destroyed when the map loads.</summary>
    public Node? mPolicyApproveUI { get; set; }

    /// <summary>A race screen is loaded.</summary>
    public bool InRace => mRaceUI.Exists();

    /// <summary>The map has been activated at least once.</summary>
    internal bool AppStarted => mAppStarted;

    /// <summary>The map screen, or null.</summary>
    internal Node? MapUI => mMapUI.Exists() ? mMapUI : null;

    /// <summary>The race screen, or null.</summary>
    internal Node? RaceUI => mRaceUI.Exists() ? mRaceUI : null;

    /// <summary>How many times the map's activation steps have run.</summary>
    internal int Activations { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        DisplayPolicy.Set(vSync: false, targetFrameRate: 60, neverSleep: true);
        CheckChestSlotsBeforeRace = true;
        InitAccountManager();
        RaceCamera = World.FindComponent<MainCamera>();
        RaceCamera?.Node.SetActive(false);
        ShellEntryPoints.RestartApplication = RestartApplication;
    }

    protected override void Start()
    {
        ShellLog.Info("[Main] Start =============   Application Version : " + AppEnvironment.Version);
        if (!shutter.Exists() && LoadingShutter.Instance.Exists())
            shutter = LoadingShutter.Instance;
        LocaleLoaded = LocaleManager.IsLoaded;
        var link = ServerLink.Current;
        if (link.Exists && link.JustRegistered)
            ResetStoredSettings();
        var userName = Server.Instance != null && link.Exists ? Server.Instance.UserName : string.Empty;
        Player.Name = !string.IsNullOrEmpty(userName) && userName.Length <= PLAYER_NAME_MAX_LENGTH ? userName : string.Empty;

        Subscribe();

        if (FacebookProvider.InstanceInitialized)
        {
            OnFacebookInitialized();
        }
        else if (SocialSdk.Shared.IsInitialized && SocialSdk.Shared.IsLoggedIn)
        {
            FacebookProvider.Instance.Init(OnFacebookInitialized, null);
        }
        else
        {
            mSocialProvider = FacebookProvider.Instance;
            mSocialProvider.InitializationComplete += OnFacebookInitialized;
        }

        LoadMap();
    }

    private static void ResetStoredSettings() => Prefs.DeleteAll();

    private static void InitAccountManager() => AccountManager.InitInstance();

    private void Subscribe()
    {
        var server = Server.Instance;
        if (server != null)
        {
            mServer = server;
            server.ChestOpen += OnChestOpen;
            server.LevelUp += OnLevelUp;
            server.RatingReward += OnRatingReward;
            server.MoneyAdded += OnMoneyAdded;
            server.ShopItemBought += OnShopItemBought;
            server.NotEnoughMoney += OnNotEnoughMoney;
            server.NotEnoughEnergy += OnNotEnoughEnergy;
            server.DailyQuestFinished += OnDailyQuestFinished;
            server.AchievementBadgeReceived += OnAchievementBadgeReceived;
            server.ClanRemoved += OnClanRemoved;
            server.ConnectionSucceeded += OnConnectionSucceeded;
            server.ConnectionFailed += OnConnectionFailed;
        }

        mActionModule = QuorvApi.Action;
        if (mActionModule != null)
            mActionModule.CosmeticsCompleted += OnCosmeticsCompleted;

        if (server?.Pers.PlayerData is { Initialized: true })
            OnPersInfoUpdated(null);
        else if (server != null)
            server.PersInfoUpdated += OnPersInfoUpdated;
    }

    protected override void Update()
    {
        // A focused text field takes Escape as its cancel; the same press must not also go back.
        if (World.Input.BackPressed && !UiSystem.Of(World).BackKeyTaken)
            EscapePressedHandler?.Invoke();
    }

    protected override void OnPause(bool paused)
    {
        ShellLog.Info("[Main] OnApplicationPause " + paused.ToString(CultureInfo.InvariantCulture));
        if (!paused && Server.Instance is { Connected: true })
            mRestartOnDisconnect = true;
    }

    protected override void OnDestroy()
    {
        RaceCamera = null;
        var server = mServer;
        if (server != null)
        {
            server.ChestOpen -= OnChestOpen;
            server.LevelUp -= OnLevelUp;
            server.RatingReward -= OnRatingReward;
            server.MoneyAdded -= OnMoneyAdded;
            server.ShopItemBought -= OnShopItemBought;
            server.NotEnoughMoney -= OnNotEnoughMoney;
            server.NotEnoughEnergy -= OnNotEnoughEnergy;
            server.DailyQuestFinished -= OnDailyQuestFinished;
            server.AchievementBadgeReceived -= OnAchievementBadgeReceived;
            server.ClanRemoved -= OnClanRemoved;
            server.ConnectionSucceeded -= OnConnectionSucceeded;
            server.ConnectionFailed -= OnConnectionFailed;
            server.PersInfoUpdated -= OnPersInfoUpdated;
            mServer = null;
        }

        if (mActionModule != null)
        {
            mActionModule.CosmeticsCompleted -= OnCosmeticsCompleted;
            mActionModule = null;
        }

        if (mSocialProvider != null)
        {
            mSocialProvider.InitializationComplete -= OnFacebookInitialized;
            mSocialProvider = null;
        }

        if (mTutorialManager != null)
        {
            mTutorialManager.InitializationCompleted -= OnTutorialManagerInitializationCompleted;
            mTutorialManager = null;
        }

        if (Instance == this)
            Instance = null;
    }

    // ---- the map ----

    /// <summary>Closes the curtain, then loads the shared windows (when not loaded yet) and the map.</summary>
    public void LoadMap()
    {
        DebugLogger.Log("[Main] LoadMap");
        CloseCurtain(() => StartRoutine(DoLoadMap()));
    }

    private IEnumerator DoLoadMap()
    {
        DebugLogger.Log("[Main] DoLoadMap");
        mMapLoad++;
        mScreenLoadFailed = false;
        SetCanvas(MainCanvas, false);
        var policy = mPolicyApproveUI;
        mPolicyApproveUI = null;
        DestroyScreen(policy);
        DestroyScreen(mRaceUI);
        mRaceUI = null;
        RaceCamera?.Node.SetActive(false);

        if (!SharedWindowsLoaded)
        {
            SetCanvas(WindowsCanvas, false);
            SetCanvas(MapOverlayCanvas, false);
            var windows = World.Assets.LoadAsync<Template>(Prefabs.COMMON_WINDOWS);
            yield return windows;
            DebugLogger.Log("[Main] DoLoadMap - COMMON_WINDOWS loaded");
            if (windows.Asset != null && WindowsCanvas != null)
            {
                DestroyScreen(mCommonWindowsUI);
                mCommonWindowsUI = WindowsCanvas.Node.Add(windows.Asset.Instantiate());
                SetCanvas(WindowsCanvas, true);
                CheckMapReady();
            }
            else
            {
                ScreenLoadFailed(Prefabs.COMMON_WINDOWS);
            }

            var overlay = World.Assets.LoadAsync<Template>(Prefabs.MAP_OVERLAY);
            yield return overlay;
            DebugLogger.Log("[Main] DoLoadMap - MAP_OVERLAY loaded");
            if (overlay.Asset != null && MapOverlayCanvas != null)
            {
                DestroyScreen(mMapOverlayUI);
                // The overlay canvas is empty until the pop-ups move under it, so this is its first child.
                mMapOverlayUI = MapOverlayCanvas.Node.Add(overlay.Asset.Instantiate());
                SetCanvas(MapOverlayCanvas, true);
                CheckMapReady();
            }
            else
            {
                ScreenLoadFailed(Prefabs.MAP_OVERLAY);
            }
        }

        World.Assets.LoadAsync<Template>(Prefabs.MAP).Then(OnMapLoadComplete);
    }

    // The shared windows are loaded once per scene: the top bar among them shows it, and until the top bar
    // exists the windows this controller instantiated do, so a return from a race does not load them twice.
    private bool SharedWindowsLoaded => MainScreens.TopPanel != null || (mCommonWindowsUI.Exists() && mMapOverlayUI.Exists());

    private void OnMapLoadComplete(Template? map)
    {
        DebugLogger.Log("[Main] OnMapLoadComplete");
        if (!IsAlive)
            return;
        if (map == null || MainCanvas == null)
        {
            ShellLog.Error("[Main] Map Loading failed");
            ScreenLoadFailed(Prefabs.MAP);
            return;
        }

        DestroyScreen(mMapUI);
        mMapUI = null;
        DestroyMapScreensLeft();
        mMapUI = MainCanvas.Node.Add(map.Instantiate());
        ShellLog.Info("[Main] OnMapLoadComplete " + mMapUI.Name);
        SetListener(mMapUI);
        if (QuorvApi.Tables is { Loaded: true })
            CheckMapReady();
        StartRoutine(WaitForTables());
    }

    private IEnumerator WaitForTables()
    {
        yield return Wait.Until(() => QuorvApi.Tables is { } tables && (tables.Loaded || tables.LoadingFailed));
        ShellLog.Info("[Main] Tables loaded");
        CheckMapReady();
    }

    /// <summary>Opens the map when the tables, the player data, the map and both shared canvases are ready; shows the no-connection panel when the tables failed.</summary>
    public void CheckMapReady()
    {
        if (Server.Instance == null)
            return;
        var tables = QuorvApi.Tables;
        if (tables is { Loaded: true })
        {
            if (Server.Instance.Pers.PlayerData is { Initialized: true } && mMapUI.Exists() && IsOn(WindowsCanvas) && IsOn(MapOverlayCanvas))
                OnMapReady();
        }
        else if (tables is { LoadingFailed: true })
        {
            // Nothing may open the curtain over its panel now.
            mScreenLoadFailed = true;
            if (shutter.Exists())
                shutter!.ShowNoConnection();
        }
    }

    private void OnMapReady()
    {
        ShellLog.Info("[Main] OnMapReady");
        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.Initialized)
        {
            ShellLog.Info("[Main] OnMapReady - TutorialManager not initialized");
            WaitForTutorial(tutorial);
        }

        ActivateMap(ActivationCause.MapReady);
    }

    private void WaitForTutorial(ITutorialManager tutorial)
    {
        if (mTutorialManager != null && mTutorialManager != tutorial)
            mTutorialManager.InitializationCompleted -= OnTutorialManagerInitializationCompleted;
        mTutorialManager = tutorial;
        tutorial.InitializationCompleted -= OnTutorialManagerInitializationCompleted;
        tutorial.InitializationCompleted += OnTutorialManagerInitializationCompleted;
        tutorial.LoadState();
    }

    private void OnTutorialManagerInitializationCompleted()
    {
        ShellLog.Info("[Main] OnTutorialManagerInitializationCompleted");
        if (mTutorialManager != null)
        {
            mTutorialManager.InitializationCompleted -= OnTutorialManagerInitializationCompleted;
            mTutorialManager = null;
        }

        ActivateMap(ActivationCause.TutorialInitialized);
    }

    /// <summary>
    /// Shows the map of the current map load: opens the curtain, enables the map canvas, and checks the
    /// pending leaderboard and clan rewards. Runs once per map load, for the first cause that comes after
    /// the load began; nothing before the first load, after the map gave way to a race, or once a screen
    /// failed to load (the curtain then stays on its no-connection panel).
    /// </summary>
    public void ActivateMap(ActivationCause cause)
    {
        if (mMapLoad == 0 || mActivatedMapLoad == mMapLoad || mScreenLoadFailed)
            return;
        mActivatedMapLoad = mMapLoad;
        Activations++;
        ShellLog.Info("[Main] ActivateMap");
        if (shutter.Exists())
            shutter!.PlayOpen(null);
        SetCanvas(MainCanvas, true);
        MainScreens.TopPanel?.PlayShowAnimation();
        Server.Instance?.Rating.CheckPendingRewards();
        QuorvApi.Action?.ClanGet((_, _, _, _, hasReward) =>
        {
            if (hasReward)
                DialogWindows.ShowClanRewardWindow(null);
        });
        mAppStarted = true;
        AnalyticsHub.SetUserProperty(AnalyticsHub.PROPERTY_CLAN_ID, QuorvApi.UserAttr?.UserAttributes.clanID ?? 0);
        AnalyticsHub.TrackAppStarted();
    }

    // ---- the race ----

    /// <summary>Closes the curtain and swaps the map for a race screen; ignored while a race screen is loaded or loading.</summary>
    public void LoadRace(bool training)
    {
        if (mRaceUI.Exists() || mRaceLoadPending)
            return;
        mRaceLoadPending = true;
        RaceState.Reset();
        RaceState.Training = training;
        CloseCurtain(DoLoadRace);
    }

    private void DoLoadRace()
    {
        mRaceLoadPending = true;
        SetCanvas(MainCanvas, false);
        // The map of this load is gone: nothing may activate it any more.
        mActivatedMapLoad = mMapLoad;
        DestroyScreen(mMapUI);
        mMapUI = null;
        DestroyMapScreensLeft();
        World.Assets.LoadAsync<Template>(Prefabs.RACE).Then(race =>
        {
            mRaceLoadPending = false;
            if (!IsAlive)
                return;
            if (race == null || MainCanvas == null)
            {
                ShellLog.Error("[Main] Failed to load RACE");
                ScreenLoadFailed(Prefabs.RACE);
                return;
            }

            var screen = race.Instantiate();
            SetListener(screen);
            MainCanvas.Node.Add(screen);
            screen.SetActive(true);
            OnRaceLoadComplete(screen);
        });
    }

    private void OnRaceLoadComplete(Node race)
    {
        ShellLog.Info("[Main] OnRaceLoadComplete " + race.Name);
        mRaceUI = race;
        SetCanvas(MainCanvas, true);
    }

    /// <summary>The race screen's quit: leaves the race, refreshes the model and loads the map.</summary>
    public void OnClickRaceExit()
    {
        if (!mRaceUI.Exists())
            return;
        ShellLog.Info("[Main] OnClickRaceExit");
        var server = Server.Instance;
        if (server != null)
        {
            server.Race.Logout();
            server.Logic.Update(false);
            server.Pers.Update(true);
        }

        LoadMap();
    }

    /// <summary>The race results' restart: another race straight away, or the no-energy dialog.</summary>
    public void OnClickBtnRaceRestart()
    {
        ShellLog.Info("[Main] OnClickBtnRaceRestart");
        if (!mRaceUI.Exists())
            return;
        var server = Server.Instance;
        if (server != null)
        {
            server.Race.Logout();
            if (!server.Race.CheckEnergy())
            {
                server.NotEnoughEnergy?.Invoke();
                return;
            }
        }

        MainScreens.TopPanel?.PlayHideAnimation();
        CloseCurtain(() =>
        {
            RaceState.Reset();
            DestroyScreen(mRaceUI);
            mRaceUI = null;
            RaceCamera?.Node.SetActive(true);
            DoLoadRace();
        });
    }

    // ---- the model's events ----

    private void OnChestOpen(QuorvObject? data)
    {
        if (data == null || data.SafeGetString("type", string.Empty) != "chestContents")
            return;
        var window = MainScreens.ChestOpenWindow;
        var chests = Server.Instance?.Static.Chests;
        if (window == null || chests == null)
            return;
        if (!chests.TryGetValue(data.SafeGetValue("id", 0), out var row) && !chests.TryGetValue(1, out row))
            return;
        window.Show(row, data);
    }

    private void OnLevelUp(QuorvObject? data)
    {
        if (data?["reward"] is not QuorvObject reward || reward.SafeGetString("type", string.Empty) != "chestContents")
            return;
        DialogWindows.ShowLevelUpWindow(data.SafeGetValue("level", 0), reward.SafeGetValue("id", 0), _ => OnChestOpen(reward));
    }

    private void OnRatingReward(QuorvObject? data)
    {
        if (data == null)
            return;
        var chestId = data.SafeGetValue("chestID", 0);
        var boardId = data.SafeGetString("boardID", string.Empty);
        if (chestId <= 0 || boardId.Length == 0)
            return;
        DialogWindows.ShowRatingRewardWindow(boardId, data.SafeGetValue("place", 0), chestId, null);
        // The hub adds its common properties to the map it is given; the event's own map stays as it came.
        AnalyticsHub.TrackEvent(AnalyticsHub.EVENT_LEADERBOARD_REWARD, new QuorvObject(data));
    }

    private void OnMoneyAdded(QuorvObject? data) =>
        DialogWindows.ShowItemBoughtWindow(data?.SafeGetString("name", string.Empty) ?? string.Empty, data?.SafeGetValue("value", 0) ?? 0);

    private void OnShopItemBought(QuorvObject? data) =>
        DialogWindows.ShowItemBoughtWindow(data?.SafeGetString("stringID", string.Empty) ?? string.Empty, data?.SafeGetValue("amount", 0) ?? 0);

    private void OnNotEnoughMoney(string errorCode, Price? price)
    {
        AnalyticsHub.TrackEvent(AnalyticsHub.EVENT_NOT_ENOUGH_MONEY);
        var hard = price != null ? price.CurrencyHard : !(errorCode ?? string.Empty).Contains("Soft", StringComparison.Ordinal);
        DialogWindows.ShowNotEnoughMoneyWindow(_ =>
        {
            var shop = MainScreens.ShopWindow;
            if (shop == null)
                return;
            if (hard)
                shop.ShowHard();
            else
                shop.ShowSoft();
        });
    }

    private void OnNotEnoughEnergy() => DialogWindows.ShowNoEnergyWindow(null);

    private void OnDailyQuestFinished(LogicNode node) => DialogWindows.ShowTaskFinishedWindow(node, null);

    private void OnAchievementBadgeReceived(LogicNode node)
    {
        var panel = MainScreens.WinStatsPanel;
        var stringId = node?.stringID;
        var badges = Server.Instance?.Pers.Badges;
        if (panel == null || string.IsNullOrEmpty(stringId) || badges == null)
            return;
        var badge = badges.FirstOrDefault(b => b.stringID == stringId);
        if (badge != null)
            panel.ShowAchievement(badge);
    }

    private void OnClanRemoved()
    {
        DialogWindows.ShowMessageWindow(string.Empty, LocaleManager.GetString("CLAN_DIALOG_REMOVED_TEXT"), null);
        var clans = MainScreens.ClansWindow;
        if (clans is { IsActive: true })
            clans.RefreshContent();
    }

    private void OnCosmeticsCompleted(int id)
    {
    }

    // ---- the first player-data update ----

    private void OnPersInfoUpdated(QuorvObject? _)
    {
        if (mServer != null)
            mServer.PersInfoUpdated -= OnPersInfoUpdated;

        UpdatePlayerNameAndAvatar();
        if (!IsOn(MainCanvas))
            CheckMapReady();
        StartRoutine(RequestAdvertisingIdentifier());

        var data = Server.Instance?.Pers.PlayerData;
        if (!FacebookProvider.InstanceInitialized && !string.IsNullOrEmpty(data?.FacebookProfileData))
            FacebookProvider.Instance.Init(OnFacebookInitialized, null);

        var tutorial = MainScreens.TutorialManager;
        if (tutorial != null && !tutorial.Initialized)
        {
            ShellLog.Info("[Main] OnPersInfoUpdated - TutorialManager not initialized");
            WaitForTutorial(tutorial);
        }

        if (data != null && data.RaceCount > 1)
            InitNotifications();
    }

    private IEnumerator RequestAdvertisingIdentifier()
    {
        yield return AdvertisingIdDelay;
        ShellLog.Info("[Main] RequestAdvertisingIdentifierAsync");
        AdvertisingIdentifier.RequestAsync(OnAdvertisingIdentifier);
    }

    private static void OnAdvertisingIdentifier(string advertisingId, bool trackingEnabled, string error)
    {
        ShellLog.Info(string.Format(CultureInfo.InvariantCulture, "Advertising Id: {0}  tracking_enabled: {1}  error:{2}", string.IsNullOrEmpty(advertisingId) ? advertisingId : LogMask.Mask, trackingEnabled, error));
        if (string.IsNullOrEmpty(advertisingId))
            return;
        AnalyticsHub.SetUserProperty(AnalyticsHub.PROPERTY_ADVERTISING_ID, advertisingId);
        QuorvApi.UserAttr?.Set("advertisingID", advertisingId, null);
    }

    /// <summary>
    /// Takes the player's social profile (the provider's when it is initialised, else the stored one) and,
    /// unless the player chose the name, names the player after it, or "ANONYM_NAME" and the id without one.
    /// </summary>
    public static void UpdatePlayerNameAndAvatar()
    {
        var server = Server.Instance;
        var data = server?.Pers.PlayerData;
        var profile = FacebookProvider.InstanceInitialized ? FacebookProvider.Instance.PlayerProfile : data?.FacebookProfile;
        Player.SocialProfile = profile;
        if (server != null && data is { NameIsUserDefined: false })
        {
            string name;
            if (profile != null)
            {
                name = profile.FirstName;
                ShellLog.Info("[Main] UpdatePlayerNameAndAvatar - player_profile ok");
            }
            else
            {
                name = LocaleManager.GetString("ANONYM_NAME") + server.UserID.ToString(CultureInfo.InvariantCulture);
            }

            Player.Name = name;
            server.Pers.SetName(name, false);
        }

        var topPanel = MainScreens.TopPanel;
        if (topPanel != null)
        {
            topPanel.UpdateAvatar();
            topPanel.UpdateLeagueIcon();
            Player.LoadNameplate(null);
        }
    }

    private void OnFacebookInitialized()
    {
        ShellLog.Info("Facebook initialized");
        ShellLog.Info("Load Facebook Avatar");
        var provided = FacebookProvider.Instance.PlayerProfile;
        var data = Server.Instance?.Pers.PlayerData;
        if (provided != null && data != null && !SameProfile(data.FacebookProfileData, provided))
        {
            data.FacebookProfile = provided;
            QuorvApi.UserAttr?.Set("facebook", provided.ToJSONString(true), null);
            Server.Instance!.Logic.IncVar("fb_login", 0);
        }

        UpdatePlayerNameAndAvatar();
    }

    private static bool SameProfile(string? storedText, SocialUserProfile provided)
    {
        if (string.IsNullOrEmpty(storedText))
            return false;
        SocialUserProfile stored;
        try
        {
            stored = SocialUserProfile.FromJSON(storedText);
        }
        catch (Exception e) when (e is QuorvJSONException or FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }

        return stored.Id == provided.Id && stored.FirstName == provided.FirstName && stored.LastName == provided.LastName
            && stored.Link == provided.Link && stored.PhotoSmallURL == provided.PhotoSmallURL && stored.PhotoMediumURL == provided.PhotoMediumURL;
    }

    /// <summary>
    /// Lets the notifications service start: stores "com.korvel.app.NotificationsEnabled" = 1 and starts the
    /// service now when it has not started in this run.
    /// </summary>
    public static void InitNotifications()
    {
        // The desktop's local notifications need no permission, so there is nothing of the platform's to
        // initialise here; the notifications service makes and initialises its own store when it starts.
        var settings = World.Current?.Settings;
        if (settings == null)
            return;
        settings.SetInt(NotificationsController.NotificationsEnabledKey, 1);
        try
        {
            settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellLog.Warning("[Main] could not save the settings: " + e.Message);
        }

        GameServices.EnsureNotifications(World.Current!);
    }

    // ---- connection loss and restart ----

    private void OnConnectionSucceeded() => mRestartOnDisconnect = false;

    private void OnConnectionFailed(bool willRestore)
    {
        var tutorial = MainScreens.TutorialManager;
        if (willRestore && !InRace && (tutorial?.TutorialFinished ?? true))
            return;
        if (!mRestartOnDisconnect && mAppStarted)
        {
            DialogWindows.ShowDisconnectWindow();
            tutorial?.TutorialCanvas?.SetActive(false);
        }
        else
        {
            RestartApplication(false);
        }
    }

    /// <summary>
    /// Goes back into the login flow through the scene "Restart", behind the curtain when the main scene has
    /// one; with <paramref name="reset_config"/> the configuration is started again first.
    /// </summary>
    public static void RestartApplication(bool reset_config)
    {
        if (reset_config)
            AppConfig.Init();
        var main = Instance.Exists() ? Instance : World.Current?.FindComponent<Main>();
        var world = main.Exists() ? main!.World : World.Current;
        if (world == null)
            return;
        if (main.Exists())
        {
            // A second loss while the first restart is under way must not load the scene twice.
            if (main!.mRestarting)
                return;
            main.mRestarting = true;
            if (main.shutter.Exists())
            {
                main.shutter!.PlayClose(() => LoadRestartScene(world));
                return;
            }
        }

        LoadRestartScene(world);
    }

    private static void LoadRestartScene(World world)
    {
        if (!world.Scenes.IsRegistered(RestartScene))
        {
            ShellLog.Error("[Main] no \"Restart\" scene to load");
            if (Instance.Exists())
                Instance!.mRestarting = false;
            LoadingShutter.Instance?.ShowNoConnection();
            return;
        }

        world.Scenes.Load(RestartScene);
    }

    // ---- helpers ----

    private void CloseCurtain(Action closed)
    {
        if (shutter.Exists())
        {
            shutter!.PlayClose(() =>
            {
                if (IsAlive)
                    closed();
            });
        }
        else
        {
            closed();
        }
    }

    // A screen asset that does not come leaves the player with the curtain's no-connection panel and its
    // restart button, rather than behind a closed curtain with nothing to press.
    private void ScreenLoadFailed(string key)
    {
        AnalyticsHub.TrackEvent(FailedToLoadBundleEvent, "name", key);
        mScreenLoadFailed = true;
        if (shutter.Exists())
            shutter!.ShowLoadFailed("asset \"" + key + "\"");
    }

    private void SetListener(Node screen)
    {
        var resender = screen.GetComponent<MessageResender>();
        if (resender != null)
            resender.listener = this;
    }

    private void DestroyMapScreensLeft()
    {
        var left = new List<IMapScreen>();
        World.Scenes.Current.FindComponents(left);
        foreach (var screen in left)
        {
            if (screen.Node.Exists())
                screen.Node.Destroy();
        }
    }

    private static void DestroyScreen(Node? screen)
    {
        // Destroying detaches the object at once, so the canvas no longer counts it.
        if (screen.Exists())
            screen!.Destroy();
    }

    private static void SetCanvas(Canvas? canvas, bool enabled)
    {
        if (canvas.Exists())
            canvas!.Enabled = enabled;
    }

    private static bool IsOn(Canvas? canvas) => canvas.Exists() && canvas!.Enabled;
}
