using Platform.Engine;
using Platform.Logging;

namespace Platform.Ads;

/// <summary>One impression as the mediation SDK reports it; <see cref="Revenue"/> is null when the network gave none.</summary>
public sealed record ImpressionData(string AdUnit, string InstanceName, string AdNetwork, string Placement, double? Revenue, string Country);

/// <summary>
/// The rewarded-video part of an ad mediation SDK, as the game's ad service sees it. Every event is
/// raised on the main thread.
/// </summary>
public interface IMediationSdk
{
    /// <summary>The SDK's name as analytics reports it.</summary>
    string Name { get; }

    event Action? InitializationCompleted;
    event Action<ImpressionData>? ImpressionDataReady;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action<string>? RewardedVideoRewarded;
    event Action? RewardedVideoClicked;
    event Action<string>? RewardedVideoShowFailed;

    /// <summary>Whether an advert of this SDK is on screen now.</summary>
    bool IsShowingAd { get; }

    void Init(string appKey);
    void SetConsent(bool consent);
    void SetNetworkStateTracking(bool on);
    void LoadRewardedVideo();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo(string? placement);
    void OnApplicationPause(bool paused);
}

/// <summary>
/// The desktop's stand-in for an ad mediation SDK. It has one house advert that is always in stock
/// (unless <see cref="Fill"/> is off): a full-window panel drawn with the UI toolkit, counting down in
/// real time, granting the reward when the count reaches zero and closing on its close button.
/// Loads and the SDK start finish on the next frame, as a real SDK answers later than the call.
/// </summary>
public sealed class MediationSdk : IMediationSdk
{
    /// <summary>The countdown of the house advert, in real seconds, unless a test sets another.</summary>
    public const float DefaultCountdownSeconds = 5f;

    private readonly World _world;
    private bool _initialised;
    private bool _available;
    private bool _loading;
    private RewardedAdvertView? _view;

    /// <summary>Makes the SDK for <paramref name="world"/>, where its advert is shown.</summary>
    public MediationSdk(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    public string Name => "Mediation";

    /// <summary>Whether loads find an advert; off simulates an empty ad inventory.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>How long the advert counts down before it grants the reward.</summary>
    public float CountdownSeconds { get; set; } = DefaultCountdownSeconds;

    public bool IsShowingAd => _view.Exists();

    /// <summary>The advert on screen, or null.</summary>
    public RewardedAdvertView? View => _view.Exists() ? _view : null;

    public event Action? InitializationCompleted;
    public event Action<ImpressionData>? ImpressionDataReady;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<string>? RewardedVideoRewarded;
    public event Action? RewardedVideoClicked;
    public event Action<string>? RewardedVideoShowFailed;

    public void Init(string appKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        EngineLog.Info("[MediationSdk] init");
        _world.Context.Post(_ =>
        {
            _initialised = true;
            InitializationCompleted?.Invoke();
        }, null);
    }

    public void SetConsent(bool consent) { }

    public void SetNetworkStateTracking(bool on) { }

    public void LoadRewardedVideo()
    {
        if (_loading) return;
        _loading = true;
        _world.Context.Post(_ =>
        {
            _loading = false;
            bool filled = _initialised && Fill;
            if (filled == _available && filled) return;
            _available = filled;
            RewardedVideoAvailabilityChanged?.Invoke(filled);
        }, null);
    }

    public bool IsRewardedVideoAvailable() => _initialised && _available && !IsShowingAd;

    public void ShowRewardedVideo(string? placement)
    {
        if (!IsRewardedVideoAvailable())
        {
            RewardedVideoShowFailed?.Invoke("no advert loaded");
            return;
        }
        _available = false;
        var node = RewardedAdvertView.Build(CountdownSeconds, out var view);
        view.Rewarded = () =>
        {
            RewardedVideoRewarded?.Invoke(placement ?? "");
            ImpressionDataReady?.Invoke(new ImpressionData("Rewarded Video", "house", "House", placement ?? "DefaultRewardedVideo", 0.01, "ZZ"));
        };
        view.Closed = () => RewardedVideoClosed?.Invoke();
        view.Clicked = () => RewardedVideoClicked?.Invoke();
        _view = view;
        _world.Scenes.Persistent.Add(node);
        RewardedVideoOpened?.Invoke();
    }

    public void OnApplicationPause(bool paused) { }
}
