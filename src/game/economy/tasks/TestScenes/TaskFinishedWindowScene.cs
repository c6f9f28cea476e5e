/*
 * Scripts the task-finished pop-up with a node from the TasksFixture. Build puts the pop-up and
 * the garage lookups under one canvas, then queues a step that shows a finished task and checks
 * its note, its reward cards and that it stays open.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The task-finished pop-up through the dialog queue, for the shipped "take part in 5 races" task with its coins and fuel.</summary>
public sealed class TaskFinishedWindowScene : TestScene
{
    public override string Name => nameof(TaskFinishedWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var fixture = new TasksFixture();
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var node = TasksTemplates.BuildTaskFinishedWindow(world, fixture);
        var window = node.GetComponent<TaskFinishedWindow>()!;
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), GarageTemplates.BuildLookups(world), node });
        var closed = 0;

        // Progress 5 of 5 makes the task complete; the callback only counts closings.
        AddStep("a task is finished", () => window.Show(fixture.Node(303, -1, ("races", 5, 5)), _ => closed++));
        AddAssert("the pop-up shows", () => node.ActiveSelf);
        AddLabelReads("its note names the task", () => window.MessageLabel,
            () => TasksListItem.FillPlaceholders(LocaleManager.GetPlural("LOGIC_NODE_NOTE_races", 5), 5, 0));
        AddAssert("two reward cards: 400 coins and one fuel", () =>
            window.CardContainer!.Children.Select(c => c.GetComponent<ItemCard>()!.Count).SequenceEqual([400, 1]));
        // Nothing has dismissed the pop-up, so a count above zero would mean Show called back
        // early.
        AddAssert("nothing closed yet", () => closed == 0);
    }
}
