/*
 * Checks the logic manager against a fake server link and a clock moved by hand. The constructor
 * logs in, builds the manager and loads a three-tree table; tests then deliver "logic.get" replies
 * and look at the nodes, the LogicUpdated events and the requests sent back. Time moves only when
 * a test advances the harness clock, and queued work runs when the host is stepped, so the order
 * of advance, step and assert matters. SentTypes empties the outgoing queue, which makes each call
 * report what was sent since the last look.
 */
using Korvel.Quorv;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Logic;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the communicator is reached through a static instance that one test here destroys.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class LogicManagerTests : IDisposable
{
    private readonly CommunicatorHarness _h = new(udp: false);
    private readonly FakeTransport _link;
    private readonly LogicManager _m;
    private readonly List<string> _updates = new();

    public LogicManagerTests()
    {
        _link = _h.LoggedIn();
        _m = new LogicManager(_h.Time);
        // Sorting the ids makes the text independent of dictionary order, so a reply with nodes 9
        // and 5 still records "5,9". A call on the wrong thread records a marker that fails the
        // list comparisons.
        _m.LogicUpdated += nodes => _updates.Add(_h.OnMainThread ? string.Join(",", nodes.Keys.Order()) : "OFF THE MAIN THREAD");
        _m.Init(Table());
    }

    /// <summary>
    /// Some tests have already disposed the manager by this point, so its Dispose must bear
    /// repeated calls. The manager goes before the harness whose clock it uses.
    /// </summary>
    public void Dispose()
    {
        _m.Dispose();
        _h.Dispose();
    }

    // Tree 1 (tags "a", "shared"): node 5 with a 120 s timer and a "login" counter, node 6 selling "pack.gold".
    // Tree 2 (tag "shared"): node 9 with no timer. Tree 3: node 7 with a 300 s timeout.
    private static QuorvTable<QuorvTableLogicItem> Table()
    {
        var table = new QuorvTable<QuorvTableLogicItem>();
        table.Items[1] = new QuorvTableLogicItem
        {
            id = 1, tags = ["a", "shared"],
            nodes =
            [
                new QuorvTableLogicNode
                {
                    // The condValue of 2.5 exists only in this row and is not part of a reply, so
                    // a node variable showing it must have been matched to the row by name.
                    id = 5, name = "five",
                    vars = [new QuorvTableLogicRawNodeVar { type = "condCounter", name = "login", condValue = 2.5f }],
                    checks = [new QuorvTableLogicRawNodeCheck { type = "relative", name = "login", value = 1 }, new QuorvTableLogicRawNodeCheck { type = "timer", value = 120 }],
                },
                new QuorvTableLogicNode
                {
                    id = 6,
                    checks = [new QuorvTableLogicRawNodeCheck { type = "paymentItemStringID", name = "pack.gold" }, new QuorvTableLogicRawNodeCheck { type = "paymentItemStringID", name = "pack.other" }],
                },
            ],
        };
        table.Items[2] = new QuorvTableLogicItem { id = 2, tags = ["shared"], nodes = [new QuorvTableLogicNode { id = 9, name = "nine" }] };
        table.Items[3] = new QuorvTableLogicItem { id = 3, nodes = [new QuorvTableLogicNode { id = 7, checks = [new QuorvTableLogicRawNodeCheck { type = "timeout", value = 300 }] }] };
        return table;
    }

    /// <summary>
    /// A null name or type leaves the key out altogether rather than storing null, so tests can
    /// send variables identified by name alone or by type alone.
    /// </summary>
    private static QuorvObject Var(string? name, string? type, int value, int max = 0)
    {
        var v = new QuorvObject { ["value"] = value, ["maxValue"] = max };
        if (name != null)
            v["name"] = name;
        if (type != null)
            v["type"] = type;
        return v;
    }

    /// <summary>
    /// The vars are plain objects so that a test can slip in something that is not a map and break
    /// the reply. With no vars given, the entry carries an empty list.
    /// </summary>
    private static QuorvObject Entry(int id, params object?[] vars) =>
        new() { ["node"] = new QuorvObject { ["id"] = id, ["vars"] = vars.ToList() } };

    /// <summary>
    /// The cast matters: a QuorvObject reads a list only from List&lt;object?&gt;, so a
    /// List&lt;QuorvObject&gt; would not be taken.
    /// </summary>
    private static QuorvObject Reply(params QuorvObject[] entries) => new() { ["logic"] = entries.Cast<object?>().ToList() };

    /// <summary>
    /// Delivers a message that answers no particular request.
    /// </summary>
    private void Push(string type, QuorvObject? data, string code = "ok") => _h.Deliver(_link, type, code, 0, data);

    /// <summary>Sends a forced "logic.get" and answers it with the data.</summary>
    private void Answer(QuorvObject data, string code = "ok")
    {
        _m.RequestLogicGet(true);
        var sent = _h.TakeSent(_link, "logic.get");
        // Pins the whole request body, so an added field would fail here.
        Assert.Equal(new QuorvObject { ["noDump"] = false }, sent["data"]);
        _h.Answer(_link, sent, code, data);
    }

    /// <summary>
    /// Steps the host first so that queued sends reach the link, then drains it. Calling it and
    /// ignoring the result clears earlier messages.
    /// </summary>
    private List<string> SentTypes()
    {
        _h.Host.Step(3);
        var types = new List<string>();
        while (_link.TakeSent() is { } message)
            types.Add((string)message["t"]!);
        return types;
    }

    /// <summary>
    /// Moves one second at a time and steps after each, so the work of one tick runs before the
    /// next is due. A single large advance would not give that interleaving.
    /// </summary>
    private void Tick(int seconds = 1)
    {
        for (var i = 0; i < seconds; i++)
        {
            _h.Time.Advance(TimeSpan.FromSeconds(1));
            _h.Host.Step(2);
        }
    }

    [Fact]
    public void FirstReplyFillsTheNodesCountsDownAndLaterRepliesRefreshInPlace()
    {
        Answer(Reply(Entry(5, Var("login", null, 1, 3), Var(null, "timer", 60)), Entry(9)));
        _h.Host.Step(2);

        Assert.Equal(["5,9"], _updates);
        var five = _m.GetNodeById(5)!;
        Assert.Equal(59, five.timeleft); // the first tick comes at once
        Assert.False(five.isTimeout);
        Assert.Equal(-1, _m.GetNodeById(9)!.timeleft);
        Assert.Equal("five", five.name);
        Assert.Equal(["login", null], five.vars!.Select(v => v.name));
        Assert.Equal(2.5f, five.vars![0].condValue);
        Assert.Equal(0f, five.vars![1].condValue);
        Assert.Equal((1, 3), (five.vars![0].value, five.vars![0].maxValue));
        // Both trees carry the tag "shared"; the later one wins while its node is present.
        Assert.Same(_m.GetNodeById(9), _m.GetNodeByTag("shared")); // tree 2 came later
        Assert.Same(five, _m.GetNodeByTag("a"));
        Tick(2);
        Assert.Equal(57, five.timeleft);

        // This reply leaves out node 9, so that node is removed and "shared" falls back to node 5.
        // The timer reads the full 30, since a later reply brings no immediate tick as the first
        // did.
        Answer(Reply(Entry(5, Var("login", null, 2, 3), Var(null, "timer", 30))));
        _h.Host.Step(2);
        Assert.Equal(["5,9", "5"], _updates);
        Assert.Same(five, _m.GetNodeById(5));
        Assert.Null(_m.GetNodeById(9));
        Assert.Equal(2, five.vars![0].value);
        Assert.Equal(30, five.timeleft);
        Assert.Same(five, _m.GetNodeByTag("shared"));
        Assert.Empty(SentTypes());
    }

    [Fact]
    public void ATimerRunningOutOnATickAsksOnceAndTicksLeaveSpentTimersAlone()
    {
        // The first tick takes the timer from 2 to 1. Node 7 arrives already at 0, which on a
        // first fill asks for nothing.
        Answer(Reply(Entry(5, Var(null, "timer", 2)), Entry(7, Var(null, "timeout", 0))));
        _h.Host.Step(2);
        Assert.Equal(1, _m.GetNodeById(5)!.timeleft);
        Assert.True(_m.GetNodeById(7)!.isTimeout);
        Assert.Empty(SentTypes());

        // This tick takes node 5 from 1 to 0, and that crossing sends the request. The next three
        // find both timers at 0, and neither go below it nor ask again.
        Tick();
        Assert.Equal(["logic.get"], SentTypes());
        Tick(3);
        Assert.Equal(0, _m.GetNodeById(5)!.timeleft);
        Assert.Equal(0, _m.GetNodeById(7)!.timeleft);
        Assert.Empty(SentTypes());
    }

    [Fact]
    public void AReplyWithASpentTimerAsksAgainAtOnceThenNoMoreOftenThanTheGap()
    {
        Answer(Reply(Entry(5, Var(null, "timer", 60))));
        _h.Host.Step(2);
        _updates.Clear();

        // The server keeps saying the timer is out: the first re-request goes at once...
        Answer(Reply(Entry(5, Var(null, "timer", 0))));
        // A reply with a spent timer raises no LogicUpdated event; it leads to a new request
        // instead.
        Assert.Empty(_updates);
        var again = _h.TakeSent(_link, "logic.get");
        _h.Answer(_link, again, "ok", Reply(Entry(5, Var(null, "timer", 0))));

        // ...the next one waits for the gap instead of looping.
        Assert.Empty(SentTypes());
        // One second short of the gap nothing may go out; the next second completes it.
        _h.Time.Advance(LogicManager.SpentTimerRetryGap - TimeSpan.FromSeconds(1));
        Assert.Empty(SentTypes());
        _h.Time.Advance(TimeSpan.FromSeconds(1));
        _h.Host.Step(3);
        var delayed = _h.TakeSent(_link, "logic.get");

        // Further spent replies while a re-request waits keep to one waiting re-request.
        _h.Answer(_link, delayed, "ok", Reply(Entry(5, Var(null, "timer", 0))));
        // Two spent replies have now come in during one wait, yet one request goes out when the
        // gap ends.
        _h.Deliver(_link, "logic.get", "ok", 0, Reply(Entry(5, Var(null, "timer", 0))));
        Assert.Empty(SentTypes());
        _h.Time.Advance(LogicManager.SpentTimerRetryGap);
        Assert.Equal(["logic.get"], SentTypes());
        Assert.Empty(_updates);

        // A good reply ends it.
        _h.Deliver(_link, "logic.get", "ok", 0, Reply(Entry(5, Var(null, "timer", 40))));
        // Three gaps pass without a request, so no retry is left waiting after the good reply.
        _h.Time.Advance(LogicManager.SpentTimerRetryGap * 3);
        Assert.Empty(SentTypes());
        Assert.Equal(["5"], _updates);
    }

    [Fact]
    public void ExitPushesAndIncVarAnswersBringAForcedRequest()
    {
        Answer(Reply(Entry(5)));
        _h.Host.Step(2);
        var exits = new List<(LogicNode? Node, List<object?>? Results)>();
        _m.ExitNode += (node, results) => exits.Add((node, results));

        // No node has id 77. The event is still raised, with a null node, and the request still
        // goes out.
        Push("logic.exitNode", new QuorvObject { ["id"] = 77, ["results"] = new List<object?> { "r" } });
        Assert.Equal(["logic.get"], SentTypes());
        // Results that are not a list reach the handler as null instead of failing the push.
        Push("logic.exitNode", new QuorvObject { ["id"] = 5, ["results"] = "not a list" });
        Assert.Equal(["logic.get"], SentTypes());
        Assert.Null(exits[0].Node);
        Assert.Equal(new List<object?> { "r" }, exits[0].Results);
        Assert.Same(_m.GetNodeById(5), exits[1].Node);
        Assert.Null(exits[1].Results);

        // The answer carries an error code and no data, and still brings a request; the two
        // message types after it bring none.
        Push("logic.incVar", null, "someError");
        Assert.Equal(["logic.get"], SentTypes());
        Push("logic.progress", new QuorvObject());
        Push("", new QuorvObject());
        Assert.Empty(SentTypes());
    }

    [Fact]
    public void UnforcedRequestsAreSpacedUntilAnAnswerClearsTheMark()
    {
        // Within the manager's first 30 s an unforced request is skipped once the table is known.
        _m.RequestLogicGet(false);
        Assert.Empty(SentTypes());

        // At 31 s the request goes and leaves its mark; 10 s later another is held back. The error
        // answer then clears the mark without filling any node, so the next request goes with no
        // further wait.
        _h.Time.Advance(TimeSpan.FromSeconds(31));
        _m.RequestLogicGet(false);
        Assert.Equal(["logic.get"], SentTypes());
        _h.Time.Advance(TimeSpan.FromSeconds(10));
        _m.RequestLogicGet(false);
        Assert.Empty(SentTypes());

        Push("logic.get", null, "internalError");
        _m.RequestLogicGet(false);
        Assert.Equal(["logic.get"], SentTypes());
        Assert.Empty(_updates);
    }

    /// <summary>
    /// Without Init there is no table, and the spacing does not apply: two unforced requests in a
    /// row both go out.
    /// </summary>
    [Fact]
    public void RequestsBeforeInitAlwaysGo()
    {
        var fresh = new LogicManager(_h.Time);
        fresh.RequestLogicGet(false);
        fresh.RequestLogicGet(false);
        Assert.Equal(["logic.get", "logic.get"], SentTypes());
    }

    [Fact]
    public void IncVarNamesTheTreeOnlyWhenThereIsOne()
    {
        // Id 404 has no table row. The node is still created, with null tree, name and vars, and a
        // log line reports it.
        Answer(Reply(Entry(5), Entry(404)));
        _h.Host.Step(2);
        Assert.Contains(_h.Log, line => line.Contains("[LogicNode] Table node not found. id = 404", StringComparison.Ordinal));
        var orphan = _m.GetNodeById(404)!;
        Assert.Null(orphan.tree);
        Assert.Null(orphan.vars);
        Assert.Null(orphan.name);
        Assert.Null(orphan.results);

        // Node 5 belongs to tree 1, so treeID is sent. The orphan and the null node have no tree,
        // and the key is then left out rather than sent as null.
        _m.IncVar(_m.GetNodeById(5), "login");
        _m.IncVar(orphan, "login");
        _m.IncVar(null, "daily_bonus_ad");
        _h.Host.Step(2);
        var sent = Enumerable.Range(0, 3).Select(_ => _h.TakeSent(_link, "logic.incVar")["data"]).ToList();
        Assert.Equal(new QuorvObject { ["name"] = "login", ["treeID"] = 1 }, sent[0]);
        Assert.Equal(new QuorvObject { ["name"] = "login" }, sent[1]);
        Assert.Equal(new QuorvObject { ["name"] = "daily_bonus_ad" }, sent[2]);
    }

    [Fact]
    public void ABrokenReplyLeavesTheNodesAsTheyWere()
    {
        Answer(Reply(Entry(5, Var(null, "timer", 60))));
        _h.Host.Step(2);
        var five = _m.GetNodeById(5)!;

        // Entry 9 is valid and comes first, yet it is not added: a reply takes effect as a whole
        // or not at all.
        Push("logic.get", Reply(Entry(9), Entry(5, "not a map")));
        Assert.Same(five, _m.GetNodeById(5));
        Assert.Null(_m.GetNodeById(9));
        Assert.Equal(["5"], _updates);

        // Dropped and unknown variables.
        Push("logic.get", Reply(Entry(5, Var("nobody", "nothing", 1), Var("", "relative", 4))));
        Assert.IsType<QuorvTableLogicNodeVarCheckRelative>(Assert.Single(five.vars!).var);
        Assert.Equal(4, five.vars![0].value);
    }

    /// <summary>
    /// Keeping the same variable objects lets code that holds a node or variable see new values
    /// without looking it up again. This holds while the reply has the same entries; a different
    /// set replaces the variables but keeps the node object.
    /// </summary>
    [Fact]
    public void ALaterReplyOfTheSameEntriesUpdatesTheNodesVariablesInPlaceAndAnyOtherShapeBuildsThemAgain()
    {
        Answer(Reply(Entry(5, Var("login", null, 1, 3), Var(null, "timer", 60)), Entry(7, Var(null, "timeout", 200))));
        _h.Host.Step(2);
        var five = _m.GetNodeById(5)!;
        var login = five.vars![0];

        // The same entries: the variables the node has take the new values; the timers follow them.
        var seven = _m.GetNodeById(7)!.vars![0];
        Answer(Reply(Entry(5, Var("login", null, 2, 3), Var(null, "timer", 30)), Entry(7, Var(null, "timeout", 150))));
        _h.Host.Step(2);
        Assert.Same(login, five.vars![0]);
        Assert.Equal((2, 3), (login.value, login.maxValue));
        Assert.Equal(30, five.timeleft);
        Assert.Same(seven, _m.GetNodeById(7)!.vars![0]);
        Assert.Equal(150, _m.GetNodeById(7)!.timeleft);
        // With 150 s left the flag is already true: it tells a "timeout" timer from a "timer" one,
        // not that time has run out.
        Assert.True(_m.GetNodeById(7)!.isTimeout);

        // A broken entry after a node of the same entries leaves that node's values as they were.
        Push("logic.get", Reply(Entry(5, Var("login", null, 9, 9), Var(null, "timer", 5)), Entry(7, "not a map")));
        Assert.Equal((2, 3), (login.value, login.maxValue));
        Assert.Equal(30, five.timeleft);

        // Other entries (one variable fewer): the node takes variables built from the answer.
        Answer(Reply(Entry(5, Var(null, "timer", 40))));
        _h.Host.Step(2);
        Assert.Same(five, _m.GetNodeById(5));
        Assert.Null(_m.GetNodeById(7));
        Assert.Equal(40, Assert.Single(five.vars!).value);
        Assert.Equal(40, five.timeleft);

        // A timer answered as out, taken in place, still asks again at once.
        SentTypes();
        Push("logic.get", Reply(Entry(5, Var(null, "timer", 0))));
        Assert.Equal(["logic.get"], SentTypes());
    }

    /// <summary>
    /// After Dispose, replies are ignored until Init runs again. The following reply then counts as
    /// a first fill: it raises the event and accepts a timer at 0 without asking again, as a later
    /// reply would.
    /// </summary>
    [Fact]
    public void DisposeForgetsEverythingAndTheNextReplyIsAFirstFill()
    {
        Answer(Reply(Entry(5, Var(null, "timer", 60)), Entry(9)));
        _h.Host.Step(2);
        _m.Dispose();
        Assert.Empty(_m.Nodes);
        Assert.Null(_m.GetNodeByTag("a"));
        Push("logic.get", Reply(Entry(9)));
        Assert.Empty(_m.Nodes);

        _m.Init(Table());
        Push("logic.get", Reply(Entry(9), Entry(5, Var(null, "timer", 0))));
        _h.Host.Step(2);
        Assert.Equal(["5,9", "5,9"], _updates);
        Assert.Empty(SentTypes()); // a first fill does not re-ask for a spent timer
    }

    [Fact]
    public void NodeHelpersReadTheRowsChecks()
    {
        Answer(Reply(Entry(5), Entry(6), Entry(404)));
        _h.Host.Step(2);
        // Check names are compared with case, so "Login" does not match "login". Node 6 has two
        // payment checks, and the first gives the SKU. The orphan has no row, so its helpers
        // answer false and null.
        Assert.True(_m.GetNodeById(5)!.HasCheckName("login"));
        Assert.False(_m.GetNodeById(5)!.HasCheckName("Login"));
        Assert.Equal(119, _m.GetNodeById(5)!.timeleft); // the row's full duration, less the first tick
        Assert.Null(_m.GetNodeById(5)!.GetPurchaseProductSku());
        Assert.Equal("pack.gold", _m.GetNodeById(6)!.GetPurchaseProductSku());
        Assert.False(_m.GetNodeById(404)!.HasCheckName("login"));
        Assert.Null(_m.GetNodeById(404)!.GetPurchaseProductSku());
    }

    /// <summary>
    /// Destroying the static communicator must empty the manager without a direct call to its
    /// Dispose.
    /// </summary>
    [Fact]
    public void TheCommunicatorGoingAwayDisposesTheManager()
    {
        Answer(Reply(Entry(5)));
        _h.Host.Step(2);
        QuorvCommunicator.DestroyInstance();
        Assert.Empty(_m.Nodes);
        Assert.Null(_m.GetNodeByTag("a"));
    }
}
