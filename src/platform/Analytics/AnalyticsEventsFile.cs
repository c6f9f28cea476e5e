using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Engine;
using Platform.Time;

namespace Platform.Analytics;

/// <summary>
/// Where the desktop's analytics services record what they are told: one JSON object per line, appended
/// to a file in the user's data folder. A line has "time" (UTC, ISO 8601), "service", "type", "name",
/// and "user_id", "properties" or "value" as its type needs. Safe to use from any thread.
/// </summary>
public sealed class AnalyticsEventsFile
{
    public const string FileName = "analytics-events.jsonl";

    // Deeper values are cut off: a map that contains itself must not hang the writer.
    private const int MaxDepth = 16;

    private static AnalyticsEventsFile? _default;

    public AnalyticsEventsFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
    }

    /// <summary>The process's events file, in the user data folder unless a host or test replaced it.</summary>
    public static AnalyticsEventsFile Default
    {
        get
        {
            var current = Volatile.Read(ref _default);
            if (current != null) return current;
            Interlocked.CompareExchange(ref _default, new AnalyticsEventsFile(Path.Combine(UserDataFolder.Resolve(), FileName)), null);
            return Volatile.Read(ref _default)!;
        }
        set => Volatile.Write(ref _default, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public string FilePath { get; }

    /// <summary>Appends one line. A file that cannot be written loses the line, never the caller's work.</summary>
    public void Append(string service, string type, string? name, Action<Utf8JsonWriter>? writeBody = null) =>
        Append(service, type, name, writeBody, static (w, body) => body?.Invoke(w));

    /// <summary>
    /// Appends one line whose body <paramref name="writeBody"/> writes from <paramref name="state"/>; a static
    /// body with its state passed in costs the caller no closure per line.
    /// </summary>
    public void Append<TState>(string service, string type, string? name, TState state, Action<Utf8JsonWriter, TState> writeBody)
    {
        ArgumentNullException.ThrowIfNull(writeBody);
        lock (_lock)
        {
            // One buffer and writer for every line: a player update sets dozens of properties at once, on the
            // main thread, and a line should cost its bytes, not a new stream, writer and file buffer each.
            _line.ResetWrittenCount();
            var w = _writer ??= new Utf8JsonWriter(_line);
            w.Reset(_line);
            w.WriteStartObject();
            Span<char> time = stackalloc char[32];
            Clock.UtcNow.TryFormat(time, out int timeLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            w.WriteString("time", time[..timeLength]);
            w.WriteString("service", service);
            w.WriteString("type", type);
            if (name != null) w.WriteString("name", name);
            writeBody(w, state);
            w.WriteEndObject();
            w.Flush();
            _line.Write("\n"u8);
            try
            {
                using var stream = Open();
                stream.Write(_line.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[analytics] cannot write {FilePath}: {e.Message}");
            }
            if (_line.Capacity > KeptLineBytes)
                _line = new ArrayBufferWriter<byte>(256);
        }
    }

    private readonly object _lock = new();
    private ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _writer;

    // A line grown past this by one large map is not kept.
    private const int KeptLineBytes = 64 * 1024;

    // Unbuffered: a line is written in one call. The folder is made when it is missing, not looked for each time.
    private FileStream Open()
    {
        try
        {
            return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
    }

    /// <summary>Writes any property value the services accept: text, numbers, flags, null, maps and lists.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? value) => WriteValue(w, value, 0);

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            w.WriteStringValue("...");
            return;
        }
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case int or long or short or sbyte or byte or ushort or uint or ulong or decimal:
                w.WriteRawValue(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float or double: w.WriteStringValue(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture)); break;
            case byte[] bytes: w.WriteBase64StringValue(bytes); break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IDictionary dictionary:
                w.WriteStartObject();
                foreach (DictionaryEntry e in dictionary)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteValue(w, e.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            case IFormattable formattable: w.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    /// <summary>The whole file as text; empty when it does not exist.</summary>
    public string ReadAll()
    {
        lock (_lock)
        {
            return File.Exists(FilePath) ? File.ReadAllText(FilePath, Encoding.UTF8) : string.Empty;
        }
    }
}
