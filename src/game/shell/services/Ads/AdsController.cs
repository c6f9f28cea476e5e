using System.Collections;
using Korvel.Framework;
using Korvel.Utils;
using Platform.Ads;
using Platform.Engine;
using Platform.Time;

/// <summary>
/// The game's one door to rewarded ads: screens call <see cref="ShowRewardedVideo"/> and hear once
/// whether the player earned the reward. Lives on a persistent object; all state is static.
/// </summary>
public sealed class AdsController : Component
{
    /// <summary>The mediation SDK's app key.</summary>
    public const string APP_KEY = "1a2b3c4d";

    /// <summary>The app key the SDK starts with: <see cref="APP_KEY"/> unless configuration gives another.</summary>
    public static string AppKey { get; set; } = APP_KEY;

    private static AdsController? mInstance;

    private static IAdService? _adService;
    private static Action<bool>? _resultCallback;
    private static MediationRewardedAd? _rewarded;

    /// <summary>
    /// Finds the analytics hub, or null while it does not exist yet; the ad service starts in the
    /// first frame it is found. Tests may point it elsewhere.
    /// </summary>
    public static Func<IAdAnalyticsTracker?> FindAnalyticsHub { get; set; } = () => AnalyticsHub.Instance;

    /// <summary>
    /// Shows a message window with a title and a text over whatever dialogs are held back (the queued
    /// dialogs' show-once flag, then the message window). Until the dialogs exist it only logs.
    /// </summary>
    public static Action<string, string> ShowForcedMessage { get; set; } = (_, text) => ShellLog.Warning("[AdsController] " + text);

    /// <summary>Makes the mediation SDK for a world; the stand-in unless a test gives another.</summary>
    public static Func<World, IMediationSdk> SdkFactory { get; set; } = world => new MediationSdk(world);

    /// <summary>The ad service, or null until start-up has run.</summary>
    public static IAdService? AdService => _adService;

    /// <summary>Whether a rewarded ad can be shown now.</summary>
    public static bool RewardedVideoIsReady => _adService?.Rewarded?.CheckReady() ?? false;

    /// <summary>
    /// Shows a rewarded ad and calls <paramref name="callback"/> exactly once with whether the reward
    /// was earned; with no ad ready it answers false at once and tells the player.
    /// </summary>
    public static void ShowRewardedVideo(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (RewardedVideoIsReady)
        {
            // Only one ad runs at a time; a caller whose request is replaced must still hear an answer.
            var replaced = _resultCallback;
            _resultCallback = callback;
            replaced?.Invoke(false);
            if (!_adService!.Rewarded!.Show(null) && _resultCallback == callback)
            {
                _resultCallback = null;
                callback(false);
            }
            return;
        }
        callback(false);
        ShowForcedMessage("", LocaleManager.GetString("REWARDED_VIDEO_NOT_READY"));
    }

    /// <summary>Forgets the ad service and any kept callback; for tests and a fresh start.</summary>
    internal static void ResetForTests()
    {
        mInstance = null;
        _adService = null;
        _resultCallback = null;
        _rewarded = null;
    }

    // All state is static, so a second controller would only start the service twice.
    protected override void OnCreate() => Persistent.Claim(this, ref mInstance);

    protected override void OnDestroy() => Persistent.Release(this, ref mInstance);

    protected override void Start() => StartRoutine(StartWhenHubExists());

    protected override void Update() => _rewarded?.CheckClosedWithoutReport();

    protected override void OnPause(bool paused) => _adService?.OnApplicationPause(paused);

    private IEnumerator StartWhenHubExists()
    {
        IAdAnalyticsTracker? hub;
        while ((hub = FindAnalyticsHub()) == null)
            yield return null;
        if (_adService != null) yield break;
        var world = World;
        var sdk = SdkFactory(world);
        Action<Action> post = action => world.Context.Post(_ => action(), null);
        _adService = new MediationAdService(AppKey, sdk, hub, rewarded: true,
            (interstitial, tracker) => _rewarded = new MediationRewardedAd(sdk, interstitial, tracker, world.Settings,
                scale => world.Time.TimeScale = scale, Clock.Provider, post),
            Clock.Provider, post);
        EventDispatcher.AddListener<RewardedAdResultEvent>(OnRewardedAdResult);
    }

    private static void OnRewardedAdResult(RewardedAdResultEvent e)
    {
        var callback = _resultCallback;
        if (callback == null) return;
        _resultCallback = null;
        callback(e.Success);
    }
}
