/*
 * Points the global data paths and the versioning mode at a fresh temporary folder, and restores
 * them on disposal. The settings are static, so sandboxes that overlap in time would overwrite
 * each other's values. WriteCache must run before the loader does, since it supplies the file to
 * be read.
 */
using System.IO.Compression;
using System.Text;
using Korvel.Quorv;

namespace Api.Tests;

/// <summary>A temporary data folder for the table cache, with tables read only from the device's copies.</summary>
internal sealed class TableSandbox : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these three hold the values from
    /// before the redirection.
    /// </summary>
    private readonly string? _savedPersistent = QuorvConfig.PersistentDataPath;
    private readonly string? _savedStreaming = QuorvConfig.StreamingAssetsPath;
    private readonly TablesConfig.VersionsResolution _savedVersioning = TablesConfig.Versioning;

    public TableSandbox()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "dravo-api-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        QuorvConfig.PersistentDataPath = DataFolder;
        QuorvConfig.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        TablesConfig.Versioning = TablesConfig.VersionsResolution.ForceBuiltIn;
    }

    public string DataFolder { get; }

    /// <summary>Puts a table file into the cache, where it is read before the built-in copy.</summary>
    public void WriteCache(string name, string json)
    {
        var folder = Path.Combine(DataFolder, "QuorvTables");
        Directory.CreateDirectory(folder);
        // Writing the same table name again replaces the earlier file.
        using var file = File.Create(Path.Combine(folder, "5_" + name + TablesLoader.CacheExtension));
        // Disposal runs in reverse order: gzip writes its last bytes before the file beneath it
        // closes.
        using var gzip = new GZipStream(file, CompressionLevel.Fastest);
        gzip.Write(Encoding.UTF8.GetBytes(json));
    }

    public void Dispose()
    {
        QuorvConfig.PersistentDataPath = _savedPersistent;
        QuorvConfig.StreamingAssetsPath = _savedStreaming;
        TablesConfig.Versioning = _savedVersioning;
        try
        {
            // The settings are already restored here, so a folder that cannot be deleted leaves
            // only temporary files behind.
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
