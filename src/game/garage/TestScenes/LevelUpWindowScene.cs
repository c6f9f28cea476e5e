/*
 * Builds the map overlay with the level-up window on shipped data, then plays two level-ups
 * through it: open, claim, hide, open again. The steps depend on their order, since the later ones
 * use the window instance the first one showed. Both openings write to one shared list of answers.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The level-up pop-up over the map, as the dialog queue shows it for a reached level with a chest.</summary>
public sealed class LevelUpWindowScene : TestScene
{
    /// <summary>
    /// Must be an id in the shipped chests table whose closed sprite is ChestClosedGold, which a
    /// step below waits for.
    /// </summary>
    public const int GoldChestId = 43;

    public override string Name => nameof(LevelUpWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        // Set before the templates are built, so that whatever they read from the source comes
        // from the shipped tables.
        GarageData.Source = GalleryData.FromShippedTables();
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        scene.Add(ShellTemplates.BuildDialogs(world));
        scene.Add(new Node("MapOverlay")
        {
            new Canvas { SortOrder = 100 },
            GarageTemplates.BuildLookups(world),
            GarageTemplates.BuildLevelUpWindow(world),
            new MapRewardPopups(),
        });
        var answers = new List<int>();
        AddStep("the server reports level 12 with a gold chest", () => DialogWindows.ShowLevelUpWindow(12, GoldChestId, answers.Add));
        AddUntilStep("the window shows", () => LevelUpWindow.Instance is { } w && w.Node.ActiveInHierarchy);
        AddLabelReads("the title reads 12", () => LevelUpWindow.Instance!.TitleLabel, () => "12");
        AddUntilStep("the gold chest is shown", () => LevelUpWindow.Instance!.ChestImage!.Sprite?.Name == "ChestClosedGold");
        AddStep("press Claim", () => LevelUpWindow.Instance!.Node.Find("Panel/Claim")!.GetComponent<Button>()!.Click());
        AddUntilStep("the window hides", () => !LevelUpWindow.Instance!.Node.ActiveInHierarchy);
        // Comparing the whole sequence catches a wrong value and a repeated callback alike: [0, 0]
        // fails.
        AddAssert("the caller hears 0 once", () => answers.SequenceEqual([0]));
        AddStep("the next level-up comes", () => DialogWindows.ShowLevelUpWindow(13, GoldChestId, answers.Add));
        AddUntilStep("the window shows again", () => LevelUpWindow.Instance!.Node.ActiveInHierarchy);
        // Both openings use chest 43, so the count stays 1; a second load would make it 2.
        AddAssert("the same chest is not asked for again", () => LevelUpWindow.Instance!.SpriteRequests == 1);
    }
}
