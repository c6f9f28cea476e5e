/*
 * Starts servers on generated tables in which each tree has one node, left by a single tap, and
 * checks what leaving that node gives the player. The constructor turns every row of result JSON
 * into a tree and writes the tables to a temporary folder, which each test then hands to its
 * server. A tree number in a test is therefore a row's position counted from 1: the theory runs
 * trees 1 to 6 one at a time, the fact runs 7 and 8. Each test records what the player has, taps,
 * reads the exit push and compares what the player has afterwards with that record.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Logic;

/// <summary>What a node's results give beyond attributes, on trees of one tapped node each.</summary>
public sealed class LogicRewardTests : IDisposable
{
    // Tree n has node n * 10, left by one tap, whose success results are the row given here.
    private static readonly string[] Rows =
    [
        """{"type":"item","itemID":1,"amount":3}""",
        """{"type":"action","custom":"{\"type\":\"chestContents\",\"id\":41}"}""",
        """{"type":"action","custom":"{\"type\":\"levelChestContents\",\"stringID\":\"chest_silver_\"}"}""",
        """{"type":"action","custom":"{\"type\":\"matGrade\",\"id\":2,\"amount\":2}"}""",
        """{"type":"action","custom":"{\"type\":\"smartBlueprint\",\"amount\":2}"}""",
        """{"type":"action","custom":"{\"type\":\"vipDays\",\"amount\":1}"}""",
        // Kinds the rules do not know: the node is left all the same, with nothing given.
        """{"type":"chest","itemID":11,"amount":1},{"type":"action","custom":"{\"type\":\"warp\"}"},{"type":"action","custom":"not json"},{"type":"item","itemID":99,"amount":1}""",
        // Money beside a chest: both given, each once.
        """{"type":"attr","name":"softMoney","value":700},{"type":"action","custom":"{\"type\":\"chestContents\",\"id\":11}"}""",
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has a folder of
    /// its own and none sees another's tables.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-logic-rewards-").FullName;

    public LogicRewardTests()
    {
        // The index counts from 0, so the seventh row becomes tree 7 with node 70. The row is
        // pasted between the brackets of "results", which lets one row hold several results
        // separated by commas. With the $$ prefix only doubled braces insert values; single ones
        // are plain JSON.
        var trees = Rows.Select((row, i) => $$"""
            {"id":{{i + 1}},"name":"t{{i + 1}}","entryNodeID":{{(i + 1) * 10}},"nodes":[
              {"id":{{(i + 1) * 10}},"name":"n{{i + 1}}","vars":[{"type":"counter","name":"tap"}],
               "checks":[{"type":"relative","name":"tap","operator":">=","value":1}],"results":[{{row}}]}]}
            """);
        // The tables have to be on disk before a test starts its server on this folder.
        LogicConfirmTests.WriteTables(_folder, "{\"list\":[" + string.Join(",", trees) + "]}");
    }

    /// <summary>
    /// Runs after the test method has ended, when its "await using" has already disposed the server
    /// that was started on the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Tree 3 appears twice because its chest follows the player's level: 31 at level 1, 32 at
    /// level 7. Tree 1 adds no row, since its own item row already says what is given. An empty
    /// list name skips the stock comparison.
    /// </summary>
    public static TheoryData<int, int, string, string, int> Kinds => new()
    {
        // tree, the player's level, what the push adds to the node's row, the inventory list that gains, how many
        { 1, 1, "", "inventory", 3 },
        { 2, 1, "chestContents 41", "", 0 },
        { 3, 1, "chestContents 31", "", 0 },
        { 3, 7, "chestContents 32", "", 0 },
        { 4, 1, "material", "materials", 2 },
        { 5, 1, "blueprint", "blueprints", 2 },
        { 6, 1, "vipDays", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Leaving_a_node_gives_its_result_once_and_the_exit_push_says_what_was_given(int tree, int level, string added, string list, int gained)
    {
        var (server, _) = await TestServers.StartAsync(o => o.TablesDirectory = _folder);
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // The level is set before the tap, because tree 3's chest is chosen by it.
        await server.SetAttributeAsync(userId, "level", level);
        await client.NodesAsync();
        var before = await client.AttributesAsync();
        var inventoryBefore = await client.OkAsync("inventory.get");

        Assert.Equal("ok", (await client.IncVarAsync("tap", tree)).Code());
        var results = (await client.PushAsync("logic.exitNode", tree * 10)).Results();

        // The node's own row comes first and unchanged; what the rules gave follows it.
        Assert.Equal(tree == 1 ? "item" : "action", (string)results[0]["type"]!);
        var extra = results.Skip(1).ToList();
        // The types are joined, so the comparison also fails on a row too many: a material given
        // twice would read "material;material".
        Assert.Equal(added, string.Join(";", extra.Select(r => (string)r["type"]! == "chestContents" ? $"chestContents {r.Int("id")}" : (string)r["type"]!)));

        var inventory = await client.OkAsync("inventory.get");
        var after = await client.AttributesAsync();
        if (list.Length > 0)
            Assert.Equal(gained, inventory.Maps(list).Sum(s => s.Int("amount")) - inventoryBefore.Maps(list).Sum(s => s.Int("amount")));
        if (extra.FirstOrDefault(r => (string)r["type"]! is "material" or "blueprint") is { } row)
        {
            Assert.Equal(gained, row.Int("amount"));
            // The stack must equal the gain exactly, which holds only if the player had none of
            // that item before.
            Assert.Contains(inventory.Maps(list), s => s.Int("itemID") == row.Int("id") && s.Int("amount") == gained);
            if (tree == 4)
                Assert.InRange(row.Int("id"), 5, 8); // the grade-2 materials
        }
        if (extra.FirstOrDefault(r => (string)r["type"]! == "chestContents") is { } contents)
        {
            // The chest's money is given once and reported in the contents; each of its rewards is in the inventory.
            Assert.True(contents.Int("softMoney") > 0);
            // Gems are checked by the same sum as money but, unlike money, may be 0 in the
            // contents.
            Assert.Equal((int)before["softMoney"]! + contents.Int("softMoney"), after["softMoney"]);
            Assert.Equal((int)before["hardMoney"]! + contents.Int("hardMoney"), after["hardMoney"]);
            Assert.Equal(after["softMoney"], (await client.ChangedAsync())["softMoney"]);
            foreach (var reward in contents.Maps("rewards"))
            {
                // Translates a reward's type in the push into the name of the inventory list that
                // holds it; a type without a list of its own is looked for in "inventory".
                var kept = (string)reward["type"]! switch { "material" => "materials", "blueprint" => "blueprints", "cosmetics" => "cosmetics", _ => "inventory" };
                // At least, not exactly: the stack may also hold what the player had before.
                Assert.Contains(inventory.Maps(kept), s => s.Int("itemID") == reward.Int("id") && s.Int("amount") >= reward.Int("amount"));
            }
            // Opened at once: nothing waits in the chest slots.
            Assert.Empty((await client.OkAsync("chest.get")).Maps("list"));
        }
        else
        {
            Assert.Equal((before["softMoney"], before["hardMoney"]), (after["softMoney"], after["hardMoney"]));
        }
        var vip = (await client.OkAsync("user.info")).Int("vipTime");
        // One VIP day is 86400 seconds. Up to ten minutes may have run off by now, and a second
        // day given by mistake would exceed the upper bound.
        if (added == "vipDays")
            Assert.InRange(vip, 86400 - 600, 86400);
        else
            Assert.Equal(0, vip);

        // Left once, given once: another tap finds the tree ended and the trees run again give nothing more.
        Assert.Equal("wrongState", (await client.IncVarAsync("tap", tree)).Code());
        await client.NodesAsync();
        Assert.Equal(PlainText(inventory), PlainText(await client.OkAsync("inventory.get")));
    }

    /// <summary>
    /// Reduces an inventory to text such as "materials:5x2", so that two answers can be compared by
    /// value. Only entries holding lists take part. They are sorted by key, so key order does not
    /// matter, while the order of stacks within a list does.
    /// </summary>
    private static string PlainText(QuorvObject inventory) =>
        string.Join(";", inventory.Where(p => p.Value is List<object?>).OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + ":" + string.Join(",", inventory.Maps(p.Key).Select(s => $"{s.Int("itemID")}x{s.Int("amount")}"))));

    [Fact]
    public async Task Results_the_rules_do_not_know_are_skipped_and_logged_once_and_money_beside_a_chest_is_given_once()
    {
        var (server, log) = await TestServers.StartAsync(o => o.TablesDirectory = _folder);
        await using var _s = server;
        // Two players go through the same trees on one server, which shows that the logging is
        // once per server and not once per player.
        for (var n = 0; n < 2; n++)
        {
            var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
            await using var _c = client;
            await client.NodesAsync();
            var inventoryBefore = await client.OkAsync("inventory.get");
            Assert.Equal("ok", (await client.IncVarAsync("tap", 7)).Code());
            var exit = await client.PushAsync("logic.exitNode", 70);
            Assert.Equal(new[] { "chest", "action", "action", "item" }, exit.Results().Select(r => (string)r["type"]!));
            Assert.DoesNotContain(7, (await client.NodesAsync()).Keys);
            Assert.Equal(inventoryBefore.Maps("inventory").Count, (await client.OkAsync("inventory.get")).Maps("inventory").Count);
            Assert.Empty((await client.OkAsync("chest.get")).Maps("list"));

            var soft = await client.AttributeAsync("softMoney");
            Assert.Equal("ok", (await client.IncVarAsync("tap", 8)).Code());
            // Single throws if the contents were pushed twice, and the sum below would be off if
            // the 700 or the chest's money were paid twice.
            var chest = (await client.PushAsync("logic.exitNode", 80)).Results().Single(r => (string)r["type"]! == "chestContents");
            Assert.Equal(soft + 700 + chest.Int("softMoney"), await client.AttributeAsync("softMoney"));
        }
        var skipped = log.Where(l => l.Contains("grants nothing", StringComparison.Ordinal)).ToList();
        // Tree 7 has four unknown results and two players left its node: logging at each leaving
        // would make eight lines.
        Assert.Equal(4, skipped.Count);
        Assert.Contains(skipped, l => l.Contains("warp", StringComparison.Ordinal));
    }
}
