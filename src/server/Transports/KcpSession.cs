using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Dravo.Server.Sessions;
using Dravo.Server.Wire;
using Korvel.Quorv;
using Platform.Kcp;

namespace Dravo.Server.Transports;

/// <summary>
/// One client over KCP. Its engine is touched only by the listener's network thread: answers and pushes are
/// queued here and framed on the next tick, received messages are handed to a task of this session that
/// runs them through the dispatcher one after another.
/// </summary>
internal sealed class KcpSession : ClientSession
{
    private const int MaxPendingChunkedMessages = 4;
    private const int ChokeLimit = 10_000;
    private const int PingIntervalMs = 1000;

    private readonly LinkServices _links;
    private readonly Socket _socket;
    private readonly EndPoint _remote;
    private readonly KcpEngine _engine;
    private readonly MessageCodec _codec;
    private readonly ConcurrentQueue<QuorvObject> _outgoing = new();
    private readonly Channel<QuorvObject> _incoming = Channel.CreateUnbounded<QuorvObject>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<byte, ChunkedMessage> _chunks = new();
    private readonly byte[] _datagram = new byte[KcpFraming.DatagramSize];
    private readonly byte[] _message = new byte[KcpFraming.MessageSize];
    private readonly byte[] _send = new byte[KcpFraming.MessageSize];
    private byte _chunkId;
    private readonly uint _opened;
    private uint _lastReceive;
    private uint _lastPing;
    private volatile bool _open = true;
    private volatile bool _silent;
    private volatile bool _closeRequested;
    private volatile bool _restartSilenceClock;
    private Task? _processing;

    public KcpSession(LinkServices links, Socket socket, EndPoint remote, int connectionId, uint now)
        : base(connectionId, "kcp")
    {
        _links = links;
        _socket = socket;
        _remote = remote;
        _codec = new MessageCodec(links.Options.MaxMessageBytes);
        _engine = new KcpEngine(0, SendReliableDatagram);
        KcpFraming.Configure(_engine);
        _opened = now;
        _lastReceive = now;
        _lastPing = now;
        _silent = links.Faults.Silent;
    }

    public EndPoint Remote => _remote;

    /// <summary>The server has answered the client's handshake.</summary>
    public bool Authenticated { get; private set; }

    public override bool IsOpen => _open;

    public override void Send(QuorvObject envelope)
    {
        if (_open)
            _outgoing.Enqueue(envelope);
    }

    /// <summary>Forgets the client at once: no disconnect message, so the client only notices the silence.</summary>
    public override void Drop() => End("dropped", notify: false);

    public override Task CloseAsync()
    {
        _closeRequested = true;
        return Task.CompletedTask;
    }

    public override void SetSilent(bool silent)
    {
        // The silence was the server's own doing: the client's quiet time during it does not count.
        if (!silent)
            _restartSilenceClock = true;
        _silent = silent;
    }

    /// <summary>Ends the session from the network thread; with notify a disconnect message is flushed first.</summary>
    public void End(string reason, bool notify)
    {
        if (!_open)
            return;
        if (notify && !_silent)
        {
            try
            {
                SendKcp(KcpFraming.HeaderDisconnect, ReadOnlySpan<byte>.Empty);
                _engine.Flush();
            }
            catch (Exception)
            {
                // The client is being let go either way.
            }
        }
        _open = false;
        _incoming.Writer.TryComplete();
        _links.Log.Info($"[{ConnectionId}] KCP link ended: {reason}");
    }

    /// <summary>
    /// One datagram from this client (channel byte first), on the network thread; false when it was not for
    /// this link (no KCP segment of its conversation), which for a first datagram means there is no link.
    /// </summary>
    public bool Receive(ReadOnlySpan<byte> datagram, uint now)
    {
        if (!_open || _silent || datagram.Length == 0)
            return true;
        _lastReceive = now;
        switch (datagram[0])
        {
            case KcpFraming.ChannelReliable:
                if (_engine.Input(datagram[1..]) < 0)
                    return false;
                // Answer acknowledgements and handshakes without waiting for the next interval.
                _engine.Update(now);
                DrainEngine();
                return true;
            case KcpFraming.ChannelUnreliable:
                if (Authenticated)
                    HandleFrame(datagram[1..], compressedByHeader: false);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Regular work on the network thread: sends queued messages, pings, watches silence and the engine.</summary>
    public void Tick(uint now)
    {
        if (!_open || _silent)
            return;
        if (_restartSilenceClock)
        {
            _restartSilenceClock = false;
            _lastReceive = now;
        }
        if (_closeRequested)
        {
            FlushOutgoing();
            End("server closing", notify: true);
            return;
        }
        if (now - _lastReceive >= (uint)_links.Options.KcpTimeoutMilliseconds)
        {
            End($"no datagram for {_links.Options.KcpTimeoutMilliseconds} ms", notify: false);
            return;
        }
        if (!LoggedIn && now - _opened >= (uint)_links.Options.LoginTimeoutMilliseconds)
        {
            End($"no login within {_links.Options.LoginTimeoutMilliseconds} ms", notify: true);
            return;
        }
        if (_engine.IsDead)
        {
            End("dead link", notify: false);
            return;
        }
        if (_engine.ReceiveQueueCount + _engine.ReceiveBufferCount + _engine.SendQueueCount + _engine.SendBufferCount >= ChokeLimit)
        {
            _engine.ClearSendQueue();
            End("choked", notify: true);
            return;
        }
        if (Authenticated && now - _lastPing >= PingIntervalMs)
        {
            SendKcp(KcpFraming.HeaderPing, ReadOnlySpan<byte>.Empty);
            _lastPing = now;
        }
        FlushOutgoing();
        _engine.Update(now);
    }

    private void FlushOutgoing()
    {
        if (!Authenticated)
            return;
        while (_outgoing.TryDequeue(out var envelope))
            SendEnvelope(envelope);
    }

    private void DrainEngine()
    {
        int size;
        while (_open && (size = _engine.PeekSize()) >= 0)
        {
            if (size > _message.Length)
            {
                End($"message of {size} bytes is larger than {_message.Length}", notify: true);
                return;
            }
            var n = _engine.Receive(_message);
            if (n <= 0)
            {
                if (n < 0)
                    End($"receive failed with {n}", notify: true);
                continue;
            }
            HandleMessage(_message.AsSpan(0, n));
        }
    }

    private void HandleMessage(ReadOnlySpan<byte> message)
    {
        var header = message[0];
        var content = message[1..];
        switch (header)
        {
            case KcpFraming.HeaderHandshake:
                if (!Authenticated)
                {
                    Authenticated = true;
                    SendKcp(KcpFraming.HeaderHandshake, ReadOnlySpan<byte>.Empty);
                    StartProcessing();
                }
                break;
            case KcpFraming.HeaderPing:
                break;
            case KcpFraming.HeaderDisconnect:
                End("client disconnected", notify: false);
                break;
            case KcpFraming.HeaderData when Authenticated:
                HandleFrame(content, compressedByHeader: false);
                break;
            case KcpFraming.HeaderChunk when Authenticated:
                HandleChunk(content);
                break;
            case KcpFraming.HeaderData or KcpFraming.HeaderChunk:
                End($"header {header} before the handshake", notify: true);
                break;
        }
    }

    private void HandleChunk(ReadOnlySpan<byte> content)
    {
        if (content.Length < 4)
        {
            End("empty chunk", notify: true);
            return;
        }
        var (id, index, count) = (content[0], content[1], content[2]);
        var payload = content[3..];
        _chunks.TryGetValue(id, out var message);
        // Every piece but the last is exactly full, so each index has one place in the joined frame.
        if (count == 0 || index >= count || payload.Length > KcpFraming.ChunkPayload || (index < count - 1 && payload.Length != KcpFraming.ChunkPayload))
        {
            RefuseChunked(id, message, $"piece {index} of {count} with {payload.Length} bytes");
            return;
        }
        if (message is null)
        {
            var capacity = count * KcpFraming.ChunkPayload;
            if (_chunks.Count >= MaxPendingChunkedMessages || capacity > _links.Options.MaxMessageBytes + 5)
            {
                End("chunked message too large or too many at once", notify: true);
                return;
            }
            message = new ChunkedMessage(ArrayPool<byte>.Shared.Rent(capacity), count);
            _chunks[id] = message;
        }
        else if (message.Count != count)
        {
            RefuseChunked(id, message, $"piece {index} says {count} pieces, the first said {message.Count}");
            return;
        }
        else if (message.Has(index))
        {
            RefuseChunked(id, message, $"piece {index} of {count} came twice");
            return;
        }
        payload.CopyTo(message.Buffer.AsSpan(index * KcpFraming.ChunkPayload));
        message.Mark(index, payload.Length);
        // The frame's own length, in its first piece, must need exactly this many pieces.
        if (index == 0 && payload.Length >= 5 && KcpFraming.ReadLength(payload[1..]) is var declared
            && (declared < 4 || (long)declared + 1 > (long)count * KcpFraming.ChunkPayload || (long)declared + 1 <= (long)(count - 1) * KcpFraming.ChunkPayload))
        {
            RefuseChunked(id, message, $"a frame of {declared + 1} bytes in {count} pieces");
            return;
        }
        if (!message.Complete)
            return;
        _chunks.Remove(id);
        try
        {
            var declaredTotal = message.Bytes >= 5 ? KcpFraming.ReadLength(message.Buffer.AsSpan(1)) + 1L : -1;
            if (declaredTotal != message.Bytes)
            {
                RefuseChunked(id, message, $"{message.Bytes} bytes in pieces for a frame of {declaredTotal} bytes");
                return;
            }
            // The client chunks its whole data frame, opcode and length included; only what its pieces wrote is read.
            HandleFrame(message.Buffer.AsSpan(0, message.Bytes), compressedByHeader: false);
        }
        finally
        {
            message.Release();
        }
    }

    /// <summary>
    /// Ends a chunked message that broke the rules of its pieces and answers "invalidData": to the request id its
    /// first piece names when it came and can be read, else to no request's id. Nothing else of it is read.
    /// </summary>
    private void RefuseChunked(byte id, ChunkedMessage? message, string reason)
    {
        _links.Log.Info($"[{ConnectionId}] chunked message {id} refused: {reason}");
        QuorvObject? answer = null;
        if (message is not null)
        {
            var first = message.FirstPiece;
            if (first.Length > 5 && first[0] == KcpFraming.OpcodeClientPlain)
                answer = Envelope.InvalidDataAnswer(first[5..]);
            _chunks.Remove(id);
            message.Release();
        }
        Send(answer ?? Envelope.Create("", ErrorCodes.InvalidData, Envelope.UnreadableId, null));
    }

    /// <summary>One chunked message being joined: its pooled buffer, which pieces have come and how many bytes they wrote.</summary>
    private sealed class ChunkedMessage(byte[] buffer, int count)
    {
        private readonly ulong[] _arrived = new ulong[(KcpFraming.MaxChunks + 63) / 64];
        private int _pieces;
        private int _firstLength = -1;
        private byte[]? _buffer = buffer;

        public byte[] Buffer => _buffer ?? throw new ObjectDisposedException(nameof(ChunkedMessage));

        public int Count { get; } = count;

        /// <summary>Payload bytes the pieces have written, each at its own place.</summary>
        public int Bytes { get; private set; }

        public bool Complete => _pieces == Count;

        /// <summary>The first piece's bytes, or nothing when it has not come.</summary>
        public ReadOnlySpan<byte> FirstPiece => _firstLength < 0 ? default : Buffer.AsSpan(0, _firstLength);

        public bool Has(int index) => (_arrived[index >> 6] & (1UL << (index & 63))) != 0;

        public void Mark(int index, int length)
        {
            _arrived[index >> 6] |= 1UL << (index & 63);
            _pieces++;
            Bytes += length;
            if (index == 0)
                _firstLength = length;
        }

        public void Release()
        {
            if (_buffer is { } held)
                ArrayPool<byte>.Shared.Return(held);
            _buffer = null;
        }
    }

    /// <summary>A client data frame: opcode 4 or 6, the payload length plus 4, the payload.</summary>
    private void HandleFrame(ReadOnlySpan<byte> frame, bool compressedByHeader)
    {
        if (frame.Length < 5 || frame[0] is not (KcpFraming.OpcodeClientPlain or KcpFraming.OpcodeClientDeflated))
            return;
        var length = KcpFraming.ReadLength(frame[1..]) - 4;
        if (length < 0 || length > frame.Length - 5)
        {
            _links.Log.Info($"[{ConnectionId}] frame length {length} does not fit the {frame.Length - 5} bytes that follow; dropped");
            // The request is still answered when its head can be read, so it does not wait out its timeout.
            if (frame[0] == KcpFraming.OpcodeClientPlain && Envelope.InvalidDataAnswer(frame[5..]) is { } refusal)
                Send(refusal);
            return;
        }
        QuorvObject? message = null;
        try
        {
            var copy = frame.Slice(5, length).ToArray();
            message = _codec.DecodePayload(copy, compressedByHeader || frame[0] == KcpFraming.OpcodeClientDeflated);
        }
        catch (UndecodableMessageException e)
        {
            _links.Log.Info($"[{ConnectionId}] undecodable frame of {length} bytes: {e.Message}");
            if (e.Answer is not null)
                Send(e.Answer);
        }
        if (message is not null)
            _incoming.Writer.TryWrite(message);
    }

    private void StartProcessing() => _processing ??= Task.Run(async () =>
    {
        await foreach (var message in _incoming.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await _links.Dispatcher.HandleAsync(this, message).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _links.Log.Info($"[{ConnectionId}] handling failed: {e.Message}");
            }
        }
    });

    /// <summary>
    /// Frames one envelope: a Data message with opcode 5 (or 7 deflated) when the payload fits 1170 bytes,
    /// else chunks of the bare payload under Chunk (or CompressedChunk when deflated).
    /// </summary>
    private void SendEnvelope(QuorvObject envelope)
    {
        var options = _links.Options;
        var payload = _codec.Serialize(envelope);
        var compressed = false;
        if (options.CompressionEnabled && CanPack && payload.Count >= options.MinMessageBytesToCompress)
        {
            payload = _codec.Deflate(payload);
            compressed = true;
        }
        if (payload.Count > KcpFraming.MaxChunks * KcpFraming.ChunkPayload && !compressed && CanPack)
        {
            payload = _codec.Deflate(payload);
            compressed = true;
        }

        if (payload.Count <= KcpFraming.DataPayload)
        {
            _send[0] = KcpFraming.HeaderData;
            _send[1] = compressed ? KcpFraming.OpcodeServerDeflated : KcpFraming.OpcodeServerPlain;
            KcpFraming.WriteLength(_send.AsSpan(2), payload.Count);
            payload.AsSpan().CopyTo(_send.AsSpan(6));
            Queue(_send.AsSpan(0, 6 + payload.Count));
            return;
        }

        var count = (payload.Count + KcpFraming.ChunkPayload - 1) / KcpFraming.ChunkPayload;
        if (count > KcpFraming.MaxChunks)
        {
            _links.Log.Info($"[{ConnectionId}] {envelope["t"]} of {payload.Count} bytes does not fit {KcpFraming.MaxChunks} chunks; dropped");
            return;
        }
        _chunkId++;
        for (var i = 0; i < count; i++)
        {
            var start = i * KcpFraming.ChunkPayload;
            var length = Math.Min(KcpFraming.ChunkPayload, payload.Count - start);
            _send[0] = compressed ? KcpFraming.HeaderCompressedChunk : KcpFraming.HeaderChunk;
            _send[1] = _chunkId;
            _send[2] = (byte)i;
            _send[3] = (byte)count;
            payload.AsSpan(start, length).CopyTo(_send.AsSpan(4));
            Queue(_send.AsSpan(0, 4 + length));
        }
    }

    private void SendKcp(byte header, ReadOnlySpan<byte> content)
    {
        _send[0] = header;
        content.CopyTo(_send.AsSpan(1));
        Queue(_send.AsSpan(0, 1 + content.Length));
    }

    private void Queue(ReadOnlySpan<byte> message)
    {
        var result = _engine.Send(message);
        if (result < 0)
            _links.Log.Info($"[{ConnectionId}] KCP send failed with {result} for {message.Length} bytes");
    }

    private void SendReliableDatagram(ReadOnlySpan<byte> packet)
    {
        if (_silent || packet.Length > KcpFraming.Mtu)
            return;
        _datagram[0] = KcpFraming.ChannelReliable;
        packet.CopyTo(_datagram.AsSpan(1));
        try
        {
            _socket.SendTo(_datagram.AsSpan(0, packet.Length + 1), SocketFlags.None, _remote);
        }
        catch (SocketException)
        {
            // A lost datagram is KCP's business; the silence limit ends a client that is really gone.
        }
    }
}
