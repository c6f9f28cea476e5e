using Platform.Engine;

namespace Korvel.Quorv;

/// <summary>
/// The client library's analytics: the facts of the current connection attempt, and the events,
/// failures and user id handed to the game's tracker on the main thread.
/// </summary>
public static class Analytics
{
    private static IAnalyticsTracker? _tracker;
    private static volatile MainThreadHandOver _main = MainThreadHandOver.None;
    private static string? _userId;
    private static readonly object _userIdLock = new();

    /// <summary>The single event name every library event is sent under.</summary>
    public const string EventName = "Quorv Event";

    /// <summary>When false nothing reaches the tracker.</summary>
    public static bool IsEnabled { get; set; } = true;

    /// <summary>The last answered heartbeat's round trip.</summary>
    public static TimeSpan PingTime { get; set; }

    /// <summary>Time from the start of a connect until the connection opened.</summary>
    public static TimeSpan ConnectionEstablishmentTime { get; set; }

    /// <summary>The WebSocket library's TCP-connect time.</summary>
    public static TimeSpan WebSocketTcpClientConnectionTime { get; set; }

    /// <summary>The WebSocket library's TLS time.</summary>
    public static TimeSpan WebSocketSslAuthenticateTime { get; set; }

    /// <summary>The WebSocket library's handshake time.</summary>
    public static TimeSpan WebSocketHandshakeTime { get; set; }

    /// <summary>Why the last WebSocket connection closed.</summary>
    public static string? WebSocketDisconnectReason { get; set; }

    /// <summary>The address of the current connection attempt.</summary>
    public static string? ConnectionUrl { get; set; }

    /// <summary>The failure of the last UDP connect or send.</summary>
    public static Exception? UdpException { get; set; }

    /// <summary>Whether the UDP host name was resolved.</summary>
    public static bool UdpDnsResolved { get; set; }

    /// <summary>Time until the UDP connection was established.</summary>
    public static TimeSpan UdpConnectionTime { get; set; }

    /// <summary>Time the UDP host name took to resolve.</summary>
    public static TimeSpan UdpDnsResolveTime { get; set; }

    /// <summary>Time the UDP socket took to connect.</summary>
    public static TimeSpan UdpSocketConnectTime { get; set; }

    /// <summary>Always zero: nothing measures the UDP handshake request on its own.</summary>
    public static TimeSpan UdpSendHandshakeTime { get; }

    /// <summary>
    /// The server reaction time of the connected client, or null when no client is connected; the
    /// communicator installs it, so building an event never creates one.
    /// </summary>
    internal static Func<TimeSpan?>? ServerReactionSource { get; set; }

    /// <summary>Registers the tracker; must be called on the main thread, whose context events are handed to.</summary>
    public static void SetTracker(IAnalyticsTracker tracker)
    {
        _main = MainThreadHandOver.Capture();
        Volatile.Write(ref _tracker, tracker);
        bool waiting;
        lock (_userIdLock)
            waiting = _userId != null;
        if (waiting)
            CheckReady();
    }

    /// <summary>
    /// Unregisters the tracker when it is the registered one (a tracker going away must not be handed
    /// events on a main thread that may be gone with it); the waiting user id stays for the next tracker.
    /// </summary>
    public static void RemoveTracker(IAnalyticsTracker tracker)
    {
        if (Interlocked.CompareExchange(ref _tracker, null, tracker) == tracker)
        {
            _main = MainThreadHandOver.None;
        }
    }

    /// <summary>True when a tracker is registered, initialised and analytics are on; hands over a waiting user id.</summary>
    public static bool CheckReady()
    {
        var tracker = Volatile.Read(ref _tracker);
        if (tracker == null || !tracker.IsInitialized)
            return false;
        if (!IsEnabled)
            return false;

        string? userId;
        lock (_userIdLock)
        {
            userId = _userId;
            _userId = null;
        }

        if (userId != null)
        {
            tracker.SetUserId(userId);
            var debugId = QuorvConfig.DebugId;
            if (!string.IsNullOrEmpty(debugId))
                tracker.SetUserProperty("debugID", debugId);
        }

        return true;
    }

    /// <summary>Keeps the user id until the tracker is ready, then hands it over with the debug id.</summary>
    public static void SetUserId(string userId)
    {
        lock (_userIdLock)
            _userId = userId;
        CheckReady();
    }

    /// <summary>Sends a library event as "Quorv Event"; the given map, if any, is completed in place.</summary>
    public static void TrackEvent(string name, IDictionary<string, object?>? properties = null)
    {
        if (!CheckReady())
            return;
        properties ??= new QuorvObject();
        properties["event_type"] = name;
        properties["quorv_package_version"] = PackageInfo.VERSION;
        var ping = PingTime;
        if (ping > TimeSpan.Zero)
            properties["ping_time"] = ping.TotalMilliseconds;
        var reaction = ServerReactionSource?.Invoke();
        if (reaction.HasValue)
            properties["server_reaction"] = reaction.Value.TotalMilliseconds;

        var tracker = Volatile.Read(ref _tracker)!;
        InvokeInMainThread(() => tracker.TrackEvent(EventName, properties));
    }

    /// <summary>Sends "ErrorCode not ok" for an answer whose error code the tracker wants to hear about.</summary>
    public static void TrackErrorCodeNotOk(string messageType, string errorCode, IDictionary<string, object?>? data)
    {
        if (!CheckReady())
            return;
        var tracker = Volatile.Read(ref _tracker)!;
        if (!tracker.CheckErrorCodeTracking(messageType, errorCode))
            return;
        TrackEvent("ErrorCode not ok", new QuorvObject
        {
            ["message_type"] = messageType,
            ["error_code"] = errorCode,
            ["data"] = data == null ? null : QuorvObject.ConvertToJSONString(data),
        });
    }

    /// <summary>Hands a named failure to the tracker on the main thread.</summary>
    public static void TrackError(string name, Exception? failure)
    {
        if (!CheckReady())
            return;
        var tracker = Volatile.Read(ref _tracker)!;
        InvokeInMainThread(() => tracker.TrackError(name, failure));
    }

    /// <summary>Sends "Socket Start Connection" with the socket's name and the connection address.</summary>
    public static void TrackSocketStartConnection(string socket)
    {
        TrackEvent("Socket Start Connection", new QuorvObject
        {
            ["socket"] = socket,
            ["connection_url"] = ConnectionUrl,
        });
    }

    /// <summary>Runs the action on the main thread and returns once it has run; inline when already there.</summary>
    public static void InvokeInMainThread(Action action)
    {
        // An event that outlives its engine has nobody left to hear it.
        _main.Send(() => RunGuarded(action));
    }

    /// <summary>Forgets the tracker and the waiting user id; for tests.</summary>
    internal static void Reset()
    {
        Volatile.Write(ref _tracker, null);
        _main = MainThreadHandOver.None;
        lock (_userIdLock)
            _userId = null;
        IsEnabled = true;
        PingTime = TimeSpan.Zero;
        ServerReactionSource = null;
    }

    // A tracker's failure stays with its own run; the caller waiting on the main thread does not see it.
    private static void RunGuarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[Analytics] tracker failed: " + e.Message);
        }
    }
}
