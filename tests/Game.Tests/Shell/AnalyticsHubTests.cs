/*
 * Checks what the analytics hub writes to the events file when game code, the client library, the
 * ad service and the social login report through it. A test starts a hub where it needs one, calls
 * the static methods or a tracker interface, and reads the JSON lines back by event or property
 * name. The current hub, window name and callbacks are static, so the class runs in the
 * shared-state collection. Host.Step moves frames, while Time.Advance moves the clock that
 * measures matchmaking.
 */
using System.Text.Json;
using Korvel.Analytics;
using Korvel.Framework;
using Korvel.Quorv;
using Platform.Engine;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class AnalyticsHubTests : ServicesTest
{
    private static JsonElement Props(JsonElement line) => line.GetProperty("properties");

    /// <summary>
    /// A missing key gives null, while a JSON null gives an empty string. Numbers come back as
    /// text, so 3 is compared as "3".
    /// </summary>
    private static string? Text(JsonElement props, string key) => props.TryGetProperty(key, out var v) ? v.ToString() : null;

    [Fact]
    public void EventsBeforeTheHubStartedAreDroppedButUserPropertiesArrive()
    {
        // Host is read just for its side effect of bringing the services up. No hub is started,
        // which is the state under test.
        _ = Host;
        AnalyticsHub.TrackEvent("Early");
        AnalyticsHub.SetUserProperty("name", "Ann");

        Assert.Empty(EventsNamed("Early"));
        // User properties do not wait for a hub, so the value set too early for events is still
        // written.
        Assert.Equal("Ann", UserProperties("name").Single().GetProperty("value").GetString());
    }

    [Fact]
    public void StartUpRegistersWithTheClientLibraryAndSetsTheStartProperties()
    {
        var hub = StartHub();

        Assert.Same(hub, AnalyticsHub.Instance);
        Assert.True(hub.IsInitialized);
        Assert.Equal(Platform.Device.AppEnvironment.Version, UserProperties("App Version").Single().GetProperty("value").GetString());
        Assert.Equal(0, UserProperties("Campaign session wins").Single().GetProperty("value").GetInt32());
        Assert.Single(EventsNamed("session_start"));
        // The client library reports ready because the hub has registered itself as its tracker.
        Assert.True(Analytics.CheckReady());
    }

    [Fact]
    public void EveryEventCarriesTheCommonPropertiesInTheFileAndInTheCallersMap()
    {
        StartHub();
        AnalyticsHub.SetUserID("42");
        AnalyticsHub.InternetStatus = () => "NetVerified";
        Host.Step(4);

        var mine = new QuorvObject { ["isCampaign"] = true };
        AnalyticsHub.TrackEvent(AnalyticsHub.EVENT_RACE_PREPARE, mine);
        AnalyticsHub.CurrentWindowName = "MapWindow";
        AnalyticsHub.TrackEvent("Not Enough Money");

        // The common properties are added to the caller's own map, after its keys. A caller that
        // reuses a map will find them still in it.
        Assert.Equal(new[] { "isCampaign", "internet_status", "appTime" }, mine.Keys);
        var first = EventsNamed("Race Prepare").Single();
        Assert.Equal("analytics", first.GetProperty("service").GetString());
        Assert.Equal("42", first.GetProperty("user_id").GetString());
        Assert.True(DateTime.TryParse(first.GetProperty("time").GetString(), out _));
        Assert.True(Props(first).GetProperty("isCampaign").GetBoolean());
        Assert.Equal("NetVerified", Text(Props(first), "internet_status"));
        // After the four steps appTime reads 0.04, compared to four decimal places because it is a
        // float.
        Assert.Equal(0.04f, Props(first).GetProperty("appTime").GetSingle(), 4);
        // The window name was not set yet when this event was sent, so the key is left out and not
        // written as empty.
        Assert.False(Props(first).TryGetProperty("CurrentWindowName", out _));

        var second = Props(EventsNamed("Not Enough Money").Single());
        Assert.Equal("MapWindow", Text(second, "CurrentWindowName"));
        // This event was sent without a map, so it holds the common properties alone:
        // internet_status, appTime and CurrentWindowName.
        Assert.Equal(3, second.EnumerateObject().Count());
    }

    [Fact]
    public void SecretsReachTheEventsFileOnlyAsStars()
    {
        StartHub();
        // Puts secrets in each shape the masking has to walk through: plain text, a number, a
        // nested map, a map in a list, and JSON held inside a string.
        var data = new QuorvObject
        {
            ["auth"] = "pw-one",
            ["authInt"] = 8312,
            ["carID"] = 5,
            ["nested"] = new QuorvObject { ["password"] = "pw-two", ["token"] = "restore-abc" },
            ["list"] = new List<object?> { new QuorvObject { ["accessToken"] = "fb-token" } },
            ["answer"] = """{"uid":"u-123","password":"pw-three","id":9}""",
        };

        AnalyticsHub.TrackEvent("car.setWheelID", data);

        var text = Events.ReadAll();
        // Searches the whole file and not just the one event, so a secret written on any other
        // line fails the test too.
        foreach (var secret in new[] { "pw-one", "8312", "pw-two", "restore-abc", "fb-token", "u-123", "pw-three" })
            Assert.DoesNotContain(secret, text);
        var props = Props(EventsNamed("car.setWheelID").Single());
        Assert.Equal("***", Text(props, "auth"));
        Assert.Equal(5, props.GetProperty("carID").GetInt32());
        Assert.Equal("***", props.GetProperty("nested").GetProperty("token").GetString());
        // JSON inside a string is masked field by field: the uid and password are gone, but the id
        // 9 beside them can still be read.
        Assert.Contains("\"id\":9", props.GetProperty("answer").GetString());
        // Masking must work on a copy. The caller's map gains the common properties but keeps its
        // real values.
        Assert.Equal("pw-one", data["auth"]);
    }

    [Fact]
    public void ClientLibraryEventsArriveThroughTheTracker()
    {
        StartHub();

        // These calls know nothing of the hub. They reach it as the registered tracker and are
        // written under one event name, with the kind of event in event_type.
        Analytics.TrackSocketStartConnection("ws");
        Analytics.TrackErrorCodeNotOk("clan.get", "userNotInClan", null);
        Analytics.TrackErrorCodeNotOk("auth.restore", "wrongToken", new QuorvObject { ["uid"] = "u-77", ["password"] = "secret-77" });

        var library = Props(EventsNamed(Analytics.EventName).First());
        Assert.Equal("Socket Start Connection", Text(library, "event_type"));
        Assert.NotNull(Text(library, "appTime"));
        // Two codes were reported, but CheckErrorCodeTracking turns down userNotInClan for
        // clan.get, so wrongToken is the one left.
        var errors = EventsNamed(Analytics.EventName).Select(Props).Where(p => Text(p, "event_type") == "ErrorCode not ok").ToList();
        var error = Assert.Single(errors);
        Assert.Equal("wrongToken", Text(error, "error_code"));
        // The uid and password in the extra data must be masked on this path too, not just for
        // events sent by game code.
        Assert.DoesNotContain("secret-77", Events.ReadAll());
        Assert.DoesNotContain("u-77", Events.ReadAll());
        Assert.Contains(Log, l => l.Message == "[Quorv AnalyticsTracker] TrackEvent Quorv Event - Socket Start Connection");
    }

    /// <summary>
    /// The message type alone does not decide: clan.get is skipped with userNotInClan but reported
    /// with "error".
    /// </summary>
    [Theory]
    [InlineData("clan.get", "userNotInClan", false)]
    [InlineData("chat.say", "userNotInClan", false)]
    [InlineData("clan.get", "error", true)]
    [InlineData("user.login", "loginDataWrong", true)]
    public void ErrorCodesWorthReporting(string type, string code, bool reported)
    {
        Assert.Equal(reported, ((IAnalyticsTracker)StartHub()).CheckErrorCodeTracking(type, code));
    }

    [Fact]
    public void FailuresGoAsErrorWithoutTheCommonProperties()
    {
        var hub = StartHub();
        Exception failure;
        // The exception is thrown and caught because one that is merely created has no stack
        // trace, and stackTrace is checked below.
        try { throw new InvalidOperationException("socket closed"); }
        catch (InvalidOperationException e) { failure = e; }

        ((IAnalyticsTracker)hub).TrackError("Transport", failure);
        ((IAnalyticsTracker)hub).TrackError("NoFailure", null);

        var errors = EventsNamed("Error").Select(Props).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("Exception", Text(errors[0], "type"));
        // The logh text joins the tag and the exception message with " - ". Without an exception
        // the tag stands alone and the exception field is a JSON null.
        Assert.Equal("Transport - socket closed", Text(errors[0], "logh"));
        Assert.Contains("socket closed", Text(errors[0], "exception"));
        Assert.False(string.IsNullOrEmpty(Text(errors[0], "stackTrace")));
        Assert.False(errors[0].TryGetProperty("appTime", out _));
        Assert.Equal("NoFailure", Text(errors[1], "logh"));
        Assert.Equal(JsonValueKind.Null, errors[1].GetProperty("exception").ValueKind);
        Assert.Contains(Log, l => l.Message == "[Quorv AnalyticsTracker] TrackError Transport - socket closed");
    }

    [Fact]
    public void DebugConfigurationPrefixesOnlyTheAnalyticsUserId()
    {
        var service = new FakeRemoteConfigService(Time);
        service.Remote["debug"] = "true";
        RemoteConfigManager.Service = service;
        _ = Host;
        AppConfig.Init();
        // AdvanceUntil gives a negative number if the condition is not met in time. The
        // configuration has to settle before SetUserID, because the prefix depends on the fetched
        // debug flag.
        Assert.True(AdvanceUntil(() => AppConfig.IsInitialized) >= 0);

        AnalyticsHub.SetUserID("42");

        var ids = ReadEvents().Where(e => e.GetProperty("type").GetString() == "user_id").ToList();
        // One SetUserID call writes a line for each of two services: analytics gets "dev_42" and
        // the companion service the plain "42".
        Assert.Equal("dev_42", ids.Single(e => e.GetProperty("service").GetString() == "analytics").GetProperty("value").GetString());
        Assert.Equal("42", ids.Single(e => e.GetProperty("service").GetString() == "companion").GetProperty("value").GetString());
    }

    [Fact]
    public void AppStartedIsSentOncePerRunAndReadsTheDeferredAppLinkOnlyWhenTheSdkIsReady()
    {
        StartHub();
        Social.DeferredAppLink = """{"ref":"spring","extras":{"campaign":"c7","n":3}}""";

        AnalyticsHub.TrackAppStarted();
        // The social library is not initialized yet, so the link is left unread, although the
        // event itself has been sent.
        Assert.Empty(UserProperties("FB.AppLinkData"));
        AnalyticsHub.TrackAppStarted();
        Assert.Single(EventsNamed("App started"));

        // Clears the sent-once state to play a second run in the same test. The new service writes
        // to the same events file, so lines from both runs can be read.
        AnalyticsHub.ResetForTests();
        AnalyticsHub.Service = new Platform.Analytics.AnalyticsService(Events);
        StartHub();
        Social.Init();
        AnalyticsHub.TrackAppStarted();

        // The link is stored whole, then its ref, then one property for each entry in extras with
        // the entry's key at the end of the name. The number 3 under n arrives as the text "3".
        Assert.Equal(Social.DeferredAppLink, UserProperties("FB.AppLinkData").Single().GetProperty("value").GetString());
        Assert.Equal("spring", UserProperties("FB.AppLinkRef").Single().GetProperty("value").GetString());
        Assert.Equal("c7", UserProperties("FB.AppLinkExtras_campaign").Single().GetProperty("value").GetString());
        Assert.Equal("3", UserProperties("FB.AppLinkExtras_n").Single().GetProperty("value").GetString());
    }

    [Fact]
    public void MatchmakingFinishReportsWholeSecondsAndTheRivalOnlyOnSuccess()
    {
        StartHub();
        AnalyticsHub.OpponentUserId = () => "7001";

        AnalyticsHub.TrackMatchmakingStart();
        Time.Advance(TimeSpan.FromMilliseconds(2900));
        AnalyticsHub.TrackMatchmakingFinish(true);
        // A new start replaces the earlier start time, so the second search reports 5 seconds and
        // not the 7.9 since the first.
        AnalyticsHub.TrackMatchmakingStart();
        Time.Advance(TimeSpan.FromSeconds(5));
        AnalyticsHub.TrackMatchmakingFinish(false);

        var finishes = EventsNamed("Matchmaking finish").Select(Props).ToList();
        Assert.Equal("ok", Text(finishes[0], "result"));
        // Part seconds are cut off, not rounded: 2900 ms is reported as 2.
        Assert.Equal(2, finishes[0].GetProperty("time").GetInt32());
        Assert.Equal("7001", Text(finishes[0], "opponent_id"));
        Assert.Equal("failed", Text(finishes[1], "result"));
        Assert.Equal(5, finishes[1].GetProperty("time").GetInt32());
        // The callback would still return 7001 here, so the rival is left out because of the
        // failure and not for want of an id.
        Assert.False(finishes[1].TryGetProperty("opponent_id", out _));
    }

    [Fact]
    public void ClanCallsKeepTheClanUserProperties()
    {
        StartHub();
        AnalyticsHub.TrackClanCreate(12, "Nitro", true, 5);
        AnalyticsHub.TrackClanLeave(12, 9);

        // Creating a clan sets its id and the role "leader". Leaving overwrites them with 0 and an
        // empty text, so the old membership does not stay on the user.
        Assert.Equal([12, 0], UserProperties("clan_id").Select(p => p.GetProperty("value").GetInt32()));
        Assert.Equal(["leader", ""], UserProperties("clan_member_type").Select(p => p.GetProperty("value").GetString()));
        var create = Props(EventsNamed("clan_create").Single());
        Assert.Equal("Nitro", Text(create, "clan_name"));
        Assert.True(create.GetProperty("type").GetBoolean());
        Assert.Equal(9, Props(EventsNamed("clan_leave").Single()).GetProperty("members").GetInt32());
    }

    [Fact]
    public void LevelUpReachesTheCompanionServiceOnlyAfterAFetch()
    {
        // No remote configuration is fetched in this test, so the level goes out as the hub's own
        // event while the companion service gets nothing.
        StartHub();
        AnalyticsHub.TrackLevelUp(3);
        Assert.Single(EventsNamed("User level up"));
        Assert.Empty(EventsNamed("level_up"));
    }

    [Fact]
    public void PauseIsReportedAndOnlyTheInstanceClearsItself()
    {
        var first = StartHub();
        Host.Step();
        // Losing focus for a frame and getting it back must give one pause event in all, not one
        // for each change.
        Host.Input.Focused = false;
        Host.Step();
        Host.Input.Focused = true;
        Host.Step();
        Assert.Single(EventsNamed("OnApplicationPause"));

        var second = StartHub();
        Assert.Same(second, AnalyticsHub.Instance);
        // The second hub has taken over Instance, so destroying the first must not clear it. The
        // slot becomes null when the hub that holds it goes, and events are then dropped as they
        // were before any start.
        first.Node.Destroy();
        Host.Step();
        Assert.Same(second, AnalyticsHub.Instance);
        second.Node.Destroy();
        Host.Step();
        Assert.Null(AnalyticsHub.Instance);
        AnalyticsHub.TrackEvent("After");
        Assert.Empty(EventsNamed("After"));
    }

    /// <summary>
    /// The first row raises no event: a login that is ready when the hub starts counts as a success
    /// at once. In the other rows the hub waits for the login to complete or fail.
    /// </summary>
    [Theory]
    [InlineData(true, null, "Facebook Login Success")]
    [InlineData(false, true, "Facebook Login Success")]
    [InlineData(false, false, "Facebook Login Failed")]
    public void SocialLoginOutcomeIsReported(bool readyAtStart, bool? outcome, string expected)
    {
        var login = new FakeSocialLogin { IsInitialized = readyAtStart };
        AnalyticsHub.SocialLogin = () => login;
        var hub = StartHub();
        if (outcome == true) login.Complete();
        if (outcome == false) login.Fail();

        Assert.Single(EventsNamed(expected));
        hub.Node.Destroy();
        Host.Step();
        // The hub has to let go of both login events when it is destroyed, or the login object
        // would go on calling a hub that is gone.
        Assert.False(login.HasSubscribers);
    }

    [Fact]
    public void SocialAppEventsTracker()
    {
        _ = Host;
        var first = FBTracker.Instance;
        Assert.True(FBTracker.InstanceInitialized);
        first.TrackRegistrationComplete();
        Assert.DoesNotContain("fb_mobile_complete_registration", Events.ReadAll());

        // A second tracker gives way to the first: it is no longer alive once added to the scene,
        // and Instance does not change.
        var second = new FBTracker();
        Host.World.Scenes.Current.Add(new Node("Second") { second });
        Assert.False(second.IsAlive);
        Assert.Same(first, FBTracker.Instance);

        Host.Step();
        Host.Input.Minimised = true;
        Host.Step();
        Host.Input.Minimised = false;
        Host.Step();
        Assert.True(Social.IsInitialized);
        first.TrackRegistrationComplete();

        var social = ReadEvents().Where(e => e.GetProperty("service").GetString() == "social").Select(e => e.GetProperty("name").GetString()).ToList();
        // Registration was reported twice but is listed once. The call made before the social
        // library was ready was dropped and not held back for later. Activation comes first
        // because it was sent before the second call.
        Assert.Equal(["fb_mobile_activate_app", "fb_mobile_complete_registration"], social);
    }

    private sealed class FakeSocialLogin : ISocialLoginEvents
    {
        public bool IsInitialized { get; set; }

        /// <summary>
        /// Checks both events, so a handler left behind on either one shows up.
        /// </summary>
        public bool HasSubscribers => InitializationComplete != null || InitializationFailed != null;

        public event Action? InitializationComplete;

        public event Action? InitializationFailed;

        public void Complete() => InitializationComplete?.Invoke();

        public void Fail() => InitializationFailed?.Invoke();
    }

    [Fact]
    public void TheAdServiceReportsRevenueAndResultsThroughTheHub()
    {
        var hub = StartHub();
        // The ad side looks the hub up by itself, so the hub must already be running when it does.
        Assert.Same(hub, AdsController.FindAnalyticsHub());

        hub.TrackAdRevenue("mediation", new Korvel.Framework.AdRevenueInfo(Korvel.Framework.AdFormat.Rewarded, "unit-1", "house", "daily_bonus", 0.25, "DE"));
        hub.TrackRewardedAdShown(3);
        hub.TrackRewardedAdCancelled();

        var added = ReadEvents().Where(e => e.GetProperty("type").GetString() == "user_property_add").Select(e => e.GetProperty("name").GetString()).ToList();
        // Revenue is added to running totals, first the one for the ad format and then the overall
        // one. The format's name is the end of the property name, so Rewarded gives
        // adRevenueRewarded.
        Assert.Equal(new[] { "adRevenueRewarded", "adRevenue" }, added);
        var revenue = EventsNamed("Ad revenue").Single().GetProperty("properties");
        Assert.Equal("Rewarded", revenue.GetProperty("adFormat").GetString());
        Assert.Equal(0.25, revenue.GetProperty("revenue").GetDouble());
        Assert.Equal("daily_bonus", revenue.GetProperty("placement").GetString());
        Assert.Single(EventsNamed("TrackRewardedAdShown"));
        Assert.Single(EventsNamed("TrackRewardedAdCancelled"));
    }
}
