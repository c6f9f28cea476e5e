/*
 * Exercises the leaderboard requests from a client's side: pages, own row, places, period changes,
 * ranking rules, refusals and the clan board. Scores are reported straight to the server core,
 * then read back with leaderboard.get and leaderboard.place, whose arguments come from the Get
 * helper. Tests that depend on period limits share a five-player board on a fake clock; the others
 * start a plain server. A final test covers the badge list of a new player.
 */
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using static Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.PlatformMessages;

public sealed class LeaderboardTests
{
    /// <summary>
    /// Saturday 10:00 UTC, 14 hours before the day ends; the same advance crosses neither a week
    /// nor a month limit.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 26, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Builds the request map and leaves out every argument still at its default, so the server
    /// sees a missing key rather than 0 or false. An explicit limit of 0 therefore cannot be sent
    /// with this helper, while a negative one can.
    /// </summary>
    private static QuorvObject Get(string board, int minPlace = 0, int limit = 0, bool getSelf = false, bool getPrev = false, int entityID = 0)
    {
        var map = new QuorvObject { ["boardID"] = board };
        if (minPlace != 0) map["minPlace"] = minPlace;
        if (limit != 0) map["limit"] = limit;
        if (getSelf) map["getSelf"] = true;
        if (getPrev) map["getPrev"] = true;
        if (entityID != 0) map["entityID"] = entityID;
        return map;
    }

    /// <summary>
    /// Starts a server with five ranked players, of whom only ids[0] has a connected client. The
    /// resulting order is ids[1] and ids[3] with 55, ids[4] with 50, ids[0] with 40, ids[2] with
    /// 30. The caller owns the server and the client and must dispose both.
    /// </summary>
    private static async Task<(LocalServer Server, FakeTimeProvider Clock, ITestClient Client, List<int> Ids)> BoardWithFivePlayersAsync()
    {
        var clock = new FakeTimeProvider(Start);
        var (server, _) = await TestServers.StartAsync(o => { o.TimeProvider = clock; o.EnableKcp = false; });
        var (client, _, _, me) = await server.NewPlayerAsync(LinkKind.WebSocket);
        // The connected player comes first, and accounts are created in list order, so a lower
        // index means an older account. The tie rule relies on that.
        var ids = new List<int> { me };
        for (var i = 0; i < 4; i++)
            ids.Add((await server.Core.Accounts.CreateUserAsync()).Id);
        // Speeds 40, 55, 30, 55, 50: ties go to the older account.
        double[] speeds = [40, 55, 30, 55, 50];
        // The custom text carries carID = index + 1, which lets a test tell whose row it got:
        // ids[1] has carID 2.
        for (var i = 0; i < ids.Count; i++)
            await server.Core.Leaderboards.ReportAsync("speed", ids[i], speeds[i], "{\"carID\":" + (i + 1) + "}");
        await server.Core.Leaderboards.ReportAsync("speed", ids[2], 20); // slower than its best: kept at 30
        return (server, clock, client, ids);
    }

    [Fact]
    public async Task Pages_run_from_min_place_and_the_player_gets_his_own_row_and_place()
    {
        var (server, _, client, ids) = await BoardWithFivePlayersAsync();
        await using var _s = server;
        await using var _c = client;

        // The limit of 2 cuts the page before the player's own place 4, so "self" has to be
        // delivered apart from the list.
        var first = await client.RequestAsync("leaderboard.get", Get("speed_max_day", limit: 2, getSelf: true));
        Assert.Equal("ok", first.Code());
        AssertShape(first.Data(), "boardID:text", "minPlace:int", "list:list", "self:map", "timeLeft:float", "period:int", "startTS:int", "endTS:int");
        var rows = first.Data().Maps("list");
        // Both have 55; ids[1] was created before ids[3] and so takes place 1.
        Assert.Equal(new[] { ids[1], ids[3] }, rows.Select(r => r.Int("id")));
        Assert.Equal(new[] { 1, 2 }, rows.Select(r => r.Int("place")));
        AssertShape(rows[0], "id:int", "place:int", "score:float", "info:text", "customInfo:text");
        Assert.Equal(55f, rows[0]["score"]);
        Assert.Equal("{\"carID\":2}", rows[0]["customInfo"]);
        // The user info arrives as JSON text inside the row, so it is parsed and its keys are
        // checked before the id is read.
        Assert.Equal(ids[1], Json(rows[0]["info"], UserInfoShape).Int("id"));
        var self = (QuorvObject)first.Data()["self"]!;
        Assert.Equal(ids[0], self.Int("id"));
        Assert.Equal(4, self.Int("place"));
        // From 10:00 to midnight is 14 * 3600 = 50400 seconds. The exact comparison works because
        // the fake clock moves only when told to.
        Assert.Equal(14 * 3600f, first.Data()["timeLeft"]);
        Assert.Equal(Start.Date.AddDays(1), DateTimeOffset.FromUnixTimeSeconds(first.Data().Int("endTS")).UtcDateTime);

        // minPlace is a place counted from 1, not an offset: 3 with a limit of 2 gives places 3
        // and 4.
        var second = await client.RequestAsync("leaderboard.get", Get("speed_max_day", minPlace: 3, limit: 2));
        Assert.Equal(3, second.Data().Int("minPlace"));
        Assert.Equal(new[] { ids[4], ids[0] }, second.Data().Maps("list").Select(r => r.Int("id")));
        Assert.Equal(new[] { 3, 4 }, second.Data().Maps("list").Select(r => r.Int("place")));
        // Without getSelf the key is absent altogether, not present with an empty value.
        Assert.False(second.Data().ContainsKey("self"));
        // Starting at the last place leaves one row, and its 30 shows that the later, slower
        // report of 20 did not replace the best.
        var tail = await client.RequestAsync("leaderboard.get", Get("speed_max_day", minPlace: 5));
        Assert.Equal(30f, Assert.Single(tail.Data().Maps("list"))["score"]);

        var place = await client.RequestAsync("leaderboard.place", Get("speed_max_day"));
        AssertShape(place.Data(), "boardID:text", "place:int", "period:int");
        Assert.Equal(4, place.Data().Int("place"));
        // entityID asks for another player's place; without it the answer is about the asker. An
        // id that is not on the board gets place 0 and no error.
        Assert.Equal(1, (await client.RequestAsync("leaderboard.place", Get("speed_max_day", entityID: ids[1]))).Data().Int("place"));
        Assert.Equal(0, (await client.RequestAsync("leaderboard.place", Get("speed_max_day", entityID: 999))).Data().Int("place"));
    }

    [Fact]
    public async Task A_new_period_starts_empty_and_the_previous_one_stays_readable()
    {
        var (server, clock, client, ids) = await BoardWithFivePlayersAsync();
        await using var _s = server;
        await using var _c = client;
        // The period number is kept before the clock moves, because the checks after midnight
        // compare against it.
        var today = (await client.RequestAsync("leaderboard.get", Get("speed_max_day"))).Data().Int("period");

        // Lands exactly on the day's end, which already belongs to the new period.
        clock.Advance(TimeSpan.FromHours(14));
        var tomorrow = await client.RequestAsync("leaderboard.get", Get("speed_max_day", getSelf: true));
        Assert.Empty(tomorrow.Data().Maps("list"));
        // The player has no result in the new day, so "self" is left out even though it was asked
        // for.
        Assert.False(tomorrow.Data().ContainsKey("self"));
        Assert.Equal(today + 1, tomorrow.Data().Int("period"));
        // getPrev steps back one period, and the answer carries that period's number, here the one
        // saved above.
        var yesterday = await client.RequestAsync("leaderboard.get", Get("speed_max_day", getPrev: true));
        Assert.Equal(today, yesterday.Data().Int("period"));
        Assert.Equal(5, yesterday.Data().Maps("list").Count);
        // The week (Monday 21 December) and the season (December) still hold the results.
        Assert.Equal(5, (await client.RequestAsync("leaderboard.get", Get("speed_max_week"))).Data().Maps("list").Count);
        Assert.Equal(ids[1], (await client.RequestAsync("leaderboard.get", Get("speed_max_season"))).Data().Maps("list")[0].Int("id"));
    }

    [Fact]
    public async Task Times_rank_the_lowest_first_and_points_add_up()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, me) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        var other = (await server.Core.Accounts.CreateUserAsync()).Id;
        // Three rules are fed at once. For "time" the lowest report stays, so 13000 does not
        // replace 11800; for "rating" reports are summed, so 20 + 20 = 40 beats a single 30.
        await server.Core.Leaderboards.ReportAsync("time", me, 12500);
        await server.Core.Leaderboards.ReportAsync("time", other, 11800);
        await server.Core.Leaderboards.ReportAsync("time", other, 13000);
        await server.Core.Leaderboards.ReportAsync("rating", me, 20);
        await server.Core.Leaderboards.ReportAsync("rating", me, 20);
        await server.Core.Leaderboards.ReportAsync("rating", other, 30);

        // The number at the end of a time board's name is the league, and a new player's times
        // land in league 1.
        var times = (await client.RequestAsync("leaderboard.get", Get("time_best_week_1"))).Data().Maps("list");
        Assert.Equal(new[] { (other, 11800f), (me, 12500f) }, times.Select(r => (r.Int("id"), (float)r["score"]!)));

        // Race times are ranked within the player's league only.
        var silver = (await server.Core.Accounts.CreateUserAsync()).Id;
        // The league has to be set before the report, since the time is to be ranked in league 4.
        await server.SetAttributesAsync(silver, ("leagueID", 4));
        await server.Core.Leaderboards.ReportAsync("time", silver, 9000);
        // 9000 would be the best time in league 1, so a count still at 2 shows that it did not
        // leak there.
        Assert.Equal(2, (await client.RequestAsync("leaderboard.get", Get("time_best_week_1"))).Data().Maps("list").Count);
        Assert.Equal(silver, Assert.Single((await client.RequestAsync("leaderboard.get", Get("time_best_week_4"))).Data().Maps("list")).Int("id"));
        var rating = (await client.RequestAsync("leaderboard.get", Get("rating_delta_season"))).Data().Maps("list");
        Assert.Equal(new[] { (me, 40f), (other, 30f) }, rating.Select(r => (r.Int("id"), (float)r["score"]!)));
    }

    /// <summary>
    /// Goes through the board names, taking the lowest and highest league, 1 and 12, for the time
    /// boards. Only the code and the echoed name are checked, as nobody has reported a score.
    /// </summary>
    [Theory]
    [InlineData("rating_delta_day")]
    [InlineData("rating_delta_week")]
    [InlineData("rating_delta_season")]
    [InlineData("sumrp_delta_season")]
    [InlineData("sumrp_delta_week")]
    [InlineData("sumrp_delta_day")]
    [InlineData("time_best_day_1")]
    [InlineData("time_best_day_12")]
    [InlineData("time_best_week_1")]
    [InlineData("time_best_week_12")]
    [InlineData("time_best_season_1")]
    [InlineData("time_best_season_12")]
    [InlineData("speed_max_day")]
    [InlineData("speed_max_week")]
    [InlineData("speed_max_season")]
    [InlineData("clan_points_season")]
    public async Task Every_board_of_the_table_answers(string board)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        var answer = await client.RequestAsync("leaderboard.get", Get(board, limit: 1));
        Assert.Equal("ok", answer.Code());
        Assert.Equal(board, answer.Data()["boardID"]);
    }

    [Fact]
    public async Task Unknown_boards_and_negative_limits_are_refused()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // Time boards need a league number from 1 to 12: without one, or with 13, the name is
        // unknown.
        Assert.Equal("noSuchBoard", (await client.RequestAsync("leaderboard.get", Get("time_best_day"))).Code());
        Assert.Equal("noSuchBoard", (await client.RequestAsync("leaderboard.get", Get("time_best_day_13"))).Code());
        var unknown = await client.RequestAsync("leaderboard.get", Get("time_3"));
        Assert.Equal("noSuchBoard", unknown.Code());
        // Even a refusal carries a list, an empty one, so a reader of "list" finds it in both
        // cases.
        Assert.Empty(unknown.Data().Maps("list"));
        Assert.Equal("noSuchBoard", (await client.RequestAsync("leaderboard.place", Get("nope"))).Code());
        // Get sends -5 because it drops only 0. The board exists, so the refusal is about the
        // limit.
        Assert.Equal("invalidData", (await client.RequestAsync("leaderboard.get", Get("speed_max_day", limit: -5))).Code());
    }

    [Fact]
    public async Task The_clan_rating_ranks_clans_by_points_with_their_summaries()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        // The clients outlive the loop that makes them, so they are kept here and closed in the
        // finally block instead of by a using declaration.
        var clans = new List<(ITestClient Client, int UserId, int ClanId)>();
        string[] names = ["First clan", "Second clan", "Third clan"];
        foreach (var name in names)
        {
            var (client, _, _, id) = await server.NewPlayerAsync(LinkKind.WebSocket);
            await server.SetAttributesAsync(id, ("hardMoney", 1000));
            var created = await client.ActionAsync("clan.create", new QuorvObject
            {
                ["name"] = name, ["note"] = "", ["iconID"] = 0, ["frameID"] = 0, ["minLevel"] = 5,
            });
            clans.Add((client, id, created.Data().Int("clanID")));
        }
        try
        {
            // Points are credited through a member's user id, not the clan id. The three numbers
            // are clanPoints, clanPointsSoft and clanPointsHard, as the clan.get check below
            // shows; the first one is the board score.
            Assert.True(await server.Core.Clans.AddPointsAsync(clans[1].UserId, 300, 300000, 0));
            Assert.True(await server.Core.Clans.AddPointsAsync(clans[2].UserId, 100, 0, 10));

            var me = clans[2].Client;
            // Asked by the third clan's founder: the only row in the page is the leader with 300,
            // while "self" is his clan with 100 at place 2.
            var answer = await me.RequestAsync("leaderboard.get", Get("clan_points_season", limit: 1, getSelf: true));
            var row = Assert.Single(answer.Data().Maps("list"));
            Assert.Equal(clans[1].ClanId, row.Int("id"));
            Assert.Equal(300f, row["score"]);
            Assert.Equal("Second clan", Json(row["info"], "id:int,name:text,note:text,isClosed:bool,minLevel:int,iconID:int,frameID:int,usersLength:int")["name"]);
            var self = (QuorvObject)answer.Data()["self"]!;
            Assert.Equal((clans[2].ClanId, 2), (self.Int("id"), self.Int("place")));
            // On this board entityID is a clan id. The first clan was given no points and still
            // has a place, the last one.
            Assert.Equal(3, (await me.RequestAsync("leaderboard.place", Get("clan_points_season", entityID: clans[0].ClanId))).Data().Int("place"));

            var points = await clans[1].Client.ActionAsync("clan.get");
            Assert.Equal((300, 300000, 0), (points.Data().Int("clanPoints"), points.Data().Int("clanPointsSoft"), points.Data().Int("clanPointsHard")));
        }
        finally
        {
            // Runs before the server is disposed, since the using declaration above ends only with
            // the method.
            foreach (var (client, _, _) in clans)
                await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_new_player_has_every_badge_listed_and_none_earned()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        var answer = await client.RequestAsync("badge.get");
        Assert.Equal("ok", answer.Code());
        AssertShape(answer.Data(), "list:list");
        var list = answer.Data().Maps("list");
        Assert.NotEmpty(list);
        // A level of -1 marks a badge that is listed but not yet earned.
        Assert.All(list, b => Assert.Equal(-1, b.Int("level")));
    }
}
