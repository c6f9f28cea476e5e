using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Platform.Analytics;
using Platform.Engine;

namespace EndToEnd;

/// <summary>The start-up scenes against the local server: Init, then Login, then Main exactly once.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class BootFlowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-boot-e2e-").FullName;
    private readonly string? _savedPersistent = QuorvConfig.PersistentDataPath;
    private readonly string? _savedStreaming = QuorvConfig.StreamingAssetsPath;

    public BootFlowTests()
    {
        QuorvConfig.PersistentDataPath = _folder;
        QuorvConfig.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        AnalyticsHub.Service = new AnalyticsService(new AnalyticsEventsFile(Path.Combine(_folder, AnalyticsEventsFile.FileName)));
    }

    public void Dispose()
    {
        Server.Instance?.Node.Destroy();
        QuorvApi.Dispose();
        AppConfig.SetServerOverride(null);
        ShellEntryPoints.StartLoadingScene = null;
        ShellEntryPoints.StopLoadingScene = null;
        QuorvConfig.PersistentDataPath = _savedPersistent;
        QuorvConfig.StreamingAssetsPath = _savedStreaming;
        AnalyticsHub.ResetForTests();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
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
        AppConfig.SetServerOverride(new ServerOverride
        {
            WebSocketUrls = [s.Server.WebSocketUrl],
            UdpAddresses = [],
            TablesPaths = [s.Server.TablesUrl],
            LogReporterUrl = s.Server.LogBatchUrl,
            PicturesUrl = s.Server.PicturesUrl,
            ClientKey = Dravo.Server.LocalServerOptions.DefaultClientKey,
        });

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
        var panel = s.Host.World.Scenes.Current.FindComponent<MainPlaceholderPanel>();
        Assert.NotNull(panel);
        Assert.Contains("Level 1", panel!.Summary);
        Assert.StartsWith(s.Communicator.UserName, panel.Summary);
    }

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
