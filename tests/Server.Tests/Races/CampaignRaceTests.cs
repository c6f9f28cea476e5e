/*
 * Plays campaign missions through a client against a running server. Each test sets the
 * campaignMissionID attribute, starts a bot race, sends a log built from the car's own stats and
 * then reads the pushed "race.finish". The attribute has to be set before "raceBot.start", because
 * the start picks the rival and track from it. Results are checked both in the finish message and
 * in the player's attributes afterwards, so a reward that is announced but not booked would fail.
 * The last test runs an ordinary bot race to show that the campaign state stays untouched.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Kit = Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.Races;

public sealed class CampaignRaceTests
{
    /// <summary>
    /// The track asked for stays at 1 by default, so missions run on tracks 2 and 4 show that the
    /// server ignores it.
    /// </summary>
    private static QuorvObject CampaignStart(int carId, int trackId = 1) => new() { ["carID"] = carId, ["trackID"] = trackId, ["isCampaign"] = true };

    /// <summary>
    /// Attribute 0 is a valid starting state: the server must find a mission for it, just as it
    /// does for 5 and 30.
    /// </summary>
    [Theory]
    // attribute, the mission raced: its rival car, rating points, colour, wheels and track
    [InlineData(0, 1, 178, 2, 2, 1)]
    [InlineData(5, 2, 250, 6, 3, 2)]
    [InlineData(30, 8, 700, 7, 1, 4)]
    public async Task A_campaign_start_races_the_players_current_mission_whatever_track_is_asked(int attribute, int car, int rp, int color, int wheel, int track)
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var carId = (await client.CarAsync()).Int("id");
        await Kit.SetAttributesAsync(server, userId, ("campaignMissionID", attribute));

        var start = await client.OkAsync("raceBot.start", CampaignStart(carId));

        var bot = (QuorvObject)start["car"]!;
        // The rival comes back in the start reply, so the mission's choice can be checked before
        // anything is raced.
        Assert.Equal((car, rp, color, wheel), (bot.Int("itemID"), bot.Int("awesomePoints"), bot.Int("color"), bot.Int("wheelID")));
        var stats = await RaceKit.StatsAsync(server, userId, carId);
        await client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = RaceKit.Log(stats, 70) });
        var finish = (await client.PushAsync("race.finish")).Data();
        // The rival finishes within the mission's time range, and "race.finish" announces the time its log replays to.
        var mission = server.Core.GameActions.Data.CampaignMission(attribute)!;
        // The expected time comes from replaying the rival's own log on its car's table physics.
        // Nitro must be on here, or the replay would not match the time the server announces.
        var botTime = RaceKit.Millis(server.Core.GameActions.Data.CarPhysics[car], (List<object?>)start["log"]!, hasNitro: true);
        Assert.InRange(botTime, mission.BotTimeMin, mission.BotTimeMax);
        Assert.Equal(botTime, ((QuorvObject)finish["other"]!).Int("time"));
        // Uses the row's track and not the 1 that was asked for, so paying by the requested track
        // would be measured against the wrong range.
        var money = server.Core.GameActions.Data.Tracks[track];
        // The reward money is the mission track's: a loss gets half the bottom of its range, a win a draw from it.
        Assert.InRange(finish.Int("softMoney"), money.SoftMin / 2, money.SoftMax);
    }

    /// <summary>
    /// The last row is the upper edge: winning mission 30 leaves the attribute at 30, yet the win
    /// still has to give that mission's chest.
    /// </summary>
    [Theory]
    // mission won, the attribute after the win
    [InlineData(1, 2)]
    [InlineData(10, 11)]
    [InlineData(29, 30)]
    [InlineData(30, 30)]
    public async Task A_won_mission_moves_the_campaign_on_and_gives_the_missions_chest(int mission, int next)
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        // A hypercar with its stock parts against the mission's rival: the race is won, whatever start the rival's
        // draw gives it (a bare body could lose the last missions to a lucky one).
        var actions = server.Core.GameActions;
        var carId = await actions.QueryAsync(userId, p => actions.Rules.AddCar(p, actions.Data.Cars[10]));
        // The streak starts at 2 so that either kind of change shows: a counted win would make it
        // 3 and a reset would make it 0.
        await Kit.SetAttributesAsync(server, userId, ("campaignMissionID", mission), ("raceVictoryConsecutive", 2));
        // Read before the race, as the chest's hard money is checked as a difference from this
        // balance.
        var hard = await client.AttributeAsync("hardMoney");

        await client.OkAsync("raceBot.start", CampaignStart(carId));
        var stats = await RaceKit.StatsAsync(server, userId, carId);
        await client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = RaceKit.Log(stats, 70) });
        var finish = (await client.PushAsync("race.finish")).Data();

        Assert.True((bool)finish["isWin"]!);
        Assert.Equal(next, await client.AttributeAsync("campaignMissionID"));
        var reward = (QuorvObject)finish["campaignReward"]!;
        Assert.Equal("chestContents", reward["type"]);
        var row = server.Core.GameActions.Data.CampaignMission(mission)!;
        // The reward's id is a key into the chest table. Only the beginning of the chest's
        // StringId is fixed by the mission, hence the prefix check.
        var chest = server.Core.GameActions.Data.Chests[reward.Int("id")];
        Assert.StartsWith(row.RewardChestPrefix, chest.StringId, StringComparison.Ordinal);
        // By the time the finish is read, the chest's hard money must already be in the wallet.
        // With 50 held and 5 in the chest, the attribute has to read 55.
        Assert.Equal(hard + reward.Int("hardMoney"), await client.AttributeAsync("hardMoney"));
        // A campaign win counts toward neither the streak nor the win chest.
        Assert.Equal(2, await client.AttributeAsync("raceVictoryConsecutive"));
        // An id of -1 is how the finish says that no win chest was given.
        Assert.Equal(-1, finish.Int("chestID"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    public async Task A_lost_mission_keeps_the_campaign_where_it_was_and_gives_no_chest(int mission)
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var carId = (await client.CarAsync()).Int("id");
        await Kit.SetAttributesAsync(server, userId, ("campaignMissionID", mission));

        await client.OkAsync("raceBot.start", CampaignStart(carId));
        // A log no client writes loses the race.
        var log = RaceKit.Log(await RaceKit.StatsAsync(server, userId, carId), 70);
        ((QuorvObject)log[0]!)["start_booster"] = 150;
        // The altered start record only shows its effect in the pushed finish, which reports the
        // loss.
        await client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = log });
        var finish = (await client.PushAsync("race.finish")).Data();

        Assert.False((bool)finish["isWin"]!);
        // On a loss the key is left out of the message altogether, not sent with a null value.
        Assert.False(finish.ContainsKey("campaignReward"));
        Assert.Equal(mission, await client.AttributeAsync("campaignMissionID"));
    }

    [Fact]
    public async Task An_ordinary_bot_race_leaves_the_campaign_alone()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        // The outcome of this race is deliberately not asserted: win or lose, the campaign must
        // stay where it is.
        var carId = await server.Core.GameActions.QueryAsync(userId, p => p.AddCar(10, 1));
        await Kit.SetAttributesAsync(server, userId, ("campaignMissionID", 3));

        await client.OkAsync("raceBot.start", RaceKit.BotStart(carId, 4));
        var stats = await RaceKit.StatsAsync(server, userId, carId);
        await client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = RaceKit.Log(stats, 70) });
        var finish = (await client.PushAsync("race.finish")).Data();

        Assert.False(finish.ContainsKey("campaignReward"));
        // A mission number of 3 leaves room to notice a step forward to 4 as well as a reset.
        Assert.Equal(3, await client.AttributeAsync("campaignMissionID"));
    }
}
