/*
 * Runs whole live races between two socket clients and checks how the server times the logs, names
 * the winner and books the result. MatchAsync takes the players from the queue into the room; each
 * then sends a "race.log" event and reads the pushed "race.finish". Expected times come from
 * replaying the same logs on the stats read from the server. The tests cover two valid logs, one
 * invalid log and a rival who leaves after the start.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Races;

public sealed class LiveRaceTests
{
    /// <summary>
    /// The tuple does not dispose its client, so each test has to bind a.Client and b.Client to
    /// "await using" itself.
    /// </summary>
    private static async Task<(ITestClient Client, int UserId, int CarId)> PlayerAsync(LocalServer server)
    {
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        return (client, userId, (await client.CarAsync()).Int("id"));
    }

    /// <summary>
    /// Works in two rounds: every player is queued first, and only then are the start pushes read
    /// and the room joined. Doing both per player would wait for a match that has no second player
    /// yet.
    /// </summary>
    private static async Task MatchAsync(params (ITestClient Client, int UserId, int CarId)[] players)
    {
        foreach (var (client, _, carId) in players)
        {
            var add = new QuorvObject { ["typeID"] = "race", ["carID"] = carId, ["trackID"] = 1, ["facebook"] = "" };
            Assert.Equal("ok", (await client.RequestAsync("matchmaking.add", add)).Code());
        }
        foreach (var (client, _, _) in players)
        {
            var roomId = (await client.PushAsync("matchmaking.start")).Data().Int("roomID");
            Assert.Equal("ok", (await client.RequestAsync("room.join", new QuorvObject { ["typeID"] = "race", ["roomID"] = roomId })).Code());
        }
    }

    private static QuorvObject RaceLog(List<object?> log) => new() { ["actionID"] = "race.log", ["log"] = log };

    [Fact]
    public async Task Both_logs_are_timed_and_the_faster_wins_with_both_told_the_official_times()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var a = await PlayerAsync(server);
        var b = await PlayerAsync(server);
        await using var _a = a.Client;
        await using var _b = b.Client;
        // Both players are new and start with the same energy, so this one reading serves for both
        // checks below.
        var energyA = await a.Client.AttributeAsync("energy");
        await MatchAsync(a, b);
        // The energy is already paid once the match is made and joined, before any log is sent.
        Assert.Equal(energyA - 1, await a.Client.AttributeAsync("energy"));
        Assert.Equal(energyA - 1, await b.Client.AttributeAsync("energy"));

        var statsA = await RaceKit.StatsAsync(server, a.UserId, a.CarId);
        var statsB = await RaceKit.StatsAsync(server, b.UserId, b.CarId);
        var logA = RaceKit.Log(statsA, 70);
        var logB = RaceKit.Log(statsB, 0);
        var timeA = RaceKit.Millis(statsA, logA);
        var timeB = RaceKit.Millis(statsB, logB);
        // A tie would make both strict comparisons below false, so the logs must give different
        // times for the test to mean anything.
        Assert.NotEqual(timeA, timeB);

        // No handshake is done here: the room takes the logs without "race.initialized" and
        // "race.ready" having been sent.
        Assert.Equal("ok", (await a.Client.RequestAsync("room.event", RaceLog(logA))).Code());
        Assert.Equal("ok", (await b.Client.RequestAsync("room.event", RaceLog(logB))).Code());
        var finishA = (await a.Client.PushAsync("race.finish")).Data();
        var finishB = (await b.Client.PushAsync("race.finish")).Data();

        Assert.Equal(timeA, finishA.Int("time"));
        Assert.Equal(timeB, finishB.Int("time"));
        // Each side is told the rival's time as the server worked it out, so the two messages have
        // to mirror each other.
        Assert.Equal(timeB, ((QuorvObject)finishA["other"]!).Int("time"));
        Assert.Equal(timeA, ((QuorvObject)finishB["other"]!).Int("time"));
        // The winner is worked out from the two times and not written down, so the test holds
        // whichever log turns out faster.
        Assert.Equal(timeA < timeB, (bool)finishA["isWin"]!);
        Assert.Equal(timeB < timeA, (bool)finishB["isWin"]!);
        // Each is shown the experience the other was given.
        Assert.True(finishA.Int("exp") > 0 && finishB.Int("exp") > 0);
        Assert.Equal(finishB.Int("exp"), ((QuorvObject)finishA["other"]!).Int("exp"));
        Assert.Equal(finishA.Int("exp"), ((QuorvObject)finishB["other"]!).Int("exp"));
        // The race counts for both, the loser included.
        Assert.Equal(1, await a.Client.AttributeAsync("raceCount"));
        Assert.Equal(1, await b.Client.AttributeAsync("raceCount"));
    }

    [Fact]
    public async Task A_log_that_fails_validation_loses_for_its_sender_only()
    {
        var (server, serverLog) = await TestServers.StartAsync();
        await using var _s = server;
        var a = await PlayerAsync(server);
        var b = await PlayerAsync(server);
        await using var _a = a.Client;
        await using var _b = b.Client;
        await MatchAsync(a, b);

        var statsA = await RaceKit.StatsAsync(server, a.UserId, a.CarId);
        // The valid log uses the slower start, so its sender wins because the other log is refused
        // and not because he was faster.
        var logA = RaceKit.Log(statsA, 0);
        var logB = RaceKit.Log(await RaceKit.StatsAsync(server, b.UserId, b.CarId), 70);
        ((QuorvObject)logB[1]!)["gear"] = 42;

        // The bad log is still answered "ok" and comes first, so its refusal must not end the race
        // before the honest log is in.
        Assert.Equal("ok", (await b.Client.RequestAsync("room.event", RaceLog(logB))).Code());
        Assert.Equal("ok", (await a.Client.RequestAsync("room.event", RaceLog(logA))).Code());
        var finishA = (await a.Client.PushAsync("race.finish")).Data();
        var finishB = (await b.Client.PushAsync("race.finish")).Data();
        Assert.True((bool)finishA["isWin"]!);
        Assert.Equal(RaceKit.Millis(statsA, logA), finishA.Int("time"));
        Assert.False((bool)finishB["isWin"]!);
        // A refused log has no time of its own and is shown as 0, which must not count as the
        // fastest.
        Assert.Equal(0, finishB.Int("time"));
        Assert.Contains(serverLog, line => line.Contains($"race log of user {b.UserId} refused", StringComparison.Ordinal));
        // The server goes on serving both.
        Assert.Equal("ok", (await b.Client.RunAsync("raceBot.start", RaceKit.BotStart(b.CarId))).Code());
    }

    [Fact]
    public async Task A_rival_who_leaves_the_started_race_leaves_the_win_to_the_one_who_sent_his_log_and_a_second_log_is_refused()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var a = await PlayerAsync(server);
        var b = await PlayerAsync(server);
        await using var _a = a.Client;
        await using var _b = b.Client;
        await MatchAsync(a, b);
        // Both finish the first step before either sends the second, which brings the race to its
        // start.
        foreach (var step in new[] { "race.initialized", "race.ready" })
        {
            foreach (var p in new[] { a, b })
                Assert.Equal("ok", (await p.Client.RequestAsync("room.event", new QuorvObject { ["actionID"] = step })).Code());
        }
        // Only one player's "race.go" is awaited, as it is enough to know that the race has
        // started; the other leaves without reading his.
        await a.Client.PushAsync("race.go");

        var statsA = await RaceKit.StatsAsync(server, a.UserId, a.CarId);
        var logA = RaceKit.Log(statsA, 70);
        Assert.Equal("ok", (await a.Client.RequestAsync("room.event", RaceLog(logA))).Code());
        // The rival leaves after the log has been accepted. That makes the race complete, and the
        // finish comes without a log from him.
        Assert.Equal("ok", (await b.Client.RequestAsync("room.leave")).Code());
        var finish = (await a.Client.PushAsync("race.finish")).Data();
        Assert.True((bool)finish["isWin"]!);
        Assert.Equal(RaceKit.Millis(statsA, logA), finish.Int("time"));

        // The very same log was accepted a moment ago, so this refusal is about the race being
        // over.
        Assert.Equal("wrongState", (await a.Client.RequestAsync("room.event", RaceLog(logA))).Code());
        // Read after the second log, so a result booked twice would show here as 2.
        Assert.Equal(1, await a.Client.AttributeAsync("raceCount"));
        Assert.Equal(1, await a.Client.AttributeAsync("raceVictory"));
    }
}
