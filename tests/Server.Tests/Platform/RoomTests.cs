/*
 * Follows two players from the matchmaking queue through a race room: matching by track, joining,
 * the start handshake, relayed reports, race logs and leaving. Requests are answered directly,
 * while matches, handshake steps and departures arrive as pushes, so the tests wait for those in
 * the order the server sends them. Room membership is also checked on the server through
 * Rooms.RoomOf, where 0 means no room. MatchAsync gives the later tests a joined room whose race
 * has not started.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Protocol;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using static Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.PlatformMessages;

public sealed class RoomTests
{
    private static QuorvObject Add(int track, int car) => new()
    {
        ["typeID"] = "race",
        ["carID"] = car,
        ["trackID"] = track,
        ["facebook"] = "",
    };

    private static QuorvObject Event(string actionId) => new() { ["actionID"] = actionId };

    /// <summary>
    /// Returns the report as JSON text, because room.broadcast carries a string. The id inside must
    /// be the sender's own, or the server refuses the message.
    /// </summary>
    private static string Report(int id, double distance) =>
        new QuorvObject { ["distance"] = distance, ["speed"] = 20.5, ["id"] = id }.ToJSONString();

    private static async Task<int> OwnCarAsync(ITestClient client) => (await client.CarAsync()).Int("id");

    /// <summary>Queues both players on track 1 with their own cars and joins the room they are matched into.</summary>
    private static async Task<int> MatchAsync(ITestClient a, ITestClient b)
    {
        // Both use track 1, which is what brings them together; the second request completes the
        // pair.
        Assert.Equal("ok", (await a.RequestAsync("matchmaking.add", Add(1, await OwnCarAsync(a)))).Code());
        Assert.Equal("ok", (await b.RequestAsync("matchmaking.add", Add(1, await OwnCarAsync(b)))).Code());
        // Both start pushes are taken here, so a later wait for "matchmaking.start" can only see a
        // new match.
        var startA = await a.PushAsync("matchmaking.start");
        var startB = await b.PushAsync("matchmaking.start");
        var roomId = startA.Data().Int("roomID");
        Assert.Equal(roomId, startB.Data().Int("roomID"));
        foreach (var client in new[] { a, b })
        {
            var join = await client.RequestAsync("room.join", new QuorvObject { ["typeID"] = "race", ["roomID"] = roomId });
            Assert.Equal("ok", join.Code());
        }
        return roomId;
    }

    /// <summary>
    /// Runs the whole path once for each transport in TransportData.All. The steps build on one
    /// another: the handshake needs both players in the room, and the reports and the log follow
    /// the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task Two_players_on_one_track_are_matched_run_the_handshake_and_see_only_each_others_reports(LinkKind transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (a, _, _, idA) = await server.NewPlayerAsync(transport);
        await using var _a = a;
        var (other, _, _, idOther) = await server.NewPlayerAsync(transport);
        await using var _o = other;
        var (b, _, _, idB) = await server.NewPlayerAsync(transport);
        await using var _b = b;
        var carB = await OwnCarAsync(b);
        // The third player races a sedan, whose points are those of track 2.
        var otherCar = await server.Core.GameActions.QueryAsync(idOther, p => p.AddCar(3, 3));
        Assert.Equal("ok", (await a.RequestAsync("matchmaking.add", Add(1, await OwnCarAsync(a)))).Code());
        // Queued between the two others but on track 2, so this player must be passed over when b
        // arrives.
        Assert.Equal("ok", (await other.RequestAsync("matchmaking.add", Add(2, otherCar))).Code());
        Assert.Equal("ok", (await b.RequestAsync("matchmaking.add", Add(1, carB))).Code());
        var start = await a.PushAsync("matchmaking.start");
        AssertShape(start.Data(), "roomID:int", "users:list");
        var users = start.Data().Maps("users");
        // Users are listed in the order they queued, which is why index 1 is b in the checks
        // below.
        Assert.Equal(new[] { idA, idB }, users.Select(u => u.Int("id")));
        Assert.Equal(carB, users[1].Int("carID"));
        Assert.Equal(1, users[1].Int("trackID"));
        Assert.IsType<QuorvObject>(users[1]["car"]);
        Assert.Equal(start.Data().Int("roomID"), (await b.PushAsync("matchmaking.start")).Data().Int("roomID"));
        var roomId = start.Data().Int("roomID");

        // Joining before the handshake; "race.prestart" waits for both, then "race.go" for both.
        Assert.Equal("ok", (await a.RequestAsync("room.join", new QuorvObject { ["typeID"] = "race", ["roomID"] = roomId })).Code());
        // Sent while b has not joined yet, so the server has to remember it until b reports the
        // same.
        Assert.Equal("ok", (await a.RequestAsync("room.event", Event("race.initialized"))).Code());
        Assert.Equal("ok", (await b.RequestAsync("room.join", new QuorvObject { ["typeID"] = "race", ["roomID"] = roomId })).Code());
        Assert.Equal("ok", (await b.RequestAsync("room.event", Event("race.initialized"))).Code());
        await a.PushAsync("race.prestart");
        await b.PushAsync("race.prestart");
        // The order is turned round here, b before a: race.go depends on both being ready, not on
        // who is first.
        Assert.Equal("ok", (await b.RequestAsync("room.event", Event("race.ready"))).Code());
        Assert.Equal("ok", (await a.RequestAsync("room.event", Event("race.ready"))).Code());
        await a.PushAsync("race.go");
        await b.PushAsync("race.go");

        var report = Report(idA, 12.5);
        var answer = await a.RequestAsync("room.broadcast", new QuorvObject { ["msg"] = report });
        Assert.Equal("ok", answer.Code());
        AssertShape(answer.Data(), "msg:text");
        var relayed = await b.PushAsync("room.broadcast");
        // The rival receives the very text that was sent, not a rebuilt version.
        Assert.Equal(report, relayed.Data()["msg"]);
        // A report that carries the rival's id is refused, so a player cannot speak for the other
        // one.
        Assert.Equal("accessDenied", (await a.RequestAsync("room.broadcast", new QuorvObject { ["msg"] = Report(idB, 1) })).Code());
        Assert.Equal("invalidData", (await a.RequestAsync("room.broadcast", new QuorvObject { ["msg"] = "not json" })).Code());
        // The sender hears its own report only as the answer, and the third player hears nothing of the room.
        // (The energy the match took comes as "attr.changed", which is no room message.)
        await a.SendAsync("badge.get", null);
        // Messages are read one by one here instead of waiting for a type. An echoed broadcast
        // would come before the badge.get answer and fail the check.
        var next = await a.NextAsync();
        while ((string?)next["t"] == "attr.changed")
            next = await a.NextAsync();
        Assert.Equal("badge.get", (string?)next["t"]);
        Assert.Equal("notInRoom", (await other.RequestAsync("room.broadcast", new QuorvObject { ["msg"] = Report(0, 1) })).Code());

        var log = new QuorvObject { ["actionID"] = "race.log", ["log"] = new List<object?> { new QuorvObject { ["ticks"] = 1 } } };
        // Bridges the server event to the test. The handler is attached before the log is sent,
        // since the event could otherwise fire unheard.
        var logged = new TaskCompletionSource<(int, int, int)>();
        server.Core.Rooms.RaceLogReceived += (room, user, samples) => logged.TrySetResult((room, user, samples.Count));
        Assert.Equal("ok", (await b.RequestAsync("room.event", log)).Code());
        // The wait is bounded, so a log that never reaches the event fails the test instead of
        // hanging it.
        Assert.Equal((roomId, idB, 1), await logged.Task.WaitAsync(TestPatience.Of(10)));
        // Each log entry must be a map; a bare 5 is refused, and race.win is no action the room
        // knows.
        Assert.Equal("invalidData", (await b.RequestAsync("room.event", new QuorvObject { ["actionID"] = "race.log", ["log"] = new List<object?> { 5 } })).Code());
        Assert.Equal("unknownAction", (await b.RequestAsync("room.event", Event("race.win"))).Code());

        // After the start a rival who leaves is reported; the room goes on for the other.
        Assert.Equal("ok", (await b.RequestAsync("room.leave")).Code());
        var left = await a.PushAsync("room.left");
        AssertShape(left.Data(), "userID:int");
        Assert.Equal(idB, left.Data().Int("userID"));
        // Leaving is not repeatable: the second request finds b outside any room, while a keeps
        // the same one.
        Assert.Equal("notInRoom", (await b.RequestAsync("room.leave")).Code());
        Assert.Equal(roomId, server.Core.Rooms.RoomOf(idA));
    }

    [Fact]
    public async Task A_dropped_link_before_the_start_tells_the_rival_and_ends_the_room()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (a, _, _, idA) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _a = a;
        // Not held by a using declaration, because the test itself closes this client to imitate a
        // lost link.
        var (b, _, _, idB) = await server.NewPlayerAsync(LinkKind.WebSocket);
        var roomId = await MatchAsync(a, b);
        // Makes sure b really is in the room, so that the later 0 for the rival is a change and
        // not the starting state.
        Assert.Equal(roomId, server.Core.Rooms.RoomOf(idB));

        await ((TestWebSocketClient)b).DisposeAsync();
        var left = await a.PushAsync("room.left");
        Assert.Equal(idB, left.Data().Int("userID"));
        // The race had not started, so one departure ends the room. The rival hears "room.left"
        // first and "room.dead" after it.
        await a.PushAsync("room.dead");
        Assert.Equal(0, server.Core.Rooms.RoomOf(idA));
        Assert.Equal("notInRoom", (await a.RequestAsync("room.event", Event("race.ready"))).Code());
    }

    /// <summary>
    /// Uses a third player to show that a room is closed to outsiders, then a second match to show
    /// that a player changes rooms and never holds two.
    /// </summary>
    [Fact]
    public async Task A_player_sits_in_one_room_and_joins_only_the_room_he_was_matched_into()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (a, _, _, idA) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _a = a;
        var (b, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _b = b;
        var (c, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = c;
        var roomId = await MatchAsync(a, b);

        // The room exists, but to a player who was not matched into it the answer is the same as
        // for a missing one.
        Assert.Equal("noSuchRoom", (await c.RequestAsync("room.join", new QuorvObject { ["typeID"] = "race", ["roomID"] = roomId })).Code());
        Assert.Equal("notInRoom", (await c.RequestAsync("room.event", Event("race.initialized"))).Code());
        // The type is checked as well: "duel" is refused as bad data even with a real room id.
        Assert.Equal("invalidData", (await c.RequestAsync("room.join", new QuorvObject { ["typeID"] = "duel", ["roomID"] = roomId })).Code());

        // Queuing again leaves the old room first.
        Assert.Equal("ok", (await a.RequestAsync("matchmaking.add", Add(1, await OwnCarAsync(a)))).Code());
        // The race never started, so a's departure also ends the room for b, in the same order as
        // after a dropped link.
        Assert.Equal(idA, (await b.PushAsync("room.left")).Data().Int("userID"));
        await b.PushAsync("room.dead");
        // b has not queued again, so c on track 1 is the partner for a.
        Assert.Equal("ok", (await c.RequestAsync("matchmaking.add", Add(1, await OwnCarAsync(c)))).Code());
        var next = (await a.PushAsync("matchmaking.start")).Data().Int("roomID");
        Assert.NotEqual(roomId, next);
        Assert.Equal(next, server.Core.Rooms.RoomOf(idA));
    }

    /// <summary>
    /// Goes through the ways a player stays without a room: leaving the queue, waiting alone,
    /// sending bad data and lacking energy.
    /// </summary>
    [Fact]
    public async Task Leaving_the_queue_and_the_refusals_of_matchmaking()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (a, _, _, idA) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _a = a;
        var (b, _, _, idB) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _b = b;

        var carA = await OwnCarAsync(a);
        Assert.Equal("ok", (await a.RequestAsync("matchmaking.add", Add(1, carA))).Code());
        Assert.Equal("ok", (await a.RequestAsync("matchmaking.remove")).Code());
        Assert.Equal("notInQueue", (await a.RequestAsync("matchmaking.remove")).Code());
        Assert.Equal("ok", (await b.RequestAsync("matchmaking.add", Add(1, await OwnCarAsync(b)))).Code());
        // Had a's removal not taken effect, b on the same track would have been matched at once. A
        // 0 here shows that the queue was empty.
        Assert.Equal(0, server.Core.Rooms.RoomOf(idB));

        // Track 0, car 0 and an unknown type each break one field while the others stay valid.
        foreach (var bad in new[] { Add(0, carA), Add(1, car: 0), new QuorvObject { ["typeID"] = "duel", ["carID"] = carA, ["trackID"] = 1, ["facebook"] = "" } })
            Assert.Equal("invalidData", (await a.RequestAsync("matchmaking.add", bad)).Code());
        // Energy is set on the server after the bad-data cases, so that they cannot be refused for
        // lack of it. The request that follows is the one accepted at the top.
        await server.SetAttributesAsync(idA, ("energy", 0));
        Assert.Equal("noEnergy", (await a.RequestAsync("matchmaking.add", Add(1, carA))).Code());
        // b is still waiting on track 1, so a refused request that had queued a all the same would
        // show up as a room.
        Assert.Equal(0, server.Core.Rooms.RoomOf(idA));
    }
}
