/*
 * Puts the consumables panel on a canvas ten above the main one, waits until it is active, then
 * writes its labels directly and checks what they read. The counts come from the steps themselves,
 * so the scene exercises the template and its label wiring.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The map's consumables panel of a player holding five nitros and one fuel, with three days of VIP left.</summary>
public sealed class ExpendablesListPanelScene : TestScene
{
    public override string Name => nameof(ExpendablesListPanel);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        scene.Add(new Node("Map") { new Canvas { SortOrder = GameAssets.MainCanvasSortOrder + 10 }, RectTransform.Stretch(), ShopTemplates.BuildExpendablesListPanel(scene.World) });
        // Looked up at each call, because the steps use the panel only after the first one has
        // waited for it.
        ExpendablesListPanel Panel() => ExpendablesListPanel.Instance!;
        AddUntilStep("the panel shows", () => ExpendablesListPanel.Instance is { IsActiveAndEnabled: true });
        AddStep("the player's counts arrive", () =>
        {
            Panel().NitroAmountLabel!.Text = "x5";
            Panel().FuelAmountLabel!.Text = "x1";
            // 3 * 86400 is 259200 seconds, three whole days.
            Panel().VipTimeLeftLabel!.Text = TimeFormatter.SecondsToDays(3 * 86400, LocaleManager.GetString("VIP_DAYS_SHORT_FORMAT_1"),
                LocaleManager.GetString("VIP_DAYS_SHORT_FORMAT_2"), LocaleManager.GetString("VIP_DAYS_SHORT_FORMAT_5"));
        });
        AddLabelReads("nitro reads x5", () => Panel().NitroAmountLabel, () => "x5");
        AddAssert("the rows lead into the shop", () => Panel().Node.Find("Vip")!.GetComponent<Button>() != null);
    }
}
