/*
 * Drives the clan rating through paging, searching and clearing, with the sections fixture
 * recording each request until a step answers it. Rating pages and searches are separate request
 * types, so the scene can check that scrolling search results asks for no rating page. The start
 * places of the rating requests, read in sending order by Asked, are the main evidence: 1, then
 * 51, then 1 again after the search is cleared. The steps build on one another and only work in
 * this order.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The rating of a player without a clan: the first page, the next one asked as the list scrolls, a search by
/// name that keeps its results while the player scrolls, and the rating again once the search is cleared.
/// </summary>
public sealed class ClansRatingPanelScene : TestScene
{
    public override string Name => nameof(ClansRatingPanel);

    protected override void Build(Scene scene)
    {
        var set = ClanSectionsSceneKit.Build(scene);
        var (window, server, sections) = (set.Window, set.Server, set.Sections);
        // Panel and List are looked up at each use, so they may be named in steps queued before
        // the window opens.
        ClansRatingPanel Panel() => window.RatingPanel!;
        ClansRatingListController List() => Panel().ListController!;
        // Rebuilt from the recorded requests at each call, in sending order, so a repeated or
        // needless page request shows up as an extra number.
        int[] Asked() => sections.Of("leaderboard.get").Select(r => r.Fields.SafeGetValue("minPlace", 0)).ToArray();

        AddStep("the map's clans button", () => window.Open());
        AddStep("server answers: not in a clan", () => server.AnswerStartUp(null));
        // Single also fails if start-up asked for the rating twice.
        AddAssert("the season rating is asked from place 1", () =>
            Asked().SequenceEqual([1]) && sections.Of("leaderboard.get").Single().Fields.SafeGetString("boardID", "") == "clan_points_season");
        AddAssert("the creation button shows, the pinned row does not", () => Panel().CreateClanButton!.ActiveSelf && !List().PlayerItem!.Node.ActiveSelf);
        // AnswerRating starts its page at the place named in the last rating request, so the same
        // call gives places 1 to 50 here and 51 to 100 after the scroll.
        AddStep("server answers places 1 to 50", () => sections.AnswerRating(50));
        AddAssert("fifty places, the busy mark gone", () => List().List.Count == 50 && !window.Preloader!.ActiveSelf && List().ListScrollRect!.Node.ActiveSelf);
        AddLabelReads("the first row reads place 1", () => ClanSectionsFixture.Row<ClansRatingListItem>(List(), 0)?.LabelPlaceNumber, () => "1");
        // The fixture gives place n a score of 10 000 − 10 n, hence 9 990 for place 1.
        AddLabelReads("its points read 9 990", () => ClanSectionsFixture.Row<ClansRatingListItem>(List(), 0)?.LabelValue, () => NumberFormatter.FormatLargeInt(9990));
        // Index 40 is place 41 of 50: the next page must be asked for before the list reaches its
        // end.
        AddStep("scroll towards place 50", () => List().ScrollToIndex(40, false));
        AddUntilStep("the next page is asked from place 51", () => Asked().SequenceEqual([1, 51]));
        AddStep("server answers places 51 to 100", () => sections.AnswerRating(50));
        // The second page is added to the first, 50 + 50, and distinct start places show that no
        // page was requested again.
        AddAssert("a hundred places, none asked twice", () => List().List.Count == 100 && Asked().Length == Asked().Distinct().Count());

        AddStep("type \"ri\" and press Search", () =>
        {
            Panel().SearchInput!.Text = "ri";
            Panel().SearchButton!.Click();
        });
        // The search must go out once, as a list of exactly one field; a second request makes
        // Single throw and a second field fails the pattern.
        AddAssert("one field is sent: the name holds \"ri\"", () =>
            sections.Of("clan.search").Single().Fields["fields"] is List<object?> { Count: 1 } f
            && f[0] is QuorvObject field && field.SafeGetString("name", "") == "name" && field.SafeGetString("oper", "x") == "" && field.SafeGetString("value", "") == "ri");
        AddAssert("the clear button replaces the search button", () => Panel().ClearSearchButton!.Node.ActiveSelf && !Panel().SearchButton!.Node.ActiveSelf);
        AddStep("server answers two clans", () => sections.Last<Action<string, List<ClanInfo>>>("clan.search")("ok",
        [
            ClanFixture.Summary(12, "Night Riders", 12, icon: 4, frame: 3),
            ClanFixture.Summary(31, "Rising Rims", 5, icon: 1, frame: 6),
        ]));
        // Results are held in SearchResults, apart from the rating's own List, and the not-found
        // sign stays hidden because there are two of them.
        AddAssert("the two clans show, the rating is put aside", () => List().ShowingSearch && List().SearchResults.Count == 2 && !Panel().SearchNotFoundSign!.ActiveSelf);
        // A found clan comes as a bare ClanInfo, without the place and score that a rating entry
        // carries, so the row shows a dash and 0.
        AddLabelReads("a found clan shows no place", () => ClanSectionsFixture.Row<ClansRatingListItem>(List(), 0)?.LabelPlaceNumber, () => "-");
        AddLabelReads("and 0 points", () => ClanSectionsFixture.Row<ClansRatingListItem>(List(), 0)?.LabelValue, () => "0");
        AddLabelReads("its name reads Night Riders", () => ClanSectionsFixture.Row<ClansRatingListItem>(List(), 0)?.LabelClanName, () => "Night Riders");
        // Index 1 is the last of the two results, the spot where a rating list would want its next
        // page.
        AddStep("scroll the results", () => List().ScrollToIndex(1, false));
        AddAssert("no rating page is asked meanwhile", () => Asked().Length == 2);
        AddStep("press Clear", () => Panel().ClearSearchButton!.Click());
        // Clearing reloads the rating from the start instead of bringing back the hundred places
        // held before, which is why the next answer leaves 50 rows and not 100 or 150.
        AddAssert("the rating is asked from place 1 again", () => Asked().SequenceEqual([1, 51, 1]) && !List().ShowingSearch);
        AddStep("server answers places 1 to 50", () => sections.AnswerRating(50));
        AddAssert("the rating shows again", () => List().List.Count == 50 && Panel().SearchButton!.Node.ActiveSelf);
    }
}
