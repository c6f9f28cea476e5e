using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// The client's preferred transport: each message framed with an opcode and a length and carried as one
/// reliable message over a <see cref="KcpConnection"/> to the configured UDP address, ticked by a network
/// loop every 100 ms. The client keeps one for its lifetime; each <see cref="Connect"/> makes a new attempt.
/// </summary>
public sealed class KcpTransport : Transport
{
    /// <summary>Opcode of an outgoing plain message.</summary>
    public const byte OpcodePlain = 4;

    /// <summary>Opcode of an outgoing deflated message.</summary>
    public const byte OpcodeDeflated = 6;

    /// <summary>Opcode of an incoming plain message.</summary>
    public const byte IncomingOpcodePlain = 5;

    /// <summary>Opcode of an incoming deflated message.</summary>
    public const byte IncomingOpcodeDeflated = 7;

    /// <summary>Opcode and 32-bit length in front of every message.</summary>
    public const int FrameHeaderSize = 5;

    /// <summary>Silence limit once the server has answered the handshake, in milliseconds.</summary>
    public const int Timeout = 3000;

    /// <summary>Limit before the server's handshake, in milliseconds.</summary>
    public const int AuthenticationTimeout = 5000;

    private static readonly TimeSpan NetworkTick = TimeSpan.FromMilliseconds(100);

    private readonly object _lock;
    private readonly TimeProvider _time;
    private volatile bool _connectionEstablished;
    private volatile KcpConnection? _kcpConnection;
    private CancellationTokenSource? _networkLoopCancellation;
    private long _networkLoopPasses;

    /// <summary>Creates a transport with no attempt yet.</summary>
    public KcpTransport() : this(null)
    {
    }

    internal KcpTransport(TimeProvider? time)
    {
        _lock = new object();
        _time = time ?? Clock.Provider;
    }

    /// <summary>
    /// True once the server answered the handshake of the current attempt; cleared when an attempt starts and
    /// by <see cref="Disconnect"/>, kept after a close so the owner can tell a lost connection from a failed attempt.
    /// </summary>
    public bool ConnectionEstablished
    {
        get => _connectionEstablished;
        set => _connectionEstablished = value;
    }

    /// <summary>The current attempt, or null when none is under way.</summary>
    public KcpConnection? Connection => _kcpConnection;

    /// <summary>True while an attempt exists.</summary>
    public override bool Started => _kcpConnection != null;

    /// <summary>True while the attempt's socket is connected and the server has answered the handshake.</summary>
    public override bool Connected => _kcpConnection?.Connected == true;

    /// <summary>Passes the network loop has made; for tests stepping a fake clock.</summary>
    internal long NetworkLoopPasses => Interlocked.Read(ref _networkLoopPasses);

    /// <summary>Makes the connection of a new attempt; tests replace it to resolve names their own way.</summary>
    internal Func<TimeProvider, KcpConnection> ConnectionFactory { get; set; } = time => new KcpConnection(time);

    /// <summary>
    /// Starts an attempt to the current UDP address unless one exists; returns at once. The attempt reports
    /// through <see cref="Transport.ConnectionOpenedHandler"/> or <see cref="Transport.ConnectionClosedHandler"/>.
    /// </summary>
    public override void Connect()
    {
        if (_kcpConnection != null)
            return;
        var connection = ConnectionFactory(_time);
        if (Interlocked.CompareExchange(ref _kcpConnection, connection, null) != null)
            return;
        _connectionEstablished = false;
        connection.OnAuthenticated = () => OnClientConnected(connection);
        connection.OnData = (data, channel, compressed) => OnClientDataReceived(connection, data, channel, compressed);
        connection.OnDisconnected = () => OnClientDisconnected(connection);
        _ = Task.Run(() => StartAttempt(connection));
    }

    /// <summary>
    /// Ends the current attempt. A live attempt reports its close through
    /// <see cref="Transport.ConnectionClosedHandler"/> inside this call, once; one still resolving its host is
    /// cancelled quietly.
    /// </summary>
    public override void Disconnect()
    {
        var connection = _kcpConnection;
        if (connection != null)
        {
            connection.Disconnect();
            if (connection.Cancelled)
            {
                // An attempt cancelled before its socket connected reports nothing, so its loop stops here.
                Interlocked.CompareExchange(ref _kcpConnection, null, connection);
                if (Volatile.Read(ref _networkLoopCancellation) != null)
                    StopNetworkLoop();
            }
            else
            {
                // Normally already reported inside the connection's Disconnect; when another thread was
                // ending it at the same moment, the report is made here, and either way only once.
                OnClientDisconnected(connection);
            }
        }

        _connectionEstablished = false;
    }

    /// <summary>Sends one message at once; forwards to <see cref="DoSendRequest"/>.</summary>
    public override void SendMessage(QuorvObject message) => _ = DoSendRequest(message);

    /// <summary>
    /// Frames the message (deflated when compression is on and it is long enough) and hands it to the current
    /// attempt on a worker, whatever context the caller holds; without an attempt it is dropped. Messages leave
    /// one at a time, in the order they started. A send that fails is logged and tracked, and the returned
    /// task still completes: the request's own response check notices the missing answer.
    /// </summary>
    public async Task DoSendRequest(QuorvObject message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // No step may wait for the caller's context: a main thread that is busy, or waiting on this very
        // send, would otherwise hold the frame back, and the serialisation lock with it.
        await _messageSerializationSemaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            await Task.Run(() =>
            {
                // The frame lies in the shared buffer, so the connection takes it before the lock is let go.
                var frame = WriteFrame(message);
                _kcpConnection?.SendData(frame, KcpChannel.Reliable);
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[QuorvClient] DoSendRequest - Exception: {0}", e));
            Analytics.TrackError("KCP DoSendRequest error", e);
        }
        finally
        {
            _messageSerializationSemaphore.Release();
        }
    }

    /// <summary>Writes the framed message into the shared buffer; runs under the serialisation lock.</summary>
    internal ArraySegment<byte> WriteFrame(QuorvObject message)
    {
        var written = _messageSerializer.Serialize(ref _messageSerializationBuffer, FrameHeaderSize, message);
        var total = written.Count;
        var buffer = _messageSerializationBuffer;
        if (QuorvConfig.CompressionEnabled && total >= QuorvConfig.MinMessageBytesToCompress)
        {
            DebugLogger.Log("[QuorvClient] compress message");
            var deflated = _messageCompressor.Compress(new ArraySegment<byte>(buffer, FrameHeaderSize, total - FrameHeaderSize));
            if (buffer.Length < FrameHeaderSize + deflated.Count)
            {
                var grown = new byte[FrameHeaderSize + deflated.Count];
                _messageSerializationBuffer = buffer = grown;
            }

            deflated.AsSpan().CopyTo(buffer.AsSpan(FrameHeaderSize));
            buffer[0] = OpcodeDeflated;
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(1), deflated.Count + 4);
            return new ArraySegment<byte>(buffer, 0, FrameHeaderSize + deflated.Count);
        }

        // The length counts its own four bytes in, as the server expects.
        buffer[0] = OpcodePlain;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(1), total - 1);
        return new ArraySegment<byte>(buffer, 0, total);
    }

    private void StartAttempt(KcpConnection connection)
    {
        try
        {
            lock (_lock)
            {
                // Disconnected before this task ran: the attempt is gone and must not connect.
                if (_kcpConnection != connection)
                    return;
                var address = QuorvConfig.GetUdpAddress();
                if (address == null)
                {
                    // No address to try: the attempt fails at once, as an unresolvable host would.
                    DebugLogger.LogError("[QuorvClient] No udp url to connect to");
                    OnClientDisconnected(connection);
                    return;
                }

                connection.Connect(address.Host, address.Port, Timeout, AuthenticationTimeout);
            }

            if (_kcpConnection == connection)
                StartNetworkLoop(connection);
        }
        catch (Exception e)
        {
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[QuorvClient] Connect - Exception: {0}", e));
            connection.Disconnect();
            OnClientDisconnected(connection);
        }
    }

    // ---- the network loop ----

    private void StartNetworkLoop(KcpConnection connection)
    {
        DebugLogger.Log("[QuorvClient] StartNetworkLoop");
        var cancellation = new CancellationTokenSource();
        Interlocked.Exchange(ref _networkLoopCancellation, cancellation)?.Cancel();
        _ = Task.Run(() => NetworkLoop(connection, cancellation.Token));
    }

    private void StopNetworkLoop()
    {
        DebugLogger.Log("[QuorvClient] StopNetworkLoop");
        Interlocked.Exchange(ref _networkLoopCancellation, null)?.Cancel();
    }

    private async Task NetworkLoop(KcpConnection connection, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                // A loop belongs to its attempt; once that is gone there is nothing left for it to tick.
                if (_kcpConnection != connection)
                    return;
                connection.Tick();
                Interlocked.Increment(ref _networkLoopPasses);
                await Task.Delay(NetworkTick, _time, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[QuorvClient] NetworkLoop - Exception: {0}", e));
            Analytics.TrackError("NetworkLoop error", e);
            // The attempt may still be live: ending it reports the close; a close already reported stays one.
            connection.Disconnect();
            OnClientDisconnected(connection);
        }
    }

    // ---- callbacks of the connection ----

    private void OnClientConnected(KcpConnection connection)
    {
        if (_kcpConnection != connection)
            return;
        _connectionEstablished = true;
        DebugLogger.Log("[QuorvClient] OnUdpClientConnected");
        ConnectionOpenedHandler?.Invoke();
    }

    private void OnClientDisconnected(KcpConnection connection)
    {
        // Each attempt reports its close once, whichever path sees the end first.
        if (Interlocked.CompareExchange(ref _kcpConnection, null, connection) != connection)
            return;
        DebugLogger.Log("[QuorvClient] OnUdpClientDisconnected");
        StopNetworkLoop();
        if (!_connectionEstablished && QuorvConfig.NextUdpUrl())
            DebugLogger.Log("[QuorvClient] Next udp url");
        ConnectionClosedHandler?.Invoke();
    }

    private void OnClientDataReceived(KcpConnection connection, ArraySegment<byte> data, KcpChannel channel, bool compressed)
    {
        DebugLogger.Log("[QuorvClient] OnUdpClientDataReceived");
        if (data.Count == 0)
            return;
        var opcode = data[0];
        if (opcode is IncomingOpcodePlain or IncomingOpcodeDeflated)
            _ = ProcessMessage(data, opcode == IncomingOpcodeDeflated || compressed);
    }

    private async Task ProcessMessage(ArraySegment<byte> data, bool compressed)
    {
        // The range lies in the connection's receive buffer: it is copied before the first wait.
        var count = data.Count;
        var copy = ArrayPool<byte>.Shared.Rent(count);
        data.AsSpan().CopyTo(copy);
        await _messageProcessingSemaphore.WaitAsync();
        try
        {
            QuorvObject? map;
            try
            {
                map = await Task.Run(() => ReadMessage(new ArraySegment<byte>(copy, 0, count), compressed));
            }
            catch (Exception e)
            {
                DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[KcpTransport] ProcessMessage - Exception: {0}", e.Message));
                map = null;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(copy);
            }

            // Handed on while the lock is held, so the next message waits until the owner has handled this one
            // and messages reach it one at a time in arrival order.
            if (map != null)
                MessageReceivedHandler?.Invoke(map);
        }
        catch (Exception e)
        {
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "[KcpTransport] ProcessMessage - handler failed: {0}", e.Message));
        }
        finally
        {
            _messageProcessingSemaphore.Release();
        }
    }

    /// <summary>Unframes, inflates when asked and decodes one incoming message; null when it gives no map.</summary>
    internal QuorvObject? ReadMessage(ArraySegment<byte> frame, bool compressed)
    {
        var available = frame.Count - FrameHeaderSize;
        // Read unsigned, so a length with the top bit set is too long rather than negative.
        long length = available >= 0 ? BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(1, 4)) : 0;
        if (available < 0 || length > available)
        {
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture,
                "[KcpTransport] ProcessMessage - Message lenght (${0} bytes) is greater than the buffer size (${1} bytes)", length, frame.Count));
            return null;
        }

        var payload = new ArraySegment<byte>(frame.Array!, frame.Offset + FrameHeaderSize, (int)length);
        if (compressed)
            payload = _messageCompressor.Decompress(payload);
        return DecodeEnvelope(payload);
    }
}
