/*
 * Records each ad tracking call as a short line of text in one list, so a test can check what was
 * called and in what order, and keeps the revenue details in a second list.
 */
using Korvel.Framework;

namespace Game.Tests.Services;

internal sealed class RecordingAdTracker : IAdAnalyticsTracker
{
    public List<string> Calls { get; } = [];
    public List<AdRevenueInfo> Revenue { get; } = [];

    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info) { Calls.Add("revenue " + adPlatform); Revenue.Add(info); }
    public void TrackInterstitialAdShown() => Calls.Add("interstitial");
    public void TrackRewardedAdShown(int count) => Calls.Add("shown " + count);
    public void TrackRewardedAdCancelled() => Calls.Add("cancelled");
}
