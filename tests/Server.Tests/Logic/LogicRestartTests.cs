/*
 * Checks what survives in the SQLite file when one server stops and another starts on it. The
 * first test shares one fake clock among its servers, so time can pass while none is running, and
 * follows a player's trees across two restarts. The second writes rows into a logic_rewards table
 * by hand between servers and then starts twice to see them granted a single time. In both, the
 * earlier server is disposed or stopped before the file is used again, and the player logs in anew
 * with the saved credentials.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Dravo.Server.Tests.Logic;

/// <summary>The players' trees live in the database file: a new server on it carries on where the old one stopped.</summary>
public sealed class LogicRestartTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-logic-db-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_new_server_on_the_same_database_keeps_nodes_counters_and_timers_and_fires_what_ran_out_meanwhile()
    {
        // Created here rather than by StartAsync, because the second server must see the hours
        // that pass after the first is gone.
        var clock = new FakeTimeProvider(LogicKit.Start);
        var database = Path.Combine(_folder, "state.db");
        string uid, password;
        int userId;
        // The block's end disposes client and server, so the file is released before the second
        // server opens it.
        await using (var first = (await LogicKit.StartAsync(clock, o => o.DatabasePath = database)).Server)
        {
            var (client, u, p, id) = await first.NewPlayerAsync(LinkKind.WebSocket);
            await using var _c = client;
            (uid, password, userId) = (u, p, id);
            await client.NodesAsync();
            Assert.Equal("ok", (await client.IncVarAsync("tap", 6)).Code());
            Assert.Equal("ok", (await client.IncVarAsync("login", 1)).Code());
            // Amount 5 leaves a counter with a distinctive value, which must come back unchanged
            // after the restart.
            Assert.Equal("ok", (await client.IncVarAsync("perfectShifts", 4, 5)).Code());
            // Waiting for this push makes sure tree 1 has moved off node 101 before the clock
            // advances; the daily wait on node 102 is measured from that moment.
            await client.PushAsync("logic.exitNode", 101);
            clock.Advance(TimeSpan.FromHours(1));
        }

        // While no server runs, the 4-hour wait of the free soft money runs out; the daily bonus wait does not.
        clock.Advance(TimeSpan.FromHours(4));

        // By now 1 + 4 = 5 hours have passed since the taps, more than tree 6's 4-hour wait but
        // less than tree 1's 24 hours.
        await using var second = (await LogicKit.StartAsync(clock, o => o.DatabasePath = database)).Server;
        await using var again = await second.ConnectAsync(LinkKind.WebSocket);
        Assert.Equal("ok", (await again.LoginAsync(uid, password)).Code());
        var nodes = await again.NodesAsync();
        // The wait ended with no server running, so the move back to 601 has to be made up for by
        // the new one.
        Assert.Equal(601, nodes[6].NodeId());
        Assert.Equal(102, nodes[1].NodeId());
        // The remaining time counts the hour with a server and the four without: (24 - 5) * 3600 =
        // 68400 seconds.
        Assert.Equal((24 - 5) * 3600, LogicKit.Int(nodes[1].Var("timer")["value"]));
        Assert.Equal(5, LogicKit.Int(nodes[4].Var("perfectShifts")["value"]));

        // The new server's timer carries on with the stored ones.
        clock.Advance(TimeSpan.FromHours(19));
        // The 19 hours just added complete the 24, so the wait fires now, on a server that did not
        // start it.
        await again.PushAsync("logic.exitNode", 102);
        Assert.Equal(103, (await again.NodesAsync())[1].NodeId());
        Assert.Equal("ok", (await again.IncVarAsync("login", 1)).Code());
        await again.PushAsync("logic.exitNode", 103);
        // The exit from node 103 brings two of item 1, the amount the last check compares with.
        Assert.Equal(2, await again.StockAsync("inventory", 1));

        // Day 2's nitro were given with the move off its node: yet another server on the state gives them no more.
        await second.StopAsync();
        // Starts again on the state left by the stop above, which ends the old run first.
        await second.RestartAsync();
        await using var third = await second.ConnectAsync(LinkKind.WebSocket);
        Assert.Equal("ok", (await third.LoginAsync(uid, password)).Code());
        Assert.Equal(104, (await third.NodesAsync())[1].NodeId());
        // Still 2; had the restart replayed node 103's results, the stock would be 4.
        Assert.Equal(2, await third.StockAsync("inventory", 1));
    }

    [Fact]
    public async Task Rewards_an_earlier_server_set_aside_are_granted_at_the_next_start_and_only_then()
    {
        var database = Path.Combine(_folder, "kept.db");
        string uid, password;
        int userId;
        // This run lets the server create the database and the player whose id goes into the rows
        // below.
        await using (var first = (await LogicKit.StartAsync(configure: o => o.DatabasePath = database)).Server)
        {
            var (client, u, p, id) = await first.NewPlayerAsync(LinkKind.WebSocket);
            await using var _c = client;
            (uid, password, userId) = (u, p, id);
            await client.OkAsync("inventory.get");
        }

        // What servers before this one wrote for a node's nitro and its material grade, instead of giving them.
        await using (var connection = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // With two dollar signs, only doubled braces are filled in, so the single braces of
            // the JSON in the custom column stay as text. CREATE TABLE has no IF NOT EXISTS and
            // fails if the first server left a table of that name.
            command.CommandText = $$"""
                CREATE TABLE logic_rewards (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, tree_id INTEGER NOT NULL,
                    node_id INTEGER NOT NULL, type TEXT NOT NULL, name TEXT NOT NULL, string_id TEXT NOT NULL, item_id INTEGER NOT NULL,
                    amount INTEGER NOT NULL, value INTEGER NOT NULL, custom TEXT NOT NULL, created INTEGER NOT NULL);
                INSERT INTO logic_rewards(user_id, tree_id, node_id, type, name, string_id, item_id, amount, value, custom, created) VALUES
                    ({{userId}}, 1, 103, 'item', '', '', 1, 2, 0, '', 0),
                    ({{userId}}, 4, 401, 'action', '', '', 0, 0, 0, '{"type":"matGrade","id":1,"amount":2}', 0);
                """;
            command.ExecuteNonQuery();
        }

        // The first round grants both rows; the second repeats the checks on the same file and
        // would find 4 instead of 2 if the rows were granted again.
        for (var start = 0; start < 2; start++)
        {
            await using var server = (await LogicKit.StartAsync(configure: o => o.DatabasePath = database)).Server;
            await using var client = await server.ConnectAsync(LinkKind.WebSocket);
            Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());
            var inventory = await client.OkAsync("inventory.get");
            Assert.Equal(2, await client.StockAsync("inventory", 1));
            // The "matGrade" row has amount 2, and the player had no other materials, so the sum
            // over all entries must be 2 whichever materials were picked.
            Assert.Equal(2, inventory.Maps("materials").Sum(m => m.Int("amount")));
        }
    }
}
