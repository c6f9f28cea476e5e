/*
 * Talks to a server on the loopback address over KCP, so a test can send envelopes and wait for
 * the answers. Connecting starts one background thread and waits until the handshake arrives or
 * the link ends. From then on callers only put finished frames in a queue; the thread drains it
 * into the engine, feeds received datagrams back in, and unpacks messages into the inbox where the
 * waits look. Whatever ends the thread's loop also completes the inbox and the closed task, so
 * waits do not hang on a dead link. Disposal asks the thread to say goodbye and joins it before
 * the socket goes.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Korvel.Quorv;
using Platform.Kcp;
using Platform.Time;

namespace Dravo.Testing;

/// <summary>
/// A minimal client of the server over KCP (the project's engine over a UDP socket), framing as the game's
/// client does: channel byte, handshake, a ping every second, Data frames of opcode 4 and length + 4, chunks of
/// the whole frame when it is 1176 bytes or more. One network thread owns the engine.
/// </summary>
public sealed class TestKcpClient : ITestClient
{
    /// <summary>
    /// Counted from the last datagram received, so the server's acknowledgements keep the link
    /// alive even when no envelope comes.
    /// </summary>
    private const int SilenceLimitMs = 3000;

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly KcpEngine _engine;
    // Data frames to frame and send, or (Raw) whole KCP messages to send as they are.
    private readonly ConcurrentQueue<(byte[] Bytes, bool Raw)> _outgoing = new();
    /// <summary>
    /// Filled by the network thread and read by the test's waits.
    /// </summary>
    private readonly EnvelopeInbox _inbox;
    private readonly MessagePackSerializerNonAlloc _writer = new();
    /// <summary>
    /// Used by sending callers under the lock on _writer; _inflater belongs to the network thread,
    /// so the two directions share no state.
    /// </summary>
    private readonly QuorvMessageCompressor _compressor = new();
    private readonly QuorvMessageCompressor _inflater = new();
    /// <summary>
    /// Messages still missing chunks, by chunk id: the buffer for the whole message, the payload
    /// bytes so far and the expected chunk count. Touched by the network thread alone.
    /// </summary>
    private readonly Dictionary<byte, (byte[] Buffer, int Received, int Count)> _chunks = new();
    /// <summary>
    /// Continuations run asynchronously here and for _closed, so test code that resumes on either
    /// cannot occupy the network thread and stall the engine.
    /// </summary>
    private readonly TaskCompletionSource _handshake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long _origin = Clock.MonotonicMilliseconds;
    /// <summary>
    /// One channel byte plus an engine packet of at most 1199 bytes, which is why the MTU below is
    /// 1199. Raising one means raising the other.
    /// </summary>
    private readonly byte[] _datagram = new byte[1200];
    private readonly Thread _thread;
    private byte[] _buffer = new byte[4096];
    private byte _chunkId;
    private volatile bool _stop;
    private volatile bool _sendDisconnect;
    private int _nextId;

    private TestKcpClient(int port, TimeSpan patience)
    {
        _inbox = new EnvelopeInbox(patience);
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _engine = new KcpEngine(0, packet =>
        {
            _datagram[0] = 1;
            packet.CopyTo(_datagram.AsSpan(1));
            // A failed send is treated as a lost packet: KCP sends unacknowledged data again, and
            // a link that stays dead ends by the silence limit.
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
        _thread = new Thread(Run) { IsBackground = true, Name = "test KCP client" };
    }

    /// <summary>Why the link ended: "disconnect" (the server said so), "silence" or "closed" (by this client).</summary>
    public string? EndReason { get; private set; }

    /// <summary>Messages that arrived as chunks, counted.</summary>
    public int ChunkedMessagesReceived { get; private set; }

    public Task Closed => _closed.Task;

    /// <summary>Every delivered message by type and id, with whether it came in chunks.</summary>
    public ConcurrentQueue<(string Type, int Id, bool Chunked)> Arrivals { get; } = new();

    /// <summary>How long each wait of this client, and its closing handshake, may take.</summary>
    public TimeSpan Patience => _inbox.Patience;

    public static async Task<ITestClient> ConnectAsync(int port, TimeSpan? handshakeTimeout = null) =>
        await ConnectAsync(port, handshakeTimeout, TestWebSocketClient.Timeout);

    /// <summary>Connects with a patience of its own for every wait, not the tests' default.</summary>
    public static async Task<TestKcpClient> ConnectAsync(int port, TimeSpan? handshakeTimeout, TimeSpan patience)
    {
        var client = new TestKcpClient(port, patience);
        client._thread.Start();
        try
        {
            // A server that refuses the link says so with a Disconnect before any handshake.
            var first = await Task.WhenAny(client._handshake.Task, client._closed.Task).WaitAsync(handshakeTimeout ?? TestWebSocketClient.Timeout);
            if (first == client._closed.Task)
                throw new KcpRefusedException(client.EndReason);
        }
        catch
        {
            // The thread is already running, so a timeout or refusal must stop it and free the
            // socket before the exception goes on to the caller.
            await client.DisposeAsync();
            throw;
        }
        return client;
    }

    /// <summary>
    /// Milliseconds since construction. Intervals are taken by unsigned subtraction, which stays
    /// right even if the counter wraps.
    /// </summary>
    private uint Now => (uint)(Clock.MonotonicMilliseconds - _origin);

    /// <summary>
    /// Ids count up from 1 and are unique within this client, even with concurrent callers. The
    /// returned task is already complete: it means the frame is queued, not that it has left.
    /// </summary>
    public Task<int> SendAsync(string type, QuorvObject? data, bool compress = false)
    {
        var id = Interlocked.Increment(ref _nextId);
        var envelope = new QuorvObject { ["t"] = type };
        if (data is not null)
            envelope["data"] = data;
        envelope["id"] = id;
        SendEnvelope(envelope, compress);
        return Task.FromResult(id);
    }

    public void SendEnvelope(QuorvObject envelope, bool compress = false)
    {
        byte[] frame;
        lock (_writer)
        {
            // Serializing from offset 5 leaves room for the header, one opcode byte and a
            // four-byte length. The buffer is reused by the next call, so the frame queued below
            // has to be a copy.
            var written = _writer.Serialize(ref _buffer, 5, envelope);
            var payload = written.Slice(5);
            if (compress)
            {
                var packed = _compressor.Compress(payload);
                frame = new byte[packed.Count + 5];
                frame[0] = 6;
                packed.AsSpan().CopyTo(frame.AsSpan(5));
                // The length counts four bytes more than the payload: 100 packed bytes make a
                // frame of 105 with 104 written here. Opcode 6 marks a compressed payload, 4 a
                // plain one.
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), packed.Count + 4);
            }
            else
            {
                frame = written.ToArray();
                frame[0] = 4;
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), payload.Count + 4);
            }
        }
        _outgoing.Enqueue((frame, false));
    }

    /// <summary>Sends raw bytes as the payload of one plain data frame, damaged ones included.</summary>
    public void SendPayload(byte[] payload)
    {
        var frame = new byte[payload.Length + 5];
        frame[0] = 4;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), payload.Length + 4);
        payload.CopyTo(frame, 5);
        _outgoing.Enqueue((frame, false));
    }

    /// <summary>Sends one chunk of a message as it stands, however it fits the others: id, index, count and payload.</summary>
    public void SendChunk(byte id, byte index, byte count, ReadOnlySpan<byte> payload) =>
        _outgoing.Enqueue(([5, id, index, count, .. payload], true));

    /// <summary>
    /// An answer that arrives before the wait begins is not lost, since the inbox holds it until a
    /// wait takes it.
    /// </summary>
    public async Task<QuorvObject> RequestAsync(string type, QuorvObject? data = null, bool compress = false)
    {
        var id = await SendAsync(type, data, compress);
        return await _inbox.AnswerAsync(type, id);
    }

    public Task<QuorvObject> WaitForAsync(Func<QuorvObject, bool> match) => _inbox.WaitForAsync(match);

    public Task<QuorvObject> NextAsync() => _inbox.NextAsync();

    private void Run()
    {
        // Fits the largest unchunked message, a type byte and a 1175-byte frame.
        var message = new byte[1176];
        var datagram = new byte[2048];
        var lastReceive = Now;
        var lastPing = Now;
        SendKcp([1]);
        _engine.Update(Now);
        try
        {
            while (!_stop)
            {
                // Waits at most 5 ms (the argument is in microseconds), so pings, queued frames
                // and engine updates get their turn when nothing arrives.
                if (_socket.Poll(5000, SelectMode.SelectRead))
                {
                    while (_socket.Available > 0)
                    {
                        var n = _socket.Receive(datagram);
                        // Taken before the channel check, so a datagram of any channel counts as a
                        // sign of life.
                        lastReceive = Now;
                        if (n > 1 && datagram[0] == 1)
                            _engine.Input(datagram.AsSpan(1, n - 1));
                    }
                }
                var now = Now;
                if (now - lastReceive >= SilenceLimitMs)
                {
                    End("silence");
                    return;
                }
                if (now - lastPing >= 1000)
                {
                    SendKcp([2]);
                    lastPing = now;
                }
                // Frames queued earlier stay in the queue, in order, until the server has answered
                // the handshake.
                if (_handshake.Task.IsCompleted)
                {
                    while (_outgoing.TryDequeue(out var item))
                    {
                        if (item.Raw)
                            SendKcp(item.Bytes);
                        else
                            SendFrame(item.Bytes);
                    }
                }
                // Comes after the queue is drained, so once the handshake is done, frames sent
                // before disposal go ahead of the disconnect. The flush is needed because no later
                // turn of the loop would push it out.
                if (_sendDisconnect)
                {
                    SendKcp([4]);
                    _engine.Update(now);
                    _engine.Flush();
                    End("closed");
                    return;
                }
                _engine.Update(now);
                int size;
                while ((size = _engine.Receive(message)) > 0)
                {
                    if (!Handle(message.AsSpan(0, size)))
                        return;
                }
            }
        }
        catch (Exception)
        {
            // A failed assertion in the loop or in Handle lands here too, so the test sees its
            // waits fail and this reason instead of a crashed process.
            End("failure");
        }
    }

    /// <summary>
    /// Returns false when the server has disconnected and the loop must stop; End has been called
    /// by then. Message types without a case are ignored.
    /// </summary>
    private bool Handle(ReadOnlySpan<byte> message)
    {
        switch (message[0])
        {
            case 1:
                _handshake.TrySetResult();
                break;
            case 4:
                End("disconnect");
                return false;
            case 3:
            {
                var content = message[1..];
                var length = BinaryPrimitives.ReadInt32LittleEndian(content[1..]);
                Assert.True(content[0] is 5 or 7, $"opcode {content[0]}");
                // Unlike the frames this client sends, a received length counts the payload only,
                // without the extra 4.
                Assert.Equal(content.Length - 5, length);
                Deliver(content.Slice(5, length).ToArray(), content[0] == 7, chunked: false);
                break;
            }
            case 5 or 6:
            {
                var content = message[1..];
                var (id, index, count) = (content[0], content[1], content[2]);
                if (!_chunks.TryGetValue(id, out var item))
                    item = (new byte[count * 1171], 0, count);
                // Each chunk is placed by its index, 1171 bytes apart, so the order of arrival
                // does not matter.
                content[3..].CopyTo(item.Buffer.AsSpan(index * 1171));
                item.Received += content.Length - 3;
                // True only once every chunk is in, as all but the last are full. With 2500 bytes
                // in 3 chunks the threshold is 2342: two full chunks give exactly 2342 and wait,
                // the final 158 bytes pass it.
                if (item.Received > (count - 1) * 1171)
                {
                    _chunks.Remove(id);
                    ChunkedMessagesReceived++;
                    Deliver(item.Buffer.AsSpan(0, item.Received).ToArray(), message[0] == 6, chunked: true);
                }
                else
                    _chunks[id] = item;
                break;
            }
        }
        return true;
    }

    private void Deliver(byte[] payload, bool compressed, bool chunked)
    {
        var bytes = compressed ? _inflater.Decompress(payload).ToArray() : payload;
        if (MessagePackDeserializer.Parse(bytes) is QuorvObject map)
        {
            // Recorded before the inbox gets the envelope, so a test whose wait has returned
            // already finds the arrival here.
            Arrivals.Enqueue(((string?)map["t"] ?? "", EnvelopeInbox.Id(map), chunked));
            _inbox.Add(map);
        }
    }

    private void SendFrame(byte[] frame)
    {
        if (frame.Length <= 1175)
        {
            SendKcp([3, .. frame]);
            return;
        }
        // Wraps from 255 to 0, so an id is reused after 256 chunked messages.
        _chunkId++;
        // Rounds up: 2342 bytes give 2 chunks, 2343 give 3. With its four header bytes a full
        // chunk message is 1175 bytes long.
        var count = (frame.Length + 1170) / 1171;
        for (var i = 0; i < count; i++)
        {
            var length = Math.Min(1171, frame.Length - i * 1171);
            SendKcp([5, _chunkId, (byte)i, (byte)count, .. frame.AsSpan(i * 1171, length)]);
        }
    }

    private void SendKcp(byte[] message) => Assert.Equal(0, _engine.Send(message));

    /// <summary>
    /// Runs on the network thread. The first reason is kept, and it is set before _closed
    /// completes, because ConnectAsync reads it as soon as that task ends.
    /// </summary>
    private void End(string reason)
    {
        EndReason ??= reason;
        _stop = true;
        _inbox.Complete();
        _closed.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_closed.Task.IsCompleted)
        {
            _sendDisconnect = true;
            // The empty continuation swallows a timeout, so disposal carries on when the thread
            // does not answer within the patience.
            await _closed.Task.WaitAsync(Patience).ContinueWith(_ => { });
        }
        _stop = true;
        // Joined before the socket is disposed, so the loop is not left polling a closed socket.
        _thread.Join(Patience);
        _socket.Dispose();
    }
}

/// <summary>The server ended a KCP link before its handshake completed.</summary>
public sealed class KcpRefusedException(string? reason) : Exception($"KCP link ended before its handshake: {reason}")
{
    public string? Reason { get; } = reason;
}
