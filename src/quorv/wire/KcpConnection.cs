using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Platform.Kcp;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// The client's connection to the game server over one UDP socket carrying KCP: a channel byte per datagram,
/// a header byte per message, a handshake, a ping every second, silence and dead-link limits, and numbered
/// chunks for messages too long for one KCP message. Used for one attempt only.
/// </summary>
public sealed class KcpConnection
{
    /// <summary>Largest datagram, channel byte included.</summary>
    public const int DatagramSize = 1200;

    /// <summary>Largest KCP message, header byte included.</summary>
    public const int MessageSize = 1176;

    /// <summary>Largest content of a <see cref="KcpHeader.Data"/> message.</summary>
    public const int MaxDataSize = MessageSize - 1;

    /// <summary>Id, index and count in front of every chunk's payload.</summary>
    public const int ChunkHeaderSize = 3;

    /// <summary>Payload of every chunk but the last.</summary>
    public const int ChunkPayloadSize = MaxDataSize - ChunkHeaderSize - 1;

    /// <summary>Most chunks one message can have: the count is one byte.</summary>
    public const int MaxChunks = 255;

    /// <summary>Opcode and length in front of a joined chunked message, as in a data message.</summary>
    public const int JoinedHeaderSize = 5;

    /// <summary>Opcode of a joined chunked message: an incoming plain message.</summary>
    public const byte JoinedOpcode = 5;

    private const int PingInterval = 1000;
    private const int DeadLinkLimit = 40;
    private const int ChokeLimit = 10000;

    private readonly TimeProvider _time;
    private readonly Func<string, CancellationToken, Task<IPAddress[]>>? _resolve;
    private readonly byte[] _socketReceiveBuffer = new byte[DatagramSize];
    private readonly byte[] _socketSendBuffer = new byte[DatagramSize];
    private readonly byte[] _kcpReceiveBuffer = new byte[MessageSize];
    private readonly byte[] _kcpSendBuffer = new byte[MessageSize];
    private readonly Dictionary<byte, ChunkedMessageItem> _chunkedMessages = new();

    // Re-entrant (a monitor): the engine's output sends while the lock is held, and a failed send ends the
    // connection from inside the locked section.
    private readonly object _kcpLock = new();

    private volatile UdpSocketWrapper? _socket;
    private KcpEngine? _kcp;
    private volatile int _state = (int)KcpState.Disconnected;
    private byte _chunkedMessageId;
    private int _timeout;
    private int _authenticationTimeout;
    private volatile uint _lastReceiveTime;
    private long _refTimeStart;
    private volatile bool _refTimeRunning;
    private uint _lastPingTime;

    // The end is reported once, whichever of the owner, a tick or a failed send sees it first.
    private int _ended;
    private int _endPending;
    private volatile bool _closed;
    private volatile bool _cancelled;
    private int _disconnecting;

    /// <summary>Creates an unconnected connection on the shared clock.</summary>
    public KcpConnection() : this(null, null)
    {
    }

    internal KcpConnection(TimeProvider? time, Func<string, CancellationToken, Task<IPAddress[]>>? resolve = null)
    {
        _time = time ?? Clock.Provider;
        _resolve = resolve;
    }

    /// <summary>Called once when the server has answered the handshake.</summary>
    public Action? OnAuthenticated { get; set; }

    /// <summary>
    /// Called with each whole incoming message, its channel and whether its payload is deflated. The range
    /// is only valid during the call.
    /// </summary>
    public Action<ArraySegment<byte>, KcpChannel, bool>? OnData { get; set; }

    /// <summary>Called once when the connection has ended, for whatever reason.</summary>
    public Action? OnDisconnected { get; set; }

    /// <summary>True when the socket is connected and the server has answered the handshake.</summary>
    public bool Connected => _socket?.Connected == true && State == KcpState.Authenticated;

    /// <summary>Where the connection stands.</summary>
    public KcpState State => (KcpState)_state;

    /// <summary>Milliseconds since the socket connected, on the connection's clock.</summary>
    internal uint Now => _refTimeRunning ? (uint)_time.GetElapsedTime(Volatile.Read(ref _refTimeStart)).TotalMilliseconds : 0;

    /// <summary>Whether the connection's clock runs: it starts just after the state turns <see cref="KcpState.Connected"/>; for tests.</summary>
    internal bool ClockRunning => _refTimeRunning;

    /// <summary>True when <see cref="Disconnect"/> cancelled the attempt before its socket connected, so it reports nothing.</summary>
    internal bool Cancelled => _cancelled;

    /// <summary>When anything last arrived, on <see cref="Now"/>; for tests.</summary>
    internal uint LastReceiveTime => _lastReceiveTime;

    /// <summary>Chunked messages being joined; for tests.</summary>
    internal int PendingChunkedMessages => _chunkedMessages.Count;

    /// <summary>
    /// Starts connecting to the host and port; ignored when a socket exists or the connection has been
    /// disconnected. <paramref name="timeout"/> limits silence once authenticated,
    /// <paramref name="authenticationTimeout"/> (when above 0) before that.
    /// </summary>
    public void Connect(string host, ushort port, int timeout, int authenticationTimeout)
    {
        UdpSocketWrapper socket;
        lock (_kcpLock)
        {
            if (_socket != null || _closed)
                return;
            _state = (int)KcpState.Disconnected;
            _timeout = timeout;
            _authenticationTimeout = authenticationTimeout > 0 ? authenticationTimeout : timeout;
            socket = new UdpSocketWrapper(_time, _resolve);
            socket.OnConnected = OnSocketConnected;
            socket.OnDisconnected = OnSocketDisconnected;
            _socket = socket;
        }

        socket.Connect(host, port);
    }

    /// <summary>
    /// Sends one message: up to <see cref="MaxDataSize"/> bytes as one message, longer reliable ones in
    /// chunks. The bytes are copied before the call returns.
    /// </summary>
    public void SendData(ArraySegment<byte> data, KcpChannel channel)
    {
        if (data.Count + 1 < MessageSize + 1)
        {
            if (channel == KcpChannel.Reliable)
                SendReliable(KcpHeader.Data, data);
            else
                SocketSend(KcpChannel.Unreliable, data);
            return;
        }

        if (channel == KcpChannel.Unreliable)
        {
            DebugLogger.LogWarning("KcpConnection: message size is larger than MTU. This is not supported by unreliable channel.");
            return;
        }

        var count = data.Count / ChunkPayloadSize + (data.Count % ChunkPayloadSize != 0 ? 1 : 0);
        if (count > MaxChunks)
        {
            // The count is one byte: a longer message cannot be described, and a wrapped count would
            // make the server join garbage.
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture,
                "KcpConnection: message of {0} bytes needs {1} chunks, more than {2}. Not sent.", data.Count, count, MaxChunks));
            return;
        }

        var chunk = ArrayPool<byte>.Shared.Rent(DatagramSize - 1);
        EnterKcp();
        try
        {
            var id = ++_chunkedMessageId;
            for (var i = 0; i < count; i++)
            {
                var start = i * ChunkPayloadSize;
                var length = Math.Min(ChunkPayloadSize, data.Count - start);
                chunk[0] = id;
                chunk[1] = (byte)i;
                chunk[2] = (byte)count;
                data.AsSpan(start, length).CopyTo(chunk.AsSpan(ChunkHeaderSize));
                SendReliable(KcpHeader.Chunk, new ArraySegment<byte>(chunk, 0, ChunkHeaderSize + length));
            }
        }
        finally
        {
            ExitKcp();
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Takes what arrived, acts on it, and sends what is due; the owner calls it from its network loop.</summary>
    public void Tick()
    {
        TickIncoming();
        TickOutgoing();
    }

    /// <summary>
    /// Ends the connection: tells the server, reports <see cref="OnDisconnected"/> once and closes the
    /// socket. Before the socket has connected it cancels the attempt, which then reports nothing.
    /// </summary>
    public void Disconnect()
    {
        _closed = true;
        if (State == KcpState.Disconnected)
        {
            // Still resolving or connecting: the attempt is dropped, so it can never connect afterwards.
            if (Volatile.Read(ref _ended) == 0)
            {
                _cancelled = true;
                DisposeSocket();
            }

            return;
        }

        // Several threads may see the end at once (the owner, a tick, a failed send); one tells the server.
        if (Interlocked.Exchange(ref _disconnecting, 1) != 0)
            return;
        if (_socket?.Connected == true)
        {
            EnterKcp();
            try
            {
                SendReliable(KcpHeader.Disconnect, ArraySegment<byte>.Empty);
                _kcp?.Flush();
            }
            catch (Exception)
            {
                // The server will notice the silence instead.
            }
            finally
            {
                ExitKcp();
            }
        }

        DebugLogger.Log("KCP Connection: Disconnected.");
        End();
    }

    private void OnSocketConnected()
    {
        EnterKcp();
        try
        {
            if (_closed || Volatile.Read(ref _ended) != 0)
                return;
            var kcp = new KcpEngine(0, SocketSendReliable);
            kcp.SetNoDelay(true, 10, 2, true);
            kcp.SetWindowSize(4096, 4096);
            kcp.SetMtu(DatagramSize - 1);
            kcp.DeadLink = DeadLinkLimit;
            _kcp = kcp;
            _chunkedMessages.Clear();
            _state = (int)KcpState.Connected;
            DebugLogger.Log("KcpState.Connected");
            Volatile.Write(ref _refTimeStart, _time.GetTimestamp());
            _refTimeRunning = true;
            SendReliable(KcpHeader.Handshake, ArraySegment<byte>.Empty);
            // The engine only flushes once it has been updated; the first update makes the handshake leave now.
            kcp.Update(Now);
            kcp.Flush();
        }
        finally
        {
            ExitKcp();
        }
    }

    private void OnSocketDisconnected()
    {
        // A late report of an attempt the owner already cancelled.
        if (_cancelled)
            return;
        _state = (int)KcpState.Disconnected;
        End();
    }

    // ---- sending ----

    private void SendReliable(KcpHeader header, ArraySegment<byte> content)
    {
        if (content.Count + 1 > _kcpSendBuffer.Length)
        {
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture,
                "SendReliable failed. Message length ({0} bytes) is greater than the buffer size ({1})", content.Count + 1, _kcpSendBuffer.Length));
            return;
        }

        EnterKcp();
        try
        {
            var kcp = _kcp;
            if (kcp == null)
                return;
            _kcpSendBuffer[0] = (byte)header;
            content.AsSpan().CopyTo(_kcpSendBuffer.AsSpan(1));
            var result = kcp.Send(_kcpSendBuffer.AsSpan(0, content.Count + 1));
            if (result < 0)
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "Send failed with error={0} for content with length={1}", result, content.Count));
        }
        finally
        {
            ExitKcp();
        }
    }

    private void SocketSendReliable(ReadOnlySpan<byte> packet) => SocketSend(KcpChannel.Reliable, packet);

    private void SocketSend(KcpChannel channel, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length + 1 > _socketSendBuffer.Length)
            return;
        EnterKcp();
        try
        {
            _socketSendBuffer[0] = (byte)channel;
            bytes.CopyTo(_socketSendBuffer.AsSpan(1));
            _socket?.Send(_socketSendBuffer, bytes.Length + 1);
        }
        finally
        {
            ExitKcp();
        }
    }

    // ---- receiving ----

    private void TickIncoming()
    {
        try
        {
            SocketReceive();
            if (State == KcpState.Disconnected || _kcp == null)
                return;
            var now = Now;
            if (HandleTimeout(now) || HandleDeadLink())
                return;
            if (now >= (long)_lastPingTime + PingInterval)
            {
                SendReliable(KcpHeader.Ping, ArraySegment<byte>.Empty);
                _lastPingTime = now;
            }

            if (HandleChoked())
                return;
            ReceiveAll();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "KCP Connection: Disconnecting because {0}. This is fine.", e.Message));
            Disconnect();
        }
        catch (Exception e)
        {
            DebugLogger.LogError(e.ToString());
            Disconnect();
        }
        finally
        {
            if (State == KcpState.Disconnected)
                ReleaseChunkedMessages();
        }
    }

    private void TickOutgoing()
    {
        if (State == KcpState.Disconnected || _kcp == null)
            return;
        try
        {
            EnterKcp();
            try
            {
                _kcp?.Update(Now);
            }
            finally
            {
                ExitKcp();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "KCP Connection: Disconnecting because {0}. This is fine.", e.Message));
            Disconnect();
        }
        catch (Exception e)
        {
            DebugLogger.LogError(e.ToString());
            Disconnect();
        }
    }

    private void SocketReceive()
    {
        while (true)
        {
            var socket = _socket;
            if (socket == null || !socket.Poll(0, SelectMode.SelectRead))
                return;
            var length = socket.Receive(_socketReceiveBuffer);
            if (length > _socketReceiveBuffer.Length)
            {
                DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture,
                    "KCP ClientConnection: message of size {0} does not fit into buffer of size {1}. The excess was silently dropped. Disconnecting.",
                    length, _socketReceiveBuffer.Length));
                Disconnect();
                return;
            }

            RawInput(length);
        }
    }

    private void RawInput(int length)
    {
        if (length <= 0)
            return;
        var channel = _socketReceiveBuffer[0];
        try
        {
            switch (channel)
            {
                case (byte)KcpChannel.Unreliable:
                    if (State == KcpState.Authenticated)
                    {
                        OnData?.Invoke(new ArraySegment<byte>(_socketReceiveBuffer, 1, length - 1), KcpChannel.Unreliable, false);
                    }
                    else
                    {
                        DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                            "KCP: received unreliable message in state {0}. Disconnecting the connection.", State));
                        Disconnect();
                    }

                    break;
                case (byte)KcpChannel.Reliable:
                    EnterKcp();
                    try
                    {
                        _kcp?.Input(_socketReceiveBuffer.AsSpan(1, length - 1));
                    }
                    finally
                    {
                        ExitKcp();
                    }

                    break;
                default:
                    DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Invalid KCP channel header: {0}", channel));
                    break;
            }
        }
        finally
        {
            _lastReceiveTime = Now;
        }
    }

    private bool HandleTimeout(uint now)
    {
        var limit = State == KcpState.Authenticated ? _timeout : _authenticationTimeout;
        if (now < (long)_lastReceiveTime + limit)
            return false;
        DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "KCP: Connection timed out after not receiving any message for {0}ms. Disconnecting.", limit));
        Disconnect();
        return true;
    }

    private bool HandleDeadLink()
    {
        bool dead;
        EnterKcp();
        try
        {
            dead = _kcp?.IsDead == true;
        }
        finally
        {
            ExitKcp();
        }

        if (!dead)
            return false;
        DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "KCP Connection dead_link detected: a message was retransmitted {0} times without ack. Disconnecting.", DeadLinkLimit));
        Disconnect();
        return true;
    }

    private bool HandleChoked()
    {
        EnterKcp();
        try
        {
            var kcp = _kcp;
            if (kcp == null)
                return false;
            var total = kcp.ReceiveQueueCount + kcp.SendQueueCount + kcp.ReceiveBufferCount + kcp.SendBufferCount;
            if (total < ChokeLimit)
                return false;
            DebugLogger.LogWarning(
                "KCP: disconnecting connection because it can't process data fast enough.\n" +
                string.Format(CultureInfo.InvariantCulture, "Queue total {0}>{1}. rcv_queue={2} snd_queue={3} rcv_buf={4} snd_buf={5}\n",
                    total, ChokeLimit, kcp.ReceiveQueueCount, kcp.SendQueueCount, kcp.ReceiveBufferCount, kcp.SendBufferCount) +
                "* Try to Enable NoDelay, decrease INTERVAL, disable Congestion Window (= enable NOCWND!), increase SEND/RECV WINDOW or compress data.\n" +
                "* Or perhaps the network is simply too slow on our end, or on the other end.\n");
            kcp.ClearSendQueue();
            Disconnect();
            return true;
        }
        finally
        {
            ExitKcp();
        }
    }

    private void ReceiveAll()
    {
        while (State != KcpState.Disconnected)
        {
            var next = ReceiveNextReliable(out var header, out var content);
            if (next == Received.None)
                return;
            if (next == Received.Empty)
                continue;

            if (header == KcpHeader.Ping)
                continue;
            if (header == KcpHeader.Disconnect)
            {
                DebugLogger.Log("KCP: received disconnect message");
                Disconnect();
                return;
            }

            switch (State)
            {
                case KcpState.Connected:
                    if (header == KcpHeader.Handshake)
                    {
                        DebugLogger.Log("KCP: received handshake");
                        if (Interlocked.CompareExchange(ref _state, (int)KcpState.Authenticated, (int)KcpState.Connected) == (int)KcpState.Connected)
                            OnAuthenticated?.Invoke();
                        break;
                    }

                    DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "KCP: received invalid header {0} while Connected. Disconnecting the connection.", header));
                    Disconnect();
                    return;
                case KcpState.Authenticated:
                    switch (header)
                    {
                        case KcpHeader.Data:
                            HandleReliableData(content);
                            break;
                        case KcpHeader.Chunk:
                            HandleReliableChunk(content, false);
                            break;
                        case KcpHeader.CompressedChunk:
                            HandleReliableChunk(content, true);
                            break;
                        case KcpHeader.Handshake:
                            DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                                "KCP: received invalid header {0} while Authenticated. Disconnecting the connection.", header));
                            Disconnect();
                            return;
                    }

                    break;
                default:
                    return;
            }
        }
    }

    private enum Received
    {
        None,
        Empty,
        Message,
    }

    private Received ReceiveNextReliable(out KcpHeader header, out ArraySegment<byte> content)
    {
        header = KcpHeader.None;
        content = default;
        EnterKcp();
        try
        {
            var kcp = _kcp;
            if (kcp == null)
                return Received.None;
            var size = kcp.PeekSize();
            if (size < 0)
                return Received.None;
            if (size == 0)
            {
                // A message with no header byte at all: taking it off the queue keeps the ones behind it moving.
                kcp.Receive(_kcpReceiveBuffer);
                _lastReceiveTime = Now;
                DebugLogger.LogWarning("KCP: received empty message without a header. Ignored.");
                return Received.Empty;
            }

            if (size > _kcpReceiveBuffer.Length)
            {
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "KCP: possible allocation attack for msgSize {0} > buffer {1}. Disconnecting the connection.", size, _kcpReceiveBuffer.Length));
                Disconnect();
                return Received.None;
            }

            var received = kcp.Receive(_kcpReceiveBuffer);
            if (received < 0)
            {
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Receive failed with error={0}. closing connection.", received));
                Disconnect();
                return Received.None;
            }

            header = (KcpHeader)_kcpReceiveBuffer[0];
            content = new ArraySegment<byte>(_kcpReceiveBuffer, 1, received - 1);
            _lastReceiveTime = Now;
            return Received.Message;
        }
        finally
        {
            ExitKcp();
        }
    }

    private void HandleReliableData(ArraySegment<byte> content)
    {
        DebugLogger.Log("HandleReliableData");
        if (content.Count == 0)
        {
            DebugLogger.LogWarning("KCP: received empty Data message while Authenticated. Disconnecting the connection.");
            Disconnect();
            return;
        }

        OnData?.Invoke(content, KcpChannel.Reliable, false);
    }

    private void HandleReliableChunk(ArraySegment<byte> content, bool compressed)
    {
        DebugLogger.Log("HandleReliableChunk");
        if (content.Count < ChunkHeaderSize + 1)
        {
            DebugLogger.LogWarning("KCP: received empty Chunk message while Authenticated. Disconnecting the connection.");
            Disconnect();
            return;
        }

        var id = content[0];
        int index = content[1];
        int count = content[2];
        var size = content.Count - ChunkHeaderSize;
        // Every chunk but the last is exactly full, so each index has one place in the joined buffer and a
        // message is whole exactly when every index has come once.
        if (count == 0 || index >= count)
        {
            BadChunk(string.Format(CultureInfo.InvariantCulture, "index {0} of count {1}", index, count));
            return;
        }

        if (size > ChunkPayloadSize || (index < count - 1 && size != ChunkPayloadSize))
        {
            BadChunk(string.Format(CultureInfo.InvariantCulture, "payload of {0} bytes at index {1} of {2}", size, index, count));
            return;
        }

        if (!_chunkedMessages.TryGetValue(id, out var item))
        {
            var buffer = ArrayPool<byte>.Shared.Rent(count * ChunkPayloadSize + JoinedHeaderSize);
            item = new ChunkedMessageItem(buffer, count);
            _chunkedMessages[id] = item;
        }
        else if (item.Count != count)
        {
            BadChunk(string.Format(CultureInfo.InvariantCulture, "count {0} for message {1} of {2} chunks", count, id, item.Count));
            return;
        }
        else if (item.Has(index))
        {
            BadChunk(string.Format(CultureInfo.InvariantCulture, "duplicate index {0} for message {1}", index, id));
            return;
        }

        var offset = JoinedHeaderSize + index * ChunkPayloadSize;
        if (offset + size > item.buffer.Length)
        {
            BadChunk(string.Format(CultureInfo.InvariantCulture, "payload beyond the buffer of message {0}", id));
            return;
        }

        content.AsSpan(ChunkHeaderSize, size).CopyTo(item.buffer.AsSpan(offset));
        item.Mark(index);
        item.length += size;
        if (item.Received < count)
            return;

        _chunkedMessages.Remove(id);
        try
        {
            item.buffer[0] = JoinedOpcode;
            BinaryPrimitives.WriteInt32LittleEndian(item.buffer.AsSpan(1), item.length);
            OnData?.Invoke(new ArraySegment<byte>(item.buffer, 0, item.length + JoinedHeaderSize), KcpChannel.Reliable, compressed);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(item.buffer);
        }
    }

    private void BadChunk(string reason)
    {
        DebugLogger.LogWarning("KCP: received invalid Chunk message (" + reason + ") while Authenticated. Disconnecting the connection.");
        Disconnect();
    }

    private void ReleaseChunkedMessages()
    {
        foreach (var item in _chunkedMessages.Values)
            ArrayPool<byte>.Shared.Return(item.buffer);
        _chunkedMessages.Clear();
    }

    // ---- the end ----

    private void EnterKcp() => Monitor.Enter(_kcpLock);

    private void ExitKcp()
    {
        Monitor.Exit(_kcpLock);
        // An end seen inside the locked section is reported by the outermost holder once it lets go, so the
        // owner's close handling never runs while a sending thread waits for the lock.
        if (Volatile.Read(ref _endPending) != 0 && !Monitor.IsEntered(_kcpLock) && Interlocked.Exchange(ref _endPending, 0) != 0)
            RaiseEnd();
    }

    private void End()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
            return;
        _closed = true;
        _state = (int)KcpState.Disconnected;
        if (Monitor.IsEntered(_kcpLock))
        {
            Volatile.Write(ref _endPending, 1);
            return;
        }

        RaiseEnd();
    }

    private void RaiseEnd()
    {
        try
        {
            OnDisconnected?.Invoke();
        }
        finally
        {
            DisposeSocket();
        }
    }

    private void DisposeSocket()
    {
        UdpSocketWrapper? socket;
        lock (_kcpLock)
        {
            socket = _socket;
            _socket = null;
        }

        if (socket == null)
            return;
        socket.OnConnected = null;
        socket.OnDisconnected = null;
        socket.Dispose();
    }
}
