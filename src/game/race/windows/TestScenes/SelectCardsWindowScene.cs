/*
 * Walks through three card prices with a FixtureCardPick that answers only when a step tells it
 * to. Tapping a card pays and queues a question, the other cards move to the next price, and
 * Answer then fills the reward on the card that asked. The steps share one wallet and one question
 * queue, so each tap is answered before the next.
 */
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The card pick after a later race with the prices 0, 20 and 50: a free pick, a paid one, and the server's rewards.</summary>
public sealed class SelectCardsWindowScene : TestScene
{
    public override string Name => nameof(SelectCardsWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var backend = new FixtureCardPick();
        GarageData.Source = backend.Data;
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        var canvas = RaceWindowStage.Canvas(scene, "Race", 0);
        canvas.Add(GarageTemplates.BuildLookups(world));
        var window = canvas.Add(RaceWindowTemplates.BuildSelectCardsWindow(world)).GetComponent<SelectCardsWindow>()!;
        window.Backend = backend;
        var closed = 0;
        // The lowest id keeps the choice repeatable; DefaultIfEmpty gives 0 for an empty table,
        // where Min alone would throw.
        var material = backend.Data.Materials.Keys.DefaultIfEmpty(0).Min();
        AddStep("the race's result holds cards", () => window.Show(false, () => closed++));
        AddAssert("every card is free for the first pick", () => window.Items.All(i => i.PriceFree!.ActiveSelf && i.CurrentPrice == 0));
        AddAssert("the back control waits for a pick", () => !window.ButtonBack!.ActiveSelf);
        AddStep("tap the first card", () => window.Items[0].OpenCard());
        // One opened card moves the pick to price entry 1, which is 20. The opened card is skipped
        // because it keeps the price it was tapped at.
        AddAssert("the other cards now cost 20", () => window.Items.Skip(1).All(i => i.CurrentPrice == 20 && i.PriceContainer!.ActiveSelf));
        AddAssert("the back control shows after a later race's pick", () => window.ButtonBack!.ActiveSelf);
        AddStep("server answers 500 coins", () => backend.Answer("softMoney", 0, 500));
        AddAssert("the coins card shows 500", () => window.Items[0].ShownReward == window.Items[0].MoneySoftItem && window.Items[0].MoneySoftItem!.Count == 500);
        AddStep("tap the second card", () => window.Items[1].OpenCard());
        // Paid at the tap, 100 - 20, before the server has answered.
        AddAssert("20 gems are paid", () => backend.Hard == 80);
        AddStep("server answers a material", () => backend.Answer("material", material, 2));
        AddAssert("the material card shows", () => window.Items[1].ShownReward == window.Items[1].MaterialItem);
        AddAssert("the shown gems drop by the price", () => backend.ShownHard == 80);
        AddAssert("the last card costs 50", () => window.Items[2].CurrentPrice == 50);
        AddStep("tap the first card again", () => window.Items[0].OpenCard());
        // Both earlier questions were answered and removed, so any entry here would come from the
        // repeated tap.
        AddAssert("an open card asks nothing", () => backend.Asked.Count == 0);
        AddAssert("the pick is still open", () => closed == 0);
    }
}
