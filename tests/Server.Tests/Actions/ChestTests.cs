/*
 * Plays the chest actions against a running test server through a client: giving, unlocking,
 * paying to skip the wait, opening, and passing clan points on. The tests move the server's clock
 * by hand, so unlock times are exact and nothing waits. Expected values come partly from the game
 * tables and partly from literals, so editing a chest's row can change what passes. Balances are
 * read just before an action and compared after it. Where a clan is involved, the pushed message,
 * the player's points and the clan's total must agree.
 */
using Dravo.Server.Actions;
using Dravo.Server.Tests.PlatformMessages;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Actions;

public sealed class ChestTests
{
    /// <summary>
    /// Takes the id of the player's own chest, not the itemID (11, 21, ...) that names its kind.
    /// </summary>
    private static QuorvObject Chest(int id) => new() { ["chestID"] = id };

    [Fact]
    public async Task A_chest_unlocks_on_the_server_clock_and_opens_into_contents_from_its_row()
    {
        var (server, client, _, clock) = await SpendingTests.StartAsync(debug: true);
        // Disposal runs in reverse order of declaration, so the client closes before its server.
        await using var _s = server;
        await using var _c = client;
        await client.OkAsync("debug.giveChests");

        // Without VIP three slots: the wooden, bronze and silver chests; the fourth did not fit.
        var chests = (await client.OkAsync("chest.get")).Maps("list");
        Assert.Equal([11, 21, 31], chests.Select(c => c.Int("itemID")));
        Assert.All(chests, c => Assert.Equal((false, 0), ((bool)c["isOpen"]!, c.Int("timeLeft"))));
        var wood = chests[0].Int("id");

        // A chest whose unlock has not been started is refused, so opening needs the unlock first.
        Assert.Equal("wrongState", (await client.RunAsync("chest.open", Chest(wood))).Code());
        var unlock = await client.OkAsync("chest.unlock", Chest(wood));
        var state = (QuorvObject)unlock["chest"]!;
        Assert.Equal((wood, false, 15 * 60), (state.Int("id"), (bool)state["isOpen"]!, state.Int("timeLeft")));
        // One unlock at a time.
        Assert.Equal("wrongState", (await client.RunAsync("chest.unlock", Chest(chests[1].Int("id")))).Code());
        // An id the player does not hold is told apart from a chest in the wrong state:
        // invalidData against wrongState.
        Assert.Equal("invalidData", (await client.RunAsync("chest.unlock", Chest(wood + 100))).Code());

        // One second short of the 15 minutes leaves a timeLeft of 1; the next second opens the
        // chest exactly at the limit, with no further action from the client.
        clock.Advance(TimeSpan.FromSeconds(15 * 60 - 1));
        Assert.Equal(1, (await client.OkAsync("chest.get")).Maps("list")[0].Int("timeLeft"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(true, (await client.OkAsync("chest.get")).Maps("list")[0]["isOpen"]);

        // Read before opening, because the soft money in the chest is paid out by chest.open
        // itself and is compared with the balance further down.
        var soft = await client.AttributeAsync("softMoney");
        var contents = await client.OkAsync("chest.open", Chest(wood));
        // The wooden chest's row gives 2 clan points, but a player in no clan gets none.
        Assert.Equal(("chestContents", 11, 0), ((string)contents["type"]!, contents.Int("id"), contents.Int("clanPoints")));
        Assert.InRange(contents.Int("softMoney"), 100, 200);
        Assert.Equal(0, contents.Int("hardMoney"));
        Assert.Equal(soft + contents.Int("softMoney"), await client.AttributeAsync("softMoney"));

        // Every reward is one the wooden chest's row can hold; its first line (a grade-1 material) always comes.
        var rewards = contents.Maps("rewards");
        // Rewards carry just an id, so the grade of a material is looked up in the Materials
        // table.
        var grades = RefreshChainTests.TableRows("Materials").ToDictionary(r => r.Int("id"), r => r.Int("grade"));
        var first = rewards[0];
        Assert.Equal(("material", 2), ((string)first["type"]!, first.Int("amount")));
        Assert.Equal(1, grades[first.Int("id")]);
        // The lines after the first may vary, so they are checked against what is allowed and not
        // against fixed values.
        foreach (var reward in rewards.Skip(1))
        {
            var type = (string)reward["type"]!;
            Assert.Contains(type, new[] { "material", "blueprint", "item" });
            if (type == "item")
                Assert.Contains(reward.Int("id"), new[] { 1, 2 });
            if (type == "material")
                Assert.Equal(1, grades[reward.Int("id")]);
        }
        var inventory = await client.OkAsync("inventory.get");
        foreach (var reward in rewards)
        {
            // The default arm stands for "item", the one other type left, since the checks above
            // fail on anything but the three.
            var list = (string)reward["type"]! switch { "material" => "materials", "blueprint" => "blueprints", _ => "inventory" };
            // At least, not exactly: a stock may hold more than one reward line's amount, for
            // instance when two lines give the same id.
            Assert.Contains(inventory.Maps(list), s => s.Int("itemID") == reward.Int("id") && s.Int("amount") >= reward.Int("amount"));
        }
        // Opening uses the chest up, so two of the three remain.
        Assert.Equal(2, (await client.OkAsync("chest.get")).Maps("list").Count);
    }

    [Fact]
    public async Task An_unlock_is_skipped_for_hard_money_by_the_time_left()
    {
        var (server, client, _, clock) = await SpendingTests.StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;
        await client.OkAsync("debug.giveChests");
        // Chests are listed in the order wooden, bronze, silver, so index 2 is the silver one.
        var silver = (await client.OkAsync("chest.get")).Maps("list")[2].Int("id");

        // 180 minutes at 1 hard money an hour: 3; after 61 minutes of the timer, 2 (rounded up).
        await client.OkAsync("chest.unlock", Chest(silver));
        // 119 of the 180 minutes are left, 1.98 hours, which costs 2; rounding down would charge
        // 1. The balance is read after this, right before the payment.
        clock.Advance(TimeSpan.FromMinutes(61));
        var hard = await client.AttributeAsync("hardMoney");
        Assert.Equal(silver, (await client.OkAsync("chest.unlockHard", Chest(silver))).Int("chestID"));
        Assert.Equal(hard - 2, await client.AttributeAsync("hardMoney"));
        Assert.Equal(true, (await client.OkAsync("chest.get")).Maps("list")[2]["isOpen"]);
        // The chest is already open, so a second skip is refused instead of being charged again.
        Assert.Equal("wrongState", (await client.RunAsync("chest.unlockHard", Chest(silver))).Code());
        // A chest opened by payment can be emptied like one that was waited for; OkAsync fails on
        // any other answer.
        await client.OkAsync("chest.open", Chest(silver));
    }

    [Fact]
    public async Task Vip_gives_the_fourth_chest_slot()
    {
        var (server, client, _, _) = await SpendingTests.StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;
        // The hard money comes before the purchase, and the VIP before the chests, because a chest
        // that finds no slot is not kept for later.
        await client.OkAsync("debug.giveHardMoney");
        await client.OkAsync("vip.buy", new QuorvObject { ["amount"] = 1 });
        await client.OkAsync("debug.giveChests");
        Assert.Equal([11, 21, 31, 41], (await client.OkAsync("chest.get")).Maps("list").Select(c => c.Int("itemID")));
        // With all four slots taken, a second gift adds nothing.
        await client.OkAsync("debug.giveChests");
        Assert.Equal(4, (await client.OkAsync("chest.get")).Maps("list").Count);
    }

    [Fact]
    public async Task An_opened_chests_clan_points_go_to_the_players_clan_and_the_clan_hears_of_them()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;
        await server.SetAttributesAsync(userId, ("hardMoney", 1000), ("level", 10));
        var created = await client.OkAsync("clan.create", new QuorvObject { ["name"] = "Chest Openers", ["note"] = "we open chests", ["iconID"] = 0, ["frameID"] = 0, ["minLevel"] = 5 });
        // The clan login comes before the chest is opened, since the clan.msg push awaited below
        // is part of the test.
        Assert.Equal("ok", (await client.RequestAsync("clan.login")).Code());
        await client.OkAsync("debug.giveChests");
        var silver = (await client.OkAsync("chest.get")).Maps("list")[2];
        // The expected share is read from the chest's own row, so it follows the table. The check
        // for more than zero matters because with a share of 0 the later comparisons would prove
        // nothing.
        var share = RefreshChainTests.TableRows("Chests").Single(r => r.Int("id") == silver.Int("itemID")).Int("clanPoints");
        Assert.True(share > 0);
        // No chest.unlock goes before this: the skip also works on a chest whose timer was never
        // started.
        await client.OkAsync("chest.unlockHard", Chest(silver.Int("id")));

        var contents = await client.OkAsync("chest.open", Chest(silver.Int("id")));

        Assert.Equal(share, contents.Int("clanPoints"));
        // The push carries the line as JSON text inside its data, so it has to be parsed a second
        // time.
        var line = QuorvObject.FromJSONString((string)(await client.PushAsync("clan.msg")).Data()["line"]!)!;
        Assert.Equal(("user.clanPoints", userId, share, 0, 0),
            ((string)line["type"]!, line.Int("userID"), line.Int("points"), line.Int("pointsSoft"), line.Int("pointsHard")));
        // The same share must show up twice: in the player's own points here and in the clan's
        // total below. Both start from zero, as the clan has just been created.
        var points = await client.OkAsync("clan.get");
        Assert.Equal((share, 0, 0), (points.Int("clanPoints"), points.Int("clanPointsSoft"), points.Int("clanPointsHard")));
        var clan = (QuorvObject)(await client.OkAsync("clan.data", new QuorvObject { ["clanID"] = created.Int("clanID") }))["data"]!;
        Assert.Equal(share, clan.Int("points"));
    }

    /// <summary>
    /// The level is reached either through the debug action or through experience from a finished
    /// race, and the last row does it without a clan, where no points may be given.
    /// </summary>
    [Theory]
    [InlineData("debug", true)]
    [InlineData("race", true)]
    [InlineData("race", false)]
    public async Task A_level_chests_clan_points_go_to_the_players_clan_as_an_opened_chests_do(string reachedBy, bool inClan)
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;
        // One experience short of level 11.
        await server.SetAttributesAsync(userId, ("hardMoney", 1000), ("level", 10),
            ("exp", RefreshChainTests.TableRows("Experience").Single(r => r.Int("id") == 11).Int("value") - 1));
        var clanId = 0;
        if (inClan)
        {
            clanId = (await client.OkAsync("clan.create", new QuorvObject { ["name"] = "Level Climbers", ["note"] = "up we go", ["iconID"] = 0, ["frameID"] = 0, ["minLevel"] = 5 })).Int("clanID");
            Assert.Equal("ok", (await client.RequestAsync("clan.login")).Code());
        }

        // The race is finished directly on the server, not by a client request, so in both cases
        // the client learns of the level from the user.level push.
        if (reachedBy == "debug")
            await client.OkAsync("debug.incLevel");
        else
            await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_500, 170f));

        var reward = (QuorvObject)(await client.PushAsync("user.level")).Data()["reward"]!;
        // The reward's id is the chest's row in the Chests table, which gives the share a clan
        // member should get.
        var share = RefreshChainTests.TableRows("Chests").Single(r => r.Int("id") == reward.Int("id")).Int("clanPoints");
        Assert.True(share > 0);
        // The row's share is above zero, so a 0 outside a clan shows that the points were withheld
        // and not merely missing from the table.
        Assert.Equal(inClan ? share : 0, reward.Int("clanPoints"));
        // Without a clan there is no clan message to wait for and no total to read.
        if (!inClan)
            return;
        var line = QuorvObject.FromJSONString((string)(await client.PushAsync("clan.msg")).Data()["line"]!)!;
        Assert.Equal(("user.clanPoints", userId, share), ((string)line["type"]!, line.Int("userID"), line.Int("points")));
        Assert.Equal(share, (await client.OkAsync("clan.get")).Int("clanPoints"));
        var clan = (QuorvObject)(await client.OkAsync("clan.data", new QuorvObject { ["clanID"] = clanId }))["data"]!;
        Assert.Equal(share, clan.Int("points"));
    }
}
