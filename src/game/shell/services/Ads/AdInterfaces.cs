namespace Korvel.Framework;

/// <summary>Told of each pause (true) and resume (false) of the app.</summary>
public interface IOnApplicationPauseListener
{
    void OnApplicationPause(bool paused);
}

/// <summary>An ad service with its rewarded ad.</summary>
public interface IAdService : IOnApplicationPauseListener
{
    IRewardedAd? Rewarded { get; }
}

/// <summary>A rewarded video ad.</summary>
public interface IRewardedAd
{
    void Init();

    bool CheckReady();

    /// <summary>Shows the ad; false when none was ready.</summary>
    bool Show(string? reward);
}

/// <summary>An interstitial ad (the game never enables one).</summary>
public interface IInterstitialAd : IOnApplicationPauseListener
{
    bool TriggerOnAppUnpaused { set; }

    void Init();
}

/// <summary>A banner ad (the game never enables one).</summary>
public interface IBannerAd
{
    void Init();
}

/// <summary>Where the ad service reports revenue and ad results.</summary>
public interface IAdAnalyticsTracker
{
    void TrackAdRevenue(string adPlatform, AdRevenueInfo info);

    void TrackInterstitialAdShown();

    void TrackRewardedAdShown(int count);

    void TrackRewardedAdCancelled();
}

/// <summary>The format of an ad.</summary>
public enum AdFormat
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}

/// <summary>The revenue of one impression.</summary>
public readonly record struct AdRevenueInfo(AdFormat AdFormat, string AdUnitIdentifier, string NetworkName, string Placement, double Revenue, string CountryCode);

/// <summary>A rewarded ad ended: with the reward granted (<see cref="Success"/>) or without.</summary>
public readonly record struct RewardedAdResultEvent(string Reward, bool Success) : IEvent;

/// <summary>A rewarded ad was asked for while none was ready.</summary>
public readonly record struct RewardedAdNotAvailableEvent : IEvent;
