/*
 * Checks the hard-money price of "user.payDaily" over a live connection: a balance just under the
 * price is refused and left whole, then a sufficient one is charged once.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Kit = Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.Races;

public sealed class PayDailyTests
{
    [Fact]
    public async Task Skipping_a_daily_wait_costs_the_skip_price_in_hard_money_and_nothing_when_short()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        // The price is 10, seen below in the drop from 25 to 15, so 9 is one short.
        await Kit.SetAttributesAsync(server, userId, ("hardMoney", 9));
        Assert.Equal("notEnoughHardMoney", (await client.RunAsync("user.payDaily")).Code());
        Assert.Equal(9, await client.AttributeAsync("hardMoney"));
        await Kit.SetAttributesAsync(server, userId, ("hardMoney", 25));
        await client.OkAsync("user.payDaily");
        Assert.Equal(15, await client.AttributeAsync("hardMoney"));
    }
}
