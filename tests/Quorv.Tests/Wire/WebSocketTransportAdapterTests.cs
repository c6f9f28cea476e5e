/*
 * Drives a WebSocketTransport by hand through a fake socket client and checks what it reports,
 * sends, decodes and logs. The transport gets its sockets from NewSocket, and the tests then call
 * Open, Receive and Close on the FakeSocket to play the network's part. Handlers and a log
 * listener collect the results in queues, since the transport may work on other threads.
 * ConnectAndWait has to come before a test feeds a socket, because it returns the one the
 * transport is using.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Platform.Logging;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Wire;

/// <summary>The transport's own logic over a scripted socket client: no server, no sockets.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class WebSocketTransportAdapterTests : IDisposable
{
    private static readonly TimeSpan Patience = TestPatience.Of(10);

    /// <summary>
    /// Holds the sockets handed to the transport, newest last; NewSocket and ConnectAndWait both
    /// lock it.
    /// </summary>
    private readonly List<FakeSocket> _sockets = new();
    private readonly ConcurrentQueue<string> _events = new();
    /// <summary>
    /// A null entry is a real result here: it stands for a frame that could not be decoded.
    /// </summary>
    private readonly BlockingCollection<QuorvObject?> _received = new();
    private readonly ConcurrentQueue<string> _log = new();
    private readonly Action<string, string, LogKind> _logListener;
    private readonly WebSocketTransport _transport;

    public WebSocketTransportAdapterTests()
    {
        // Two addresses let a test see whether the transport stayed on the first or moved to the
        // second.
        QuorvConfig.Init(new QuorvObject { ["server_urls"] = new List<object?> { "ws://first.invalid/", "ws://second.invalid/" } });
        QuorvConfig.CompressionEnabled = true;
        QuorvConfig.MinMessageBytesToCompress = 13312;
        // Kept in a field because Dispose must remove this same delegate from the static event, or
        // it would go on listening during later tests.
        _logListener = (message, _, _) => _log.Enqueue(message);
        EngineLog.MessageReceived += _logListener;
        // An unpaced send loop and a clock nobody moves, so the silence check and heartbeat never fire by themselves.
        var timings = new WebSocketTimings { SendTick = TimeSpan.Zero, TimeProvider = new FakeTimeProvider() };
        _transport = new WebSocketTransport(NewSocket, timings)
        {
            ConnectionOpenedHandler = () => _events.Enqueue("opened"),
            ConnectionClosedHandler = () => _events.Enqueue("closed"),
            MessageReceivedHandler = _received.Add,
        };
    }

    public void Dispose()
    {
        _transport.Disconnect();
        EngineLog.MessageReceived -= _logListener;
    }

    /// <summary>
    /// Used for one connect only: NewSocket hands it out and clears it, so the next connect gets an
    /// ordinary socket.
    /// </summary>
    private FakeSocket? ThrowOnConnect { get; set; }

    private WebSocketWrapper NewSocket()
    {
        var socket = ThrowOnConnect ?? new FakeSocket();
        ThrowOnConnect = null;
        lock (_sockets) _sockets.Add(socket);
        return socket;
    }

    /// <summary>
    /// Relies on Connect asking for its socket before it returns, so the last entry is the new one.
    /// The socket's own Connect may run later, hence the wait. A socket with FailConnect never
    /// records an address and would time out here.
    /// </summary>
    private FakeSocket ConnectAndWait()
    {
        _transport.Connect();
        FakeSocket socket;
        lock (_sockets) socket = _sockets[^1];
        Assert.True(SpinWait.SpinUntil(() => socket.ConnectedTo.Count > 0, Patience), "the transport never connected its socket");
        return socket;
    }

    private static void Until(Func<bool> condition, string what) => Assert.True(SpinWait.SpinUntil(condition, Patience), what);

    private static byte[] Encode(QuorvObject map)
    {
        var buffer = new byte[64];
        return new MessagePackSerializerNonAlloc().Serialize(ref buffer, map).ToArray();
    }

    [Fact]
    public void Connect_opens_a_new_socket_at_the_address_in_use_and_sends_what_was_queued_before_it_opened()
    {
        var socket = ConnectAndWait();
        Assert.Equal(["ws://first.invalid/"], socket.ConnectedTo);
        Assert.True(_transport.Started);
        Assert.False(_transport.Connected);

        // FakeSocket drops what it is given while closed, so this message can turn up in Sent only
        // if the transport holds it back until the socket opens.
        _transport.SendMessage(new QuorvObject { ["type"] = "early" });
        socket.Open();

        Assert.Equal(["opened"], _events);
        Assert.True(_transport.Connected);
        Until(() => socket.Sent.Count == 1, "the message queued while opening was never sent");
        _transport.SendMessage(new QuorvObject { ["type"] = "later" });
        Until(() => socket.Sent.Count == 2, "the message sent once open never left");
        Assert.Equal([Encode(new QuorvObject { ["type"] = "early" }), Encode(new QuorvObject { ["type"] = "later" })], socket.Sent);

        // A second connect replaces the socket; the old one is let go without reporting back.
        var second = ConnectAndWait();
        Assert.NotSame(socket, second);
        Assert.True(socket.Disconnected);
        // With its handler gone, a late close of the old socket cannot be taken for a close of the
        // new one.
        Assert.Null(socket.OnConnectionClosed);
        Assert.Equal(["opened"], _events);
    }

    [Fact]
    public void Received_frames_reach_the_owner_decoded_in_order_plain_deflated_or_as_the_answer_to_a_broken_one()
    {
        var socket = ConnectAndWait();
        socket.Open();
        var plain = new QuorvObject { ["t"] = "plain", ["id"] = 1 };
        var packed = new QuorvObject { ["t"] = "packed", ["id"] = 2 };
        // The cut below removes ten of the forty x characters, so t and id stay readable and can
        // be copied into the answer.
        var cut = Encode(new QuorvObject { ["t"] = "cut", ["id"] = 7, ["data"] = new string('x', 40) });

        socket.Receive(Encode(plain));
        socket.Receive(Deflated(Encode(packed)));
        socket.Receive([0x81]);                        // shorter than any message: not handed on at all
        socket.Receive(cut[..^10]);                    // cut short: its request learns of it
        socket.Receive([0xAA, 0xBB, 0xFF, 0xFF, 0xFF]); // no deflate stream behind the mark

        Assert.Equal("plain", Next()!["t"]);
        Assert.Equal("packed", Next()!["t"]);
        var answer = Next()!;
        Assert.Equal(("cut", 7, "invalidData"), ((string?)answer["t"], (int?)answer["id"], (string?)answer["errorCode"]));
        // The frame with the bad deflate data still makes one call, with null in place of a
        // message.
        Assert.Null(Next());
        // Five frames must give four calls; a short silence shows that the one-byte frame made
        // none.
        Assert.False(_received.TryTake(out _, TimeSpan.FromMilliseconds(100)));
        Assert.Contains(_log, line => line.Contains("ProcessWebSocketMessage - invalidData", StringComparison.Ordinal));
    }

    [Fact]
    public void A_socket_closing_by_itself_is_reported_once_and_one_that_never_opened_moves_to_the_next_address()
    {
        var socket = ConnectAndWait();
        // The second Close raises the handler again if one is still attached, yet only one event
        // may come out.
        socket.Close();
        socket.Close();
        Assert.Equal(["closed"], _events);

        _transport.Disconnect();
        var next = ConnectAndWait();
        Assert.Equal(["ws://second.invalid/"], next.ConnectedTo);

        // Once opened, a close keeps the address: the server was reachable there.
        next.Open();
        next.Close();
        // The queue runs over both sockets: the first only closed, the second opened and closed,
        // and the Disconnect between them added nothing.
        Assert.Equal(["closed", "opened", "closed"], _events);
        _transport.Disconnect();
        Assert.Equal(["ws://second.invalid/"], ConnectAndWait().ConnectedTo);
    }

    [Fact]
    public void The_owner_disconnecting_closes_the_socket_quietly()
    {
        var socket = ConnectAndWait();
        socket.Open();

        _transport.Disconnect();

        Assert.True(socket.Disconnected);
        Assert.False(_transport.Started);
        Assert.False(_transport.Connected);
        // Both callbacks are detached, so nothing the old socket does later can reach the owner.
        Assert.Null(socket.OnConnectionClosed);
        Assert.Null(socket.ProcessMessage);
        Assert.Equal(["opened"], _events);
    }

    [Fact]
    public void A_socket_that_fails_to_connect_is_logged_and_a_socket_that_cannot_ping_gets_no_heartbeat()
    {
        // Its Connect throws "refused", and that text has to come back in the log line awaited
        // below.
        ThrowOnConnect = new FakeSocket { FailConnect = true, Pings = false };
        _transport.Connect();
        Until(() => _log.Any(line => line.Contains("WebSocket Connect failed: refused", StringComparison.Ordinal)), "the failed connect was never logged");
        // The failure is logged without raising an opened or a closed event.
        Assert.Empty(_events);

        _transport.Disconnect();
        var socket = ConnectAndWait();
        // Set before opening and logging in, so the transport finds a socket without ping when it
        // decides on the heartbeat.
        socket.Pings = false;
        socket.Open();
        _transport.SetLoggedIn(true);
        Assert.False(_transport.HeartbeatEnabled);
    }

    /// <summary>
    /// Success is judged by TryTake and not by the message, because null is a valid one.
    /// </summary>
    private QuorvObject? Next()
    {
        Assert.True(_received.TryTake(out var message, Patience), "no message arrived");
        return message;
    }

    /// <summary>
    /// Builds a compressed frame as the transport expects it: the two mark bytes, then a bare
    /// deflate stream.
    /// </summary>
    private static byte[] Deflated(byte[] bytes)
    {
        using var output = new MemoryStream();
        output.Write([0xAA, 0xBB]);
        // The inner block has to end before ToArray, because disposing the deflate stream writes
        // its last bytes.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(bytes);
        return output.ToArray();
    }

    /// <summary>A socket client the test opens, feeds and closes by hand.</summary>
    private sealed class FakeSocket : WebSocketWrapper
    {
        /// <summary>
        /// Volatile because the test thread sets it while the transport's send loop may read it
        /// from another thread.
        /// </summary>
        private volatile bool _open;

        public List<string?> ConnectedTo { get; } = new();
        public List<byte[]> Sent { get; } = new();
        public bool Disconnected { get; private set; }
        public bool FailConnect { get; init; }
        public bool Pings { get; set; } = true;

        public override bool CanPing => Pings;

        public override void Connect(string? url)
        {
            // Throws before recording the address, so ConnectedTo stays empty after a failed
            // connect.
            if (FailConnect) throw new InvalidOperationException("refused");
            lock (ConnectedTo) ConnectedTo.Add(url);
        }

        /// <summary>
        /// Unlike Close, this raises no event, so a closed event after it could come only from the
        /// transport.
        /// </summary>
        public override void Disconnect()
        {
            Disconnected = true;
            _open = false;
        }

        /// <summary>
        /// Data sent while closed is dropped without an error.
        /// </summary>
        public override void SendRequest(byte[] data)
        {
            if (_open) lock (Sent) Sent.Add(data);
        }

        /// <summary>
        /// Answers before returning, so no test has to wait for a pong.
        /// </summary>
        public override void Ping(Action<bool> callback) => callback(Pings && _open);

        public override bool IsConnected() => _open;

        public void Open()
        {
            // Set before the callback, so a handler that asks IsConnected or sends at once finds
            // the socket open.
            _open = true;
            OnConnectionOpened?.Invoke();
        }

        // Delivered from a pool thread, as a real client does, never in the test runner's context.
        public void Receive(byte[] frame) => Task.Run(() => ProcessMessage?.Invoke(frame)).Wait();

        public void Close()
        {
            _open = false;
            OnConnectionClosed?.Invoke();
        }
    }
}
