using System.Collections;
using System.Globalization;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// The login scene's controller: makes sure the server facade exists, configures and starts the
/// communicator, loads the seven asset groups of the main scene behind the closed curtain, and loads
/// "Main" once the player is logged in, the groups are loaded and the server tables are loaded, in
/// whichever order they come.
/// </summary>
public sealed class GameLogin : Component
{
    private static readonly (string Group, bool Atlas)[] Groups =
    [
        ("AtlasCommonBackgrounds", true),
        ("CommonCarResources", false),
        (Prefabs.COMMON_WINDOWS, false),
        (Prefabs.MAP, false),
        (Prefabs.MAP_ATLAS, true),
        (Prefabs.RACE, false),
    ];

    private readonly List<AsyncOp> mLoadingOperations = new();
    private Routine? mWaitForLoadingCoroutine;
    private bool mLoggedIn;
    private static bool mAssetsLoaded;
    private bool mCommonBundleLoaded;
    private bool mMainSceneStarted;
    private bool mHooked;

    /// <summary>The loading curtain; taken from <see cref="LoadingShutter.Instance"/> at start when not set.</summary>
    public LoadingShutter? shutter { get; set; }

    /// <summary>
    /// Destroys the tutorial manager's object when one exists; the tutorial sets it once it is built, and
    /// until then a login has no tutorial to clear away.
    /// </summary>
    public static Action? DestroyTutorialManager { get; set; }

    // The client library as this scene drives it; tests give a controlled one.
    internal ILoginLink Link { get; set; } = CommunicatorLoginLink.Instance;

    /// <summary>The asset groups loaded after "common", kept so their assets stay in memory.</summary>
    public IReadOnlyList<AsyncOp> LoadingOperations => mLoadingOperations;

    protected override void Start() => StartRoutine(StartSequence());

    private IEnumerator StartSequence()
    {
        shutter ??= LoadingShutter.Instance;
        if (shutter.Exists())
        {
            shutter!.NoConnectionPanel?.SetActive(false);
            shutter.PlayClose(null);
        }

        DestroyTutorialManager?.Invoke();

        if (Link.Exists && Link.LoggedIn)
            ShellLog.Info("[GameLogin] Quorv already logged in");
        else
            while (!Link.ConfigInitialized) yield return null;

        // An account switch destroys the facade just before it loads this scene: one that is going counts as none.
        if (!Server.Instance.Exists())
            World.Scenes.Current.Add(new Node("Server") { new Server() });

        Link.Hook(OnLogin, OnGameConnectionFailed);
        mHooked = true;

        while (!Link.ConfigInitialized) yield return null;

        Link.StartCommunicator();

        mAssetsLoaded = false;
        ShellLog.Info("[GameLogin] Starting to load bundles");
        AnalyticsHub.TrackEvent(AnalyticsHub.EVENT_START_LOADING_BUNDLE);
        mWaitForLoadingCoroutine = StartRoutine(WaitForLoadingComplete());
    }

    /// <summary>Loads "common", then the six other groups one after another, moving the curtain's progress in sevenths.</summary>
    public IEnumerator WaitForLoadingComplete()
    {
        var common = World.Assets.LoadAsync<Template>(Prefabs.COMMON);
        common.Completed += _ => OnCommonResourcesLoadComplete(common, Prefabs.COMMON);
        yield return common;

        for (int k = 1; k <= Groups.Length; k++)
        {
            if (shutter.Exists()) shutter!.Progress = k / 7f;
            var (group, atlas) = Groups[k - 1];
            AsyncOp operation = atlas ? World.Assets.LoadAsync<SpriteAtlas>(group) : World.Assets.LoadAsync<Template>(group);
            mLoadingOperations.Add(operation);
            yield return operation;
            bool loaded = atlas ? ((AssetRequest<SpriteAtlas>)operation).Asset != null : ((AssetRequest<Template>)operation).Asset != null;
            if (!loaded)
            {
                // The main scene's screens would wait for this group for ever behind the closed curtain;
                // the no-connection panel gives the player the restart instead.
                ReportBundleFailed(group);
                if (shutter.Exists()) shutter!.ShowLoadFailed("asset group \"" + group + "\"");
                mWaitForLoadingCoroutine = null;
                yield break;
            }
        }

        if (shutter.Exists()) shutter!.Progress = 1;
        ShellLog.Info("[GameLogin] All bundles are loaded");
        mWaitForLoadingCoroutine = null;
        AnalyticsHub.TrackEvent(AnalyticsHub.EVENT_FINISH_LOADING_BUNDLE);
        mAssetsLoaded = true;
        // At 100 % the rest of the wait is the server's: the curtain says so rather than show a finished bar only.
        if (!mLoggedIn && shutter.Exists())
            shutter!.ShowStatus(LocaleManager.GetString("LOADING_CONNECTING"));
        CheckAndLoadMainScene();
    }

    /// <summary>The "common" group has loaded: its template is instantiated once and kept across scenes.</summary>
    public void OnCommonResourcesLoadComplete(AssetRequest<Template> handle, string group)
    {
        ShellLog.Info("[GameLogin] OnCommonResourcesLoadComplete");
        if (!IsAlive) return;
        var template = handle.Asset;
        if (template != null)
        {
            var instance = World.Scenes.Current.Add(template.Instantiate());
            // A second copy of the shared dialogs removes itself as it wakes; the first one stays.
            if (instance.IsAlive) instance.KeepAcrossScenes();
            mCommonBundleLoaded = true;
            CheckAndLoadMainScene();
        }
        else
        {
            ReportBundleFailed(group);
            if (shutter.Exists()) shutter!.ShowNoConnection();
            mCommonBundleLoaded = false;
        }
    }

    private static void ReportBundleFailed(string group)
    {
        ShellLog.Error("[GameLogin] Bundle loading failed - " + group);
        AnalyticsHub.TrackEvent(AnalyticsHub.EVENT_ERROR_LOADING_BUNDLE, group);
    }

    /// <summary>The communicator has logged in: later logins and failures no longer reach this scene.</summary>
    public void OnLogin()
    {
        if (Link.Exists)
        {
            Link.Unhook(OnLogin, OnGameConnectionFailed);
            mHooked = false;
        }
        ShellLog.Info("[GameLogin] OnLogin");
        if (Link.JustRegistered) AnalyticsHub.TrackEvent(AnalyticsHub.EVENT_FIRST_LOGIN);
        mLoggedIn = true;
        CheckAndLoadMainScene();
    }

    /// <summary>A lost connection with no restore attempt to follow leaves the curtain on its no-connection panel.</summary>
    public void OnGameConnectionFailed(bool will_restore)
    {
        if (will_restore)
        {
            // The communicator tries again by itself, for a while: the player is told it is trying.
            if (shutter.Exists())
                shutter!.ShowStatus(LocaleManager.GetString("LOADING_RECONNECTING"));
            return;
        }
        ShellLog.Info("[GameLogin] Connection failed");
        if (shutter.Exists() && shutter!.NoConnectionPanel != null) shutter.ShowNoConnection();
    }

    /// <summary>Starts loading "Main" when the login, the asset groups and "common" are all in; only once.</summary>
    public void CheckAndLoadMainScene()
    {
        ShellLog.Info(string.Format(CultureInfo.InvariantCulture, "[GameLogin] CheckAndLoadMainScene {0} {1} {2}", mLoggedIn, mAssetsLoaded, mCommonBundleLoaded));
        if (!mLoggedIn)
        {
            if (Link.Exists && Link.LoggedIn)
            {
                ShellLog.Info("[GameLogin] CheckAndLoadMainScene - refresh login flag");
                OnLogin();
            }
            return;
        }
        if (mAssetsLoaded && mCommonBundleLoaded && !mMainSceneStarted && IsAlive)
        {
            mMainSceneStarted = true;
            StartRoutine(LoadMainScene());
        }
    }

    /// <summary>Waits for the server tables, then loads "Main" behind the curtain with its loading-time mark.</summary>
    public IEnumerator LoadMainScene()
    {
        while (!Link.TablesLoaded) yield return null;
        ShellLog.Info("[GameLogin] LoadMainScene");
        BootScenes.LoadBehindCurtain(World, BootScenes.Main);
    }

    protected override void OnDestroy()
    {
        if (mHooked && Link.Exists) Link.Unhook(OnLogin, OnGameConnectionFailed);
        mHooked = false;
        if (mWaitForLoadingCoroutine != null)
        {
            StopRoutine(mWaitForLoadingCoroutine);
            mWaitForLoadingCoroutine = null;
        }
    }
}

/// <summary>What the login scene uses of the client library: the communicator, the configuration and the tables.</summary>
internal interface ILoginLink
{
    bool Exists { get; }

    bool LoggedIn { get; }

    bool JustRegistered { get; }

    bool ConfigInitialized { get; }

    bool TablesLoaded { get; }

    /// <summary>Adds the two handlers to the communicator's events, each removed first so it is there once.</summary>
    void Hook(Action onLogin, Action<bool> onConnectionFailed);

    void Unhook(Action onLogin, Action<bool> onConnectionFailed);

    /// <summary>Configures the client library from the configuration facade and starts the communicator with automatic login.</summary>
    void StartCommunicator();
}

/// <summary>The login link over the process-wide communicator.</summary>
internal sealed class CommunicatorLoginLink : ILoginLink
{
    public static readonly CommunicatorLoginLink Instance = new();

    public bool Exists => QuorvCommunicator.InstanceInitialized;

    public bool LoggedIn => Exists && QuorvCommunicator.Instance.LoggedIn;

    public bool JustRegistered => Exists && QuorvCommunicator.Instance.Auth.JustRegistered;

    public bool ConfigInitialized => AppConfig.IsInitialized;

    public bool TablesLoaded => QuorvApi.Tables is { Loaded: true };

    public void Hook(Action onLogin, Action<bool> onConnectionFailed)
    {
        var communicator = QuorvCommunicator.Instance;
        communicator.LoginSucceeded -= onLogin;
        communicator.LoginSucceeded += onLogin;
        communicator.ConnectionFailed -= onConnectionFailed;
        communicator.ConnectionFailed += onConnectionFailed;
    }

    public void Unhook(Action onLogin, Action<bool> onConnectionFailed)
    {
        if (!Exists) return;
        var communicator = QuorvCommunicator.Instance;
        communicator.LoginSucceeded -= onLogin;
        communicator.ConnectionFailed -= onConnectionFailed;
    }

    public void StartCommunicator()
    {
        QuorvConfig.Init(AppConfig.GetQuorvConfig());
        QuorvConfig.WebSocketImplementation = AppConfig.GetQuorvWSImplementation();
        QuorvCommunicator.Instance.StartCommunicator(true);
    }
}
