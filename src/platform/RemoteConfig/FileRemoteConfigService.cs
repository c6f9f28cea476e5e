using System.Collections;
using System.Globalization;
using System.Text.Json;
using Platform.Engine;
using Platform.Logging;

namespace Platform.RemoteConfig;

/// <summary>
/// The remote configuration service of the desktop build. Its "server" is the file remote-config.json in
/// the user's data folder, beside the settings: a JSON object whose members are the configuration keys.
/// Text members are taken as they stand; numbers and flags as their JSON text; objects and lists as
/// their JSON text (so "quorv_config" may be written as an object). No file means the project has
/// published nothing, which is a successful fetch that changes nothing; a file that cannot be read or
/// is not a JSON object is a failed fetch.
/// </summary>
public sealed class FileRemoteConfigService : IRemoteConfigService
{
    public const string FileName = "remote-config.json";

    // Far above any real configuration; a larger file is refused instead of being read into memory.
    internal const int MaxFileBytes = 1 << 20;

    private readonly object _lock = new();
    private readonly string? _folder;
    private List<KeyValuePair<string, string>> _defaults = new();
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private List<string> _activeOrder = new();
    private LastFetchStatus _lastFetchStatus = LastFetchStatus.Pending;

    /// <summary>A service over remote-config.json in <paramref name="folder"/> (default: the user data folder).</summary>
    public FileRemoteConfigService(string? folder = null)
    {
        _folder = folder;
    }

    /// <summary>The file the configuration is fetched from.</summary>
    public string FilePath => Path.Combine(_folder ?? UserDataFolder.Resolve(), FileName);

    /// <inheritdoc />
    public LastFetchStatus LastFetchStatus
    {
        get { lock (_lock) return _lastFetchStatus; }
    }

    // Only the fetch reads a file. The other steps touch nothing but memory and end before they return, so
    // a caller that awaits them goes on at once instead of waiting for a worker to hand the result back.

    /// <inheritdoc />
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        try
        {
            _ = FilePath;
            return Task.FromResult(DependencyStatus.Available);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Write(LogKind.Warning, "[RemoteConfig] no user data folder: " + e.Message);
            return Task.FromResult(DependencyStatus.UnavailableOther);
        }
    }

    /// <inheritdoc />
    public Task SetDefaultsAsync(IDictionary<string, object?> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = defaults.Select(p => new KeyValuePair<string, string>(p.Key, ToText(p.Value))).ToList();
        lock (_lock) _defaults = copy;
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() =>
    {
        try
        {
            var values = ReadFile(FilePath);
            lock (_lock)
            {
                _fetched = values;
                _lastFetchStatus = LastFetchStatus.Success;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            lock (_lock) _lastFetchStatus = LastFetchStatus.Failure;
            throw new InvalidDataException("remote configuration could not be read from " + FilePath + ": " + e.Message, e);
        }
    });

    /// <inheritdoc />
    public Task<bool> ActivateAsync()
    {
        lock (_lock)
        {
            if (_fetched == null) return Task.FromResult(false);
            var changed = _fetched.Count != _active.Count || _fetched.Any(p => !_active.TryGetValue(p.Key, out var v) || v != p.Value);
            _active = _fetched;
            _activeOrder = _fetched.Keys.ToList();
            _fetched = null;
            return Task.FromResult(changed);
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<string> GetKeys(string? prefix = null)
    {
        lock (_lock)
        {
            var keys = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var key in _defaults.Select(p => p.Key).Concat(_activeOrder))
            {
                if (prefix != null && !key.StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (seen.Add(key)) keys.Add(key);
            }
            return keys;
        }
    }

    /// <inheritdoc />
    public string GetValue(string key)
    {
        lock (_lock)
        {
            if (_active.TryGetValue(key, out var value)) return value;
            foreach (var p in _defaults)
                if (p.Key == key) return p.Value;
            return string.Empty;
        }
    }

    private static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length > MaxFileBytes) throw new InvalidDataException($"the file is larger than {MaxFileBytes} bytes");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold a JSON object");
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            values[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString()!,
                JsonValueKind.Null => string.Empty,
                _ => member.Value.GetRawText(),
            };
        }
        return values;
    }

    private static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable => JsonSerializer.Serialize(value),
        _ => value.ToString() ?? string.Empty,
    };
}
