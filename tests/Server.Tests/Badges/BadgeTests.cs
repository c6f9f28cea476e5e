using Dravo.Server.Badges;
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Logic;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Badges;

/// <summary>The achievement badges: their levels from the goals, counted from what the server sees, listed by "badge.get".</summary>
public sealed class BadgeTests
{
    private static readonly BadgeRow Racer = new(1, "badge_racer", "races", [1, 10, 50], 0);

    [Theory]
    // Before the first goal the badge is not earned; each goal met raises the level and shows the next goal.
    [InlineData(0, -1, 1)]
    [InlineData(1, 0, 10)]
    [InlineData(9, 0, 10)]
    [InlineData(10, 1, 50)]
    [InlineData(50, 2, 50)]
    // Past the last goal the badge stays at the top level against the last goal.
    [InlineData(500, 2, 50)]
    public void The_level_and_goal_follow_the_goals_met(int count, int level, int total) =>
        Assert.Equal(new BadgeProgress(level, total), BadgeBook.Progress(Racer, count));

    [Fact]
    public void The_shipped_badges_have_a_picture_name_per_row_and_a_goal_per_level_template()
    {
        var book = BadgeBook.Load(BadgeBook.DefaultPath);
        Assert.Equal(["badge_racer", "badge_winner", "badge_buyer"], book.Rows.Select(r => r.StringId));
        Assert.All(book.Rows, r => Assert.Equal(3, r.Goals.Count));
    }

    [Fact]
    public async Task A_badge_is_listed_once_its_first_goal_is_met_and_purchases_count_only_when_they_go_through()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        Assert.Empty(await BadgesAsync(client));
        await server.Core.Badges.CountAsync(userId, "wins");
        await server.Core.Badges.CountAsync(userId, "races", 12);

        // A purchase refused for want of money counts nothing; one that goes through does.
        await server.SetAttributeAsync(userId, "hardMoney", 0);
        Assert.NotEqual("ok", (await client.RunAsync("vip.buy", new QuorvObject { ["amount"] = 1 })).Code());
        Assert.Equal([1, 2], (await BadgesAsync(client)).Select(b => b.id));
        await server.SetAttributeAsync(userId, "hardMoney", 1000);
        await client.OkAsync("vip.buy", new QuorvObject { ["amount"] = 1 });

        var badges = await BadgesAsync(client);
        Assert.Equal([(1, "badge_racer", 1, 12, 50), (2, "badge_winner", 0, 1, 10), (3, "badge_buyer", 0, 1, 5)],
            badges.Select(b => (b.id, b.stringID, b.level, b.count, b.total)));
    }

    private static async Task<List<UserBadge>> BadgesAsync(ITestClient client)
    {
        var answer = await client.RequestAsync("badge.get");
        Assert.Equal("ok", answer.Code());
        return ((List<object?>)answer.Data()["list"]!).Cast<QuorvObject>().Select(m => new UserBadge(m)).ToList();
    }
}
