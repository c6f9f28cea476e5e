/*
 * Checks the actions that spend, grant or reset what an account owns: money, VIP time,
 * consumables, paint, energy, tutorial gifts and debug helpers. StartAsync gives each test a fresh
 * server, one player and a clock that stands still until advanced. Tests mostly read a balance,
 * run an action, then compare the new balance with the old one less the price. Refusals are
 * checked twice over, by their code and by the state staying as it was.
 */
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;

namespace Dravo.Server.Tests.Actions;

public sealed class SpendingTests
{
    /// <summary>
    /// Hands over a running server and a logged-in WebSocket player; the caller owns both and must
    /// dispose them. Pass debug as true for tests that run "debug." actions, since an ordinary
    /// account is refused them.
    /// </summary>
    internal static async Task<(LocalServer Server, ITestClient Client, int UserId, FakeTimeProvider Clock)> StartAsync(bool debug = false)
    {
        // Time moves only when a test advances this clock, which lets tests compare vipTime and
        // timeLeft to the exact second.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));
        var (server, _) = await TestServers.StartAsync(o => o.TimeProvider = clock);
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        // Set through the server core rather than by the client, and only after the player exists,
        // because it needs the user id.
        if (debug)
            await server.Core.GameActions.SetDebugModeAsync(userId, true);
        return (server, client, userId, clock);
    }

    [Fact]
    public async Task Vip_is_bought_for_hard_money_refused_when_short_and_pushed()
    {
        var (server, client, _, _) = await StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;
        var hard = await client.AttributeAsync("hardMoney");
        // Guards the refusal below: if new accounts came to start with more hard money, this fails
        // first and shows why.
        Assert.True(hard < 150);

        var refused = await client.RunAsync("vip.buy", new QuorvObject { ["amount"] = 1 });
        Assert.Equal("notEnoughHardMoney", refused.Code());
        Assert.Equal(hard, await client.AttributeAsync("hardMoney"));
        Assert.Equal(0, (await client.OkAsync("user.info")).Int("vipTime"));
        // Only certain amounts are on sale: 1 gets as far as the money check and 3 is sold below,
        // but 2 is invalid.
        Assert.Equal("invalidData", (await client.RunAsync("vip.buy", new QuorvObject { ["amount"] = 2 })).Code());

        await client.OkAsync("debug.giveHardMoney");
        // Takes the balance pushed after the gift, so that the next ChangedAsync reads the push
        // caused by the purchase.
        var gifted = (int)(await client.ChangedAsync())["hardMoney"]!;
        var bought = await client.OkAsync("vip.buy", new QuorvObject { ["amount"] = 3 });
        // Three days in seconds, 259200. The match is exact because the clock has not moved since
        // the purchase.
        Assert.Equal(3 * 86400, bought.Int("vipTime"));
        Assert.Equal(gifted - 350, (await client.ChangedAsync())["hardMoney"]);
        Assert.Equal(3 * 86400, (await client.OkAsync("user.info")).Int("vipTime"));
        Assert.Equal(true, (await client.OkAsync("user.info"))["debugMode"]);
    }

    [Fact]
    public async Task Consumables_cost_the_table_price_and_come_in_the_variable_pack_size()
    {
        var (server, client, _, _) = await StartAsync();
        await using var _s = server;
        await using var _c = client;
        var soft = await client.AttributeAsync("softMoney");
        var hard = await client.AttributeAsync("hardMoney");

        // Fuel costs 1500 soft money, more than a new account holds.
        Assert.Equal("notEnoughSoftMoney", (await client.RunAsync("item.buy", new QuorvObject { ["stringID"] = "fuel" })).Code());
        Assert.Equal(soft, await client.AttributeAsync("softMoney"));
        Assert.Equal(0, await client.StockAsync("inventory", 2));

        var nitro = await client.OkAsync("item.buy", new QuorvObject { ["stringID"] = "nitro" });
        // The request names no amount; the server decides on the pack of 5. The 5 taken from
        // hardMoney below is the price, a separate number that happens to be equal.
        Assert.Equal(("nitro", 1, 5), ((string)nitro["stringID"]!, nitro.Int("itemID"), nitro.Int("amount")));
        Assert.Equal(hard - 5, (await client.ChangedAsync())["hardMoney"]);
        Assert.Equal(5, await client.StockAsync("inventory", 1));

        // A new account's energy is already full, so the refill is refused for that reason;
        // "rocket" is no known item.
        Assert.Equal("maxEnergy", (await client.RunAsync("item.buy", new QuorvObject { ["stringID"] = "energy" })).Code());
        Assert.Equal("invalidData", (await client.RunAsync("item.buy", new QuorvObject { ["stringID"] = "rocket" })).Code());

        await client.OkAsync("race.useNitro");
        Assert.Equal(4, await client.StockAsync("inventory", 1));
    }

    [Fact]
    public async Task Painting_is_free_the_first_time_then_costs_the_cars_colour_price()
    {
        var (server, client, _, _) = await StartAsync();
        await using var _s = server;
        await using var _c = client;
        var car = await client.CarAsync();
        var id = car.Int("id");
        var soft = await client.AttributeAsync("softMoney");

        // The account has not done its painting lesson yet, which makes this first change of
        // colour free.
        await client.OkAsync("car.setColorID", new QuorvObject { ["carID"] = id, ["colorID"] = 4 });
        Assert.Equal(4, (await client.CarAsync()).Int("colorID"));
        Assert.Equal(soft, await client.AttributeAsync("softMoney"));

        await client.OkAsync("car.setColorID", new QuorvObject { ["carID"] = id, ["colorID"] = 6 });
        Assert.Equal(soft - 500, await client.AttributeAsync("softMoney"));
        Assert.Equal(6, (await client.CarAsync()).Int("colorID"));

        // The same colour again costs nothing; another player's or a missing car is refused.
        await client.OkAsync("car.setColorID", new QuorvObject { ["carID"] = id, ["colorID"] = 6 });
        Assert.Equal(soft - 500, await client.AttributeAsync("softMoney"));
        // This server has a single player with a single car, so an id 1000 higher belongs to
        // nobody.
        Assert.Equal("invalidData", (await client.RunAsync("car.setColorID", new QuorvObject { ["carID"] = id + 1000, ["colorID"] = 2 })).Code());
        await client.OkAsync("car.setColorID", new QuorvObject { ["carID"] = id, ["colorID"] = 7 });
        Assert.Equal(soft - 1000, await client.AttributeAsync("softMoney"));
        // A new account holds 1000 soft money. The repaints to colours 6 and 7 took 500 each,
        // leaving 0, so colour 8 cannot be paid for and the car must keep colour 7.
        Assert.Equal("notEnoughSoftMoney", (await client.RunAsync("car.setColorID", new QuorvObject { ["carID"] = id, ["colorID"] = 8 })).Code());
        Assert.Equal(7, (await client.CarAsync()).Int("colorID"));

        // The wheel change goes through although the paint has used up the soft money.
        await client.OkAsync("car.setWheelID", new QuorvObject { ["carID"] = id, ["wheelID"] = 3 });
        Assert.Equal(3, (await client.CarAsync()).Int("wheelID"));
    }

    // The stored tutorial state before the first repaint, whether it is free, and the painting line stored after.
    [Theory]
    [InlineData("", true)]
    [InlineData("{\"TutorialLine_FirstCar\":3,\"TutorialLine_Painting\":0,\"TutorialLine_Race\":1,\"TutorialLine_Shop\":1,\"TutorialLine_FirstFinish\":1}", true)]
    [InlineData("not json", true)]
    [InlineData("{\"TutorialLine_FirstCar\":3,\"TutorialLine_Painting\":1}", false)]
    public async Task The_first_repaint_is_free_while_the_stored_painting_lesson_is_not_done_and_only_once(string stored, bool free)
    {
        var (server, client, _, _) = await StartAsync();
        await using var _s = server;
        await using var _c = client;
        // The empty row stores nothing, which tests an account that has never written its tutorial
        // state.
        if (stored.Length > 0)
            Assert.Equal("ok", (await client.RequestAsync("attr.set", new QuorvObject { ["key"] = "tutorial", ["val"] = stored })).Code());
        var id = (await client.CarAsync()).Int("id");
        var soft = await client.AttributeAsync("softMoney");

        await client.OkAsync("car.setColorID", new QuorvObject { ["carID"] = id, ["colorID"] = 4 });
        // Only the row whose painting line is already 1 pays the 500 here.
        Assert.Equal(free ? soft : soft - 500, await client.AttributeAsync("softMoney"));
        // The server must have written the painting line itself, and the result must parse even
        // where the stored text was "not json".
        var state = (string)(await client.RequestAsync("attr.get", new QuorvObject { ["key"] = "tutorial" })).Data()["val"]!;
        var lines = QuorvObject.FromJSONString(state)!;
        Assert.Equal(1, lines.Int("TutorialLine_Painting"));
        // Rows that held an object must keep their other lines: the server changes the painting
        // entry and may not replace the whole state.
        if (stored.StartsWith('{'))
            Assert.Equal(3, lines.Int("TutorialLine_FirstCar"));

        // A client that writes the lesson back to its start gets no second free repaint.
        Assert.Equal("ok", (await client.RequestAsync("attr.set", new QuorvObject { ["key"] = "tutorial", ["val"] = "{\"TutorialLine_Painting\":0}" })).Code());
        // Colour 5 differs from the current 4 on purpose, as repainting in the same colour costs
        // nothing and would prove nothing.
        await client.OkAsync("car.setColorID", new QuorvObject { ["carID"] = id, ["colorID"] = 5 });
        // The free rows now pay for the first time, 500 in total; the row that paid before reaches
        // 1000.
        Assert.Equal(free ? soft - 500 : soft - 1000, await client.AttributeAsync("softMoney"));
    }

    [Fact]
    public async Task Another_players_car_cannot_be_touched()
    {
        var (server, client, _, _) = await StartAsync();
        await using var _s = server;
        await using var _c = client;
        var (other, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _o = other;
        var theirs = (await other.CarAsync()).Int("id");

        // The id is real but belongs to someone else, and the answer is the same code a missing
        // car gets. The owner then reads the car to show that its wheel is unchanged.
        Assert.Equal("invalidData", (await client.RunAsync("car.setWheelID", new QuorvObject { ["carID"] = theirs, ["wheelID"] = 2 })).Code());
        Assert.Equal(1, (await other.CarAsync()).Int("wheelID"));
    }

    [Fact]
    public async Task Debug_actions_are_refused_for_an_ordinary_account()
    {
        var (server, client, _, _) = await StartAsync();
        await using var _s = server;
        await using var _c = client;
        var soft = await client.AttributeAsync("softMoney");

        // The actions are sent without arguments, so "debug.giveCar" must be refused for access
        // before its missing carID and grade matter.
        foreach (var id in new[] { "debug.giveSoftMoney", "debug.giveCar", "debug.resetUser", "debug.giveStuff" })
            Assert.Equal("accessDenied", (await client.RunAsync(id)).Code());
        Assert.Equal(soft, await client.AttributeAsync("softMoney"));
        // Exactly one car left shows that neither the reset nor the car grant took effect.
        Assert.Single((await client.OkAsync("car.get")).Maps("list"));
    }

    [Fact]
    public async Task Tutorial_grants_are_given_once()
    {
        var (server, client, _, _) = await StartAsync();
        await using var _s = server;
        await using var _c = client;

        var blueprints = await client.OkAsync("tutorial.giveBlueprints");
        var item = (QuorvObject)blueprints["item"]!;
        Assert.Equal((1, 15), (item.Int("itemID"), item.Int("amount")));
        Assert.Single(blueprints.Maps("blueprints"));
        var material = await client.OkAsync("tutorial.giveMaterial");
        Assert.Equal(1, ((QuorvObject)material["item"]!).Int("itemID"));

        // A second request is refused outright, and the stock below stays at 15 instead of rising
        // to 30.
        Assert.Equal("wrongState", (await client.RunAsync("tutorial.giveBlueprints")).Code());
        Assert.Equal("wrongState", (await client.RunAsync("tutorial.giveMaterial")).Code());
        Assert.Equal(15, await client.StockAsync("blueprints", 1));
    }

    [Fact]
    public async Task A_name_is_checked_and_stored()
    {
        var (server, client, _, _) = await StartAsync();
        await using var _s = server;
        await using var _c = client;

        await client.OkAsync("user.setName", new QuorvObject { ["name"] = "  Speedy  " });
        // The name comes back beside the value in this answer; "level" is merely a key to ask for.
        var read = await client.RequestAsync("attr.get", new QuorvObject { ["key"] = "level" });
        Assert.Equal("Speedy", read.Data()["name"]);
        Assert.Equal("invalidData", (await client.RunAsync("user.setName", new QuorvObject { ["name"] = "" })).Code());
        // Besides the empty name, one of 33 characters and one holding a control character are
        // refused.
        Assert.Equal("invalidData", (await client.RunAsync("user.setName", new QuorvObject { ["name"] = new string('x', 33) })).Code());
        Assert.Equal("invalidData", (await client.RunAsync("user.setName", new QuorvObject { ["name"] = "a\u0001b" })).Code());
    }

    [Fact]
    public async Task Energy_comes_back_one_point_per_restore_time_and_a_refill_is_sold_when_not_full()
    {
        var (server, client, userId, clock) = await StartAsync();
        await using var _s = server;
        await using var _c = client;

        // Spends through the server core. From a full 10 points, 3 leave 7, so the request for 8
        // is refused and must take nothing.
        Assert.Equal("ok", await server.Core.GameActions.SpendEnergyAsync(userId, 3));
        Assert.Equal("noEnergy", await server.Core.GameActions.SpendEnergyAsync(userId, 8));
        Assert.Equal(7, await client.AttributeAsync("energy"));
        // One point takes 600 seconds to return, and timeLeft counts down to the next one.
        Assert.Equal(600, (await client.OkAsync("user.info")).Int("timeLeft"));

        // 1250 seconds are two whole restore times and 50 seconds over: energy goes from 7 to 9,
        // and 550 seconds remain until the next point.
        clock.Advance(TimeSpan.FromSeconds(1250));
        var info = await client.OkAsync("user.info");
        Assert.Equal(600 - 50, info.Int("timeLeft"));
        Assert.Equal(9, await client.AttributeAsync("energy"));

        // A refill costs "shop.energyPrice" hard money and fills up at once.
        var hard = await client.AttributeAsync("hardMoney");
        var refill = await client.OkAsync("item.buy", new QuorvObject { ["stringID"] = "energy" });
        // The answer names 10, yet the refill fills up rather than adds: energy goes from 9 to 10,
        // not to 19. The price is also 10.
        Assert.Equal(10, refill.Int("amount"));
        Assert.Equal((10, hard - 10), (await client.AttributeAsync("energy"), await client.AttributeAsync("hardMoney")));
        // With energy full nothing is being restored, so the countdown reads 0.
        Assert.Equal(0, (await client.OkAsync("user.info")).Int("timeLeft"));
    }

    [Fact]
    public async Task A_debug_reset_leaves_a_new_accounts_state_and_the_car_grant_that_follows_gives_one_car()
    {
        var (server, client, _, _) = await StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;
        // Changes money, stock, level and a one-time grant first, so that the reset has something
        // to undo.
        await client.OkAsync("debug.giveSoftMoney");
        await client.OkAsync("debug.giveStuff");
        await client.OkAsync("debug.incLevel");
        await client.OkAsync("tutorial.giveBlueprints");

        await client.OkAsync("debug.resetUser");
        // The reset leaves no car at all, unlike a new account, which is why "debug.giveCar" has
        // to follow.
        Assert.Empty((await client.OkAsync("car.get")).Maps("list"));
        Assert.Empty((await client.OkAsync("inventory.get")).Maps("materials"));
        Assert.Equal((1000, 1), (await client.AttributeAsync("softMoney"), await client.AttributeAsync("level")));
        // Debug mode must outlive the reset, or the car grant below would be refused.
        Assert.Equal(true, (await client.OkAsync("user.info"))["debugMode"]);

        await client.OkAsync("debug.giveCar", new QuorvObject { ["carID"] = 1, ["grade"] = 1 });
        Assert.Equal(1, (await client.CarAsync()).Int("itemID"));
        // The one-time grants can be taken again after a reset.
        await client.OkAsync("tutorial.giveBlueprints");
    }

    [Fact]
    public async Task The_tutorial_reset_finishes_the_first_car_line_of_an_account_with_a_car_and_restarts_it_without_one()
    {
        var (server, client, _, _) = await StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;

        // The account still owns its first car, so the line is closed instead of restarted.
        Assert.Equal("lineFinished", (await client.RunAsync("tutorial.reset")).Code());
        await client.OkAsync("tutorial.giveBlueprints");
        await client.OkAsync("debug.resetUser");
        // Uses up the grant that the debug reset reopened. Without this step the last call would
        // succeed even if "tutorial.reset" did nothing.
        await client.OkAsync("tutorial.giveBlueprints");
        Assert.Equal("ok", (await client.RunAsync("tutorial.reset")).Code());
        // The line starts over: its grants can be asked for again.
        await client.OkAsync("tutorial.giveBlueprints");
    }
}
