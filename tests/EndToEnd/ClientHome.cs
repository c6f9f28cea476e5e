using Korvel.Quorv;
using Platform.Analytics;

namespace EndToEnd;

/// <summary>
/// A throw-away data folder for the client library and the game's analytics file, with the app package read
/// from the game's shipped assets. Disposing closes the API, puts both paths back and removes the folder.
/// </summary>
internal sealed class ClientHome : IDisposable
{
    private readonly string? _savedPersistent = QuorvConfig.PersistentDataPath;
    private readonly string? _savedStreaming = QuorvConfig.StreamingAssetsPath;

    public ClientHome(string name)
    {
        Folder = Directory.CreateTempSubdirectory("dravo-" + name + "-e2e-").FullName;
        QuorvConfig.PersistentDataPath = Folder;
        QuorvConfig.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        // Both of the game's analytics services write to the folder's events file.
        var events = new AnalyticsEventsFile(Path.Combine(Folder, AnalyticsEventsFile.FileName));
        AnalyticsHub.Service = new AnalyticsService(events);
        AnalyticsHub.Companion = new CompanionAnalytics(events);
    }

    /// <summary>The folder, removed on dispose.</summary>
    public string Folder { get; }

    public void Dispose()
    {
        QuorvApi.Dispose();
        QuorvConfig.PersistentDataPath = _savedPersistent;
        QuorvConfig.StreamingAssetsPath = _savedStreaming;
        AnalyticsHub.ResetForTests();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
