using System.Collections.Concurrent;
using System.Globalization;
using Platform.Engine;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// The one object that talks to the game server: picks the transport (KCP over UDP first when allowed,
/// WebSocket otherwise or as the fallback), wraps each request in the envelope with a fresh id, notices the
/// login, watches for unanswered requests and raises every event on the main thread.
/// </summary>
public sealed class QuorvClient
{
    private const string LoginMessageType = "user.login";
    private static readonly TimeSpan MonitoringPass = TimeSpan.FromMilliseconds(1000);
    private const long MonitoringLimitMilliseconds = 3000;

    private readonly TimeProvider _time;
    private Transport? _webSocketTransport;
    private Transport? _kcpTransport;
    private volatile bool _loggedIn;
    private volatile bool _udpHandshakeDone;
    private volatile bool _udpAttemptLive;
    private int _requestId;
    private int _disconnectDepth;
    private long _connectionStarted = -1;
    private long _reactionStarted = -1;
    private long _serverReactionTicks;
    private MainThreadHandOver _main = MainThreadHandOver.None;

    private ConcurrentDictionary<int, MonitoredRequest>? _monitored;
    private long _monitoringStarted;
    private CancellationTokenSource? _monitoringCancellation;

    /// <summary>Raised on the main thread for every received message: (type, error code, data or null, request id).</summary>
    public event Action<string, string, QuorvObject?, int>? MessageReceived;

    /// <summary>Raised on the main thread when a connection has opened.</summary>
    public event Action? ConnectionOpened;

    /// <summary>Raised on the main thread when the connection closed (and not for a UDP attempt that falls back).</summary>
    public event Action? ConnectionClosed;

    /// <summary>Raised on the main thread whenever a KCP attempt or connection ends.</summary>
    public event Action? UdpConnectionFailed;

    /// <summary>Called on the main thread when a "user.login" answer logs the client in.</summary>
    public Action? LoginSucceeded { get; set; }

    /// <summary>Called on the main thread with the code of a "user.login" answer that did not log the client in.</summary>
    public Action<string>? LoginFailed { get; set; }

    /// <summary>Creates a client with no connection; its timers use the shared clock.</summary>
    public QuorvClient() : this(null)
    {
    }

    internal QuorvClient(TimeProvider? time)
    {
        _time = time ?? Clock.Provider;
        KcpTransportFactory = () => new KcpTransport(_time);
        WebSocketTransportFactory = () => new WebSocketTransport(() => QuorvConfig.CreateWebSocketClient(WebSocketTimings.Default));
    }

    /// <summary>Makes the UDP transport the first time it is needed; tests put a fake in its place.</summary>
    internal Func<Transport> KcpTransportFactory { get; set; }

    /// <summary>Makes a WebSocket transport for each WebSocket connection; tests put a fake in its place.</summary>
    internal Func<Transport> WebSocketTransportFactory { get; set; }

    /// <summary>The WebSocket transport of the current connection, or null.</summary>
    public Transport? WebSocketTransport => _webSocketTransport;

    /// <summary>The UDP transport, kept across attempts once made, or null.</summary>
    public Transport? KcpTransport => _kcpTransport;

    /// <summary>The server's "connectionID" after login; the empty text after a disconnect, null before any.</summary>
    public string? ConnectionId { get; private set; }

    /// <summary>Time from the last request sent to the next message received; zero until then.</summary>
    public TimeSpan ServerReaction => TimeSpan.FromTicks(Interlocked.Read(ref _serverReactionTicks));

    /// <summary>True while the KCP transport's attempt has completed its handshake and its socket is connected.</summary>
    public bool UdpClientConnected => _kcpTransport?.Connected == true;

    /// <summary>True while the WebSocket transport reports its connection open.</summary>
    public bool WebSocketConnected => _webSocketTransport?.Connected == true;

    /// <summary>True while either transport is connected.</summary>
    public bool Connected => UdpClientConnected || WebSocketConnected;

    /// <summary>True after a successful "user.login" answer while still connected.</summary>
    public bool LoggedIn => _loggedIn && Connected;

    /// <summary>The id the last sent request took (0 before any); ids rise for the life of the client.</summary>
    public int LastRequestId => Volatile.Read(ref _requestId);

    /// <summary>Requests the response monitoring is watching; for tests.</summary>
    internal int MonitoredCount => _monitored?.Count ?? 0;

    /// <summary>Starts one connection attempt, over KCP when <paramref name="useUdp"/> and a UDP address is configured. Main thread.</summary>
    public void Connect(bool useUdp)
    {
        _main = MainThreadHandOver.Capture();
        if (useUdp && QuorvConfig.CheckUdpAvailable())
            ConnectUdp();
        else
            ConnectWebSocket();
    }

    /// <summary>Ends the connection and raises <see cref="ConnectionClosed"/>.</summary>
    public void Disconnect() => Disconnect(true);

    /// <summary>Ends the connection; raises <see cref="ConnectionClosed"/> once when asked to.</summary>
    public void Disconnect(bool raiseConnectionClosed)
    {
        _loggedIn = false;
        ConnectionId = string.Empty;
        Interlocked.Exchange(ref _connectionStarted, -1);
        Analytics.PingTime = TimeSpan.Zero;
        StopResponseMonitoring();

        // A live KCP attempt reports its close inside its Disconnect; the depth tells that report that this
        // disconnect is already under way, so the closing events come once each.
        Interlocked.Increment(ref _disconnectDepth);
        try
        {
            _kcpTransport?.Disconnect();
            // Whatever the KCP attempt reports after this belongs to a connection that is already gone.
            _udpAttemptLive = false;
            var webSocket = Interlocked.Exchange(ref _webSocketTransport, null);
            webSocket?.Disconnect();
        }
        finally
        {
            Interlocked.Decrement(ref _disconnectDepth);
        }

        if (raiseConnectionClosed)
            RaiseGuarded(() => ConnectionClosed?.Invoke(), "ConnectionClosed invokation error", "[QuorvClient] ConnectionClosed invokation error: {0}");
    }

    /// <summary>Sends a message of the type with the data (none for no "data"); the request id, or 0 when not connected.</summary>
    public int SendRequest(string messageType, QuorvObject? data)
    {
        var envelope = new QuorvObject { ["t"] = messageType };
        if (data != null)
            envelope["data"] = data;
        return SendRequest(envelope);
    }

    /// <summary>
    /// Sends a whole envelope: takes the next id, adds "ckey" before login and "debugID" when set, and hands it
    /// to the connected transport. The request id, or 0 when the envelope is null or the client is not connected.
    /// </summary>
    public int SendRequest(QuorvObject? envelope)
    {
        if (envelope == null || !Connected)
            return 0;
        var id = Interlocked.Increment(ref _requestId);
        envelope["id"] = id;
        var data = envelope["data"] as QuorvObject;
        if (!_loggedIn)
        {
            if (data == null)
            {
                data = new QuorvObject();
                envelope["data"] = data;
            }
            data["ckey"] = QuorvConfig.ClientKey;
        }

        var debugId = QuorvConfig.DebugId;
        if (data != null && debugId != null)
            data["debugID"] = debugId;
        Send(envelope, id);
        return id;
    }

    /// <summary>Runs the action on the main thread captured by <see cref="Connect"/> and waits for it; inline there or with no main thread.</summary>
    public void RunInMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The engine has shut down: there is no main thread left to hear of this.
        if (!_main.Send(action))
            DebugLogger.Log("[QuorvClient] RunInMainThread - the main thread has shut down");
    }

    // ---- connecting ----

    private void ConnectUdp()
    {
        var transport = _kcpTransport;
        if (transport == null)
        {
            transport = KcpTransportFactory();
            transport.ConnectionOpenedHandler = OnUdpOpened;
            transport.ConnectionClosedHandler = OnUdpClosed;
            transport.MessageReceivedHandler = ProcessMessage;
            _kcpTransport = transport;
        }
        else if (transport.Started)
        {
            return;
        }

        _udpHandshakeDone = false;
        _udpAttemptLive = true;
        RestartConnectionStopwatch();
        transport.Connect();
    }

    private void ConnectWebSocket()
    {
        var existing = _webSocketTransport;
        if (existing != null && existing.Started)
            return;
        Disconnect(false);
        var transport = WebSocketTransportFactory();
        transport.ConnectionOpenedHandler = () =>
        {
            if (_webSocketTransport == transport)
                OnConnectionOpened();
        };
        transport.ConnectionClosedHandler = () => RunInMainThread(() =>
        {
            // A close of a transport already dropped belongs to no connection of ours.
            if (_webSocketTransport == transport)
                Disconnect(true);
        });
        transport.MessageReceivedHandler = ProcessMessage;
        _webSocketTransport = transport;
        RestartConnectionStopwatch();
        transport.Connect();
    }

    private void OnUdpOpened()
    {
        if (!_udpAttemptLive)
            return;
        _udpHandshakeDone = true;
        Analytics.UdpConnectionTime = ConnectionElapsed();
        OnConnectionOpened();
    }

    private void OnUdpClosed()
    {
        RunInMainThread(() =>
        {
            if (!_udpAttemptLive)
                return;
            _udpAttemptLive = false;
            try
            {
                UdpConnectionFailed?.Invoke();
            }
            catch (Exception e)
            {
                // Caught so that the fallback below still runs.
                DebugLogger.LogError("[QuorvClient] UdpConnectionFailed invokation error: " + e);
                Analytics.TrackError("UdpConnectionFailed invokation error", e);
            }

            if (Volatile.Read(ref _disconnectDepth) > 0)
                return;
            if (_udpHandshakeDone)
                Disconnect(true);
            else
                ConnectWebSocket();
        });
    }

    private void OnConnectionOpened()
    {
        Analytics.ConnectionEstablishmentTime = ConnectionElapsed();
        Interlocked.Exchange(ref _connectionStarted, -1);
        RaiseGuarded(() => ConnectionOpened?.Invoke(), "ConnectionOpened invokation error", "[QuorvClient] ConnectionOpened invokation error: {0}");
    }

    private void RestartConnectionStopwatch() => Interlocked.Exchange(ref _connectionStarted, _time.GetTimestamp());

    private TimeSpan ConnectionElapsed()
    {
        var started = Interlocked.Read(ref _connectionStarted);
        return started < 0 ? TimeSpan.Zero : _time.GetElapsedTime(started);
    }

    // ---- sending and receiving ----

    private void Send(QuorvObject envelope, int id)
    {
        DebugLogger.Log($"[QuorvClient] SendRequest - {LogMask.EnvelopeJson(envelope)}");
        if (UdpClientConnected)
            _kcpTransport!.SendMessage(envelope);
        else if (_webSocketTransport is { Connected: true } webSocket)
            webSocket.SendMessage(envelope);
        Interlocked.Exchange(ref _reactionStarted, _time.GetTimestamp());
        AddMonitoring(id, QuorvObject.SafeGetString(envelope, "t", string.Empty));
    }

    private void ProcessMessage(QuorvObject? envelope)
    {
        if (envelope == null)
            return;
        var started = Interlocked.Exchange(ref _reactionStarted, -1);
        if (started >= 0)
            Interlocked.Exchange(ref _serverReactionTicks, _time.GetElapsedTime(started).Ticks);

        var type = QuorvObject.SafeGetString(envelope, "t", string.Empty);
        var errorCode = QuorvObject.SafeGetString(envelope, "errorCode", string.Empty);
        var id = QuorvObject.SafeGetValue(envelope, "id", 0);
        var data = envelope["data"] as QuorvObject;
        RemoveMonitoring(id, type);

        var connectionId = ConnectionId;
        DebugLogger.Log($"[QuorvClient] [{connectionId}] ProcessMessage - {id} - {type} {errorCode} {LogMask.DataJson(type, data)}");

        if (!_loggedIn && type == LoginMessageType)
        {
            if (errorCode is "ok" or "alreadyLoggedIn")
            {
                DebugLogger.Log("[QuorvClient] [" + connectionId + "] ProcessMessage - Login Succeeded");
                _loggedIn = true;
                (_webSocketTransport as WebSocketTransport)?.SetLoggedIn(true);
                ConnectionId = data == null ? string.Empty : QuorvObject.SafeGetString(data, "connectionID", string.Empty);
                RaiseGuarded(() => LoginSucceeded?.Invoke(), "LoginSucceeded invokation error",
                    "[QuorvClient] [" + connectionId + "] ProcessMessage - LoginSucceeded invokation error: {0}");
            }
            else
            {
                DebugLogger.Log("[QuorvClient] [" + connectionId + "] ProcessMessage - Login Failed");
                RaiseGuarded(() => LoginFailed?.Invoke(errorCode), "LoginFailed invokation error",
                    "[QuorvClient] [" + connectionId + "] ProcessMessage - LoginFailed invokation error: {0}");
            }
        }

        if (MessageReceived != null)
        {
            RaiseGuarded(() => MessageReceived?.Invoke(type, errorCode, data, id), "MessageReceived invokation error",
                "[QuorvClient] [" + ConnectionId + "] ProcessMessage - MessageReceived invokation error: {0}");
        }
        else
        {
            DebugLogger.Log("[QuorvClient] [" + connectionId + "] ProcessMessage - no MessageReceived listeners");
        }
    }

    private void RaiseGuarded(Action raise, string analyticsName, string logFormat)
    {
        RunInMainThread(() =>
        {
            try
            {
                raise();
            }
            catch (Exception e)
            {
                DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, logFormat, e));
                Analytics.TrackError(analyticsName, e);
            }
        });
    }

    // ---- response monitoring ----

    private readonly record struct MonitoredRequest(string Type, long Milliseconds);

    private long MonitoringMilliseconds => (long)_time.GetElapsedTime(Interlocked.Read(ref _monitoringStarted)).TotalMilliseconds;

    private void AddMonitoring(int id, string type)
    {
        if (type == LoginMessageType)
            return;
        var table = _monitored;
        if (table == null)
        {
            table = new ConcurrentDictionary<int, MonitoredRequest>();
            Interlocked.Exchange(ref _monitoringStarted, _time.GetTimestamp());
            _monitored = table;
        }

        table[id] = new MonitoredRequest(type, MonitoringMilliseconds);
        if (_monitoringCancellation == null)
            StartMonitoringLoop(table);
    }

    private void RemoveMonitoring(int id, string type)
    {
        var table = _monitored;
        if (table == null || !table.TryRemove(id, out var entry))
            return;
        if (entry.Type == type)
            return;
        try
        {
            Analytics.TrackEvent("Wrong response type", new QuorvObject
            {
                ["request_id"] = id,
                ["request_type"] = entry.Type,
                ["response_type"] = type,
            });
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[QuorvClient] ResponseMonitoring - report failed: " + e.Message);
        }
    }

    private void StartMonitoringLoop(ConcurrentDictionary<int, MonitoredRequest> table)
    {
        // Each (re)connection starts from an empty table, the entry that started the loop included.
        table.Clear();
        var cancellation = new CancellationTokenSource();
        _monitoringCancellation = cancellation;
        _ = Task.Run(() => ResponseMonitoring(table, cancellation.Token));
    }

    private void StopResponseMonitoring()
    {
        _monitored?.Clear();
        var cancellation = Interlocked.Exchange(ref _monitoringCancellation, null);
        cancellation?.Cancel();
    }

    private async Task ResponseMonitoring(ConcurrentDictionary<int, MonitoredRequest> table, CancellationToken token)
    {
        try
        {
            while (true)
            {
                await Task.Delay(MonitoringPass, _time, token).ConfigureAwait(false);
                var now = MonitoringMilliseconds;
                var late = new List<int>();
                foreach (var (id, entry) in table)
                {
                    if (now - entry.Milliseconds <= MonitoringLimitMilliseconds)
                        continue;
                    late.Add(id);
                    Analytics.TrackEvent("Response not found", new QuorvObject
                    {
                        ["request_id"] = id,
                        ["message_type"] = entry.Type,
                    });
                }

                foreach (var id in late)
                    table.TryRemove(id, out _);
            }
        }
        catch (OperationCanceledException)
        {
            DebugLogger.Log("[QuorvClient] ResponseMonitoring - finish");
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[QuorvClient] ResponseMonitoring - " + e.Message);
        }
    }
}
