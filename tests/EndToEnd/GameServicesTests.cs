/*
 * Exercises the services that run beside the game, each test with its own ClientSession and local
 * server. Two tests boot the game's scenes as far as the map, while the report test only logs in
 * and adds the nodes it needs. The services keep their state in static members, so the constructor
 * resets them and installs replacements before a session starts, and Dispose resets them again and
 * puts default factories back. BootToMain ends in WaitForMain, which also serves after a restart,
 * and Run sends one server action and waits for its answer.
 */
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.Logging;
using Platform.Notifications;
using Platform.Store;
using Platform.UI;

namespace EndToEnd;

/// <summary>The services the game starts, against the local server: ads, notifications, the review prompt, problem reports, the player's pictures.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class GameServicesTests : GameFlowTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the process's own
    /// interface and not the replacement.
    /// </summary>
    private readonly StoreReview _savedReview = StoreReview.Default;
    private readonly StoreReview _review = new();

    public GameServicesTests()
        : base("services")
    {
        // The review prompt takes the process's review interface when it is reset.
        StoreReview.Default = _review;
        AdsController.ResetForTests();
        NotificationsController.ResetForTests();
        // Has to come after the replacement above. In the other order the prompt would keep the
        // earlier interface, and _review.RequestCount would stay at 0.
        RateAppDialogController.ResetForTests();
        GoogleDriveLogsSender.ResetForTests();
        Player.ResetPicturesForTests();
        // Keeps the scheduled notifications under this test's folder, apart from the default place
        // that a plain Open() uses.
        NotificationsController.LocalNotificationsFactory = () => LocalNotifications.Open(Path.Combine(Folder, "notifications"));
    }

    public override void Dispose()
    {
        AdsController.ResetForTests();
        NotificationsController.ResetForTests();
        // The constructor's factory captures this test's Folder, so it is replaced before the base
        // class cleans up.
        NotificationsController.LocalNotificationsFactory = () => LocalNotifications.Open();
        RateAppDialogController.ResetForTests();
        GoogleDriveLogsSender.ResetForTests();
        GoogleDriveLogsSender.UserIdSource = () => null;
        GoogleDriveLogsSender.ClientFactory = () => new Platform.Cloud.CloudDriveClient();
        Player.ResetPicturesForTests();
        StoreReview.Default = _savedReview;
        base.Dispose();
    }

    private static void BootToMain(ClientSession s)
    {
        // The address, scenes and assets have to be in place before the load, because from Init
        // onwards the game finds its own way to the main scene.
        s.PointGameAtServer();
        BootScenes.Register(s.Host.World.Scenes);
        GameAssets.Register(s.Host.World);
        s.Host.World.Scenes.Load(BootScenes.Init);
        WaitForMain(s);
    }

    /// <summary>
    /// The scene's name alone is not enough, since the player's data comes from the server. The
    /// null-tolerant patterns let the wait go on while Main, Server or the data does not exist yet.
    /// </summary>
    private static void WaitForMain(ClientSession s) =>
        s.Until(() => s.Host.World.Scenes.Current.Name == BootScenes.Main && Main.Instance is { AppStarted: true }
                      && Server.Instance?.Pers.PlayerData is { Initialized: true }, "the map with the player");

    private static void Run(ClientSession s, string actionId, QuorvObject? data = null)
    {
        string? code = null;
        s.Communicator.CreateActionRunRequest(actionId, data).Request((c, _) => code = c);
        s.Until(() => code != null, actionId);
        // Asserted after the wait, so a refused action fails here with the code it got, not as a
        // wait that never ends.
        Assert.Equal("ok", code);
    }

    [Fact]
    public void AdsStartAtBootAndAPlayerWhoHasRacedGetsNotificationsAndTheReviewRule()
    {
        using var s = ClientSession.Start(kcp: false);
        BootToMain(s);
        s.Until(() => AdsController.AdService != null, "the ad service");
        // A player who has not raced yet does not let notifications start.
        Assert.Equal(0, Server.Instance!.Pers.PlayerData!.RaceCount);
        Assert.Null(s.Host.World.FindComponent<NotificationsController>());
        Assert.False(NotificationsController.Initialized);

        var userId = Server.Instance.Pers.PlayerData.Id;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(userId, true), "the debug mode");
        // Each win is answered before the next is sent, which gives exactly 7 races. The review
        // check at the end counts on the same number.
        for (var i = 0; i < 7; i++)
            Run(s, "debug.winRace", new QuorvObject { ["trackID"] = 1 });
        Server.Instance.Pers.Update(true);
        // Both the API's attributes and the player model must hold the count before the restart,
        // so the next scene starts with a player who has raced.
        s.Until(() => QuorvApi.UserAttr?.UserAttributes.raceCount == 7 && Server.Instance.Pers.PlayerData!.RaceCount == 7, "seven races in the model");

        // The next main scene's first player update starts the service.
        Main.RestartApplication(false);
        // Without this wait, WaitForMain could be satisfied at once by the old main scene, which
        // still has a started Main and an initialised player.
        s.Until(() => s.Host.World.Scenes.Current.Name != BootScenes.Main, "the restart");
        WaitForMain(s);
        s.Until(() => NotificationsController.Initialized, "the notifications service");
        Assert.Equal(1, s.Host.World.Settings.GetInt(NotificationsController.NotificationsEnabledKey, 0));

        // Losing focus is what schedules the notifications: they are pending one step later, and
        // the list is empty again one step after focus returns.
        s.Host.Input.Focused = false;
        s.Host.Step();
        var pending = NotificationsController.Local!.Pending;
        Assert.NotEmpty(pending);
        // The come-back notifications are told apart by the text key in their user data, because
        // the body holds the finished text. One is expected for each entry in the first row of
        // USER_BACK_HOURS.
        var comeBack = pending.Where(n => ((string)n.UserData["text"]!).StartsWith("NOTIFICATIONS_USER_BACK_", StringComparison.Ordinal)).ToList();
        Assert.Equal(NotificationsController.USER_BACK_HOURS[0].Length, comeBack.Count);
        Assert.All(comeBack, n => Assert.Equal("Dravo", n.Title));
        Assert.Contains(pending, n => n.Body.Contains(Player.Name, StringComparison.Ordinal));
        Assert.Equal(userId.ToString(System.Globalization.CultureInfo.InvariantCulture), NotificationsController.Push!.ExternalUserId);
        s.Host.Input.Focused = true;
        s.Host.Step();
        Assert.Empty(NotificationsController.Local.Pending);

        // The review prompt counts the live race count against the one stored at the last invitation.
        var settings = s.Host.World.Settings;
        // The live count is 7. With 3 stored the difference is 4 and no review is requested; with
        // 2 stored it is 5 and one is. Five races since the last invitation are therefore enough,
        // and four are not.
        settings.SetInt(RateAppDialogController.RaceCountKey, 3);
        RateAppDialogController.ShowRateAppDialog();
        Assert.Equal(0, _review.RequestCount);
        settings.SetInt(RateAppDialogController.RaceCountKey, 2);
        RateAppDialogController.ShowRateAppDialog();
        Assert.Equal(1, _review.RequestCount);
        // The invitation stores the live count, so the next one is measured from 7.
        Assert.Equal(7, settings.GetInt(RateAppDialogController.RaceCountKey, 0));
    }

    [Fact]
    public void AHeldReportButtonSendsTheLogToTheServersLogRouteUnderThePlayersId()
    {
        var lines = new List<string>();
        Action<string, string, LogKind> listener = (message, _, _) =>
        {
            // Logged takes the same lock, so a message written from another thread cannot change
            // the list while it is being searched.
            lock (lines) lines.Add(message);
        };
        EngineLog.MessageReceived += listener;
        try
        {
            using var s = ClientSession.Start(kcp: false);
            s.StartAndLogIn();
            // This test does not call PointGameAtServer, so the report address and the client key
            // are set by hand before the services are connected.
            QuorvConfig.LogReporterUrl = s.Server.LogBatchUrl;
            QuorvConfig.ClientKey = Dravo.Server.LocalServerOptions.DefaultClientKey;
            GameServices.Connect();
            var scene = s.Host.World.Scenes.Current;
            // The viewer is in the scene and has had a step before the warning is written, since
            // the report is later searched for that line.
            scene.Add(new Node("LogViewer") { new LogViewer() });
            var button = new ProblemReportButton();
            scene.Add(new Node("Report") { button });
            s.Host.Step();
            EngineLog.Write(LogKind.Warning, "the wheel came off");

            // Let go early: nothing is sent.
            button.OnPointerDown(new PointerEvent());
            s.Host.RunSeconds(ProblemReportButton.HoldSeconds / 2);
            button.OnPointerUp(new PointerEvent());
            // A full hold time passes with the button up. A hold that went on counting after the
            // release would create the sender here.
            s.Host.RunSeconds(ProblemReportButton.HoldSeconds);
            Assert.Null(GoogleDriveLogsSender.Instance);

            button.OnPointerDown(new PointerEvent());
            // The extra tenth of a second carries the hold clearly past its limit.
            s.Host.RunSeconds(ProblemReportButton.HoldSeconds + 0.1);
            Assert.NotNull(GoogleDriveLogsSender.Instance);
            var userId = s.Communicator.Auth.UserID;
            var note = "User ID = " + userId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Bug Button";
            s.Until(() => s.Server.Core.Logs.Records.Any(r => r.Level == LogServiceReportUpload.ReportLevel), "the report at the log route");

            // The first record is a heading made of the folder name, a slash and the note. The
            // others carry the log text in pieces, which are joined before the search because a
            // line may be split between two records.
            var report = s.Server.Core.Logs.Records.Where(r => r.Level == LogServiceReportUpload.ReportLevel).ToList();
            Assert.All(report, r => Assert.Equal(userId, r.UserId));
            Assert.Equal(GoogleDriveLogsSender.FolderName + "/", report[0].Message[..(GoogleDriveLogsSender.FolderName.Length + 1)]);
            Assert.EndsWith(": " + note + " Logs", report[0].Message, StringComparison.Ordinal);
            var text = string.Concat(report.Skip(1).Select(r => r.Message));
            Assert.Contains("Warning\nthe wheel came off\n", text, StringComparison.Ordinal);
            Assert.Contains("[GoogleDriveLogsSender]: Note = " + note, text, StringComparison.Ordinal);
            // The records show only that the report reached the server; this line shows that the
            // client also handled the answer.
            s.Until(() => Logged(lines, "[GoogleDriveLogsSender]: Text file created with name"), "the sender hearing the answer");
        }
        finally
        {
            // The event is static, so a listener left attached would go on collecting messages
            // from later tests.
            EngineLog.MessageReceived -= listener;
        }
    }

    private static bool Logged(List<string> lines, string text)
    {
        lock (lines) return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void ThePlayersPicturesLoadFromTheServersPictureRouteOncePerId()
    {
        using var s = ClientSession.Start(kcp: false);
        BootToMain(s);
        var data = Server.Instance!.Pers.PlayerData!;
        // The cosmetic ids below are read from the tables, which finish loading separately from
        // the player's data.
        s.Until(() => QuorvApi.Tables?.Loaded == true, "the tables");
        // Row ids of the built-in "Cosmetics" table: one avatar, one frame, one nameplate.
        var cosmetics = QuorvApi.Tables!.Cosmetics.Items.Values;
        data.AvatarID = cosmetics.First(r => r.type == "avatar").id;
        data.FrameID = cosmetics.First(r => r.type == "frame").id;
        data.NameplateID = cosmetics.First(r => r.type == "nameplate").id;
        data.LeagueID = 3;

        // Each callback writes under its own key, so a count of 4 means that each picture was
        // answered. A null answer would be counted too, but it fails on the name check below.
        var got = new Dictionary<string, Sprite?>();
        Player.LoadAvatar(p => got["avatar"] = p);
        Player.LoadFrame(p => got["frame"] = p);
        Player.LoadNameplate(p => got["nameplate"] = p);
        Player.LoadLeagueIcon(p => got["league"] = p);
        s.Until(() => got.Count == 4, "the four pictures");

        // The callback has to hand over the very object that the player keeps, not an equal copy.
        Assert.Same(Player.AvatarSprite, got["avatar"]);
        Assert.Same(Player.FrameSprite, got["frame"]);
        Assert.Same(Player.NameplateSprite, got["nameplate"]);
        Assert.Same(Player.LeagueIconSprite, got["league"]);
        Assert.All(got.Values, p => Assert.StartsWith(s.Server.PicturesUrl, p!.Name, StringComparison.Ordinal));
        Assert.Equal((128, 128), (got["avatar"]!.Texture.Width, got["avatar"]!.Texture.Height));
        Assert.Equal((256, 64), (got["nameplate"]!.Texture.Width, got["nameplate"]!.Texture.Height));
        // The league id 3 set above ends up in the file name.
        Assert.EndsWith("/leagues/League3.png", got["league"]!.Name, StringComparison.Ordinal);

        // The same ids answer at once with the cached pictures; no download is started.
        var again = new Dictionary<string, Sprite?>();
        Player.LoadAvatar(p => again["avatar"] = p);
        Player.LoadFrame(p => again["frame"] = p);
        Player.LoadNameplate(p => again["nameplate"] = p);
        Player.LoadLeagueIcon(p => again["league"] = p);
        Assert.Equal(0, SimpleImageLoader.LoadersCount);
        // No host step has run since the second round of calls, so the callbacks must have run
        // inside the Load methods themselves.
        Assert.Equal(got, again);

        // A frame the server has no picture for: no answer, the old frame stays, and asking again for
        // that id answers at once with it. A nameplate id of 0 keeps the cached nameplate.
        var frame = Player.FrameSprite;
        data.FrameID = 999_999;
        data.NameplateID = 0;
        Sprite? missing = null;
        var answered = false;
        // The callback only raises a flag, since what matters is that it stays silent during the
        // ten steps that follow.
        Player.LoadFrame(p => answered = true);
        s.Host.Step(10);
        Assert.False(answered);
        Assert.Same(frame, Player.FrameSprite);
        // The id has not changed since the failed try, so this call takes the cached path although
        // the sprite belongs to the earlier frame.
        Player.LoadFrame(p => missing = p);
        Assert.Same(frame, missing);
        Sprite? plate = null;
        Player.LoadNameplate(p => plate = p);
        Assert.Same(got["nameplate"], plate);
    }
}
