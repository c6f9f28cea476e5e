/*
 * Boots the InitScene on a fake clock and follows it to the scene it loads next or to the point
 * where it stops. The constructor replaces the remote configuration, the system language and the
 * server probe, and puts bare scenes in place of the login and restart scenes. A test then
 * prepares settings, calls Boot and steps frames until a log line, a loaded scene or a shown panel
 * appears. The replaced hooks are static, so CleanUp has to put them back, and the tests run in
 * the shared-state collection.
 */
using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Device;
using Platform.Engine;
using Platform.Logging;
using Platform.Net;
using Platform.Store;
using Platform.UI;

namespace Game.Tests.Shell;

/// <summary>
/// The boot scene as the game registers it, on a headless engine with a scripted remote configuration
/// and a scripted network check: where the start-up goes, what it stores, and where it stops.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class InitSceneTests : ServicesTest
{
    private readonly FakeRemoteConfigService _remote;
    private readonly List<string> _loaded = new();
    /// <summary>
    /// This and the store below are read before a test can change them, so CleanUp can restore what
    /// was there.
    /// </summary>
    private readonly string _platform = AppEnvironment.PlatformName;
    private readonly InAppUpdate _store = InAppUpdate.Default;
    /// <summary>
    /// The network check stays pending until a test sets a result here. Continuations run
    /// asynchronously, so SetResult does not run the waiting code inside the test's own call. The
    /// field is replaced when a test needs a second check.
    /// </summary>
    private TaskCompletionSource<NetStatus> _net = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public InitSceneTests()
    {
        _remote = new FakeRemoteConfigService(Time);
        RemoteConfigManager.Service = _remote;
        InitScene.SystemLanguage = () => "en";
        // The lambda reads the field on each probe, so a source that is swapped in later is the
        // one the next check waits for.
        InternetVerifier.ServerProbe = (_, _) => _net.Task;
        var world = Host.World;
        world.Assets.TextRoot = Path.Combine(AppContext.BaseDirectory, "assets");
        BootScenes.Register(world.Scenes);
        // The next scenes are stand-ins: these tests are about where the boot goes, not what comes after.
        world.Scenes.Register(BootScenes.Login, s => s.Add(new Node("LoginStandIn")));
        // Registered after BootScenes.Register, so that these bare scenes are the ones loaded
        // under their names.
        world.Scenes.Register(BootScenes.Restart, s => s.Add(new Node("RestartStandIn")));
        world.Scenes.Loaded += s => _loaded.Add(s.Name);
        StartHub().Node.KeepAcrossScenes();
    }

    /// <summary>
    /// Restores process-wide state that would otherwise carry over into the next test of the
    /// collection, such as a changed platform name or a probe tied to this test's task.
    /// </summary>
    protected override void CleanUp()
    {
        InitScene.SystemLanguage = LocaleChoice.SystemLanguage;
        InternetVerifier.ServerProbe = InternetVerifier.ProbeServerAsync;
        SpriteAtlasResolver.CatalogueInitialized = false;
        SpriteAtlasResolver.NetworkStatus = null;
        AppEnvironment.PlatformName = _platform;
        InAppUpdate.Default = _store;
        EngineLog.LogLineStackTraces = false;
        NotificationsController.ResetForTests();
    }

    private SettingsStore Settings => Host.World.Settings;

    private LoadingShutter Curtain => LoadingShutter.Instance!;

    private bool PanelShown => Curtain.NoConnectionPanel!.ActiveSelf;

    private IEnumerable<string> Lines => Log.Select(l => l.Message);

    private void Boot() => Host.World.Scenes.Load(BootScenes.Init);

    // Frames on the fake clock; past the first hundred each also gives the worker that runs the network
    // check a millisecond of real time. Bounded, so a start-up that stops early fails instead of hanging.
    private void RunUntil(Func<bool> condition, string what, int maxFrames = 3000)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. The
        // default 3000 frames are 30 seconds on the fake clock.
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Time.Advance(TimeSpan.FromMilliseconds(10));
            Host.Step();
            if (i >= 100) Thread.Sleep(1);
        }
        Assert.True(condition(), "never reached: " + what);
    }

    /// <summary>
    /// Steps a fixed number of frames without waiting for anything, mostly to show that nothing
    /// more happens: 300 frames are 3 seconds on the fake clock.
    /// </summary>
    private void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Time.Advance(TimeSpan.FromMilliseconds(10));
            Host.Step();
        }
    }

    /// <summary>
    /// The first-session race is chosen only when the policy is not approved, no user is stored
    /// (empty or "0") and the race scene is registered. Any one of these failing leads to the
    /// login, and on that way the policy is stored as approved.
    /// </summary>
    [Theory]
    [InlineData(false, "", true, "TutorialRace", 0)]
    [InlineData(false, "0", true, "TutorialRace", 0)]   // the client library's mark for no user
    [InlineData(false, "17", true, "Login", 1)]
    [InlineData(true, "", true, "Login", 1)]
    [InlineData(true, "17", true, "Login", 1)]
    [InlineData(false, "", false, "Login", 1)]          // no first-start race in the build: a first-time player logs in
    public void TheFirstSessionDecisionPicksTheNextScene(bool policyApproved, string storedLogin, bool raceBuilt, string expected, int policyAfter)
    {
        if (policyApproved) Settings.SetInt(Prefs.PolicyApproved, 1);
        if (storedLogin.Length > 0) Settings.SetString(QuorvPrefs.LOGIN_USER_ID, storedLogin);
        if (raceBuilt) Host.World.Scenes.Register(BootScenes.TutorialRace, s => s.Add(new Node("RaceStandIn")));
        _net.SetResult(NetStatus.NetVerified);

        Boot();
        RunUntil(() => _loaded.Contains(expected), expected);
        RunFrames(5);

        // The whole list is compared, so a scene loaded in between, or the same one loaded twice,
        // would fail too.
        Assert.Equal([BootScenes.Init, expected], _loaded);
        Assert.Equal(policyAfter, Settings.GetInt(Prefs.PolicyApproved, 0));
        Assert.Contains(expected == BootScenes.Login ? "[InitScene] LoadLoginScene" : "[InitScene] LoadFirstSessionScene", Lines);
        // One load gives one telemetry span, annotated with the number of the scene that was
        // loaded.
        var span = Assert.Single(LoadingTelemetryController.Telemetry!.Spans);
        Assert.Equal(BootScenes.SceneNumber(expected), span.AnnotationValue);
        // The curtain stays closed over the next scene, which opens it when it is ready.
        Assert.False(Curtain.Opened);
    }

    /// <summary>
    /// A stored locale wins over the system language if the game ships it, as "de" does over "es".
    /// Otherwise the system language is tried, and one that is not shipped, such as "fr", ends in
    /// "en".
    /// </summary>
    [Theory]
    [InlineData("", "pt", "pt", true)]
    [InlineData("", "fr", "en", true)]
    [InlineData("", "ru", "ru", true)]
    [InlineData("de", "es", "de", true)]
    [InlineData("fr", "pt", "pt", true)]    // a stored locale the game does not ship goes the way of none
    [InlineData("de", "en", "de", false)]   // shipped, but its strings are missing
    public void TheLocaleComesFromTheStoredSettingElseTheSystemLanguage(string stored, string system, string code, bool loads)
    {
        if (stored.Length > 0) Settings.SetString(Prefs.Locale, stored);
        // Points the text assets at the test's own folder, which holds no strings, so the locale
        // is chosen as usual and then fails to load.
        if (!loads) Host.World.Assets.TextRoot = Folder;
        InitScene.SystemLanguage = () => system;
        _net.SetResult(NetStatus.NetVerified);

        Boot();
        RunUntil(() => loads ? _loaded.Contains(BootScenes.Login) : PanelShown, loads ? "the login" : "the no-connection panel");
        RunFrames(20);

        // The choice is stored even when its strings cannot be loaded.
        Assert.Equal(code, Settings.GetString(Prefs.Locale, ""));
        Assert.Contains("[InitScene] Selected locale = " + code, Lines);
        // This line is logged after a failed load as well, so it does not mean success; the event
        // and IsLoaded tell the two apart.
        Assert.Contains("[InitScene] Built-in strings loading operation complete", Lines);
        if (loads)
        {
            Assert.Equal(code, LocaleManager.LocaleCode);
            Assert.False(PanelShown);
            Assert.Empty(EventsNamed(InitScene.EventFailedToLoadStrings));
        }
        else
        {
            Assert.False(LocaleManager.IsLoaded);
            Assert.Single(EventsNamed(InitScene.EventFailedToLoadStrings));
            Assert.Equal([BootScenes.Init], _loaded);
            // The start-up ends at the failed strings and does not reach its next stage.
            Assert.DoesNotContain("[InitScene] ATTInit.Ready", Lines);
            Assert.False(Curtain.Opened);
        }
    }

    [Fact]
    public void AServerStillStartingHoldsTheClientsConfigurationUntilItIsNamed()
    {
        Settings.SetInt(Prefs.PolicyApproved, 1);
        _net.SetResult(NetStatus.NetVerified);
        var probed = new List<string[]>();
        InternetVerifier.ServerProbe = (addresses, _) =>
        {
            // The probe is called from the worker that runs the network check while the test
            // thread reads the list, so each access takes the lock.
            lock (probed) probed.Add(addresses.ToArray());
            return _net.Task;
        };
        // Set before Boot, so the scene finds the server still unnamed when it first looks at the
        // configuration.
        AppConfig.ServerOverridePending = true;
        Boot();
        RunFrames(300);

        // The first screen shows while the server starts; nothing has configured the client for another one,
        // and the network check has not probed a server this run will not use.
        Assert.Equal([BootScenes.Init], _loaded);
        Assert.DoesNotContain("[InitScene] AppConfig.IsInitialized", Lines);
        // The configuration itself has settled; it is the boot scene that holds back, which is why
        // its own log line is still absent.
        Assert.True(AppConfig.IsInitialized);
        lock (probed) Assert.Empty(probed);

        AppConfig.SetServerOverride(new ServerOverride { WebSocketUrls = ["ws://127.0.0.1:9/wss_1/"], PicturesUrl = "http://127.0.0.1:9/pictures/" });
        Assert.False(AppConfig.ServerOverridePending);
        RunUntil(() => _loaded.Contains(BootScenes.Login), "the login once the server is named");
        // Checked once, at the named server's tables, which the settled configuration then kept.
        lock (probed) Assert.Equal([TablesConfig.TablesUrls.ToArray()], probed);
        Assert.Equal(["ws://127.0.0.1:9/wss_1/"], QuorvConfig.ServerWebSocketUrls);
        // Named after the configuration was settled, the server still gives the picture folders.
        Assert.Equal("http://127.0.0.1:9/pictures/avatars/0.jpg", AppConfig.GetAvatarUrl(0, false));
    }

    [Theory]
    [InlineData(NetStatus.Offline)]
    [InlineData(NetStatus.Error)]
    [InlineData(NetStatus.Mismatch)]
    public void TheLoginWaitsForTheNetworkCheckAndAnUnverifiedNetworkShowsTheNoConnectionPanel(NetStatus outcome)
    {
        // An approved policy sends the boot to the login, the path that waits for the network.
        Settings.SetInt(Prefs.PolicyApproved, 1);
        Boot();
        // Waits for the log line and not for the scene, because the scene cannot load before the
        // test gives the network a result.
        RunUntil(() => Lines.Contains("[InitScene] LoadLoginScene"), "the login-scene load");
        RunFrames(200);

        // Still checking: the load waits, behind the closed curtain.
        Assert.Equal(NetStatus.PendingVerification, InternetVerifier.GetStatus());
        Assert.Equal([BootScenes.Init], _loaded);
        Assert.False(Curtain.Opened);
        Assert.False(PanelShown);
        var boot = InitScene.Instance!;
        // This flag guards against a second login load while one is waiting. It must be down after
        // the failure, or the second try below would not start.
        Assert.True(boot.LoadingLoginScene);

        _net.SetResult(outcome);
        RunUntil(() => PanelShown, "the no-connection panel");
        RunFrames(20);
        Assert.Equal([BootScenes.Init], _loaded);
        Assert.False(boot.LoadingLoginScene);
        Assert.Contains("InternetVerifier netStatusChanged: " + outcome, Lines);
        Assert.NotEmpty(EventsNamed("NetStatusChanged"));

        // The guard is down again: a second try goes through once the network is verified.
        _net = new TaskCompletionSource<NetStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        _net.SetResult(NetStatus.NetVerified);
        // The earlier outcome is already settled, so a new check has to be forced. The new source
        // is in place before that, so the forced check finds the verified result.
        InternetVerifier.forceReverification();
        boot.CheckFirstSession();
        RunUntil(() => _loaded.Contains(BootScenes.Login), "the login after a second try");
    }

    [Fact]
    public void TheBootRestartButtonLoadsTheRestartSceneAndRecordsIt()
    {
        // The network result is never set here, so the restart must work while the check is still
        // pending.
        Boot();
        RunFrames(2);
        InitScene.Instance!.OnRestartButtonClick();
        RunUntil(() => _loaded.Contains(BootScenes.Restart), "the restart scene");
        Assert.Contains("[InitScene] OnRestartButtonClick", Lines);
        Assert.Contains(LoadingTelemetryController.Telemetry!.Spans, s => s.AnnotationValue == 5);
    }

    /// <summary>
    /// Where the platform has a store, it is asked first and its update is run if there is one. The
    /// window is the fallback when no store is asked or it has nothing to offer.
    /// </summary>
    [Theory]
    [InlineData("LinuxPlayer", false, true, 0)]   // no store here: the window at once
    [InlineData("Android", false, true, 1)]       // the store has no update
    [InlineData("Android", true, false, 1)]       // the store ran its update
    public void TheKillSwitchStopsTheStartUpAtTheUpdate(string platform, bool updateAvailable, bool windowShown, int storeAsked)
    {
        _remote.Remote["disabled"] = "1";
        AppEnvironment.PlatformName = platform;
        var store = new ScriptedStore(updateAvailable);
        InAppUpdate.Default = store;
        _net.SetResult(NetStatus.NetVerified);

        Boot();
        RunUntil(() => Lines.Contains("[InitScene] Version is disabled - force update"), "the kill switch");
        // Three more seconds of fake time, in which a start-up that went on past the kill switch
        // would show up as a log line or a loaded scene.
        RunFrames(300);

        // The window is looked up by path and must be found even while hidden, as in the case
        // where the store ran its update.
        var window = Host.World.Find(AppUpdateNeededWindow.CanvasName + "/" + AppUpdateNeededWindow.WindowName)!;
        Assert.Equal(windowShown, window.ActiveSelf);
        Assert.Equal(storeAsked, store.InfoRequests);
        Assert.Equal(updateAvailable ? 1 : 0, store.UpdatesRun);
        Assert.Equal([BootScenes.Init], _loaded);
        Assert.DoesNotContain("[InitScene] LoadLoginScene", Lines);
        Assert.DoesNotContain("[InitScene] LoadFirstSessionScene", Lines);
        if (windowShown) Assert.Equal("Update needed", window.FindComponent<NewVersionWindow>()!.TitleLabel!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDebugFlagPutsStackTracesOnPlainLogLines(bool debug)
    {
        if (debug) _remote.Remote["debug"] = "1";
        // Switched on first, so that the check after Boot can see it go off. No frame is stepped
        // in between, so this happens during the scene load itself.
        EngineLog.LogLineStackTraces = true;
        Settings.SetInt(Prefs.PolicyApproved, 1);

        Boot();
        Assert.False(EngineLog.LogLineStackTraces);   // waking turns them off
        RunUntil(() => Lines.Contains("[InitScene] LoadLoginScene"), "the login-scene load");

        var written = new List<string>();
        var previous = EngineLog.LineWriter;
        EngineLog.LineWriter = written.Add;
        // The writer is put back even if the call throws, since it is static.
        try { EngineLog.Info("a plain line"); }
        finally { EngineLog.LineWriter = previous; }
        Assert.Equal(debug, EngineLog.LogLineStackTraces);
        // The message does not contain this method's name, so finding it in the written line means
        // a stack trace was added.
        Assert.Equal(debug, written.Single().Contains(nameof(TheDebugFlagPutsStackTracesOnPlainLogLines), StringComparison.Ordinal));
    }

    [Fact]
    public void TheFetchStatisticsGoToAnalyticsAndTheCatalogueIsMarkedReady()
    {
        _net.SetResult(NetStatus.NetVerified);
        Boot();
        RunUntil(() => EventsNamed(InitScene.EventRemoteConfigFetchFinished).Count > 0, "the fetch statistics event");
        var properties = Assert.Single(EventsNamed(InitScene.EventRemoteConfigFetchFinished)).GetProperty("properties");
        Assert.Equal(RemoteConfigManager.StatusInTime, properties.GetProperty("status").GetString());
        // Only the presence of the time is checked, not its value.
        Assert.True(properties.TryGetProperty("fetch_time", out _));
        // The manager's own statistics stay as they were.
        Assert.False(RemoteConfigManager.FetchStats!.ContainsKey("appTime"));
        Assert.True(SpriteAtlasResolver.CatalogueInitialized);
    }

    [Fact]
    public void TheCatalogueReadyAtOnceLeadsStraightToTheLocaleInTheFirstFrame()
    {
        _net.SetResult(NetStatus.NetVerified);
        Boot();
        RunFrames(1);

        // The steps keep their order; only the frame the catalogue needed no more is gone.
        string[] steps = ["[InitScene] Loading config", "[InitScene] Initializing the asset catalogue", "[InitScene] Asset catalogue initialized", "[InitScene] Selected locale = en"];
        // The log is reduced to these four lines and compared in order, so a step that is missing,
        // repeated or out of place fails.
        Assert.Equal(steps, Lines.Where(steps.Contains).ToList());
        Assert.True(SpriteAtlasResolver.CatalogueInitialized);
        RunUntil(() => _loaded.Contains(BootScenes.TutorialRace) || _loaded.Contains(BootScenes.Login), "the next scene");
    }

    [Fact]
    public void ASecondBootControllerRemovesItself()
    {
        Boot();
        var first = InitScene.Instance!;
        var second = new InitScene();
        Host.World.Scenes.Current.Add(new Node("SecondInit") { second });
        RunFrames(2);
        // The first controller keeps the shared instance, and the second is gone within two frames
        // of being added.
        Assert.Same(first, InitScene.Instance);
        Assert.False(second.IsAlive);
    }

    /// <summary>
    /// Answers at once with completed tasks and counts its calls, so a test can tell a store that
    /// was only asked from one that also ran an update.
    /// </summary>
    private sealed class ScriptedStore(bool updateAvailable) : InAppUpdate
    {
        public int InfoRequests { get; private set; }
        public int UpdatesRun { get; private set; }

        public override Task<AppUpdateInfo> RequestUpdateInfoAsync()
        {
            InfoRequests++;
            return Task.FromResult(new AppUpdateInfo(true, updateAvailable));
        }

        public override Task StartImmediateUpdateAsync()
        {
            UpdatesRun++;
            return Task.CompletedTask;
        }
    }
}
