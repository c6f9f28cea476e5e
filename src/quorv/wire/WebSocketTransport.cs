using System.Collections.Concurrent;
using System.Globalization;

namespace Korvel.Quorv;

/// <summary>
/// The client's transport over one WebSocket: one binary frame per message (plain MessagePack, or 0xAA 0xBB
/// and its raw deflate), a send loop of one message per 100 ms tick, a heartbeat after login and a silence
/// check after each request. Created by the client for one connection and dropped after it.
/// </summary>
public sealed class WebSocketTransport : Transport
{
    private static readonly byte[] COMPRESSED_HEADER = [0xAA, 0xBB];

    private readonly WebSocketTimings _timings;
    private readonly Func<WebSocketWrapper> _wrapperFactory;
    private volatile bool _heartbeatEnabled;
    private long _pingStarted;
    private volatile WebSocketWrapper? _webSocket;

    // Re-entrant (a monitor): a ping callback run inside the locked section may lead to Disconnect on the
    // same thread.
    private readonly object _lock;
    private volatile ConcurrentQueue<QuorvObject>? _sendMessages;
    private volatile bool _connected;
    private volatile bool _loggedIn;
    private CancellationTokenSource? mSendTaskCancellation;
    private long mHeartbeatTriggerTicks;
    private CancellationTokenSource? mHeartbeatCancellation;
    private CancellationTokenSource? mCheckConnectionCancellation;
    private int _closeReported;
    private volatile bool _badConnection;

    /// <summary>Creates a transport with no connection yet; each connection runs over a new socket client from the factory.</summary>
    public WebSocketTransport(Func<WebSocketWrapper> wrapperFactory) : this(wrapperFactory, WebSocketTimings.Default)
    {
    }

    internal WebSocketTransport(Func<WebSocketWrapper> wrapperFactory, WebSocketTimings timings)
    {
        ArgumentNullException.ThrowIfNull(wrapperFactory);
        _wrapperFactory = wrapperFactory;
        _timings = timings;
        _heartbeatEnabled = true;
        _lock = new object();
    }

    /// <summary>True once the silence check has seen no frame for its limit and is pinging.</summary>
    public bool BadConnection
    {
        get => _badConnection;
        set => _badConnection = value;
    }

    /// <summary>True once <see cref="Connect"/> made a socket client, until <see cref="Disconnect"/>.</summary>
    public override bool Started => _webSocket != null;

    /// <summary>True while the socket client says its connection is open.</summary>
    public override bool Connected => _webSocket?.Connected() == true;

    /// <summary>The socket client of this connection, or null.</summary>
    internal WebSocketWrapper? Socket => _webSocket;

    /// <summary>Whether the heartbeat may still run over this transport.</summary>
    internal bool HeartbeatEnabled => _heartbeatEnabled;

    /// <summary>True while a send loop is running.</summary>
    internal bool SendLoopRunning => Volatile.Read(ref mSendTaskCancellation) != null;

    /// <summary>
    /// Opens a connection to the current WebSocket address over a new socket client; returns at once. Must be called on the thread the framework client should report on (the main thread).
    /// </summary>
    public override void Connect()
    {
        var url = QuorvConfig.GetWebSocketUrl();
        DebugLogger.Log("[QuorvClient] WebSocket Connect to " + url);

        var socket = _wrapperFactory();
        socket.OnConnectionOpened = OnWebSocketConnected;
        socket.OnConnectionClosed = OnWebSocketClosed;
        socket.ProcessMessage = ProcessWebSocketMessage;

        WebSocketWrapper? previous;
        lock (_lock)
        {
            previous = _webSocket;
            _webSocket = socket;
            Volatile.Write(ref _closeReported, 0);
        }
        if (previous != null)
            Release(previous);

        _ = Task.Run(() =>
        {
            Analytics.ConnectionUrl = url;
            try
            {
                socket.Connect(url);
            }
            catch (Exception e)
            {
                DebugLogger.LogError("[QuorvClient] WebSocket Connect failed: " + e.Message);
            }
        });
    }

    /// <summary>Tears the connection down; never calls <see cref="Transport.ConnectionClosedHandler"/>.</summary>
    public override void Disconnect()
    {
        _connected = false;
        _loggedIn = false;
        lock (_lock)
        {
            StopSendTask();
            StopHeartbeat();
            StopCheckConnection();
            var socket = _webSocket;
            if (socket != null)
            {
                _webSocket = null;
                Release(socket);
            }
        }
    }

    /// <summary>Queues one message for the send loop, starting the loop when none runs.</summary>
    public override void SendMessage(QuorvObject message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (_lock)
        {
            var queue = _sendMessages;
            if (queue == null || mSendTaskCancellation == null)
                queue = StartSendTask();
            queue.Enqueue(message);
        }
    }

    /// <summary>Records the login state; a change to true starts the heartbeat where it may run.</summary>
    public void SetLoggedIn(bool loggedIn)
    {
        if (_loggedIn == loggedIn)
            return;
        _loggedIn = loggedIn;
        if (loggedIn && _heartbeatEnabled)
            StartHeartbeat();
    }

    private static void Release(WebSocketWrapper socket)
    {
        // The callbacks go first, so that closing never reports back to the owner.
        socket.OnConnectionOpened = null;
        socket.OnConnectionClosed = null;
        socket.ProcessMessage = null;
        socket.Disconnect();
    }

    private void OnWebSocketConnected()
    {
        DebugLogger.Log("[QuorvClient] OnWebSocketConnected");
        _connected = true;
        ConnectionOpenedHandler?.Invoke();

        // Messages queued while the socket was still opening found no open socket and ended their loop.
        lock (_lock)
        {
            if (_sendMessages is { IsEmpty: false } && mSendTaskCancellation == null && _webSocket != null)
                StartSendTask();
        }
    }

    private void OnWebSocketClosed()
    {
        // The socket client, the silence check and a failed send loop may all see the same end.
        if (Interlocked.Exchange(ref _closeReported, 1) != 0)
            return;
        DebugLogger.Log("[QuorvClient] OnWebSocketClosed");
        _loggedIn = false;
        if (!_connected)
            QuorvConfig.NextWebSocketUrl();
        ConnectionClosedHandler?.Invoke();
    }

    // ---- sending ----

    private ConcurrentQueue<QuorvObject> StartSendTask()
    {
        lock (_lock)
        {
            mSendTaskCancellation?.Cancel();
            // A loop that ended by itself leaves its messages behind; they go first in the new loop.
            var queue = new ConcurrentQueue<QuorvObject>(_sendMessages ?? Enumerable.Empty<QuorvObject>());
            var cancellation = new CancellationTokenSource();
            _sendMessages = queue;
            mSendTaskCancellation = cancellation;
            _ = Task.Run(() => SendLoop(queue, cancellation));
            return queue;
        }
    }

    private void StopSendTask()
    {
        lock (_lock)
        {
            StopCheckConnection();
            mSendTaskCancellation?.Cancel();
            mSendTaskCancellation = null;
            var left = _sendMessages?.Count ?? 0;
            if (left > 0)
                DebugLogger.Log(string.Format(CultureInfo.InvariantCulture,
                    "[QuorvClient] [] SendTask stopped with {0} unsent messages", left));
            _sendMessages = null;
        }
    }

    private async Task SendLoop(ConcurrentQueue<QuorvObject> queue, CancellationTokenSource cancellation)
    {
        var token = cancellation.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var socket = _webSocket;
                if (socket == null || !socket.IsConnected())
                    break;
                if (queue.TryDequeue(out var message))
                    _ = DoSendRequest(message, queue);
                await _timings.Pause(_timings.SendTick, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            var failure = e is AggregateException { InnerException: { } inner } ? inner : e;
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[QuorvClient] [] SendTask Exception: {0}", failure));
            Analytics.TrackError("WebSocket SendTask error", failure);
            bool open;
            lock (_lock)
            {
                if (mSendTaskCancellation != cancellation)
                    return;
                open = _webSocket?.IsConnected() == true;
                if (open)
                    StopSendTask();
                else
                    mSendTaskCancellation = null;
            }
            // Queued requests are not dropped behind an open link: the connection ends, and the
            // reconnection resends what is still pending.
            if (open)
                OnWebSocketClosed();
            return;
        }

        // Ended by itself (the socket is gone or not open): the queue stays, so the next send or the open
        // starts a loop that carries it.
        lock (_lock)
        {
            if (mSendTaskCancellation == cancellation)
                mSendTaskCancellation = null;
        }
    }

    private async Task DoSendRequest(QuorvObject message, ConcurrentQueue<QuorvObject> queue)
    {
        byte[] frame;
        try
        {
            frame = await SerializeMessage(message).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[QuorvClient] [] SendTask Exception: {0}", e));
            Analytics.TrackError("WebSocket SendTask error", e);
            return;
        }

        // Started before the bytes leave, so that an answer quicker than this step still ends the check.
        if (_sendMessages == queue && queue.IsEmpty)
            StartCheckConnection();

        lock (_lock)
        {
            _webSocket?.SendRequest(frame);
        }
    }

    /// <summary>Writes one message as its frame: plain MessagePack, or the mark and its raw deflate.</summary>
    internal async Task<byte[]> SerializeMessage(QuorvObject message)
    {
        await _messageSerializationSemaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() =>
            {
                var written = _messageSerializer.Serialize(ref _messageSerializationBuffer, message);
                if (QuorvConfig.CompressionEnabled && written.Count >= QuorvConfig.MinMessageBytesToCompress)
                {
                    DebugLogger.Log("[QuorvClient] compress message");
                    var deflated = _messageCompressor.Compress(written);
                    var frame = new byte[deflated.Count + COMPRESSED_HEADER.Length];
                    frame[0] = COMPRESSED_HEADER[0];
                    frame[1] = COMPRESSED_HEADER[1];
                    deflated.AsSpan().CopyTo(frame.AsSpan(COMPRESSED_HEADER.Length));
                    return frame;
                }
                return written.AsSpan().ToArray();
            }).ConfigureAwait(false);
        }
        finally
        {
            _messageSerializationSemaphore.Release();
        }
    }

    // ---- receiving ----

    private void ProcessWebSocketMessage(byte[] bytes)
    {
        if (bytes.Length < 2)
            return;
        StopCheckConnection();
        _ = ProcessMessage(bytes);
    }

    private async Task ProcessMessage(byte[] bytes)
    {
        DebugLogger.Log("ProcessWebSocketMessage");
        QuorvObject? map = null;
        // No ConfigureAwait(false): the handler runs in the context of the thread that delivered the frame.
        await _messageProcessingSemaphore.WaitAsync();
        try
        {
            try
            {
                map = await Task.Run(() => Decode(bytes));
            }
            catch (Exception e)
            {
                DebugLogger.LogError("[QuorvClient] ProcessWebSocketMessage - invalidData: " + e.Message);
            }

            // Handed on while the lock is held, so the next frame waits until the owner has handled this one
            // and messages reach it one at a time in arrival order.
            MessageReceivedHandler?.Invoke(map);
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[QuorvClient] ProcessWebSocketMessage - handler failed: " + e.Message);
        }
        finally
        {
            _messageProcessingSemaphore.Release();
        }

        if (_heartbeatEnabled)
            ResetHeartbeatTimer();
    }

    private QuorvObject? Decode(byte[] bytes)
    {
        if (bytes[0] == COMPRESSED_HEADER[0] && bytes[1] == COMPRESSED_HEADER[1])
        {
            var inflated = _messageCompressor.Decompress(new ArraySegment<byte>(bytes, 2, bytes.Length - 2));
            return DecodeEnvelope(inflated);
        }
        return DecodeEnvelope(bytes);
    }

    // ---- heartbeat ----

    private void StartHeartbeat()
    {
        lock (_lock)
        {
            StopHeartbeat();
            var socket = _webSocket;
            if (socket == null)
                return;   // nothing to beat over; the loop would end at once
            if (!socket.CanPing)
            {
                // A client that cannot ping would only report missing pongs.
                _heartbeatEnabled = false;
                return;
            }
            var cancellation = new CancellationTokenSource();
            mHeartbeatCancellation = cancellation;
            _ = Task.Run(() => HeartbeatLoop(cancellation.Token));
        }
    }

    private void StopHeartbeat()
    {
        lock (_lock)
        {
            mHeartbeatCancellation?.Cancel();
            mHeartbeatCancellation = null;
        }
    }

    private async Task HeartbeatLoop(CancellationToken token)
    {
        Interlocked.Exchange(ref mHeartbeatTriggerTicks, 0);
        try
        {
            while (!token.IsCancellationRequested)
            {
                var socket = _webSocket;
                if (socket == null || !socket.IsConnected())
                    return;
                if (_timings.Time.GetUtcNow().UtcTicks >= Interlocked.Read(ref mHeartbeatTriggerTicks))
                {
                    lock (_lock)
                    {
                        Interlocked.Exchange(ref _pingStarted, _timings.Time.GetTimestamp());
                        _webSocket?.Ping(OnHeartbeatPong);
                    }
                    ResetHeartbeatTimer();
                    DebugLogger.Log("[QuorvClient] [] Heartbeat ping");
                }
                if (token.IsCancellationRequested)
                    return;
                await Task.Delay(_timings.HeartbeatPass, _timings.Time, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped.
        }
    }

    private void ResetHeartbeatTimer() =>
        Interlocked.Exchange(ref mHeartbeatTriggerTicks, (_timings.Time.GetUtcNow() + _timings.HeartbeatInterval).UtcTicks);

    private void OnHeartbeatPong(bool received)
    {
        var elapsed = _timings.Time.GetElapsedTime(Interlocked.Read(ref _pingStarted));
        Analytics.PingTime = received ? elapsed : TimeSpan.Zero;
        DebugLogger.Log(received
            ? string.Format(CultureInfo.InvariantCulture, "[QuorvClient] [] Heartbeat pong {0} ms", elapsed.TotalMilliseconds)
            : "[QuorvClient] [] Heartbeat pong NOT RECEIVED");
    }

    // ---- silence check ----

    private void StartCheckConnection()
    {
        if (!_loggedIn)
            return;
        lock (_lock)
        {
            mCheckConnectionCancellation?.Cancel();
            var cancellation = new CancellationTokenSource();
            mCheckConnectionCancellation = cancellation;
            _ = Task.Run(() => CheckConnection(cancellation.Token));
        }
    }

    private void StopCheckConnection()
    {
        lock (_lock)
        {
            mCheckConnectionCancellation?.Cancel();
            mCheckConnectionCancellation = null;
            BadConnection = false;
        }
    }

    private async Task CheckConnection(CancellationToken token)
    {
        BadConnection = false;
        try
        {
            await Task.Delay(_timings.SilenceLimit, _timings.Time, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (token.IsCancellationRequested)
            return;
        BadConnection = true;
        DebugLogger.Log("[QuorvClient] [] CheckConnectionTask - Bad connection detected");
        int pinging = 0;
        bool lost = false;

        void OnPong(bool received)
        {
            Volatile.Write(ref pinging, 0);
            if (received)
            {
                BadConnection = false;
                DebugLogger.Log("[QuorvClient] [] CheckConnectionTask - pong received");
            }
            else
            {
                DebugLogger.Log("[QuorvClient] [] CheckConnectionTask - pong NOT received");
                // One report ends this check, even should the owner keep the connection.
                Volatile.Write(ref lost, true);
                OnDisconnectDetected();
            }
        }

        try
        {
            while (_webSocket?.IsConnected() == true && BadConnection && !Volatile.Read(ref lost))
            {
                if (token.IsCancellationRequested)
                {
                    BadConnection = false;
                    return;
                }
                if (Interlocked.CompareExchange(ref pinging, 1, 0) == 0)
                {
                    // A ping that answers inside the call (the framework client always does) is handled
                    // after _lock is released: a missing pong leads to the owner's close handling, which
                    // waits for the main thread, and the main thread may itself be waiting for _lock.
                    var ping = new PingResult();
                    lock (_lock)
                    {
                        _webSocket?.Ping(received =>
                        {
                            ping.Received = received;
                            if (Interlocked.CompareExchange(ref ping.State, PingResult.AnsweredInside, PingResult.Inside) != PingResult.Inside)
                                OnPong(received);
                        });
                    }
                    if (Interlocked.CompareExchange(ref ping.State, PingResult.Outside, PingResult.Inside) == PingResult.AnsweredInside)
                        OnPong(ping.Received);
                    continue;
                }
                await Task.Delay(_timings.SilencePingPoll, _timings.Time, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            BadConnection = false;
        }
    }

    private void OnDisconnectDetected()
    {
        if (_webSocket?.IsConnected() != true)
            return;
        DebugLogger.Log("[QuorvClient] [] CheckConnectionTask - Disconnect detected");
        OnWebSocketClosed();
    }

    private sealed class PingResult
    {
        public const int Inside = 0;
        public const int Outside = 1;
        public const int AnsweredInside = 2;

        public int State;
        public bool Received;
    }
}
