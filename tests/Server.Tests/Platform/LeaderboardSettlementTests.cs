/*
 * Checks how the day's rating board is settled once its period ends: a rewarded place is written
 * to the player's attributes, and lb.claimReward turns it into a reward and clears it. Scores go
 * in through the server core, a fake clock is moved to midnight, and the outcome is read back from
 * attributes and client answers. Settlement can be started by the server's own timer or by a
 * direct SettleAsync call, so the tests depend on which of the two runs first.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using static Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.PlatformMessages;

public sealed class LeaderboardSettlementTests
{
    /// <summary>
    /// Ten in the morning UTC on a Saturday, so advancing 14 hours lands exactly on midnight: the
    /// day ends while the week and the month go on.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 26, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Reads the stored attribute on the server, because these players have no client. A missing
    /// key counts as 0, so "never written" and "written as 0" look the same here.
    /// </summary>
    private static async Task<int> PlaceAttributeAsync(LocalServer server, int userId, string key) =>
        (await server.Core.Attributes.GetAllAsync(userId)).TryGetValue(key, out var v) ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : 0;

    [Fact]
    public async Task The_days_end_writes_the_rewarded_places_once_and_each_is_claimed_once()
    {
        var clock = new FakeTimeProvider(Start);
        var (server, _) = await TestServers.StartAsync(o => { o.TimeProvider = clock; o.EnableKcp = false; });
        await using var _s = server;
        var (client, _, _, me) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // 60 players on the day's rating board: others[0] first, the player 2nd, others[i] at i + 2. Places 1 to 50 pay a chest, 51 to 100 nothing.
        var others = new List<int>();
        for (var i = 0; i < 59; i++)
            others.Add((await server.Core.Accounts.CreateUserAsync()).Id);
        await server.Core.Leaderboards.ReportAsync("rating", others[0], 1000);
        await server.Core.Leaderboards.ReportAsync("rating", me, 900);
        for (var i = 1; i < others.Count; i++)
            await server.Core.Leaderboards.ReportAsync("rating", others[i], 800 - i);

        // No period has ended yet, so there is nothing to settle and no place to claim.
        Assert.Empty(await server.Core.BoardSettlement.SettleAsync());
        Assert.Equal("wrongState", (await client.RunAsync("lb.claimReward", new QuorvObject { ["boardID"] = "rating_delta_day" })).Code());

        clock.Advance(TimeSpan.FromHours(14));
        // The result is ignored because the timer may already have settled the day during the
        // advance; the attributes below hold either way.
        await server.Core.BoardSettlement.SettleAsync();
        Assert.Equal(2, await client.AttributeAsync("lbRatingDeltaDayPlace"));
        Assert.Equal(1, await PlaceAttributeAsync(server, others[0], "lbRatingDeltaDayPlace"));
        // others[48] stands at 48 + 2 = 50, the last paid place, and others[49] at 51 gets
        // nothing.
        Assert.Equal(50, await PlaceAttributeAsync(server, others[48], "lbRatingDeltaDayPlace"));
        Assert.Equal(0, await PlaceAttributeAsync(server, others[49], "lbRatingDeltaDayPlace"));
        // The week and the season go on: nothing of theirs is written.
        Assert.Equal(0, await client.AttributeAsync("lbRatingDeltaWeekPlace"));

        var reward = (QuorvObject)(await client.OkAsync("lb.claimReward", new QuorvObject { ["boardID"] = "rating_delta_day" }))["reward"]!;
        Assert.Equal("chestContents", reward["type"]);
        Assert.Equal("wrongState", (await client.RunAsync("lb.claimReward", new QuorvObject { ["boardID"] = "rating_delta_day" })).Code());
        // The ended day is settled for good: a second run gives nothing back.
        Assert.Empty(await server.Core.BoardSettlement.SettleAsync());
        // Claiming set the place back to 0, and the repeated settlement did not write it again.
        Assert.Equal(0, await client.AttributeAsync("lbRatingDeltaDayPlace"));
    }

    [Fact]
    public async Task The_timer_settles_at_the_period_end_on_the_servers_clock()
    {
        var clock = new FakeTimeProvider(Start);
        var (server, _) = await TestServers.StartAsync(o => { o.TimeProvider = clock; o.EnableKcp = false; });
        await using var _s = server;
        var (client, _, _, me) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // A single report is enough for place 1.
        await server.Core.Leaderboards.ReportAsync("rating", me, 10);
        await server.Core.BoardSettlement.SettleAsync();

        clock.Advance(TimeSpan.FromHours(14));
        // The timer's run came first and wrote the place; this one, queued after it, finds nothing left.
        Assert.Empty(await server.Core.BoardSettlement.SettleAsync());
        Assert.Equal(1, await client.AttributeAsync("lbRatingDeltaDayPlace"));
    }
}
