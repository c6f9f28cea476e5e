/*
 * Runs WebSocketClient over real connections against a Kestrel server that xUnit creates once for
 * the class through the fixture. A test picks the server's behaviour by path, such as /echo,
 * /fragments or /kill, and reaches the client through a ClientProbe, which counts Opened and
 * Closed, collects errors and queues messages to be awaited. Waits on the client are bounded by
 * ClientProbe.Patience, so a hang becomes a failure. Where the server's view matters, the test
 * passes a fresh id in the URL and later asks the shared server what close that connection
 * received.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.WebSockets;

namespace Platform.Tests.WebSockets;

/// <summary>Our client against ASP.NET Core's WebSocket server.</summary>
public sealed class WebSocketClientTests(KestrelFixture fixture) : IClassFixture<KestrelFixture>
{
    private KestrelWebSocketServer Server => fixture.Server;

    [Fact]
    public async Task Open_RaisesOpenedOnceAndMeasuresTheConnection()
    {
        // The probe wraps the client while it is still New, so an event raised during ConnectAsync
        // is counted too.
        var probe = new ClientProbe(new WebSocketClient(Server.Url("/echo")) { NoDelay = true });
        Assert.Equal(WebSocketReadyState.New, probe.Client.ReadyState);

        Assert.True(await probe.Client.ConnectAsync().WaitAsync(ClientProbe.Patience));

        await probe.WaitOpenedAsync();
        Assert.Equal(1, probe.OpenedCount);
        Assert.Equal(WebSocketReadyState.Open, probe.Client.ReadyState);
        Assert.True(probe.Client.TcpConnectTime > TimeSpan.Zero);
        Assert.True(probe.Client.HandshakeTime > TimeSpan.Zero);
        // This connection has no TLS step, so its time must stay exactly zero, while the two
        // measured steps must be above zero.
        Assert.Equal(TimeSpan.Zero, probe.Client.TlsAuthenticateTime);
        Assert.Null(probe.Client.Protocol);
        Assert.Empty(probe.Errors);
        await probe.Client.CloseAsync();
    }

    /// <summary>
    /// The sizes sit on the edges of the frame length forms: up to 125 fits the 7-bit field, 126 to
    /// 65,535 takes 16 bits, and more takes 64. Zero shows that an empty message is still delivered
    /// as a message. 300,001 leaves one byte after the last full group of four mask bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(125)]
    [InlineData(126)]     // first 16-bit length
    [InlineData(65_535)]
    [InlineData(65_536)]  // first 64-bit length, and more than one send chunk
    [InlineData(300_001)] // several send chunks and a length that is not a multiple of the mask
    public async Task Echo_BinaryMessagesComeBackWhole(int size)
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/echo"));
        var data = KestrelWebSocketServer.Pattern(size, seed: size);

        Assert.True(await probe.Client.SendAsync(data).WaitAsync(ClientProbe.Patience));

        var echoed = await probe.NextMessageAsync();
        Assert.False(echoed.IsText);
        Assert.Equal(data, echoed.RawData);
        await probe.Client.CloseAsync();
    }

    [Fact]
    public async Task Echo_TextKeepsItsTypeAndCharacters()
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/echo"));
        // The characters take one, two, three and four bytes in UTF-8, and the flag is a surrogate
        // pair in UTF-16, so a mix-up of character count and byte count would cut or corrupt the
        // text.
        const string text = "Zdravo, дрэг-рэйсинг ▁▂▃ 🏁";

        Assert.True(await probe.Client.SendAsync(text).WaitAsync(ClientProbe.Patience));

        var echoed = await probe.NextMessageAsync();
        Assert.True(echoed.IsText);
        Assert.Equal(text, echoed.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(text), echoed.RawData);
        await probe.Client.CloseAsync();
    }

    [Fact]
    public async Task Echo_ConcurrentSendsDoNotInterleave()
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/echo"));
        // The length doubles as the message's identity: message i has 70,000 + i bytes, so an echo
        // can be matched to its source in whatever order it arrives. The messages are also long
        // enough to need more than one send chunk, which gives concurrent sends a chance to mix.
        var messages = Enumerable.Range(0, 20).Select(i => KestrelWebSocketServer.Pattern(70_000 + i, seed: i)).ToArray();

        // Task.Run starts the sends on pool threads, so they compete for the connection instead of
        // being issued one after another by the test.
        var sends = await Task.WhenAll(messages.Select(m => Task.Run(() => probe.Client.SendAsync(m)))).WaitAsync(ClientProbe.Patience);

        Assert.All(sends, Assert.True);
        var received = new List<byte[]>();
        for (int i = 0; i < messages.Length; i++)
            received.Add((await probe.NextMessageAsync()).RawData);
        // Arrival order is not fixed, so both sides are sorted. This also proves that no message
        // was lost or doubled before the lengths are used as indexes below.
        Assert.Equal(messages.Select(m => m.Length).Order(), received.Select(m => m.Length).Order());
        // An echo of 70,007 bytes is compared with messages[7]. A chunk from another message
        // inside it would change its bytes.
        foreach (var r in received)
            Assert.Equal(messages[r.Length - 70_000], r);
        await probe.Client.CloseAsync();
    }

    [Fact]
    public async Task Fragments_AreJoinedIntoOneMessageAndTheNextStartsFresh()
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/fragments"));

        var big = await probe.NextMessageAsync();
        var small = await probe.NextMessageAsync();

        // Length and seed must equal what the server sends on /fragments, since the expected bytes
        // are generated here a second time.
        Assert.Equal(KestrelWebSocketServer.Pattern(25_000, seed: 1), big.RawData);
        Assert.Equal(KestrelWebSocketServer.Pattern(100, seed: 2), small.RawData);
        await probe.Client.CloseAsync();
        // An empty queue after the close shows that the fragments were not also delivered as
        // messages of their own.
        Assert.Empty(probe.Messages);
    }

    [Fact]
    public async Task Ping_IsAnsweredByTheServer()
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/echo"));
        // With asynchronous continuations the test does not resume inside SetResult, on the thread
        // where the client runs its callback.
        var callback = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);

        Assert.True(await probe.Client.PingAsync(callback.SetResult).WaitAsync(ClientProbe.Patience));
        Assert.True(await callback.Task.WaitAsync(ClientProbe.Patience));
        // A second ping gets its own pong, not the first one's.
        Assert.True(await probe.Client.PingAsync().WaitAsync(ClientProbe.Patience));

        await probe.Client.CloseAsync();
        // Starting from null tells "never called" apart from "called with false": Assert.False
        // fails on null as well as on true. The callback must therefore have run by the time
        // PingAsync completes.
        bool? afterClose = null;
        Assert.False(await probe.Client.PingAsync(pong => afterClose = pong));
        Assert.False(afterClose);
    }

    [Fact]
    public async Task ServerClose_IsReportedOnceWithItsCodeAndReasonAndEchoed()
    {
        var id = Guid.NewGuid().ToString("N");
        var probe = await ClientProbe.ConnectAsync(Server.Url("/close", id));

        var closed = await probe.WaitClosedAsync();

        Assert.Equal(4001, closed.Code);
        Assert.Equal("bye", closed.Reason);
        Assert.True(closed.WasClean);
        // The server has to get its own 4001 back, which shows that the client answered the close
        // frame and did not merely drop the link.
        Assert.Equal(4001, (await Server.CloseReceivedAsync(id)).Status);
        Assert.Equal(WebSocketReadyState.Closed, probe.Client.ReadyState);
        // Closing and disposing after the end must be harmless: neither may raise Closed again or
        // add an error, and a later send returns false instead of throwing.
        await probe.Client.CloseAsync();
        probe.Client.Dispose();
        Assert.Equal(1, probe.ClosedCount);
        Assert.Empty(probe.Errors);
        Assert.False(await probe.Client.SendAsync(new byte[] { 1 }));
    }

    [Fact]
    public async Task OwnClose_CompletesTheHandshakeAndReportsOnce()
    {
        var id = Guid.NewGuid().ToString("N");
        var probe = await ClientProbe.ConnectAsync(Server.Url("/echo", id));

        await probe.Client.CloseAsync(WebSocketCloseCodes.Normal, "done").WaitAsync(ClientProbe.Patience);

        // Checked straight after the await, before any waiting: CloseAsync may complete only once
        // Closed has been raised.
        Assert.True(probe.IsClosed);
        var closed = await probe.WaitClosedAsync();
        Assert.Equal(WebSocketCloseCodes.Normal, closed.Code);
        Assert.Equal("done", closed.Reason);
        Assert.True(closed.WasClean);
        var atServer = await Server.CloseReceivedAsync(id);
        Assert.Equal(1000, atServer.Status);
        Assert.Equal("done", atServer.Description);
        Assert.False(await probe.Client.SendAsync("late"));
        await probe.Client.CloseAsync();
        Assert.Equal(1, probe.ClosedCount);
        Assert.Empty(probe.Errors);
    }

    [Fact]
    public async Task Dispose_DropsTheLinkAndReportsOneAbnormalClose()
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/echo"));

        probe.Client.Dispose();

        // Dispose skips the closing handshake, so the close is abnormal and not clean. It is still
        // a deliberate act, so no error is reported, unlike a link lost to the server.
        var closed = await probe.WaitClosedAsync();
        Assert.Equal(WebSocketCloseCodes.Abnormal, closed.Code);
        Assert.Equal("Disposed", closed.Reason);
        Assert.False(closed.WasClean);
        probe.Client.Dispose();
        await probe.Client.CloseAsync();
        Assert.Equal(1, probe.ClosedCount);
        Assert.Empty(probe.Errors);
    }

    [Fact]
    public async Task ServerKilledMidMessage_IsReportedOnceAsAbnormalClose()
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/kill"));
        Assert.True(await probe.Client.SendAsync("go"));

        var closed = await probe.WaitClosedAsync();

        Assert.Equal(WebSocketCloseCodes.Abnormal, closed.Code);
        Assert.False(closed.WasClean);
        // A link lost from outside gives one error besides the one Closed event, and the
        // half-received message is never handed out.
        Assert.Single(probe.Errors);
        Assert.Empty(probe.Messages);
        await probe.Client.CloseAsync();
        Assert.Equal(1, probe.ClosedCount);
        Assert.Equal(WebSocketReadyState.Closed, probe.Client.ReadyState);
    }

    /// <summary>
    /// Both cases run with default options, so they pin the client's default cap of 16 MiB, or
    /// 16,777,216 bytes. In the second, sixteen fragments of 1 MiB fill the cap exactly and the one
    /// remaining byte passes it, so the client has to add up lengths across fragments.
    /// </summary>
    [Theory]
    [InlineData(16 * 1024 * 1024 + 1, 16 * 1024 * 1024 + 1)] // one frame whose header alone is too big
    [InlineData(16 * 1024 * 1024 + 1, 1024 * 1024)]          // fragments that only together pass the cap
    public async Task OversizedMessage_ClosesWith1009(int size, int fragment)
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/big") + "?size=" + size + "&fragment=" + fragment);

        var closed = await probe.WaitClosedAsync();

        Assert.Equal(WebSocketCloseCodes.MessageTooBig, closed.Code);
        Assert.Empty(probe.Messages);
        var error = Assert.Single(probe.Errors);
        Assert.IsType<WebSocketProtocolException>(error.Exception);
        Assert.Equal(1, probe.ClosedCount);
    }

    /// <summary>
    /// The cap is inclusive. In fragments of 300, a message of 1000 bytes arrives as 300 + 300 +
    /// 300 + 100 and is delivered, while 1001 ends in a fragment of 101 and is refused.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public async Task MessageCap_AllowsExactlyTheCap(int size, bool delivered)
    {
        var options = new WebSocketClientOptions { MaxMessageBytes = 1000 };
        var probe = await ClientProbe.ConnectAsync(Server.Url("/big") + "?size=" + size + "&fragment=300", options);

        if (delivered)
        {
            Assert.Equal(KestrelWebSocketServer.Pattern(size, seed: 3), (await probe.NextMessageAsync()).RawData);
            await probe.Client.CloseAsync();
            Assert.Equal(WebSocketCloseCodes.Normal, (await probe.WaitClosedAsync()).Code);
        }
        else
        {
            Assert.Equal(WebSocketCloseCodes.MessageTooBig, (await probe.WaitClosedAsync()).Code);
            Assert.Empty(probe.Messages);
        }
    }

    [Fact]
    public async Task RefusedUpgrade_IsAFailedOpen()
    {
        var (probe, closed) = await FailedOpenAsync(new WebSocketClient(Server.Url("/forbidden")));

        Assert.Contains("403", closed.Reason);
        Assert.IsType<WebSocketProtocolException>(probe.Errors.Single().Exception);
    }

    /// <summary>
    /// Holds what a failed open has to look like whatever its cause: ConnectAsync returns false
    /// instead of throwing, Opened is never raised, Closed is raised once as abnormal, one error is
    /// reported and the state ends as Closed. Callers check only the reason and the exception type
    /// of their own case. The TLS tests use it too, hence internal static.
    /// </summary>
    internal static async Task<(ClientProbe Probe, WebSocketCloseEventArgs Closed)> FailedOpenAsync(WebSocketClient client)
    {
        var probe = new ClientProbe(client);
        Assert.False(await client.ConnectAsync().WaitAsync(ClientProbe.Patience));
        var closed = await probe.WaitClosedAsync();
        Assert.Equal(0, probe.OpenedCount);
        Assert.Equal(1, probe.ClosedCount);
        Assert.Equal(WebSocketCloseCodes.Abnormal, closed.Code);
        Assert.False(closed.WasClean);
        Assert.Single(probe.Errors);
        Assert.Equal(WebSocketReadyState.Closed, client.ReadyState);
        return (probe, closed);
    }

    [Fact]
    public async Task RefusedPortAndUnknownHost_AreFailedOpens()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves a port
        // number on which a connection should be refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var options = new WebSocketClientOptions { ConnectTimeout = TimeSpan.FromSeconds(5) };

        var refused = await FailedOpenAsync(new WebSocketClient("ws://127.0.0.1:" + port + "/", options: options));
        // The .invalid top-level domain is reserved and never resolves. Resolvers word the failure
        // differently, so only a non-empty reason is required below.
        var unknown = await FailedOpenAsync(new WebSocketClient("ws://no-such-host.invalid/", options: options));

        Assert.StartsWith("Connection failed", refused.Closed.Reason);
        // exactMatch: false also accepts a type derived from SocketException.
        Assert.IsType<SocketException>(refused.Probe.Errors.Single().Exception, exactMatch: false);
        Assert.False(string.IsNullOrEmpty(unknown.Closed.Reason));
    }

    /// <summary>
    /// The cases are a wrong scheme, an address without a host, text that is no URI, and a
    /// fragment, which the WebSocket standard forbids. The constructor itself must throw, so no
    /// connect is needed to find out.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/")]
    [InlineData("ws:/relative")]
    [InlineData("not an address")]
    [InlineData("ws://127.0.0.1/#fragment")]
    public void BadAddress_IsRejectedBeforeAnySocket(string url)
    {
        Assert.Throws<ArgumentException>(() => new WebSocketClient(url));
    }

    [Fact]
    public async Task ThrowingHandler_IsReportedAndTheConnectionLivesOn()
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/echo"));
        int calls = 0;
        // Throws for the first message only, so the arrival of "two" shows that the failure did
        // not stop delivery.
        probe.Client.MessageReceived += (_, _) =>
        {
            if (Interlocked.Increment(ref calls) == 1)
                throw new InvalidOperationException("handler bug");
        };

        Assert.True(await probe.Client.SendAsync("one"));
        Assert.Equal("one", (await probe.NextMessageAsync()).Text);
        Assert.True(await probe.Client.SendAsync("two"));
        Assert.Equal("two", (await probe.NextMessageAsync()).Text);

        var error = Assert.Single(probe.Errors);
        Assert.IsType<InvalidOperationException>(error.Exception);
        Assert.Equal(WebSocketReadyState.Open, probe.Client.ReadyState);
        await probe.Client.CloseAsync();
    }

    [Fact]
    public async Task ConnectTwice_IsRefused()
    {
        var probe = await ClientProbe.ConnectAsync(Server.Url("/echo"));
        // The synchronous Assert.Throws requires the exception to come from the call itself. One
        // stored in the returned task would go unseen here.
        Assert.Throws<InvalidOperationException>(() => { _ = probe.Client.ConnectAsync(); });
        await probe.Client.CloseAsync();
    }
}
