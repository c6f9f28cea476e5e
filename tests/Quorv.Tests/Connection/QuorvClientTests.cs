/*
 * Drives a QuorvClient over fake transports and checks its requests, login state, UDP fallback,
 * events, request monitoring and masked logging. The harness supplies the engine, clock,
 * configuration, log and tracker, while the client under test is built here with factories that
 * remember the transports they create. A test connects, lets a transport open, close or deliver
 * from a worker, and runs engine frames through the harness until that worker is done. The frames
 * are needed because the client's events run on the main thread, which is the test's own, while
 * the worker waits for them.
 */
using Korvel.Quorv;
using Quorv.Tests.Wire;

namespace Quorv.Tests.Connection;

/// <summary>
/// The harness replaces process-wide state such as QuorvConfig, Analytics and SharedPrefs. xUnit
/// does not run test classes of one collection in parallel, which keeps them from disturbing each
/// other.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class QuorvClientTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the configuration and the fake clock
    /// are ready when the client is built.
    /// </summary>
    private readonly CommunicatorHarness _h = new();
    private readonly QuorvClient _client;
    private readonly List<FakeTransport> _webSockets = new();
    /// <summary>
    /// Stays null until the client asks for a UDP transport, so null proves that UDP was not tried.
    /// </summary>
    private FakeTransport? _kcp;
    private readonly List<string> _events = new();

    public QuorvClientTests()
    {
        _client = new QuorvClient(_h.Time)
        {
            KcpTransportFactory = () => _kcp = new FakeTransport(reportsCloseOnDisconnect: true),
            WebSocketTransportFactory = () =>
            {
                var transport = new FakeTransport(reportsCloseOnDisconnect: false);
                _webSockets.Add(transport);
                return transport;
            },
        };
        _client.ConnectionOpened += () => _events.Add(Where("opened"));
        _client.ConnectionClosed += () => _events.Add(Where("closed"));
        _client.UdpConnectionFailed += () => _events.Add(Where("udpFailed"));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Adds a suffix when an event arrives on the wrong thread, so the exact comparisons of the
    /// event list check the thread as well as the order.
    /// </summary>
    private string Where(string what) => _h.OnMainThread ? what : what + " OFF THE MAIN THREAD";

    /// <summary>
    /// Opens the newest WebSocket transport. Await has to run frames here, because the worker's
    /// opened callback waits for the main thread.
    /// </summary>
    private FakeTransport ConnectOverWebSocket()
    {
        _client.Connect(useUdp: false);
        var transport = _webSockets[^1];
        _h.Await(transport.OpenFromWorker());
        return transport;
    }

    /// <summary>
    /// Delivers the login answer with id 0 and no login request sent before it, so the client must
    /// recognise it by its type.
    /// </summary>
    private void LogIn(FakeTransport transport, string code = "ok")
    {
        _h.Deliver(transport, "user.login", code, 0, new QuorvObject { ["connectionID"] = "conn-1" });
    }

    /// <summary>
    /// With data given, the envelope is built as t, data, id. With null there is no data until the
    /// client key needs a place, so data is created last, after id. The key is written into the
    /// caller's own map, not into a copy.
    /// </summary>
    [Fact]
    public void BeforeLoginTheKeyGoesIntoTheCallersMapAndTheEnvelopeKeepsItsKeyOrder()
    {
        var transport = ConnectOverWebSocket();
        var data = new QuorvObject { ["a"] = 1 };

        Assert.Equal(1, _client.SendRequest("attr.getAll", data));
        Assert.Equal(2, _client.SendRequest("vars.getAll", null));

        var withData = transport.TakeSent()!;
        Assert.Equal(new[] { "t", "data", "id" }, withData.Keys);
        Assert.Same(data, withData["data"]);
        Assert.Equal(new[] { "a", "ckey" }, data.Keys);
        Assert.Equal(CommunicatorHarness.ClientKey, data["ckey"]);

        var without = transport.TakeSent()!;
        Assert.Equal(new[] { "t", "id", "data" }, without.Keys);
        Assert.Equal(new[] { "ckey" }, ((QuorvObject)without["data"]!).Keys);
    }

    [Fact]
    public void AfterLoginADebugIdGoesOnlyIntoRequestsWithDataAndNoKeyIsAdded()
    {
        QuorvConfig.DebugId = "debug-id-0123456";
        var transport = ConnectOverWebSocket();
        LogIn(transport);
        Assert.True(_client.LoggedIn);

        var data = new QuorvObject { ["a"] = 1 };
        _client.SendRequest("attr.getAll", data);
        _client.SendRequest("vars.getAll", null);

        // The debug id is added to the caller's map, and "ckey" is absent because the client is
        // logged in. The request without data gets no map made for it, so its envelope holds just
        // t and id.
        Assert.Equal(new[] { "a", "debugID" }, data.Keys);
        Assert.Equal(new[] { "t", "data", "id" }, transport.TakeSent()!.Keys);
        Assert.Equal(new[] { "t", "id" }, transport.TakeSent()!.Keys);
    }

    [Fact]
    public void NothingIsSentWhileNotConnectedAndIdsKeepRisingAcrossReconnections()
    {
        // A result of 0 means nothing was sent, and such a call uses up no id: the first real
        // request gets 1, and after the refused one below the next gets 2.
        Assert.Equal(0, _client.SendRequest("attr.getAll", null));
        var first = ConnectOverWebSocket();
        Assert.Equal(1, _client.SendRequest("a.b", null));
        _h.Await(first.CloseFromWorker());
        Assert.False(_client.Connected);
        Assert.Equal(0, _client.SendRequest("a.b", null));

        ConnectOverWebSocket();
        Assert.Equal(2, _client.SendRequest("a.b", null));
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("alreadyLoggedIn")]
    public void ALoginAnswerLogsInOnceAndALaterOneChangesNothing(string code)
    {
        var transport = ConnectOverWebSocket();
        var succeeded = 0;
        _client.LoginSucceeded = () => succeeded++;
        LogIn(transport, code);
        Assert.True(_client.LoggedIn);
        Assert.Equal("conn-1", _client.ConnectionId);

        // A second login answer with a different connection id must neither replace the stored id
        // nor call LoginSucceeded again.
        _h.Deliver(transport, "user.login", "ok", 0, new QuorvObject { ["connectionID"] = "other" });
        Assert.Equal("conn-1", _client.ConnectionId);
        Assert.Equal(1, succeeded);
    }

    [Fact]
    public void AFailedLoginIsReportedWithItsCodeAndLeavesTheClientLoggedOut()
    {
        var transport = ConnectOverWebSocket();
        string? failed = null;
        _client.LoginFailed = code => failed = code;
        LogIn(transport, "gameServersOffline");
        Assert.Equal("gameServersOffline", failed);
        Assert.False(_client.LoggedIn);
    }

    [Fact]
    public void UdpClosingBeforeItsHandshakeFallsBackToWebSocketWithoutAClose()
    {
        _client.Connect(useUdp: true);
        Assert.NotNull(_kcp);
        Assert.Empty(_webSockets);

        // The attempt ends before the opened callback, so the client reports the UDP failure and
        // creates a WebSocket transport by itself. No "closed" is expected, since no connection
        // had been announced.
        _h.Await(_kcp!.CloseFromWorker());

        Assert.Equal(new[] { "udpFailed" }, _events);
        var webSocket = Assert.Single(_webSockets);
        Assert.Equal(1, webSocket.ConnectCalls);
        _h.Await(webSocket.OpenFromWorker());
        Assert.Equal(new[] { "udpFailed", "opened" }, _events);
        Assert.True(_client.WebSocketConnected);
    }

    [Fact]
    public void UdpClosingAfterItsHandshakeEndsInOneClose()
    {
        _client.Connect(useUdp: true);
        _h.Await(_kcp!.OpenFromWorker());
        Assert.True(_client.UdpClientConnected);

        _h.Await(_kcp.CloseFromWorker());

        // Once opened, a lost UDP link raises both events, the failure first, and the client does
        // not move on to WebSocket by itself.
        Assert.Equal(new[] { "opened", "udpFailed", "closed" }, _events);
        Assert.Empty(_webSockets);
    }

    [Fact]
    public void DisconnectOverUdpRaisesEachClosingEventOnce()
    {
        _client.Connect(useUdp: true);
        _h.Await(_kcp!.OpenFromWorker());

        // This fake reports its close from inside Disconnect, so the client's closed handler is
        // entered while its own Disconnect is still running. Each closing event must still appear
        // once.
        _client.Disconnect();

        Assert.Equal(new[] { "opened", "udpFailed", "closed" }, _events);
        Assert.Equal(string.Empty, _client.ConnectionId);
        Assert.False(_client.Connected);
        Assert.Empty(_webSockets);
    }

    [Fact]
    public void WithoutAUdpAddressTheClientGoesStraightToWebSocket()
    {
        // Replaces the harness configuration with one that has no "server_udp_urls". The client
        // already exists, so this also shows that it looks at the addresses when connecting, not
        // when built.
        QuorvConfig.Init(new QuorvObject { ["server_urls"] = new List<object?> { "ws://127.0.0.1:9/" } });
        _client.Connect(useUdp: true);
        Assert.Null(_kcp);
        Assert.Single(_webSockets);
    }

    [Fact]
    public void EventsRunOnTheMainThreadWhileTheNetworkThreadWaits()
    {
        var transport = ConnectOverWebSocket();
        Task? delivery = null;
        var seen = new List<(bool Main, bool WorkerDone)>();
        // The handler runs on the test's thread, which is busy until Await pumps frames, so
        // delivery is assigned before it is read here. An unfinished task at that moment shows
        // that the worker is blocked until the handler returns.
        _client.MessageReceived += (_, _, _, _) => seen.Add((_h.OnMainThread, delivery!.IsCompleted));

        delivery = transport.DeliverFromWorker(new QuorvObject { ["t"] = "push", ["errorCode"] = "ok" });
        _h.Await(delivery);

        Assert.Equal(new[] { (true, false) }, seen);
        Assert.Equal(new[] { "opened" }, _events);
    }

    [Fact]
    public void AFailingListenerIsCaughtLoggedAndReportedAndTheClientGoesOn()
    {
        var transport = ConnectOverWebSocket();
        _client.MessageReceived += (_, _, _, _) => throw new InvalidOperationException("boom");
        _h.Deliver(transport, "push", "ok", 0);
        // The exception must not reach the worker, where it would fail the delivery task and so
        // the Await inside Deliver. The second delivery shows that the client keeps accepting
        // messages after it.
        Assert.Contains(_h.Log, l => l.Contains("MessageReceived invokation error", StringComparison.Ordinal));
        Assert.Contains("MessageReceived invokation error", _h.Tracker.Errors);
        _h.Deliver(transport, "push", "ok", 0);
        Assert.True(_client.Connected);
    }

    [Fact]
    public void WithNoListenersAMessageIsLoggedAndDropped()
    {
        var transport = ConnectOverWebSocket();
        _h.Deliver(transport, "push", "ok", 0);
        Assert.Contains(_h.Log, l => l.Contains("ProcessMessage - no MessageReceived listeners", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMonitoringReportsRequestsLeftUnansweredAndAnswersOfAnotherType()
    {
        var transport = ConnectOverWebSocket();
        LogIn(transport);
        _client.MessageReceived += (_, _, _, _) => { };
        _client.SendRequest("first", null); // starts the loop, which begins from an empty table
        var late = _client.SendRequest("late", null);
        var wrong = _client.SendRequest("asked", null);
        // Three requests were sent but two are counted, because the first one only started the
        // loop.
        Assert.Equal(2, _client.MonitoredCount);

        // A push carries id 0, which matches no request, so the table stays as it is.
        _h.Deliver(transport, "push", "ok", 0);
        Assert.Equal(2, _client.MonitoredCount);
        // The id matches but the type does not: the request leaves the table and the mismatch is
        // reported with both types.
        _h.Deliver(transport, "answered", "ok", wrong);
        Assert.Equal(1, _client.MonitoredCount);
        var report = Assert.Single(_h.Tracker.Events, e => e.Type == "Wrong response type").Properties;
        Assert.Equal(wrong, report["request_id"]);
        Assert.Equal("asked", report["request_type"]);
        Assert.Equal("answered", report["response_type"]);

        // The monitor's next wait is armed by its worker; the clock moves a second at a time until that
        // worker has seen the passes it needs, so a pass is never skipped by moving the clock too early.
        _h.Until(() =>
        {
            if (_client.MonitoredCount == 0)
                return true;
            // Returning false after each step lets the harness run more frames before the clock
            // moves again.
            _h.Time.Advance(TimeSpan.FromSeconds(1));
            return false;
        }, "the late request was not reported");
        var missing = Assert.Single(_h.Tracker.Events, e => e.Type == "Response not found").Properties;
        Assert.Equal(late, missing["request_id"]);
        Assert.Equal("late", missing["message_type"]);
    }

    [Fact]
    public void ADecodingFailureReachesItsRequestAsInvalidDataAndTheLinkStaysUsable()
    {
        var transport = ConnectOverWebSocket();
        var received = new List<(string Type, string Code, int Id)>();
        _client.MessageReceived += (t, c, _, id) => received.Add((t, c, id));

        // "t" and "id" stand before a "data" value whose length runs past the end.
        var good = WireBytes.Write(new QuorvObject { ["t"] = "attr.getAll", ["id"] = 5, ["data"] = "0123456789" });
        // The ten-character string comes last, so cutting four bytes leaves six of its characters
        // behind a header that still promises ten.
        var broken = good[..^4];
        _h.Await(transport.DeliverBytesFromWorker(broken));
        // The type and id read before the break are kept and the code becomes "invalidData", so
        // the waiting request gets an answer instead of none.
        Assert.Equal(new[] { ("attr.getAll", "invalidData", 5) }, received);

        // Nothing of the envelope survives: nothing to match, nothing delivered, nothing torn down.
        _h.Await(transport.DeliverBytesFromWorker([0xDF, 0xFF, 0xFF, 0xFF, 0xFF]));
        Assert.Single(received);
        _h.Deliver(transport, "push", "ok", 0);
        Assert.Equal(2, received.Count);
        Assert.True(_client.Connected);
    }

    [Fact]
    public void RecordsInLoggedEnvelopesShowTheirFieldsWithTheirSecretsMasked()
    {
        ConnectOverWebSocket();
        _client.SendRequest("race.log", new QuorvObject { ["log"] = new List<object?> { new Sample(3, "pw-secret"), new Sample(9, null) } });

        var line = Assert.Single(_h.Log, l => l.Contains("[QuorvClient] SendRequest", StringComparison.Ordinal) && l.Contains("race.log", StringComparison.Ordinal));
        // A null secret is shown as null rather than as "***", so the log still tells whether a
        // value was present. Ordinary fields such as ticks stay readable.
        Assert.Contains("\"log\":[{\"ticks\":3,\"auth\":\"***\"},{\"ticks\":9,\"auth\":null}]", line);
    }

    // A record as the generated API writes them: the wire carries its map.
    private sealed record Sample(int Ticks, string? Auth) : IQuorvObjectConvertable
    {
        /// <summary>
        /// The log shows these map keys, not the property names, so masking has to work on the
        /// converted map.
        /// </summary>
        public QuorvObject ConvertToQuorvObject() => new() { ["ticks"] = Ticks, ["auth"] = Auth };
    }

    /// <summary>
    /// Each sensitive value contains the word "secret", so one search over the client's log lines
    /// finds a leak under whatever key it was sent. Values that are not sensitive must remain
    /// readable.
    /// </summary>
    [Fact]
    public void SecretsInLoggedEnvelopesAreMasked()
    {
        var transport = ConnectOverWebSocket();
        _client.MessageReceived += (_, _, _, _) => { };
        _client.SendRequest("user.login", new QuorvObject { ["login"] = "uid-secret", ["auth"] = "pw-secret", ["version"] = 6 });
        _client.SendRequest("auth.bind", new QuorvObject { ["loginInt"] = "uid-secret", ["authInt"] = "pw-secret", ["auth"] = "fb-token-secret", ["login"] = "fb-id-secret" });
        // Here "login" must be hidden while "key" in the same map stays visible, so masking goes
        // by field and does not blank the whole data.
        _client.SendRequest("attr.get", new QuorvObject { ["provider"] = "adid", ["login"] = "ad-id-secret", ["key"] = "level" });
        _client.SendRequest("auth.restore", new QuorvObject { ["token"] = "restore-secret" });
        // Puts secrets in a nested map and in a list within a map within a list, so masking has to
        // descend through both kinds of container.
        _h.Deliver(transport, "auth.registerAndLogin", "ok", 3, new QuorvObject
        {
            ["id"] = 9, ["uid"] = "uid-secret", ["password"] = "pw-secret", ["nested"] = new QuorvObject { ["password"] = "pw-secret" },
            ["list"] = new List<object?> { 1, new QuorvObject { ["inner"] = new List<object?> { new QuorvObject { ["token"] = "token-secret" } } } },
        });

        var lines = _h.Log.Where(l => l.Contains("[QuorvClient]", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal));
        // The absence of secrets would also hold if nothing were logged, so these checks require
        // that the masked lines are really there.
        Assert.Contains(lines, l => l.Contains("\"auth\":\"***\"", StringComparison.Ordinal) && l.Contains("\"login\":\"***\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("attr.get", StringComparison.Ordinal) && l.Contains("\"key\":\"level\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"uid\":\"***\"", StringComparison.Ordinal));
        // The wire still carries the real values.
        Assert.Equal("pw-secret", ((QuorvObject)transport.TakeSent()!["data"]!)["auth"]);
    }
}
