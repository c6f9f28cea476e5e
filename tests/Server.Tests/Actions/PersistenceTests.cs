/*
 * Checks what a player keeps when the server is started again on the same database file, and how
 * races, debug actions and start options set level, experience and tutorial state. The restart
 * tests put state.db in a temporary folder, let one server be disposed before the next opens the
 * file, and delete the folder in a finally block. The race tests call FinishRaceAsync on the
 * server in place of a driven race, then read the attributes or wait for the pushed message
 * through the client. Experience is a running total across levels, and the expected numbers depend
 * on that.
 */
using Dravo.Server.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;

namespace Dravo.Server.Tests.Actions;

public sealed class PersistenceTests
{
    [Fact]
    public async Task Inventory_cars_and_chests_outlive_a_new_server_on_the_same_file()
    {
        var folder = Directory.CreateTempSubdirectory("dravo-actions-");
        try
        {
            var path = Path.Combine(folder.FullName, "state.db");
            // Both servers get this one clock, so no time passes over the restart and whole
            // answers, timers included, can be compared.
            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));
            // Declared outside the block because they are filled by the first server's player and
            // needed after that server is gone.
            string uid, password;
            QuorvObject cars, inventory, chests;
            var (server, _) = await TestServers.StartAsync(o => { o.DatabasePath = path; o.TimeProvider = clock; });
            // The block form disposes the server at the closing brace, before the second one is
            // started on the same file.
            await using (server)
            {
                var (client, u, p, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
                await using var _c = client;
                (uid, password) = (u, p);
                // Needed for debug.giveChests further down.
                await server.Core.GameActions.SetDebugModeAsync(userId, true);
                await client.OkAsync("item.buy", new QuorvObject { ["stringID"] = "nitro" });
                await client.OkAsync("tutorial.giveMaterial");
                var car = (await client.CarAsync()).Int("id");
                // Starts a 120 second upgrade, so that a timer in progress is part of what must be
                // stored.
                await client.OkAsync("car.insertMaterial", new QuorvObject { ["carID"] = car, ["partSlotID"] = 1, ["matSlotID"] = 1 });
                await client.OkAsync("car.setColorID", new QuorvObject { ["carID"] = car, ["colorID"] = 3 });
                await client.OkAsync("debug.giveChests");
                await client.OkAsync("chest.unlock", new QuorvObject { ["chestID"] = (await client.OkAsync("chest.get")).Maps("list")[0].Int("id") });
                // Moves both running timers off their starting values; a server that restarted
                // them on load would then give different answers.
                clock.Advance(TimeSpan.FromSeconds(30));
                // Taken as the last step, after every change, so the snapshots are the state the
                // file has to hold.
                cars = await client.OkAsync("car.get");
                inventory = await client.OkAsync("inventory.get");
                chests = await client.OkAsync("chest.get");
            }

            var (again, _) = await TestServers.StartAsync(o => { o.DatabasePath = path; o.TimeProvider = clock; });
            await using (again)
            {
                await using var client = await again.ConnectAsync(LinkKind.WebSocket);
                // The login uses the first server's credentials, so the account itself must have
                // been stored too.
                Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());
                Assert.Equal(cars, await client.OkAsync("car.get"));
                Assert.Equal(inventory, await client.OkAsync("inventory.get"));
                Assert.Equal(chests, await client.OkAsync("chest.get"));
                var car = Assert.Single(cars.Maps("list"));
                // Two equal answers could still both be wrong, so the values are checked as well:
                // the colour that was set, and 120 - 30 = 90 seconds of the upgrade.
                Assert.Equal((3, 90), (car.Int("colorID"), car.Int("upgradeTimeLeft")));
                Assert.Equal(3, chests.Maps("list").Count);
                // The unlocked chest had 15 minutes and the clock moved by 30 seconds, which
                // leaves 870.
                Assert.Equal(15 * 60 - 30, chests.Maps("list")[0].Int("timeLeft"));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_finished_race_gives_the_tracks_money_and_experience_and_pushes_the_result()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var soft = await client.AttributeAsync("softMoney");

        // The second value of the outcome is the win and the third comes back as the result's
        // time.
        var finish = await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_500, 181.5f));
        var push = await client.WaitForAsync(m => (string?)m["t"] == "race.finish");
        // The result is sent without a request from the client, and it carries id 0.
        Assert.Equal(0, push["id"]);
        var data = push.Data();
        Assert.Equal(true, data["isWin"]);
        // The money varies between races, so it is checked against a range here, and below against
        // FinishRaceAsync's own answer and the change in the balance.
        Assert.InRange(data.Int("softMoney"), 60, 120);
        Assert.Equal(10, data.Int("exp"));
        // A result without a chest says -1, not 0 or a missing key.
        Assert.Equal(-1, data.Int("chestID"));
        Assert.Equal(12_500, data.Int("time"));
        Assert.Equal(finish.Int("softMoney"), data.Int("softMoney"));
        Assert.Equal(soft + data.Int("softMoney"), await client.AttributeAsync("softMoney"));
        // Read as race count, wins and experience; the 10 is a tenth of level 1's span of 100.
        Assert.Equal((1, 1, 10), (await client.AttributeAsync("raceCount"), await client.AttributeAsync("raceVictory"), await client.AttributeAsync("exp")));

        // Every third win brings the level's win chest.
        await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_500, 170f));
        var third = await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_500, 170f));
        Assert.True(third.Int("chestID") > 0);
        // A single chest in the list also shows that the first two wins brought none. 11 is its
        // item id, while chestID in the result is only checked to be above zero.
        Assert.Equal(11, Assert.Single((await client.OkAsync("chest.get")).Maps("list")).Int("itemID"));
    }

    [Fact]
    public async Task Enough_experience_raises_the_level_and_pushes_it_with_the_level_chest()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;

        // Level 2 starts at 100 experience in total; a win at level 1 gives a tenth of the level's span.
        for (var i = 0; i < 9; i++)
            await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_500, 170f));
        // Nine wins of 10 stop one short of the threshold, so the next win alone must raise the
        // level.
        Assert.Equal((1, 90), (await client.AttributeAsync("level"), await client.AttributeAsync("exp")));
        // This brings the total to exactly 100, which already counts as level 2: the start of a
        // level belongs to that level.
        await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_500, 170f));
        var level = await client.WaitForAsync(m => (string?)m["t"] == "user.level");
        Assert.Equal(2, level.Data().Int("level"));
        Assert.Equal("chestContents", ((QuorvObject)level.Data()["reward"]!)["type"]);
        // The total is kept, not restarted: the client shows it against the level's start.
        Assert.Equal((2, 100), (await client.AttributeAsync("level"), await client.AttributeAsync("exp")));
        // Level 2 spans 140, so its wins give 14 each.
        await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_500, 170f));
        // 100 + 14 = 114. Level 2 runs from 100 to 240, and the gain now comes from that span and
        // no longer from level 1's.
        Assert.Equal((2, 114), (await client.AttributeAsync("level"), await client.AttributeAsync("exp")));
    }

    [Theory]
    // A test run's seed: the level and its starting total, as if raced there; a win then gives a tenth of its span.
    [InlineData(7, 7, 2040, 2129)]
    // A new player's own start, and a level the table lacks, which seeds nothing.
    [InlineData(1, 1, 0, 10)]
    [InlineData(5000, 1, 0, 10)]
    public async Task A_new_account_starts_at_the_servers_start_level_with_that_levels_experience(int startLevel, int level, int exp, int afterWin)
    {
        var (server, _) = await TestServers.StartAsync(o => o.StartLevel = startLevel);
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        await client.OkAsync("user.info");
        // For 5000 the expected values are those of a plain new player, level 1 with 0, and the
        // start itself does not fail.
        Assert.Equal((level, exp), (await client.AttributeAsync("level"), await client.AttributeAsync("exp")));

        await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_500, 170f));
        // The win adds 2129 - 2040 = 89 at level 7 and 10 at level 1. A tenth of the span cannot
        // reach the level's end from its start, so the level stays.
        Assert.Equal((level, afterWin), (await client.AttributeAsync("level"), await client.AttributeAsync("exp")));
    }

    [Theory]
    // A test run's seed: the stored tutorial says its closing lesson is done, from the very first read.
    [InlineData(true, "{\"TutorialLine_FirstFinish\":1}")]
    [InlineData(false, "")]
    public async Task A_new_account_starts_with_the_tutorial_done_when_the_server_is_told_so(bool done, string stored)
    {
        var (server, _) = await TestServers.StartAsync(o => o.TutorialDone = done);
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        var answer = await client.RequestAsync("attr.get", new QuorvObject { ["key"] = "tutorial" });
        // The value is compared as stored text, so the spelling and spacing of the JSON count, not
        // only its meaning.
        Assert.Equal(stored, answer.Data()["val"]);
    }

    [Fact]
    public async Task A_debug_level_is_pushed_with_its_level_chest_like_one_raced_for()
    {
        var (server, client, _, _) = await SpendingTests.StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;

        await client.OkAsync("debug.incLevel");
        var level = await client.WaitForAsync(m => (string?)m["t"] == "user.level");
        Assert.Equal(2, level.Data().Int("level"));
        var reward = (QuorvObject)level.Data()["reward"]!;
        Assert.Equal("chestContents", reward["type"]);
        Assert.True(reward.Int("id") > 0);
        // The debug action moves the experience to the start of level 2 as well, so level and
        // total still agree with each other.
        Assert.Equal((2, 100), (await client.AttributeAsync("level"), await client.AttributeAsync("exp")));
    }

    [Fact]
    public async Task Experience_kept_above_the_level_start_by_an_older_server_is_read_as_the_total_once()
    {
        var folder = Directory.CreateTempSubdirectory("dravo-exp-");
        try
        {
            var path = Path.Combine(folder.FullName, "state.db");
            // The user ids, the old values and the expected totals are matched by index, so the
            // three arrays must keep the same length and order.
            int[] users = new int[3];
            // This start creates the database and the accounts, whose rows are then rewritten by
            // hand below.
            var (server, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
            await using (server)
            {
                for (var i = 0; i < users.Length; i++)
                {
                    var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
                    // The client is only needed to create the account.
                    await client.DisposeAsync();
                    users[i] = userId;
                }
            }
            // What an older server left: experience within the level, and no mark that it was converted.
            (int Level, int? Exp)[] old = [(3, 50), (5, null), (1, 30)];
            // Opened after the server has been disposed. Without pooling, the file is released
            // when this connection is disposed, before the next server starts.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                c.Open();
                using var command = c.CreateCommand();
                // Removing the expTotals key makes the next start take the file as not yet
                // converted. The level and exp rows go too, so the inserts below do not meet
                // existing ones.
                command.CommandText = "DELETE FROM server_meta WHERE key = 'expTotals'; DELETE FROM attributes WHERE key IN ('level', 'exp');";
                command.ExecuteNonQuery();
                for (var i = 0; i < users.Length; i++)
                {
                    using var write = c.CreateCommand();
                    // With a null Exp only the level row is written, which covers a player who has
                    // a level but no stored experience.
                    write.CommandText = "INSERT INTO attributes(user_id, key, val) VALUES ($u, 'level', $l)"
                                        + (old[i].Exp is null ? "" : ", ($u, 'exp', $e)");
                    write.Parameters.AddWithValue("$u", users[i]);
                    write.Parameters.AddWithValue("$l", old[i].Level);
                    write.Parameters.AddWithValue("$e", old[i].Exp ?? 0);
                    write.ExecuteNonQuery();
                }
            }

            // Level 3 starts at 240 and level 5 at 840; level 1 at 0. The second start must not add again.
            int[] totals = [290, 840, 30];
            // The first pass converts and the second must leave the values alone; adding again
            // would turn 290 into 530.
            for (var start = 0; start < 2; start++)
            {
                var (again, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
                await using (again)
                {
                    for (var i = 0; i < users.Length; i++)
                    {
                        // Read from the server's attributes directly, so no login is needed and
                        // none can affect the values.
                        var values = await again.Core.Attributes.GetAllAsync(users[i]);
                        Assert.Equal((old[i].Level, totals[i]), ((int)values["level"], (int)values["exp"]));
                    }
                }
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after they are closed, and on
            // Windows an open file would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Accounts_named_at_start_are_in_debug_mode_whether_they_played_before_or_not_and_keep_it()
    {
        var folder = Directory.CreateTempSubdirectory("dravo-actions-");
        try
        {
            var path = Path.Combine(folder.FullName, "state.db");
            string uid, password;
            // The first account plays on a server started without the option.
            var (plain, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
            await using (plain)
            {
                var (client, u, p, userId) = await plain.NewPlayerAsync(LinkKind.WebSocket);
                await using var _c = client;
                (uid, password) = (u, p);
                // DebugAccounts below names accounts by number, so the test depends on new
                // accounts being numbered from 1 in order.
                Assert.Equal(1, userId);
                Assert.Equal(false, (await client.OkAsync("user.info"))["debugMode"]);
                Assert.Equal("accessDenied", (await client.RunAsync("debug.giveSoftMoney")).Code());
            }

            // Started again naming it and the next account, which has not played yet; a third is not named.
            var (named, _) = await TestServers.StartAsync(o => { o.DatabasePath = path; o.DebugAccounts.Add(1); o.DebugAccounts.Add(2); });
            await using (named)
            {
                await using var first = await named.ConnectAsync(LinkKind.WebSocket);
                Assert.Equal("ok", (await first.LoginAsync(uid, password)).Code());
                var (second, _, _, secondId) = await named.NewPlayerAsync(LinkKind.WebSocket);
                await using var _s = second;
                var (third, _, _, thirdId) = await named.NewPlayerAsync(LinkKind.WebSocket);
                await using var _t = third;
                // Confirms that the second account is the one named in advance and that the third
                // is not.
                Assert.Equal((2, 3), (secondId, thirdId));
                // Each account is checked both for the flag it is shown and for whether a debug
                // action really runs.
                foreach (var (client, debug) in new[] { (first, true), (second, true), (third, false) })
                {
                    Assert.Equal(debug, (await client.OkAsync("user.info"))["debugMode"]);
                    Assert.Equal(debug ? "ok" : "accessDenied", (await client.RunAsync("debug.giveSoftMoney")).Code());
                }
            }

            // The mode is the player's: a start without the option leaves it on.
            var (again, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
            await using (again)
            {
                await using var client = await again.ConnectAsync(LinkKind.WebSocket);
                Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());
                // Account 1 was switched on by the previous start only, so the mode must have been
                // read back from the file.
                Assert.Equal(true, (await client.OkAsync("user.info"))["debugMode"]);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }
}
