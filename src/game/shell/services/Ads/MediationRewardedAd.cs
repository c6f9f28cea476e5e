using Korvel.Utils;
using Platform.Ads;
using Platform.Engine;

namespace Korvel.Framework;

/// <summary>The rewarded ad over the mediation SDK: shows, reports the result on the event bus, reloads.</summary>
public class MediationRewardedAd : IRewardedAd
{
    /// <summary>The setting that counts the rewarded ads watched on this device.</summary>
    public const string RewardAdCountKey = "rewardAdCount";

    private readonly IMediationSdk _sdk;
    private readonly IInterstitialAd? _interstitialAd;
    private readonly IAdAnalyticsTracker? _analyticsTracker;
    private readonly SettingsStore _settings;
    private readonly Action<float> _setTimeScale;
    private readonly TimeProvider _time;
    private readonly Action<Action> _post;
    private readonly List<ITimer> _retryTimers = [];
    private string? _reward;
    private bool _success;
    private bool _opened;
    private int _rewardedRetryAttempt;
    private int _rewardedAdsCount;

    /// <summary>
    /// Makes the ad over <paramref name="sdk"/>. <paramref name="setTimeScale"/> sets the engine's time
    /// scale; <paramref name="post"/> runs a retry on the main thread when its delay on <paramref name="time"/> is over.
    /// </summary>
    public MediationRewardedAd(IMediationSdk sdk, IInterstitialAd? interstitialAd, IAdAnalyticsTracker? analyticsTracker,
        SettingsStore settings, Action<float> setTimeScale, TimeProvider time, Action<Action> post)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _interstitialAd = interstitialAd;
        _analyticsTracker = analyticsTracker;
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _setTimeScale = setTimeScale ?? throw new ArgumentNullException(nameof(setTimeScale));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _post = post ?? throw new ArgumentNullException(nameof(post));
        _rewardedAdsCount = settings.GetInt(RewardAdCountKey, 0);
        sdk.RewardedVideoAvailabilityChanged += OnAvailabilityChanged;
        sdk.RewardedVideoOpened += OnAdDisplayed;
        sdk.RewardedVideoClosed += OnAdHidden;
        sdk.RewardedVideoRewarded += _ => OnAdReceivedReward();
        sdk.RewardedVideoClicked += () => ShellLog.Info("[RewardedAd] OnAdClickedEvent");
        sdk.RewardedVideoShowFailed += OnAdFailedToDisplay;
    }

    /// <summary>Whether an ad of this object is on screen.</summary>
    public bool IsBeingShown { get; private set; }

    /// <summary>The delay of the reload after the n-th unavailable report in a row (from 0): 2^(n+1) s, capped at the largest 32-bit count of milliseconds.</summary>
    public static int RetryDelayMilliseconds(int attempt)
    {
        if (attempt < 0) attempt = 0;
        if (attempt >= 30) return int.MaxValue;
        long ms = (1L << (attempt + 1)) * 1000L;
        return ms > int.MaxValue ? int.MaxValue : (int)ms;
    }

    public virtual void Init() => Load();

    public virtual bool CheckReady() => _sdk.IsRewardedVideoAvailable();

    public virtual bool Show(string? reward)
    {
        ShellLog.Info("[RewardedAd] Show");
        if (!CheckReady())
        {
            ShellLog.Info("[RewardedAd] is NOT READY");
            EventDispatcher.Dispatch(new RewardedAdNotAvailableEvent());
            Load();
            return false;
        }
        IsBeingShown = true;
        _success = false;
        _opened = false;
        ShellLog.Info("[RewardedAd] is READY");
        if (_interstitialAd != null) _interstitialAd.TriggerOnAppUnpaused = false;
        _reward = reward;
        _sdk.ShowRewardedVideo(reward);
        return true;
    }

    public virtual void Load()
    {
        ShellLog.Info("[RewardedAd] LoadRewardedAd");
        _sdk.LoadRewardedVideo();
    }

    /// <summary>
    /// Called once per frame: an advert that left the screen without reporting its close (its window
    /// torn down, the SDK lost it) is closed here, so scaled time does not stay stopped and the caller
    /// still hears its result.
    /// </summary>
    public void CheckClosedWithoutReport()
    {
        if (IsBeingShown && _opened && !_sdk.IsShowingAd)
        {
            ShellLog.Warning("[RewardedAd] the advert left the screen without reporting its close");
            OnAdHidden();
        }
    }

    private void OnAdDisplayed()
    {
        IsBeingShown = true;
        _opened = true;
        _setTimeScale(0f);
        ShellLog.Info("[RewardedAd] OnAdDisplayedEvent");
    }

    private void OnAdReceivedReward()
    {
        ShellLog.Info("[RewardedAd] OnAdReceivedRewardEvent + " + _reward);
        _success = true;
        EventDispatcher.Dispatch(new RewardedAdResultEvent(_reward ?? "", true));
    }

    private void OnAdHidden()
    {
        ShellLog.Info("[RewardedAd] OnAdHiddenEvent");
        if (!IsBeingShown) return; // a close already handled (reported late after the frame check)
        IsBeingShown = false;
        _opened = false;
        _setTimeScale(1f);
        if (_success)
        {
            _rewardedAdsCount++;
            _settings.SetInt(RewardAdCountKey, _rewardedAdsCount);
            _analyticsTracker?.TrackRewardedAdShown(_rewardedAdsCount);
        }
        else
        {
            EventDispatcher.Dispatch(new RewardedAdResultEvent(_reward ?? "", false));
            _analyticsTracker?.TrackRewardedAdCancelled();
        }
        _success = false;
        Load();
    }

    private void OnAdFailedToDisplay(string error)
    {
        // The line is kept character for character as the log readers know it; the SDK's error goes on the next.
        ShellLog.Info("[RewardedAd] OnAdFailedToDisplayEvent: {error}");
        ShellLog.Info("[RewardedAd] " + error);
        IsBeingShown = false;
        _opened = false;
        _setTimeScale(1f);
        EventDispatcher.Dispatch(new RewardedAdResultEvent(_reward ?? "", false));
        Load();
    }

    private void OnAvailabilityChanged(bool available)
    {
        if (available)
        {
            ShellLog.Info("OnRewardedVideoAvailabilityChanged available");
            _rewardedRetryAttempt = 0;
            return;
        }
        ShellLog.Info("OnRewardedVideoUnavailable");
        int n = _rewardedRetryAttempt;
        if (_rewardedRetryAttempt < int.MaxValue) _rewardedRetryAttempt++;
        ITimer? timer = null;
        timer = _time.CreateTimer(_ => _post(() =>
        {
            lock (_retryTimers) _retryTimers.Remove(timer!);
            timer?.Dispose();
            Load();
        }), null, TimeSpan.FromMilliseconds(RetryDelayMilliseconds(n)), Timeout.InfiniteTimeSpan);
        lock (_retryTimers) _retryTimers.Add(timer);
    }
}
