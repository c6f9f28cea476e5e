using System.Collections;
using System.Globalization;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Device;
using Platform.Engine;
using Platform.Logging;
using Platform.Net;
using Platform.Store;

namespace Korvel;

/// <summary>
/// The boot scene's controller. It runs the start-up sequence: frame pacing, the remote configuration,
/// the asset catalogue, the built-in strings of the player's locale, the tracking-consent gate, the
/// remote kill switch, the client library's configuration, and the first-session decision that leads to
/// the login scene or to the first-start race.
/// </summary>
public sealed class InitScene : Component
{
    public const string EventRemoteConfigFetchFinished = "RemoteConfig Fetch Finished";
    public const string EventFailedToLoadStrings = "Failed to load built-in strings";

    private static InitScene? mInstance;

    private LoadingShutter? mShutter;
    private bool mLoadingLoginScene;
    private bool mDuplicate;

    /// <summary>The boot controller in use, or null.</summary>
    public static InitScene? Instance => mInstance;

    /// <summary>The two-letter code of the system language; tests give their own.</summary>
    public static Func<string> SystemLanguage { get; set; } = LocaleChoice.SystemLanguage;

    /// <summary>Shown when the remote kill switch is on and no update took place.</summary>
    public Node? AppUpdateNeededWindow { get; set; }

    /// <summary>The scene's no-connection object; the sequence does not use it.</summary>
    public Node? NoConnectionWindow { get; set; }

    /// <summary>The frame-rate counter overlay, switched on in debug; none in this build's scene.</summary>
    public Node? FrameRateCounter { get; set; }

    /// <summary>Whether a load of the login scene is under way.</summary>
    public bool LoadingLoginScene => mLoadingLoginScene;

    protected override void OnCreate()
    {
        if (mInstance != null && mInstance != this && mInstance.IsAlive)
        {
            mDuplicate = true;
            Destroy();
            return;
        }
        mInstance = this;
        DisplayPolicy.Set(vSync: true, targetFrameRate: 60, neverSleep: true);
        EngineLog.LogLineStackTraces = false;
    }

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    protected override void Start()
    {
        if (mDuplicate) return;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (!mShutter.Exists()) mShutter = LoadingShutter.Instance;
        // The built-in strings ship beside the program; a host that named no folder gets that one.
        Assets.TextRoot ??= AppEnvironment.StreamingAssetsPath;
        ConnectShellHooks();
        // The desktop shows no consent prompt: the gate opens as soon as it exists.
        if (!ATTInitializer.Ready) _ = new ATTInitializer();

        ShellLog.Info("[InitScene] Loading config");
        AppConfig.Init();
        StartRoutine(CheckReachabilityEarly());
        StartRoutine(WaitForRemoteConfigFetchStats());
        StartRoutine(StartUp());
    }

    // The check costs a round trip; started with the configuration at hand, it is usually done by the time
    // the login needs it. A server of this run that is still starting is the one the client will use, so the
    // check waits for its address rather than probing the built-in one to no purpose. The configuration the
    // fetch settles on is given again later and only an address that differs starts the check over.
    private static IEnumerator CheckReachabilityEarly()
    {
        while (AppConfig.ServerOverridePending) yield return null;
        StartEarlyReachabilityCheck();
    }

    private static void StartEarlyReachabilityCheck()
    {
        List<string> addresses;
        try
        {
            addresses = TablesConfig.ReadTablesUrls(AppConfig.GetQuorvConfig());
        }
        catch (ArgumentException)
        {
            return;
        }
        if (addresses.Count > 0) InternetVerifier.SetServerAddresses(addresses);
    }

    private IEnumerator StartUp()
    {
        ShellLog.Info("[InitScene] Initializing the asset catalogue");
        // The engine keeps its assets by key with nothing to download: the catalogue is complete as soon as
        // it is started, so there is nothing to wait a frame for.
        ShellLog.Info("[InitScene] Asset catalogue initialized");
        SpriteAtlasResolver.CatalogueInitialized = true;
        yield return InitLocale();
    }

    /// <summary>Chooses the locale, loads its built-in strings, and goes on to the consent gate; on failure shows the no-connection panel.</summary>
    public IEnumerator InitLocale()
    {
        // A stored locale the game does not ship would fail to load on every start with no way out, so it
        // goes the way of an empty one: the system language's, stored.
        var choice = LocaleChoice.Choose(Settings.GetString(Prefs.Locale, ""), SystemLanguage());
        var code = choice.Code;
        if (choice.MustStore)
        {
            Settings.SetString(Prefs.Locale, code);
            SaveSettings();
        }
        ShellLog.Info("[InitScene] Selected locale = " + code);

        var request = Assets.LoadAsync<TextAsset>(LocaleManager.StringsAssetPrefix + code);
        yield return request;
        ShellLog.Info("[InitScene] Built-in strings loading operation complete");
        if (request.Asset is { } strings && TrySetLocaleData(strings.Text, code))
        {
            if (mShutter.Exists())
            {
                mShutter!.PlayClose(null);
                mShutter.RefreshLoadingPhrases();
            }
            yield return WaitForATTReady();
            yield break;
        }

        ShellLog.Error("[InitScene] Failed to load built-in strings");
        AnalyticsHub.TrackEvent(EventFailedToLoadStrings);
        if (mShutter.Exists())
        {
            mShutter!.PlayClose(null);
            mShutter.ShowNoConnection();
        }
    }

    /// <summary>The locale of a system language: German, Italian, Portuguese, Russian and Spanish have their own, any other gets English.</summary>
    public static string LocaleForLanguage(string? language) => LocaleChoice.Choose(null, language).Code;

    /// <summary>Starts <see cref="WaitForATTReady"/>; nothing calls it.</summary>
    public void CheckATT() => StartRoutine(WaitForATTReady());

    /// <summary>Waits for the tracking-consent gate, lets the remote configuration stop waiting for its fetch, then waits for the configuration.</summary>
    public IEnumerator WaitForATTReady()
    {
        while (!ATTInitializer.Ready) yield return null;
        ShellLog.Info("[InitScene] ATTInit.Ready");
        RemoteConfigManager.StopFetching(null);
        yield return WaitForAppConfigInitialized();
    }

    /// <summary>Waits for the configuration (and this run's server, when it is still starting), then applies the kill switch or configures the client library and decides the first session.</summary>
    public IEnumerator WaitForAppConfigInitialized()
    {
        while (!AppConfig.IsInitialized || AppConfig.ServerOverridePending) yield return null;
        ShellLog.Info("[InitScene] AppConfig.IsInitialized");
        if (AppConfig.GetDisabled())
        {
            ShellLog.Info("[InitScene] Version is disabled - force update");
            yield return ForceUpdate();
            yield break;
        }

        QuorvConfig.Init(AppConfig.GetQuorvConfig());
        InternetVerifier.SetServerAddresses(TablesConfig.TablesUrls);
        if (AppConfig.IsDebug)
        {
            if (FrameRateCounter.Exists()) FrameRateCounter!.SetActive(true);
            EngineLog.LogLineStackTraces = true;
        }
        CheckFirstSession();
    }

    private IEnumerator ForceUpdate()
    {
        bool updated = false;
        if (AppEnvironment.PlatformName == "Android")
        {
            var store = InAppUpdate.Default;
            var info = store.RequestUpdateInfoAsync();
            yield return info;
            if (info.IsCompletedSuccessfully && info.Result is { Succeeded: true, UpdateAvailable: true })
            {
                var flow = store.StartImmediateUpdateAsync();
                yield return flow;
                updated = true;
            }
        }
        if (!updated && AppUpdateNeededWindow.Exists()) AppUpdateNeededWindow!.SetActive(true);
    }

    /// <summary>Sends the analytics event of the remote configuration's fetch statistics once they exist.</summary>
    public IEnumerator WaitForRemoteConfigFetchStats()
    {
        while (RemoteConfigManager.FetchStats == null) yield return null;
        // A copy: the event adds its common properties to the map it is given.
        AnalyticsHub.TrackEvent(EventRemoteConfigFetchFinished, new QuorvObject(RemoteConfigManager.FetchStats));
    }

    /// <summary>The login scene when the policy was approved or a login is stored, else the first-start race.</summary>
    public void CheckFirstSession()
    {
        bool policyApproved = Settings.GetInt(Prefs.PolicyApproved, 0) != 0;
        if (BootScenes.IsFirstSession(policyApproved, Settings.GetString(QuorvPrefs.LOGIN_USER_ID, "")))
            LoadFirstSessionScene();
        else
            LoadLoginScene();
    }

    private void LoadLoginScene()
    {
        if (mLoadingLoginScene) return;
        mLoadingLoginScene = true;
        ShellLog.Info("[InitScene] LoadLoginScene");
        if (mShutter.Exists()) mShutter!.PlayClose(null);
        Settings.SetInt(Prefs.PolicyApproved, 1);
        if (NotificationsController.Initialized) NotificationsController.Push?.ProvidePrivacyConsent(true);
        RemoteConfigManager.UpdateByMessageEnabled = true;
        StartRoutine(LoadLoginSceneRoutine());
    }

    private IEnumerator LoadLoginSceneRoutine()
    {
        while (InternetVerifier.GetStatus() == NetStatus.PendingVerification) yield return null;
        if (InternetVerifier.GetStatus() == NetStatus.NetVerified)
        {
            ShellLog.Info("[InitScene] LoadLoginScene - internet connection verified");
            BootScenes.LoadBehindCurtain(World, BootScenes.Login);
            yield break;
        }
        ShellLog.Warning("[InitScene] LoadLoginScene - no verified connection: " + InternetVerifier.GetStatus());
        if (mShutter.Exists()) mShutter!.ShowNoConnection();
        mLoadingLoginScene = false;
    }

    private void LoadFirstSessionScene()
    {
        ShellLog.Info("[InitScene] LoadFirstSessionScene");
        if (!Scenes.IsRegistered(BootScenes.TutorialRace))
        {
            // The first-start race is not in this build yet: a first-time player goes to the login instead.
            ShellLog.Warning("[InitScene] no \"" + BootScenes.TutorialRace + "\" scene in this build; loading the login scene");
            LoadLoginScene();
            return;
        }
        if (mShutter.Exists()) mShutter!.PlayClose(null);
        BootScenes.LoadBehindCurtain(World, BootScenes.TutorialRace);
    }

    /// <summary>The boot scene's restart button: loads "Restart".</summary>
    public void OnRestartButtonClick()
    {
        ShellLog.Info("[InitScene] OnRestartButtonClick");
        BootScenes.LoadBehindCurtain(World, BootScenes.Restart);
    }

    private static bool TrySetLocaleData(string text, string code)
    {
        try
        {
            LocaleManager.SetLocaleData(text, code);
            return true;
        }
        catch (InvalidDataException e)
        {
            ShellLog.Error("[InitScene] Rejected built-in strings of '" + code + "': " + e.Message);
            return false;
        }
    }

    private void SaveSettings()
    {
        try
        {
            Settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellLog.Warning("[InitScene] could not save the settings: " + e.Message);
        }
    }

    // Start-up points the shell's lookups at this engine: text assets for the strings, the stored locale
    // for transliteration.
    private static void ConnectShellHooks()
    {
        GameServices.Connect();
        LocaleManager.TextAssetLoader ??= async key =>
        {
            var world = World.Current;
            if (world == null) return null;
            var asset = await world.Assets.LoadAsync<TextAsset>(key);
            return asset?.Text;
        };
        Translit.StoredLocale ??= () => World.Current?.Settings.GetString(Prefs.Locale, "");
    }
}
