/*
 * Checks what follows a finished race: the reward cards and their prices, doubled experience, the
 * debug win and the claim of a leaderboard place. Most tests call FinishRaceAsync on the server
 * with a made-up outcome, then act as the client and compare balances before and after. The order
 * of races matters, because the picks of an account's first race are free and a later race
 * replaces the cards of the one before. Refusals come as invalidData for something that does not
 * exist and wrongState for something that exists but cannot be done now.
 */
using Dravo.Server.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Actions;

public sealed class RaceTests
{
    [Fact]
    public async Task A_won_race_deals_cards_whose_picks_cost_the_variable_prices()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;

        // Before any race there are no cards, so even the first card id is unknown.
        Assert.Equal("invalidData", (await client.RunAsync("race.selectCard", new QuorvObject { ["cardID"] = 0 })).Code());
        // A player who has raced before: the first race's picks are all free.
        Assert.False((await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, false, 15_000, 150f))).ContainsKey("cards"));
        var finish = await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_000, 170f));
        var cards = finish.Maps("cards");
        Assert.Equal(3, cards.Count);
        // The card types are drawn from row 1 of the Cards table, whose columns item1ID to
        // item10ID list what may appear.
        var deck = RefreshChainTests.TableRows("Cards").Single(r => r.Int("id") == 1);
        var possible = Enumerable.Range(1, 10).Select(n => (string)deck[$"item{n}ID"]!).ToHashSet();
        Assert.All(cards, c => Assert.Contains((string)c["type"]!, possible));

        // First pick free, second 10 hard money; a card is picked once.
        var hard = await client.AttributeAsync("hardMoney");
        var first = (QuorvObject)(await client.OkAsync("race.selectCard", new QuorvObject { ["cardID"] = 0 }))["reward"]!;
        Assert.True(first.Int("amount") > 0);
        Assert.Equal("wrongState", (await client.RunAsync("race.selectCard", new QuorvObject { ["cardID"] = 0 })).Code());
        // Read after the refused second try, so it also shows that the refusal took nothing.
        var afterFirst = await client.AttributeAsync("hardMoney");
        // A card may itself pay hard money, so its amount is added to the expected balance;
        // otherwise the test would fail on some draws.
        Assert.Equal(hard + ((string)first["type"]! == "hardMoney" ? first.Int("amount") : 0), afterFirst);
        var second = (QuorvObject)(await client.OkAsync("race.selectCard", new QuorvObject { ["cardID"] = 1 }))["reward"]!;
        // The price and a possible reward are both counted: from 100, a price of 10 and a card of
        // 5 hard money leave 95.
        Assert.Equal(afterFirst - 10 + ((string)second["type"]! == "hardMoney" ? second.Int("amount") : 0), await client.AttributeAsync("hardMoney"));

        // A lost race deals none.
        var lost = await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, false, 15_000, 150f));
        Assert.False(lost.ContainsKey("cards"));
        // Card 2 of the won race was never picked, but the lost race has replaced that deal, so it
        // is gone.
        Assert.Equal("invalidData", (await client.RunAsync("race.selectCard", new QuorvObject { ["cardID"] = 2 })).Code());
    }

    [Fact]
    public async Task Every_pick_of_the_first_race_is_free()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;

        var cards = (await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_000, 170f))).Maps("cards");
        // The count is already 1 when the cards are picked, so the free picks belong to the race
        // just finished and not to a count of zero.
        Assert.Equal(1, await client.AttributeAsync("raceCount"));
        foreach (var card in cards)
        {
            // Read again for every card, since the one before may have paid hard money.
            var hard = await client.AttributeAsync("hardMoney");
            var reward = (QuorvObject)(await client.OkAsync("race.selectCard", new QuorvObject { ["cardID"] = card.Int("id") }))["reward"]!;
            Assert.Equal(hard + ((string)reward["type"]! == "hardMoney" ? reward.Int("amount") : 0), await client.AttributeAsync("hardMoney"));
        }
    }

    [Fact]
    public async Task Double_experience_is_given_once_per_race()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;

        // There is no race to double yet.
        Assert.Equal("wrongState", (await client.RunAsync("race.doubleXP")).Code());
        await server.Core.GameActions.FinishRaceAsync(userId, new RaceOutcome(1, true, 12_000, 170f));
        Assert.Equal(10, await client.AttributeAsync("exp"));
        await client.OkAsync("race.doubleXP");
        // The race's 10 is given a second time, on top of the 10 already counted.
        Assert.Equal(20, await client.AttributeAsync("exp"));
        Assert.Equal("wrongState", (await client.RunAsync("race.doubleXP")).Code());
    }

    [Fact]
    public async Task A_debug_win_gives_the_race_rewards_and_pushes_the_result()
    {
        var (server, client, _, _) = await SpendingTests.StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;

        Assert.Equal("invalidData", (await client.RunAsync("debug.winRace", new QuorvObject { ["trackID"] = 99 })).Code());
        await client.OkAsync("debug.winRace", new QuorvObject { ["trackID"] = 2 });
        var push = await client.WaitForAsync(m => (string?)m["t"] == "race.finish");
        // The range differs from the 60 to 120 of track 1, which shows that the trackID sent is
        // the one used.
        Assert.InRange(push.Data().Int("softMoney"), 110, 220);
        Assert.Equal(1, await client.AttributeAsync("raceVictory"));

        await client.OkAsync("debug.raiseLeague");
        // Raising the league also sets the rating, to 100, and does not leave it at its old value.
        Assert.Equal((2, 100), (await client.AttributeAsync("leagueID"), await client.AttributeAsync("rating")));
    }

    [Fact]
    public async Task A_pending_leaderboard_place_is_claimed_once_for_its_chests_contents()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;

        // The board exists but no place is waiting on it, unlike the unknown board in the next
        // step.
        Assert.Equal("wrongState", (await client.RunAsync("lb.claimReward", new QuorvObject { ["boardID"] = "rating_delta_day" })).Code());
        Assert.Equal("invalidData", (await client.RunAsync("lb.claimReward", new QuorvObject { ["boardID"] = "nope" })).Code());

        // Place 2 of the day's board is a silver chest's contents.
        await server.Core.Attributes.ApplyAsync(userId, [new Attributes.AttributeWrite(Attributes.AttributeCatalog.Find("lbRatingDeltaDayPlace")!, Attributes.AttributeOperation.Set, 2)]);
        var reward = (QuorvObject)(await client.OkAsync("lb.claimReward", new QuorvObject { ["boardID"] = "rating_delta_day" }))["reward"]!;
        Assert.Equal(("chestContents", 31), ((string)reward["type"]!, reward.Int("id")));
        // The claim puts the place back to 0, the same as having none, which is why the second
        // claim is refused.
        Assert.Equal(0, await client.AttributeAsync("lbRatingDeltaDayPlace"));
        Assert.Equal("wrongState", (await client.RunAsync("lb.claimReward", new QuorvObject { ["boardID"] = "rating_delta_day" })).Code());
    }
}
