using System.Globalization;
using Platform.WebSockets;

namespace Korvel.Quorv;

/// <summary>
/// The socket client over our own WebSocket client: callbacks on that client's worker threads, a real ping,
/// and the connection's timings for analytics.
/// </summary>
public sealed class WebSocketLibraryWrapper : WebSocketWrapper
{
    private readonly WebSocketTimings _timings;
    private readonly object _gate = new();
    private WebSocketClient? _webSocket;
    private CancellationTokenSource? _connectionWaitingCancellation;

    /// <summary>Creates a wrapper with no socket yet.</summary>
    public WebSocketLibraryWrapper() : this(WebSocketTimings.Default)
    {
    }

    internal WebSocketLibraryWrapper(WebSocketTimings timings)
    {
        _timings = timings;
    }

    /// <summary>Starts connecting; an address that cannot be used is reported as a failed open.</summary>
    public override void Connect(string? url) => _ = ConnectAsync(url);

    /// <summary>Connects and waits, at most the connect limit, for the open.</summary>
    internal async Task ConnectAsync(string? url)
    {
        Disconnect();
        Analytics.TrackSocketStartConnection(nameof(WebSocketLibraryWrapper));

        WebSocketClient socket;
        try
        {
            socket = new WebSocketClient(url!, [], new WebSocketClientOptions
            {
                MaxMessageBytes = MaxMessageBytes,
                // Longer than our own wait, so that a stuck handshake is reported by the wait below.
                ConnectTimeout = _timings.ConnectLimit + _timings.ConnectLimit,
                PingTimeout = _timings.PingTimeout,
                TimeProvider = _timings.TimeProvider,
            });
        }
        catch (ArgumentException e)
        {
            // No socket can exist for this address; the owner still hears that the open failed, so that
            // it moves on to the next address.
            DebugLogger.LogError("[WebSocketWrapper] Connect - invalid address: " + e.Message);
            ReportClosed(null, "Invalid address: " + e.Message);
            return;
        }

        var waiting = new CancellationTokenSource();
        lock (_gate)
        {
            _webSocket = socket;
            _connectionWaitingCancellation = waiting;
        }
        socket.Opened += OnWebSocketConnected;
        socket.Closed += OnWebSocketClosed;
        socket.MessageReceived += OnWebSocketMessage;
        socket.Error += OnWebSocketError;
        socket.NoDelay = true;
        _ = socket.ConnectAsync();

        await WaitForConnection(socket, waiting.Token).ConfigureAwait(false);
        lock (_gate)
        {
            if (_connectionWaitingCancellation == waiting)
                _connectionWaitingCancellation = null;
        }
    }

    private async Task WaitForConnection(WebSocketClient socket, CancellationToken token)
    {
        try
        {
            await Task.Delay(_timings.ConnectLimit, _timings.Time, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        lock (_gate)
        {
            if (_webSocket != socket)
                return;
        }
        if (socket.ReadyState == WebSocketReadyState.Open)
            return;
        DebugLogger.Log("[WebSocketWrapper] WaitForConnection - Connection timed out");
        ReportClosed(socket, "WebSocketWrapper - Connection timed out");
    }

    /// <summary>Closes the socket without calling <see cref="WebSocketWrapper.OnConnectionClosed"/>.</summary>
    public override void Disconnect() => TearDown(null);

    /// <summary>Sends the bytes as one binary message when connected; drops them otherwise.</summary>
    public override void SendRequest(byte[] data)
    {
        var socket = Volatile.Read(ref _webSocket);
        if (socket == null || socket.ReadyState != WebSocketReadyState.Open)
            return;
        lock (socket)
        {
            // A send that fails ends the connection, which reaches the owner through the close event.
            _ = socket.SendAsync(data);
        }
    }

    /// <summary>Pings; the callback gets true when the pong came, false at once when not connected.</summary>
    public override void Ping(Action<bool> callback)
    {
        var socket = Volatile.Read(ref _webSocket);
        if (socket == null || socket.ReadyState != WebSocketReadyState.Open)
        {
            callback(false);
            return;
        }
        _ = socket.PingAsync(callback);
    }

    /// <inheritdoc />
    public override bool CanPing => true;

    /// <summary>True while a socket exists and its connection is open.</summary>
    public override bool IsConnected() => Volatile.Read(ref _webSocket)?.ReadyState == WebSocketReadyState.Open;

    private void OnWebSocketConnected(object? sender, EventArgs e)
    {
        var socket = (WebSocketClient)sender!;
        lock (_gate)
        {
            if (_webSocket != socket)
                return;
            // Not cancelled: the wait runs out by itself and then finds the socket open.
            _connectionWaitingCancellation = null;
        }
        SetConnectionAnalyticsValues(socket);
        Analytics.WebSocketDisconnectReason = null;
        OnConnectionOpened?.Invoke();
    }

    private void OnWebSocketClosed(object? sender, WebSocketCloseEventArgs e) => ReportClosed((WebSocketClient)sender!, e.Reason);

    private void OnWebSocketMessage(object? sender, WebSocketMessageEventArgs e)
    {
        if (sender != Volatile.Read(ref _webSocket))
            return;
        ProcessMessage?.Invoke(e.RawData);
    }

    private void OnWebSocketError(object? sender, WebSocketErrorEventArgs e)
    {
        DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[WebSocketWrapper] OnWebSocketError: {0}", e.Message));
        Analytics.TrackError("WebSocketError: " + e.Message, e.Exception);
    }

    // Reports the end of the given socket's connection once; a socket the owner already dropped reports nothing.
    private void ReportClosed(WebSocketClient? socket, string reason)
    {
        if (socket != null)
        {
            lock (_gate)
            {
                if (_webSocket != socket)
                    return;
            }
        }
        DebugLogger.Log("[WebSocketWrapper] OnWebSocketClosed: " + reason);
        if (socket != null && !TearDown(socket))
            return;
        Analytics.WebSocketDisconnectReason = reason;
        OnConnectionClosed?.Invoke();
    }

    // Drops the socket (only the given one, when given); false when there was none to drop.
    private bool TearDown(WebSocketClient? only)
    {
        WebSocketClient? socket;
        lock (_gate)
        {
            if (only != null && _webSocket != only)
                return false;
            _connectionWaitingCancellation?.Cancel();
            _connectionWaitingCancellation = null;
            socket = _webSocket;
            _webSocket = null;
        }
        if (socket == null)
            return false;

        SetConnectionAnalyticsValues(socket);
        Analytics.WebSocketDisconnectReason = "Manual disconnect";
        socket.Opened -= OnWebSocketConnected;
        socket.Closed -= OnWebSocketClosed;
        socket.MessageReceived -= OnWebSocketMessage;
        _ = CloseAsync(socket);
        return true;
    }

    private static async Task CloseAsync(WebSocketClient socket)
    {
        try
        {
            await socket.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            DebugLogger.Log("[WebSocketWrapper] close failed: " + e.Message);
        }
        finally
        {
            socket.Dispose();
        }
    }

    private static void SetConnectionAnalyticsValues(WebSocketClient socket)
    {
        Analytics.WebSocketTcpClientConnectionTime = socket.TcpConnectTime;
        Analytics.WebSocketSslAuthenticateTime = socket.TlsAuthenticateTime;
        Analytics.WebSocketHandshakeTime = socket.HandshakeTime;
    }
}
