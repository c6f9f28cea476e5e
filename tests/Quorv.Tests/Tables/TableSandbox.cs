/*
 * Gives table tests a private disk area, a row type and a recorder for analytics. Constructing
 * TableSandbox points the static QuorvConfig and table settings at fresh folders and starts
 * listening to the engine log; a test then plants cache or built-in files, names a server, and
 * reads back file names and log lines. Dispose restores the two paths and resets the table
 * settings and analytics. Because this state is static, tests that use a sandbox must not overlap.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using Korvel.Quorv;
using Platform.Device;
using Platform.Logging;

namespace Quorv.Tests.Tables;

/// <summary>
/// Temporary cache and package folders for one test, set as the client's data folders, with the
/// library's log lines collected. Everything is put back on dispose.
/// </summary>
internal sealed class TableSandbox : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so both fields hold the paths from
    /// before the sandbox overwrote them.
    /// </summary>
    private readonly string? _savedPersistent = QuorvConfig.PersistentDataPath;
    private readonly string? _savedStreaming = QuorvConfig.StreamingAssetsPath;
    private readonly ConcurrentQueue<string> _lines = new();

    public TableSandbox(string? packageRoot = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "dravo-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataFolder = Path.Combine(Root, "data");
        PackageFolder = packageRoot ?? Path.Combine(Root, "package");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(PackageFolder);
        QuorvConfig.PersistentDataPath = DataFolder;
        QuorvConfig.StreamingAssetsPath = PackageFolder;
        QuorvTable.PackageFiles = new AppPackageFiles(PackageFolder);
        TablesConfig.Init(new Dictionary<string, object?>());
        Analytics.Reset();
        DebugLogger.IsEnabled = true;
        EngineLog.MessageReceived += OnLog;
    }

    public string Root { get; }

    public string DataFolder { get; }

    public string PackageFolder { get; }

    public string CacheFolder => Path.Combine(DataFolder, "QuorvTables");

    /// <summary>The collected log lines without their time prefix.</summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    public int CountLines(string text) => Lines.Count(line => line.Contains(text, StringComparison.Ordinal));

    public static byte[] Gzip(string text)
    {
        using var buffer = new MemoryStream();
        // The inner using closes the gzip stream before ToArray, since the end of the compressed
        // data is written on close; ToArray still works on the closed buffer.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return buffer.ToArray();
    }

    /// <summary>A table file with one row per id, each named after its source.</summary>
    public static string Rows(string source, params int[] ids) =>
        "{\"list\":[" + string.Join(",", ids.Select(id => "{\"id\":" + id + ",\"name\":\"" + source + id + "\"}")) + "]}";

    public string WriteCache(string fileName, byte[] bytes)
    {
        // The constructor leaves the cache folder out, so a test can start with none; it is made
        // here on the first write.
        Directory.CreateDirectory(CacheFolder);
        var path = Path.Combine(CacheFolder, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string WriteBuiltIn(string fileName, byte[] bytes)
    {
        var path = Path.Combine(PackageFolder, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Names are sorted ordinally because Directory.GetFiles promises no order; a missing folder
    /// gives an empty array.
    /// </summary>
    public string[] CacheFiles() =>
        Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>
    /// The bases go in as a list of objects, the shape TablesConfig reads; a plain string there
    /// yields no addresses.
    /// </summary>
    public void UseTablesServer(params string[] bases) =>
        TablesConfig.Init(new Dictionary<string, object?> { ["tables_path"] = bases.Cast<object?>().ToList() });

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this sandbox alive and
        // collecting lines from later tests.
        EngineLog.MessageReceived -= OnLog;
        QuorvConfig.PersistentDataPath = _savedPersistent;
        QuorvConfig.StreamingAssetsPath = _savedStreaming;
        TablesConfig.Init(new Dictionary<string, object?>());
        TablesConfig.Versioning = TablesConfig.VersionsResolution.Default;
        Analytics.Reset();
        try
        {
            // A file still held open makes the delete throw IOException; the folder left behind
            // has a unique name, so it cannot disturb a later test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(string message, string stackTrace, LogKind kind)
    {
        // The closing italic tag and its space take five characters, so the slice starts just
        // after them; a message without the tag is kept whole.
        var start = message.IndexOf("</i> ", StringComparison.Ordinal);
        _lines.Enqueue(start >= 0 ? message[(start + 5)..] : message);
    }
}

/// <summary>A plain row type standing in for the game's row types.</summary>
public class TestRow : QuorvTableItem
{
    public string? name { get; set; }

    public int grade { get; set; }

    public float speed { get; set; }

    public object? transmissions { get; set; }

    public TestAttrs? attrs { get; set; }

    /// <summary>
    /// Reads 0 when the row has no attrs object.
    /// </summary>
    public int hardPrice => attrs?.hardPrice ?? 0;
}

public class TestAttrs
{
    public int hardPrice { get; set; }
}

public class TestRowsWrapper : IQuorvTableItemsListWrapper<TestRow>
{
    public List<TestRow>? list { get; set; }
}

/// <summary>The analytics tracker of the tests: records events and errors.</summary>
internal sealed class RecordingAnalytics : IAnalyticsTracker
{
    public ConcurrentQueue<(string Type, IDictionary<string, object?> Properties)> Events { get; } = new();

    public ConcurrentQueue<(string Name, Exception? Failure)> Errors { get; } = new();

    public bool IsInitialized => true;

    public static RecordingAnalytics Install()
    {
        var tracker = new RecordingAnalytics();
        // Without a main-thread context of its own the library hands events over inline.
        var saved = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            Analytics.SetTracker(tracker);
        }
        finally
        {
            // Put back even when SetTracker throws, so the test's own context is not lost.
            SynchronizationContext.SetSynchronizationContext(saved);
        }

        return tracker;
    }

    public IEnumerable<IDictionary<string, object?>> EventsOf(string type) =>
        Events.Where(e => e.Type == type).Select(e => e.Properties);

    public void SetUserId(string userId) { }
    public void SetUserProperty(string name, string value) { }
    public void SetUserProperty(string name, int value) { }
    public void SetUserProperty(string name, float value) { }
    public void SetUserProperty(string name, double value) { }
    public void SetUserProperty(string name, bool value) { }
    public void SetUserProperty<T>(string name, List<T> value) { }
    public void SetUserProperty(string name, IDictionary<string, object?> value) { }

    /// <summary>
    /// Events are filed under their event_type property, not the name argument, so EventsOf must be
    /// given that value; a value that is not a string throws here.
    /// </summary>
    public void TrackEvent(string name, IDictionary<string, object?> properties) =>
        Events.Enqueue(((string)properties["event_type"]!, properties));

    public void TrackError(string name, Exception? failure) => Errors.Enqueue((name, failure));

    public bool CheckErrorCodeTracking(string messageType, string errorCode) => true;
}
