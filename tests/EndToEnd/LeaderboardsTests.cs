using Korvel;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Platform.UI;

namespace EndToEnd;

/// <summary>The leaderboards in the running game against the local server: a long board paged through, a place reward claimed.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class LeaderboardsTests : GameFlowTest
{
    public LeaderboardsTests()
        : base("boards")
    {
    }

    private static int Place(QuorvObject? slot) => slot?["info"] is QuorvObject ? slot.SafeGetValue("place", 0) : 0;

    private static int Asked(ClientSession s) =>
        s.ServerLog.Count(line => line.Contains("<- leaderboard.get", StringComparison.Ordinal));

    [Fact]
    public void Five_hundred_scores_page_through_from_the_first_place_to_the_last()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var me = Server.Instance!.Pers.PlayerData!.Id;
        // 500 players on the season's rating, the player 137th.
        var ids = new List<int>();
        for (var i = 0; i < 499; i++)
            ids.Add(s.Result(s.Server.Core.Accounts.CreateUserAsync(), "a player").Id);
        ids.Insert(136, me);
        for (var i = 0; i < ids.Count; i++)
            s.Await(s.Server.Core.Leaderboards.ReportAsync("rating", ids[i], 100_000 - i * 10), "a score");

        var before = Asked(s);
        MainScreens.FeatureWindow(MapFeature.Leaderboards)!.Open();
        var window = (LeaderboardsWindow)MainScreens.FeatureWindow(MapFeature.Leaderboards)!;
        var list = window.ListController!;
        s.Until(() => list.ListScrollRect!.Node.ActiveSelf && list.PlayerItem!.LabelPlaceNumber!.Text == "137", "the first page and the own row");
        Assert.Equal("rating_delta_season", list.LeaderboardId);
        Assert.Equal(Enumerable.Range(1, 50), list.List.Select(Place).Where(p => p > 0));

        // Scroll to the list's end again and again: each time the next portion comes, until the board's end is fixed.
        for (var turn = 0; turn < 40 && list.ListSizeLimit < 0; turn++)
        {
            var count = list.List.Count;
            list.ScrollToIndex(count - 1, false);
            s.Until(() => list.List.Count > count || list.ListSizeLimit >= 0, "the list growing past " + count + " slots");
        }
        Assert.Equal(Enumerable.Range(1, 500), list.List.Select(Place).Where(p => p > 0));
        Assert.Equal(list.GetIndexForPlace(500) + 1, list.ListSizeLimit);
        Assert.Equal(list.ListSizeLimit, list.List.Count);
        Assert.Equal(me, ((QuorvObject)list.List[list.GetIndexForPlace(137)]!["info"]!).SafeGetValue("id", 0));
        // Each portion was asked once: the first with the own row, then one per 50 slots up to the end.
        var portions = list.PortionsRequested.Count;
        Assert.Equal(portions, Asked(s) - before);

        // The own row's button scrolls back to it without asking anything new.
        list.ScrollToPlayerPosition();
        s.Until(() => list.Items.Any(i => i.Node.ActiveSelf && i.DataIndex == list.GetIndexForPlace(137)), "the player's own row in view");
        Assert.Equal(portions, Asked(s) - before);
    }

    [Fact]
    public void A_place_rewarded_at_the_days_end_pops_up_and_is_claimed_once()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));
        using var s = ClientSession.Start(kcp: false, configure: o => o.TimeProvider = clock);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var me = model.Pers.PlayerData!.Id;
        for (var i = 0; i < 3; i++)
            s.Await(s.Server.Core.Leaderboards.ReportAsync("rating", s.Result(s.Server.Core.Accounts.CreateUserAsync(), "a player").Id, 50 + i), "a score");
        s.Await(s.Server.Core.Leaderboards.ReportAsync("rating", me, 40), "the player's score");
        var opened = new List<QuorvObject?>();
        model.ChestOpen += opened.Add;

        // The day ends on the server's clock: the player's 4th place is written, and the next refresh finds it.
        clock.Advance(TimeSpan.FromHours(12));
        s.Await(s.Server.Core.BoardSettlement.SettleAsync(), "the day settled");
        model.Pers.Update(false);
        s.Until(() => RatingRewardWindow.Instance is { Node.ActiveInHierarchy: true }, "the rating reward pop-up");
        var window = RatingRewardWindow.Instance!;
        Assert.Equal("4", window.TitleLabel!.Text);
        Assert.Equal(Korvel.Utils.LocaleManager.GetString("RATING_REWARD_WINDOW_NOTE_rating_delta_day"), window.MessageLabel!.Text);
        Assert.Equal(model.Static.GetTopRewardChestId("rating_delta_day", 4), window.ChestItem?.Id);
        Assert.NotNull(window.ChestItem);

        window.Node.Find("Panel/Claim")!.GetComponent<Button>()!.Click();
        s.Until(() => opened.Count == 1 && !window.Node.ActiveInHierarchy, "the chest granted for the place");
        Assert.Equal("chestContents", ((QuorvObject)opened[0]!).SafeGetString("type", ""));
        Assert.Equal(0, Convert.ToInt32(s.Result(s.Server.Core.Attributes.GetAllAsync(me), "the attributes")["lbRatingDeltaDayPlace"], System.Globalization.CultureInfo.InvariantCulture));

        // A second claim is refused and opens nothing.
        var (code, _, _) = s.RoundTrip("action.run", new QuorvObject { ["actionID"] = "lb.claimReward", ["boardID"] = "rating_delta_day" });
        Assert.Equal("wrongState", code);
        model.Rating.ClaimReward("rating_delta_day");
        // Answers come in order: once a later request is answered, the claim's answer has been handled.
        s.RoundTrip("attr.get", new QuorvObject { ["key"] = "level" });
        Assert.Single(opened);
        Assert.False(window.Node.ActiveInHierarchy);
    }
}
