/*
 * Tests the planning of local notifications and the controller that puts the plan to work. The
 * first class calls BuildSchedule as a plain function of facts, clock, app start, test variant and
 * random source, so exact due times can be compared. The second runs a controller in a headless
 * world, with its static hooks pointed at a fake clock, a temporary folder and an event list, and
 * drives it by changing the focus and stepping frames. Both touch static state, so they share a
 * collection, and the second puts the hooks back in CleanUp.
 */
using Korvel.Utils;
using Game.Tests.Shell;
using Microsoft.Extensions.Time.Testing;
using Platform.Engine;
using Platform.Notifications;
using Platform.Time;
using Platform.UI;

namespace Game.Tests.Services;

[Collection(SharedStateCollection.Name)]
public sealed class NotificationScheduleTests : SharedStateTest
{
    // Saturday, the 28th of a 28-day February.
    private static readonly DateTime Now = new(2026, 2, 28, 9, 30, 0);
    /// <summary>
    /// Half an hour away from Now, so a time derived from one cannot pass for a time derived from
    /// the other.
    /// </summary>
    private static readonly DateTime AppStart = new(2026, 2, 28, 9, 0, 0);

    /// <summary>
    /// Baseline facts that tests vary with "with". Several values sit on an edge: a chest and the
    /// free chest at 0 seconds, a free-gems time of null, and a starter pack at exactly four hours
    /// (14400 s). Energy is 7 short of full: the first point comes in 120 s and the other six take
    /// 600 s each.
    /// </summary>
    private static readonly NotificationFacts Player = new()
    {
        PlayerDataInitialized = true,
        LocaleLoaded = true,
        PlayerName = "Ann",
        PlayerLevel = 7,
        VipTimeLeft = 0,
        Energy = 3,
        MaxEnergy = 10,
        EnergyRestoreTimeLeft = 120,
        EnergyRestoreTime = 600,
        OpeningChestsSecondsLeft = [0, 90],
        FreeChestSecondsLeft = 0,
        FreeSoftSecondsLeft = 50,
        FreeHardSecondsLeft = null,
        StarterPackSecondsLeft = 14400,
    };

    /// <summary>
    /// The strings decide what is planned as well as how it reads: the rating has a title but an
    /// empty body, which drops it from the schedule. The digit at the end of each USER_BACK key
    /// lets a test see which text was picked.
    /// </summary>
    public NotificationScheduleTests() => LocaleManager.SetLocaleData("""
        NOTIFICATIONS_TITLE = Dravo
        NOTIFICATIONS_USER_BACK_1 = Back 1, %NAME%
        NOTIFICATIONS_USER_BACK_2 = Back 2, %NAME%
        NOTIFICATIONS_USER_BACK_3 = Back 3, %NAME%
        NOTIFICATIONS_USER_BACK_4 = Back 4, %NAME%
        NOTIFICATIONS_USER_BACK_5 = %NAME%, level %LEVEL% awaits
        NOTIFICATIONS_LOGIN_FACEBOOK_TITLE = Friends
        NOTIFICATIONS_LOGIN_FACEBOOK = Log in
        NOTIFICATIONS_BUY_VIP_TITLE = VIP
        NOTIFICATIONS_BUY_VIP = Buy VIP
        NOTIFICATIONS_ENERGY_FULL_TITLE = Energy
        NOTIFICATIONS_ENERGY_FULL = Energy is full
        NOTIFICATIONS_CHEST_OPENED_TITLE = Chest
        NOTIFICATIONS_CHEST_OPENED = Chest open
        NOTIFICATIONS_FREE_TITLE = Free
        NOTIFICATIONS_FREE_CHEST = Free chest
        NOTIFICATIONS_FREE_SOFT = Free coins
        NOTIFICATIONS_FREE_HARD = Free gems
        NOTIFICATIONS_OFFER_TITLE = Offer
        NOTIFICATIONS_OFFER = Offer ends
        NOTIFICATIONS_RATE_APP_TITLE = Rate
        NOTIFICATIONS_RATE_APP =
        NOTIFICATIONS_LEADERBOARD_WEEK_TITLE = Week
        NOTIFICATIONS_LEADERBOARD_WEEK_FINISHING = Week ends
        NOTIFICATIONS_LEADERBOARD_SEASON_TITLE = Season
        NOTIFICATIONS_LEADERBOARD_SEASON_FINISHED = Season over
        """);

    /// <summary>
    /// The fixed seed makes the random choice of texts repeatable from run to run. Variant 0 and
    /// the class's Now apply unless a test says otherwise.
    /// </summary>
    private static List<PlannedNotification> Build(NotificationFacts facts, int ab = 0, DateTime? now = null) =>
        NotificationsController.BuildSchedule(facts, now ?? Now, AppStart, ab, new Random(7));

    /// <summary>
    /// Gives both kinds of notification one comparable form: a dated one as its local time, a
    /// delayed one as "+90s". One with neither would throw here, so the helper also demands that a
    /// due time exists.
    /// </summary>
    private static string Due(PlannedNotification n) =>
        n.DueLocal is DateTime at ? at.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "+" + n.Delay!.Value.TotalSeconds + "s";

    [Fact]
    public void The_schedule_for_a_fixed_clock_lists_every_notification_in_order()
    {
        var plan = Build(Player);
        // Relies on the come-back messages standing at the front of the plan; the later Skip uses
        // their count to reach the rest.
        var comeBack = plan.TakeWhile(n => n.BodyKey.StartsWith("NOTIFICATIONS_USER_BACK_")).ToList();
        Assert.Equal(NotificationsController.USER_BACK_HOURS[0].Select(h => "+" + h * 3600 + "s"), comeBack.Select(Due));
        Assert.All(comeBack, n => Assert.Equal("Dravo", n.Title));
        // The text is chosen at random among five, so only the pattern of the key is checked, not
        // which one came up.
        Assert.All(comeBack, n => Assert.Matches("^NOTIFICATIONS_USER_BACK_[1-5]$", n.BodyKey));

        // Compared as a sequence, so a change in the order of the planning steps fails here as
        // well as a changed time. The first two delays are variant 0's 3 and 47 hours in seconds.
        Assert.Equal(
        [
            "Friends|NOTIFICATIONS_LOGIN_FACEBOOK|+10800s",
            "VIP|NOTIFICATIONS_BUY_VIP|+169200s",
            "Energy|NOTIFICATIONS_ENERGY_FULL|+3720s",        // 120 + 600 × 6
            "Chest|NOTIFICATIONS_CHEST_OPENED|+0s",           // an unlocking chest at 0 s is still told, at once
            "Chest|NOTIFICATIONS_CHEST_OPENED|+90s",
            "Free|NOTIFICATIONS_FREE_SOFT|+50s",              // the free chest at 0 s and the missing node are skipped
            // the starter pack at exactly four hours and the rating with an empty body are skipped
            "Week|NOTIFICATIONS_LEADERBOARD_WEEK_FINISHING|2026-02-28 12:00",   // a Saturday: today
            "Week|NOTIFICATIONS_LEADERBOARD_WEEK_FINISHING|2026-03-01 12:00",   // day 29 of a 28-day February
            "Season|NOTIFICATIONS_LEADERBOARD_SEASON_FINISHED|2026-03-01 12:00",
        ], plan.Skip(comeBack.Count).Select(n => n.Title + "|" + n.BodyKey + "|" + Due(n)));
    }

    /// <summary>
    /// Columns are the variant, the number of delayed come-backs, the number of dated ones, and the
    /// hours until the login and VIP notices. Variant 2 plans as many delayed ones as variant 1 and
    /// puts three dated ones in front; the out-of-range values 5 and -1 fall back to variant 0.
    /// </summary>
    [Theory]
    [InlineData(0, 15, 0, 3, 47)]
    [InlineData(1, 34, 0, 5, 27)]
    [InlineData(2, 34, 3, 5, 27)]
    [InlineData(5, 15, 0, 3, 47)]
    [InlineData(-1, 15, 0, 3, 47)]
    public void The_ab_value_chooses_the_variant(int ab, int offsets, int extra, int loginHours, int vipHours)
    {
        var plan = Build(Player, ab);
        var comeBack = plan.Where(n => n.BodyKey.StartsWith("NOTIFICATIONS_USER_BACK_")).ToList();
        Assert.Equal(offsets + extra, comeBack.Count);
        // A set DueLocal tells the extra come-backs from the table's offsets, which carry a Delay.
        Assert.Equal(extra, comeBack.Count(n => n.DueLocal != null));
        Assert.Equal(TimeSpan.FromHours(loginHours), plan.Single(n => n.BodyKey == "NOTIFICATIONS_LOGIN_FACEBOOK").Delay);
        Assert.Equal(TimeSpan.FromHours(vipHours), plan.Single(n => n.BodyKey == "NOTIFICATIONS_BUY_VIP").Delay);
        // Take(3) works only because the dated come-backs precede the delayed ones. They all fall
        // on the day after Now.
        if (extra > 0)
            Assert.Equal(["2026-03-01 09:00", "2026-03-01 11:00", "2026-03-01 19:00"], comeBack.Take(3).Select(Due));
    }

    /// <summary>
    /// Each delay must stand at its own position in the table, so sorting the offsets by size would
    /// be a change of behaviour.
    /// </summary>
    [Fact]
    public void Variant_one_keeps_the_offsets_in_their_given_order() =>
        Assert.Equal(NotificationsController.USER_BACK_HOURS[1].Select(h => (double)h),
            Build(Player, 1).Where(n => n.BodyKey.StartsWith("NOTIFICATIONS_USER_BACK_")).Select(n => n.Delay!.Value.TotalHours));

    /// <summary>
    /// The delay is the time left minus 14400 s: 20000 gives 5600 and 14401 gives 1. At exactly
    /// 14400 nothing would remain, and the notice is left out rather than shown at once.
    /// </summary>
    [Theory]
    [InlineData(14400.0, null)]
    [InlineData(14401.0, 1.0)]
    [InlineData(20000.0, 5600.0)]
    public void The_starter_pack_is_told_four_hours_before_its_end(double left, double? expected) =>
        Assert.Equal(expected, Build(Player with { StarterPackSecondsLeft = left }).SingleOrDefault(n => n.BodyKey == "NOTIFICATIONS_OFFER")?.Delay?.TotalSeconds);

    [Fact]
    public void Dates_follow_the_day_of_the_month_and_the_week()
    {
        var firstOfMonth = Build(Player, now: new DateTime(2026, 4, 1, 13, 0, 0));   // a Wednesday
        // On the 1st itself no season notice is planned, unlike the end of a month, when the
        // coming 1st gets one.
        Assert.DoesNotContain(firstOfMonth, n => n.BodyKey == "NOTIFICATIONS_LEADERBOARD_SEASON_FINISHED");
        Assert.Contains(firstOfMonth, n => n.BodyKey == "NOTIFICATIONS_LEADERBOARD_WEEK_FINISHING" && Due(n) == "2026-04-04 12:00");
        // Day 29 exists in April, so it stays in the month; in the 28-day February of the first
        // test it rolled over to 1 March.
        Assert.Contains(firstOfMonth, n => Due(n) == "2026-04-29 12:00");

        // The 30th is a Friday, so the one weekly notice left is for Saturday the 31st.
        var lateInMonth = Build(Player, now: new DateTime(2026, 1, 30, 8, 0, 0));
        Assert.Single(lateInMonth, n => n.BodyKey == "NOTIFICATIONS_LEADERBOARD_WEEK_FINISHING");   // no day-29 notice after the 28th
        Assert.Contains(lateInMonth, n => Due(n) == "2026-02-01 12:00");

        // A Saturday after noon: the time already past goes to the platform unchanged.
        Assert.Contains(Build(Player, now: new DateTime(2026, 2, 28, 18, 0, 0)), n => Due(n) == "2026-02-28 12:00");
        // The result is a bare date: the 23:59 is dropped, and from Sunday the 1st the next Friday
        // is the 6th.
        Assert.Equal(new DateTime(2026, 3, 6), NotificationsController.GetNextDayOfWeek(new DateTime(2026, 3, 1, 23, 59, 0), DayOfWeek.Friday));
    }

    [Fact]
    public void Texts_name_the_player_and_the_next_level()
    {
        // Player is at level 7 and the text says 8, so %LEVEL% is the level after the current one.
        Assert.Equal("Ann, level 8 awaits", NotificationsController.PrepareText("NOTIFICATIONS_USER_BACK_5", Player));
        // A social first name takes the place of the player name, but an empty one falls back to
        // it.
        Assert.Equal("Olga, level 8 awaits", NotificationsController.PrepareText("NOTIFICATIONS_USER_BACK_5", Player with { HasSocialProfile = true, SocialFirstName = "Olga" }));
        Assert.Equal("Ann, level 8 awaits", NotificationsController.PrepareText("NOTIFICATIONS_USER_BACK_5", Player with { HasSocialProfile = true, SocialFirstName = "" }));
        // A key without a string comes back as itself, so a missing translation shows its key
        // instead of failing.
        Assert.Equal("MISSING_KEY", NotificationsController.PrepareText("MISSING_KEY", Player));
        // The login reminder is meant for players without a social profile, so having one removes
        // it.
        Assert.DoesNotContain(Build(Player with { HasSocialProfile = true }), n => n.BodyKey == "NOTIFICATIONS_LOGIN_FACEBOOK");
    }

    [Fact]
    public void Nothing_is_scheduled_before_the_player_and_the_strings_are_ready()
    {
        // Each case breaks a single condition and leaves the others met, which shows that any one
        // of them is enough to empty the plan.
        Assert.Empty(NotificationsController.BuildSchedule(null, Now, AppStart, 0, new Random(1)));
        Assert.Empty(Build(Player with { PlayerDataInitialized = false }));
        Assert.Empty(Build(Player with { LocaleLoaded = false }));
        Assert.Empty(Build(Player with { PlayerName = "" }));
        // The facts still say that the locale is loaded, but the table now lacks the notification
        // strings, and that too leaves the plan empty.
        LocaleManager.SetLocaleData("OTHER = x");
        Assert.Empty(Build(Player));
    }
}

[Collection(SharedStateCollection.Name)]
public sealed class NotificationsControllerTests : SharedStateTest
{
    /// <summary>
    /// Due times follow this clock, which moves only when a test advances it; stepping frames
    /// leaves it where it is.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 2, 28, 9, 30, 0, TimeSpan.Zero));
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-notify-").FullName;
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    private readonly List<(string Name, IReadOnlyDictionary<string, object?> Properties)> _events = [];

    public NotificationsControllerTests()
    {
        // Local due times are compared as dates, so the zone is pinned to keep the machine's own
        // from shifting them.
        _time.SetLocalTimeZone(TimeZoneInfo.Utc);
        Clock.Provider = _time;
        // The controller keeps its state in static members, so whatever an earlier test left must
        // go before this one starts.
        NotificationsController.ResetForTests();
        NotificationsController.LocalNotificationsFactory = () => LocalNotifications.Open(_folder, _time);
        NotificationsController.TrackEvent = (name, props) => _events.Add((name, props));
        // Selects variant 1, the one with 34 come-backs; the same value is expected back in the
        // opened event.
        NotificationsController.AbNewPush = () => 1;
        // Full energy and VIP time still running keep the energy and VIP notices out of the plan,
        // which the count in the pause test depends on.
        NotificationsController.Facts = () => new NotificationFacts
        {
            LoggedIn = true, UserId = 4242, PlayerDataInitialized = true, LocaleLoaded = true, PlayerName = "Ann", MaxEnergy = 10, Energy = 10, VipTimeLeft = 100,
        };
        LocaleManager.SetLocaleData("NOTIFICATIONS_TITLE = Dravo\nNOTIFICATIONS_USER_BACK_1 = Come back\nNOTIFICATIONS_USER_BACK_2 = Come back\nNOTIFICATIONS_USER_BACK_3 = Come back\nNOTIFICATIONS_USER_BACK_4 = Come back\nNOTIFICATIONS_USER_BACK_5 = Come back");
    }

    /// <summary>
    /// The world is disposed while the test hooks are still in place; then each hook gets a neutral
    /// default, and the folder goes last.
    /// </summary>
    protected override void CleanUp()
    {
        _host.Dispose();
        Clock.Provider = TimeProvider.System;
        NotificationsController.ResetForTests();
        NotificationsController.LocalNotificationsFactory = () => LocalNotifications.Open();
        NotificationsController.Facts = () => null;
        NotificationsController.AbNewPush = () => 0;
        NotificationsController.TrackEvent = (_, _) => { };
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The settings are written before the node is added because the controller reads them when it
    /// starts, which happens in the step at the end.
    /// </summary>
    private void StartController(bool enabled = true)
    {
        _host.World.Settings.SetInt(NotificationsController.NotificationsEnabledKey, enabled ? 1 : 0);
        _host.World.Settings.SetInt(NotificationsController.PolicyApprovedKey, 1);
        _host.World.Scenes.Persistent.Add(new Node("Notifications") { new NotificationsController() });
        _host.Step();
    }

    [Fact]
    public void A_pause_writes_the_schedule_to_the_data_folder_and_a_resume_clears_it()
    {
        StartController();
        Assert.True(NotificationsController.Initialized);
        Assert.Equal(NotificationsController.PUSH_APP_ID, NotificationsController.Push!.AppId);
        Assert.True(NotificationsController.Push.ConsentGiven);

        // Losing focus acts as the pause, but the world notices it only in the next step, so the
        // file cannot be expected before that.
        _host.Input.Focused = false;
        _host.Step();
        var file = Path.Combine(_folder, LocalNotifications.FileName);
        Assert.True(File.Exists(file));
        Assert.Equal("4242", NotificationsController.Push.ExternalUserId);
        // A second instance opened on the same folder proves that the plan reached the disk and
        // not just the controller's memory.
        var reread = LocalNotifications.Open(_folder, _time);
        // 34 come-backs, the social login, the rating and three leaderboard dates (missing strings read as their keys)
        Assert.Equal(NotificationsController.USER_BACK_HOURS[1].Length + 5, reread.Pending.Count);
        var first = reread.Pending[0];
        Assert.Equal(new DateTime(2026, 3, 1, 14, 30, 0), first.DueLocal);   // 29 hours on
        // The last character is the number of the randomly picked text, so it is cut off before
        // comparing.
        Assert.Equal("NOTIFICATIONS_USER_BACK_", ((string)first.UserData["text"]!)[..^1]);
        Assert.Equal(29.0, first.UserData["hours"]);
        Assert.Equal(false, first.UserData["night"]);

        _host.Input.Focused = true;
        _host.Step();
        // Checked both in memory and through a fresh instance, since a plan left on disk would
        // come back at the next opening.
        Assert.Empty(NotificationsController.Local!.Pending);
        Assert.Empty(LocalNotifications.Open(_folder, _time).Pending);
    }

    [Fact]
    public void Without_the_enabled_setting_the_service_does_not_start_and_a_second_controller_goes()
    {
        StartController(enabled: false);
        Assert.False(NotificationsController.Initialized);
        _host.Input.Focused = false;
        _host.Step();
        Assert.False(File.Exists(Path.Combine(_folder, LocalNotifications.FileName)));

        // The first controller holds the place although it never started its service, so the
        // newcomer's node is removed.
        _host.World.Scenes.Persistent.Add(new Node("Second") { new NotificationsController() });
        _host.Step();
        Assert.Null(_host.World.Find("Second"));
    }

    [Fact]
    public void Enabling_notifications_in_the_game_starts_a_controller_that_started_before_and_makes_one_when_there_is_none()
    {
        // None yet: the game makes one, which starts in its first frame.
        _host.World.Settings.SetInt(NotificationsController.NotificationsEnabledKey, 1);
        GameServices.EnsureNotifications(_host.World);
        _host.Step();
        Assert.True(NotificationsController.Initialized);
        Assert.Single(FindControllers());

        // One that started while notifications were off starts when they are switched on, once.
        NotificationsController.ResetForTests();
        // Removes the controller made above, so that the one from StartController is alone and
        // Single below has one to find.
        _host.World.Find(GameServices.NotificationsObjectName)!.Destroy();
        StartController(enabled: false);
        Assert.False(NotificationsController.Initialized);
        _host.World.Settings.SetInt(NotificationsController.NotificationsEnabledKey, 1);
        GameServices.EnsureNotifications(_host.World);
        // The repeated call must change nothing. No step follows, so the waiting controller has to
        // start within the call itself.
        GameServices.EnsureNotifications(_host.World);
        Assert.True(NotificationsController.Initialized);
        Assert.Single(FindControllers());

        _host.Input.Focused = false;
        _host.Step();
        var opened = 0;
        // Counting shows whether the opened event was hooked up once: a second subscription from
        // the repeated call would make this 2.
        NotificationsController.TrackEvent = (_, _) => opened++;
        var first = NotificationsController.Local!.Pending[0];
        NotificationsController.Local.Open(first);
        Assert.Equal(1, opened);
    }

    private List<NotificationsController> FindControllers()
    {
        var found = new List<NotificationsController>();
        _host.World.FindComponents(found);
        return found;
    }

    [Fact]
    public void A_notification_due_while_the_game_runs_shows_as_a_toast_that_opens()
    {
        StartController();
        var local = NotificationsController.Local!;
        local.Schedule("Dravo", "Your chest is open", TimeSpan.FromSeconds(30), new Dictionary<string, object?> { ["text"] = "NOTIFICATIONS_CHEST_OPENED" });
        // Frames pass but the fake clock stands still, so the notification is not yet due and no
        // toast may appear.
        _host.Step(2);
        var toasts = _host.World.FindComponent<NotificationToasts>()!;
        Assert.Equal(0, toasts.ShownCount);

        // Moving the clock to the exact due time shows nothing by itself; the toast comes in the
        // step that follows.
        _time.Advance(TimeSpan.FromSeconds(30));
        _host.Step();
        Assert.Equal(1, toasts.ShownCount);
        var toast = _host.World.FindByName("Toast1")!;
        Assert.Equal("Your chest is open", toast.Find("Body")!.GetComponent<Label>()!.Text);

        // Clicking the toast takes the path of an opened notification: the data given to Schedule
        // goes out through TrackEvent, joined by the variant number.
        toast.GetComponent<Button>()!.Click();
        var opened = Assert.Single(_events);
        Assert.Equal("Notification Opened", opened.Name);
        Assert.Equal("NOTIFICATIONS_CHEST_OPENED", opened.Properties["text"]);
        Assert.Equal(1, opened.Properties["test_newpush"]);
        Assert.Contains(Log, l => l.Message == "[NotificationsController] OnLocalNotificationOpened Dravo");
    }
}
