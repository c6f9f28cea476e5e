/*
 * Drives the real client library against an in-process local server to check how it connects,
 * falls back from UDP to WebSocket, and treats requests when the server misbehaves or goes away.
 * Each test starts its own session, and all client callbacks depend on the session's wait helpers,
 * which step the engine on the test's thread until a condition holds. Server faults are switched
 * on before the request or connection they should affect. The shared collection keeps these tests
 * from running in parallel with others, because the client's communicator and configuration are
 * process-wide.
 */
using System.Net;
using System.Net.Sockets;
using Korvel.Quorv;

namespace EndToEnd;

[Collection(ClientServerCollection.Name)]
public sealed class ClientConnectionTests
{
    private static string ClosedUdpAddress()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The socket is closed when the method returns,
        // so the address is well formed but nobody answers on it.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return "127.0.0.1:" + ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    [Fact]
    public void ConnectsOverUdpRegistersLogsInAndGetsAnswersOnTheMainThread()
    {
        using var s = ClientSession.Start();
        s.StartAndLogIn();
        Assert.True(s.Communicator.Client!.UdpClientConnected);
        Assert.True(s.Communicator.Auth.UserID > 0);

        var (code, data, main) = s.RoundTrip("vars.getAll");
        Assert.Equal("ok", code);
        Assert.NotNull(data);
        Assert.True(main);
    }

    [Fact]
    public void FallsBackToWebSocketWhenUdpIsRefusedAndSkipsUdpOnTheNextRun()
    {
        using var s = ClientSession.Start(udpAddress: ClosedUdpAddress());
        s.StartAndLogIn();
        Assert.True(s.Communicator.Client!.WebSocketConnected);
        // The session starts with an empty in-memory preference store, so a 1 here was written
        // during this run.
        Assert.Equal(1, SharedPrefs.GetInt(QuorvPrefs.SKIP_UDP));
        Assert.Equal("ok", s.RoundTrip("vars.getAll").Code);
    }

    [Fact]
    public void FallsBackToWebSocketWhenTheUdpHandshakeNeverComes()
    {
        using var s = ClientSession.Start();
        // The UDP port is open, but handshakes are ignored until the WebSocket upgrade is allowed again.
        s.Server.Faults.RefuseConnections = true;
        s.Communicator.StartCommunicator(true);
        s.Until(() => s.Communicator.Client?.WebSocketTransport != null, "the fallback to WebSocket");
        s.Server.Faults.RefuseConnections = false;
        s.Communicator.RestoreConnectionAttempts = 10;
        s.Until(() => s.Communicator.LoggedIn, "the login");
        Assert.True(s.Communicator.Client!.Connected);
    }

    [Fact]
    public void TwoIdenticalMergeableRequestsGoOutOnceAndBothAreAnswered()
    {
        using var s = ClientSession.Start(kcp: false);
        s.StartAndLogIn();
        // Listing the type as mergeable lets the second identical request share the first one's
        // ID, while each request keeps its own callback.
        s.Communicator.MergeableRequestTypes.Add("vars.getAll");
        var codes = new List<string>();
        var first = s.Communicator.CreateRequest("vars.getAll", null);
        var second = s.Communicator.CreateRequest("vars.getAll", null);
        first.Request((code, _) => codes.Add(code));
        second.Request((code, _) => codes.Add(code));
        Assert.Equal(first.RequestId, second.RequestId);
        s.Until(() => codes.Count == 2, "both answers");
        Assert.Equal(new[] { "ok", "ok" }, codes);
    }

    [Fact]
    public void ServiceOfflineIsRetriedThreeTimes()
    {
        using var s = ClientSession.Start(kcp: false);
        s.StartAndLogIn();
        s.Server.Faults.AnswerServiceOffline("vars.getAll", 3);
        var first = s.Communicator.Client!.LastRequestId;
        Assert.Equal("ok", s.RoundTrip("vars.getAll").Code);
        // The ID counter counts sends: three offline answers plus the one that succeeds use four
        // IDs, so a counter at 7 would end at 11.
        Assert.Equal(first + 4, s.Communicator.Client!.LastRequestId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AServerKilledAndRestartedMidRequestGetsTheRequestResentUnderANewIdAndAnsweredOnce(bool kcp)
    {
        using var s = ClientSession.Start(kcp);
        s.Communicator.RestoreConnectionAttempts = 10;
        s.StartAndLogIn();
        s.Server.Faults.RefuseAnswers("vars.getAll");

        var answers = new List<string>();
        var request = s.Communicator.CreateRequest("vars.getAll", null);
        request.Request((code, _) => answers.Add(code));
        // Kept now because resending gives the same request object a new ID, which is compared
        // with this one at the end.
        var oldId = request.RequestId;
        Assert.True(oldId > 0);

        s.Await(s.Server.StopAsync(), "the server to stop");
        s.Until(() => !s.Communicator.Connected, "the client to notice");
        // The fault withholding the answer has to go before the restart, otherwise the resent
        // request would stay unanswered too.
        s.Server.Faults.Clear();
        s.Await(s.Server.RestartAsync(), "the server to start again");

        s.Until(() => answers.Count > 0, "the answer after the restart");
        Assert.Equal(new[] { "ok" }, answers);
        Assert.True(request.RequestId > oldId);
        // Waiting stopped at the first answer, so twenty more frames give a duplicate the chance
        // to show up.
        for (var i = 0; i < 20; i++)
            s.Host.Step();
        Assert.Single(answers);
    }

    [Fact]
    public void WithTheServerGoneTheBudgetRunsOutInAFinalFailureThatDisposesRequests()
    {
        using var s = ClientSession.Start(kcp: false);
        s.Communicator.RestoreConnectionAttempts = 2;
        s.StartAndLogIn();
        var failures = new List<bool>();
        s.Communicator.ConnectionFailed += restore => failures.Add(restore);
        s.Server.Faults.RefuseAnswers("vars.getAll");
        var called = false;
        var request = s.Communicator.CreateRequest("vars.getAll", null);
        request.Request((_, _) => called = true);

        s.Await(s.Server.StopAsync(), "the server to stop");
        s.Until(() => failures.Contains(false), "the final failure");
        // The event carries true while the client will still try to restore the connection and
        // false once it gives up, so a budget of 2 gives two trues and then one false.
        Assert.Equal(new[] { true, true, false }, failures);
        Assert.False(request.IsAlive);
        Assert.Empty(s.Communicator.Requests);
        Assert.False(called);
    }
}
