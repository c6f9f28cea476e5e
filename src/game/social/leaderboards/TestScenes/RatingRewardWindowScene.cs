/*
 * Builds the pop-up on a fixture and queues steps that show it twice, with a claim in between. The
 * steps share the window, the fixture and a counter raised by the first showing's callback. The
 * second showing reuses the same window after it has closed, so the steps depend on their order.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The rating reward pop-up over the map: the day's rating at place 5 claimed, then a second reward for the
/// week's total RP at place 2 with another chest, left on screen.
/// </summary>
public sealed class RatingRewardWindowScene : TestScene
{
    public override string Name => nameof(RatingRewardWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var gallery = GalleryData.FromShippedTables();
        GarageData.Source = gallery;
        var fixture = new LeaderboardFixture(gallery);
        // Sorted ids make the first and last picks repeatable; the last check needs them to be
        // different chests.
        var chests = gallery.Chests.Keys.Order().ToList();
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var node = LeaderboardTemplates.BuildRatingRewardWindow(world);
        var window = node.GetComponent<RatingRewardWindow>()!;
        window.Data = fixture;
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), node });
        var closed = 0;

        AddStep("a reward for place 5 of the day's rating", () => window.Show("rating_delta_day", 5, chests[0], _ => closed++));
        AddLabelReads("the title reads 5", () => window.TitleLabel, () => "5");
        AddLabelReads("the note is the day's rating's", () => window.MessageLabel, () => Korvel.Utils.LocaleManager.GetString("RATING_REWARD_WINDOW_NOTE_rating_delta_day"));
        AddAssert("the chest is shown", () => window.ChestImage!.Node.ActiveSelf && window.ChestItem?.Id == chests[0]);
        AddStep("press Claim", window.ClaimReward);
        AddAssert("the claim names the day's board", () => fixture.Claims.SequenceEqual(["rating_delta_day"]));
        // Closing is waited for rather than checked at once, and the exact count catches a
        // callback that runs twice.
        AddUntilStep("the pop-up closes and calls back once", () => !node.ActiveSelf && closed == 1);
        // No callback is passed here, and no claim follows, so the pop-up stays up.
        AddStep("a reward for place 2 of the week's total RP", () => window.Show("sumrp_delta_week", 2, chests[^1], null));
        // The count covers both showings: one picture request for each chest.
        AddAssert("another chest asked its picture", () => window.SpriteRequests == 2 && window.ChestItem?.Id == chests[^1]);
    }
}
