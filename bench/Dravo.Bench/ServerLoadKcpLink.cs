/*
 * Sends requests to a server on the loopback address and matches each answer to its caller by id.
 * ConnectAsync starts the link's thread and hands the link out once the server has answered the
 * handshake. RequestAsync packs a frame on the caller's thread, records a waiting entry and queues
 * the frame. Run passes queued frames to the engine and received messages to Handle, which
 * rebuilds chunked answers; Deliver then completes the waiting entry.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Korvel.Quorv;
using Platform.Kcp;
using Platform.Time;

namespace Dravo.Bench;

/// <summary>
/// A bare request-and-answer client of the local server over KCP for the load run: handshake, a ping every
/// second, data frames of opcode 4 (small requests only, so no chunks out), answers as data messages or chunks.
/// One thread per link owns its engine.
/// </summary>
internal sealed class ServerLoadKcpLink : IAsyncDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly KcpEngine _engine;
    private readonly ConcurrentQueue<byte[]> _outgoing = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<QuorvObject>> _waiting = new();
    private readonly TaskCompletionSource _handshake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly MessagePackSerializerNonAlloc _writer = new();
    private readonly Dictionary<byte, (byte[] Buffer, int Received)> _chunks = new();
    /// <summary>
    /// One prefix byte plus the engine's largest packet, 1199 bytes by the MTU set in the
    /// constructor.
    /// </summary>
    private readonly byte[] _datagram = new byte[1200];
    private readonly long _origin = Clock.MonotonicMilliseconds;
    private readonly Thread _thread;
    private byte[] _buffer = new byte[4096];
    private volatile bool _stop;
    private int _nextId;

    private ServerLoadKcpLink(int port)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _engine = new KcpEngine(0, packet =>
        {
            _datagram[0] = 1;
            packet.CopyTo(_datagram.AsSpan(1));
            // A failed send can be dropped because KCP sends unacknowledged segments again.
            try
            {
                _socket.Send(_datagram.AsSpan(0, packet.Length + 1));
            }
            catch (SocketException)
            {
            }
        });
        _engine.SetNoDelay(true, 10, 2, true);
        _engine.SetWindowSize(4096, 4096);
        _engine.SetMtu(1199);
        _engine.DeadLink = 40;
        _thread = new Thread(Run) { IsBackground = true };
    }

    public static async Task<ServerLoadKcpLink> ConnectAsync(int port, TimeSpan timeout)
    {
        var link = new ServerLoadKcpLink(port);
        link._thread.Start();
        await link._handshake.Task.WaitAsync(timeout);
        return link;
    }

    /// <summary>
    /// The unsigned count wraps after about 49.7 days; the subtraction in Run still gives the right
    /// gap across the wrap.
    /// </summary>
    private uint Now => (uint)(Clock.MonotonicMilliseconds - _origin);

    public Task<QuorvObject> RequestAsync(string type, QuorvObject data, TimeSpan timeout)
    {
        var id = Interlocked.Increment(ref _nextId);
        var answer = new TaskCompletionSource<QuorvObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the frame is queued, so an answer cannot arrive ahead of its entry.
        _waiting[id] = answer;
        // Offset 5 leaves room for the opcode and the length. With 100 bytes of payload,
        // written.Count is 105, the frame with its type byte is 106, and the length field holds
        // 104.
        var written = _writer.Serialize(ref _buffer, 5, new QuorvObject { ["t"] = type, ["data"] = data, ["id"] = id });
        var frame = new byte[written.Count + 1];
        frame[0] = 3;
        written.AsSpan().CopyTo(frame.AsSpan(1));
        frame[1] = 4;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2), written.Count - 5 + 4);
        if (frame.Length > 1176)
            throw new InvalidOperationException("request too long for one data message");
        _outgoing.Enqueue(frame);
        return answer.Task.WaitAsync(timeout);
    }

    private void Run()
    {
        var message = new byte[1176];
        var datagram = new byte[2048];
        var lastPing = Now;
        _engine.Send([1]);
        while (!_stop)
        {
            try
            {
                // The wait is in microseconds: an idle link still turns to queued frames, pings
                // and the engine's timers about every 5 ms.
                if (_socket.Poll(5000, SelectMode.SelectRead))
                {
                    while (_socket.Available > 0)
                    {
                        var n = _socket.Receive(datagram);
                        if (n > 1 && datagram[0] == 1)
                            _engine.Input(datagram.AsSpan(1, n - 1));
                    }
                }
            }
            catch (SocketException)
            {
            }
            var now = Now;
            if (now - lastPing >= 1000)
            {
                _engine.Send([2]);
                lastPing = now;
            }
            if (_handshake.Task.IsCompleted)
            {
                while (_outgoing.TryDequeue(out var frame))
                    _engine.Send(frame);
            }
            _engine.Update(now);
            int size;
            while ((size = _engine.Receive(message)) > 0)
                Handle(message.AsSpan(0, size));
        }
        // Flushed at once, as no later Update will run to send it.
        _engine.Send([4]);
        _engine.Flush();
    }

    private void Handle(ReadOnlySpan<byte> message)
    {
        switch (message[0])
        {
            case 1:
                _handshake.TrySetResult();
                break;
            case 3:
                Deliver(message.Slice(6, BinaryPrimitives.ReadInt32LittleEndian(message[2..])).ToArray());
                break;
            case 5:
            {
                var (id, index, count) = (message[1], message[2], message[3]);
                if (!_chunks.TryGetValue(id, out var item))
                    item = (new byte[count * 1171], 0);
                message[4..].CopyTo(item.Buffer.AsSpan(index * 1171));
                // The tuple is a copy, so the new total lasts only if it is stored back below.
                item.Received += message.Length - 4;
                // Every chunk but the last is full, so this holds only when all are in, whatever
                // their order. For 3000 bytes in 3 chunks the limit is 2342: two full chunks just
                // reach it, and the last 658 bytes pass it.
                if (item.Received > (count - 1) * 1171)
                {
                    // The id is a single byte and comes round again, so a finished entry must not
                    // stay.
                    _chunks.Remove(id);
                    Deliver(item.Buffer.AsSpan(0, item.Received).ToArray());
                }
                else
                    _chunks[id] = item;
                break;
            }
        }
    }

    private void Deliver(byte[] payload)
    {
        if (MessagePackDeserializer.Parse(payload) is not QuorvObject map)
            return;
        // Convert accepts whichever number type the parser chose and turns null into 0, which
        // matches no request, as ids start at 1.
        var id = Convert.ToInt32(map["id"], System.Globalization.CultureInfo.InvariantCulture);
        if (id != 0 && _waiting.TryRemove(id, out var answer))
            answer.TrySetResult(map);
    }

    public ValueTask DisposeAsync()
    {
        // The thread must end before the socket goes, because its closing message still needs it.
        // Requests left unanswered end by their own timeouts.
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(5));
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
