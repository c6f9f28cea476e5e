using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Analytics;
using Platform.Engine;

namespace EndToEnd;

[Collection(ClientServerCollection.Name)]
public sealed class MainConnectionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-main-e2e-").FullName;

    public MainConnectionTests()
    {
        QuorvConfig.PersistentDataPath = _folder;
        QuorvConfig.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        AnalyticsHub.Service = new AnalyticsService(new AnalyticsEventsFile(Path.Combine(_folder, AnalyticsEventsFile.FileName)));
    }

    public void Dispose()
    {
        Server.Instance?.Node.Destroy();
        QuorvApi.Dispose();
        AnalyticsHub.ResetForTests();
    }

    [Fact]
    public void Debug()
    {
        var lines = new List<string>();
        ShellLog.Sink = (l, m) => lines.Add(m);
        Platform.Logging.EngineLog.MessageReceived += (m, _, _) => lines.Add("E " + m);
        using var s = ClientSession.Start(kcp: false);
        BootScenes.Register(s.Host.World.Scenes);
        GameAssets.Register(s.Host.World);
        s.Host.World.Scenes.Current.Add(ShellTemplates.BuildCurtain(s.Host.World));
        s.Host.World.Scenes.Load(BootScenes.Login);
        s.Until(() => s.Host.World.Scenes.Current.Name == "Main" && Server.Instance?.Pers.PlayerData != null, "main");
        s.Until(() => LoadingShutter.Instance!.Opened, "open");
        Assert.Fail(string.Join("\n", lines));
    }
}
