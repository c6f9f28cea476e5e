using Korvel.Utils;
using Platform.Engine;
using Platform.Notifications;
using Platform.Time;

/// <summary>
/// Brings the player back: schedules the local notifications when the app goes to the background and
/// removes them when it comes back, starts the push service and reports opened notifications.
/// </summary>
public sealed class NotificationsController : Component
{
    public const string NotificationsEnabledKey = Korvel.Prefs.NotificationsEnabled;
    public const string PolicyApprovedKey = Korvel.Prefs.PolicyApproved;

    /// <summary>The push service's app id.</summary>
    public const string PUSH_APP_ID = "6f1c2a9e-3b47-4d85-9a10-c2e7f4b3d815";

    private const int StarterPackLeadSeconds = 14400;

    public static readonly int[][] USER_BACK_HOURS =
    [
        [23, 71, 95, 119, 143, 167, 191, 215, 239, 263, 287, 311, 359, 407, 455],
        [29, 49, 53, 79, 77, 97, 101, 121, 125, 145, 149, 168, 192, 216, 240, 264, 288, 312, 336, 360, 384, 408, 432, 456, 480, 504, 528, 552, 576, 600, 624, 648, 672, 696],
    ];

    public static readonly int[] LOGIN_FACEBOOK_HOURS = [3, 5];
    public static readonly int[] BUY_VIP_HOURS = [47, 27];
    public static readonly int[] RATE_APP_HOURS = [74, 25];

    private static NotificationsController? mInstance;
    private static LocalNotifications? _local;
    private static PushService? _push;

    private DateTime mAppStartLocalTime;

    /// <summary>Whether the service has started; the first-start race reads it before it gives the push service consent.</summary>
    public static bool Initialized { get; set; }

    /// <summary>The game model's facts for the schedule, or null while the server facade or the player data does not exist.</summary>
    public static Func<NotificationFacts?> Facts { get; set; } = () => null;

    /// <summary>The remote value "abNewPush" (default 0).</summary>
    public static Func<int> AbNewPush { get; set; } = () => 0;

    /// <summary>Whether remote configuration was fetched in this start.</summary>
    public static Func<bool> RemoteConfigFetched { get; set; } = () => false;

    /// <summary>Sends an analytics event with its properties (the analytics hub's event).</summary>
    public static Action<string, IReadOnlyDictionary<string, object?>> TrackEvent { get; set; } = (_, _) => { };

    /// <summary>Sends the second analytics service's event with one integer parameter.</summary>
    public static Action<string, string, int> TrackSecondServiceEvent { get; set; } = (_, _, _) => { };

    /// <summary>Makes the platform's local notifications; the schedule file in the user's data folder unless a test gives another.</summary>
    public static Func<LocalNotifications> LocalNotificationsFactory { get; set; } = () => LocalNotifications.Open();

    /// <summary>The platform's local notifications once made.</summary>
    public static LocalNotifications? Local => _local;

    /// <summary>The push service once made.</summary>
    public static PushService? Push => _push;

    /// <summary>Forgets the process-wide state; for tests.</summary>
    internal static void ResetForTests()
    {
        mInstance = null;
        _local = null;
        _push = null;
        Initialized = false;
    }

    /// <summary>Today plus (day − today's day + 7) mod 7 days, at midnight.</summary>
    public static DateTime GetNextDayOfWeek(DateTime today, DayOfWeek day) =>
        today.Date.AddDays(((int)day - (int)today.DayOfWeek + 7) % 7);

    /// <summary>The body text of <paramref name="key"/> with the player's name and next level filled in.</summary>
    public static string PrepareText(string key, NotificationFacts facts)
    {
        string name = facts.HasSocialProfile && !string.IsNullOrEmpty(facts.SocialFirstName) ? facts.SocialFirstName : facts.PlayerName;
        return LocaleManager.GetString(key)
            .Replace("%NAME%", name, StringComparison.Ordinal)
            .Replace("%LEVEL%", (facts.PlayerLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// The whole schedule for <paramref name="facts"/> at local time <paramref name="now"/>, in order;
    /// empty when the player data or the strings are not ready. Bodies that come out empty are left out.
    /// </summary>
    public static List<PlannedNotification> BuildSchedule(NotificationFacts? facts, DateTime now, DateTime appStart, int abNewPush, Random random)
    {
        var list = new List<PlannedNotification>();
        if (facts == null || !facts.PlayerDataInitialized || !facts.LocaleLoaded || string.IsNullOrEmpty(facts.PlayerName))
            return list;
        string title = LocaleManager.GetString("NOTIFICATIONS_TITLE");
        if (string.IsNullOrEmpty(title) || title == "NOTIFICATIONS_TITLE")
            return list;

        void Add(string t, string bodyKey, DateTime? at, TimeSpan? delay)
        {
            var body = PrepareText(bodyKey, facts);
            if (!string.IsNullOrEmpty(body)) list.Add(new PlannedNotification(t, bodyKey, body, at, delay));
        }
        void AddKeyed(string titleKey, string bodyKey, DateTime? at, TimeSpan? delay) => Add(LocaleManager.GetString(titleKey), bodyKey, at, delay);
        string ComeBackKey() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "NOTIFICATIONS_USER_BACK_{0}", random.Next(1, 6));
        void AddNode(string titleKey, string bodyKey, double? secondsLeft)
        {
            if (secondsLeft is double s && s > 0) AddKeyed(titleKey, bodyKey, null, TimeSpan.FromSeconds(s));
        }

        int variant;
        if (abNewPush == 2)
        {
            var tomorrow = now.Date.AddDays(1);
            Add(title, ComeBackKey(), appStart.AddDays(1), null);
            Add(title, ComeBackKey(), tomorrow.AddHours(11), null);
            Add(title, ComeBackKey(), tomorrow.AddHours(19), null);
            variant = 1;
        }
        else
        {
            variant = abNewPush < 0 || abNewPush >= USER_BACK_HOURS.Length ? 0 : abNewPush;
        }

        foreach (var hours in USER_BACK_HOURS[variant])
            Add(title, ComeBackKey(), null, TimeSpan.FromHours(hours));
        if (!facts.HasSocialProfile)
            AddKeyed("NOTIFICATIONS_LOGIN_FACEBOOK_TITLE", "NOTIFICATIONS_LOGIN_FACEBOOK", null, TimeSpan.FromHours(LOGIN_FACEBOOK_HOURS[variant]));
        if (facts.VipTimeLeft <= 0)
            AddKeyed("NOTIFICATIONS_BUY_VIP_TITLE", "NOTIFICATIONS_BUY_VIP", null, TimeSpan.FromHours(BUY_VIP_HOURS[variant]));
        if (facts.Energy < facts.MaxEnergy)
        {
            double seconds = facts.EnergyRestoreTimeLeft;
            int more = facts.MaxEnergy - facts.Energy - 1;
            if (more > 0) seconds += facts.EnergyRestoreTime * more;
            AddKeyed("NOTIFICATIONS_ENERGY_FULL_TITLE", "NOTIFICATIONS_ENERGY_FULL", null, TimeSpan.FromSeconds(seconds));
        }
        foreach (var chest in facts.OpeningChestsSecondsLeft)
            AddKeyed("NOTIFICATIONS_CHEST_OPENED_TITLE", "NOTIFICATIONS_CHEST_OPENED", null, TimeSpan.FromSeconds(Math.Max(0, chest)));
        AddNode("NOTIFICATIONS_FREE_TITLE", "NOTIFICATIONS_FREE_CHEST", facts.FreeChestSecondsLeft);
        AddNode("NOTIFICATIONS_FREE_TITLE", "NOTIFICATIONS_FREE_SOFT", facts.FreeSoftSecondsLeft);
        AddNode("NOTIFICATIONS_FREE_TITLE", "NOTIFICATIONS_FREE_HARD", facts.FreeHardSecondsLeft);
        if (facts.StarterPackSecondsLeft is double pack && pack > StarterPackLeadSeconds)
            AddKeyed("NOTIFICATIONS_OFFER_TITLE", "NOTIFICATIONS_OFFER", null, TimeSpan.FromSeconds(pack - StarterPackLeadSeconds));
        if (!facts.RatingRequestsDisabled)
            AddKeyed("NOTIFICATIONS_RATE_APP_TITLE", "NOTIFICATIONS_RATE_APP", null, TimeSpan.FromHours(RATE_APP_HOURS[variant]));
        AddKeyed("NOTIFICATIONS_LEADERBOARD_WEEK_TITLE", "NOTIFICATIONS_LEADERBOARD_WEEK_FINISHING", GetNextDayOfWeek(now, DayOfWeek.Saturday).AddHours(12), null);
        if (now.Day <= 28)
            AddKeyed("NOTIFICATIONS_LEADERBOARD_WEEK_TITLE", "NOTIFICATIONS_LEADERBOARD_WEEK_FINISHING", now.Date.AddDays(29 - now.Day).AddHours(12), null);
        if (now.Day >= 2)
            AddKeyed("NOTIFICATIONS_LEADERBOARD_SEASON_TITLE", "NOTIFICATIONS_LEADERBOARD_SEASON_FINISHED", new DateTime(now.Year, now.Month, 1).AddMonths(1).AddHours(12), null);
        return list;
    }

    /// <summary>Cancels every pending local notification and removes the delivered ones, once the platform's notifications are initialised.</summary>
    public static void ClearNotifications()
    {
        if (_local is not { IsInitialized: true }) return;
        _local.CancelAllPending();
        _local.ClearAllDelivered();
    }

    /// <summary>Schedules the whole set for the player as things stand now.</summary>
    public void CreateNotifications()
    {
        if (_local == null) return;
        var now = LocalNow();
        foreach (var n in BuildSchedule(Facts(), now, mAppStartLocalTime, AbNewPush(), Random.Shared))
        {
            var data = new Dictionary<string, object?> { ["text"] = n.BodyKey };
            if (n.Delay is TimeSpan delay) data["hours"] = delay.TotalHours;
            // A notification due at night would go to the quiet category; no due hour is both at most 10 and above 20, so none does.
            var due = n.DueLocal ?? now + n.Delay!.Value;
            bool night = due.Hour <= 10 && due.Hour > 20;
            data["night"] = night;
            string? category = night ? "notification.category.night" : null;
            if (n.DueLocal is DateTime at) _local.Schedule(n.Title, n.Body, at, data, category);
            else _local.Schedule(n.Title, n.Body, n.Delay!.Value, data, category);
        }
    }

    /// <summary>Starts the service when the player has enabled notifications.</summary>
    public void Init()
    {
        // Started once per process: a second start would hook the opened handlers twice.
        if (Initialized) return;
        if (World.Settings.GetInt(NotificationsEnabledKey, 0) != 1) return;
        if (_local == null)
        {
            _local = LocalNotificationsFactory();
        }
        if (!_local.IsInitialized)
        {
            _local.Opened += OnLocalNotificationOpened;
            _local.Initialize();
        }
        if (Node.FindChild(NotificationToasts.NodeName) == null)
            Node.Add(NotificationToasts.Build(_local, out _));
        ClearNotifications();
        _push ??= new PushService();
        _push.RequirePrivacyConsent();
        _push.Opened += OnPushOpened;
        _push.Initialize(PUSH_APP_ID);
        if (World.Settings.GetInt(PolicyApprovedKey, 0) == 1) _push.ProvidePrivacyConsent(true);
        Initialized = true;
    }

    protected override void OnCreate()
    {
        if (!Persistent.Claim(this, ref mInstance)) return;
        mAppStartLocalTime = LocalNow();
    }

    protected override void Start()
    {
        if (mInstance == this) Init();
    }

    protected override void OnPause(bool paused)
    {
        if (!Initialized || mInstance != this) return;
        if (paused)
        {
            var facts = Facts();
            if (facts is { LoggedIn: true, UserId: > 0 })
                _push?.SetExternalUserId(facts.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            CreateNotifications();
        }
        else
        {
            ClearNotifications();
        }
    }

    private static DateTime LocalNow() => DateTime.SpecifyKind(Clock.Provider.GetLocalNow().DateTime, DateTimeKind.Unspecified);

    private static void OnLocalNotificationOpened(string title, IReadOnlyDictionary<string, object?>? userData)
    {
        ShellLog.Info("[NotificationsController] OnLocalNotificationOpened " + title);
        int v = AbNewPush();
        var properties = userData == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(userData);
        properties["test_newpush"] = v;
        TrackEvent("Notification Opened", properties);
        if (RemoteConfigFetched()) TrackSecondServiceEvent("push_open", "test_newpush", v);
    }

    private static void OnPushOpened(string? payload)
    {
        ShellLog.Info("[NotificationsController] push notification opened");
        TrackEvent((_push?.Name ?? "Push") + " Notification Opened", new Dictionary<string, object?>());
    }
}
