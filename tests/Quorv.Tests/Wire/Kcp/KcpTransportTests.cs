/*
 * Checks a KCP transport from its byte framing up to whole connections against a UDP server on
 * loopback. The framing tests call WriteFrame and ReadMessage on transports that are never
 * connected. The network tests run the server on a background pump thread, build transports
 * through NewTransport, whose handlers count opens and closes and queue messages, and then poll
 * those counters and the server's records with WaitReal. Configuration, analytics and the engine
 * log are static, so the constructor sets them before each test and Dispose detaches the log
 * listener. Timeout tests pass a fake clock and must advance it themselves.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Platform.Logging;
using Quorv.Tests.Connection;
using Quorv.Tests.Tables;

namespace Quorv.Tests.Wire.Kcp;

/// <summary>The KCP transport's framing both ways, its attempts and its closes, against the test server.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class KcpTransportTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs, so its port is already bound when the address list
    /// is written.
    /// </summary>
    private readonly KcpTestServer _server = new();
    /// <summary>
    /// Concurrent because log lines, like messages, can arrive from worker threads while the test
    /// thread counts them.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private readonly Action<string, string, LogKind> _listener;
    private readonly ConcurrentQueue<QuorvObject> _messages = new();
    private readonly List<KcpTransport> _transports = new();
    private int _opened;
    private int _closed;
    /// <summary>
    /// Stays null until a close is reported, so neither Assert.True nor Assert.False passes on it
    /// if the close handler never ran.
    /// </summary>
    private bool? _establishedWhenClosed;

    /// <summary>
    /// The test runner creates a new instance per test, so this runs before each one and undoes
    /// static settings an earlier test changed, such as compression being switched off or the
    /// address index moved on.
    /// </summary>
    public KcpTransportTests()
    {
        Analytics.Reset();
        QuorvConfig.CompressionEnabled = true;
        // The size a frame must reach, its 5 header bytes included, before it is deflated: 13307
        // encoded bytes make exactly 13312.
        QuorvConfig.MinMessageBytesToCompress = 13312;
        // The second address is a port nobody answers on; only the index matters there.
        QuorvConfig.Init(new QuorvObject { ["server_udp_urls"] = new List<object?> { "127.0.0.1:" + _server.Port, "127.0.0.1:9" } });
        QuorvConfig.ServerUdpUrlIndex = 0;
        // Held in a field so that Dispose removes the very delegate that was added to the static
        // event.
        _listener = (message, _, _) => _log.Enqueue(message);
        EngineLog.MessageReceived += _listener;
    }

    /// <summary>
    /// The handler is cleared before each disconnect so that teardown neither counts a close nor
    /// triggers the nested disconnect. The server goes last, while its socket can still take what
    /// the transports send on leaving.
    /// </summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= _listener;
        // No attempt of this test may live on into the next one's log.
        foreach (var transport in _transports)
        {
            transport.ConnectionClosedHandler = null;
            transport.Disconnect();
        }

        _server.Dispose();
    }

    /// <summary>
    /// Transports that get connected must come from here, as only those in the list are
    /// disconnected by Dispose. With disconnectOnClose false, the state a close leaves behind stays
    /// visible to the test.
    /// </summary>
    private KcpTransport NewTransport(TimeProvider? time = null, bool disconnectOnClose = true)
    {
        var transport = new KcpTransport(time);
        _transports.Add(transport);
        transport.ConnectionOpenedHandler = () => Interlocked.Increment(ref _opened);
        transport.ConnectionClosedHandler = () =>
        {
            // Read before the nested disconnect, because Disconnect clears this flag.
            _establishedWhenClosed = transport.ConnectionEstablished;
            // Raised after the flag is stored, so a test that sees the count change also sees the
            // flag. The nested disconnect may still be running at that moment.
            Interlocked.Increment(ref _closed);
            // As the client does after an established connection closed: a nested disconnect.
            if (disconnectOnClose)
                transport.Disconnect();
        };
        transport.MessageReceivedHandler = m => _messages.Enqueue(m!);
        return transport;
    }

    private int Logged(string text) => _log.Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>A map whose MessagePack encoding is exactly the given number of bytes (at least 40).</summary>
    private static QuorvObject MapOfEncodedLength(int length)
    {
        // The encoding's overhead depends on the string's length, so it is found by trying
        // downwards. For 100 the match is 95 characters: 1 byte for the map, 2 for the key, 2 for
        // the string's header and 95 of text.
        for (var text = length; text >= 0; text--)
        {
            var map = new QuorvObject { ["d"] = new string('x', text) };
            if (WireBytes.Write(map).Length == length)
                return map;
        }

        throw new InvalidOperationException("no such length");
    }

    /// <summary>
    /// Expects a bare deflate stream, so callers cut off the 5 header bytes first.
    /// </summary>
    private static byte[] Inflate(byte[] deflated)
    {
        using var input = new MemoryStream(deflated);
        using var inflate = new System.IO.Compression.DeflateStream(input, System.IO.Compression.CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflate.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the length as given, without comparing it to the payload, so that a test can state a
    /// false one. Frame(5, 1, [0x2A]) gives 05 01 00 00 00 2A.
    /// </summary>
    private static byte[] Frame(byte opcode, uint length, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[5 + payload.Length];
        frame[0] = opcode;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), length);
        payload.CopyTo(frame.AsSpan(5));
        return frame;
    }

    // ---- framing ----

    [Fact]
    public void A_message_of_100_encoded_bytes_goes_out_as_opcode_4_length_104_then_the_bytes()
    {
        var map = MapOfEncodedLength(100);
        var frame = new KcpTransport().WriteFrame(map).ToArray();

        Assert.Equal(105, frame.Length);
        // 0x68 is 104: the outgoing length counts its own 4 bytes plus the 100 of payload, but not
        // the opcode.
        Assert.Equal(new byte[] { 0x04, 0x68, 0x00, 0x00, 0x00 }, frame[..5]);
        Assert.Equal(WireBytes.Write(map), frame[5..]);
    }

    /// <summary>
    /// The two rows sit on either side of the threshold: 13307 + 5 = 13312 is deflated, 13306 + 5 =
    /// 13311 is not.
    /// </summary>
    [Theory]
    [InlineData(13307, true)]
    [InlineData(13306, false)]
    public void Messages_reaching_the_threshold_with_their_header_are_deflated(int encoded, bool deflated)
    {
        var map = MapOfEncodedLength(encoded);
        var frame = new KcpTransport().WriteFrame(map).ToArray();
        var length = BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(1));

        Assert.Equal(deflated ? 6 : 4, frame[0]);
        Assert.Equal(frame.Length - 1, length);
        var payload = frame[5..];
        Assert.Equal(WireBytes.Write(map), deflated ? Inflate(payload) : payload);
    }

    [Fact]
    public void Compression_off_sends_long_messages_plain()
    {
        QuorvConfig.CompressionEnabled = false;
        var frame = new KcpTransport().WriteFrame(MapOfEncodedLength(20000)).ToArray();
        Assert.Equal(4, frame[0]);
        // 20000 payload bytes plus the 4 of the length field; at this size the frame would be
        // deflated if compression were on.
        Assert.Equal(20004, frame.Length - 1);
    }

    public static TheoryData<string, byte[], bool, string?> IncomingFrames()
    {
        var map = WireBytes.Write(MapOfEncodedLength(100));
        var deflated = new QuorvMessageCompressor().Compress(map).ToArray();
        // Incoming lengths count the payload alone, so 100 fits a 105-byte frame here, where an
        // outgoing frame would say 104. A null error means the frame must decode; otherwise it is
        // a fragment of the expected log line. The rows with the top bit set expect the length to
        // be read as unsigned: 0xFFFFFFFF is reported as 4294967295, not -1.
        return new()
        {
            { "exact length", Frame(5, 100, map), false, null },
            { "deflated", Frame(7, (uint)deflated.Length, deflated), true, null },
            { "one byte too long", Frame(5, 101, map), false, "Message lenght ($101 bytes) is greater than the buffer size ($105 bytes)" },
            { "negative as signed", Frame(5, 0xFFFFFFFF, map), false, "Message lenght ($4294967295 bytes)" },
            { "top bit only", Frame(5, 0x80000000, map), false, "Message lenght ($2147483648 bytes)" },
            { "largest signed", Frame(5, 0x7FFFFFFF, map), false, "Message lenght ($2147483647 bytes)" },
            { "shorter than its header", [5, 1, 0], false, "is greater than the buffer size ($3 bytes)" },
        };
    }

    [Theory]
    [MemberData(nameof(IncomingFrames))]
    public void Incoming_frames_decode_only_when_their_length_fits(string name, byte[] frame, bool compressed, string? error)
    {
        var map = new KcpTransport().ReadMessage(frame, compressed);
        if (error == null)
        {
            Assert.NotNull(map);
            Assert.Equal(95, ((string)map!["d"]!).Length);
        }
        else
        {
            Assert.Null(map);
            Assert.True(Logged(error) > 0, name);
        }
    }

    [Fact]
    public void An_incoming_value_that_is_not_a_map_gives_nothing()
    {
        // 0x2A is the MessagePack integer 42 and the length of 1 is right, so only the value's
        // type can cause the null.
        Assert.Null(new KcpTransport().ReadMessage(Frame(5, 1, [0x2A]), false));
    }

    // ---- over the network ----

    private void WaitReal(Func<bool> condition, Action? step = null)
    {
        // The deadline runs on the real clock even when the step advances a fake one. The step
        // runs only after a failed check, and the sleep gives worker threads time to react to it.
        var deadline = DateTime.UtcNow + KcpLink.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("condition not met in time");
            step?.Invoke();
            Thread.Sleep(5);
        }
    }

    private KcpTransport OpenTransport()
    {
        _server.PumpInBackground();
        var transport = NewTransport();
        transport.Connect();
        // Waiting for a close as well lets a failed attempt stop at the assertion below at once
        // instead of using up the whole wait.
        WaitReal(() => _opened > 0 || _closed > 0);
        Assert.Equal(1, _opened);
        return transport;
    }

    [Fact]
    public async Task Messages_go_both_ways_plain_deflated_and_chunked()
    {
        var transport = OpenTransport();
        Assert.True(transport.Connected);
        Assert.True(transport.ConnectionEstablished);

        await transport.DoSendRequest(new QuorvObject { ["t"] = "small", ["n"] = 1 });
        await transport.DoSendRequest(MapOfEncodedLength(5000));
        await transport.DoSendRequest(MapOfEncodedLength(20000));
        // Frames joins chunked messages, so each request counts once however it was split. Each
        // send is awaited before the next, which fixes the order checked below.
        WaitReal(() => _server.Frames.Count == 3);
        var frames = _server.Frames;
        Assert.Equal([4, 4, 6], frames.Select(f => f[0]));
        Assert.All(frames, f => Assert.Equal(f.Length - 1, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(1))));
        Assert.Equal(20000, Inflate(frames[2][5..]).Length);

        var compressor = new QuorvMessageCompressor();
        // Over 1170 bytes once encoded, so the server sends this one as plain chunks, while the
        // 9000 equal letters of message 4 deflate into a single data message.
        var big = WireBytes.Write(new QuorvObject { ["i"] = 3, ["d"] = new string('y', 5000) });
        _server.SendMessage(WireBytes.Write(new QuorvObject { ["i"] = 1 }));
        _server.SendMessage(compressor.Compress(WireBytes.Write(new QuorvObject { ["i"] = 2 })), deflated: true);
        _server.SendMessage(big);
        _server.SendMessage(compressor.Compress(WireBytes.Write(new QuorvObject { ["i"] = 4, ["d"] = new string('z', 9000) })), deflated: true);
        // Opcode 3 is not a message for the transport: dropped without a word.
        _server.SendKcp(KcpHeader.Data, Frame(3, 1, [0x80]));
        // The payload 0x80 before this is a valid empty map, so only its opcode can keep it out.
        // Had it been delivered, it would show up below as an extra 0.
        _server.SendMessage(WireBytes.Write(new QuorvObject { ["i"] = 5 }));
        // Deflated and still longer than one data message: compressed chunks, inflated once joined.
        var random = new Random(8);
        // Random letters carry about 4.7 bits each, so 6000 of them cannot deflate below roughly
        // 3500 bytes, well above the 1170 that fit one data message. The fixed seed keeps the text
        // the same on each run.
        var noisy = new string(Enumerable.Range(0, 6000).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());
        var deflatedChunks = compressor.Compress(WireBytes.Write(new QuorvObject { ["i"] = 6, ["d"] = noisy }));
        Assert.True(deflatedChunks.Count > KcpTestServer.MaxDataPayload);
        _server.SendMessage(deflatedChunks, deflated: true);
        WaitReal(() => _messages.Count == 6);

        // Sorted first, so this checks which messages arrived and not their order.
        Assert.Equal([1, 2, 3, 4, 5, 6], _messages.Select(m => m.SafeGetValue("i", 0)).Order());
        Assert.Equal(noisy, _messages.Single(m => m.SafeGetValue("i", 0) == 6)["d"]);
        Assert.Equal(1, _opened);
        Assert.Equal(0, _closed);
        transport.Disconnect();
    }

    [Fact]
    public void A_disconnect_raises_the_close_once_even_when_the_owner_disconnects_again_inside_it()
    {
        var transport = OpenTransport();
        transport.Disconnect();

        // Checked without waiting: the close has to be raised before Disconnect returns.
        Assert.Equal(1, _closed);
        Assert.True(_establishedWhenClosed);
        Assert.False(transport.ConnectionEstablished);
        Assert.False(transport.Started);
        Assert.Equal(1, Logged("[QuorvClient] OnUdpClientDisconnected"));
        Assert.Equal(1, Logged("[QuorvClient] StopNetworkLoop"));
        // An established attempt that closed keeps the address.
        Assert.Equal(0, QuorvConfig.ServerUdpUrlIndex);
        // The server records the disconnect message on its pump thread, so this has to be waited
        // for.
        WaitReal(() => _server.Messages.Any(m => m[0] == (byte)KcpHeader.Disconnect));
    }

    [Fact]
    public void A_close_by_the_server_raises_the_close_once()
    {
        var transport = OpenTransport();
        _server.SendKcp(KcpHeader.Disconnect, []);
        WaitReal(() => _closed > 0);
        // Leaves time for a wrongly repeated close to appear before the count is checked.
        Thread.Sleep(200);
        transport.Disconnect();

        Assert.Equal(1, _closed);
        Assert.True(_establishedWhenClosed);
        Assert.Equal(1, Logged("[QuorvClient] OnUdpClientDisconnected"));
    }

    [Fact]
    public void Connect_while_an_attempt_exists_does_nothing()
    {
        var transport = OpenTransport();
        var connection = transport.Connection;
        transport.Connect();
        Assert.Same(connection, transport.Connection);
        Assert.Equal(1, Logged("[UdpSocketWrapper] connect to 127.0.0.1:" + _server.Port));
        transport.Disconnect();
    }

    [Fact]
    public void A_disconnect_while_the_host_is_resolved_cancels_the_attempt_quietly()
    {
        _server.PumpInBackground();
        // Holds the host lookup open until the test releases it. Continuations run asynchronously
        // so that SetResult does not run the connection's code on the test thread.
        var gate = new TaskCompletionSource<IPAddress[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var asked = 0;
        var transport = NewTransport();
        transport.ConnectionFactory = time => new KcpConnection(time, (_, _) =>
        {
            Interlocked.Increment(ref asked);
            return gate.Task;
        });
        transport.Connect();
        // The lookup must be under way before the disconnect, or the test would not reach the case
        // of an answer arriving after it.
        WaitReal(() => asked > 0);

        transport.Disconnect();
        gate.SetResult([IPAddress.Loopback]);
        // Gives the late address time to cause a connect, which would show up as a datagram at the
        // server.
        Thread.Sleep(300);
        Assert.False(transport.Started);
        Assert.Equal(0, _opened);
        Assert.Equal(0, _closed);
        Assert.Empty(_server.Datagrams);

        // The next attempt is a fresh one and connects.
        transport.ConnectionFactory = time => new KcpConnection(time);
        transport.Connect();
        WaitReal(() => _opened > 0);
        transport.Disconnect();
    }

    [Fact]
    public void A_send_from_a_main_thread_that_never_comes_back_to_it_still_leaves()
    {
        // Opened before the stalled context is installed, so only the two sends run under it.
        var transport = OpenTransport();
        var saved = SynchronizationContext.Current;
        var stalled = new StalledContext();
        SynchronizationContext.SetSynchronizationContext(stalled);
        try
        {
            // As a frame loop busy with something else: whatever is handed back to it waits.
            transport.SendMessage(new QuorvObject { ["t"] = "first" });
            transport.SendMessage(MapOfEncodedLength(20000));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(saved);
        }

        WaitReal(() => _server.Frames.Count == 2);
        Assert.Equal([4, 6], _server.Frames.Select(f => f[0]));
        // Zero shows that the sends handed nothing to the context, rather than merely getting
        // through despite it.
        Assert.Equal(0, stalled.Posted);
    }

    [Fact]
    public async Task A_send_that_fails_is_logged_and_tracked_and_the_next_one_still_leaves()
    {
        var analytics = RecordingAnalytics.Install();
        var transport = OpenTransport();

        // A bare object has no encoding, so writing the message throws. The returned task must
        // still complete normally, with the failure going to the log and to analytics.
        var failed = transport.DoSendRequest(new QuorvObject { ["t"] = "bad", ["v"] = new object() });
        await failed;
        Assert.True(failed.IsCompletedSuccessfully);
        Assert.Equal(1, Logged("[QuorvClient] DoSendRequest - Exception: System.NotSupportedException"));
        var (name, failure) = Assert.Single(analytics.Errors);
        Assert.Equal("KCP DoSendRequest error", name);
        Assert.IsType<NotSupportedException>(failure);

        await transport.DoSendRequest(new QuorvObject { ["t"] = "good" });
        WaitReal(() => _server.Frames.Count == 1);
        Assert.True(transport.Connected);
    }

    // Takes what is posted to it and never runs it.
    private sealed class StalledContext : SynchronizationContext
    {
        private int _posted;

        public int Posted => Volatile.Read(ref _posted);

        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref _posted);

        /// <summary>
        /// Overridden too because the base Send would run the callback at once on the calling
        /// thread.
        /// </summary>
        public override void Send(SendOrPostCallback d, object? state) => Interlocked.Increment(ref _posted);
    }

    [Fact]
    public async Task A_message_sent_without_an_attempt_is_dropped()
    {
        var transport = NewTransport();
        await transport.DoSendRequest(new QuorvObject { ["t"] = "x" });
        transport.SendMessage(new QuorvObject { ["t"] = "y" });
        Assert.False(transport.Started);
    }

    [Fact]
    public void A_handshake_that_never_comes_closes_the_attempt_and_moves_the_address_on()
    {
        // Set before the pump starts, so not even the first handshake is answered.
        _server.Silent = true;
        _server.PumpInBackground();
        var time = new FakeTimeProvider();
        var transport = NewTransport(time);
        transport.Connect();
        // Time is moved only once the socket is connected, so the steps below count towards the
        // handshake limit.
        WaitReal(() => transport.Connection?.State == KcpState.Connected);

        // Each round adds 100 fake milliseconds, so the 5000 ms limit takes about 50 rounds.
        WaitReal(() => _closed > 0, () => time.Advance(TimeSpan.FromMilliseconds(100)));
        // The close is counted before the handler's nested disconnect, so this lets that finish
        // before the state is checked.
        Thread.Sleep(100);
        Assert.Equal(1, _closed);
        Assert.Equal(0, _opened);
        Assert.False(_establishedWhenClosed);
        Assert.False(transport.ConnectionEstablished);
        Assert.Equal(1, QuorvConfig.ServerUdpUrlIndex);
        Assert.Equal(1, Logged("[QuorvClient] Next udp url"));
        Assert.Equal(1, Logged("KCP: Connection timed out after not receiving any message for 5000ms. Disconnecting."));
        Assert.False(transport.Started);
    }

    [Fact]
    public void An_established_attempt_that_times_out_keeps_its_flag_and_the_address()
    {
        _server.PumpInBackground();
        var time = new FakeTimeProvider();
        var transport = NewTransport(time, disconnectOnClose: false);
        transport.Connect();
        // Nothing else moves the fake clock, so it has to be stepped during the handshake as well.
        WaitReal(() => _opened > 0, () => time.Advance(TimeSpan.FromMilliseconds(100)));
        _server.Silent = true;

        // With the server now silent, the limit that applies after the handshake runs out: 3000
        // ms, about 30 rounds, instead of the 5000 ms before it.
        WaitReal(() => _closed > 0, () => time.Advance(TimeSpan.FromMilliseconds(100)));
        Assert.Equal(1, _closed);
        Assert.True(_establishedWhenClosed);
        // Still set because this transport's handler does not disconnect. The index stays 0,
        // unlike after an attempt that never opened.
        Assert.True(transport.ConnectionEstablished);
        Assert.Equal(0, QuorvConfig.ServerUdpUrlIndex);
        Assert.Equal(1, Logged("KCP: Connection timed out after not receiving any message for 3000ms. Disconnecting."));

        // The owner's disconnect afterwards clears the flag and reports nothing more.
        transport.Disconnect();
        Assert.False(transport.ConnectionEstablished);
        Assert.Equal(1, _closed);
    }
}
