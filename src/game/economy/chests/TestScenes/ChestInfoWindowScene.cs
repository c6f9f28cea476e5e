/*
 * Checks what the info window shows for a gold chest, and holds the set-up shared by the chest
 * scenes. Build prepares the fixture, adds the rows that tie blueprints to cars, puts the window
 * on a canvas, then lists steps that show the chest and compare labels and cards. Prepare replaces
 * the static data sources, so it runs before a window is built.
 */
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The info window of a gold chest for a level-1 player in no clan, with two cars its server-picked blueprint may be for.</summary>
public sealed class ChestInfoWindowScene : TestScene
{
    public override string Name => nameof(ChestInfoWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = ChestsScenes.Prepare(scene);
        data.Director.Add(new QuorvTableSmartBlueprintDirectorItem { id = 1, level = 1, carID = 1, weight = 50 });
        data.Director.Add(new QuorvTableSmartBlueprintDirectorItem { id = 2, level = 1, carID = 2, weight = 80 });
        scene.Add(ChestsScenes.Canvas(ChestsTemplates.BuildChestInfoWindow(world)));
        AddStep("show the gold chest", () => ChestInfoWindow.Instance!.Show(FixtureChestsData.GoldChest()));
        AddUntilStep("the window shows", () => ChestInfoWindow.Instance is { Node.ActiveInHierarchy: true });
        AddLabelReads("the coins read 1200-2400", () => ChestInfoWindow.Instance!.ChestContentSoftMoneyLabel, () => "1200-2400");
        // The fixture row's unlockTime is 480 minutes, which is 8 hours.
        AddLabelReads("the unlock time reads 08:00:00", () => ChestInfoWindow.Instance!.ChestUnlockTimeLabel, () => "08:00:00");
        AddAssert("no clan points for a player in no clan", () => !ChestInfoWindow.Instance!.ChestContentClanPointsBlock!.ActiveSelf);
        // Two matGrade1 entries with probability 100, counts 5 and 3, merge into one card of 8.
        AddAssert("guaranteed: the random material with 8, the random blueprint",
            () => Cards(ChestInfoWindow.Instance!.GuaranteedContainer!) == "RandomMaterial 8, RandomBlueprint 5");
        // The contents below probability 100 follow the cars' blueprints, here at 60, 35, 25 and
        // 15.
        AddAssert("possible: the two cars' blueprints first, the heavier first, then the chance contents",
            () => Cards(ChestInfoWindow.Instance!.UncertainContainer!) == "Blueprint 0, Blueprint 0, Material 4, Expendable 2, Expendable 2, RandomCosmetics 1");
    }

    /// <summary>
    /// Cuts the "ItemCard_" prefix from each child's name and appends its count, in child order;
    /// every child must carry that prefix and an ItemCard.
    /// </summary>
    private static string Cards(Node list) => string.Join(", ", list.Children.Select(c => c.Name["ItemCard_".Length..] + " " + c.GetComponent<ItemCard>()!.Count));
}

/// <summary>What the chest scenes share: the set-up, the fixture, the card lookups and a canvas over the map's stand-in.</summary>
public static class ChestsScenes
{
    public static FixtureChestsData Prepare(Scene scene)
    {
        var gallery = GalleryData.FromShippedTables();
        // Garage and chest data share one gallery, so both look items up in the same set.
        GarageData.Source = gallery;
        var data = new FixtureChestsData(gallery);
        ChestsData.Source = data;
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        scene.Add(new Node("Lookups") { new Canvas { SortOrder = 1 }, GarageTemplates.BuildLookups(scene.World) });
        return data;
    }

    public static Node Canvas(params Node[] windows)
    {
        var canvas = new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch() };
        foreach (var window in windows)
            canvas.Add(window);
        return canvas;
    }
}
