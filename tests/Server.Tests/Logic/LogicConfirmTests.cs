/*
 * Runs confirm, fail and counter requests from a WebSocket client against a server whose logic
 * table holds three small trees: one with a confirmable and a failable node, one whose entry node
 * is missing, and one whose result points at an absent node. The constructor fills a temporary
 * tables folder, then each test starts a server on it, creates a player and alternates requests
 * with reads of nodes, attributes and stock. LogicDeedTests borrows WriteTables for its own table.
 * Servers and clients are disposed when a test method ends, before Dispose removes the folder.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Logic;

/// <summary>Nodes that wait for the player's confirmation or let the client fail them, on a small tree of their own.</summary>
public sealed class LogicConfirmTests : IDisposable
{
    // Node 1 waits for a confirmation once tapped; node 2 may be failed by the client and then leads back to 1.
    private const string Table = """
        {"list":[
          {"id":1,"name":"Confirm","stringID":"confirm","tags":["confirm"],"entryNodeID":1,"parentID":0,"nodes":[
            {"id":1,"name":"tap_and_confirm","hasConfirm":true,"canClientFail":false,"sendProgress":true,
             "vars":[{"type":"counter","name":"tap"}],
             "checks":[{"type":"relative","name":"tap","operator":">=","value":1},{"type":"timer","value":600}],
             "results":[{"type":"attr","name":"softMoney","value":100},{"type":"node","nodeID":2}]},
            {"id":2,"name":"may_fail","hasConfirm":false,"canClientFail":true,
             "vars":[{"type":"counter","name":"tap"}],
             "checks":[{"type":"relative","name":"tap","operator":">=","value":5}],
             "results":[{"type":"attr","name":"hardMoney","value":1},{"type":"node","nodeID":1,"onFail":true},{"type":"item","itemID":2,"amount":1,"onFail":true}]}
          ]},
          {"id":2,"name":"Broken","entryNodeID":7,"nodes":[{"id":8,"name":"orphan"}]},
          {"id":3,"name":"Once","entryNodeID":30,"nodes":[
            {"id":30,"name":"once","vars":[{"type":"counter","name":"tap"}],"checks":[{"type":"relative","name":"tap","operator":">=","value":2}],
             "results":[{"type":"node","nodeID":99}]}
          ]}
        ]}
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own and
    /// parallel runs cannot overwrite one another's tables.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-logic-").FullName;

    /// <summary>
    /// The folder must be complete before a test hands it to StartAsync as TablesDirectory, hence
    /// the constructor rather than the test bodies.
    /// </summary>
    public LogicConfirmTests() => WriteTables(_folder, Table);

    // The server reads the other tables too (leaderboards, leagues); only the logic table is replaced.
    internal static void WriteTables(string folder, string logic)
    {
        // Copying comes first: a default Logic.json copied after the write below would replace the
        // test's table.
        foreach (var source in Directory.GetFiles(Dravo.Server.Tables.TableFiles.DefaultDirectory, "*.json"))
            File.Copy(source, Path.Combine(folder, Path.GetFileName(source)), overwrite: true);
        File.WriteAllText(Path.Combine(folder, "Logic.json"), logic);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The id goes in as a number on purpose; the same id sent as the string "1" is answered with
    /// "invalidData" in the second test.
    /// </summary>
    private static QuorvObject Tree(int treeId) => new() { ["treeID"] = treeId };

    [Fact]
    public async Task A_confirmed_node_pays_once_after_it_is_ready_and_a_failable_node_takes_its_failure_path()
    {
        var (server, clock) = await LogicKit.StartAsync(configure: o => o.TablesDirectory = _folder);
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        // Read before any tap, so it shows which trees a new player starts with: 1 and 3, without
        // 2, whose entry node 7 is not in its node list.
        var nodes = await client.NodesAsync();
        // The tree whose entry node is missing is left out; the others start.
        Assert.Equal(new[] { 1, 3 }, nodes.Keys.Order());
        // The unboxing cast works only on a boxed int, so it relies on the plain values
        // AttributesAsync returns.
        var soft = (int)(await client.AttributesAsync())["softMoney"]!;

        // Node 1 has hasConfirm but no tap yet, so confirming is a matter of wrong state; failing
        // it is denied outright because canClientFail is false.
        Assert.Equal("wrongState", (await client.RequestAsync("logic.confirm", Tree(1))).Code());
        Assert.Equal("accessDenied", (await client.RequestAsync("logic.fail", Tree(1))).Code());

        // The second argument is the tree id, not an amount; with the amount left out, this one
        // call is enough to meet the "tap >= 1" check.
        Assert.Equal("ok", (await client.IncVarAsync("tap", 1)).Code());
        // The clock has not moved since the start, so the node becomes ready through the tap
        // alone, without its 600-second timer running out.
        var ready = await client.WaitForAsync(m => m.Type() == "logic.exitReady");
        Assert.Equal((1, 1), (LogicKit.Int(ready.Data()["id"]), LogicKit.Int(ready.Data()["treeID"])));
        var waiting = (await client.NodesAsync())[1];
        Assert.Equal((1, 100), (waiting.NodeId(), LogicKit.Int(waiting["completion"])));
        // A ready node's timer no longer runs: -1, so that a client's countdown does not ask again and again.
        Assert.Equal(-1, LogicKit.Int(waiting.Var("timer")["value"]));

        // Neither more taps nor the passing of its timer move or pay a ready node.
        Assert.Equal("wrongState", (await client.IncVarAsync("tap", 1)).Code());
        // Twenty minutes is 1200 seconds, twice the node's timer, so a timer still running would
        // have fired by now.
        clock.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal(1, (await client.NodesAsync())[1].NodeId());
        Assert.Equal(soft, (await client.AttributesAsync())["softMoney"]);

        var confirm = await client.RequestAsync("logic.confirm", Tree(1));
        Assert.Equal("ok", confirm.Code());
        Assert.Equal(1, LogicKit.Int(confirm.Data()["treeID"]));
        await client.PushAsync("logic.exitNode", 1);
        // The tree now stands on node 2, whose hasConfirm is false, so a repeated confirm gets
        // "accessDenied" and not "wrongState".
        Assert.Equal("accessDenied", (await client.RequestAsync("logic.confirm", Tree(1))).Code());
        // Read after the repeated confirm as well, so exactly 100 more shows that the reward was
        // paid a single time.
        Assert.Equal(soft + 100, (await client.AttributesAsync())["softMoney"]);
        Assert.Equal(2, (await client.NodesAsync())[1].NodeId());

        // Both baselines are taken while node 2 is still current, so the differences below come
        // from the failure alone.
        var hard = (int)(await client.AttributesAsync())["hardMoney"]!;
        var fuel = await client.StockAsync("inventory", 2);
        Assert.Equal("ok", (await client.RequestAsync("logic.fail", Tree(1))).Code());
        var failed = await client.PushAsync("logic.exitNode", 2);
        // Only the two results marked onFail are listed, in table order; the hardMoney result
        // belongs to success and must be missing here and from the balance.
        Assert.Equal(new[] { "node", "item" }, failed.Results().Select(r => (string)r["type"]!));
        // The failure result's nodeID 1 leads back, so the tree is at its confirmable node again.
        Assert.Equal(1, (await client.NodesAsync())[1].NodeId());
        Assert.Equal(hard, (await client.AttributesAsync())["hardMoney"]);
        Assert.Equal(fuel + 1, await client.StockAsync("inventory", 2));
    }

    [Fact]
    public async Task A_tree_that_leads_nowhere_ends_and_bad_tree_ids_are_refused()
    {
        var (server, _) = await LogicKit.StartAsync(configure: o => o.TablesDirectory = _folder);
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        // Tree 3 with amount 2: a single request takes the counter from 0 to 2 and meets "tap >=
        // 2".
        Assert.Equal("ok", (await client.IncVarAsync("tap", 3, 2)).Code());
        // Node 30 still reports its exit although its result names node 99, which the table lacks;
        // the tree then drops out of the player's nodes.
        await client.PushAsync("logic.exitNode", 30);
        Assert.DoesNotContain(3, (await client.NodesAsync()).Keys);
        // An ended tree is still known to the server, so requests for it get "wrongState", in
        // contrast to the unknown ids below.
        Assert.Equal("wrongState", (await client.IncVarAsync("tap", 3)).Code());
        Assert.Equal("wrongState", (await client.RequestAsync("logic.fail", Tree(3))).Code());

        // Tree 2 is in the table but was left out at start, so it is answered just like 42, which
        // was never there.
        Assert.Equal("noSuchTree", (await client.RequestAsync("logic.fail", Tree(2))).Code());
        Assert.Equal("noSuchTree", (await client.RequestAsync("logic.confirm", Tree(42))).Code());
        // A missing id and an id of the wrong type are both rejected as malformed data, before any
        // question of which tree is meant.
        Assert.Equal("invalidData", (await client.RequestAsync("logic.confirm", new QuorvObject())).Code());
        Assert.Equal("invalidData", (await client.RequestAsync("logic.fail", new QuorvObject { ["treeID"] = "1" })).Code());
    }

    [Theory]
    [InlineData("{\"list\":[1]}")]
    [InlineData("{\"list\":[{\"id\":1,\"entryNodeID\":\"one\"}]}")]
    [InlineData("not json")]
    public async Task A_logic_table_that_cannot_be_read_leaves_the_server_running_without_trees(string text)
    {
        // The subfolder lies inside the instance's folder, so the recursive delete in Dispose
        // takes it along.
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "broken")).FullName;
        // The three texts fail at different depths: a list entry that is no object, an entryNodeID
        // that is no number, and text that is no JSON.
        WriteTables(folder, text);
        var (server, _) = await LogicKit.StartAsync(configure: o => o.TablesDirectory = folder);
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        Assert.Empty(await client.NodesAsync());
        // No tree id is sent here, so the refusal is about the name: without trees, nothing has a
        // variable called "tap".
        Assert.Equal("noSuchKey", (await client.IncVarAsync("tap")).Code());
    }
}
