using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Platform.Analytics;

namespace EndToEnd;

/// <summary>
/// What every test of the game's own scenes against the local server sets up and puts back: the client
/// library's data folders, the analytics file, the game's server override, the shell's hooks and the
/// facade left by a login.
/// </summary>
public abstract class GameFlowTest : IDisposable
{
    private readonly string? _savedPersistent = QuorvConfig.PersistentDataPath;
    private readonly string? _savedStreaming = QuorvConfig.StreamingAssetsPath;

    protected GameFlowTest(string name)
    {
        Folder = Directory.CreateTempSubdirectory("dravo-" + name + "-e2e-").FullName;
        QuorvConfig.PersistentDataPath = Folder;
        QuorvConfig.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        AnalyticsHub.Service = new AnalyticsService(new AnalyticsEventsFile(Path.Combine(Folder, AnalyticsEventsFile.FileName)));
        MainScreens.Clear();
    }

    /// <summary>The test's own data folder, removed afterwards.</summary>
    protected string Folder { get; }

    public virtual void Dispose()
    {
        Server.Instance?.Node.Destroy();
        QuorvApi.Dispose();
        MainScreens.Clear();
        AppConfig.SetServerOverride(null);
        ShellEntryPoints.StartLoadingScene = null;
        ShellEntryPoints.StopLoadingScene = null;
        ShellEntryPoints.RestartApplication = null;
        Main.EscapePressedHandler = null;
        QuorvConfig.PersistentDataPath = _savedPersistent;
        QuorvConfig.StreamingAssetsPath = _savedStreaming;
        AnalyticsHub.ResetForTests();
        GC.SuppressFinalize(this);
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
