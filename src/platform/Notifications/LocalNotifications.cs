using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Engine;
using Platform.Logging;

namespace Platform.Notifications;

/// <summary>
/// The desktop's stand-in for the device's local notifications. The pending schedule is kept in a JSON
/// file in the user's data folder (written atomically after every change), so it outlives the run the
/// way a device's schedule does; while the game runs, <see cref="NotificationToasts"/> shows the ones
/// that fall due as toasts inside the window. Used on the main thread.
/// </summary>
public sealed class LocalNotifications
{
    /// <summary>The schedule's file name in the user's data folder.</summary>
    public const string FileName = "notifications.json";

    private readonly string? _filePath;
    private readonly TimeProvider _time;
    private readonly List<ScheduledNotification> _pending = [];
    private readonly List<ScheduledNotification> _delivered = [];
    private int _nextId = 1;

    private LocalNotifications(string? filePath, TimeProvider time)
    {
        _filePath = filePath;
        _time = time;
        if (filePath != null) Read(filePath);
    }

    /// <summary>The schedule in <paramref name="folder"/> (the user's data folder when null), read from its file when there is one.</summary>
    public static LocalNotifications Open(string? folder = null, TimeProvider? time = null) =>
        new(Path.Combine(folder ?? UserDataFolder.Resolve(), FileName), time ?? Time.Clock.Provider);

    /// <summary>A schedule kept in memory only.</summary>
    public static LocalNotifications InMemory(TimeProvider? time = null) => new(null, time ?? Time.Clock.Provider);

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The file the schedule is kept in, or null in memory.</summary>
    public string? FilePath => _filePath;

    /// <summary>Notifications waiting for their time, in the order scheduled.</summary>
    public IReadOnlyList<ScheduledNotification> Pending => _pending;

    /// <summary>Notifications that fell due and were shown, not yet cleared.</summary>
    public IReadOnlyList<ScheduledNotification> Delivered => _delivered;

    /// <summary>Raised when the player opens a shown notification: its title and its user data.</summary>
    public event Action<string, IReadOnlyDictionary<string, object?>?>? Opened;

    /// <summary>Makes the notifications usable.</summary>
    public void Initialize() => IsInitialized = true;

    /// <summary>Schedules a notification at a local date-time (one in the past falls due at once).</summary>
    public ScheduledNotification Schedule(string title, string body, DateTime dueLocal, IReadOnlyDictionary<string, object?>? userData = null, string? category = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(body);
        var n = new ScheduledNotification(_nextId++, title, body, DateTime.SpecifyKind(dueLocal, DateTimeKind.Unspecified),
            new Dictionary<string, object?>(userData ?? new Dictionary<string, object?>()), category);
        _pending.Add(n);
        Write();
        return n;
    }

    /// <summary>Schedules a notification after a delay from now.</summary>
    public ScheduledNotification Schedule(string title, string body, TimeSpan delay, IReadOnlyDictionary<string, object?>? userData = null, string? category = null) =>
        Schedule(title, body, LocalNow() + delay, userData, category);

    /// <summary>Cancels every pending notification.</summary>
    public void CancelAllPending()
    {
        _pending.Clear();
        Write();
    }

    /// <summary>Removes every delivered notification.</summary>
    public void ClearAllDelivered() => _delivered.Clear();

    /// <summary>Moves the notifications that are due now from pending to delivered and returns them.</summary>
    public IReadOnlyList<ScheduledNotification> TakeDue()
    {
        // Asked every frame: nothing is allocated until something is due.
        var now = LocalNow();
        List<ScheduledNotification>? due = null;
        foreach (var n in _pending)
            if (n.DueLocal <= now) (due ??= []).Add(n);
        if (due == null) return [];
        _pending.RemoveAll(due.Contains);
        _delivered.AddRange(due);
        Write();
        return due;
    }

    /// <summary>The player opened <paramref name="notification"/>.</summary>
    public void Open(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        _delivered.Remove(notification);
        Opened?.Invoke(notification.Title, notification.UserData);
    }

    private DateTime LocalNow() => DateTime.SpecifyKind(_time.GetLocalNow().DateTime, DateTimeKind.Unspecified);

    private void Write()
    {
        if (_filePath == null) return;
        var list = new JsonArray();
        foreach (var n in _pending)
        {
            var data = new JsonObject();
            foreach (var (key, value) in n.UserData)
                data[key] = value switch
                {
                    null => null,
                    bool b => JsonValue.Create(b),
                    int i => JsonValue.Create(i),
                    long l => JsonValue.Create(l),
                    double d => JsonValue.Create(d),
                    float f => JsonValue.Create(f),
                    _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
                };
            list.Add(new JsonObject
            {
                ["id"] = n.Id,
                ["title"] = n.Title,
                ["body"] = n.Body,
                ["due"] = n.DueLocal.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
                ["category"] = n.Category,
                ["data"] = data,
            });
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
            var temp = _filePath + ".tmp";
            File.WriteAllText(temp, new JsonObject { ["pending"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Write(LogKind.Warning, "[LocalNotifications] could not write the schedule: " + e.Message);
        }
    }

    private void Read(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (root?["pending"] is not JsonArray list) return;
            foreach (var item in list.OfType<JsonObject>())
            {
                if (!DateTime.TryParseExact((string?)item["due"], "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var due))
                    continue;
                var data = new Dictionary<string, object?>();
                if (item["data"] is JsonObject d)
                {
                    foreach (var (key, value) in d)
                        data[key] = value?.GetValueKind() switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            JsonValueKind.Number => value.GetValue<double>(),
                            JsonValueKind.String => value.GetValue<string>(),
                            _ => null,
                        };
                }
                int id = item["id"] is JsonValue idv && idv.TryGetValue(out int i) ? i : _nextId;
                _nextId = Math.Max(_nextId, id + 1);
                _pending.Add(new ScheduledNotification(id, (string?)item["title"] ?? "", (string?)item["body"] ?? "", due, data, (string?)item["category"]));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Write(LogKind.Warning, "[LocalNotifications] could not read the schedule: " + e.Message);
            _pending.Clear();
        }
    }
}
