/*
 * Puts two socket clients through matchmaking, room joining and log sending, and checks how the
 * server judges what they send. The usual path is MatchAsync, then HandshakeAsync where the race
 * must have started, then a "race.log" event from each side, after which "race.finish" is pushed
 * to both. Expected times are never written as constants: they come from replaying the same log on
 * the same stats that the server uses. Stock and car details are prepared straight in the server's
 * state before the match, because the match fixes what each player races with. A few tests use bot
 * races or matchmaking alone.
 */
using System.Collections;
using Dravo.Server.Actions;
using Dravo.Server.Races;
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Races;

/// <summary>What the live race takes from a client and what it refuses, over real sockets.</summary>
public sealed class LiveRaceRulesTests
{
    /// <summary>
    /// Owns its client: disposing the player closes the connection, so tests hold players with
    /// "await using".
    /// </summary>
    private sealed record Player(ITestClient Client, int UserId, int CarId) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    private static async Task<Player> PlayerAsync(LocalServer server)
    {
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        return new Player(client, userId, (await client.CarAsync()).Int("id"));
    }

    private static QuorvObject Add(int carId, int trackId = 1) =>
        new() { ["typeID"] = "race", ["carID"] = carId, ["trackID"] = trackId, ["facebook"] = "" };

    private static QuorvObject Event(string actionId) => new() { ["actionID"] = actionId };

    /// <summary>
    /// Takes any IList, so logs from RaceKit and from BotDriver can both be sent as they are.
    /// </summary>
    private static QuorvObject RaceLog(IList log) => new() { ["actionID"] = "race.log", ["log"] = log };

    /// <summary>Sets how many of an item (1 nitro, 2 fuel) the player holds.</summary>
    private static Task SetStockAsync(LocalServer server, int userId, int itemId, int amount) =>
        server.Core.GameActions.QueryAsync(userId, p =>
        {
            // Stock is changed by a difference and not set outright, so the amount held is
            // subtracted first. Wanting 1 with 3 held adds -2; wanting 2 with none held adds 2.
            p.AddStock(StockKind.Item, itemId, amount - p.Amount(StockKind.Item, itemId));
            return 0;
        });

    /// <summary>Queues both, joins the room and gives each the "matchmaking.start" users list.</summary>
    private static async Task<List<QuorvObject>> MatchAsync(Player a, Player b)
    {
        // Both players are queued before either push is awaited, since a match needs two and
        // waiting after the first would stall.
        Assert.Equal("ok", (await a.Client.RequestAsync("matchmaking.add", Add(a.CarId))).Code());
        Assert.Equal("ok", (await b.Client.RequestAsync("matchmaking.add", Add(b.CarId))).Code());
        List<QuorvObject> users = [];
        foreach (var p in new[] { a, b })
        {
            var start = (await p.Client.PushAsync("matchmaking.start")).Data();
            // Overwritten on each pass, so the list returned is the one b received.
            users = ((IList)start["users"]!).Cast<QuorvObject>().ToList();
            var join = new QuorvObject { ["typeID"] = "race", ["roomID"] = start.Int("roomID") };
            Assert.Equal("ok", (await p.Client.RequestAsync("room.join", join)).Code());
        }
        return users;
    }

    private static async Task HandshakeAsync(Player a, Player b)
    {
        // Both players report "race.initialized" before either reports "race.ready", and only
        // after both steps is "race.go" awaited.
        foreach (var step in new[] { "race.initialized", "race.ready" })
        {
            foreach (var p in new[] { a, b })
                Assert.Equal("ok", (await p.Client.RequestAsync("room.event", Event(step))).Code());
        }
        // Both pushes are taken here, so a test that goes on from this point knows the race has
        // started for both sides.
        await a.Client.PushAsync("race.go");
        await b.Client.PushAsync("race.go");
    }

    /// <summary>
    /// These names select the case in the test's switch. A new name without a case of its own falls
    /// to the default and drops the start record.
    /// </summary>
    public static TheoryData<string> Forgeries => new() { "booster 100", "booster 50", "no start record" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_start_no_client_writes_loses_against_an_honest_slow_start(string forgery)
    {
        var (server, log) = await TestServers.StartAsync();
        await using var _s = server;
        await using var honest = await PlayerAsync(server);
        await using var forger = await PlayerAsync(server);
        await MatchAsync(honest, forger);
        var stats = await RaceKit.StatsAsync(server, honest.UserId, honest.CarId);
        // The honest log is the slow one, so it could not win on time against a valid log from the
        // forger. Its win has to come from the refusal.
        var honestLog = RaceKit.Log(stats, 0);
        var forged = RaceKit.Log(await RaceKit.StatsAsync(server, forger.UserId, forger.CarId), 70);
        switch (forgery)
        {
            // Record 0 is the start record and the only one these two forgeries touch; the rest of
            // the log stays as it was driven.
            case "booster 100": ((QuorvObject)forged[0]!)["start_booster"] = 100; break;
            case "booster 50": ((QuorvObject)forged[0]!)["start_booster"] = 50; break;
            default: forged.RemoveAt(0); break;
        }

        // The forged log goes first and is still answered "ok". Its refusal shows only in the
        // finish and in the server's log.
        Assert.Equal("ok", (await forger.Client.RequestAsync("room.event", RaceLog(forged))).Code());
        Assert.Equal("ok", (await honest.Client.RequestAsync("room.event", RaceLog(honestLog))).Code());
        var won = (await honest.Client.PushAsync("race.finish")).Data();
        var lost = (await forger.Client.PushAsync("race.finish")).Data();
        Assert.True((bool)won["isWin"]!);
        Assert.Equal(RaceKit.Millis(stats, honestLog), won.Int("time"));
        Assert.False((bool)lost["isWin"]!);
        // A refused log is reported as time 0. That is numerically the smallest time, so the
        // winner must not be picked by comparing times alone.
        Assert.Equal(0, lost.Int("time"));
        Assert.Contains(log, line => line.Contains($"race log of user {forger.UserId} refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_connected_rival_who_never_sends_his_log_loses_once_the_wait_is_over_and_his_late_log_is_refused()
    {
        // The wait is cut to 1.5 seconds to keep the test short. The rival stays connected and
        // silent, so only the end of this wait can bring the finish.
        var (server, _) = await TestServers.StartAsync(o => o.RaceLogWaitMilliseconds = 1500);
        await using var _s = server;
        await using var a = await PlayerAsync(server);
        await using var silent = await PlayerAsync(server);
        await MatchAsync(a, silent);
        await HandshakeAsync(a, silent);

        var stats = await RaceKit.StatsAsync(server, a.UserId, a.CarId);
        var logA = RaceKit.Log(stats, 70);
        Assert.Equal("ok", (await a.Client.RequestAsync("room.event", RaceLog(logA))).Code());
        var finish = (await a.Client.PushAsync("race.finish")).Data();
        Assert.True((bool)finish["isWin"]!);
        Assert.Equal(RaceKit.Millis(stats, logA), finish.Int("time"));
        // The silent player is told of his loss as well, though he sent nothing.
        var theirs = (await silent.Client.PushAsync("race.finish")).Data();
        Assert.False((bool)theirs["isWin"]!);

        // This log is built the honest way, so the refusal below comes from the race being over
        // and not from its contents.
        var late = RaceKit.Log(await RaceKit.StatsAsync(server, silent.UserId, silent.CarId), 70);
        Assert.Equal("wrongState", (await silent.Client.RequestAsync("room.event", RaceLog(late))).Code());
        // Checked after the late log, which shows that it neither took the win away nor added one
        // for its sender.
        Assert.Equal(1, await a.Client.AttributeAsync("raceVictory"));
        Assert.Equal(0, await silent.Client.AttributeAsync("raceVictory"));
    }

    [Fact]
    public async Task The_match_describes_each_raced_car_as_a_client_reads_it_with_the_nitro_and_fuel_held()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var a = await PlayerAsync(server);
        await using var b = await PlayerAsync(server);
        // B races an upgraded car: a material in its first part raises its torque over the table's.
        await b.Client.OkAsync("tutorial.giveMaterial");
        // Needs the material given by the call before it. The order of the two requests cannot be
        // swapped.
        await b.Client.OkAsync("car.insertMaterial", new QuorvObject { ["carID"] = b.CarId, ["partSlotID"] = 1, ["matSlotID"] = 1 });
        // The two players hold opposite items, so flags that were swapped or fixed would fail.
        // Amounts of 1 and 3 both have to read as true and 0 as false.
        await SetStockAsync(server, a.UserId, 1, 1);
        await SetStockAsync(server, a.UserId, 2, 0);
        await SetStockAsync(server, b.UserId, 1, 0);
        await SetStockAsync(server, b.UserId, 2, 3);
        // Read after the material went in and before the match, so it describes the car that is
        // raced.
        var owned = await b.Client.CarAsync();

        var users = await MatchAsync(a, b);
        // Users are looked up by id, so the test does not depend on their order in the list.
        var userA = users.Single(u => u.Int("id") == a.UserId);
        var userB = users.Single(u => u.Int("id") == b.UserId);
        var car = (QuorvObject)userB["car"]!;
        var (speed, accel, handling) = await server.Core.GameActions.QueryAsync(b.UserId, p => server.Core.GameActions.Rules.Stats(p, p.Car(b.CarId)!));
        Assert.Equal(b.CarId, car.Int("id"));
        Assert.Equal(owned.Int("itemID"), car.Int("itemID"));
        Assert.Equal(owned.Int("colorID"), car.Int("color"));
        Assert.Equal(owned.Int("wheelID"), car.Int("wheelID"));
        // The points are the plain sum of the three stats: speed 60, accel 50 and handling 40
        // would give 150.
        Assert.Equal(speed + accel + handling, car.Int("awesomePoints"));
        Assert.Equal((speed, accel, handling), (car.Int("speed"), car.Int("accel"), car.Int("handling")));
        var torque = await server.Core.GameActions.QueryAsync(b.UserId, p => server.Core.GameActions.Rules.RaceStats(p, p.Car(b.CarId)!)!.EngineTorque);
        // The value arrives boxed in whatever numeric type the message carried, so it is converted
        // to float before the exact comparison.
        Assert.Equal(torque, Convert.ToSingle(car["engineMoment"], System.Globalization.CultureInfo.InvariantCulture));
        // Guards the check above: if the upgrade changed nothing, a match that sent the table's
        // torque would pass it too.
        Assert.True(torque > server.Core.GameActions.Data.CarPhysics[owned.Int("itemID")].EngineTorque);
        Assert.Equal((true, false), ((bool)userA["hasNitro"]!, (bool)userA["hasFuel"]!));
        Assert.Equal((false, true), ((bool)userB["hasNitro"]!, (bool)userB["hasFuel"]!));
    }

    /// <summary>
    /// Pairs each case name with the code expected back. A car of someone else is invalid data,
    /// while the other three are refused for the track.
    /// </summary>
    public static TheoryData<string, string> Entries => new()
    {
        { "unknown track", "wrongCarForTrack" },
        { "locked track", "wrongCarForTrack" },
        { "car below the band", "wrongCarForTrack" },
        { "someone else's car", "invalidData" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public async Task Matchmaking_refuses_tracks_the_car_may_not_race_and_cars_of_others(string entry, string code)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var a = await PlayerAsync(server);
        await using var other = await PlayerAsync(server);
        // Each case breaks one thing. The default sends the other player's car on track 1, which
        // its owner may race, as his own request below shows, so ownership is what is wrong.
        var add = entry switch
        {
            "unknown track" => Add(a.CarId, 999),
            "locked track" => Add(a.CarId, 7),
            // The starter car's points are below track 3's band.
            "car below the band" => Add(a.CarId, 3),
            _ => Add(other.CarId),
        };
        Assert.Equal(code, (await a.Client.RequestAsync("matchmaking.add", add)).Code());
        // Nothing was queued: another player on track 1 is not matched with him.
        Assert.Equal("ok", (await other.Client.RequestAsync("matchmaking.add", Add(other.CarId))).Code());
        // Asking to leave the queue is the direct proof that the refused request left no entry
        // behind.
        Assert.Equal("notInQueue", (await a.Client.RequestAsync("matchmaking.remove")).Code());
        // RoomOf gives 0 for a player in no room. Had the refused player been queued on track 1,
        // the two would have been paired by now.
        Assert.Equal(0, server.Core.Rooms.RoomOf(other.UserId));
    }

    [Fact]
    public async Task A_car_within_a_higher_band_enters_that_track()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var a = await PlayerAsync(server);
        var sedan = await server.Core.GameActions.QueryAsync(a.UserId, p => p.AddCar(3, 3));
        Assert.Equal("ok", (await a.Client.RequestAsync("matchmaking.add", Add(sedan, 2))).Code());
        // Sent while the entry for track 2 still stands. The answer is about the track all the
        // same, and not about being queued already.
        Assert.Equal("wrongCarForTrack", (await a.Client.RequestAsync("matchmaking.add", Add(sedan, 4))).Code());
    }

    [Fact]
    public async Task A_live_race_counts_the_nitro_held_at_the_match_after_race_useNitro_spent_it()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var a = await PlayerAsync(server);
        await using var b = await PlayerAsync(server);
        // Must come before the match, which is when the server notes whether nitro is held.
        await SetStockAsync(server, a.UserId, 1, 1);
        await MatchAsync(a, b);
        await HandshakeAsync(a, b);
        Assert.Equal("ok", (await a.Client.RunAsync("race.useNitro")).Code());
        // Confirms the nitro is really gone from stock, so the time below can only rest on what
        // was held at the match.
        Assert.Equal(0, await a.Client.StockAsync("inventory", 1));

        var stats = await RaceKit.StatsAsync(server, a.UserId, a.CarId);
        // The log is driven with nitro allowed, so it contains a use of it that the replay has to
        // accept.
        var withNitro = BotDriver.Drive(stats, RaceService.Options(true), 70);
        var expected = RaceKit.Millis(stats, withNitro, hasNitro: true);
        // If both replays gave the same time, the final check could not tell whether the server
        // counted the nitro.
        Assert.NotEqual(RaceKit.Millis(stats, withNitro, hasNitro: false), expected);
        Assert.Equal("ok", (await a.Client.RequestAsync("room.event", RaceLog(withNitro))).Code());
        // The finish is pushed once both logs are in, so the rival has to send one even though
        // only the first player's time is checked.
        Assert.Equal("ok", (await b.Client.RequestAsync("room.event", RaceLog(RaceKit.Log(await RaceKit.StatsAsync(server, b.UserId, b.CarId), 0)))).Code());
        Assert.Equal(expected, (await a.Client.PushAsync("race.finish")).Data().Int("time"));
    }

    [Fact]
    public async Task A_player_with_fuel_is_timed_with_the_fuel_torque_and_each_race_it_boosts_uses_one()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var a = await PlayerAsync(server);
        await using var b = await PlayerAsync(server);
        // Two units cover exactly the finished bot race and the live race, which leaves none for
        // the last run.
        await SetStockAsync(server, a.UserId, 2, 2);
        // Reads the stock from the server's state on each call, so every check sees the current
        // amount.
        Task<int> FuelAsync() => server.Core.GameActions.QueryAsync(a.UserId, p => p.Amount(StockKind.Item, 2));
        var stats = await RaceKit.StatsAsync(server, a.UserId, a.CarId);
        var log = RaceKit.Log(stats, 70);
        // The log was driven without fuel and is only replayed with it: the same inputs give a
        // shorter time on the stronger engine.
        var fuelled = new RaceReplay(stats, RaceService.Options(false, hasFuel: true)).RunMessage(log.Cast<object?>());
        // Seconds become whole milliseconds by rounding and not by cutting off: 12.3456 s gives
        // 12346 ms. Cutting would give 12345 and miss the server's figure.
        var fuelledMs = (int)Math.Round(fuelled.FinishRaceTime * 1000.0, MidpointRounding.AwayFromZero);
        Assert.True(fuelledMs < RaceKit.Millis(stats, log));

        // A bot race given up before its finish boosted nothing: the fuel stays.
        await a.Client.OkAsync("raceBot.start", RaceKit.BotStart(a.CarId));
        // Leaving is tested first, while both units are there, so a unit wrongly taken would show
        // as 1.
        await a.Client.OkAsync("raceBot.leave");
        Assert.Equal(2, await FuelAsync());

        await a.Client.OkAsync("raceBot.start", RaceKit.BotStart(a.CarId));
        await a.Client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = log });
        Assert.Equal(fuelledMs, (await a.Client.PushAsync("race.finish")).Data().Int("time"));
        // The unit is used by the finished race: 2 before, 1 after.
        Assert.Equal(1, await FuelAsync());

        await MatchAsync(a, b);
        // The same log serves again because the car and its stats have not changed, so the
        // expected time holds for the live race too.
        Assert.Equal("ok", (await a.Client.RequestAsync("room.event", RaceLog(log))).Code());
        Assert.Equal("ok", (await b.Client.RequestAsync("room.event", RaceLog(RaceKit.Log(await RaceKit.StatsAsync(server, b.UserId, b.CarId), 0)))).Code());
        Assert.Equal(fuelledMs, (await a.Client.PushAsync("race.finish")).Data().Int("time"));
        Assert.Equal(0, await FuelAsync());

        // With the last one gone, the next race runs on the bare engine.
        await a.Client.OkAsync("raceBot.start", RaceKit.BotStart(a.CarId));
        // Same log once more, now expected at the slower time without fuel. The stock must stay at
        // 0 and not drop below it.
        await a.Client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = log });
        Assert.Equal(RaceKit.Millis(stats, log), (await a.Client.PushAsync("race.finish")).Data().Int("time"));
        Assert.Equal(0, await FuelAsync());
    }

    [Fact]
    public async Task Every_record_of_a_bot_log_carries_the_eight_keys_in_order()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var a = await PlayerAsync(server);
        var start = await a.Client.OkAsync("raceBot.start", RaceKit.BotStart(a.CarId));
        // The order matters as well as the names: each record's keys are compared with this array
        // as a sequence.
        var keys = new[] { "start_booster", "gear", "nitro", "ticks", "rpm", "acceleration", "speed", "distance" };
        var log = ((IList)start["log"]!).Cast<QuorvObject>().ToList();
        // An empty log would pass the checks on all records, so its length is checked first.
        Assert.True(log.Count > 2);
        Assert.All(log, record => Assert.Equal(keys, record.Keys));
        // Only the first record may carry a start booster; in every later one the key is present
        // but 0.
        Assert.All(log.Skip(1), record => Assert.Equal(0, record.Int("start_booster")));
    }
}
