/*
 * Runs the transport against a real WebSocket server on loopback, mostly once with each of the two
 * socket clients. Tests set the server's Script before connecting, open a TransportProbe, and then
 * check what the probe and the server recorded. They cover compression, framing, size limits,
 * pings, the ways a connection can end, the choice of address and the callback thread. Where a
 * timeout matters, a fake clock is moved by hand, so nobody waits in real time.
 */
using System.IO.Compression;
using System.Net.WebSockets;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Quorv.Tests.Connection;
using Impl = Korvel.Quorv.QuorvConfig.WebSocketImplementations;

namespace Quorv.Tests.Wire;

/// <summary>
/// The tests change static state such as QuorvConfig and Analytics, so they share a collection,
/// which keeps xUnit from running them in parallel.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class WebSocketTransportTests : TransportTestBase
{
    /// <summary>
    /// The limit is inclusive: with 13312 configured, 13311 bytes go out plain and 13312 are
    /// deflated.
    /// </summary>
    [Theory]
    [InlineData(Impl.WebSocketLibrary, 13311, false)]
    [InlineData(Impl.WebSocketLibrary, 13312, true)]
    [InlineData(Impl.ClientWebSocket, 13311, false)]
    [InlineData(Impl.ClientWebSocket, 13312, true)]
    public async Task Frames_are_deflated_from_the_threshold_on_both_ways(Impl impl, int encodedLength, bool deflated)
    {
        using var probe = await OpenAsync(impl);
        var map = MapOfEncodedLength(encodedLength);
        var encoding = WireBytes.Write(map);

        probe.Transport.SendMessage(map);

        var frame = await _server.NextReceivedAsync();
        if (deflated)
        {
            Assert.Equal([0xAA, 0xBB], frame[..2]);
            // Compares the inflated content and not the compressed bytes, which may differ between
            // deflate implementations.
            Assert.Equal(encoding, Inflate(frame.AsSpan(2)));
        }
        else
        {
            Assert.Equal(encoding, frame);
        }

        // The echo brings the same frame back, which the transport must undo.
        var back = await probe.NextMessageAsync();
        Assert.NotNull(back);
        Assert.Equal((string)map["d"]!, (string)back["d"]!);
    }

    [Theory]
    [InlineData(Impl.WebSocketLibrary)]
    [InlineData(Impl.ClientWebSocket)]
    public async Task Frames_of_one_byte_or_less_are_ignored_and_others_each_give_one_call(Impl impl)
    {
        // Of the five frames sent below, the first two give no call, the list and the bad deflate
        // data give null, and the map gives itself.
        var map = new QuorvObject { ["t"] = "ping", ["id"] = 7 };
        _server.Script = async (socket, context) =>
        {
            var token = context.RequestAborted;
            await socket.SendAsync(Array.Empty<byte>(), WebSocketMessageType.Binary, true, token);
            await socket.SendAsync(new byte[] { 0x80 }, WebSocketMessageType.Binary, true, token);
            await socket.SendAsync(new byte[] { 0x91, 0x01 }, WebSocketMessageType.Binary, true, token); // a list, not a map
            await socket.SendAsync(new byte[] { 0xAA, 0xBB, 0xFF, 0xFF }, WebSocketMessageType.Binary, true, token); // bad deflate
            await socket.SendAsync(WireBytes.Write(map), WebSocketMessageType.Binary, true, token);
            await _server.MuteAsync(socket, context);
        };
        using var probe = await OpenAsync(impl);

        Assert.Null(await probe.NextMessageAsync());
        Assert.Null(await probe.NextMessageAsync());
        var last = await probe.NextMessageAsync();
        Assert.NotNull(last);
        Assert.Equal("ping", last["t"]);
        // Frames are handled in order, so once the last one is here, an extra call for an earlier
        // one would already be in the queue.
        Assert.True(probe.Messages.IsEmpty);
        // Frames that cannot be read do not cost the connection.
        Assert.True(probe.Transport.Connected);
    }

    [Theory]
    [InlineData(Impl.WebSocketLibrary)]
    [InlineData(Impl.ClientWebSocket)]
    public async Task A_long_message_in_pieces_is_delivered_once_and_whole(Impl impl)
    {
        var big = MapOfEncodedLength(25_000, seed: 3);
        var small = MapOfEncodedLength(300, seed: 4);
        _server.Script = async (socket, context) =>
        {
            // 25,000 bytes leave as six pieces of 4096 and one of 424, and only the last is
            // flagged as the end of the message.
            await TransportServer.SendInPiecesAsync(socket, WireBytes.Write(big), 4096, context.RequestAborted);
            // A short message straight after the long one shows that nothing of the long one is
            // left in the receive buffer.
            await TransportServer.SendInPiecesAsync(socket, WireBytes.Write(small), 4096, context.RequestAborted);
            await _server.MuteAsync(socket, context);
        };
        using var probe = await OpenAsync(impl);

        var first = await probe.NextMessageAsync();
        var second = await probe.NextMessageAsync();
        Assert.Equal((string)big["d"]!, (string)first!["d"]!);
        Assert.Equal((string)small["d"]!, (string)second!["d"]!);
        Assert.True(probe.Messages.IsEmpty);
        // Only the framework client's wrapper has this buffer; it must have grown to hold the
        // whole message. For the other client the check is skipped.
        if (probe.Transport.Socket is WebSocketClientWrapper wrapper)
            Assert.True(wrapper.ReceiveMessageBufferLength >= 25_000);
    }

    [Theory]
    [InlineData(Impl.WebSocketLibrary)]
    [InlineData(Impl.ClientWebSocket)]
    public async Task A_message_over_the_cap_closes_the_connection(Impl impl)
    {
        _server.Script = async (socket, context) =>
        {
            // One byte over the limit is the smallest message that must be refused.
            var bytes = new byte[WebSocketWrapper.MaxMessageBytes + 1];
            bytes[0] = 0x81;
            await TransportServer.SendInPiecesAsync(socket, bytes, 64 * 1024, context.RequestAborted);
            // Keeps reading after the send, because the client's close status is recorded only
            // when the server receives the close frame.
            await _server.MuteAsync(socket, context);
        };
        using var probe = await OpenAsync(impl);

        await probe.Closed;
        Assert.Equal(1, probe.ClosedCount);
        // The part that had already arrived must not be handed on as a message.
        Assert.True(probe.Messages.IsEmpty);
        Assert.False(probe.Transport.Connected);
        var (status, _) = await _server.CloseReceivedAsync();
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, status);
    }

    [Fact]
    public async Task Our_own_client_pings_at_login_and_gets_the_pong()
    {
        // The default echo script keeps reading, which the server's socket needs to do to answer
        // pings.
        using var probe = await OpenAsync(Impl.WebSocketLibrary);
        Analytics.PingTime = TimeSpan.Zero;

        probe.Transport.SetLoggedIn(true);

        await probe.WaitLoggedAsync("[QuorvClient] [] Heartbeat pong ");
        Assert.False(probe.Logged("Heartbeat pong NOT RECEIVED"));
        Assert.True(probe.Transport.HeartbeatEnabled);

        var answers = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Pings once more directly on the socket, so the result of the callback is checked and not
        // just the log line.
        probe.Transport.Socket!.Ping(answers.SetResult);
        Assert.True(await answers.Task.WaitAsync(TransportServer.Patience));
    }

    [Fact]
    public async Task Our_own_client_reports_no_pong_from_a_server_that_does_not_read()
    {
        // A server socket that is never read from does not answer pings, so the pong can only time
        // out.
        _server.Script = TransportServer.DeafAsync;
        var clock = new FakeTimeProvider();
        using var probe = await OpenAsync(Impl.WebSocketLibrary, new WebSocketTimings { TimeProvider = clock });

        var answers = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        probe.Transport.Socket!.Ping(answers.SetResult);
        // The wait for the pong runs on the fake clock, so each round of polling moves it on by a
        // second until the callback comes.
        await TransportProbe.WaitUntilAsync(() => answers.Task.IsCompleted, () => clock.Advance(TimeSpan.FromSeconds(1)));
        Assert.False(await answers.Task);
    }

    [Fact]
    public async Task The_framework_client_has_no_ping_and_no_heartbeat()
    {
        QuorvConfig.WebSocketImplementation = Impl.ClientWebSocket;
        var wrapper = new WebSocketClientWrapper();
        // Nullable, so a callback that never ran is told apart from one that said false;
        // Assert.False fails on null.
        bool? answer = null;
        wrapper.Ping(pong => answer = pong);
        Assert.False(answer);

        using var probe = await OpenAsync(Impl.ClientWebSocket);
        // Cleared so that the second check cannot pass on the first answer.
        answer = null;
        probe.Transport.Socket!.Ping(pong => answer = pong);
        Assert.False(answer);
        probe.Transport.SetLoggedIn(true);
        // Logging in is not enough for a heartbeat; the socket must also be able to ping.
        Assert.False(probe.Transport.HeartbeatEnabled);
    }

    [Fact]
    public void Socket_clients_that_are_not_connected_send_nothing_and_raise_nothing()
    {
        // One counter serves both clients and all three callbacks, so a single stray call fails
        // the test.
        int raised = 0;
        foreach (WebSocketWrapper wrapper in new WebSocketWrapper[] { new WebSocketLibraryWrapper(), new WebSocketClientWrapper() })
        {
            wrapper.OnConnectionOpened = () => raised++;
            wrapper.OnConnectionClosed = () => raised++;
            wrapper.ProcessMessage = _ => raised++;
            wrapper.SendRequest([0x80, 0x80]);
            bool? pong = null;
            wrapper.Ping(answer => pong = answer);
            Assert.False(pong);
            Assert.False(wrapper.Connected());
            // Disconnect and Dispose must also be harmless on a client that never connected, and
            // must not report a close.
            wrapper.Disconnect();
            wrapper.Dispose();
        }
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// The reasons differ by client: one passes on the server's text, the other records a fixed
    /// text of its own.
    /// </summary>
    [Theory]
    [InlineData(Impl.WebSocketLibrary, "bye")]
    [InlineData(Impl.ClientWebSocket, "Server disconnected")]
    public async Task A_server_close_is_reported_once(Impl impl, string reason)
    {
        var closed = new TaskCompletionSource<(WebSocketCloseStatus?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Script = async (socket, context) =>
        {
            // Waits for the client's message, so the close reaches a connection the test already
            // knows to be open.
            await _server.ReceiveAsync(socket, context.RequestAborted);
            await socket.CloseAsync((WebSocketCloseStatus)4001, "bye", context.RequestAborted);
            // CloseAsync returns after the client's close frame has come in, so these properties
            // hold what the client answered and not the 4001 sent above.
            closed.TrySetResult((socket.CloseStatus, socket.CloseStatusDescription));
        };
        using var probe = await OpenAsync(impl);
        probe.Transport.SendMessage(new QuorvObject { ["t"] = "go" });

        await probe.Closed;
        var (status, description) = await closed.Task.WaitAsync(TransportServer.Patience);
        Assert.Equal(1, probe.ClosedCount);
        Assert.Equal(reason, Analytics.WebSocketDisconnectReason);
        Assert.False(probe.Transport.Started);
        // Only the framework client is held to an exact answer: a normal closure with its own
        // text.
        if (impl == Impl.ClientWebSocket)
        {
            Assert.Equal(WebSocketCloseStatus.NormalClosure, status);
            Assert.Equal("Server disconnected", description);
        }
    }

    [Theory]
    [InlineData(Impl.WebSocketLibrary)]
    [InlineData(Impl.ClientWebSocket)]
    public async Task Our_own_disconnect_reports_nothing(Impl impl)
    {
        using var probe = await OpenAsync(impl);
        probe.Transport.SendMessage(new QuorvObject { ["t"] = "hello" });
        // The echo proves that the connection works in both directions before it is cut.
        await probe.NextMessageAsync();

        probe.Transport.Disconnect();

        // Waits for the server's side to end before counting, which leaves a wrongly reported
        // close time to appear.
        await _server.ConnectionEndedAsync();
        Assert.Equal(0, probe.ClosedCount);
        Assert.Equal("Manual disconnect", Analytics.WebSocketDisconnectReason);
        Assert.False(probe.Transport.Started);
        Assert.False(probe.Transport.Connected);
        probe.Transport.SendMessage(new QuorvObject { ["t"] = "after" }); // goes nowhere, raises nothing
        Assert.Equal(0, probe.ClosedCount);
    }

    [Theory]
    [InlineData(Impl.WebSocketLibrary)]
    [InlineData(Impl.ClientWebSocket)]
    public async Task A_server_killed_mid_message_is_reported_once(Impl impl)
    {
        _server.Script = async (socket, context) =>
        {
            await _server.ReceiveAsync(socket, context.RequestAborted);
            // The end flag is false, so the client is left holding an unfinished message when the
            // connection is aborted without a close frame.
            await socket.SendAsync(new byte[1000], WebSocketMessageType.Binary, false, context.RequestAborted);
            context.Abort();
        };
        using var probe = await OpenAsync(impl);
        probe.Transport.SendMessage(new QuorvObject { ["t"] = "go" });

        await probe.Closed;
        Assert.Equal(1, probe.ClosedCount);
        Assert.True(probe.Messages.IsEmpty);
        Assert.NotEqual("Manual disconnect", Analytics.WebSocketDisconnectReason);
        if (impl == Impl.ClientWebSocket)
            Assert.StartsWith("Receive exception: ", Analytics.WebSocketDisconnectReason);
        // The connection had been open, so its loss does not move on to another address.
        Assert.Equal(0, QuorvConfig.ServerWebSocketUrlIndex);
    }

    [Theory]
    [InlineData(Impl.WebSocketLibrary, "closed port")]
    [InlineData(Impl.WebSocketLibrary, "not an address")]
    [InlineData(Impl.ClientWebSocket, "closed port")]
    [InlineData(Impl.ClientWebSocket, "not an address")]
    public async Task The_address_moves_on_only_after_a_failed_open(Impl impl, string bad)
    {
        // The bad address comes first and the working server second, so the index has to go from 0
        // to 1 for the second probe to connect.
        UseAddresses(bad == "closed port" ? TransportServer.ClosedPortUrl() : bad, _server.Url);
        QuorvConfig.WebSocketImplementation = impl;

        using (var failing = new TransportProbe())
        {
            await failing.ConnectAsync();
            await failing.Closed;
            // An open that fails is reported as a close without an opened event before it.
            Assert.Equal(0, failing.OpenedCount);
            Assert.Equal(1, failing.ClosedCount);
        }
        Assert.Equal(1, QuorvConfig.ServerWebSocketUrlIndex);

        _server.Script = async (socket, context) =>
        {
            await _server.ReceiveAsync(socket, context.RequestAborted);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", context.RequestAborted);
        };
        using var working = new TransportProbe();
        await working.ConnectAsync();
        await working.Opened;
        working.Transport.SendMessage(new QuorvObject { ["t"] = "go" });
        await working.Closed;
        // This connection did open, so its close leaves the index at 1.
        Assert.Equal(1, QuorvConfig.ServerWebSocketUrlIndex);
    }

    [Fact]
    public async Task No_address_is_a_failed_open()
    {
        // Calling it without arguments configures an empty address list.
        UseAddresses();
        using var probe = new TransportProbe();
        await probe.ConnectAsync();
        // The owner still gets its one closed event, so it need not treat a missing address as a
        // special case.
        await probe.Closed;
        Assert.Equal(1, probe.ClosedCount);
    }

    [Fact]
    public async Task A_handshake_that_never_comes_times_out_over_our_own_client()
    {
        // A bare TCP listener accepts the connection but never answers the upgrade request, so the
        // client stays stuck in the handshake.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var accepted = listener.AcceptTcpClientAsync();
        UseAddresses("ws://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port + "/");
        var clock = new FakeTimeProvider();
        QuorvConfig.WebSocketImplementation = Impl.WebSocketLibrary;
        using var probe = new TransportProbe(new WebSocketTimings { TimeProvider = clock });

        await probe.ConnectAsync();
        // Moving the clock only after the TCP connection is accepted makes the timeout strike
        // during the handshake. The accepted client is kept until the test ends, so the connection
        // is not dropped early.
        using var client = await accepted.WaitAsync(TransportServer.Patience);
        // Advances in steps of half a second, because the test cannot know when the client starts
        // its timer.
        await TransportProbe.WaitUntilAsync(() => probe.ClosedCount > 0, () => clock.Advance(TimeSpan.FromMilliseconds(500)));

        Assert.Equal(1, probe.ClosedCount);
        Assert.True(probe.Logged("[WebSocketWrapper] WaitForConnection - Connection timed out"));
        Assert.Equal("WebSocketWrapper - Connection timed out", Analytics.WebSocketDisconnectReason);
    }

    [Fact]
    public async Task The_framework_client_reports_in_the_creating_threads_context()
    {
        using var main = new MainThreadLoop();
        QuorvConfig.WebSocketImplementation = Impl.ClientWebSocket;
        // Echoes one message and then closes, so a single run produces all three callbacks:
        // opened, message and closed.
        _server.Script = async (socket, context) =>
        {
            var bytes = await _server.ReceiveAsync(socket, context.RequestAborted);
            await socket.SendAsync(bytes!, WebSocketMessageType.Binary, true, context.RequestAborted);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", context.RequestAborted);
        };
        using var probe = new TransportProbe();
        // Connect runs on the loop's thread, so that thread's context is the one the client has to
        // return to.
        main.Run(probe.Transport.Connect);
        await probe.Opened;
        probe.Transport.SendMessage(new QuorvObject { ["t"] = "echo" });
        await probe.NextMessageAsync();
        await probe.Closed;

        // The probe's recorded thread ids are compared, so it does not matter on which thread the
        // test itself resumes after an await.
        Assert.Equal(main.ThreadId, probe.OpenedThread);
        Assert.Equal(main.ThreadId, probe.MessageThread);
        Assert.Equal(main.ThreadId, probe.ClosedThread);
    }
}
