/*
 * Checks how a clan season ends: which chest level the points reach, who is left a reward, and
 * that it is paid a single time. Members earn points by investing coins, the fake clock is moved
 * past the end of the month, the season is settled, and then clan.get shows the reward and
 * clan.reward pays it. One test keeps a server running over the end, another has it stopped at
 * that time and works on a database file that outlives it. The calls to SettleAsync make sure that
 * settling is over before results are read.
 */
using Dravo.Server.Social;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using static Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.PlatformMessages;

public sealed class ClanSeasonTests
{
    // Six days before the season (a calendar month in UTC) ends.
    private static readonly DateTimeOffset Start = new(2026, 12, 26, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Six days from Start is 10:00 UTC on the first day of the next month, ten hours into the new
    /// season.
    /// </summary>
    private static readonly TimeSpan PastSeasonEnd = TimeSpan.FromDays(6);

    /// <summary>
    /// Amounts are coins to spend, not the points they bring.
    /// </summary>
    private static QuorvObject Buy(int soft, int hard) => new() { ["softMoney"] = soft, ["hardMoney"] = hard };

    /// <summary>
    /// With clanId 0 the player founds a clan, otherwise joins the given one. The attributes come
    /// first because both steps check them: level 10 meets the minimum of 5, and founding costs
    /// hard money. The user id in the name keeps two founded clans from colliding. The caller must
    /// dispose of the client.
    /// </summary>
    private static async Task<(ITestClient Client, int UserId)> MemberAsync(LocalServer server, int clanId = 0)
    {
        var (client, _, _, id) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await server.SetAttributesAsync(id, ("hardMoney", 1000), ("softMoney", 1000), ("level", 10));
        if (clanId == 0)
            Assert.Equal("ok", (await client.ActionAsync("clan.create", new QuorvObject
            {
                ["name"] = "Season " + id, ["note"] = "", ["iconID"] = 0, ["frameID"] = 0, ["minLevel"] = 5,
            })).Code());
        else
            Assert.Equal("ok", (await client.ActionAsync("clan.join", new QuorvObject { ["clanID"] = clanId })).Code());
        return (client, id);
    }

    /// <summary>
    /// Sent as an action, clan.get answers with the player's points and hasReward, not with the
    /// clan's data.
    /// </summary>
    private static async Task<bool> HasRewardAsync(ITestClient client) => (bool)(await client.ActionAsync("clan.get")).Data()["hasReward"]!;

    /// <summary>
    /// A threshold counts once the points equal it: 99 gives level 0 and 100 gives 1, while 1999
    /// still gives 2. Points beyond the last threshold add nothing, and an empty table gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 500, 2000 }, 0, 0)]
    [InlineData(new[] { 100, 500, 2000 }, 99, 0)]
    [InlineData(new[] { 100, 500, 2000 }, 100, 1)]
    [InlineData(new[] { 100, 500, 2000 }, 1999, 2)]
    [InlineData(new[] { 100, 500, 2000 }, 2000, 3)]
    [InlineData(new[] { 100, 500, 2000 }, 50000, 3)]
    [InlineData(new int[0], 50000, 0)]
    // Rows out of order: the walk stops at the first threshold above the points.
    [InlineData(new[] { 100, 900, 500 }, 600, 1)]
    public void The_chest_level_counts_the_thresholds_reached_in_table_order(int[] thresholds, long points, int level) =>
        Assert.Equal(level, ClanSeason.ChestLevel(thresholds, points));

    [Fact]
    public async Task The_seasons_end_leaves_a_reward_to_each_member_who_brought_enough_points_and_it_is_paid_once()
    {
        var clock = new FakeTimeProvider(Start);
        var (server, _) = await TestServers.StartAsync(o => { o.TimeProvider = clock; o.EnableKcp = false; });
        await using var _s = server;
        var (leader, leaderId) = await MemberAsync(server);
        await using var _l = leader;
        // MemberAsync returns no clan number, so it is read from the store for the second member
        // to join.
        var clanId = await server.Core.Clans.ClanOfAsync(leaderId);
        var (idle, _) = await MemberAsync(server, clanId);
        await using var _i = idle;
        var (other, otherId) = await MemberAsync(server);
        await using var _o = other;

        // 3 soft coins at 1000 points each: the clan reaches 100, 500, 1500 and 3000, chest level 4. The idle
        // member brings nothing; the other clan's leader brings 9 points from chests, under the minimum of 10.
        Assert.Equal("ok", (await leader.ActionAsync("clan.buyPoints", Buy(3, 0))).Code());
        Assert.True(await server.Core.Clans.AddPointsAsync(otherId, 9, 0, 0));
        // Founding and buying have used up part of the money. Setting both purses back to 1000
        // makes the later wallet check simply 1000 plus the reward.
        await server.SetAttributesAsync(leaderId, ("softMoney", 1000), ("hardMoney", 1000));
        Assert.False(await HasRewardAsync(leader));
        Assert.Equal("noReward", (await leader.ActionAsync("clan.reward")).Code());

        // Moving the fake clock also fires the server's timers that fall due on the way.
        clock.Advance(PastSeasonEnd);
        // Queued after the timer's run, which settled the season.
        Assert.Empty(await server.Core.ClanSeason.SettleAsync());
        Assert.True(await HasRewardAsync(leader));
        Assert.False(await HasRewardAsync(idle));
        Assert.False(await HasRewardAsync(other));

        var answer = await leader.ActionAsync("clan.reward");
        Assert.Equal("ok", answer.Code());
        var reward = (QuorvObject)answer.Data()["reward"]!;
        AssertShape(reward, "type:text", "id:int", "rewards:list", "softMoney:int", "hardMoney:int");
        // The clan chest of the player's level 10, plus the four thresholds' softMoney 2000, matGrade1 x5,
        // hardMoney 20 and smartBlueprint x3.
        Assert.Equal(("chestContents", 62), ((string)reward["type"]!, reward.Int("id")));
        // The chest's own amounts are known only as a range, the thresholds' exactly. Together
        // soft money lies between 4700 and 7400 and hard money between 38 and 56.
        Assert.InRange(reward.Int("softMoney"), 2700 + 2000, 5400 + 2000);
        Assert.InRange(reward.Int("hardMoney"), 18 + 20, 36 + 20);
        Assert.Contains(reward.Maps("rewards"), r => (string)r["type"]! == "material" && r.Int("amount") == 5);
        Assert.Contains(reward.Maps("rewards"), r => (string)r["type"]! == "blueprint" && r.Int("amount") == 3);
        // The wallet must have grown by just the amounts the answer named.
        var wallet = await server.Core.Attributes.GetAllAsync(leaderId);
        Assert.Equal((1000 + reward.Int("softMoney"), 1000 + reward.Int("hardMoney")), ((int)wallet["softMoney"], (int)wallet["hardMoney"]));

        Assert.Equal("noReward", (await leader.ActionAsync("clan.reward")).Code());
        Assert.False(await HasRewardAsync(leader));

        // A new season: the clan and its members start from 0, and the season's investment limit is whole again.
        var points = (await leader.ActionAsync("clan.get")).Data();
        Assert.Equal((0, 0, 0), (points.Int("clanPoints"), points.Int("clanPointsSoft"), points.Int("clanPointsHard")));
        Assert.Equal(0, (await server.Core.Clans.GetAsync(clanId))!.Points);
        // 100 soft coins are the whole limit of a season. Had the 3 coins of the last season still
        // counted, the total would be 103 and the purchase refused.
        Assert.Equal("ok", (await leader.ActionAsync("clan.buyPoints", Buy(100, 0))).Code());
    }

    [Fact]
    public async Task A_server_down_at_the_seasons_end_settles_it_on_start_and_a_restart_never_pays_twice()
    {
        // A file, because the data has to survive the server; the random name keeps test runs
        // apart.
        var path = Path.Combine(Path.GetTempPath(), "dravo-clan-season-" + Guid.NewGuid().ToString("N") + ".db");
        var clock = new FakeTimeProvider(Start);
        void Configure(LocalServerOptions o)
        {
            o.DatabasePath = path;
            o.TimeProvider = clock;
            o.EnableKcp = false;
        }
        try
        {
            string uid, password;
            var (first, _) = await TestServers.StartAsync(Configure);
            // The server is closed at the end of this block, before the clock moves, so it cannot
            // settle the season itself.
            await using (first)
            {
                var (client, u, p, id) = await first.NewPlayerAsync(LinkKind.WebSocket);
                await using var _c = client;
                (uid, password) = (u, p);
                await first.SetAttributesAsync(id, ("hardMoney", 1000), ("softMoney", 1000), ("level", 10));
                await client.ActionAsync("clan.create", new QuorvObject { ["name"] = "Kept Season", ["note"] = "", ["iconID"] = 0, ["frameID"] = 0, ["minLevel"] = 5 });
                Assert.Equal("ok", (await client.ActionAsync("clan.buyPoints", Buy(1, 0))).Code());
            }

            clock.Advance(PastSeasonEnd);
            // Run 0 is the first start after the season's end and pays the reward. Run 1 starts
            // again on the same file and time and must find it already paid.
            for (var run = 0; run < 2; run++)
            {
                var (server, _) = await TestServers.StartAsync(Configure);
                await using (server)
                {
                    // Awaited before the login, so that the reward is not looked for while the
                    // season is still being settled.
                    await server.Core.ClanSeason.SettleAsync();
                    var client = await server.ConnectAsync(LinkKind.WebSocket);
                    await using var _c = client;
                    Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());
                    Assert.Equal(run == 0, await HasRewardAsync(client));
                    Assert.Equal(run == 0 ? "ok" : "noReward", (await client.ActionAsync("clan.reward")).Code());
                }
            }
        }
        finally
        {
            // The database may leave its "-wal" and "-shm" files beside the main one. File.Delete
            // accepts a file that does not exist.
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(file);
        }
    }
}
