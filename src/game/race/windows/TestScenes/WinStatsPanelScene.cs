/*
 * Feeds a WinStatsPanel from a FixtureWinStats and checks the order of its panels. The race's
 * start stores the old totals, the next step raises them, and ShowRaceStats queues a panel for
 * each kind of progress. The streak stays at 0, so only two panels are expected.
 */
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The win statistics after a won race: the experience bar, then the win chest from 2 to 3 of 5.</summary>
public sealed class WinStatsPanelScene : TestScene
{
    public override string Name => nameof(WinStatsPanel);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = GalleryData.FromShippedTables();
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var source = new FixtureWinStats { Experience = 100 + 40, Victories = 2, Streak = 0, WinChest = data.Chests.GetValueOrDefault(11) };
        var canvas = RaceWindowStage.Canvas(scene, "Windows", 200);
        var panel = canvas.Add(RaceWindowTemplates.BuildWinStatsPanel(world)).GetComponent<WinStatsPanel>()!;
        panel.Source = source;
        AddStep("the race starts", panel.NoteRaceStart);
        AddStep("the race gives 40 experience and a win", () =>
        {
            // The totals must change after NoteRaceStart and before ShowRaceStats, which compares
            // the two.
            source.Experience += 40;
            source.Victories = 3;
            panel.ShowRaceStats();
        });
        // The first panel leaves the queue as soon as it shows, so only the win chest is waiting.
        AddAssert("the experience panel shows first", () => panel.Showing == panel.ExperiencePanel && panel.QueuedPanels == 1);
        // The total is now 180; less level 2's start of 100 that is 80, out of 240 - 100 = 140.
        AddUntilStep("the bar reaches the new total", () => panel.ExperienceLabel!.Text == Utils.LocaleManager.FormatString("RACE_RESULTS_STATS_EXPERIENCE", "80", "140"));
        AddUntilStep("the win chest's panel follows", () => panel.Showing == panel.WinChestPanel);
        AddLabelReads("it reads 3 of 5", () => panel.RewardWinChestProgressLabel,
            () => Utils.LocaleManager.FormatString("RACE_RESULTS_STATS_VICTORIES", "3", "5"));
    }
}
