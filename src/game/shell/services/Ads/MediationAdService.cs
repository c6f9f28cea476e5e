using Korvel.Utils;
using Platform.Ads;

namespace Korvel.Framework;

/// <summary>The ad service over the mediation SDK; it starts the SDK once the tracking-consent gate is passed.</summary>
public class MediationAdService : IAdService
{
    private static readonly TimeSpan ConsentPoll = TimeSpan.FromMilliseconds(500);

    private readonly IMediationSdk _sdk;
    private readonly IAdAnalyticsTracker? _analyticsTracker;
    private readonly TimeProvider _time;
    private readonly Action<Action> _post;

    /// <summary>
    /// Builds the enabled ads and starts the SDK with <paramref name="appKey"/>. Only the rewarded ad
    /// exists on this platform; <paramref name="makeRewarded"/> builds it from the interstitial (none) and the tracker.
    /// </summary>
    public MediationAdService(string appKey, IMediationSdk sdk, IAdAnalyticsTracker? analyticsTracker, bool rewarded,
        Func<IInterstitialAd?, IAdAnalyticsTracker?, IRewardedAd> makeRewarded, TimeProvider time, Action<Action> post)
    {
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _analyticsTracker = analyticsTracker;
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _post = post ?? throw new ArgumentNullException(nameof(post));
        if (rewarded) Rewarded = makeRewarded(Interstitial, analyticsTracker);
        StartWhenConsented(appKey);
    }

    public virtual IRewardedAd? Rewarded { get; }

    public virtual void OnApplicationPause(bool paused) => _sdk.OnApplicationPause(paused);

    /// <summary>Never built on this platform.</summary>
    public virtual IInterstitialAd? Interstitial => null;

    /// <summary>Never built on this platform.</summary>
    public virtual IBannerAd? Banner => null;

    /// <summary>The format named by an ad unit, or null for a name that names none.</summary>
    public static AdFormat? FormatOfAdUnit(string? adUnit)
    {
        var name = (adUnit ?? "").ToLowerInvariant();
        if (name.Contains("rewarded", StringComparison.Ordinal)) return AdFormat.Rewarded;
        if (name.Contains("interstitial", StringComparison.Ordinal)) return AdFormat.Interstitial;
        if (name.Contains("banner", StringComparison.Ordinal)) return AdFormat.Banner;
        return null;
    }

    private void StartWhenConsented(string appKey)
    {
        if (!ATTInitializer.Ready)
        {
            ITimer? timer = null;
            timer = _time.CreateTimer(_ => _post(() =>
            {
                timer?.Dispose();
                StartWhenConsented(appKey);
            }), null, ConsentPoll, Timeout.InfiniteTimeSpan);
            return;
        }
        _sdk.InitializationCompleted += OnSdkInitialized;
        _sdk.Init(appKey);
        _sdk.ImpressionDataReady += OnImpressionData;
    }

    private void OnSdkInitialized()
    {
        _sdk.SetConsent(true);
        _sdk.SetNetworkStateTracking(true);
        Interstitial?.Init();
        Rewarded?.Init();
        Banner?.Init();
    }

    private void OnImpressionData(ImpressionData impression)
    {
        if (impression.Revenue is not double revenue || revenue == 0) return;
        if (FormatOfAdUnit(impression.AdUnit) is not AdFormat format)
        {
            ShellLog.Error("[MediationAdService] unknown ad unit: " + impression.AdUnit);
            return;
        }
        _analyticsTracker?.TrackAdRevenue(_sdk.Name, new AdRevenueInfo(format, impression.InstanceName, impression.AdNetwork,
            impression.Placement, revenue, impression.Country));
    }
}
