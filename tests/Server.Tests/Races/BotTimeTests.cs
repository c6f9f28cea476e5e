/*
 * Draws many bot races straight from RaceService and replays their logs to check the times against
 * the ranges in the game data. xUnit makes a new instance for each case and awaits InitializeAsync
 * before it, so every case has its own server, which Races and Data read from. The last test
 * instead starts a server with a logged-in player, because it needs a real car and ends with races
 * over the link. The random generators have fixed seeds, so the same data gives the same draws on
 * every run.
 */
using Dravo.Server.Actions;
using Dravo.Server.Races;
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Races;

/// <summary>
/// The bots' finish times against the game's data. Most races here are drawn and driven the way "raceBot.start"
/// draws and drives them, without a link; the socket tests beside these race a few through the whole request.
/// </summary>
public sealed class BotTimeTests : IAsyncLifetime
{
    /// <summary>
    /// Must be large enough for the spread check: too few draws could miss both ends of a range by
    /// chance.
    /// </summary>
    private const int RacesPerCase = 200;

    private LocalServer _server = null!;

    public async Task InitializeAsync() => (_server, _) = await TestServers.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private RaceService Races => _server.Core.Races;

    private GameData Data => _server.Core.GameActions.Data;

    /// <summary>
    /// Thirty campaign missions and seven tracks make 37 rows. The first field decides whether the
    /// number is a mission or a track.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var mission in Enumerable.Range(1, 30))
            data.Add("mission", mission);
        foreach (var track in Enumerable.Range(1, 7))
            data.Add("track", track);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_bot_finishes_within_its_range_with_a_log_a_client_writes_that_replays_to_the_announced_time(string kind, int id)
    {
        var mission = kind == "mission" ? Data.CampaignMission(id) : null;
        // A mission brings its own track; without one the id itself is the track.
        var trackId = mission?.TrackId ?? id;
        var range = Races.BotRange(trackId, mission);
        if (mission is not null)
            Assert.Equal((mission.BotTimeMin, mission.BotTimeMax), range);
        // Random.Next leaves out its upper bound, hence the + 1 when the rating is drawn from this
        // band. A floor of 300 with a far higher maximum gives ratings from 300 to 800.
        var band = Data.TrackPoints[trackId];
        // The seed differs for each case: mission 1 gives 97 + 7 = 104 and track 1 gives 97 + 5 =
        // 102.
        var random = new Random(id * 97 + kind.Length);
        var times = new List<int>();
        for (var race = 0; race < RacesPerCase; race++)
        {
            // Players of every strength the band takes (the open-ended bands up to 500 points above their floor).
            var rating = random.Next(band.Min, Math.Min(band.Max, band.Min + 500) + 1);
            var cars = Races.RivalCars(trackId, rating, mission);
            var car = cars[random.Next(cars.Count)];
            var (log, result) = Races.BotDrive(car.Id, range, random.Next(0, BotTimes.Resolution + 1));
            var announced = RaceService.Millis(result.FinishRaceTime);

            // The log is read back from its message form, so the replay depends on what a client
            // would receive and not on state kept from the drive.
            var records = Korvel.RaceLog.FromMessage(log);
            Assert.Contains(records[0].Value, RaceService.ClientStartBoosters);
            Assert.All(log.Cast<QuorvObject>(), r => Assert.Equal(8, r.Count));
            var replayed = new RaceReplay(Data.CarPhysics[car.Id], RaceService.Options(true)).Run(records);
            Assert.True(replayed.Finished);
            // Times are compared after conversion to whole milliseconds, the form in which they
            // are announced.
            Assert.Equal(announced, RaceService.Millis(replayed.FinishRaceTime));
            Assert.InRange(announced, range.Lo, range.Hi);
            times.Add(announced);
        }
        // Each race draws its own time: they spread over the range rather than bunch at one drive.
        Assert.True(times.Max() - times.Min() >= (range.Hi - range.Lo) / 2, $"{kind} {id}: {times.Min()}-{times.Max()} in {range.Lo}-{range.Hi}");
    }

    [Fact]
    public void The_quick_race_ranges_are_the_variables_range_on_the_first_track_scaled_down_the_tracks()
    {
        var from = GameRules.Var("race.botTimeFrom");
        var to = GameRules.Var("race.botTimeTo");
        Assert.Equal((from, to), Races.BotRange(1, null));
        var previous = (Lo: from, Hi: to);
        // Tracks are taken in ascending order because each is compared with the one before it. The
        // first is skipped, having been matched to the variables above.
        foreach (var track in Data.TrackPoints.Keys.Order().Skip(1))
        {
            var range = Races.BotRange(track, null);
            // The same spread, moved to faster times as the bands hold faster cars.
            Assert.Equal((double)from / to, (double)range.Lo / range.Hi, 2);
            // Equal neighbours pass here; the check after the loop then demands that the last
            // track be strictly faster than the first.
            Assert.True(range.Hi <= previous.Hi, $"track {track}: {range} after {previous}");
            previous = range;
        }
        Assert.True(previous.Hi < to);
    }

    [Fact]
    public async Task A_new_player_who_shifts_late_with_no_start_booster_wins_at_least_a_third_of_the_first_tracks_quick_races()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var car = await client.CarAsync();
        var stats = await RaceKit.StatsAsync(server, userId, car.Int("id"));
        // One drive is enough: the player's log stays the same through all the races and only the
        // bot's car and time vary.
        var log = HandShifter.Drive(stats, reactionSeconds: 0.150);
        Assert.Equal(0, Korvel.RaceLog.FromMessage(log)[0].Value);
        var mine = RaceKit.Millis(stats, log);

        const int races = 1000;
        var random = new Random(52);
        var service = server.Core.Races;
        var range = service.BotRange(1, null);
        var wins = 0;
        for (var race = 0; race < races; race++)
        {
            var cars = service.RivalCars(1, car.Int("rating"), null);
            var (_, result) = service.BotDrive(cars[random.Next(cars.Count)].Id, range, random.Next(0, BotTimes.Resolution + 1));
            // Strict, as in the server's own verdict: a tie is no win.
            if (mine < RaceService.Millis(result.FinishRaceTime))
                wins++;
        }
        // Multiplying avoids the rounding of a division: 333 wins give 999 and fail, 334 give 1002
        // and pass.
        Assert.True(wins * 3 >= races, $"{wins} of {races} won in {mine} ms");
        Console.WriteLine($"{wins} of {races} won in {mine} ms");

        // The same drive over the link is timed and judged the same way.
        for (var race = 0; race < 5; race++)
        {
            // Each start spends energy, so the number of rounds must stay within what a new player
            // has. The server draws these bots itself, so their times are checked only against the
            // range.
            await client.OkAsync("raceBot.start", RaceKit.BotStart(car.Int("id")));
            await client.OkAsync("raceBot.finish", new QuorvObject { ["log"] = log });
            var finish = (await client.PushAsync("race.finish")).Data();
            Assert.Equal(mine, finish.Int("time"));
            var other = ((QuorvObject)finish["other"]!).Int("time");
            Assert.InRange(other, range.Lo, range.Hi);
            Assert.Equal(mine < other, (bool)finish["isWin"]!);
        }
    }
}
