using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;

namespace Dravo.Server.Tests.Logic;

/// <summary>A daily task's wait is skipped only for gems: each "user.payDaily" pays for one skip of one tree.</summary>
public sealed class PaidSkipTests
{
    // Tree 4's first task is done by the client's own counters, so its wait is reached without racing.
    private static async Task ReachWaitAsync(ITestClient client)
    {
        Assert.Equal("ok", (await client.IncVarAsync("perfectShifts", 4, 15)).Code());
        Assert.Equal(402, (await client.NodesAsync())[4].NodeId());
    }

    [Fact]
    public async Task A_skip_without_payment_is_refused_and_the_wait_stays()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        await client.NodesAsync();
        await ReachWaitAsync(client);

        Assert.Equal("accessDenied", (await client.IncVarAsync("skip_daily_quest", 4)).Code());
        Assert.Equal(402, (await client.NodesAsync())[4].NodeId());
    }

    [Fact]
    public async Task A_paid_skip_moves_one_tree_once_and_costs_the_skip_price()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        await client.NodesAsync();
        await ReachWaitAsync(client);
        var before = await client.AttributeAsync("hardMoney");

        await client.OkAsync("user.payDaily");
        Assert.Equal(before - 10, await client.AttributeAsync("hardMoney"));
        // More than one step for one payment is refused whole.
        Assert.Equal("accessDenied", (await client.IncVarAsync("skip_daily_quest", 4, 2)).Code());
        Assert.Equal("ok", (await client.IncVarAsync("skip_daily_quest", 4)).Code());
        Assert.Equal(403, (await client.NodesAsync())[4].NodeId());

        // The next wait needs a payment of its own.
        Assert.Equal("ok", (await client.IncVarAsync("winPerfectShifts", 4, 2)).Code());
        Assert.Equal(404, (await client.NodesAsync())[4].NodeId());
        Assert.Equal("accessDenied", (await client.IncVarAsync("skip_daily_quest", 4)).Code());
    }

    [Fact]
    public async Task A_payment_short_of_gems_buys_no_skip()
    {
        var (server, _) = await LogicKit.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        await client.NodesAsync();
        await ReachWaitAsync(client);
        await server.SetAttributeAsync(userId, "hardMoney", 9);

        Assert.NotEqual("ok", (await client.RunAsync("user.payDaily")).Code());
        Assert.Equal(9, await client.AttributeAsync("hardMoney"));
        Assert.Equal("accessDenied", (await client.IncVarAsync("skip_daily_quest", 4)).Code());
    }
}
