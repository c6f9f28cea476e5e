using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Korvel.Quorv;
using Platform.Kcp;
using Platform.Kcp.Testing;

namespace Quorv.Tests.Wire.Kcp;

/// <summary>
/// The server side of the KCP connection, small and written here: a UDP socket on 127.0.0.1 and a KCP engine
/// with the client's settings. Its messages go out as the server sends them (data messages with opcode 5 or 7
/// and at most 1170 payload bytes, chunks with bare payload); what the client sends is recorded. With a relay,
/// datagrams both ways pass through it. Every member takes one lock, so a pump thread and the test may share it.
/// </summary>
internal sealed class KcpTestServer : IDisposable
{
    public const int MaxDataPayload = 1170;

    private readonly object _gate = new();
    private readonly Socket _socket;
    private readonly LossyRelay? _relay;
    private readonly byte[] _datagram = new byte[4096];
    private readonly byte[] _message = new byte[1 << 18];
    private readonly Dictionary<byte, (int Count, SortedDictionary<int, byte[]> Parts)> _joining = new();
    private KcpEngine? _kcp;
    private EndPoint? _client;
    private uint _now;
    private uint _lastPing;
    private byte _chunkId;
    private Thread? _pump;
    private volatile bool _stopping;

    public KcpTestServer(LossyRelay? relay = null)
    {
        _relay = relay;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.ReceiveBufferSize = 4 << 20;
        _socket.SendBufferSize = 4 << 20;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public ushort Port => (ushort)((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>Answers the client's handshake; when false the handshake is left unanswered.</summary>
    public bool AnswerHandshake { get; set; } = true;

    /// <summary>Takes datagrams and drops them unread: no acknowledgement, no answer, as a silent host.</summary>
    public bool Silent { get; set; }

    /// <summary>Sends a ping every second once the handshake is answered.</summary>
    public bool SendPings { get; set; } = true;

    /// <summary>Every whole message of the client, header byte first (chunked ones joined, header Chunk).</summary>
    public List<byte[]> Messages { get; } = new();

    /// <summary>Every KCP message of the client as it came, header byte first, chunks unjoined.</summary>
    public List<byte[]> RawMessages { get; } = new();

    /// <summary>Every datagram from the client, before the relay.</summary>
    public List<byte[]> Datagrams { get; } = new();

    public bool HandshakeAnswered { get; private set; }

    /// <summary>The client's data messages and joined chunked messages, the transport's frames.</summary>
    public List<byte[]> Frames
    {
        get
        {
            lock (_gate)
                return Messages.Where(m => m[0] is (byte)KcpHeader.Data or (byte)KcpHeader.Chunk).Select(m => m[1..]).ToList();
        }
    }

    public KcpEngine? Engine => _kcp;

    /// <summary>Takes what arrived and sends what is due at the server's time <paramref name="nowMs"/>.</summary>
    public void Pump(uint nowMs)
    {
        lock (_gate)
        {
            _now = nowMs;
            while (_socket.Available > 0)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int length;
                try
                {
                    length = _socket.ReceiveFrom(_datagram, ref from);
                }
                catch (SocketException)
                {
                    // The client's socket is gone and the system says so.
                    continue;
                }

                _client = from;
                Datagrams.Add(_datagram[..length]);
                if (Silent)
                    continue;
                if (_relay != null)
                    _relay.Submit(RelayDirection.AToB, _datagram.AsSpan(0, length), nowMs);
                else
                    FromClient(_datagram.AsSpan(0, length));
            }

            _relay?.DeliverDue(nowMs, Deliver);
            if (Silent || _kcp == null)
                return;
            if (SendPings && HandshakeAnswered && nowMs >= _lastPing + 1000)
            {
                _lastPing = nowMs;
                SendKcp(KcpHeader.Ping, []);
            }

            _kcp.Update(nowMs);
            _relay?.DeliverDue(nowMs, Deliver);
        }
    }

    /// <summary>Pumps on a thread of its own against the real clock until disposed.</summary>
    public void PumpInBackground()
    {
        var start = Environment.TickCount64;
        _pump = new Thread(() =>
        {
            while (!_stopping)
            {
                Pump((uint)(Environment.TickCount64 - start));
                Thread.Sleep(2);
            }
        }) { IsBackground = true, Name = "kcp test server" };
        _pump.Start();
    }

    /// <summary>Sends a message the way the server does: opcode and length in a data message, or bare payload in chunks.</summary>
    public void SendMessage(ReadOnlySpan<byte> payload, bool deflated = false)
    {
        lock (_gate)
        {
            if (payload.Length <= MaxDataPayload)
            {
                var content = new byte[payload.Length + 5];
                content[0] = deflated ? KcpTransport.IncomingOpcodeDeflated : KcpTransport.IncomingOpcodePlain;
                BinaryPrimitives.WriteInt32LittleEndian(content.AsSpan(1), payload.Length);
                payload.CopyTo(content.AsSpan(5));
                SendKcp(KcpHeader.Data, content);
                return;
            }

            var count = (payload.Length + KcpConnection.ChunkPayloadSize - 1) / KcpConnection.ChunkPayloadSize;
            var id = ++_chunkId;
            for (var i = 0; i < count; i++)
            {
                var part = payload.Slice(i * KcpConnection.ChunkPayloadSize, Math.Min(KcpConnection.ChunkPayloadSize, payload.Length - i * KcpConnection.ChunkPayloadSize));
                SendChunk(id, (byte)i, (byte)count, part, deflated);
            }
        }
    }

    public void SendChunk(byte id, byte index, byte count, ReadOnlySpan<byte> payload, bool deflated = false)
    {
        var content = new byte[payload.Length + 3];
        content[0] = id;
        content[1] = index;
        content[2] = count;
        payload.CopyTo(content.AsSpan(3));
        SendKcp(deflated ? KcpHeader.CompressedChunk : KcpHeader.Chunk, content);
    }

    /// <summary>Queues one KCP message with the header byte and content.</summary>
    public void SendKcp(KcpHeader header, ReadOnlySpan<byte> content)
    {
        var message = new byte[content.Length + 1];
        message[0] = (byte)header;
        content.CopyTo(message.AsSpan(1));
        SendKcpMessage(message);
    }

    /// <summary>Queues one KCP message of exactly these bytes (an empty one has no header at all).</summary>
    public void SendKcpMessage(ReadOnlySpan<byte> message)
    {
        lock (_gate)
            Assert.Equal(0, _kcp!.Send(message));
    }

    /// <summary>Sends one datagram to the client directly, past the engine and the relay.</summary>
    public void SendDatagram(ReadOnlySpan<byte> datagram)
    {
        lock (_gate)
            _socket.SendTo(datagram, SocketFlags.None, _client!);
    }

    public int Count(KcpHeader header)
    {
        lock (_gate)
            return RawMessages.Count(m => m.Length > 0 && m[0] == (byte)header);
    }

    public void Dispose()
    {
        _stopping = true;
        _pump?.Join(TestPatience.Of(5));
        _socket.Dispose();
        _relay?.Clear();
    }

    private void Deliver(RelayDirection direction, ReadOnlySpan<byte> datagram)
    {
        if (direction == RelayDirection.AToB)
            FromClient(datagram);
        else if (_client != null)
            _socket.SendTo(datagram, SocketFlags.None, _client);
    }

    private void FromClient(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length == 0 || datagram[0] != (byte)KcpChannel.Reliable)
            return;
        if (_kcp == null)
        {
            _kcp = new KcpEngine(0, ToClient);
            _kcp.SetNoDelay(true, 10, 2, true);
            _kcp.SetWindowSize(4096, 4096);
            _kcp.SetMtu(KcpConnection.DatagramSize - 1);
            _kcp.DeadLink = 40;
            _kcp.Update(_now);
        }

        _kcp.Input(datagram[1..]);
        int length;
        while ((length = _kcp.Receive(_message)) >= 0)
            OnMessage(_message[..length]);
    }

    private void OnMessage(byte[] message)
    {
        RawMessages.Add(message);
        if (message.Length == 0)
            return;
        switch ((KcpHeader)message[0])
        {
            case KcpHeader.Handshake:
                Messages.Add(message);
                if (AnswerHandshake && !HandshakeAnswered)
                {
                    HandshakeAnswered = true;
                    _lastPing = _now;
                    SendKcp(KcpHeader.Handshake, []);
                }

                break;
            case KcpHeader.Chunk:
                var id = message[1];
                int index = message[2];
                int count = message[3];
                if (!_joining.TryGetValue(id, out var joining))
                    _joining[id] = joining = (count, new SortedDictionary<int, byte[]>());
                joining.Parts[index] = message[4..];
                if (joining.Parts.Count == joining.Count)
                {
                    _joining.Remove(id);
                    Messages.Add([(byte)KcpHeader.Chunk, .. joining.Parts.Values.SelectMany(p => p)]);
                }

                break;
            case KcpHeader.Ping:
                break;
            default:
                Messages.Add(message);
                break;
        }
    }

    private void ToClient(ReadOnlySpan<byte> packet)
    {
        var datagram = new byte[packet.Length + 1];
        datagram[0] = (byte)KcpChannel.Reliable;
        packet.CopyTo(datagram.AsSpan(1));
        if (_relay != null)
            _relay.Submit(RelayDirection.BToA, datagram, _now);
        else if (_client != null)
            _socket.SendTo(datagram, SocketFlags.None, _client);
    }
}
