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
    public async Task Every_badge_is_listed_with_its_level_so_far_and_purchases_count_only_when_they_go_through()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        // Not earned yet: level -1 against the first goal, so the client knows the badge before it is earned.
        Assert.Equal([(1, -1, 0, 1), (2, -1, 0, 1), (3, -1, 0, 1)],
            (await BadgesAsync(client)).Select(b => (b.id, b.level, b.count, b.total)));
        await server.Core.Badges.CountAsync(userId, "wins");
        await server.Core.Badges.CountAsync(userId, "races", 12);

        // A purchase refused for want of money counts nothing; one that goes through does.
        await server.SetAttributeAsync(userId, "hardMoney", 0);
        Assert.NotEqual("ok", (await client.RunAsync("vip.buy", new QuorvObject { ["amount"] = 1 })).Code());
        Assert.Equal([1, 0, -1], (await BadgesAsync(client)).Select(b => b.level));
        await server.SetAttributeAsync(userId, "hardMoney", 1000);
        await client.OkAsync("vip.buy", new QuorvObject { ["amount"] = 1 });

        var badges = await BadgesAsync(client);
        Assert.Equal([(1, "badge_racer", 1, 12, 50), (2, "badge_winner", 0, 1, 10), (3, "badge_buyer", 0, 1, 5)],
            badges.Select(b => (b.id, b.stringID, b.level, b.count, b.total)));
    }

    [Fact]
    public async Task Each_level_reached_leaves_the_badges_achievement_node_and_a_count_within_a_level_leaves_nothing()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        var trees = server.Core.Logic.Trees.Trees.Where(t => t.tags.Contains("achievements")).ToList();
        var racer = trees.Single(t => t.nodes.Any(n => n.stringID == "badge_racer"));
        var node = racer.nodes.Single(n => n.stringID == "badge_racer").id;
        Assert.Equal(server.Core.Badges.Book.Rows.Select(b => b.StringId).Order(), trees.SelectMany(t => t.nodes).Select(n => n.stringID).Order());
        Assert.Equal(node, (await client.NodesAsync())[racer.id].NodeId());

        // 1 meets the first goal and 10 the second; 9 stays within level 0.
        await server.Core.Badges.CountAsync(userId, "races");
        var exit = await client.PushAsync("logic.exitNode", node);
        Assert.Equal(racer.id, LogicKit.Int(exit.Data()["treeID"]));
        await server.Core.Badges.CountAsync(userId, "races", 8);
        await server.Core.Badges.CountAsync(userId, "races");
        await client.PushAsync("logic.exitNode", node);

        // Everything sent before this answer has come: no other exit of the node is among it.
        var others = 0;
        var asked = await client.SendAsync("logic.get", new QuorvObject { ["noDump"] = false });
        await client.WaitForAsync(m =>
        {
            if (m.Type() == "logic.exitNode" && LogicKit.Int(m.Data()["id"]) == node)
                others++;
            return m.Type() == "logic.get" && LogicKit.Int(m["id"]) == asked;
        });
        Assert.Equal(0, others);
        // The node loops back on itself, ready for the next level; the client cannot count it.
        Assert.Equal(node, (await client.NodesAsync())[racer.id].NodeId());
        Assert.NotEqual("ok", (await client.IncVarAsync("badge_racer", racer.id)).Code());
    }

    private static async Task<List<UserBadge>> BadgesAsync(ITestClient client)
    {
        var answer = await client.RequestAsync("badge.get");
        Assert.Equal("ok", answer.Code());
        return ((List<object?>)answer.Data()["list"]!).Cast<QuorvObject>().Select(m => new UserBadge(m)).ToList();
    }
}
