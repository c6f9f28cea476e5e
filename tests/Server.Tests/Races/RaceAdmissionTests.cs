/*
 * Plays race entries against a running server and compares error codes, pushed messages and energy
 * before and after. A race is entered by "raceBot.start", whose answer settles the matter, or by
 * "matchmaking.add", where an "ok" answer can still be followed by a "matchmaking.start" push that
 * carries a refusal. The queue tests therefore wait for that push before they read what a match
 * cost. Energy is either set to a known value or read first and compared by difference.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Kit = Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.Races;

/// <summary>Who may start which race, and what a start costs, over real sockets: every way into a race is checked alike.</summary>
public sealed class RaceAdmissionTests
{
    /// <summary>
    /// Track 1 is the default because the starter car's 230 points fit its band, so a call that
    /// names no track is a fair entry.
    /// </summary>
    private static QuorvObject Add(int carId, int trackId = 1) =>
        new() { ["typeID"] = "race", ["carID"] = carId, ["trackID"] = trackId, ["facebook"] = "" };

    // A still clock: no energy comes back while a test runs.
    private static async Task<LocalServer> StartAsync() =>
        (await TestServers.StartAsync(o => o.TimeProvider = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero)))).Server;

    /// <summary>
    /// Registers a fresh account over a WebSocket and reads its car's id. The caller owns the
    /// client and has to dispose it.
    /// </summary>
    private static async Task<(ITestClient Client, int UserId, int CarId)> PlayerAsync(LocalServer server)
    {
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        return (client, userId, (await client.CarAsync()).Int("id"));
    }

    // The starter car has 230 points: track 1 takes 0 to 299, track 2 250 to 449, track 6 1000 and up; track 7 is
    // closed to every car. Each case: the track, whether the car is another player's, and the code of the refusal.
    public static TheoryData<string, int, bool, string> Refusals => new()
    {
        { "closed track", 7, false, "wrongCarForTrack" },
        { "band above the car", 6, false, "wrongCarForTrack" },
        { "band just above the car", 3, false, "wrongCarForTrack" },
        { "unknown track", 999, false, "wrongCarForTrack" },
        { "a car the player does not own", 1, true, "invalidData" },
    };

    /// <summary>
    /// Each row goes through both ways in, one after the other on the same connection, so a rule
    /// enforced at only one of them fails the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bot_race_and_the_live_queue_refuse_the_same_entries_and_take_no_energy(string name, int trackId, bool othersCar, string code)
    {
        await using var server = await StartAsync();
        var (client, _, carId) = await PlayerAsync(server);
        // Disposal runs in reverse order of declaration, so the clients close before their server
        // stops.
        await using var _c = client;
        var (other, _, otherCar) = await PlayerAsync(server);
        await using var _o = other;
        var raced = othersCar ? otherCar : carId;
        var energy = await client.AttributeAsync("energy");

        // Assert.True is used for its message: a failure names the row.
        Assert.True(code == (await client.RunAsync("raceBot.start", RaceKit.BotStart(raced, trackId))).Code(), name);
        Assert.True(code == (await client.RequestAsync("matchmaking.add", Add(raced, trackId))).Code(), name);
        Assert.Equal(energy, await client.AttributeAsync("energy"));
        // Refused, the player is in no race: a fair start goes through.
        Assert.Equal("ok", (await client.RunAsync("raceBot.start", RaceKit.BotStart(carId))).Code());
        // Two refusals and one accepted start cost one point in all.
        Assert.Equal(energy - 1, await client.AttributeAsync("energy"));
    }

    [Fact]
    public async Task A_campaign_mission_takes_any_car_of_the_player_on_its_own_track()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var actions = server.Core.GameActions;
        // 645 points, far past the first mission's track; the mission's rival and track are the server's choice.
        var carId = await actions.QueryAsync(userId, p => actions.Rules.AddCar(p, actions.Data.Cars[10]));

        // 645 points exceed track 1's limit of 299, so this refusal proves the car is out of band
        // before the mission accepts it.
        Assert.Equal("wrongCarForTrack", (await client.RunAsync("raceBot.start", RaceKit.BotStart(carId, 1))).Code());
        // Track 7 is closed in an ordinary race, so the "ok" below shows that the track sent with
        // a campaign start does not decide admission.
        var start = new QuorvObject { ["carID"] = carId, ["trackID"] = 7, ["isCampaign"] = true };
        Assert.Equal("ok", (await client.RunAsync("raceBot.start", start)).Code());
    }

    [Fact]
    public async Task A_queued_player_cannot_start_a_bot_race_and_his_last_energy_point_pays_for_the_live_race_once()
    {
        await using var server = await StartAsync();
        var (queued, queuedId, queuedCar) = await PlayerAsync(server);
        await using var _q = queued;
        var (rival, _, rivalCar) = await PlayerAsync(server);
        await using var _r = rival;
        // With a single point left, a charge on queueing would already show as 0 in the check made
        // before the rival joins.
        await Kit.SetAttributesAsync(server, queuedId, ("energy", 1));

        Assert.Equal("ok", (await queued.RequestAsync("matchmaking.add", Add(queuedCar))).Code());
        var refused = await queued.RunAsync("raceBot.start", RaceKit.BotStart(queuedCar));
        Assert.Equal("wrongState", refused.Code());
        Assert.Equal("matchmaking", refused.Data()["state"]);
        Assert.Equal(1, await queued.AttributeAsync("energy"));

        var rivalEnergy = await rival.AttributeAsync("energy");
        Assert.Equal("ok", (await rival.RequestAsync("matchmaking.add", Add(rivalCar))).Code());
        // Both pushes are awaited before energy is read, because the answer to "matchmaking.add"
        // only confirms the request and the charge belongs to the match.
        await queued.PushAsync("matchmaking.start");
        await rival.PushAsync("matchmaking.start");
        Assert.Equal(0, await queued.AttributeAsync("energy"));
        Assert.Equal(rivalEnergy - 1, await rival.AttributeAsync("energy"));
    }

    [Fact]
    public async Task A_player_holding_a_bot_race_is_told_so_instead_of_being_queued_and_queues_once_he_has_left_it()
    {
        await using var server = await StartAsync();
        var (racer, _, racerCar) = await PlayerAsync(server);
        await using var _a = racer;
        var (waiting, _, waitingCar) = await PlayerAsync(server);
        await using var _w = waiting;
        await racer.OkAsync("raceBot.start", RaceKit.BotStart(racerCar));
        // Read after the bot race has been paid for, so the final difference of one is the price
        // of the live race alone.
        var energy = await racer.AttributeAsync("energy");

        // The request itself is answered "ok"; the refusal comes as the push that would otherwise
        // announce a match, with the state that blocks the player.
        Assert.Equal("ok", (await racer.RequestAsync("matchmaking.add", Add(racerCar))).Code());
        var told = await racer.PushAsync("matchmaking.start");
        Assert.Equal(("wrongState", "raceBot"), (told.Code(), told.Data()["state"]));
        // He was not queued: the next player waits alone, and leaving the queue he finds himself not in it.
        Assert.Equal("ok", (await waiting.RequestAsync("matchmaking.add", Add(waitingCar))).Code());
        var removal = await racer.RequestAsync("matchmaking.remove");
        Assert.Equal(("wrongState", "raceBot"), (removal.Code(), removal.Data()["state"]));
        Assert.Equal(energy, await racer.AttributeAsync("energy"));

        await racer.OkAsync("raceBot.leave");
        Assert.Equal("ok", (await racer.RequestAsync("matchmaking.add", Add(racerCar))).Code());
        // The earlier refusal had the same message type, but waiting for it removed it from the
        // client's backlog, so this wait can only return a newer push.
        var start = await racer.PushAsync("matchmaking.start");
        Assert.Equal("ok", start.Code());
        Assert.Equal("ok", (await waiting.PushAsync("matchmaking.start")).Code());
        Assert.Equal(energy - 1, await racer.AttributeAsync("energy"));
    }

    [Fact]
    public async Task A_waiting_player_whose_energy_is_gone_when_matched_leaves_the_queue_and_nobody_pays()
    {
        await using var server = await StartAsync();
        var (drained, drainedId, drainedCar) = await PlayerAsync(server);
        await using var _d = drained;
        var (second, _, secondCar) = await PlayerAsync(server);
        await using var _2 = second;
        var (third, _, thirdCar) = await PlayerAsync(server);
        await using var _3 = third;
        Assert.Equal("ok", (await drained.RequestAsync("matchmaking.add", Add(drainedCar))).Code());
        // Emptied only after the entry was accepted, so the shortage is met at matching and not on
        // entry.
        await Kit.SetAttributesAsync(server, drainedId, ("energy", 0));
        var energy = await second.AttributeAsync("energy");

        Assert.Equal("ok", (await second.RequestAsync("matchmaking.add", Add(secondCar))).Code());
        // The second player's arrival triggers the match, and the drained player learns of its
        // failure through his own push.
        Assert.Equal("noEnergy", (await drained.PushAsync("matchmaking.start")).Code());
        Assert.Equal(energy, await second.AttributeAsync("energy"));
        Assert.Equal(0, await drained.AttributeAsync("energy"));

        // The second player waits in his place, and the next one is matched with him.
        Assert.Equal("ok", (await third.RequestAsync("matchmaking.add", Add(thirdCar))).Code());
        var users = (List<object?>)(await third.PushAsync("matchmaking.start")).Data()["users"]!;
        Assert.Equal(2, users.Count);
        // Waits return the oldest match first, so an "ok" here also shows that the second player
        // was sent no failed start before it.
        Assert.Equal("ok", (await second.PushAsync("matchmaking.start")).Code());
        Assert.Equal(energy - 1, await second.AttributeAsync("energy"));
        Assert.Equal("notInQueue", (await drained.RequestAsync("matchmaking.remove")).Code());
    }
}
