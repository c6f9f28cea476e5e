/*
 * Scripts the achievements window against a TasksFixture instead of a server. Build puts the
 * window's node in the scene, then queues steps and checks that run in order: opening the window
 * leaves a badge.get waiting in the fixture, and the next step answers it. That order matters,
 * because AnswerBadges throws when no request is waiting.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The achievements window: three badges sent out of order, the first selected, then a tap on another.</summary>
public sealed class AchievementsWindowScene : TestScene
{
    public override string Name => nameof(AchievementsWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var fixture = new TasksFixture();
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var node = TasksTemplates.BuildAchievementsWindow(world, fixture);
        var window = node.GetComponent<AchievementsWindow>()!;
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), node });

        AddStep("the profile opens the achievements", () => AchievementsWindow.Open());
        AddAssert("badge.get is sent", () => fixture.Requests.SequenceEqual(["badge.get"]));
        // The ids arrive as 3, 1, 2, so the order check below can pass only if the window sorts
        // them.
        AddStep("server answers with three badges out of order", () => fixture.AnswerBadges("ok",
            TasksFixture.Badge(3, "badge_buyer", 0, 1, 5),
            TasksFixture.Badge(1, "badge_racer", 2, 12, 50),
            TasksFixture.Badge(2, "badge_winner", 1, 4, 10)));
        AddAssert("the badges are in id order", () => window.Items.Select(i => i.Badge!.id).SequenceEqual([1, 2, 3]));
        // Selection may come some time after the answer, hence a wait and not an immediate check.
        AddUntilStep("the first badge is selected once its picture is in", () => window.SelectedItem == window.Items[0]);
        AddLabelReads("its progress reads 12/50", () => window.SelectedItemProgressLabel, () => "12/50");
        AddStep("tap the second badge", () => window.Items[1].OnClick());
        AddLabelReads("its text reads win 10 races", () => window.SelectedItemNoteLabel,
            () => TasksListItem.FillPlaceholders(LocaleManager.GetPlural("ACHIEVEMENT_badge_winner", 10), 10, 0));
        // Badge 2 was sent with count 4 of total 10, so 4 / 10 = 0.4; the tolerance absorbs float
        // rounding.
        AddAssert("its bar stands at 0.4", () => Math.Abs(window.SelectedItemProgressBar!.Value - 0.4f) < 1e-4);
    }
}
