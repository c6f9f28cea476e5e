using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The rating seen by a clan member: no creation control, his clan pinned under the list, its place filled in by the page holding it.</summary>
public sealed class ClansRatingPanelMemberScene : TestScene
{
    public override string Name => nameof(ClansRatingPanel) + ".Member";

    protected override void Build(Scene scene)
    {
        var set = ClanSectionsSceneKit.Build(scene);
        var (window, server, sections) = (set.Window, set.Server, set.Sections);
        // Clan n of the fixture's pages has id 100 + n: clan 104 stands at place 4.
        server.ClanId = 104;
        ClansRatingListController List() => window.RatingPanel!.ListController!;

        AddStep("open the window as a member", () =>
        {
            window.Open();
            server.AnswerStartUp(ClanSectionsSceneKit.Record(7002), ClanSectionsSceneKit.Members(), 300);
        });
        AddStep("press Clan card, then Back", () =>
        {
            window.ProgressPanel!.Node.Find("ClanCard")!.GetComponent<Button>()!.Click();
            window.OnBackButtonPressed();
        });
        AddStep("open the rating", () => window.RatingPanel!.Show(true));
        AddAssert("no creation control, the clan pinned", () => !window.RatingPanel!.CreateClanButton!.ActiveSelf && List().PlayerItem!.Node.ActiveSelf);
        AddLabelReads("the pinned row names the clan", () => List().PlayerItem!.LabelClanName, () => "Night Riders");
        AddLabelReads("its place is not known yet", () => List().PlayerItem!.LabelPlaceNumber, () => "");
        AddStep("server answers places 1 to 50", () => sections.AnswerRating(50));
        AddLabelReads("the pinned row reads place 4", () => List().PlayerItem!.LabelPlaceNumber, () => "4");
    }
}
