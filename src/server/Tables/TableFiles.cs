using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using Korvel.Quorv;

namespace Dravo.Server.Tables;

/// <summary>
/// The tables as the client downloads them: version.json as it stands, and "{version}_{Name}.json.gz", the gzip
/// of each JSON source. Only names listed in version.json at their listed version are served, so no request
/// can reach another file. Each file is compressed on its first request and kept.
/// </summary>
internal sealed class TableFiles
{
    private readonly string _directory;
    private readonly Lazy<(byte[] Json, Dictionary<string, long> Versions)> _version;
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> _gzipped = new(StringComparer.Ordinal);

    public TableFiles(string directory)
    {
        _directory = directory;
        _version = new Lazy<(byte[], Dictionary<string, long>)>(ReadVersion);
    }

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "data", "tables");

    public byte[] VersionJson => _version.Value.Json;

    private int _filesServed;

    /// <summary>How many table files (not version.json) went out over HTTP; tests read it to tell a download from a cache read.</summary>
    internal int FilesServed => Volatile.Read(ref _filesServed);

    internal void CountServed() => Interlocked.Increment(ref _filesServed);

    public IReadOnlyDictionary<string, long> Versions => _version.Value.Versions;

    /// <summary>The rows ("list") of a table source such as "TopParams"; empty when the table has none.</summary>
    public IReadOnlyList<QuorvObject> ReadRows(string name)
    {
        if (!Versions.ContainsKey(name))
            throw new ArgumentException($"no table {name}", nameof(name));
        var root = QuorvObject.FromJSONString(File.ReadAllText(Path.Combine(_directory, name + ".json"), Encoding.UTF8));
        return (Wire.WireValues.GetList(root, "list") ?? new List<object?>()).OfType<QuorvObject>().ToList();
    }

    /// <summary>The gzip body of a file name such as "1_Cars.json.gz"; none for anything not listed.</summary>
    public byte[]? TryGetTableFile(string fileName)
    {
        const string suffix = ".json.gz";
        if (!fileName.EndsWith(suffix, StringComparison.Ordinal))
            return null;
        var stem = fileName[..^suffix.Length];
        var underscore = stem.IndexOf('_', StringComparison.Ordinal);
        if (underscore <= 0 || !long.TryParse(stem.AsSpan(0, underscore), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version))
            return null;
        var name = stem[(underscore + 1)..];
        if (!Versions.TryGetValue(name, out var listed) || listed != version)
            return null;
        return _gzipped.GetOrAdd(name, n => new Lazy<byte[]>(() => Compress(n))).Value;
    }

    private byte[] Compress(string name)
    {
        var source = File.ReadAllBytes(Path.Combine(_directory, name + ".json"));
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(source);
        return output.ToArray();
    }

    private (byte[], Dictionary<string, long>) ReadVersion()
    {
        var json = File.ReadAllBytes(Path.Combine(_directory, "version.json"));
        var versions = new Dictionary<string, long>(StringComparer.Ordinal);
        var root = QuorvObject.FromJSONString(Encoding.UTF8.GetString(json))
                   ?? throw new InvalidDataException("version.json is empty");
        foreach (var item in Wire.WireValues.GetList(root, "tables") ?? throw new InvalidDataException("version.json has no \"tables\" list"))
        {
            if (item is not QuorvObject entry || entry["version"] is not (int or long))
                throw new InvalidDataException("version.json holds an entry without a name and an integer version");
            var name = entry["name"] as string;
            // A listed name must be a plain file stem; anything else is a broken data set, not a request to honour.
            if (string.IsNullOrEmpty(name) || name.Any(c => !char.IsAsciiLetterOrDigit(c)))
                throw new InvalidDataException($"version.json lists an invalid table name: {name}");
            versions[name] = Convert.ToInt64(entry["version"], System.Globalization.CultureInfo.InvariantCulture);
        }
        return (json, versions);
    }
}
