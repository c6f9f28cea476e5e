/*
 * Takes the communicator through its connection life on fake transports: start, login or
 * registration, loss, reconnection, fallback from UDP to WebSocket, and teardown. Watch turns
 * three connection events into strings in _events, so a test can compare their order and the
 * restore flag. Delays pass by moving the harness clock, and each reconnection gives a new
 * transport that the test must open or close itself. Many tests turn on the reconnection budget: a
 * loss reports "failed True" while attempts remain and "failed False" once none is left, and the
 * latter also disposes the requests.
 */
using Korvel.Quorv;

namespace Quorv.Tests.Connection;

/// <summary>
/// The communicator is one static instance, so these classes share an xUnit collection and do not
/// run in parallel.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class QuorvCommunicatorTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the UDP tests swap the harness. C reads through this field and so
    /// follows the swap.
    /// </summary>
    private CommunicatorHarness _h;
    private readonly List<string> _events = new();

    public QuorvCommunicatorTests()
    {
        _h = new CommunicatorHarness(udp: false);
        Watch();
    }

    public void Dispose() => _h.Dispose();

    private QuorvCommunicator C => _h.Communicator;

    private void Watch()
    {
        C.ConnectionSucceeded += () => _events.Add(Where("succeeded"));
        C.ConnectionFailed += restore => _events.Add(Where("failed " + restore));
        C.LoginSucceeded += () => _events.Add(Where("login"));
    }

    /// <summary>
    /// An event raised on another thread gets a different string, so every exact comparison with
    /// _events checks the thread as well.
    /// </summary>
    private string Where(string what) => _h.OnMainThread ? what : what + " OFF THE MAIN THREAD";

    private void UseUdpHarness()
    {
        // The old harness goes first because both work on the same static communicator state.
        // Clearing the list drops whatever the first one raised, and Watch must run again because
        // the handlers were attached to the earlier communicator.
        _h.Dispose();
        _events.Clear();
        _h = new CommunicatorHarness(udp: true);
        Watch();
    }

    /// <summary>Moves the clock past the pending reconnection delay and waits for the new attempt.</summary>
    private FakeTransport Reconnect()
    {
        // The count is taken before the clock moves, so that the new socket can be told from the
        // old one. The returned transport is not open yet.
        var count = _h.WebSockets.Count;
        _h.After(TimeSpan.FromMilliseconds(C.LastReconnectionDelay), () => _h.WebSockets.Count > count, "no reconnection");
        return _h.WebSocket;
    }

    [Fact]
    public void StartConnectsLogsInWithTheStoredAccountAndRaisesEverythingOnTheMainThread()
    {
        _h.StoreAccount("u-9", "p-9");
        var transport = _h.StartOverWebSocket();

        var login = _h.TakeSent(transport, "user.login");
        var data = (QuorvObject)login["data"]!;
        Assert.Equal("u-9", data["login"]);
        Assert.Equal("p-9", data["auth"]);
        Assert.Equal(6, data["version"]);
        Assert.False(data.ContainsKey("flagCanPack"));
        Assert.Equal(CommunicatorHarness.ClientKey, data["ckey"]);

        _h.Answer(transport, login, "ok", new QuorvObject { ["id"] = 42, ["name"] = "Ann" });

        Assert.True(C.LoggedIn);
        Assert.Equal("Ann", C.UserName);
        Assert.Equal(42, C.Auth.UserID);
        // Both events must come once and in this order: the link first, then the login made over
        // it.
        Assert.Equal(new[] { "succeeded", "login" }, _events);
        Assert.Contains("Communicator Start Connection", _h.Tracker.Types);
        var connected = Assert.Single(_h.Tracker.Events, e => e.Type == "Communicator Connected");
        Assert.Equal("websocket", connected.Properties["connection_type"]);
        Assert.All(_h.Tracker.Events, e => Assert.Equal(_h.MainThreadId, e.Thread));
    }

    [Fact]
    public void WithoutAStoredAccountItRegistersStoresTheAccountAndLogsInOnTheServersLoginMessage()
    {
        var transport = _h.StartOverWebSocket();
        // With no stored account the first message is a registration in place of user.login.
        var register = _h.NextSent(transport, "auth.registerAndLogin");
        var data = (QuorvObject)register["data"]!;
        Assert.Equal(CommunicatorHarness.ClientKey, data["ckey"]);
        Assert.Empty((List<object?>)data["auths"]!);

        _h.Answer(transport, register, "ok", new QuorvObject { ["id"] = 7, ["uid"] = "new-uid", ["password"] = "new-pw", ["registrationDone"] = true });
        Assert.Equal("new-uid", _h.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_UID));
        Assert.Equal("new-pw", _h.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_KEY));
        Assert.True(C.Auth.JustRegistered);
        // The ok to the registration stores the new credentials but does not log in. That takes
        // the server's own user.login message, delivered below with id 0.
        Assert.False(C.LoggedIn);

        _h.Deliver(transport, "user.login", "ok", 0, new QuorvObject { ["id"] = 7, ["name"] = "Guest" });
        Assert.True(C.LoggedIn);
        Assert.Equal(7, C.Auth.UserID);
    }

    [Fact]
    public void ARejectedStoredAccountIsForgottenAndANewOneRegistered()
    {
        _h.StoreAccount();
        var transport = _h.StartOverWebSocket();
        _h.AnswerLogin(transport, "noSuchUser");
        // The rejected uid is cleared from the settings, and the registration follows on the same
        // link without a reconnection.
        Assert.Equal("", _h.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_UID));
        _h.NextSent(transport, "auth.registerAndLogin");
        Assert.True(C.Connected);
    }

    [Fact]
    public void TheBudgetGivesThreeRestoringFailuresWithGrowingDelaysThenAFinalOneThatDisposesRequests()
    {
        var transport = _h.StartOverWebSocket(login: false);
        var pending = C.CreateRequest("attr.getAll", null);
        var called = false;
        pending.Request((_, _) => called = true);
        // Drops the "succeeded" of the first opening, so that only the failures are left to
        // compare.
        _events.Clear();

        var delays = new List<int>();
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // The first pass closes an open link and the later ones close an attempt that never
            // opened. Each kind costs one attempt.
            _h.Await(transport.CloseFromWorker());
            delays.Add(C.LastReconnectionDelay);
            Assert.Equal(2, _h.Prefs.GetInt(QuorvPrefs.SKIP_UDP, 0));
            transport = Reconnect();
            // This attempt never opens: it fails, as a refused connection does.
        }

        // The lower bound is 500 ms times the attempt number, with a spread below another 500 ms.
        // The third delay therefore lies between 1500 and 1999, and the three ranges never
        // overlap.
        Assert.InRange(delays[0], 500, 999);
        Assert.InRange(delays[1], 1000, 1499);
        Assert.InRange(delays[2], 1500, 1999);
        Assert.Equal(new[] { "failed True", "failed True", "failed True" }, _events);

        // The three attempts are used up, so this fourth loss is final. The pending request is
        // disposed and its callback is not run.
        _h.Await(transport.CloseFromWorker());
        Assert.Equal("failed False", _events[^1]);
        Assert.Empty(C.Requests);
        Assert.False(pending.IsAlive);
        Assert.False(called);
        Assert.Equal(4, _h.Tracker.Count("Communicator Disconnected"));
    }

    [Fact]
    public void ASuccessfulOpenBetweenTwoLossesResetsTheBudget()
    {
        // With a budget of one, the second loss would report "failed False" if the opening in
        // between did not reset the count.
        C.RestoreConnectionAttempts = 1;
        var transport = _h.StartOverWebSocket(login: false);
        _h.Await(transport.CloseFromWorker());
        transport = Reconnect();
        _h.Await(transport.OpenFromWorker());
        // No login has failed here, so opening the link is enough to reset the count. After a
        // failed login it takes a successful one.
        Assert.Equal(0, C.RestoreAttempt);
        _h.Await(transport.CloseFromWorker());
        Assert.Equal(new[] { "succeeded", "failed True", "succeeded", "failed True" }, _events);
    }

    [Fact]
    public void UserOnlineIsRetriedAfterOneTwoThreeAndFourSecondsAndTheFifthClosesTheConnection()
    {
        _h.StoreAccount();
        var transport = _h.StartOverWebSocket();
        _h.AnswerLogin(transport, "userOnline");
        for (var retry = 1; retry <= 4; retry++)
        {
            // The delay grows by a second per retry, from 1000 to 4000 ms. Each answer in the loop
            // goes to the login just resent, so with the one before the loop userOnline is given
            // five times.
            Assert.Equal(retry * 1000, C.LastLoginDelay);
            _h.After(TimeSpan.FromMilliseconds(C.LastLoginDelay), () => !transport.Sent.IsEmpty, "the login was not retried");
            _h.AnswerLogin(transport, "userOnline");
        }

        // The fifth userOnline schedules no further login. The link is closed and the loss goes
        // through the normal reconnection path.
        Assert.False(transport.Connected);
        Assert.Equal("failed True", _events[^1]);
    }

    [Theory]
    [InlineData("gameServersOffline")]
    [InlineData("someNewCode")]
    public void ALoginThatLeavesTheLinkOpenButLoggedOutEndsThroughTheBudgetInsteadOfHanging(string code)
    {
        _h.StoreAccount();
        var transport = _h.StartOverWebSocket();
        var request = C.CreateRequest("attr.getAll", null);
        var called = false;
        request.Request((_, _) => called = true);

        for (var attempt = 1; attempt <= 3; attempt++)
        {
            _h.AnswerLogin(transport, code);
            // The server left the link open, so it is the communicator that closes it. This turns
            // a failed login into a loss that is charged to the budget.
            Assert.False(transport.Connected);
            Assert.Equal("failed True", _events[^1]);
            transport = Reconnect();
            _h.Await(transport.OpenFromWorker());
            // The open does not count as restored while no login has succeeded.
            Assert.Equal(attempt, C.RestoreAttempt);
        }

        // Three reconnections have been spent, so the fourth failed login is final. The request
        // that was waiting for login is dropped without its callback.
        _h.AnswerLogin(transport, code);
        Assert.Equal("failed False", _events[^1]);
        Assert.False(request.IsAlive);
        Assert.False(called);
        Assert.Empty(C.Requests);
    }

    [Fact]
    public void ALoginAfterLoginFailuresRestoresTheBudget()
    {
        _h.StoreAccount();
        var transport = _h.StartOverWebSocket();
        _h.AnswerLogin(transport, "gameServersOffline");
        transport = Reconnect();
        _h.Await(transport.OpenFromWorker());
        // The failed login above used one attempt, and the success here sets the count back to 0.
        _h.AnswerLogin(transport);
        Assert.True(C.LoggedIn);
        Assert.Equal(0, C.RestoreAttempt);
    }

    [Fact]
    public void TheRoomFlagFollowsJoinAndDeadAndDeadDropsRoomRequestsSilently()
    {
        var transport = _h.LoggedIn();
        // The flag has three states: null while nothing is known, true after a join and false
        // after room.dead.
        Assert.Null(C.RoomJoined);
        // The code alreadyInRoom counts as joined, just as ok does.
        _h.Deliver(transport, "room.join", "alreadyInRoom", 0);
        Assert.True(C.RoomJoined);

        var called = false;
        var room = C.CreateRequest("room.broadcast", new QuorvObject { ["m"] = 1 });
        room.Request((_, _) => called = true);
        var other = C.CreateRequest("attr.getAll", null);
        other.Request((_, _) => { });

        _h.Deliver(transport, "room.dead", "ok", 0);
        Assert.False(C.RoomJoined);
        // Only the room request is dropped, without a callback; the attr.getAll request stays
        // alive.
        Assert.False(room.IsAlive);
        Assert.True(other.IsAlive);
        Assert.False(called);

        _h.Await(transport.CloseFromWorker());
        // A lost connection makes the room state unknown again, not false.
        Assert.Null(C.RoomJoined);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheFollowingHandlersStillGetTheMessage()
    {
        var transport = _h.LoggedIn();
        var got = new List<string>();
        // The throwing handler is attached first on purpose: the second one gets the message only
        // if each handler is called separately.
        C.MessageReceived += (_, _, _, _) => throw new InvalidOperationException("boom");
        C.MessageReceived += (type, _, _, _) => got.Add(type);
        _h.Deliver(transport, "push.one", "ok", 0);
        Assert.Equal(new[] { "push.one" }, got);
        Assert.Contains(_h.Log, l => l.Contains("RaiseEvent - Error in the handler", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void RequestActionRunBeforeLoginSendsNothing()
    {
        var transport = _h.StartOverWebSocket(login: false);
        // Before login this call is dropped, unlike a request made through CreateRequest, which
        // may wait in C.Requests until the login is done.
        C.RequestActionRun("buyCar", null);
        Assert.Empty(transport.Sent);
        Assert.Empty(C.Requests);
    }

    [Fact]
    public void DisconnectIsAFinalLossThatDisposesRequests()
    {
        var transport = _h.LoggedIn();
        var request = C.CreateRequest("attr.getAll", null);
        request.Request((_, _) => { });
        _events.Clear();

        C.Disconnect();

        // A deliberate disconnect is final at once, although no reconnection attempt has been
        // used.
        Assert.Equal(new[] { "failed False" }, _events);
        Assert.False(request.IsAlive);
        Assert.Equal("", C.UserName);
        Assert.Equal(1, transport.DisconnectCalls);
    }

    [Fact]
    public void DisconnectOverUdpIsReportedOnce()
    {
        UseUdpHarness();
        _h.StoreAccount();
        _h.Communicator.StartCommunicator(true);
        _h.Await(_h.Kcp!.OpenFromWorker());
        Assert.True(_h.Client.UdpClientConnected);
        Assert.Equal("udp", Assert.Single(_h.Tracker.Events, e => e.Type == "Communicator Connected").Properties["connection_type"]);
        _events.Clear();

        C.Disconnect();

        // One call must give one event and one entry of each tracker type. The UDP entry comes in
        // addition to the general one and does not replace it.
        Assert.Equal(new[] { "failed False" }, _events);
        Assert.Equal(1, _h.Tracker.Count("Communicator Disconnected"));
        Assert.Equal(1, _h.Tracker.Count("Communicator Disconnected UDP"));
    }

    [Fact]
    public void UdpRefusedFallsBackAndTheSkipFlagCarriesTheWebSocketChoiceToTheNextRun()
    {
        UseUdpHarness();
        _h.Prefs.SetInt(QuorvPrefs.SKIP_UDP, 2);
        C.StartCommunicator(false);
        // Starting removes the stored flag, and with the value 2 UDP is still tried, as the
        // transport below shows.
        Assert.False(_h.Prefs.Has(QuorvPrefs.SKIP_UDP));
        Assert.NotNull(_h.Kcp);

        // Refused, or the handshake never came: the attempt ends without opening.
        _h.Await(_h.Kcp!.CloseFromWorker());
        Assert.Equal(1, _h.Tracker.Count("Communicator Disconnected UDP"));
        // The refused UDP attempt is tracked but not reported as a failure, because the WebSocket
        // attempt follows at once as part of the same start.
        Assert.DoesNotContain("failed True", _events);
        _h.Await(_h.WebSocket.OpenFromWorker());
        Assert.True(C.Connected);
        // Opening over WebSocket after the refusal stores 1, the value that makes the next start
        // skip UDP.
        Assert.Equal(1, _h.Prefs.GetInt(QuorvPrefs.SKIP_UDP, 0));

        // The next run goes straight to WebSocket.
        var prefs = _h.Prefs;
        _h.Dispose();
        _h = new CommunicatorHarness(udp: true);
        // Carrying the old settings over plays a restart of the program. They must be in place
        // before StartCommunicator reads the flag. Watch is not called for this harness, so
        // _events records nothing from here on.
        SharedPrefs.Prefs = prefs;
        _h.Communicator.StartCommunicator(false);
        Assert.Null(_h.Kcp);
        Assert.Single(_h.WebSockets);

        // A reconnection within that run tries UDP again, and the run after it starts with UDP.
        _h.Await(_h.WebSocket.OpenFromWorker());
        _h.Await(_h.WebSocket.CloseFromWorker());
        // Losing the WebSocket link writes 2, so the choice of WebSocket lasts for one start and
        // UDP gets another chance.
        Assert.Equal(2, prefs.GetInt(QuorvPrefs.SKIP_UDP, 0));
        _h.After(TimeSpan.FromMilliseconds(_h.Communicator.LastReconnectionDelay), () => _h.Kcp != null, "the reconnection did not try UDP");
    }

    [Fact]
    public void DestroyInstanceDisposesAndTheNextAccessMakesAFreshCommunicator()
    {
        var transport = _h.LoggedIn();
        var destroyed = 0;
        C.PreDestroy += () => destroyed++;
        // Kept in a local so that the destroyed object can still be examined after the instance is
        // gone.
        var old = C;
        QuorvCommunicator.DestroyInstance();
        Assert.False(QuorvCommunicator.InstanceInitialized);
        Assert.Equal(1, destroyed);
        Assert.False(transport.Connected);
        Assert.Null(old.Client);
        // Reading Instance creates a new communicator, so this has to come after the
        // InstanceInitialized check.
        Assert.NotSame(old, QuorvCommunicator.Instance);
    }

    [Fact]
    public void QuittingTheEngineEndsTheCommunicator()
    {
        var transport = _h.LoggedIn();
        Assert.NotNull(_h.Host.World.FindByName("QuorvEngineTerminator"));
        // The test never calls DestroyInstance: disposing the host alone must end the communicator
        // and close its transport.
        _h.Host.Dispose();
        Assert.False(QuorvCommunicator.InstanceInitialized);
        Assert.False(transport.Connected);
    }

    [Fact]
    public void ARegistrationCutOffByALostConnectionIsSentOnceAfterTheReconnection()
    {
        var transport = _h.StartOverWebSocket();
        _h.NextSent(transport, "auth.registerAndLogin");
        // The link is lost while the registration is still unanswered, so it has to be sent again.
        _h.Await(transport.CloseFromWorker());
        transport = Reconnect();
        _h.Await(transport.OpenFromWorker());

        // The unanswered registration and the new connection could each cause a send. One message
        // and a single entry in C.Requests show that only one registration is under way.
        _h.NextSent(transport, "auth.registerAndLogin");
        Assert.Null(transport.TakeSent());
        Assert.Single(C.Requests);
    }
}
