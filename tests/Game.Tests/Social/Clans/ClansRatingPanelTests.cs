/*
 * Tests the rating section: its pinned row for the player's clan, its paged list and the search
 * that takes the list over. The base class opens the window, and rating pages and search results
 * are answered by hand through the Sections fixture. That lets a test deliver them late or in the
 * wrong order. Rating and search share one list, so many checks look at ShowingSearch and at the
 * pages asked for to tell which of them owns it.
 */
using Game.Tests.Shell;
using Korvel.Quorv;
using Korvel.Testing;
using Korvel.Utils;

namespace Game.Tests.Social.Clans;

[Collection(SharedStateCollection.Name)]
public sealed class ClansRatingPanelTests : ClanSectionsTest
{
    private ClansRatingPanel Panel => Window.RatingPanel!;
    private ClansRatingListController List => Panel.ListController!;
    /// <summary>
    /// First places of the rating pages in the order they were asked for; a repeated 1 means that
    /// the rating was started again.
    /// </summary>
    private int[] Asked() => Sections.Of("leaderboard.get").Select(r => r.Fields.SafeGetValue("minPlace", 0)).ToArray();

    // Typed and sent with the search button, or with Enter once a search shows (the button then gives way to Clear).
    private void Search(string text)
    {
        Panel.SearchInput!.Text = text;
        if (Panel.SearchButton!.Node.ActiveSelf) Panel.SearchButton.Click();
        else Panel.Search(text);
    }

    private void AnswerSearch(params ClanInfo[] found) => Sections.Last<Action<string, List<ClanInfo>>>("clan.search")("ok", found.ToList());

    [Fact]
    public void A_player_without_a_clan_sees_the_creation_control_and_no_pinned_row()
    {
        Open();
        Sections.AnswerRating(50);

        Assert.True(Panel.CreateClanButton!.ActiveSelf);
        Assert.False(List.PlayerItem!.Node.ActiveSelf);
        Assert.Equal("-", List.PlayerItem.LabelPlaceNumber!.Text);
    }

    [Fact]
    public void A_member_sees_his_clan_pinned_and_its_place_once_the_page_holding_it_arrives()
    {
        // Clan ids on the fixture's pages start at 101, so 137 falls on the first page.
        Server.ClanId = 137;
        Open(ClanSectionsSceneKit.Record(5000), ClanSectionsSceneKit.Members());
        // A member's home is the progress section, so the rating has to be shown explicitly.
        Panel.Show(true);
        Steps();

        var pinned = List.PlayerItem!;
        Assert.False(Panel.CreateClanButton!.ActiveSelf);
        Assert.True(pinned.Node.ActiveSelf);
        // Name, points and member count are known before any rating page; only the place has to
        // wait and is blank until then.
        Assert.Equal(("", "Night Riders", NumberFormatter.FormatLargeInt(48200), "3 / 20"),
            (pinned.LabelPlaceNumber!.Text, pinned.LabelClanName!.Text, pinned.LabelValue!.Text, pinned.LabelClanUsersCount!.Text));

        // Clan n of the fixture's pages has id 100 + n: the player's clan 137 stands at place 37.
        Sections.AnswerRating(50);
        Assert.Equal("37", pinned.LabelPlaceNumber.Text);

        pinned.GetComponent<Platform.UI.Button>()!.Click();
        Assert.True(ClanInfoPanel.Instance!.Node.ActiveSelf);
        // The player's own clan opens in the card without a summary, unlike a clan chosen from the
        // list.
        Assert.Null(ClanInfoPanel.Instance.ClanInfo);
    }

    [Theory]
    [InlineData("ri")]
    [InlineData("Night Riders")]
    [InlineData("%_")]
    public void A_search_sends_one_condition_on_the_name_with_the_text_as_typed(string text)
    {
        Open();
        Search(text);

        // The text goes out unchanged, whether it is two letters, holds a space or consists of
        // signs such as % and _.
        var field = Assert.Single((List<object?>)Sections.Of("clan.search").Single().Fields["fields"]!);
        Assert.Equal(new QuorvObject { ["name"] = "name", ["oper"] = "", ["value"] = text }, field);
    }

    [Fact]
    public void Search_results_stay_while_the_player_scrolls_and_a_late_rating_page_does_not_replace_them()
    {
        Open();
        // The rating's first request is kept unanswered, to be answered after the search results
        // have arrived.
        var firstPage = Sections.Of("leaderboard.get").Single();

        Search("clan");
        AnswerSearch(Enumerable.Range(1, 50).Select(i => ClanFixture.Summary(i, "Clan " + i, 3)).ToArray());
        List.ScrollToIndex(49, false);
        Steps(12);
        // Guards the test itself: beyond this index a rating would ask for its next page. Without
        // reaching it, the check that only page 1 was asked would prove nothing.
        Assert.True(List.StartIndex > ClanRatingPages.PageSize - 2 * List.VisibleCount, "the view did not reach the results' end");
        ((Action<string, QuorvObject?>)firstPage.Answer!)("ok", ClanSectionsFixture.Page(1, 50));
        Steps();

        Assert.Equal([1], Asked());
        Assert.True(List.ShowingSearch);
        Assert.All(List.Items.OfType<ClansRatingListItem>().Where(i => i.Node.ActiveSelf), row => Assert.Equal("-", row.LabelPlaceNumber!.Text));
    }

    [Fact]
    public void A_search_answer_that_comes_after_the_search_was_cleared_is_dropped()
    {
        Open();
        Search("ri");
        Panel.ClearSearchButton!.Click();
        // Clearing asks for the rating again, and this answer of 10 rows is what the late search
        // result must not replace.
        Sections.AnswerRating(10);

        AnswerSearch(ClanFixture.Summary(12, "Night Riders", 12));

        Assert.False(List.ShowingSearch);
        Assert.Equal(10, List.List.Count);
        Assert.False(Panel.SearchNotFoundSign!.ActiveSelf);
        // One request comes from opening the window and one from clearing the search.
        Assert.Equal([1, 1], Asked());
    }

    [Fact]
    public void No_result_shows_the_not_found_sign_and_a_found_clan_opens_its_card_with_no_points()
    {
        Open();
        Search("zz");
        AnswerSearch();
        Assert.True(Panel.SearchNotFoundSign!.ActiveSelf);

        // The Clear button is showing by now, so the helper sends this search the way Enter does.
        Search("ri");
        AnswerSearch(ClanFixture.Summary(12, "Night Riders", 12));
        Steps();
        Assert.False(Panel.SearchNotFoundSign.ActiveSelf);
        var row = ClanSectionsFixture.Row<ClansRatingListItem>(List, 0)!;
        // Search results carry neither place nor points, which the row shows as a dash and 0.
        Assert.Equal(("-", "0", "12 / 20"), (row.LabelPlaceNumber!.Text, row.LabelValue!.Text, row.LabelClanUsersCount!.Text));

        row.OnClick();
        Assert.Equal(12, ClanInfoPanel.Instance!.ClanInfo!.id);
        Assert.Equal("0", ClanInfoPanel.Instance.ClanPointsLabel!.Text);

        // Back from the card, the results are still there; opened as a home, the section forgets them.
        Window.OnBackButtonPressed();
        Assert.True(Panel.Node.ActiveSelf && List.ShowingSearch && Panel.SearchText == "ri");
        // Going back keeps the search text and results, but Show with true starts the section
        // afresh and empties the text.
        Panel.Show(true);
        Assert.Equal("", Panel.SearchText);
    }

    [Fact]
    public void An_empty_search_is_the_rating_again_and_sends_no_search()
    {
        Open();
        Search("ri");
        AnswerSearch(ClanFixture.Summary(12, "Night Riders", 12));

        Panel.Search("");

        // The only search request is the one for "ri"; the empty text goes back to asking for the
        // rating's first page.
        Assert.Single(Sections.Of("clan.search"));
        Assert.Equal([1, 1], Asked());
        Assert.True(Panel.SearchButton!.Node.ActiveSelf);
        Assert.False(Panel.ClearSearchButton!.Node.ActiveSelf);
    }
}
