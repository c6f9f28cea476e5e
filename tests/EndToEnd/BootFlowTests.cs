using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Platform.Analytics;
using Platform.Engine;

namespace EndToEnd;

/// <summary>The start-up scenes against the local server: Init, then Login, then Main exactly once.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class BootFlowTests : GameFlowTest
{
    public BootFlowTests()
        : base("boot")
    {
    }

    private static List<string> Track(ClientSession s)
    {
        var loaded = new List<string>();
        BootScenes.Register(s.Host.World.Scenes);
        GameAssets.Register(s.Host.World);
        s.Host.World.Scenes.Loaded += scene => loaded.Add(scene.Name);
        return loaded;
    }

    private static void PointAtLocalServer(ClientSession s) =>
        s.PointGameAtServer();

    [Fact]
    public void AFreshStartGoesFromInitThroughLoginToMainOnce()
    {
        using var s = ClientSession.Start(kcp: false);
        PointAtLocalServer(s);
        var loaded = Track(s);
        var marks = new List<string>();
        ShellEntryPoints.StartLoadingScene = n => marks.Add("start " + n);
        ShellEntryPoints.StopLoadingScene = n => marks.Add("stop " + n);

        s.Host.World.Scenes.Load(BootScenes.Init);
        s.Until(() => loaded.Contains(BootScenes.Main) && Server.Instance?.Pers.PlayerData != null, "the main scene with the player");
        s.Host.Step(30);

        Assert.Equal([BootScenes.Init, BootScenes.Login, BootScenes.Main], loaded);
        Assert.Equal(["start 3", "stop 3", "start 4", "stop 4"], marks);
        // The curtain that hid the loads has opened onto the main scene.
        s.Until(() => LoadingShutter.Instance!.Opened, "the curtain opening onto the map");
        // The top bar over the map reads the player's level and money.
        var bar = TopPanel.Instance;
        Assert.NotNull(bar);
        Assert.Equal("1", bar!.UserLevelLabel!.Text);
        s.Until(() => bar.LabelMoneySoft!.Value == Server.Instance!.Pers.PlayerData!.MoneySoft, "the bar's money");
        Assert.NotEmpty(Player.Name);
    }

    [Fact]
    public void The_map_shows_the_stored_locale_and_follows_a_change()
    {
        using var s = ClientSession.Start(kcp: false);
        PointAtLocalServer(s);
        var loaded = Track(s);
        s.Host.World.Settings.SetString(Prefs.Locale, "ru");

        s.Host.World.Scenes.Load(BootScenes.Init);
        s.Until(() => loaded.Contains(BootScenes.Main) && Server.Instance?.Pers.PlayerData != null, "the main scene with the player");
        s.Host.Step(5);
        var race = MapBottomPanel.Instance!.Node.Find("QuickRace/Label")!.GetComponent<Platform.UI.Label>()!;

        Assert.Equal("В ГОНКУ!", race.Text);

        Assert.True(GameSetup.LoadStrings("de"));
        s.Host.Step();
        Assert.Equal("RENNEN!", race.Text);
    }


    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStartAsksTheServerForEachDataSetOnce(bool kcp)
    {
        using var s = ClientSession.Start(kcp: kcp);
        PointAtLocalServer(s);
        var loaded = Track(s);

        s.Host.World.Scenes.Load(BootScenes.Init);
        s.Until(() => loaded.Contains(BootScenes.Main) && Server.Instance?.Pers.PlayerData != null, "the main scene with the player");
        s.Until(() => LoadingShutter.Instance!.Opened, "the curtain opening onto the map");
        s.Until(() => Requested(s, "badge.get") > 0, "the last request of the refresh");
        // Long enough in real time for a second chain, were there one, to have gone out too.
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        s.Until(() => quiet.Elapsed > TimeSpan.FromSeconds(2), "a quiet while");

        string[] sets = ["vars.getAll", "car.get", "inventory.get", "chest.get", "badge.get"];
        Assert.Equal(sets.Select(t => (t, 1)), sets.Select(t => (t, Requested(s, t))));
        // The map asks for the attributes once more when it is made, to reset the top bar's money; asked while
        // the refresh's own request is still out, it joins that one.
        Assert.InRange(Requested(s, "attr.getAll"), 1, 2);
    }

    [Fact]
    public void TheGameGivesThePlayerTheSameNameOnEveryStart()
    {
        using var s = ClientSession.Start(kcp: false);
        PointAtLocalServer(s);
        var loaded = Track(s);

        var first = StartToMain(s, loaded);
        var id = Server.Instance!.UserID;
        // A new account is named anonymously in the player's language, and the server is told so.
        Assert.Equal("Player" + id, first);
        Assert.Equal(1, Requested(s, "user.setName"));

        // The game starts again on the same settings: a new process has none of the first one's objects.
        Server.Instance?.Node.Destroy();
        QuorvApi.Dispose();
        QuorvCommunicator.DestroyInstance();
        MainScreens.Clear();
        Player.Name = "";
        loaded.Clear();
        s.Host.Step();

        var second = StartToMain(s, loaded);
        Assert.Equal(id, Server.Instance!.UserID);
        Assert.False(s.Communicator.Auth.JustRegistered);
        Assert.Equal(first, second);
    }

    // Boots from "Init" and gives the player's name once the curtain has opened and the start's requests,
    // the name's among them, have been answered.
    private static string StartToMain(ClientSession s, List<string> loaded)
    {
        var chestsBefore = Requested(s, "chest.get");
        s.Host.World.Scenes.Load(BootScenes.Init);
        s.Until(() => loaded.Contains(BootScenes.Main) && Server.Instance?.Pers.PlayerData != null, "the main scene with the player");
        s.Until(() => LoadingShutter.Instance!.Opened, "the curtain opening onto the map");
        s.Until(() => Requested(s, "chest.get") > chestsBefore && s.Communicator.Requests.Count == 0, "the start's answers");
        s.Host.Step(5);
        return Player.Name;
    }

    // Requests of a type the server received, an action counted by its action id.
    private static int Requested(ClientSession s, string type) => s.ServerLog.Count(line =>
    {
        var at = line.IndexOf("] <- ", StringComparison.Ordinal);
        if (at < 0)
            return false;
        var rest = line.AsSpan(at + 5);
        return rest.StartsWith(type + " ", StringComparison.Ordinal)
            || (rest.StartsWith("action.run ", StringComparison.Ordinal) && line.Contains($"\"actionID\":\"{type}\"", StringComparison.Ordinal));
    });

    [Theory]
    [InlineData(false, "", false, "Login")]      // first time, but the race scene is not built
    [InlineData(false, "", true, "TutorialRace")]
    [InlineData(false, "0", true, "TutorialRace")]
    [InlineData(false, "17", true, "Login")]
    [InlineData(true, "", true, "Login")]
    [InlineData(true, "17", true, "Login")]
    public void TheBootSceneSendsOnlyAFirstTimePlayerToTheFirstStartRace(bool policyApproved, string storedLogin, bool raceSceneExists, string expected)
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        BootScenes.Register(scenes);
        if (raceSceneExists) scenes.Register(BootScenes.TutorialRace, _ => { });
        Assert.Equal(expected, BootScenes.NextAfterInit(scenes, policyApproved, storedLogin));
    }
}
