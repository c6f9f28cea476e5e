/*
 * Exercises the local replacements for remote services: an analytics log, a notification schedule,
 * a folder-backed drive and a simulated rewarded advert. xUnit builds a new instance of the class
 * for each test, so each one has its own temporary folder and fake clock, and Dispose removes the
 * folder again. Persistence is checked by opening a second object on the same folder. Time moves
 * only when a test advances the clock or steps the headless host.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Cloud;
using Platform.Engine;
using Platform.Notifications;

namespace Platform.Tests.Services;

public sealed class ServiceStandInTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-standin-").FullName;
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 2, 10, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Due times are asserted as local DateTime values, so the zone is fixed: 10:00 UTC plus five
    /// minutes must read as 10:05 on any machine.
    /// </summary>
    public ServiceStandInTests() => _time.SetLocalTimeZone(TimeZoneInfo.Utc);

    /// <summary>
    /// The delete is recursive because the tests leave nested folders and files behind, and a plain
    /// delete throws on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_analytics_file_makes_its_folder_and_keeps_each_line_whole_after_a_large_one()
    {
        // Neither "not" nor "yet" exists at this point, so the test only passes if the events file
        // creates its missing parents.
        var events = new Platform.Analytics.AnalyticsEventsFile(Path.Combine(_folder, "not", "yet", "events.jsonl"));
        var large = new Dictionary<string, object?> { ["text"] = new string('x', 100_000) };
        // The callback writes into the line's JSON object, so it has to give a property name
        // before the value. The short line that follows would fail to parse if any of the 100,000
        // characters were left over in it.
        events.Append("Service", "event", "first", w => { w.WritePropertyName("properties"); Platform.Analytics.AnalyticsEventsFile.WriteValue(w, large); });
        events.Append("Service", "user_property", "level", w => w.WriteNumber("value", 7));

        var lines = events.ReadAll().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var first = System.Text.Json.JsonDocument.Parse(lines[0]);
        Assert.Equal(100_000, first.RootElement.GetProperty("properties").GetProperty("text").GetString()!.Length);
        using var second = System.Text.Json.JsonDocument.Parse(lines[1]);
        Assert.Equal("level", second.RootElement.GetProperty("name").GetString());
        Assert.Equal(7, second.RootElement.GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_user_property_set_again_to_its_value_is_recorded_once_per_user()
    {
        var events = new Platform.Analytics.AnalyticsEventsFile(Path.Combine(_folder, "events.jsonl"));
        var analytics = new Platform.Analytics.AnalyticsService(events);
        var list = new List<int> { 1 };
        analytics.SetUserProperty("level", "7");
        analytics.SetUserProperty("level", "7");
        analytics.SetUserProperty("coins", 10);
        analytics.SetUserProperty("coins", 10L); // another type is another value
        analytics.SetUserProperty("level", "8");
        analytics.SetUserProperty("cars", list);
        analytics.SetUserProperty("cars", list); // a list may have changed inside
        // An add is recorded as its own line with the amount, 5, and not with a sum. It also drops
        // the remembered value, so the next set of 10 is written although 10 was the last value
        // set.
        analytics.AddToUserProperty("coins", 5);
        analytics.SetUserProperty("coins", 10L); // after an add the value is unknown
        analytics.SetUserId("42");
        analytics.SetUserProperty("level", "8"); // another user has none of them yet
        // Setting the same id again keeps the remembered values, so the last call adds no line and
        // the expected list ends with a single level="8" for this user.
        analytics.SetUserId("42");
        analytics.SetUserProperty("level", "8");

        // Lines for the user id are left out so that only property records are compared.
        // GetRawText keeps the JSON form, which shows the text "7" with its quotes and the number
        // 10 without.
        var recorded = events.ReadAll().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() != "user_id")
            .Select(e => e.GetProperty("name").GetString() + "=" + e.GetProperty("value").GetRawText())
            .ToList();
        Assert.Equal(["level=\"7\"", "coins=10", "coins=10", "level=\"8\"", "cars=[1]", "cars=[1]", "coins=5", "coins=10", "level=\"8\""], recorded);
    }

    [Fact]
    public void The_schedule_file_survives_a_restart_and_due_notifications_move_to_delivered()
    {
        var local = LocalNotifications.Open(_folder, _time);
        local.Schedule("T", "soon", TimeSpan.FromMinutes(5), new Dictionary<string, object?> { ["text"] = "KEY", ["hours"] = 5 / 60.0, ["night"] = false });
        local.Schedule("T", "later", new DateTime(2026, 5, 3, 12, 0, 0));

        // Nothing is saved explicitly before this second open, so Schedule itself must have
        // written the file.
        var reread = LocalNotifications.Open(_folder, _time);
        Assert.Equal(["soon", "later"], reread.Pending.Select(n => n.Body));
        Assert.Equal(new DateTime(2026, 5, 2, 10, 5, 0), reread.Pending[0].DueLocal);
        Assert.Equal("KEY", reread.Pending[0].UserData["text"]);
        // The value is compared as an object, so it must come back from the file as a real bool
        // and not as some JSON wrapper.
        Assert.Equal(false, reread.Pending[0].UserData["night"]);

        Assert.Empty(reread.TakeDue());
        // This brings the clock exactly to 10:05, the due time, which already counts as due.
        _time.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(["soon"], reread.TakeDue().Select(n => n.Body));
        Assert.Single(reread.Delivered);
        // A fresh open no longer sees "soon", so TakeDue has to write the file as well as change
        // the lists in memory.
        Assert.Equal(["later"], LocalNotifications.Open(_folder, _time).Pending.Select(n => n.Body));
        reread.CancelAllPending();
        Assert.Empty(LocalNotifications.Open(_folder, _time).Pending);
    }

    /// <summary>
    /// The rows cover three depths of damage: text that does not parse, valid JSON with a date that
    /// cannot be read, and a "pending" member of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"pending":[{"id":"x","due":"yesterday"}]}""")]
    [InlineData("""{"pending":42}""")]
    public void A_damaged_schedule_file_reads_as_empty(string content)
    {
        File.WriteAllText(Path.Combine(_folder, LocalNotifications.FileName), content);
        Assert.Empty(LocalNotifications.Open(_folder, _time).Pending);
    }

    /// <summary>
    /// The rows try climbing with "..", a folder and name that are nothing but "..", and rooted
    /// paths, for which Path.Combine would discard the drive's root.
    /// </summary>
    [Theory]
    [InlineData("../../outside", "a/../../b")]
    [InlineData("..", "..")]
    [InlineData("/etc", "/etc/passwd")]
    public void Drive_files_stay_inside_the_drive_whatever_the_names(string folder, string name)
    {
        var root = Path.Combine(_folder, "drive");
        var answers = new List<CloudDriveAnswer>();
        // The dispatcher runs each action at once, so the answer is already in the list when
        // CreateTextFile returns.
        var drive = new CloudDriveClient(root, action => action());
        drive.Answered += answers.Add;
        drive.CreateTextFile("report", name, folder);

        var answer = Assert.Single(answers);
        Assert.Equal(CloudDriveAnswerKind.TextFileCreated, answer.Kind);
        // The search starts one level above the drive. A file that slipped just outside is still
        // found and fails the prefix check, and one written further away leaves no file here and
        // fails Assert.Single.
        var written = Assert.Single(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
        // The separator is part of the prefix so that a sibling folder such as "drive2" would not
        // pass as inside "drive".
        Assert.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, written);
        Assert.Equal("report", File.ReadAllText(written));
    }

    [Fact]
    public void The_house_advert_counts_down_then_grants_the_reward_and_closes_on_its_button()
    {
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var sdk = new Ads.MediationSdk(host.World) { CountdownSeconds = 1 };
        var events = new List<string>();
        sdk.RewardedVideoAvailabilityChanged += a => events.Add("available " + a);
        sdk.RewardedVideoOpened += () => events.Add("opened");
        sdk.RewardedVideoRewarded += _ => events.Add("rewarded");
        sdk.RewardedVideoClosed += () => events.Add("closed");
        sdk.Init("1a2b3c4d");
        sdk.LoadRewardedVideo();
        host.Step(2);
        Assert.True(sdk.IsRewardedVideoAvailable());

        sdk.ShowRewardedVideo(null);
        Assert.True(sdk.IsShowingAd);
        Assert.False(sdk.IsRewardedVideoAvailable());
        host.World.Time.TimeScale = 0;   // the game stops scaled time; the countdown runs on real time
        // Five frames of 0.25 s make 1.25 s of real time, enough for the one-second countdown even
        // though scaled time stands still.
        host.Step(5);
        Assert.True(sdk.View!.RewardGranted);
        host.World.Find(Ads.RewardedAdvertView.NodeName + "/Close")!.GetComponent<Platform.UI.Button>()!.Click();
        host.Step();
        Assert.False(sdk.IsShowingAd);
        // Showing the advert makes IsRewardedVideoAvailable false without raising the availability
        // event, so no "available False" stands between "opened" and "closed".
        Assert.Equal(["available True", "opened", "rewarded", "closed"], events);

        // With Fill off a load finds no advert, and that is reported through the same availability
        // event with False.
        sdk.Fill = false;
        sdk.LoadRewardedVideo();
        host.Step();
        Assert.Equal("available False", events[^1]);
    }
}
