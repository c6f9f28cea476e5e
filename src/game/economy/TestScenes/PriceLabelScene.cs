/*
 * Checks how a price label picks its currency from a price and an amount. Four labels are built in
 * a column inside one panel, a single step fills them all, and the assertions then read the texts
 * and icons. Each row takes a different path through the label's choice between hard, soft and
 * hidden.
 */
using System.Numerics;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>A gallery of the price forms a shop row shows: a hard price, a soft one, a soft one times three, a free one.</summary>
public sealed class PriceLabelScene : TestScene
{
    public override string Name => nameof(PriceLabel);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(TestBackdrop.Build());
        var prices = new PriceLabel[4];
        var panel = new Node("Prices")
        {
            new Canvas { SortOrder = 100 },
            RectTransform.Stretch(),
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, 0, 520, 440),
                ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
            },
        };
        var inner = panel.Find("Panel")!;
        for (int i = 0; i < prices.Length; i++)
        {
            // Rows are 70 high and 95 apart, which leaves 25 between them. The fourth starts at
            // -325 and ends at -395, inside the panel's height of 440.
            inner.Add(EconomyTemplates.BuildPriceLabel(world, "Price" + i,
                RectTransform.At(Anchor.Top, 0, -40 - i * 95, 300, 70, new Vector2(0.5f, 1)), out var price));
            prices[i] = price;
        }
        scene.Add(panel);
        AddStep("the shop shows 30 coins or 5 gems, 30 coins, 100 coins three times, and a free item", () =>
        {
            // A hard value of at least 1 wins, so 5 gems show and the 30 coins are ignored.
            prices[0].SetPrice(new Price(30, 5), 1);
            prices[1].SetPrice(new Price(30, 0), 1);
            // The amount multiplies before the currency is chosen: 3 * 100 gives 300 soft and 3 *
            // 0 gives no hard value.
            prices[2].SetPrice(new Price(100, 0), 3);
            // Amount 0 turns both values into 0, which falls to the soft branch and hides the
            // whole price.
            prices[3].SetPrice(new Price(30, 5), 0);
        });
        AddAssert("the first asks for gems", () => prices[0].HardLabel!.Text == "5" && prices[0].HardIcon!.ActiveSelf && !prices[0].SoftIcon!.ActiveSelf);
        AddAssert("the second asks for coins", () => prices[1].SoftLabel!.Text == "30" && prices[1].SoftIcon!.ActiveSelf && !prices[1].HardIcon!.ActiveSelf);
        AddLabelReads("the third reads 300", () => prices[2].SoftLabel, () => "300");
        AddAssert("the free one shows nothing", () => new[] { prices[3].SoftLabel!.Node, prices[3].HardLabel!.Node, prices[3].SoftIcon!, prices[3].HardIcon! }
            .All(n => !n.ActiveSelf));
    }
}
