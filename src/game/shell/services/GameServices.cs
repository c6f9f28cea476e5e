using Korvel;
using Korvel.Utils;
using Korvel.Quorv;
using Platform.Engine;
using Platform.Store;

/// <summary>
/// Points the game's services at the live game: the notification schedule and the review prompt read the
/// player's model, the problem report names the logged-in player and goes to the game server's log
/// service. The boot scene connects them once and creates the persistent services that start there.
/// </summary>
public static class GameServices
{
    /// <summary>The name of the persistent object that carries the rewarded-ads controller.</summary>
    public const string AdsObjectName = "AdsController";

    /// <summary>The name of the persistent object that carries the notifications controller.</summary>
    public const string NotificationsObjectName = "NotificationsController";

    /// <summary>Connects every service's hooks to the game model; running it again changes nothing.</summary>
    public static void Connect()
    {
        AppConfig.CosmeticsLookup = FindCosmeticsPicture;
        AdsController.ShowForcedMessage = ShowForcedMessage;
        NotificationsController.Facts = ReadNotificationFacts;
        NotificationsController.AbNewPush = () => AppConfig.GetConfigValue("abNewPush", 0);
        NotificationsController.RemoteConfigFetched = () => AppConfig.Fetched;
        NotificationsController.TrackEvent = (name, properties) => AnalyticsHub.TrackEvent(name, new QuorvObject(properties));
        NotificationsController.TrackSecondServiceEvent = (name, parameter, value) =>
            AnalyticsHub.Companion.LogEvent(name, new Dictionary<string, object?> { [parameter] = value });
        RateAppDialogController.RaceCount = ReadRaceCount;
        GoogleDriveLogsSender.UserIdSource = ReadUserId;
        GoogleDriveLogsSender.ClientFactory = () => new LogServiceReportUpload(
            () => QuorvConfig.LogReporterUrl, () => QuorvConfig.ClientKey, ReadUserId);
    }

    /// <summary>Adds the rewarded-ads controller to the boot scene unless an earlier boot left one running.</summary>
    public static void AddBootServices(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.World.FindComponent<AdsController>() == null)
            scene.Add(new Node(AdsObjectName) { new AdsController() });
        // A player who let notifications start in an earlier run gets the service from the start of this
        // one; the first run's start comes from the main scene once the player has raced.
        if (scene.World.Settings.GetInt(NotificationsController.NotificationsEnabledKey, 0) == 1)
            EnsureNotifications(scene.World);
    }

    /// <summary>
    /// Creates the notifications controller on a persistent object when none exists; it starts the service
    /// in its first frame when notifications are enabled.
    /// </summary>
    public static void EnsureNotifications(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindComponent<NotificationsController>() is { } existing)
        {
            // A controller made before the player enabled notifications never starts on its own.
            if (!NotificationsController.Initialized) existing.Init();
            return;
        }
        world.Scenes.Persistent.Add(new Node(NotificationsObjectName) { new NotificationsController() });
    }

    /// <summary>What the schedule needs of the model now, or null while there is no facade or no player data.</summary>
    public static NotificationFacts? ReadNotificationFacts()
    {
        var server = Server.Instance;
        var data = server?.Pers?.PlayerData;
        if (server == null || data == null)
            return null;
        var logic = server.Logic;
        return new NotificationFacts
        {
            LoggedIn = server.LoggedIn,
            UserId = server.UserID,
            PlayerDataInitialized = data.Initialized,
            LocaleLoaded = Main.LocaleLoaded,
            PlayerName = Player.Name,
            PlayerLevel = data.Level,
            HasSocialProfile = !string.IsNullOrEmpty(data.FacebookProfileData),
            SocialFirstName = data.FacebookProfile?.FirstName,
            VipTimeLeft = data.VipTimeLeft,
            Energy = data.Energy,
            MaxEnergy = server.Static.MaxEnergy,
            EnergyRestoreTimeLeft = data.EnergyRestoreTimeLeft,
            EnergyRestoreTime = server.Static.EnergyRestoreTime,
            OpeningChestsSecondsLeft = server.Pers.Chests.Where(c => c.IsOpening).Select(c => (double)c.TimeLeft).ToList(),
            FreeChestSecondsLeft = logic?.FreeChestNode?.TimeLeft,
            FreeSoftSecondsLeft = QuorvApi.LogicManager?.GetNodeByTag("free_soft")?.timeleft,
            FreeHardSecondsLeft = logic?.FreeHardNode?.TimeLeft,
            StarterPackSecondsLeft = logic?.StarterPackNode?.TimeLeft,
            RatingRequestsDisabled = StoreReview.Default.RequestsDisabled,
        };
    }

    // The "Cosmetics" row of an id from the table set, none before the tables are there.
    private static CosmeticsPicture? FindCosmeticsPicture(int id) =>
        QuorvApi.Tables?.Cosmetics.Items.TryGetValue(id, out var row) == true && row != null
            ? new CosmeticsPicture(row.type ?? "", row.imageID ?? "")
            : null;

    // The not-ready message shows even while the dialogs are held back; before the dialogs exist it is a log line.
    private static void ShowForcedMessage(string title, string text)
    {
        if (DialogWindows.Instance == null)
        {
            ShellLog.Warning("[AdsController] " + text);
            return;
        }
        DialogWindows.ForceShowOnce = true;
        DialogWindows.ShowMessageWindow(title, text, null);
    }

    // The user attribute cache's "raceCount"; none while the attributes are not there.
    private static int? ReadRaceCount() => QuorvApi.UserAttr?.UserAttributes.raceCount;

    private static long? ReadUserId() =>
        QuorvCommunicator.InstanceInitialized ? QuorvCommunicator.Instance.Auth?.UserID ?? 0 : null;
}
