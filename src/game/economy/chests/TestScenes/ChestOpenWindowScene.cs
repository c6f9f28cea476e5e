using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// The opening of a gold chest with 500 coins, two grants of the same material and nitro: the coins, the
/// merged material and the nitro one by one, then the summary whose coins fly into the top bar. The
/// ".Reveal" state stops at the material card.
/// </summary>
public sealed class ChestOpenWindowScene : TestScene
{
    private readonly bool mStopAtReveal;

    public ChestOpenWindowScene(bool stopAtReveal = false) => mStopAtReveal = stopAtReveal;

    public override string Name => mStopAtReveal ? nameof(ChestOpenWindow) + ".Reveal" : nameof(ChestOpenWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = ChestsScenes.Prepare(scene);
        var material = data.Items.Materials.Values.First(m => m.StringID == "material_alloy_1");
        var nitro = data.Items.Expendables.Values.First(e => e.StringID == "nitro");
        scene.Add(EconomyTemplates.BuildTopPanel(world));
        scene.Add(ChestsScenes.Canvas(ChestsTemplates.BuildChestOpenWindow(world), EconomyTemplates.BuildMoneyParticles(world)));
        ChestOpenWindow Window() => ChestOpenWindow.Instance!;
        // A long exposition, so a slow machine's frames still see the summary while it runs.
        AddStep("the server grants a gold chest", () =>
        {
            Window().ExpositionTime = 3;
            Window().Show(FixtureChestsData.GoldChest(),
                FixtureChestsData.Prizes(500, 0, 0, ("material", material.Id, 2), ("material", material.Id, 1), ("item", nitro.Id, 2)));
        });
        AddUntilStep("the chest opens onto the coins", () => Window().CardShown && Window().CurrentCard == Window().MoneySoftItem);
        AddAssert("the coins card reads 500", () => Window().MoneySoftItem!.Count == 500);
        AddStep("tap", () => Window().OnTap());
        AddUntilStep("the material comes next, merged to 3", () => Window().CardShown && Window().CurrentCard == Window().MaterialItem && Window().MaterialItem!.Count == 3);
        if (mStopAtReveal)
            return;
        AddStep("tap", () => Window().OnTap());
        AddUntilStep("then the nitro", () => Window().CardShown && Window().CurrentCard == Window().ExpendableItem);
        AddStep("tap", () => Window().OnTap());
        // Collect is pressed in the frame the summary is first seen, so the exposition is sure to be running.
        AddUntilStep("the summary shows; press Collect during its exposition", () =>
        {
            if (!Window().Node.Find("Summary")!.ActiveSelf || !Window().InExposition)
                return false;
            Window().OnButtonClosePressed();
            return true;
        });
        AddAssert("the summary stays", () => Window().IsShown);
        AddAssert("it lists the material and the nitro", () => Window().PrizesListContainer!.Children.Count == 2);
        AddLabelReads("the coins total reads 500", () => Window().PrizeMoneySoft, () => "500");
        AddAssert("no gems were won, so no gems total", () => !Window().PrizeMoneyHard!.Node.ActiveSelf && !Window().PrizeHardMoneyIcon!.ActiveSelf);
        AddUntilStep("the coins reach the top bar", () => TopPanel.Instance!.LabelMoneySoft!.Value == 500);
    }
}
