using System.Globalization;
using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// The key-value store of the player's settings: int, float and text values, each key holding one kind.
/// Writes change memory; <see cref="Save"/> writes the file atomically (a temporary file renamed over the
/// old one). An owner-only store's file is created readable and writable by its owner alone (0600).
/// Safe to use from any thread.
/// </summary>
public sealed class SettingsStore
{
    public const string SettingsFileName = "settings.json";
    public const string ProtectedFileName = "protected.json";

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    private SettingsStore(string? path, bool ownerOnly)
    {
        FilePath = path;
        OwnerOnly = ownerOnly;
        if (path != null) LoadFile(path);
    }

    /// <summary>The file behind the store; null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    public bool OwnerOnly { get; }

    /// <summary>A store that is never written to disk (the headless host's default).</summary>
    public static SettingsStore InMemory() => new(null, ownerOnly: false);

    /// <summary>The settings file in <paramref name="folder"/> (default: <see cref="UserDataFolder.Resolve()"/>).</summary>
    public static SettingsStore Open(string? folder = null) =>
        new(System.IO.Path.Combine(folder ?? UserDataFolder.Resolve(), SettingsFileName), ownerOnly: false);

    /// <summary>The protected store (account credentials) in <paramref name="folder"/>, an owner-only file.</summary>
    public static SettingsStore OpenProtected(string? folder = null) =>
        new(System.IO.Path.Combine(folder ?? UserDataFolder.Resolve(), ProtectedFileName), ownerOnly: true);

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store to its file when anything changed since the last save. Throws <see cref="IOException"/> when the file cannot be written.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        byte[] bytes;
        lock (_lock)
        {
            if (!_dirty) return;
            bytes = Serialise();
            _dirty = false;
        }
        try { WriteAtomically(FilePath, bytes, OwnerOnly); }
        catch
        {
            lock (_lock) _dirty = true;
            throw;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = entry;
            _dirty = true;
        }
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "int", Kind.Int);
            WriteSection(w, "float", Kind.Float);
            WriteSection(w, "text", Kind.Text);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                // JSON has no NaN or infinities; those go as text.
                case Kind.Float when float.IsFinite(e.Float): w.WriteNumber(key, e.Float); break;
                case Kind.Float: w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture)); break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    private void LoadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[settings] cannot read {path}: {e.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            ReadSection(root, "int", Kind.Int);
            ReadSection(root, "float", Kind.Float);
            ReadSection(root, "text", Kind.Text);
        }
        catch (JsonException e)
        {
            // Keep the unreadable file beside the new one instead of overwriting what may be recoverable.
            _values.Clear();
            var aside = path + ".corrupt";
            Console.Error.WriteLine($"[settings] {path} is not valid ({e.Message}); moved to {aside}, starting empty");
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
        }
    }

    private void ReadSection(JsonElement root, string name, Kind kind)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object) return;
        foreach (var p in section.EnumerateObject())
        {
            var v = p.Value;
            switch (kind)
            {
                case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                    _values[p.Name] = new Entry(Kind.Int, i, 0, null);
                    break;
                case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f):
                    _values[p.Name] = new Entry(Kind.Float, 0, f, null);
                    break;
                case Kind.Float when v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f2):
                    _values[p.Name] = new Entry(Kind.Float, 0, f2, null);
                    break;
                case Kind.Text when v.ValueKind == JsonValueKind.String:
                    _values[p.Name] = new Entry(Kind.Text, 0, 0, v.GetString());
                    break;
            }
        }
    }

    private static void WriteAtomically(string path, byte[] bytes, bool ownerOnly)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // The owner-only file is born 0600, so the credentials are never readable by others, not even briefly.
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private enum Kind : byte { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
