/*
 * Runs bot races over a real link, from "raceBot.start" through "raceBot.finish" to the pushed
 * "race.finish" that carries the result. RaceKit builds the player's log from the car's stats and
 * works out times from logs, so the tests can compute the outcome themselves and compare it with
 * the server's. The server holds one state that the order of calls depends on: a race is open
 * after a start and closed by a finish or a leave, and finishing without one gives "wrongState".
 * The remaining tests cover the stored reaction time, logs the simulation refuses, and starts
 * refused for the car, the track or lack of energy.
 */
using Dravo.Server.Tests.Logic;
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Kit = Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.Races;

public sealed class BotRaceTests
{
    [Fact]
    public async Task A_bot_race_is_timed_from_the_sent_log_against_the_bots_own_log()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var carId = (await client.CarAsync()).Int("id");
        var energy = await client.AttributeAsync("energy");
        // Energy and level are read before the start, because the start spends energy and the
        // rewards below are computed for the level the player raced at.
        var level = await client.AttributeAsync("level");

        var start = await client.OkAsync("raceBot.start", RaceKit.BotStart(carId));
        Assert.Equal(energy - 1, await client.AttributeAsync("energy"));
        var botCar = (QuorvObject)start["car"]!;
        var row = server.Core.GameActions.Data.Cars[botCar.Int("itemID")];
        // The bot's rating is the plain sum of the table row's three stats, with nothing added for
        // upgrades.
        Assert.Equal(row.Speed + row.Accel + row.Handling, botCar.Int("awesomePoints"));
        Assert.Contains((string)start["name"]!, Dravo.Server.Races.RaceService.BotNames);
        var botLog = (List<object?>)start["log"]!;
        Assert.True(botLog.Count >= 3);
        Assert.True(((QuorvObject)botLog[0]!).ContainsKey("start_booster"));
        // Worked out here from the log the client was sent, so the time announced at the finish
        // can be held against what the player could see.
        var botTime = RaceKit.Millis(server.Core.GameActions.Data.CarPhysics[row.Id], botLog, hasNitro: true);
        // The bot starts as a client can and finishes within the track's range.
        Assert.Contains(((QuorvObject)botLog[0]!).Int("start_booster"), Dravo.Server.Races.RaceService.ClientStartBoosters);
        // Track 1 with a null mission asks for the quick-race range.
        var range = server.Core.Races.BotRange(1, null);
        Assert.InRange(botTime, range.Lo, range.Hi);

        var stats = await RaceKit.StatsAsync(server, userId, carId);
        var log = RaceKit.Log(stats, 70);
        await client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = log });
        // The answer to the finish only confirms it; the result comes as a separate push.
        var finish = (await client.PushAsync("race.finish")).Data();
        var time = RaceKit.Millis(stats, log);
        Assert.Equal(time, finish.Int("time"));
        var other = (QuorvObject)finish["other"]!;
        Assert.Equal(botTime, other.Int("time"));
        var isWin = (bool)finish["isWin"]!;
        // The comparison is strict, so an equal time counts as a loss for the player.
        Assert.Equal(time < botTime, isWin);
        // The bot earns what the race gives the player's level for the bot's outcome: the loser's share is the smaller.
        var rules = server.Core.GameActions.Rules;
        Assert.Equal(rules.RaceExperience(level, isWin), finish.Int("exp"));
        // The bot's share uses the player's level with the outcome turned round, as a bot has no
        // level of its own here.
        Assert.Equal(rules.RaceExperience(level, !isWin), other.Int("exp"));
        Assert.True(other.Int("exp") > 0);
        // Covers both outcomes: after a win the bot must earn less than the player, after a loss
        // it must not.
        Assert.Equal(isWin, other.Int("exp") < finish.Int("exp"));
        Assert.True(finish.Int("timeTo100kph") > 0);
        Assert.Equal(1, await client.AttributeAsync("raceCount"));

        // The race is over: another finish has nothing to finish.
        Assert.Equal("wrongState", (await client.RunAsync("raceBot.finish", new QuorvObject { ["log"] = log })).Code());
    }

    [Theory]
    // A first race, and one that beats the stored best, store the race's reaction (from the start to the first shift);
    // a slower one keeps the best.
    [InlineData(0, true)]
    [InlineData(60_000, true)]
    [InlineData(1, false)]
    public async Task A_finished_race_keeps_the_quickest_first_shift_after_the_start_as_the_reaction_time(int storedBest, bool replaced)
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var carId = (await client.CarAsync()).Int("id");
        // Zero stands for a player with no stored best, so the attribute is left as the new
        // account has it.
        if (storedBest > 0)
            await server.SetAttributeAsync(userId, "reactionTime", storedBest);
        await client.OkAsync("raceBot.start", RaceKit.BotStart(carId));
        var log = RaceKit.Log(await RaceKit.StatsAsync(server, userId, carId), 70);
        // The car leaves the line in first gear; the driver's first shift is the log's first record in another gear,
        // taken at its step count and in effect from the next step.
        var firstGear = log.Cast<QuorvObject>().Skip(1).First(r => r.SafeGetValue("gear", 0) > 1).SafeGetValue("ticks", 0);
        // A step lasts 20 ms. A shift recorded at step 24 takes effect at step 25, which gives 25
        // * 20 = 500 ms.
        var reaction = (firstGear + 1) * 20;
        Assert.True(reaction > 0);

        await client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = log });
        await client.PushAsync("race.finish");

        // The smallest possible reaction is (0 + 1) * 20 = 20 ms, so a stored best of 1 cannot be
        // beaten, while 60,000 gives way to any normal drive.
        Assert.Equal(replaced ? reaction : storedBest, await client.AttributeAsync("reactionTime"));
    }

    [Theory]
    [InlineData("gear out of range")]
    [InlineData("ticks going back")]
    [InlineData("not a map")]
    [InlineData("booster over 100")]
    public async Task A_log_the_simulation_refuses_loses_the_bot_race_without_harm(string fault)
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var carId = (await client.CarAsync()).Int("id");
        await client.OkAsync("raceBot.start", RaceKit.BotStart(carId));

        // The log starts out valid and gets a single fault, so the loss below can be put down to
        // that fault alone.
        var log = RaceKit.Log(await RaceKit.StatsAsync(server, userId, carId), 70);
        switch (fault)
        {
            case "gear out of range": ((QuorvObject)log[1]!)["gear"] = 99; break;
            // Two records are changed so that the count falls from 50 to 1 between neighbours,
            // whatever the built log held there.
            case "ticks going back": ((QuorvObject)log[2]!)["ticks"] = 1; ((QuorvObject)log[1]!)["ticks"] = 50; break;
            case "not a map": log[1] = 5; break;
            case "booster over 100": ((QuorvObject)log[0]!)["start_booster"] = 150; break;
        }
        // A "log" that is no list at all is refused and leaves the race open.
        Assert.Equal("invalidData", (await client.RunAsync("raceBot.finish", new QuorvObject { ["log"] = 7 })).Code());

        // A list with a bad record is accepted as a finish and ends the race as a loss, unlike the
        // value above that is no list.
        await client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = log });
        var finish = (await client.PushAsync("race.finish")).Data();
        Assert.False((bool)finish["isWin"]!);
        // Zero marks a drive that was never timed. It would beat any bot on time alone, so the
        // loss has to be decided separately.
        Assert.Equal(0, finish.Int("time"));
        // The server carries on.
        Assert.Equal("ok", (await client.RunAsync("raceBot.start", RaceKit.BotStart(carId))).Code());
        await client.OkAsync("raceBot.leave");
        // The leave closed the second race, so this finish finds none open.
        Assert.Equal("wrongState", (await client.RunAsync("raceBot.finish", new QuorvObject { ["log"] = log })).Code());
    }

    [Fact]
    public async Task Races_cost_energy_and_are_refused_without_it()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var carId = (await client.CarAsync()).Int("id");

        // These two refusals happen while the player still has energy, which the check below
        // confirms, so the codes come from the car and the track.
        Assert.Equal("invalidData", (await client.RunAsync("raceBot.start", RaceKit.BotStart(carId + 100))).Code());
        Assert.Equal("wrongCarForTrack", (await client.RunAsync("raceBot.start", RaceKit.BotStart(carId, 999))).Code());
        var energy = await client.AttributeAsync("energy");
        Assert.True(energy > 0);

        await Kit.SetAttributesAsync(server, userId, ("energy", 0));
        Assert.Equal("noEnergy", (await client.RunAsync("raceBot.start", RaceKit.BotStart(carId))).Code());
        var add = await client.RequestAsync("matchmaking.add", new QuorvObject { ["typeID"] = "race", ["carID"] = carId, ["trackID"] = 1, ["facebook"] = "" });
        Assert.Equal("noEnergy", add.Code());
        // The refused requests must not charge either: the count stays at zero and does not drop
        // below it.
        Assert.Equal(0, await client.AttributeAsync("energy"));
        // A refused start opens no race, so the finish fails on the state and the empty log does
        // not matter.
        Assert.Equal("wrongState", (await client.RunAsync("raceBot.finish", new QuorvObject { ["log"] = new List<object?>() })).Code());
    }
}
