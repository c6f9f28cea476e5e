/*
 * Drives the GameLogin scene frame by frame and checks when it moves on to "Main". Prepare
 * registers the asset groups and scenes, LoadLogin starts the scene, and the tests then feed it a
 * login, loaded tables or a connection failure through FakeLoginLink. Results are read from the
 * engine log, the recorded scene loads, the analytics events and the curtain. Prepare has to run
 * before LoadLogin, because the scene takes its link and assets from what was registered there.
 */
using System.Text.Json;
using Game.Tests.Model;
using Korvel;
using Korvel.Utils;
using Platform.Engine;

namespace Game.Tests.Shell;

/// <summary>The login scene over a controlled client library: its groups, its waits and its one load of "Main".</summary>
[Collection(SharedStateCollection.Name)]
public sealed class GameLoginTests : ModelTest, IDisposable
{
    /// <summary>
    /// With "common", which Prepare registers apart because its template builds the shared dialogs,
    /// these make the seven groups behind the curtain's sevenths. A name that starts with "Atlas"
    /// is registered as a sprite atlas, the others as templates.
    /// </summary>
    private static readonly string[] SixGroups = ["AtlasCommonBackgrounds", "CommonCarResources", "commonwindows", "map", "AtlasMap", "race"];

    private readonly FakeLoginLink _link = new();
    private readonly List<string> _loaded = new();
    private readonly List<string> _marks = new();
    private LoadingShutter _curtain = null!;

    /// <summary>
    /// Leaves out the named group, or the "Main" scene, so that a test can make exactly that load
    /// fail. With the default arguments everything the login scene asks for is there.
    /// </summary>
    private void Prepare(string? missingGroup = null, bool registerMain = true)
    {
        LocaleManager.SetLocaleData("BTN_YES = Yes\nBTN_CANCEL = Cancel", "en");
        var world = Host.World;
        var hub = new AnalyticsHub();
        // The hub outlives the scene changes, so events sent from the login scene still reach it
        // after the first scene is gone.
        world.Scenes.Current.Add(new Node("Analytics") { hub }).KeepAcrossScenes();
        var canvas = world.Scenes.Current.Add(ShellTemplates.BuildCurtain(world));
        _curtain = canvas.FindComponent<LoadingShutter>()!;
        if (missingGroup != "common") world.Assets.RegisterTemplate("common", () => ShellTemplates.BuildDialogs(world));
        foreach (var group in SixGroups)
        {
            if (group == missingGroup) continue;
            if (group.StartsWith("Atlas", StringComparison.Ordinal)) world.Assets.Register(group, new SpriteAtlas(group, []));
            else world.Assets.RegisterTemplate(group, () => new Node(group));
        }
        world.Scenes.Register(BootScenes.Login, s => s.Add(new Node("Login") { new GameLogin { Link = _link } }));
        if (registerMain) world.Scenes.Register(BootScenes.Main, _ => { });
        world.Scenes.Loaded += s => _loaded.Add(s.Name);
        // These hooks are static, so Dispose clears them; otherwise they would go on writing to
        // this test's list.
        ShellEntryPoints.StartLoadingScene = n => _marks.Add("start " + n);
        ShellEntryPoints.StopLoadingScene = n => _marks.Add("stop " + n);
    }

    // The scene's controller starts on the frame after the load.
    private void LoadLogin()
    {
        Host.World.Scenes.Load(BootScenes.Login);
        Host.Step();
    }

    /// <summary>
    /// Recognised by the exact log text, so a change to that message in GameLogin breaks the tests
    /// that wait for it.
    /// </summary>
    private bool AssetsDone => Log.Any(l => l.Message == "[GameLogin] All bundles are loaded");

    private void StepUntil(Func<bool> condition)
    {
        // At most 100 frames, so a condition that is never met fails the assertion instead of
        // hanging the run.
        for (int i = 0; i < 100 && !condition(); i++) Host.Step();
        Assert.True(condition());
    }

    private int MainLoads => _loaded.Count(n => n == BootScenes.Main);

    private int LogCount(string line) => Log.Count(l => l.Message == line);

    /// <summary>
    /// The six orders in which three things can arrive: L is the login, T the tables and A the
    /// assets.
    /// </summary>
    [Theory]
    [InlineData("LAT")]
    [InlineData("LTA")]
    [InlineData("TLA")]
    [InlineData("ALT")]
    [InlineData("ATL")]
    [InlineData("TAL")]
    public void MainIsLoadedOnceWhenTheLastOfLoginAssetsAndTablesComesIn(string order)
    {
        Prepare();
        LoadLogin();
        for (int i = 0; i < order.Length; i++)
        {
            switch (order[i])
            {
                case 'L': _link.RaiseLogin(); break;
                case 'T': _link.TablesLoaded = true; break;
                // The groups load by themselves as frames pass, so this case only waits for them.
                // In "LTA" and "TLA" the frames stepped for the first two letters must be too few
                // for the groups to finish and Main to load.
                case 'A': StepUntil(() => AssetsDone); break;
            }
            Host.Step(3);
            // With one or two of the three in place, Main must still be waiting.
            if (i < order.Length - 1) Assert.Equal(0, MainLoads);
        }
        Host.Step(10);

        Assert.Equal(1, MainLoads);
        Assert.Equal(1, LogCount("[GameLogin] LoadMainScene"));
        Assert.Equal(1, _link.Starts);
        Assert.Equal(["start 4", "stop 4"], _marks);
        // The shared dialogs came with "common" and outlive the login scene.
        Assert.NotNull(DialogWindows.Instance);
        Assert.Same(Host.World.Scenes.Persistent, DialogWindows.Instance!.Node.Scene);
    }

    [Fact]
    public void ASecondLoginAfterTheFirstDoesNotLoadMainAgain()
    {
        Prepare();
        LoadLogin();
        _link.TablesLoaded = true;
        _link.RaiseLogin();
        // The scene lets go of the link on its first login, so the second RaiseLogin finds no
        // handler and only sets the flag again.
        Assert.False(_link.Hooked);
        _link.RaiseLogin();
        StepUntil(() => MainLoads == 1);
        Host.Step(10);
        Assert.Equal(1, MainLoads);
        Assert.Equal(1, LogCount("[GameLogin] OnLogin"));
    }

    [Fact]
    public void AlreadyLoggedInAtStartStillStartsTheCommunicatorLoadsEveryGroupAndThenMain()
    {
        Prepare();
        // The flag is set without RaiseLogin, so no callback comes and the scene has to notice the
        // login by itself when it starts.
        _link.LoggedIn = true;
        _link.TablesLoaded = true;
        LoadLogin();
        StepUntil(() => MainLoads == 1);
        Host.Step(10);

        Assert.Equal(1, LogCount("[GameLogin] Quorv already logged in"));
        Assert.Equal(1, LogCount("[GameLogin] CheckAndLoadMainScene - refresh login flag"));
        Assert.Equal(1, _link.Starts);
        var login = Host.World.Scenes.Persistent.FindComponent<DialogWindows>();
        Assert.NotNull(login);
        Assert.Equal(1, MainLoads);
    }

    [Fact]
    public void TheCurtainProgressMovesInSevenths()
    {
        Prepare();
        LoadLogin();
        var seen = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            // Keeps a value only when it differs from the one before, which turns 30 frames into
            // the list of steps. A skipped, repeated or backward step would show in the comparison
            // below.
            if (seen.Count == 0 || seen[^1] != _curtain.Progress) seen.Add(_curtain.Progress);
        }
        Assert.Equal([1 / 7f, 2 / 7f, 3 / 7f, 4 / 7f, 5 / 7f, 6 / 7f, 1f], seen.Where(p => p > 0));
        Assert.Equal(6, Host.World.Scenes.Current.FindComponent<GameLogin>()!.LoadingOperations.Count);
        Assert.Single(EventsNamed("Start loading bundle"));
        Assert.Single(EventsNamed("Finish loading bundle"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void FirstLoginIsReportedOnlyForANewAccount(bool justRegistered, int events)
    {
        Prepare();
        _link.JustRegistered = justRegistered;
        LoadLogin();
        _link.RaiseLogin();
        Assert.Equal(events, EventsNamed("First login").Count);
    }

    [Fact]
    public void AtAFullBarTheCurtainSaysItIsConnectingAndThenThatItTriesAgain()
    {
        Prepare();
        LocaleManager.SetLocaleData("LOADING_CONNECTING = Connecting\nLOADING_RECONNECTING = Trying again", "en");
        LoadLogin();
        // The groups are loaded but no login has come, so the bar is full and the connection is
        // all that is left to wait for.
        StepUntil(() => AssetsDone);
        var line = _curtain.LoadingPhraseText!;
        Assert.True(line.Node.ActiveInHierarchy);
        Assert.Equal("Connecting", line.Text);

        _link.RaiseFailed(willRestore: true);
        Host.Step(200);
        Assert.Equal("Trying again", line.Text);
        Assert.True(line.Node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AConnectionFailureShowsThePanelOnlyWithoutARestoreToFollow(bool willRestore, bool panel)
    {
        Prepare();
        LoadLogin();
        Host.Step(3);
        _link.RaiseFailed(willRestore);
        Host.Step(3);
        Assert.Equal(panel, _curtain.NoConnectionPanel!.ActiveSelf);
        Assert.False(_curtain.Opened);
    }

    /// <summary>
    /// "common" and the six other groups, each missing once.
    /// </summary>
    [Theory]
    [InlineData("common")]
    [InlineData("AtlasCommonBackgrounds")]
    [InlineData("CommonCarResources")]
    [InlineData("commonwindows")]
    [InlineData("map")]
    [InlineData("AtlasMap")]
    [InlineData("race")]
    public void AGroupThatFailsToLoadLeavesTheCurtainOnItsNoConnectionPanelAndMainUnloaded(string group)
    {
        Prepare(missingGroup: group);
        // Tables and login are both supplied, so the missing group is the only thing that can hold
        // Main back.
        _link.TablesLoaded = true;
        LoadLogin();
        _link.RaiseLogin();
        Host.Step(30);

        Assert.True(_curtain.NoConnectionPanel!.ActiveSelf);
        Assert.False(_curtain.Opened);
        Assert.Equal(0, MainLoads);
        Assert.Equal(1, LogCount("[GameLogin] Bundle loading failed - " + group));
        var error = Assert.Single(EventsNamed("Error loading bundle"));
        Assert.Equal(group, error.GetProperty("properties").GetProperty("value").GetString());
    }

    [Fact]
    public void AMainSceneThatCannotLoadLeavesTheCurtainOnItsPanel()
    {
        Prepare(registerMain: false);
        _link.TablesLoaded = true;
        LoadLogin();
        _link.RaiseLogin();
        Host.Step(30);
        // The login scene stays current when the load fails; the log line below shows that the
        // load was really tried.
        Assert.Equal(BootScenes.Login, Host.World.Scenes.Current.Name);
        Assert.True(_curtain.NoConnectionPanel!.ActiveSelf);
        Assert.Equal(1, LogCount("[GameLogin] LoadMainScene"));
    }

    [Fact]
    public void LeavingTheSceneUnhooksAndStopsTheLoading()
    {
        Prepare();
        Host.World.Scenes.Register("Elsewhere", _ => { });
        LoadLogin();
        Assert.True(_link.Hooked);
        Host.World.Scenes.Load("Elsewhere");
        // The progress test sees the bar fill within 30 frames, so the same number here would have
        // finished the groups if loading had gone on.
        Host.Step(30);
        Assert.False(_link.Hooked);
        Assert.False(AssetsDone);
    }

    [Fact]
    public void ASecondLoginRunKeepsOneSetOfSharedDialogs()
    {
        Prepare();
        _link.TablesLoaded = true;
        _link.LoggedIn = true;
        LoadLogin();
        StepUntil(() => MainLoads == 1);
        // The link is still logged in with its tables loaded, so the second run goes through to
        // Main without help. The dialogs of the first run are by then in the persistent scene.
        LoadLogin();
        StepUntil(() => MainLoads == 2);
        Host.Step(3);
        var dialogs = new List<DialogWindows>();
        Host.World.Scenes.Persistent.FindComponents(dialogs);
        // Both scenes are searched, because a second set of dialogs could have been left in
        // either.
        Host.World.Scenes.Current.FindComponents(dialogs);
        Assert.Single(dialogs);
    }

    [Fact]
    public void TheGameRegistersTheLoginGroupsItOwns()
    {
        var world = Host.World;
        // Prepare is not called here: the groups come from the game's own registration, not from
        // the empty ones the other tests use.
        GameAssets.Register(world);
        AssetRequest<Template> common = world.Assets.LoadAsync<Template>("common");
        AssetRequest<Template> car = world.Assets.LoadAsync<Template>("CommonCarResources");
        AssetRequest<SpriteAtlas> backgrounds = world.Assets.LoadAsync<SpriteAtlas>("AtlasCommonBackgrounds");
        AssetRequest<SpriteAtlas> map = world.Assets.LoadAsync<SpriteAtlas>("AtlasMap");
        Host.Step();
        Assert.NotNull(common.Asset);
        Assert.NotNull(car.Asset);
        Assert.True(backgrounds.Asset!.SpriteCount > 0);
        Assert.True(map.Asset!.SpriteCount > 0);
        Assert.NotNull(common.Asset!.Instantiate().FindComponent<DialogWindows>()!.SelectAccountWindow);
    }

    /// <summary>
    /// Hides the base method, and the class names IDisposable again so that a call through the
    /// interface arrives here. The base runs last, because destroying the server node still needs
    /// the host for one more frame.
    /// </summary>
    public new void Dispose()
    {
        ShellEntryPoints.StartLoadingScene = null;
        ShellEntryPoints.StopLoadingScene = null;
        if (Server.Instance is { } server)
        {
            server.Node.Destroy();
            Host.Step();
        }
        base.Dispose();
    }

    /// <summary>
    /// Holds one login handler and one failure handler, and lets a test raise either by hand.
    /// Nothing happens on its own, so the test decides the frame in which each event reaches the
    /// scene.
    /// </summary>
    private sealed class FakeLoginLink : ILoginLink
    {
        private Action? _onLogin;
        private Action<bool>? _onFailed;

        public bool Exists => true;

        public bool LoggedIn { get; set; }

        public bool JustRegistered { get; set; }

        public bool ConfigInitialized { get; set; } = true;

        public bool TablesLoaded { get; set; }

        public int Starts { get; private set; }

        /// <summary>
        /// Looks at the login handler only; the failure handler can differ without showing here.
        /// </summary>
        public bool Hooked => _onLogin != null;

        public void Hook(Action onLogin, Action<bool> onConnectionFailed)
        {
            _onLogin = onLogin;
            _onFailed = onConnectionFailed;
        }

        public void Unhook(Action onLogin, Action<bool> onConnectionFailed)
        {
            // Delegates are equal when target and method are, so a scene may pass a newly made
            // delegate for the same method. A handler that does not match stays in place.
            if (_onLogin == onLogin) _onLogin = null;
            if (_onFailed == onConnectionFailed) _onFailed = null;
        }

        public void StartCommunicator() => Starts++;

        public void RaiseLogin()
        {
            // Set before the call, so a handler that reads LoggedIn already finds it true.
            LoggedIn = true;
            _onLogin?.Invoke();
        }

        public void RaiseFailed(bool willRestore) => _onFailed?.Invoke(willRestore);
    }
}
