/*
 * Tests rewarded adverts from the player's request down to the reload timer. AdsController holds
 * static hooks for the SDK, the analytics and the message box, and the tests replace them before
 * adding the controller to the persistent scene. One set of tests runs MediationSdk with its
 * advert view, the other uses a fake whose open, reward, close and failure are fired by hand. In
 * both, each request must be answered exactly once and the time scale must return to 1.
 * MediationRewardedAd and MediationAdService are then tested directly, with a clock moved by hand.
 */
using Game.Tests.Shell;
using Korvel.Framework;
using Microsoft.Extensions.Time.Testing;
using Platform.Ads;
using Platform.Engine;

namespace Game.Tests.Services;

[Collection(SharedStateCollection.Name)]
public sealed class AdsControllerTests : SharedStateTest
{
    /// <summary>
    /// Ten frames make a second, so a step count can be read as time.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    private readonly RecordingAdTracker _tracker = new();
    private readonly List<string> _messages = [];
    private readonly List<bool> _results = [];

    /// <summary>
    /// The static state is reset before the hooks are set, so nothing from an earlier test is left
    /// when the controller starts.
    /// </summary>
    public AdsControllerTests()
    {
        _ = new ATTInitializer();
        AdsController.ResetForTests();
        AdsController.FindAnalyticsHub = () => _tracker;
        AdsController.ShowForcedMessage = (title, text) => _messages.Add(title + "|" + text);
    }

    /// <summary>
    /// The hooks are static and hold this test's tracker and SDK, so they are put back before the
    /// host goes.
    /// </summary>
    protected override void CleanUp()
    {
        AdsController.ResetForTests();
        AdsController.FindAnalyticsHub = () => null;
        AdsController.SdkFactory = world => new MediationSdk(world);
        _host.Dispose();
    }

    /// <summary>
    /// The factory has to be replaced before the node is added, because the controller makes its
    /// SDK through it. Returns once an advert is ready to show.
    /// </summary>
    private MediationSdk StartWithStandIn(float countdown = 1f)
    {
        MediationSdk? sdk = null;
        AdsController.SdkFactory = world => sdk = new MediationSdk(world) { CountdownSeconds = countdown };
        _host.World.Scenes.Persistent.Add(new Node("Ads") { new AdsController() });
        Assert.True(_host.RunUntil(() => AdsController.RewardedVideoIsReady, 20));
        return sdk!;
    }

    /// <summary>
    /// Waits for the ad service and not for a ready advert; after that the test fires the SDK's
    /// events itself.
    /// </summary>
    private FakeMediationSdk StartWithFake()
    {
        var sdk = new FakeMediationSdk();
        AdsController.SdkFactory = _ => sdk;
        _host.World.Scenes.Persistent.Add(new Node("Ads") { new AdsController() });
        Assert.True(_host.RunUntil(() => AdsController.AdService != null, 5));
        return sdk;
    }

    [Fact]
    public void Asking_before_the_ad_service_exists_answers_false_at_once_and_tells_the_player()
    {
        // No controller has been added here, so the static call must answer by itself and not
        // leave the caller waiting.
        AdsController.ShowRewardedVideo(_results.Add);
        Assert.Equal([false], _results);
        Assert.Equal(["|REWARDED_VIDEO_NOT_READY"], _messages);
    }

    [Fact]
    public void A_watched_advert_pays_once_stores_the_count_and_restores_time()
    {
        var sdk = StartWithStandIn(countdown: 1f);
        AdsController.ShowRewardedVideo(_results.Add);
        Assert.NotNull(sdk.View);
        // The game stands still while the advert is up.
        Assert.Equal(0f, _host.World.Time.TimeScale);

        _host.RunSeconds(1.5);                         // the countdown runs on real time
        Assert.Equal([true], _results);                // paid while the advert is still up
        Assert.True(sdk.View!.RewardGranted);
        sdk.View.Close();
        _host.Step(2);

        // Closing after the reward must not answer a second time.
        Assert.Equal([true], _results);
        Assert.Equal(1f, _host.World.Time.TimeScale);
        Assert.Equal(1, _host.World.Settings.GetInt("rewardAdCount"));
        // Revenue reports go to the same list and are left out here; the 1 is the stored count of
        // adverts watched.
        Assert.Equal(["shown 1"], _tracker.Calls.Where(c => !c.StartsWith("revenue")));
        Assert.Contains(_tracker.Revenue, r => r.AdFormat == AdFormat.Rewarded);
        Assert.True(_host.RunUntil(() => AdsController.RewardedVideoIsReady, 5)); // reloaded for the next show
    }

    [Fact]
    public void Closing_before_the_reward_answers_false_once_and_reports_the_cancel()
    {
        // Three frames are 0.3 s of a 30 s countdown, so the close comes well before the reward.
        var sdk = StartWithStandIn(countdown: 30f);
        AdsController.ShowRewardedVideo(_results.Add);
        _host.Step(3);
        sdk.View!.Close();
        _host.Step(3);

        Assert.Equal([false], _results);
        Assert.Equal(["cancelled"], _tracker.Calls);
        Assert.Equal(0, _host.World.Settings.GetInt("rewardAdCount"));
        Assert.Equal(1f, _host.World.Time.TimeScale);
    }

    /// <summary>
    /// Without this, a view lost to a scene change would leave the caller unanswered and the game
    /// stopped at time scale 0.
    /// </summary>
    [Fact]
    public void An_advert_torn_down_without_reporting_its_close_still_answers_and_restores_time()
    {
        var sdk = StartWithStandIn(countdown: 30f);
        AdsController.ShowRewardedVideo(_results.Add);
        _host.Step(2);
        _host.World.Find(RewardedAdvertView.NodeName)!.Destroy();   // gone with no close event
        _host.Step(2);

        Assert.Equal([false], _results);
        Assert.Equal(1f, _host.World.Time.TimeScale);
        Assert.Null(sdk.View);
    }

    /// <summary>
    /// Just one request is kept at a time. The second call answers the first with false at once,
    /// while its own answer waits for the SDK.
    /// </summary>
    [Fact]
    public void A_request_that_replaces_a_kept_one_answers_the_old_caller_false()
    {
        var sdk = StartWithFake();
        var first = new List<bool>();
        AdsController.ShowRewardedVideo(first.Add);
        AdsController.ShowRewardedVideo(_results.Add);
        Assert.Equal([false], first);
        Assert.Empty(_results);

        // The reward goes to the newer caller alone, and the first gets no second answer.
        sdk.Open();
        sdk.Reward();
        sdk.Close();
        Assert.Equal([false], first);
        Assert.Equal([true], _results);
    }

    [Fact]
    public void A_show_that_fails_answers_false_once_and_reloads()
    {
        var sdk = StartWithFake();
        // Read after the start, so that the first load is not mistaken for the reload after the
        // failure.
        int loads = sdk.Loads;
        AdsController.ShowRewardedVideo(_results.Add);
        sdk.Fail("no fill");
        sdk.Close();   // a late close after the failure changes nothing

        Assert.Equal([false], _results);
        Assert.Equal(1f, _host.World.Time.TimeScale);
        Assert.True(sdk.Loads > loads);
        Assert.Contains(Log, l => l.Message == "[RewardedAd] OnAdFailedToDisplayEvent: {error}");
    }

    [Fact]
    public void A_show_with_no_ad_ready_answers_false_and_the_ready_check_sees_the_sdk()
    {
        var sdk = StartWithFake();
        // Readiness is asked of the SDK at each check, so an advert lost after the start counts at
        // once.
        sdk.Available = false;
        Assert.False(AdsController.RewardedVideoIsReady);
        AdsController.ShowRewardedVideo(_results.Add);
        Assert.Equal([false], _results);
        Assert.Single(_messages);
        // The request ends before the SDK is asked to show anything.
        Assert.Equal(0, sdk.Shows);
    }
}

[Collection(SharedStateCollection.Name)]
public sealed class MediationRewardedAdTests : SharedStateTest
{
    private readonly FakeMediationSdk _sdk = new();
    private readonly FakeTimeProvider _time = new();
    private readonly MediationRewardedAd _ad;

    /// <summary>
    /// Callbacks run inline and timers follow the fake clock, so moving the clock fires a due
    /// reload before Advance returns.
    /// </summary>
    public MediationRewardedAdTests() =>
        _ad = new MediationRewardedAd(_sdk, null, null, SettingsStore.InMemory(), _ => { }, _time, action => action());

    /// <summary>
    /// The delay is 2000 × 2^attempt. Attempt 20 gives 2097152000, which still fits an int; attempt
    /// 21 would give 4194304000, so it and later ones are held at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0, 2000)]
    [InlineData(1, 4000)]
    [InlineData(2, 8000)]
    [InlineData(10, 2048000)]
    [InlineData(20, 2097152000)]
    [InlineData(21, int.MaxValue)]
    [InlineData(1000, int.MaxValue)]
    public void Retry_delays_double_and_stop_at_the_largest_count(int attempt, int expected) =>
        Assert.Equal(expected, MediationRewardedAd.RetryDelayMilliseconds(attempt));

    [Fact]
    public void Unavailable_reports_reload_after_2_4_and_8_seconds_and_an_available_report_resets()
    {
        foreach (var seconds in new[] { 2, 4, 8 })
        {
            _sdk.Availability(false);
            // Counted after the report, so that the difference is the timer's work alone: nothing
            // one millisecond early, then exactly one load.
            int loads = _sdk.Loads;
            _time.Advance(TimeSpan.FromMilliseconds(seconds * 1000 - 1));
            Assert.Equal(loads, _sdk.Loads);
            _time.Advance(TimeSpan.FromMilliseconds(1));
            Assert.Equal(loads + 1, _sdk.Loads);
        }
        // Without the reset the fourth wait would be 16 s, and the 2 s below would bring no load.
        _sdk.Availability(true);
        _sdk.Availability(false);
        int before = _sdk.Loads;
        _time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(before + 1, _sdk.Loads);
    }

    /// <summary>
    /// The format is found by a word inside the ad unit's name; a name with none of the words, or
    /// null, gives no format.
    /// </summary>
    [Theory]
    [InlineData("Rewarded Video", AdFormat.Rewarded)]
    [InlineData("REWARDED", AdFormat.Rewarded)]
    [InlineData("main_Interstitial", AdFormat.Interstitial)]
    [InlineData("bottom banner", AdFormat.Banner)]
    [InlineData("offerwall", null)]
    [InlineData(null, null)]
    public void The_format_is_read_from_the_ad_unit_in_any_case(string? unit, AdFormat? expected) =>
        Assert.Equal(expected, MediationAdService.FormatOfAdUnit(unit));

    [Fact]
    public void Impressions_without_revenue_are_not_reported()
    {
        _ = new ATTInitializer();
        var tracker = new RecordingAdTracker();
        var sdk = new FakeMediationSdk();
        // The service is not kept in a variable: it listens to the SDK, and its work is seen
        // through the tracker.
        _ = new MediationAdService("1a2b3c4d", sdk, tracker, true, (_, _) => _ad, _time, a => a());
        // Null and zero revenue are dropped, and so is the offerwall, which has revenue but no
        // known format. Only the fourth impression is reported.
        sdk.Impression(new ImpressionData("rewarded", "i", "n", "p", null, "DE"));
        sdk.Impression(new ImpressionData("rewarded", "i", "n", "p", 0, "DE"));
        sdk.Impression(new ImpressionData("offerwall", "i", "n", "p", 1, "DE"));
        sdk.Impression(new ImpressionData("RewardedVideo", "inst", "net", "place", 0.25, "DE"));
        Assert.Equal([new AdRevenueInfo(AdFormat.Rewarded, "inst", "net", "place", 0.25, "DE")], tracker.Revenue);
        Assert.Equal(["revenue Fake"], tracker.Calls);
    }
}
