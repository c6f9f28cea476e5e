/*
 * Turns game happenings into calls on one static AnalyticsService. The static Track methods build
 * a property map and end in TrackEvent, which needs a living, started hub, adds the common entries
 * and sends a masked copy. User properties and ids skip that check and go straight to the service.
 * The client library comes in through the explicit interface methods, which log and then call the
 * same static ones. OnCreate opens the gate and reads the SocialLogin hook once, so that hook must
 * be set earlier; the InternetStatus and OpponentUserId hooks are read at each use and may be set
 * later.
 */
using System.Globalization;
using Korvel.Analytics;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Analytics;
using Platform.Device;
using Platform.Engine;
using Platform.Social;
using Platform.Time;

/// <summary>
/// The one place the game reports to analytics through: it starts the analytics service, keeps the user
/// id, adds the common properties to every event, offers one call per game event, and is the client
/// library's tracker. Events before its start-up are dropped; user properties always reach the service.
/// Every call runs on the main thread.
/// </summary>
public sealed class AnalyticsHub : Component, IAnalyticsTracker, IAdAnalyticsTracker
{
    /// <summary>
    /// The text is what the service receives as the event or property name. Renaming a constant
    /// changes nothing in the reports, while changing its text makes later events count under a
    /// different name.
    /// </summary>
    public const string EVENT_APP_STARTED = "App started";
    public const string EVENT_POLICY_SHOWN = "Policy shown";
    public const string EVENT_POLICY_APPROVED = "Policy approved";
    public const string EVENT_FACEBOOK_INIT_SUCCESS = "Facebook Login Success";
    public const string EVENT_FACEBOOK_INIT_FAILED = "Facebook Login Failed";
    public const string EVENT_ACCOUNT_REGISTERED = "auth/user.register";
    public const string EVENT_START_LOADING_BUNDLE = "Start loading bundle";
    public const string EVENT_FINISH_LOADING_BUNDLE = "Finish loading bundle";
    public const string EVENT_ERROR_LOADING_BUNDLE = "Error loading bundle";
    public const string EVENT_FIRST_LOGIN = "First login";
    public const string EVENT_TUTORIAL_RACE = "Tutorial Race";
    public const string EVENT_TUTORIAL_DIALOG_SHOWN = "Tutorial Dialog Shown";
    public const string EVENT_USER_LEVEL_UP = "User level up";
    public const string EVENT_MONEY_CHANGED = "Money Changed";
    public const string EVENT_NOT_ENOUGH_MONEY = "Not Enough Money";
    public const string EVENT_LEADERBOARD_REWARD = "Leaderboard Reward";
    public const string EVENT_RACE_PREPARE = "Race Prepare";
    public const string EVENT_RACE_START = "Race Start";
    public const string EVENT_RACE_FINISH = "Race Finish";
    public const string EVENT_RACE_GIVE_UP = "Race Give Up";
    public const string EVENT_RACE_CARD_SELECT = "Race Card Select";
    public const string EVENT_MATCHMAKING_START = "Matchmaking start";
    public const string EVENT_MATCHMAKING_FINISH = "Matchmaking finish";
    public const string EVENT_NOTIFICATION_OPENED = "Notification Opened";
    public const string EVENT_RATE_APP_RESPONSE = "Rate app response";
    public const string EVENT_TASK_WAITING_SKIP = "Task waiting skip";
    public const string EVENT_CHEST_UNLOCK = "chest.unlock";
    public const string EVENT_CHEST_SKIP = "chest.unlockHard";
    public const string EVENT_ERROR = "Error";
    public const string PROPERTY_APP_VERSION = "App Version";
    public const string PROPERTY_ADVERTISING_ID = "Advertising ID";
    public const string PROPERTY_CAMPAIGN_SESSION_WINS = "Campaign session wins";
    public const string PROPERTY_CAMPAIGN_CURRENT_CHAPTER = "Campaign current chapter";
    public const string PROPERTY_CAMPAIGN_CURRENT_MISSION = "Campaign current mission";
    public const string PROPERTY_CAMPAIGN_PREVIOUS_RACE_WIN = "Campaign previous race win";
    public const string PROPERTY_CLAN_ID = "clan_id";
    public const string PROPERTY_CLAN_MEMBER_TYPE = "clan_member_type";

    /// <summary>
    /// Also joined into the format strings of LogUserProperty and the interface's TrackEvent, so it
    /// must not hold curly braces: string.Format would read them as placeholders.
    /// </summary>
    private const string LogPrefix = "[Quorv AnalyticsTracker] ";

    /// <summary>
    /// Static, so the service and the companion outlive a hub: a second hub initialises the same
    /// service object again, and user properties can be set with no hub at all.
    /// </summary>
    private static AnalyticsService? _service;
    private static CompanionAnalytics? _companion;
    private static int mCampaignSessionWins;
    /// <summary>
    /// Written by TrackMatchmakingStart and read by TrackMatchmakingFinish. It is not cleared by a
    /// finish, so a second finish would measure from the same start.
    /// </summary>
    private static DateTime mMatchmakingStartTime;

    /// <summary>
    /// Set at the end of the service start-up in OnCreate and left set by OnDestroy, so it does not
    /// tell whether the hub is still alive; TrackEvent tests IsAlive as well.
    /// </summary>
    private bool mInitialized;
    /// <summary>
    /// Non-null only while this hub is subscribed. Keeping the provider itself lets OnDestroy
    /// unsubscribe from the same object even if the SocialLogin hook would return another by then.
    /// </summary>
    private ISocialLoginEvents? mSocialLogin;

    /// <summary>The started hub, or null.</summary>
    public static AnalyticsHub? Instance { get; private set; }

    /// <summary>The name of the window shown last; added to every event.</summary>
    public static string CurrentWindowName { get; set; } = string.Empty;

    /// <summary>"App started" was sent in this run.</summary>
    public static bool AppStartedTraked { get; private set; }

    /// <summary>The hub's start-up has run.</summary>
    public bool IsInitialized => mInitialized;

    // The analytics service and the one that comes with the remote configuration; tests give their own.
    internal static AnalyticsService Service
    {
        // Made on first use, without a lock, which relies on the calls staying on the main thread.
        // A test must set its own before the first use, or a real one is created.
        get => _service ??= new AnalyticsService();
        set => _service = value;
    }

    internal static CompanionAnalytics Companion
    {
        get => _companion ??= new CompanionAnalytics();
        set => _companion = value;
    }

    // The reachability checker's current status name; "NetVerified" while there is no checker, as the checker itself reports.
    internal static Func<string>? InternetStatus { get; set; }

    // The rival of the last matchmaking (the race module's opponent id), once race entry exists.
    internal static Func<string?>? OpponentUserId { get; set; }

    // The social-login provider's initialisation events, once the provider exists.
    internal static Func<ISocialLoginEvents?>? SocialLogin { get; set; }

    protected override void OnCreate()
    {
        var service = Service;
        service.LoggingEnabled = true;
        service.TrackingSessionEvents = true;
        service.Initialize(BuildSettings.AnalyticsProjectKey);
        // These go out before the gate below is open, which works because user properties do not
        // pass through TrackEvent.
        SetUserProperty(PROPERTY_APP_VERSION, AppEnvironment.Version);
        SetUserProperty(PROPERTY_CAMPAIGN_SESSION_WINS, mCampaignSessionWins);
        // From here the client library's analytics calls arrive at this hub, so it comes after
        // Initialize: a forwarded call then finds a service that has been initialised.
        Analytics.SetTracker(this);
        // TrackEvent drops events until both this flag and Instance are set. They must stay ahead
        // of the social-login part, which may send an event at once.
        mInitialized = true;
        Instance = this;

        // A missing hook and a hook that returns null are treated alike: the hub runs on without
        // reporting the social login's outcome.
        var social = SocialLogin?.Invoke();
        if (social == null) return;
        // A provider that is ready already has its completion behind it, so waiting for the event
        // could miss it. Success is reported now, and nothing is subscribed that OnDestroy would
        // have to undo.
        if (social.IsInitialized)
        {
            TrackEvent(EVENT_FACEBOOK_INIT_SUCCESS);
            return;
        }
        mSocialLogin = social;
        social.InitializationComplete += OnSocialLoginComplete;
        social.InitializationFailed += OnSocialLoginFailed;
    }

    protected override void OnDestroy()
    {
        // Compared first because a newer hub may have taken over Instance; destroying the older
        // one must not shut the gate for its successor.
        if (Instance == this) Instance = null;
        Analytics.RemoveTracker(this);
        // Without this the provider would keep calling the handlers after the hub is gone, and
        // with a later hub subscribed too, one outcome would be sent twice.
        if (mSocialLogin != null)
        {
            mSocialLogin.InitializationComplete -= OnSocialLoginComplete;
            mSocialLogin.InitializationFailed -= OnSocialLoginFailed;
            mSocialLogin = null;
        }
    }

    protected override void OnPause(bool paused)
    {
        // Only going into the background is reported; coming back sends nothing here.
        if (paused) TrackEvent("OnApplicationPause");
    }

    /// <summary>Sets the analytics user id ("dev_" before it in debug) and the companion service's.</summary>
    public static void SetUserID(string userId)
    {
        // Checked before either service is touched. In debug a null would otherwise join into the
        // bare id "dev_", shared by every such user.
        ArgumentNullException.ThrowIfNull(userId);
        Service.SetUserId(AppConfig.IsDebug ? "dev_" + userId : userId);
        // The companion gets the id without the debug prefix: for "42" in debug the analytics
        // service has "dev_42" and the companion "42".
        Companion.SetUserId(userId);
    }

    public static void SetUserProperty(string name, string? value) => Service.SetUserProperty(name, value);

    public static void SetUserProperty(string name, int value) => Service.SetUserProperty(name, value);

    public static void SetUserProperty(string name, float value) => Service.SetUserProperty(name, value);

    public static void SetUserProperty(string name, double value) => Service.SetUserProperty(name, value);

    public static void SetUserProperty(string name, bool value) => Service.SetUserProperty(name, value);

    public static void SetUserProperty<T>(string name, List<T> value) => Service.SetUserProperty(name, value);

    /// <summary>
    /// Null is handed on as null, because Redact enumerates its argument and would throw. Otherwise
    /// a masked copy is sent: { "token": "x", "level": 3 } arrives as { "token": "***", "level": 3
    /// }.
    /// </summary>
    public static void SetUserProperty(string name, IDictionary<string, object?> value) =>
        Service.SetUserProperty(name, value == null ? null : AnalyticsRedaction.Redact(value));

    /// <summary>
    /// Sends an event with the common properties ("CurrentWindowName" once a window was shown,
    /// "internet_status", "appTime"), which are added to the given map itself. Dropped before the hub started.
    /// Secrets in the properties reach the service as "***".
    /// </summary>
    public static void TrackEvent(string name, IDictionary<string, object?>? properties = null)
    {
        // A null name throws even when the event would have been dropped, so a wrong call shows up
        // before start-up too.
        ArgumentNullException.ThrowIfNull(name);
        var hub = Instance;
        // Returns before the map is touched, so a dropped event leaves the caller's properties
        // unchanged. Past this line hub.World can be read for the time.
        if (hub == null || !hub.mInitialized || !hub.IsAlive) return;
        properties ??= new QuorvObject();
        // The indexer overwrites, so a caller's own entry under one of the three common names is
        // lost. The map must be writable, and one used for two events keeps the first one's window
        // name if the name is empty by the second.
        if (!string.IsNullOrEmpty(CurrentWindowName)) properties["CurrentWindowName"] = CurrentWindowName;
        // The fallback covers both a missing hook and a hook that returns null.
        properties["internet_status"] = InternetStatus?.Invoke() ?? "NetVerified";
        properties["appTime"] = (float)hub.World.Time.RealtimeSinceStartup;
        // Masking comes last so that it covers the common entries as well. It works on a copy: the
        // caller's map keeps its real values along with the added entries.
        Service.LogEvent(name, AnalyticsRedaction.Redact(properties));
    }

    /// <summary>An event with one property.</summary>
    public static void TrackEvent(string name, string propertyName, object? value) =>
        TrackEvent(name, new QuorvObject { [propertyName] = value });

    /// <summary>An event with the one property "value".</summary>
    public static void TrackEvent(string name, object? value) => TrackEvent(name, "value", value);

    /// <summary>"App started", once per run; then the deferred app link's facts as user properties.</summary>
    public static void TrackAppStarted()
    {
        if (AppStartedTraked) return;
        // Set before sending, and static, so a new hub in the same run does not report the start
        // again. Call this once the hub has started: an event dropped here is not tried again.
        AppStartedTraked = true;
        TrackEvent(EVENT_APP_STARTED);
        var sdk = SocialNetworkSdk.Default;
        // The link is asked for only if the SDK is ready at this moment. The answer comes through
        // the callback and sets user properties, which need no running hub.
        if (sdk.IsInitialized) sdk.FetchDeferredAppLink(OnDeferredAppLink);
    }

    public static void TrackAccountRegistered(int userId) => TrackEvent(EVENT_ACCOUNT_REGISTERED, "user_id", userId);

    public static void TrackLevelUp(int level)
    {
        // Carries no level number; the level goes to the companion service alone.
        TrackEvent(EVENT_USER_LEVEL_UP);
        // The companion belongs to the remote configuration, so it is used only after that was
        // fetched. This call does not depend on the hub having started.
        if (AppConfig.Fetched)
            Companion.LogEvent(CompanionAnalytics.EventLevelUp, new Dictionary<string, object?> { [CompanionAnalytics.ParameterLevel] = level });
    }

    public static void TrackRacePrepare(bool isCampaign) => TrackEvent(EVENT_RACE_PREPARE, "isCampaign", isCampaign);

    public static void TrackMatchmakingStart()
    {
        // Must run before TrackMatchmakingFinish, which measures from this time. It is stored even
        // when the event below is dropped, and a repeated start replaces it.
        mMatchmakingStartTime = Clock.UtcNow;
        TrackEvent(EVENT_MATCHMAKING_START);
    }

    /// <summary>"Matchmaking finish" with the result, the whole seconds since the start and, on success, the rival's id.</summary>
    public static void TrackMatchmakingFinish(bool success)
    {
        // The cast cuts the fraction off rather than rounding: a finish 12.9 seconds after the
        // start is sent as 12.
        var properties = new QuorvObject
        {
            ["result"] = success ? "ok" : "failed",
            ["time"] = (int)(Clock.UtcNow - mMatchmakingStartTime).TotalSeconds,
        };
        // On success the key is present in every case, with an empty text when the hook is missing
        // or knows no rival. On failure the key is left out.
        if (success) properties["opponent_id"] = OpponentUserId?.Invoke() ?? string.Empty;
        TrackEvent(EVENT_MATCHMAKING_FINISH, properties);
    }

    public static void TrackRaceDoubleExp() => TrackEvent("race_double_exp");

    public static void TrackMarketBuy(string type, int price, string currency, int amount, int itemID) =>
        TrackEvent("market_buy", new QuorvObject
        {
            ["type"] = type,
            ["price"] = price,
            ["currency"] = currency,
            ["amount"] = amount,
            ["itemID"] = itemID,
        });

    public static void TrackMarketResetByAd() => TrackEvent("market_reset_ad");

    public static void TrackMarketResetBySoft() => TrackEvent("market_reset_soft");

    public static void TrackDailyBonusAd() => TrackEvent("daily_bonus_ad");

    public static void TrackClanCreate(int clanId, string clanName, bool closed, int minLevel)
    {
        // "type" holds the closed flag and "level" the minimum level to join, not the player's
        // own. The event may be dropped before start-up, but the two membership properties below
        // are set regardless.
        TrackEvent("clan_create", new QuorvObject { ["clan_id"] = clanId, ["clan_name"] = clanName, ["type"] = closed, ["level"] = minLevel });
        SetUserProperty(PROPERTY_CLAN_ID, clanId);
        SetUserProperty(PROPERTY_CLAN_MEMBER_TYPE, "leader");
    }

    public static void TrackClanJoin(int clanId, bool closed, int minLevel, int members, bool success)
    {
        TrackEvent("clan_participate", new QuorvObject { ["clan_id"] = clanId, ["type"] = closed, ["level"] = minLevel, ["members"] = members, ["result"] = success });
        SetUserProperty(PROPERTY_CLAN_ID, clanId);
        SetUserProperty(PROPERTY_CLAN_MEMBER_TYPE, "member");
    }

    public static void TrackClanLeave(int clanId, int members)
    {
        // The event still names the clan being left, while the properties afterwards describe a
        // player without one. Leaving clan 7 sends clan_id 7 in the event, then sets the clan_id
        // property to 0 and the member type to an empty text.
        TrackEvent("clan_leave", new QuorvObject { ["clan_id"] = clanId, ["members"] = members });
        SetUserProperty(PROPERTY_CLAN_ID, 0);
        SetUserProperty(PROPERTY_CLAN_MEMBER_TYPE, string.Empty);
    }

    public static void TrackClanDestroy(int clanId, string clanName, bool closed, int minLevel, int points)
    {
        // Resets the same two properties as TrackClanLeave; keep both methods in step if the marks
        // for "no clan" change.
        TrackEvent("clan_delete", new QuorvObject { ["clan_id"] = clanId, ["clan_name"] = clanName, ["type"] = closed, ["level"] = minLevel, ["points"] = points });
        SetUserProperty(PROPERTY_CLAN_ID, 0);
        SetUserProperty(PROPERTY_CLAN_MEMBER_TYPE, string.Empty);
    }

    public static void TrackClanKick(int userId) => TrackEvent("clan_member_kick", "user_id", userId);

    public static void TrackClanReward(int chestId) => TrackEvent("clan_reward", "chest", chestId);

    public static void TrackClanChatMessage() => TrackEvent("clan_chat_message_add");

    /// <summary>
    /// The tracker methods are implemented explicitly, so the plain call inside each one binds to
    /// the static method of the same name and not to itself. Made implicit, they would clash with
    /// the static overloads.
    /// </summary>
    void IAnalyticsTracker.SetUserId(string userId)
    {
        ShellLog.Info(LogPrefix + "SetUserId " + userId);
        SetUserID(userId);
    }

    void IAnalyticsTracker.SetUserProperty(string name, string value)
    {
        ShellLog.Info(LogPrefix + "SetUserProperty " + name + " = " + value);
        SetUserProperty(name, value);
    }

    void IAnalyticsTracker.SetUserProperty(string name, int value)
    {
        LogUserProperty(name, value);
        SetUserProperty(name, value);
    }

    void IAnalyticsTracker.SetUserProperty(string name, float value)
    {
        LogUserProperty(name, value);
        SetUserProperty(name, value);
    }

    void IAnalyticsTracker.SetUserProperty(string name, double value)
    {
        LogUserProperty(name, value);
        SetUserProperty(name, value);
    }

    void IAnalyticsTracker.SetUserProperty(string name, bool value)
    {
        LogUserProperty(name, value);
        SetUserProperty(name, value);
    }

    void IAnalyticsTracker.SetUserProperty<T>(string name, List<T> value)
    {
        LogUserProperty(name, value);
        SetUserProperty(name, value);
    }

    void IAnalyticsTracker.SetUserProperty(string name, IDictionary<string, object?> value)
    {
        // Logs the name alone: at this point the map's values have not been masked yet, which
        // happens in the static method called next.
        ShellLog.Info(LogPrefix + "SetUserProperty " + name);
        SetUserProperty(name, value);
    }

    void IAnalyticsTracker.TrackEvent(string name, IDictionary<string, object?> properties)
    {
        // Used for the log line only. A missing map, a missing "event_type" and a null value all
        // give an empty text. The line is written before the start-up check, so the log also shows
        // events that are then dropped.
        var eventType = properties != null && properties.TryGetValue("event_type", out var type) ? Convert.ToString(type, CultureInfo.InvariantCulture) : string.Empty;
        ShellLog.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "TrackEvent {0} - {1}", name, eventType));
        TrackEvent(name, properties);
    }

    /// <summary>Sends a failure as "Error", without the common properties, once the hub has started.</summary>
    public void TrackError(string name, Exception? failure)
    {
        ShellLog.Info(LogPrefix + "TrackError " + name + " - " + failure?.Message);
        // Tests this hub's own flag rather than Instance, and comes after the log line, so a
        // failure before start-up is still logged locally.
        if (!mInitialized) return;
        // Name "Load" with the message "timeout" gives "logh" = "Load - timeout"; without an
        // exception it is just "Load". The stack trace and exception keys are then present with
        // null values.
        var properties = new QuorvObject
        {
            ["type"] = "Exception",
            ["logh"] = failure == null ? name : name + " - " + failure.Message,
            ["stackTrace"] = failure?.StackTrace,
            ["exception"] = failure?.ToString(),
        };
        Service.LogEvent(EVENT_ERROR, AnalyticsRedaction.Redact(properties));
    }

    /// <summary>Adds an impression's revenue to the per-format and total revenue properties and sends "Ad revenue".</summary>
    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info)
    {
        // Needed here although TrackEvent has its own check: the two sums below go straight to the
        // service and would count revenue before start-up.
        if (!mInitialized) return;
        var format = info.AdFormat.ToString();
        // Both calls add to what is stored, so this must run once per impression. Two impressions
        // of one format worth 0.02 and 0.03 raise its sum and the total by 0.05 each, while each
        // event carries only its own amount.
        Service.AddToUserProperty(string.Format(CultureInfo.InvariantCulture, "adRevenue{0}", format), info.Revenue);
        Service.AddToUserProperty("adRevenue", info.Revenue);
        TrackEvent("Ad revenue", new QuorvObject
        {
            ["adFormat"] = format,
            ["revenue"] = info.Revenue,
            ["networkName"] = info.NetworkName,
            ["adUnitIdentifier"] = info.AdUnitIdentifier,
            ["placement"] = info.Placement,
            ["countryCode"] = info.CountryCode,
        });
    }

    /// <summary>Sends "InterstitialAdShown".</summary>
    public void TrackInterstitialAdShown() => TrackEvent("InterstitialAdShown");

    /// <summary>Sends "TrackRewardedAdShown"; the count of watched adverts is not sent.</summary>
    public void TrackRewardedAdShown(int count) => TrackEvent("TrackRewardedAdShown");

    /// <summary>Sends "TrackRewardedAdCancelled".</summary>
    public void TrackRewardedAdCancelled() => TrackEvent("TrackRewardedAdCancelled");

    /// <summary>Every answer that is not "ok" is reported, except "userNotInClan".</summary>
    public bool CheckErrorCodeTracking(string messageType, string errorCode) => errorCode != "userNotInClan";

    /// <summary>
    /// Takes object so that one method serves the number, flag and list overloads. The invariant
    /// culture keeps a decimal point on every device, so 0.5 is not logged as "0,5"; a list prints
    /// as its type name, not its items.
    /// </summary>
    private static void LogUserProperty(string name, object? value) =>
        ShellLog.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "SetUserProperty {0} = {1}", name, value));

    /// <summary>
    /// The handlers are static and send through whichever hub is current. They stay subscribed
    /// after the first outcome, so a failure followed by a later success sends both events.
    /// </summary>
    private static void OnSocialLoginComplete() => TrackEvent(EVENT_FACEBOOK_INIT_SUCCESS);

    private static void OnSocialLoginFailed() => TrackEvent(EVENT_FACEBOOK_INIT_FAILED);

    private static void OnDeferredAppLink(string raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return;
        // Stored before parsing, so a link that cannot be read is still reported as raw text. For
        // { "ref": "promo", "extras": { "lvl": "3" } } the whole text goes here, then
        // "FB.AppLinkRef" becomes "promo" and "FB.AppLinkExtras_lvl" becomes "3".
        SetUserProperty("FB.AppLinkData", raw);
        QuorvObject? link;
        try
        {
            link = QuorvObject.FromJSONString(raw);
        }
        catch (QuorvJSONException)
        {
            return;
        }
        // The parser has two ways to give no object, the exception caught above and a null result;
        // both end here with only the raw text set.
        if (link == null) return;
        var reference = link.SafeGetString("ref", string.Empty);
        if (!string.IsNullOrWhiteSpace(reference)) SetUserProperty("FB.AppLinkRef", reference);
        // Independent of the reference: extras are sent even when "ref" is blank. The type test
        // skips extras that are null or not a map.
        if (link["extras"] is IDictionary<string, object?> extras)
        {
            foreach (var key in extras.Keys)
                SetUserProperty("FB.AppLinkExtras_" + key, QuorvObject.SafeGetString(extras, key, string.Empty));
        }
    }

    /// <summary>Back to the state of a fresh run, for tests.</summary>
    internal static void ResetForTests()
    {
        // Clears static state only; a hub that still exists keeps its own flag and subscriptions.
        // Set a test's own service and hooks after this call, since it drops them all.
        Instance = null;
        CurrentWindowName = string.Empty;
        AppStartedTraked = false;
        mCampaignSessionWins = 0;
        mMatchmakingStartTime = default;
        _service = null;
        _companion = null;
        InternetStatus = null;
        OpponentUserId = null;
        SocialLogin = null;
    }
}

/// <summary>What the hub needs of the social-login provider: whether it is ready, and its two outcomes.</summary>
internal interface ISocialLoginEvents
{
    /// <summary>
    /// Read once, in the hub's OnCreate. When true the hub never subscribes, so a provider must
    /// return true only if its initialisation has succeeded.
    /// </summary>
    bool IsInitialized { get; }

    event Action? InitializationComplete;

    event Action? InitializationFailed;
}
