/*
 * Plays requests against a communicator on a fake WebSocket transport and checks when each one is
 * sent, merged, held back, retried, answered or dropped. A test first brings the connection to the
 * state it needs, then issues a request through Send, takes the resulting message off the
 * transport and answers it in the server's place. Callbacks passed by Send end up in _answers with
 * their thread, and most outcomes are read from that list. The order matters: the id of an answer
 * comes from a message or request that already exists.
 */
using Korvel.Quorv;
using Quorv.Tests.Wire;

namespace Quorv.Tests.Connection;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these tests need because they
/// change static state such as QuorvConfig.DebugId.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class QuorvCommunicatorRequestTests : IDisposable
{
    private readonly CommunicatorHarness _h = new(udp: false);
    /// <summary>
    /// xUnit makes a new instance for each test case, so the list starts empty. It gains one entry
    /// per callback run, in call order, and Main tells whether that run was on the harness's main
    /// thread.
    /// </summary>
    private readonly List<(string Code, QuorvObject? Data, bool Main)> _answers = new();

    public void Dispose() => _h.Dispose();

    private QuorvCommunicator C => _h.Communicator;

    private QuorvCommunicatorRequest.ResponseHandler Record => (code, data) => _answers.Add((code, data, _h.OnMainThread));

    /// <summary>
    /// With callback set to false the request gets a null handler, which changes its life: it is
    /// disposed a turn after sending instead of staying until an answer comes.
    /// </summary>
    private QuorvCommunicatorRequest Send(string type, QuorvObject? data = null, bool callback = true)
    {
        var request = C.CreateRequest(type, data);
        request.Request(callback ? Record : null);
        return request;
    }

    [Fact]
    public void AnAnswerIsMatchedByTypeAndIdAndCalledBackOnceOnTheMainThread()
    {
        var transport = _h.LoggedIn();
        var request = Send("attr.getAll", new QuorvObject { ["k"] = 1 });
        var sent = _h.TakeSent(transport, "attr.getAll");
        Assert.Equal(request.RequestId, CommunicatorHarness.IdOf(sent));

        // First the right type under a wrong id, then the right id under a wrong type: neither may
        // complete the request. The id is moved by 100 and not set to 0, because a message with id
        // 0 is matched by type alone.
        _h.Deliver(transport, "attr.getAll", "ok", request.RequestId + 100);
        _h.Deliver(transport, "vars.getAll", "ok", request.RequestId);
        Assert.Empty(_answers);

        _h.Answer(transport, sent, "ok", new QuorvObject { ["v"] = 2 });
        // A duplicate under the same id. The data must still read 2 below, which shows that the
        // first answer used the request up.
        _h.Answer(transport, sent, "ok", new QuorvObject { ["v"] = 3 });
        var answer = Assert.Single(_answers);
        Assert.Equal("ok", answer.Code);
        Assert.Equal(2, answer.Data!["v"]);
        Assert.True(answer.Main);
        Assert.False(request.IsAlive);
        Assert.Empty(C.Requests);
    }

    [Theory]
    [InlineData(false, null)]
    // The client writes the device's debug id into the first request's own map as it sends it: the second,
    // made while the first waits, is still the same request.
    [InlineData(true, null)]
    [InlineData(true, "debug-id-0123456")]
    public void TwoIdenticalMergeableRequestsShareOneSendAndBothGetTheAnswer(bool withData, string? debugId)
    {
        QuorvConfig.DebugId = debugId;
        C.MergeableRequestTypes.Add("attr.getAll");
        var transport = _h.LoggedIn();
        var first = Send("attr.getAll", withData ? new QuorvObject() : null);
        var second = Send("attr.getAll", withData ? new QuorvObject() : null);

        // A merged request takes over the id of the one already waiting, so a single answer with
        // that id completes both. The empty transport after the first message shows that the
        // second request sent nothing.
        Assert.Equal(first.RequestId, second.RequestId);
        var sent = _h.TakeSent(transport, "attr.getAll");
        Assert.Null(transport.TakeSent());
        Assert.Contains(_h.Log, l => l.Contains("DoSendRequest - Same request found: attr.getAll", StringComparison.Ordinal));

        _h.Answer(transport, sent, "ok", new QuorvObject());
        Assert.Equal(2, _answers.Count);
    }

    [Theory]
    [InlineData(false, "a1", "a1", true)]   // not mergeable at all
    [InlineData(true, "a1", "a2", true)]    // mergeable type, other data
    [InlineData(true, "a2", "a2", true)]    // descriptor narrowed to another action id
    [InlineData(true, "a1", "a1", false)]   // narrowed to this action id: merged
    public void OnlyIdenticalRequestsOfADescribedTypeMerge(bool describe, string firstAction, string secondAction, bool bothSent)
    {
        // The descriptor narrows merging to requests whose actionID is a1. Two requests with a2
        // are therefore both sent under separate ids, although their data is identical.
        if (describe)
            C.MergeableRequestTypes.Add(new QuorvRequestDescriptor("action.run", new QuorvObject { ["actionID"] = "a1" }));
        var transport = _h.LoggedIn();
        var first = Send("action.run", new QuorvObject { ["actionID"] = firstAction });
        var second = Send("action.run", new QuorvObject { ["actionID"] = secondAction });
        Assert.Equal(bothSent, first.RequestId != second.RequestId);
        Assert.Equal(bothSent ? 2 : 1, transport.Sent.Count);
    }

    [Fact]
    public void ARequestMadeBeforeLoginWaitsAndIsSentOnceLoggedIn()
    {
        _h.StoreAccount();
        var transport = _h.StartOverWebSocket();
        var request = Send("attr.getAll");
        var login = _h.TakeSent(transport, "user.login");
        // Only the login is out while its answer is missing. The request stays queued, and the ok
        // given to the login below is what releases it.
        Assert.Null(transport.TakeSent());
        Assert.Contains(_h.Log, l => l.Contains("Waiting for login - attr.getAll", StringComparison.Ordinal));

        _h.Answer(transport, login, "ok");
        var sent = _h.TakeSent(transport, "attr.getAll");
        _h.Answer(transport, sent, "ok");
        Assert.Equal("ok", Assert.Single(_answers).Code);
        Assert.False(request.IsAlive);
    }

    [Fact]
    public void TheLoggedDataOfARequestWaitingForLoginHasItsSecretsMasked()
    {
        _h.StartOverWebSocket(login: false);
        // Both values to be hidden contain the word "secret", so one search of the log line covers
        // auth and authInt together.
        Send("auth.bind", new QuorvObject { ["provider"] = "fb", ["auth"] = "fb-token-secret", ["authInt"] = "pw-secret" });
        var line = Assert.Single(_h.Log, l => l.Contains("Waiting for login - auth.bind", StringComparison.Ordinal));
        Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
        Assert.Contains("\"auth\":\"***\"", line, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutWaitingForLoginARequestIsNotReadyAndTheFactoryMakesNone()
    {
        C.AllowRequestsToWaitForLogin = false;
        _h.StartOverWebSocket(login: false);
        Send("attr.getAll");
        // No server answer is involved: the request completes itself with notReady and the shared
        // EMPTY_DATA instance.
        var (code, data, _) = Assert.Single(_answers);
        Assert.Equal("notReady", code);
        Assert.Same(QuorvCommunicatorRequest.EMPTY_DATA, data);
        // Under the same conditions the factory returns null instead of a request that fails, so
        // its callers have to check the result.
        Assert.Null(QuorvApiBase.CreateRequest("attr.getAll", null));
    }

    [Fact]
    public void TheFactoryMakesRequestsWhileLoggedInOrAllowedToWait()
    {
        // Nothing is logged in yet, so the permission to wait for login is enough by itself. The
        // second call covers the opposite case, logged in with waiting switched off.
        Assert.NotNull(QuorvApiBase.CreateRequest("attr.getAll", null));
        _h.LoggedIn();
        C.AllowRequestsToWaitForLogin = false;
        Assert.NotNull(QuorvApiBase.CreateRequest("attr.getAll", null));
    }

    [Fact]
    public void ARequestWithoutATypeIsInvalidData()
    {
        _h.LoggedIn();
        // There is no type and no data to take one from, so the request fails through its
        // callback.
        Send("");
        Assert.Equal("invalidData", Assert.Single(_answers).Code);
        Assert.Same(QuorvCommunicatorRequest.EMPTY_DATA, _answers[0].Data);
    }

    [Fact]
    public void ATypeMayComeFromTheDatasT()
    {
        var transport = _h.LoggedIn();
        // An empty type argument is replaced by the value under "t", and the message goes out
        // under that type.
        Send("", new QuorvObject { ["t"] = "vars.getAll" });
        _h.TakeSent(transport, "vars.getAll");
    }

    [Fact]
    public void AnUndecodableAnswerReachesItsRequestAsInvalidData()
    {
        var transport = _h.LoggedIn();
        var request = Send("attr.getAll");
        var bytes = WireBytes.Write(new QuorvObject { ["t"] = "attr.getAll", ["id"] = request.RequestId, ["errorCode"] = "ok", ["data"] = "x-x-x-x-x" });
        // Dropping the last three bytes damages the end of the message, where data is the last
        // key. The type and id before it can still be read, which is how the failure finds its
        // request and does not bring down the connection.
        _h.Await(transport.DeliverBytesFromWorker(bytes[..^3]));
        var (code, data, main) = Assert.Single(_answers);
        Assert.Equal("invalidData", code);
        Assert.Same(QuorvCommunicatorRequest.EMPTY_DATA, data);
        Assert.True(main);
        Assert.True(C.Connected);
    }

    [Fact]
    public void ARoomRequestWaitsForTheRoomAndGoesOutWhenTheJoinAnswerArrives()
    {
        var transport = _h.LoggedIn();
        var broadcast = Send("room.broadcast", new QuorvObject { ["m"] = "hi" });
        // A broadcast is held until the room is joined. The join itself must not be held in the
        // same way, or nothing could ever release the broadcast.
        Assert.True(broadcast.WaitingForRoomJoined);
        var join = Send("room.join");
        var joinSent = _h.TakeSent(transport, "room.join");
        Assert.Null(transport.TakeSent());

        // The ok to room.join clears the waiting flag and sends the held broadcast, with no
        // further call by the test.
        _h.Answer(transport, joinSent, "ok");
        Assert.False(broadcast.WaitingForRoomJoined);
        var sent = _h.TakeSent(transport, "room.broadcast");
        _h.Answer(transport, sent, "ok");
        Assert.Equal(new[] { "ok", "ok" }, _answers.Select(a => a.Code));
        Assert.False(join.IsAlive);
    }

    [Fact]
    public void RoomLeaveIsNotReadyWhenTheRoomIsKnownNotJoinedAndNeverWaitsForItsAnswer()
    {
        var transport = _h.LoggedIn();
        // After this message the room is known as not joined, so a leave fails at once. This
        // differs from a fresh login, where the room state is still unknown.
        _h.Deliver(transport, "room.dead", "ok", 0);
        Send("room.leave");
        Assert.Equal("notReady", Assert.Single(_answers).Code);

        _h.Deliver(transport, "room.join", "ok", 0);
        var leave = Send("room.leave");
        var sent = _h.TakeSent(transport, "room.leave");
        _h.Answer(transport, sent, "ok");
        // The leave was given a callback, yet its ok adds no entry: the only one is the earlier
        // notReady. The request ends by itself, so the test waits for IsAlive to turn false.
        Assert.Single(_answers);
        _h.Until(() => !leave.IsAlive, "the leave request stayed alive");
    }

    [Fact]
    public void APushOfTheSameTypeCompletesAWaitingRequest()
    {
        var transport = _h.LoggedIn();
        Send("attr.getAll");
        // Id 0 belongs to no request, so the message is matched by type and its data reaches the
        // waiting callback.
        _h.Deliver(transport, "attr.getAll", "ok", 0, new QuorvObject { ["pushed"] = true });
        Assert.Equal(true, Assert.Single(_answers).Data!["pushed"]);
    }

    [Fact]
    public void ServiceOfflineIsRetriedThreeTimesASecondApartUnderNewIdsThenReachesTheCallback()
    {
        var transport = _h.LoggedIn();
        var request = Send("attr.getAll");
        var ids = new List<int>();
        // Four answers stand for the first send and three retries. Answers 1 to 3 leave the
        // callback silent and must lead to a new message once the clock has moved 1000 ms; the
        // fourth is handed to the callback.
        for (var answer = 1; answer <= 4; answer++)
        {
            var sent = _h.TakeSent(transport, "attr.getAll");
            ids.Add(CommunicatorHarness.IdOf(sent));
            _h.Answer(transport, sent, "serviceOffline");
            if (answer == 4)
                break;
            Assert.Empty(_answers);
            _h.After(TimeSpan.FromMilliseconds(1000), () => !transport.Sent.IsEmpty, "no retry");
        }

        // A retry takes a new id, so a late answer to an earlier try cannot be taken for the
        // current one.
        Assert.Equal(4, ids.Distinct().Count());
        Assert.Equal("serviceOffline", Assert.Single(_answers).Code);
        Assert.Equal(0, request.RetriesLeft);
    }

    [Fact]
    public void ARequestInFlightIsResentUnderANewIdAfterReconnectionAndAnsweredOnce()
    {
        // The reconnected client logs in with this account, and the request is resent only after
        // that login is answered.
        _h.StoreAccount();
        var transport = _h.LoggedIn();
        var request = Send("attr.getAll");
        var oldId = CommunicatorHarness.IdOf(_h.TakeSent(transport, "attr.getAll"));

        _h.Await(transport.CloseFromWorker());
        // The loss ends the wait for the old answer but keeps the request, so that it can be sent
        // again.
        Assert.False(request.WaitingForResponse);
        var next = _h.WebSockets.Count;
        _h.After(TimeSpan.FromMilliseconds(C.LastReconnectionDelay), () => _h.WebSockets.Count > next, "no reconnection");
        transport = _h.WebSocket;
        _h.Await(transport.OpenFromWorker());
        _h.AnswerLogin(transport);

        var resent = _h.TakeSent(transport, "attr.getAll");
        var newId = CommunicatorHarness.IdOf(resent);
        Assert.True(newId > oldId);
        // An answer to the old id comes too late and is ignored. Only the new id completes the
        // request, and repeating that answer adds no second callback.
        _h.Deliver(transport, "attr.getAll", "ok", oldId);
        Assert.Empty(_answers);
        _h.Answer(transport, resent, "ok");
        _h.Answer(transport, resent, "ok");
        Assert.Single(_answers);
    }

    [Fact]
    public void AFinalLossCallsNoCallback()
    {
        // With no attempts allowed the first loss is final. The request is disposed without a
        // callback, so a caller cannot learn of the loss that way.
        C.RestoreConnectionAttempts = 0;
        var transport = _h.LoggedIn();
        var request = Send("attr.getAll");
        _h.Await(transport.CloseFromWorker());
        Assert.False(request.IsAlive);
        Assert.Empty(_answers);
    }

    [Fact]
    public void ARequestWithoutACallbackIsDisposedOneTurnAfterSendingAndCanStillBeMergedWithInThatTurn()
    {
        C.MergeableRequestTypes.Add("attr.getAll");
        var transport = _h.LoggedIn();
        var first = Send("attr.getAll", callback: false);
        var second = Send("attr.getAll");
        // Disposal waits one turn, so the first request is still there to merge with and the
        // second takes its id. Once the first is gone, the answer must still reach the second.
        Assert.True(first.IsAlive);
        Assert.Equal(first.RequestId, second.RequestId);
        _h.Until(() => !first.IsAlive, "the request without a callback stayed alive");

        var sent = _h.TakeSent(transport, "attr.getAll");
        _h.Answer(transport, sent, "ok");
        Assert.Single(_answers);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndDoesNotReachTheConnection()
    {
        var transport = _h.LoggedIn();
        var request = C.CreateRequest("attr.getAll", null);
        // The exception must stop at the request: it is logged with the request type, and the
        // login state is unchanged afterwards.
        request.Request((_, _) => throw new InvalidOperationException("callback broke"));
        _h.Answer(transport, _h.TakeSent(transport, "attr.getAll"), "ok");
        Assert.Contains(_h.Log, l => l.Contains("attr.getAll Callback invokation error", StringComparison.Ordinal));
        Assert.True(C.LoggedIn);
    }

    [Fact]
    public void RequestingTwiceSendsOnceAndDisposingTwiceIsHarmless()
    {
        var transport = _h.LoggedIn();
        var request = Send("attr.getAll");
        // A second call on a request already in flight is ignored, so the transport still holds
        // one message.
        request.Request(Record);
        Assert.Single(transport.Sent);
        // The first Dispose takes the request out of C.Requests and the second changes nothing.
        request.Dispose();
        request.Dispose();
        Assert.Empty(C.Requests);
    }
}
