using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The reward pop-up over the map with a race's rewards queued: a gold chest, then 500 coins that fly to the bar.</summary>
public sealed class ItemBoughtWindowScene : TestScene
{
    public override string Name => nameof(ItemBoughtWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        GarageData.Source = GalleryData.FromShippedTables();
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        scene.Add(EconomyTemplates.BuildTopPanel(world));
        scene.Add(new Node("MapOverlay")
        {
            new Canvas { SortOrder = 100 },
            RectTransform.Stretch(),
            EconomyTemplates.BuildItemBoughtWindow(world),
            EconomyTemplates.BuildMoneyParticles(world),
        });
        var done = 0;
        // The exposition runs on the game's clock, and a window leaves frames between the steps: held still, the
        // exposition outlasts the steps that look at it however slowly the frames come.
        AddStep("the game's clock stands still", () => world.Time.TimeScale = 0);
        AddStep("the race ends with a gold chest and 500 coins", () => ItemBoughtWindow.Instance!.Show(
            new Queue<ItemBoughtWindow.QueueItem>([new("chest" + LevelUpWindowScene.GoldChestId, 1), new("softMoney", 500)]), () => done++));
        AddAssert("the chest card shows", () => ItemBoughtWindow.Instance!.CurrentCard?.Node.Name == "Chest");
        AddStep("tap during the exposition", () => ItemBoughtWindow.Instance!.Hide());
        AddAssert("the chest card stays", () => ItemBoughtWindow.Instance!.CurrentCard?.Node.Name == "Chest" && ItemBoughtWindow.Instance.InExposition);
        AddStep("the game's clock runs again", () => world.Time.TimeScale = 1);
        AddUntilStep("the exposition ends", () => !ItemBoughtWindow.Instance!.InExposition);
        AddStep("tap", () => ItemBoughtWindow.Instance!.Hide());
        AddAssert("the coins card shows", () => ItemBoughtWindow.Instance!.CurrentCard?.Node.Name == "MoneySoft");
        AddUntilStep("the coins reach the bar", () => TopPanel.Instance!.LabelMoneySoft!.Value == 500);
        AddStep("tap", () => ItemBoughtWindow.Instance!.Hide());
        AddAssert("the pop-up closes and the race hears it once", () => !ItemBoughtWindow.Instance!.Node.ActiveSelf && done == 1);
        AddStep("the next race ends with 5 gems", () => ItemBoughtWindow.Instance!.Show("hardMoney", 5));
        AddAssert("the gems card shows", () => ItemBoughtWindow.Instance!.Node.ActiveSelf && ItemBoughtWindow.Instance.CurrentCard?.Node.Name == "MoneyHard");
    }
}
