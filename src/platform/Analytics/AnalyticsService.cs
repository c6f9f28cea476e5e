using Platform.Logging;

namespace Platform.Analytics;

/// <summary>
/// Stands in for the product-analytics SDK: a project key, a user id, user properties (set and added to)
/// and events with properties. What it is told goes to its events file as service "analytics"; events
/// before <see cref="Initialize"/> are dropped as the SDK would, user properties are kept. A user property
/// is state, not an event: setting a text, number, flag or null to the value it already holds for the same
/// user records nothing (a player update sets every attribute again, mostly unchanged). Safe to use from any thread.
/// </summary>
public sealed class AnalyticsService
{
    public const string ServiceName = "analytics";

    private readonly object _lock = new();
    private string? _userId;
    private bool _initialized;

    // The plain values last recorded per user property, for the current user id.
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);

    public AnalyticsService(AnalyticsEventsFile? file = null)
    {
        File = file ?? AnalyticsEventsFile.Default;
    }

    public AnalyticsEventsFile File { get; }

    /// <summary>Whether the service writes its own log lines.</summary>
    public bool LoggingEnabled { get; set; }

    /// <summary>Whether the service records a session start when it is initialised.</summary>
    public bool TrackingSessionEvents { get; set; }

    public bool IsInitialized
    {
        get { lock (_lock) return _initialized; }
    }

    public string? UserId
    {
        get { lock (_lock) return _userId; }
    }

    /// <summary>Starts the service for a project; the key itself is never written anywhere.</summary>
    public void Initialize(string projectKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(projectKey);
        lock (_lock) _initialized = true;
        Log("initialised");
        if (TrackingSessionEvents) Write("event", "session_start", null);
    }

    public void SetUserId(string? userId)
    {
        lock (_lock)
        {
            // Another user starts with none of the last one's properties.
            if (!string.Equals(_userId, userId, StringComparison.Ordinal)) _properties.Clear();
            _userId = userId;
        }
        Log("user id set");
        File.Append(ServiceName, "user_id", null, w =>
        {
            w.WritePropertyName("value");
            AnalyticsEventsFile.WriteValue(w, userId);
        });
    }

    public void SetUserProperty(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Changes(name, value)) return;
        Log("user property ", name);
        File.Append(ServiceName, "user_property", name, value, static (w, v) =>
        {
            w.WritePropertyName("value");
            AnalyticsEventsFile.WriteValue(w, v);
        });
    }

    /// <summary>Adds an amount to a numeric user property.</summary>
    public void AddToUserProperty(string name, double amount)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock) _properties.Remove(name);
        Log("user property " + name + " added to");
        File.Append(ServiceName, "user_property_add", name, w => w.WriteNumber("value", double.IsFinite(amount) ? amount : 0));
    }

    public void LogEvent(string name, IDictionary<string, object?>? properties)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsInitialized) return;
        Log("event " + name);
        Write("event", name, properties);
    }

    // Whether the value is news for the property, remembering it when it is a plain value. Lists and maps
    // are always recorded (they may have changed inside), and the property then counts as unknown.
    private bool Changes(string name, object? value)
    {
        bool plain = value is null or string or bool or char or int or long or short or sbyte or byte or ushort or uint or ulong or decimal or float or double;
        lock (_lock)
        {
            if (!plain)
            {
                _properties.Remove(name);
                return true;
            }
            if (_properties.TryGetValue(name, out var last) && Equals(last, value)) return false;
            _properties[name] = value;
            return true;
        }
    }

    private void Write(string type, string name, IDictionary<string, object?>? properties)
    {
        var userId = UserId;
        File.Append(ServiceName, type, name, w =>
        {
            if (userId != null) w.WriteString("user_id", userId);
            w.WritePropertyName("properties");
            AnalyticsEventsFile.WriteValue(w, properties ?? new Dictionary<string, object?>());
        });
    }

    private void Log(string what)
    {
        if (LoggingEnabled) EngineLog.Info("[Analytics] " + what);
    }

    // The line is built only when it is written, in one piece.
    private void Log(string what, string name)
    {
        if (LoggingEnabled) EngineLog.Info(string.Concat("[Analytics] ", what, name));
    }
}
