/*
 * Exercises the black market through a client: dealing offers, buying them, re-rolling them and
 * ending a cycle. The first "market.get" starts a cycle, and later calls return the same offers
 * until a re-roll or the cycle's end. Re-rolls have to go in order, three by advert and then four
 * for soft money at doubling prices. The counts of both kinds are player attributes, which the
 * tests read and set directly. The restart test shares one database file and one fake clock
 * between two servers, so offers and countdown can be compared exactly.
 */
using Dravo.Server.Actions;
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Kit = Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.Races;

public sealed class MarketTests
{
    [Fact]
    public async Task Offers_are_bought_once_with_the_money_checked_and_re_rolled_by_advert_then_for_soft_money()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        // A new player is refused until his level is raised; level 3 on the next line is enough to
        // open the market.
        Assert.Equal("wrongState", (await client.RunAsync("market.get")).Code());
        await Kit.SetAttributesAsync(server, userId, ("level", 3), ("softMoney", 0));

        var market = await client.OkAsync("market.get");
        // The first call starts the cycle, so the full 14,400 seconds, four hours, are left.
        Assert.Equal(14_400, market.Int("timeLeft"));
        var offers = market.Maps("list");
        Assert.Equal(MarketActions.Slots, offers.Count);
        // An offer's id is its position, counted from 0, and is what "market.buy" takes as "pos".
        Assert.Equal(Enumerable.Range(0, offers.Count), offers.Select(o => o.Int("id")));
        var data = server.Core.GameActions.Data;
        Assert.All(offers, o =>
        {
            Assert.Contains((string)o["type"]!, new[] { "material", "blueprint" });
            Assert.True((string)o["type"]! == "material" ? data.Materials.ContainsKey(o.Int("itemID")) : data.Blueprints.ContainsKey(o.Int("itemID")));
            Assert.True(o.Int("price") > 0 && o.Int("amount") > 0);
            Assert.False((bool)o["isBought"]!);
        });

        var offer = offers[0];
        var pos = new QuorvObject { ["pos"] = offer.Int("id") };
        // Refused at no money, and the offer stays for sale: the same position is bought further
        // down once the wallet is filled.
        Assert.Equal("notEnoughSoftMoney", (await client.RunAsync("market.buy", pos)).Code());
        // Position 99 lies beyond the slots, and it is the position that is refused, although the
        // wallet is empty too.
        Assert.Equal("invalidData", (await client.RunAsync("market.buy", new QuorvObject { ["pos"] = 99 })).Code());
        await Kit.SetAttributesAsync(server, userId, ("softMoney", 100_000));
        // Offers name their type in the singular while the stock lists are plural, so the name has
        // to be translated before the lookup.
        var list = (string)offer["type"]! == "material" ? "materials" : "blueprints";
        var held = await client.StockAsync(list, offer.Int("itemID"));
        var reward = (QuorvObject)(await client.OkAsync("market.buy", pos))["reward"]!;
        Assert.Equal((offer["type"], offer.Int("itemID"), offer.Int("amount")), (reward["type"], reward.Int("id"), reward.Int("amount")));
        Assert.Equal(100_000 - offer.Int("price"), await client.AttributeAsync("softMoney"));
        Assert.Equal(held + offer.Int("amount"), await client.StockAsync(list, offer.Int("itemID")));
        // There is plenty of money left, so the refusal means that the offer was already bought.
        Assert.Equal("wrongState", (await client.RunAsync("market.buy", pos)).Code());
        // Asking again returns the same set with the mark on the bought offer, and not a new deal.
        Assert.True((bool)(await client.OkAsync("market.get")).Maps("list")[0]["isBought"]!);

        // Soft re-rolls only once the three advert re-rolls are used; each deals a fresh set.
        Assert.Equal("wrongState", (await client.RunAsync("market.resetSoft")).Code());
        for (var i = 1; i <= 3; i++)
        {
            await client.OkAsync("market.resetAds");
            Assert.Equal(i, await client.AttributeAsync("blackMarketAdCount"));
        }
        // A fourth advert re-roll is refused, which leaves soft money as the only way on.
        Assert.Equal("wrongState", (await client.RunAsync("market.resetAds")).Code());
        // Offer 0 was bought before the re-rolls, so finding none marked shows that the set was
        // replaced.
        Assert.All((await client.OkAsync("market.get")).Maps("list"), o => Assert.False((bool)o["isBought"]!));

        var soft = await client.AttributeAsync("softMoney");
        // The price doubles each time. The balance is lowered inside the check, so from 1000 it
        // has to read 990, 970, 930 and then 850.
        foreach (var price in new[] { 10, 20, 40, 80 })
        {
            await client.OkAsync("market.resetSoft");
            Assert.Equal(soft -= price, await client.AttributeAsync("softMoney"));
        }
        // The fifth is refused by the limit and not by the wallet.
        Assert.Equal("wrongState", (await client.RunAsync("market.resetSoft")).Code());
        Assert.Equal(4, await client.AttributeAsync("blackMarketBuyCount"));
    }

    [Fact]
    public async Task A_short_wallet_pays_nothing_for_a_soft_re_roll()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        // 5 is below the first re-roll price of 10, so even the cheapest one cannot be paid.
        await Kit.SetAttributesAsync(server, userId, ("level", 3), ("softMoney", 5));
        var before = (await client.OkAsync("market.get")).Maps("list");
        // A new cycle starts its counts at 0, so the adverts are marked used after the first deal.
        await Kit.SetAttributesAsync(server, userId, ("blackMarketAdCount", 3));
        // With the adverts marked as used, the money is the only thing left to refuse, and the
        // code names it.
        Assert.Equal("notEnoughSoftMoney", (await client.RunAsync("market.resetSoft")).Code());
        Assert.Equal(5, await client.AttributeAsync("softMoney"));
        Assert.Equal(0, await client.AttributeAsync("blackMarketBuyCount"));
        // A failed payment must leave the offers as they were, as well as the money and the count.
        Assert.Equal(before, (await client.OkAsync("market.get")).Maps("list"));
    }

    [Fact]
    public async Task A_restart_keeps_the_offers_and_the_countdown_and_the_cycle_end_deals_anew()
    {
        var folder = Directory.CreateTempSubdirectory("dravo-market-");
        try
        {
            var path = Path.Combine(folder.FullName, "state.db");
            // Time moves only when the test advances it, so the countdowns below are exact. Both
            // servers get this same clock.
            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));
            string uid, password;
            QuorvObject market;
            var (server, _) = await TestServers.StartAsync(o => { o.DatabasePath = path; o.TimeProvider = clock; });
            // The first server is closed at the end of this block, before the second opens the
            // same database file.
            await using (server)
            {
                var (client, u, p, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
                await using var _c = client;
                (uid, password) = (u, p);
                await Kit.SetAttributesAsync(server, userId, ("level", 3), ("softMoney", 100_000));
                await client.OkAsync("market.get");
                await client.OkAsync("market.resetAds");
                // Bought after the re-roll, which would have cleared the mark. The saved set thus
                // contains a bought offer, and the restart has to keep it so.
                await client.OkAsync("market.buy", new QuorvObject { ["pos"] = 2 });
                clock.Advance(TimeSpan.FromSeconds(100));
                market = await client.OkAsync("market.get");
            }

            var (again, _) = await TestServers.StartAsync(o => { o.DatabasePath = path; o.TimeProvider = clock; });
            await using (again)
            {
                await using var client = await again.ConnectAsync(LinkKind.WebSocket);
                // The second server knows the player from the database alone, so he logs in with
                // the credentials the first one gave him.
                Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());
                var kept = await client.OkAsync("market.get");
                Assert.Equal(market.Maps("list"), kept.Maps("list"));
                // 14,400 less the 100 seconds advanced before the restart; starting the server
                // again must not reset the countdown.
                Assert.Equal(14_300, kept.Int("timeLeft"));
                Assert.Equal(1, await client.AttributeAsync("blackMarketAdCount"));

                // Past the cycle's end: a new set, the re-roll counts start again, and the countdown keeps its rhythm.
                clock.Advance(TimeSpan.FromSeconds(14_300 + 14_400 + 50));
                var next = await client.OkAsync("market.get");
                // The clock went past the end of the cycle, through one whole further cycle and 50
                // seconds into the next: 14,400 - 50 = 14,350. A countdown begun afresh at this
                // call would read 14,400.
                Assert.Equal(14_350, next.Int("timeLeft"));
                Assert.All(next.Maps("list"), o => Assert.False((bool)o["isBought"]!));
                // The count was 1 before the cycle ended, so 0 shows that the new cycle reset it.
                Assert.Equal(0, await client.AttributeAsync("blackMarketAdCount"));
            }
        }
        finally
        {
            // Runs after both servers have been disposed inside the try block, so the database
            // file is no longer in their use.
            folder.Delete(recursive: true);
        }
    }
}
