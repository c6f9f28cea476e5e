using System.Text.Json.Nodes;
using Korvel.Quorv;

namespace EndToEnd;

/// <summary>
/// A throw-away home for the client's table cache, an empty app package (so nothing is read from built-in
/// copies), and a copy of the server's table sources listed one version ahead of the built-in copies, so
/// that every table has to come from the server the first time.
/// </summary>
internal sealed class ClientDataFolder : IDisposable
{
    private readonly string? _savedPersistent = QuorvConfig.PersistentDataPath;
    private readonly string? _savedStreaming = QuorvConfig.StreamingAssetsPath;

    public ClientDataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "dravo-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(ServerTables);

        var sources = Path.Combine(AppContext.BaseDirectory, "data", "tables");
        foreach (var file in Directory.EnumerateFiles(sources, "*.json"))
            File.Copy(file, Path.Combine(ServerTables, Path.GetFileName(file)));
        var versionPath = Path.Combine(ServerTables, "version.json");
        var version = JsonNode.Parse(File.ReadAllText(versionPath))!;
        foreach (var table in version["tables"]!.AsArray())
            table!["version"] = table["version"]!.GetValue<long>() + 1;
        File.WriteAllText(versionPath, version.ToJsonString());
    }

    public string Root { get; }
    public string Data => Path.Combine(Root, "data");
    public string Package => Path.Combine(Root, "package");
    public string ServerTables => Path.Combine(Root, "server-tables");

    /// <summary>Points the client here; called after the client configuration is read, which resets both paths.</summary>
    public void Apply()
    {
        QuorvConfig.PersistentDataPath = Data;
        QuorvConfig.StreamingAssetsPath = Package;
    }

    public void Dispose()
    {
        QuorvConfig.PersistentDataPath = _savedPersistent;
        QuorvConfig.StreamingAssetsPath = _savedStreaming;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
