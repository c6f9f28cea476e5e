/*
 * Stands in for an ad mediation SDK: calls from the code under test are counted, answered from a
 * settable property or ignored, while the extra public methods let a test raise the SDK's events
 * by hand. A load or show only raises a counter, so the test must itself call the opening, reward
 * and closing methods in the order it wants to play out.
 */
using Platform.Ads;

namespace Game.Tests.Services;

/// <summary>An SDK that does only what the test tells it, and counts what it was asked.</summary>
internal sealed class FakeMediationSdk : IMediationSdk
{
    public string Name => "Fake";
    public bool Available { get; set; } = true;
    public bool IsShowingAd { get; set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }

    public event Action? InitializationCompleted;
    public event Action<ImpressionData>? ImpressionDataReady;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<string>? RewardedVideoRewarded;
    public event Action? RewardedVideoClicked;
    public event Action<string>? RewardedVideoShowFailed;

    /// <summary>
    /// Completes inside the call, so a handler subscribed after Init misses this signal.
    /// </summary>
    public void Init(string appKey) => InitializationCompleted?.Invoke();
    public void SetConsent(bool consent) { }
    public void SetNetworkStateTracking(bool on) { }
    public void LoadRewardedVideo() => Loads++;
    public bool IsRewardedVideoAvailable() => Available;
    public void ShowRewardedVideo(string? placement) => Shows++;
    public void OnApplicationPause(bool paused) { }

    /// <summary>
    /// The flag changes before the event, as in Close, so a handler that reads IsShowingAd sees the
    /// new state.
    /// </summary>
    public void Open() { IsShowingAd = true; RewardedVideoOpened?.Invoke(); }
    public void Reward() => RewardedVideoRewarded?.Invoke("");
    public void Close() { IsShowingAd = false; RewardedVideoClosed?.Invoke(); }
    public void Fail(string error) => RewardedVideoShowFailed?.Invoke(error);
    public void Click() => RewardedVideoClicked?.Invoke();
    public void Availability(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);
    public void Impression(ImpressionData data) => ImpressionDataReady?.Invoke(data);
}
