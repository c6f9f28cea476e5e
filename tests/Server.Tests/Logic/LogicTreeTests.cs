/*
 * Plays the data set's logic trees through a test client: where a new player stands, how counters
 * and timers move the player from node to node, what is paid on the way and which requests are
 * refused. A typical test starts a server with LogicKit, creates a player, fetches the nodes, then
 * sends increments or advances the fake clock and waits for the pushes. Events that the server
 * itself counts, such as won races and purchases, are raised through server.Core.Logic instead. In
 * the ids used here the last two digits number the node and the digits before them the tree, so
 * 402 belongs to tree 4.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Protocol;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Logic;

/// <summary>The data set's trees over the wire, on the server's fake clock.</summary>
public sealed class LogicTreeTests
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task A_new_player_stands_on_the_entry_node_of_every_tree_whose_requirements_are_met(LinkKind transport)
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;

        var nodes = await client.NodesAsync();

        // The free chest wants level 2 and the starter pack level 3: a level-1 player sees neither.
        // 12 to 14 are the badges' achievement trees.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 9, 11, 12, 13, 14 }, nodes.Keys.Order());
        // The ids are listed in the order of their trees, so a tree standing on another node than
        // its entry fails here even when the set of trees is right.
        Assert.Equal(new[] { 101, 201, 301, 401, 501, 601, 701, 901, 1101, 1201, 1301, 1401 }, nodes.Keys.Order().Select(t => nodes[t].NodeId()));

        var day1 = nodes[1];
        Assert.Equal(0, LogicKit.Int(day1["completion"]));
        var login = day1.Var("login");
        // A maximum of 1 means that a single "login" increment completes the node.
        Assert.Equal(("counter", 0, 1), ((string)login["type"]!, LogicKit.Int(login["value"]), LogicKit.Int(login["maxValue"])));
        var timeout = day1.Var("timeout");
        // 172800 seconds are 48 hours; value and maximum are equal because no time has passed yet.
        Assert.Equal((172800, 172800), (LogicKit.Int(timeout["value"]), LogicKit.Int(timeout["maxValue"])));
        // Checks the type on the wire and not the value: an integer or a double would fail.
        Assert.IsType<float>(timeout["condValue"]);

        var fast = nodes[3].Var("winRaces");
        Assert.Equal(3, LogicKit.Int(fast["maxValue"]));

        // Asking again changes nothing: the nodes are the player's, not made anew per request.
        var again = await client.NodesAsync();
        Assert.Equal(nodes.Keys.Order().Select(t => nodes[t].NodeId()), again.Keys.Order().Select(t => again[t].NodeId()));
    }

    /// <summary>
    /// Follows tree 1 round a whole loop: 101 is paid and left for the wait node 102, a day later
    /// comes 103, and 48 hours without taking it lead back to 101. Balances are compared with those
    /// read at the start, so each step shows whether it paid.
    /// </summary>
    [Fact]
    public async Task The_daily_bonus_pays_day_1_opens_day_2_after_its_wait_and_resets_the_week_after_48_hours()
    {
        var (server, clock) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        await client.NodesAsync();
        var softBefore = (int)(await client.AttributesAsync())["softMoney"]!;
        var nitroBefore = await client.StockAsync("inventory", 1);

        var take = await client.IncVarAsync("login", treeId: 1);
        Assert.Equal("ok", take.Code());
        Assert.Equal("login", take.Data()["name"]);
        var exit = await client.PushAsync("logic.exitNode", 101);
        Assert.Equal((1, "daily_bonus_day1"), (LogicKit.Int(exit.Data()["treeID"]), (string)exit.Data()["name"]!));
        var money = Assert.Single(exit.Results(), r => (string)r["type"]! == "attr");
        Assert.Equal(("softMoney", 500), ((string)money["name"]!, LogicKit.Int(money["value"])));
        // Besides the payment, the results name the node that the player goes to next.
        Assert.Contains(exit.Results(), r => (string)r["type"]! == "node" && LogicKit.Int(r["nodeID"]) == 102);
        var changed = await client.WaitForAsync(m => m.Type() == "attr.changed");
        // Single also proves that the push lists no other attribute than the money.
        var record = (QuorvObject)((List<object?>)changed.Data()["list"]!).Single()!;
        Assert.Equal(("softMoney", softBefore + 500), ((string)record["key"]!, LogicKit.Int(record["val"])));

        // Taking it again on the wait node does nothing: the node that paid has been left.
        Assert.Equal("wrongState", (await client.IncVarAsync("login", treeId: 1)).Code());
        Assert.Equal(softBefore + 500, (await client.AttributesAsync())["softMoney"]);

        var wait = (await client.NodesAsync())[1];
        Assert.Equal(102, wait.NodeId());
        Assert.Equal(86400, LogicKit.Int(wait.Var("timer")["value"]));

        clock.Advance(TimeSpan.FromHours(23));
        // 23 of 24 hours have passed, which leaves 86400 - 82800 = 3600 seconds.
        Assert.Equal(3600, LogicKit.Int((await client.NodesAsync())[1].Var("timer")["value"]));
        clock.Advance(Hour);
        // No request is sent between the clock's last hour and this wait: the timer itself makes
        // the server push.
        await client.PushAsync("logic.exitNode", 102);
        var day2 = (await client.NodesAsync())[1];
        Assert.Equal(103, day2.NodeId());
        Assert.Equal(172800, LogicKit.Int(day2.Var("timeout")["value"]));

        // Day 2 not taken for 48 hours: back to day 1, with nothing paid.
        clock.Advance(TimeSpan.FromHours(47));
        // One hour short of the limit the player must still be on day 2, which pins the reset to
        // the 48th hour.
        Assert.Equal(103, (await client.NodesAsync())[1].NodeId());
        clock.Advance(Hour);
        var reset = await client.PushAsync("logic.exitNode", 103);
        var path = Assert.Single(reset.Results());
        // The path back is the only result and carries onFail, which tells running out of time
        // from completing the day.
        Assert.Equal(("node", 101, true), ((string)path["type"]!, LogicKit.Int(path["nodeID"]), (bool)path["onFail"]!));
        var back = (await client.NodesAsync())[1];
        Assert.Equal(101, back.NodeId());
        Assert.Equal(172800, LogicKit.Int(back.Var("timeout")["value"]));
        // Day 2's two nitro were not taken, so none were given.
        Assert.Equal(nitroBefore, await client.StockAsync("inventory", 1));
        Assert.Equal(softBefore + 500, (await client.AttributesAsync())["softMoney"]);

        // The new week starts at day 1 again and pays it again.
        Assert.Equal("ok", (await client.IncVarAsync("login", treeId: 1)).Code());
        await client.PushAsync("logic.exitNode", 101);
        // The first and the second day 1 pay 500 each; the missed day 2 adds nothing to the 1000.
        Assert.Equal(softBefore + 1000, (await client.AttributesAsync())["softMoney"]);
    }

    [Fact]
    public async Task A_day_left_for_weeks_resets_once_and_keeps_its_48_hour_rhythm()
    {
        var (server, clock) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, uid, password, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        await client.NodesAsync();

        // The server is down while the clock moves, so no timer can fire on time and the whole gap
        // has to be made up after the restart. The uid and password are kept to log the same
        // player in again.
        await server.StopAsync();
        clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromHours(5));
        await server.RestartAsync();
        await using var again = await server.ConnectAsync(LinkKind.WebSocket);
        Assert.Equal("ok", (await again.LoginAsync(uid, password)).Code());

        // 30 days and 5 hours: 15 whole periods have passed, so day 1 began anew 5 hours ago.
        var day1 = (await again.NodesAsync())[1];
        Assert.Equal(101, day1.NodeId());
        // 725 hours are 15 periods of 48 hours, or 720, and 5 hours more. That leaves 43 of the
        // current 48; a reset that started a full period at login would show 48.
        Assert.Equal(43 * 3600, LogicKit.Int(day1.Var("timeout")["value"]));
    }

    [Fact]
    public async Task A_quest_counts_client_and_server_events_reports_progress_and_pays_on_completion()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        await client.NodesAsync();

        // Client-counted: 15 perfect shifts for quest 2.
        Assert.Equal("ok", (await client.IncVarAsync("perfectShifts", treeId: 4, amount: 14)).Code());
        // The 14 steps sent in one increment are reported by one push that goes from 0 to 14.
        var progress = await client.PushAsync("logic.progress", 401);
        Assert.Equal((4, 0, 14, 15), (LogicKit.Int(progress.Data()["treeID"]), LogicKit.Int(progress.Data()["oldValue"]),
            LogicKit.Int(progress.Data()["value"]), LogicKit.Int(progress.Data()["maxValue"])));
        var node = (await client.NodesAsync())[4];
        // Completion is a whole percentage: 14 of 15 is 93.3, sent as 93.
        Assert.Equal((401, 14, 93), (node.NodeId(), LogicKit.Int(node.Var("perfectShifts")["value"]), LogicKit.Int(node["completion"])));

        Assert.Equal("ok", (await client.IncVarAsync("perfectShifts", treeId: 4)).Code());
        // The step that completes the quest is reported as progress too, besides the push for
        // leaving the node.
        await client.PushAsync("logic.progress", 401);
        var exit = await client.PushAsync("logic.exitNode", 401);
        Assert.Contains(exit.Results(), r => (string)r["name"]! == "exp" && LogicKit.Int(r["value"]) == 300);
        Assert.Equal(300, (await client.AttributesAsync())["exp"]);
        Assert.Equal(402, (await client.NodesAsync())[4].NodeId());

        // Server-counted: three won races for quest 1, reported by the race code.
        Assert.Equal(1, await server.Core.Logic.CountAsync(userId, "winRaces"));
        Assert.Equal(1, await server.Core.Logic.CountAsync(userId, "winRaces"));
        Assert.Equal(2, LogicKit.Int((await client.NodesAsync())[3].Var("winRaces")["value"]));
        var soft = (int)(await client.AttributesAsync())["softMoney"]!;
        Assert.Equal(1, await server.Core.Logic.CountAsync(userId, "winRaces"));
        // Waiting for the value 3 passes over the progress pushes of the first two wins.
        var last = await client.WaitForAsync(m => m.Type() == "logic.progress" && LogicKit.Int(m.Data()["value"]) == 3);
        Assert.Equal(301, LogicKit.Int(last.Data()["id"]));
        await client.PushAsync("logic.exitNode", 301);
        Assert.Equal(soft + 600, (await client.AttributesAsync())["softMoney"]);
        Assert.Equal(302, (await client.NodesAsync())[3].NodeId());

        // A counter no running node has counts nowhere.
        Assert.Equal(0, await server.Core.Logic.CountAsync(userId, "winRaces"));
    }

    /// <summary>
    /// Needs tree 4's third task, so it first walks there: 15 perfect shifts lead from 401 to the
    /// wait 402, a paid skip to 403, two more wins to the wait 404, and four hours to 405.
    /// </summary>
    [Fact]
    public async Task Fast_races_count_only_at_the_condition_value_and_a_quest_slot_cycles_through_its_three_tasks()
    {
        var (server, clock) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        await client.NodesAsync();

        Assert.Equal("ok", (await client.IncVarAsync("perfectShifts", 4, 15)).Code());
        // The payment has to come before the skip: without it the increment is answered with
        // accessDenied.
        await client.OkAsync("user.payDaily");
        Assert.Equal("ok", (await client.IncVarAsync("skip_daily_quest", 4)).Code());
        Assert.Equal("ok", (await client.IncVarAsync("winPerfectShifts", 4, 2)).Code());
        clock.Advance(TimeSpan.FromHours(4));
        await client.PushAsync("logic.exitNode", 404);
        var fast = (await client.NodesAsync())[4];
        Assert.Equal(405, fast.NodeId());
        Assert.Equal(180f, fast.Var("fastRaces")["condValue"]);

        // The limit is inclusive: 179.5 is below the 180 asked for and does not count, nor does a
        // race without a measure, while exactly 180 does.
        Assert.Equal(0, await server.Core.Logic.CountAsync(userId, "fastRaces", measure: 179.5f));
        Assert.Equal(0, await server.Core.Logic.CountAsync(userId, "fastRaces"));
        Assert.Equal(1, await server.Core.Logic.CountAsync(userId, "fastRaces", measure: 180f));
        Assert.Equal(1, LogicKit.Int((await client.NodesAsync())[4].Var("fastRaces")["value"]));
        // With the one race counted above, these two complete the task. The result is still 1, as
        // only one node counted them.
        Assert.Equal(1, await server.Core.Logic.CountAsync(userId, "fastRaces", amount: 2, measure: 240f));
        await client.PushAsync("logic.exitNode", 405);

        // The third wait leads back to the first task.
        clock.Advance(TimeSpan.FromHours(4));
        await client.PushAsync("logic.exitNode", 406);
        Assert.Equal(401, (await client.NodesAsync())[4].NodeId());
    }

    [Fact]
    public async Task A_daily_task_ends_after_a_day_and_gives_way_to_the_next_task_without_being_announced_as_done()
    {
        var (server, clock) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        // Every task slot counts down its day, which the card shows as "Ends in".
        var nodes = await client.NodesAsync();
        foreach (var (tree, task) in new[] { (3, 301), (4, 401), (5, 501) })
        {
            Assert.Equal(task, nodes[tree].NodeId());
            Assert.Equal((86400, 86400), (LogicKit.Int(nodes[tree].Var("timeout")["value"]), LogicKit.Int(nodes[tree].Var("timeout")["maxValue"])));
        }
        // One of three wins leaves the quest begun but unfinished, so the timeout below also shows
        // that partial progress earns nothing.
        Assert.Equal(1, await server.Core.Logic.CountAsync(userId, "winRaces"));

        // Stops one second before the day is over to show that the task is still running, then
        // takes the last second on its own.
        clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.Equal(1, LogicKit.Int((await client.NodesAsync())[3].Var("timeout")["value"]));
        clock.Advance(TimeSpan.FromSeconds(1));
        var soft = (await client.AttributesAsync())["softMoney"];
        nodes = await client.NodesAsync();
        // Each slot goes straight to its next task: tree 3 moves from 301 to 303 and passes over
        // 302, the wait that follows a completed quest.
        foreach (var (tree, next) in new[] { (3, 303), (4, 403), (5, 503) })
            Assert.Equal(next, nodes[tree].NodeId());
        Assert.Equal(86400, LogicKit.Int(nodes[3].Var("timeout")["value"]));
        Assert.Equal(soft, (await client.AttributesAsync())["softMoney"]);

        // Nothing tells the player a task was finished: the next answer comes before any such push.
        var marker = await client.SendAsync("logic.get", new QuorvObject { ["noDump"] = false });
        // Takes whichever of the two messages comes first. The id ties the answer to this very
        // request, so an answer to an earlier logic.get cannot end the wait.
        var first = await client.WaitForAsync(m => m.Type() == "logic.exitNode" || (m.Type() == "logic.get" && LogicKit.Int(m["id"]) == marker));
        Assert.Equal("logic.get", first.Type());
    }

    /// <summary>
    /// The cases differ in what is wrong. Counters kept by the server are denied even on the tree
    /// where they are running, as winRaces on 3. Names are case-sensitive, so "Login" is unknown. A
    /// known name on a node without that variable gives wrongState, an unknown tree noSuchTree, and
    /// an empty name or an amount of -1 or 101 invalidData.
    /// </summary>
    [Theory]
    [InlineData("winRaces", 3, 0, "accessDenied")]
    [InlineData("fastRaces", 0, 0, "accessDenied")]
    [InlineData("openChests", 5, 0, "accessDenied")]
    [InlineData("noSuchCounter", 0, 0, "noSuchKey")]
    [InlineData("Login", 1, 0, "noSuchKey")]
    [InlineData("login", 99, 0, "noSuchTree")]
    [InlineData("login", -1, 0, "noSuchTree")]
    [InlineData("login", 3, 0, "wrongState")]
    [InlineData("skip_daily_quest", 3, 0, "wrongState")]
    [InlineData("", 0, 0, "invalidData")]
    [InlineData("tap", 6, -1, "invalidData")]
    [InlineData("tap", 6, 101, "invalidData")]
    public async Task An_increment_the_tree_does_not_allow_is_refused_and_changes_nothing(string name, int treeId, int amount, string code)
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        var before = await client.NodesAsync();

        var answer = await client.IncVarAsync(name, treeId, amount);
        Assert.Equal(code, answer.Code());
        // A refusal still carries the name that was sent, so the client can tell which increment
        // it answers.
        Assert.Equal(name, answer.Data()["name"]);

        var after = await client.NodesAsync();
        Assert.Equal(before.Keys.Order().Select(t => before[t].NodeId()), after.Keys.Order().Select(t => after[t].NodeId()));
        // The node ids alone would not show a counter that moved without completing its node, so
        // two of the counters named in the cases are read as well.
        Assert.Equal(0, LogicKit.Int(after[3].Var("winRaces")["value"]));
        Assert.Equal(0, LogicKit.Int(after[6].Var("tap")["value"]));
    }

    [Fact]
    public async Task Increments_of_the_wrong_shape_are_refused()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        // These go through RequestAsync because the IncVarAsync helper takes typed arguments.
        // Refused in turn are a tree id sent as text, a number as name, a name of 65 characters
        // and a fractional amount.
        Assert.Equal("invalidData", (await client.RequestAsync("logic.incVar", new QuorvObject { ["name"] = "tap", ["treeID"] = "6" })).Code());
        Assert.Equal("invalidData", (await client.RequestAsync("logic.incVar", new QuorvObject { ["name"] = 7 })).Code());
        Assert.Equal("invalidData", (await client.RequestAsync("logic.incVar", new QuorvObject { ["name"] = new string('a', 65) })).Code());
        Assert.Equal("invalidData", (await client.RequestAsync("logic.incVar", new QuorvObject { ["name"] = "tap", ["amount"] = 1.5 })).Code());
    }

    [Fact]
    public async Task The_logic_messages_need_a_login()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        await using var client = await server.ConnectAsync(LinkKind.WebSocket);
        foreach (var type in new[] { "logic.get", "logic.incVar", "logic.fail", "logic.confirm" })
        {
            // One body serves all four messages and holds the fields an increment needs, so that
            // the missing login and not a missing field decides the answer.
            var answer = await client.RequestAsync(type, new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["name"] = "tap", ["treeID"] = 6 });
            Assert.Equal("notLoggedIn", answer.Code());
        }
    }

    [Fact]
    public async Task Without_a_tree_id_an_increment_counts_on_every_node_with_that_variable_and_one_tap_pays_once()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        await client.NodesAsync();
        var soft = (int)(await client.AttributesAsync())["softMoney"]!;

        // Two taps sent back to back: the first pays and leaves the node, the second finds the wait node.
        var first = await client.SendAsync("logic.incVar", new QuorvObject { ["name"] = "tap" });
        var second = await client.SendAsync("logic.incVar", new QuorvObject { ["name"] = "tap", ["treeID"] = 6 });
        // The answers are matched by request id, which ties each code to its own tap.
        var answers = new[]
        {
            await client.WaitForAsync(m => m.Type() == "logic.incVar" && TestWebSocketClient.Id(m) == first),
            await client.WaitForAsync(m => m.Type() == "logic.incVar" && TestWebSocketClient.Id(m) == second),
        };
        Assert.Equal(new[] { "ok", "wrongState" }, answers.Select(a => a.Code()));
        await client.PushAsync("logic.exitNode", 601);
        // 1000 is the price of one tap; had both been paid, the balance would be 2000 higher.
        Assert.Equal(soft + 1000, (await client.AttributesAsync())["softMoney"]);
        Assert.Equal(602, (await client.NodesAsync())[6].NodeId());
    }

    /// <summary>
    /// Starts three waits at the same moment and lets them end one after another: 902 after one
    /// hour, 602 by the fourth and 702 at the sixth.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task Timers_fire_in_their_order_and_push_to_the_player_without_a_request(LinkKind transport)
    {
        var (server, clock) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;
        await client.NodesAsync();
        Assert.Equal("ok", (await client.IncVarAsync("tap", 6)).Code());
        Assert.Equal("ok", (await client.IncVarAsync("ads_show", 7)).Code());
        Assert.Equal("ok", (await client.IncVarAsync("free_energy", 9)).Code());
        await client.PushAsync("logic.exitNode", 901);
        // The tap on tree 6 pays money and so changes an attribute as well; the filter waits for
        // the change that includes energy.
        var energy = await client.WaitForAsync(m => m.Type() == "attr.changed"
            && ((List<object?>)m.Data()["list"]!).Cast<QuorvObject>().Any(r => (string)r["key"]! == "energy"));
        Assert.NotNull(energy);

        clock.Advance(Hour);
        await client.PushAsync("logic.exitNode", 902);
        clock.Advance(TimeSpan.FromHours(3));
        var soft = await client.PushAsync("logic.exitNode", 602);
        Assert.Equal(6, LogicKit.Int(soft.Data()["treeID"]));
        var nodes = await client.NodesAsync();
        // Four hours in, trees 6 and 9 are back on their first nodes while tree 7 is still
        // waiting, with two of its six hours left.
        Assert.Equal((601, 702, 901), (nodes[6].NodeId(), nodes[7].NodeId(), nodes[9].NodeId()));
        Assert.Equal(2 * 3600, LogicKit.Int(nodes[7].Var("timer")["value"]));

        clock.Advance(TimeSpan.FromHours(2));
        await client.PushAsync("logic.exitNode", 702);
        Assert.Equal(701, (await client.NodesAsync())[7].NodeId());
    }

    /// <summary>
    /// Two players get the offer together: one buys it, the other lets it run out, so both endings
    /// are checked on one clock.
    /// </summary>
    [Fact]
    public async Task The_starter_pack_is_offered_for_3_days_from_level_3_and_pays_once_on_purchase()
    {
        var (server, clock) = await LogicKit.StartAsync();
        await using var _s = server;
        var (buyer, _, _, buyerId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _b = buyer;
        var (idler, _, _, idlerId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _i = idler;
        Assert.DoesNotContain(10, (await buyer.NodesAsync()).Keys);
        // Below level 3 the pack is not on offer, and a purchase that finds no node waiting for it
        // reports false.
        Assert.False(await server.Core.Logic.CompletePurchaseAsync(buyerId, "com.korvel.dravo.starterpack"));

        await server.SetAttributeAsync(buyerId, "level", 3);
        await server.SetAttributeAsync(idlerId, "level", 3);
        var pack = (await buyer.NodesAsync())[10];
        Assert.Equal(1001, pack.NodeId());
        Assert.Equal(259200, LogicKit.Int(pack.Var("timeout")["value"]));
        // Has the second player's offer running before the clock moves; 259200 seconds are the
        // three days advanced below.
        await idler.NodesAsync();

        var before = await buyer.AttributesAsync();
        var nitro = await buyer.StockAsync("inventory", 1);
        Assert.True(await server.Core.Logic.CompletePurchaseAsync(buyerId, "com.korvel.dravo.starterpack"));
        var exit = await buyer.PushAsync("logic.exitNode", 1001);
        // The node's four rows, then the gold chest's contents, opened at once.
        Assert.Equal(new[] { "attr", "attr", "action", "item", "chestContents" }, exit.Results().Select(r => (string)r["type"]!));
        var chest = exit.Results()[4];
        Assert.Equal(41, LogicKit.Int(chest["id"]));
        // The first purchase left the node, so the same product bought again finds nothing to
        // complete and pays nothing.
        Assert.False(await server.Core.Logic.CompletePurchaseAsync(buyerId, "com.korvel.dravo.starterpack"));
        var after = await buyer.AttributesAsync();
        // The chest opened with the pack can hold gems and money of its own, so its contents are
        // added to the pack's fixed 500 and 20000.
        Assert.Equal((int)before["hardMoney"]! + 500 + LogicKit.Int(chest["hardMoney"]), after["hardMoney"]);
        Assert.Equal((int)before["softMoney"]! + 20000 + LogicKit.Int(chest["softMoney"]), after["softMoney"]);
        // Nitro is item 1 and may also turn up among the chest's random rewards; that share is
        // summed here and added to the pack's own five.
        var gotNitro = ((List<object?>)chest["rewards"]!).Cast<QuorvObject>().Where(r => (string)r["type"]! == "item" && LogicKit.Int(r["id"]) == 1).Sum(r => LogicKit.Int(r["amount"]));
        Assert.Equal(nitro + 5 + gotNitro, await buyer.StockAsync("inventory", 1));
        Assert.DoesNotContain(10, (await buyer.NodesAsync()).Keys);

        // Not bought within 3 days: the offer ends with nothing paid.
        clock.Advance(TimeSpan.FromDays(3));
        var gone = await idler.PushAsync("logic.exitNode", 1001);
        // No results at all: the offer ends without a payment and without a path to another node,
        // which is why tree 10 is gone afterwards.
        Assert.Empty(gone.Results());
        Assert.DoesNotContain(10, (await idler.NodesAsync()).Keys);
        Assert.Equal(0, await idler.StockAsync("inventory", 1));
    }
}
