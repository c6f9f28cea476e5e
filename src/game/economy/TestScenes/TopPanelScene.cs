/*
 * Exercises the top bar's money counters without a server: the steps call the bar directly, as a
 * reward or purchase path would. They wait for the bar, raise both counters from zero, follow the
 * animated display to its end, and then try a purchase that is too dear.
 */
using Korvel.Utils;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The top bar over the map as the first refresh of a player's data fills it: the money counts up from zero.</summary>
public sealed class TopPanelScene : TestScene
{
    public const int Soft = 1000;
    public const int Hard = 45;

    public override string Name => nameof(TopPanel);

    protected override void Build(Scene scene)
    {
        scene.Add(TestBackdrop.Build());
        scene.Add(EconomyTemplates.BuildTopPanel(scene.World));
        AddUntilStep("the bar shows", () => TopPanel.Instance is { Node.ActiveInHierarchy: true });
        AddStep("the server reports 1 000 coins and 45 gems at level 7", () =>
        {
            var bar = TopPanel.Instance!;
            bar.UserLevelLabel!.Text = "7";
            bar.IncreaseMoney(Soft, Hard);
        });
        // The counter's value is already 1000 here while its displayed number lags behind, so this
        // must run before the count-up ends.
        AddAssert("the money counts up rather than jumping", () => TopPanel.Instance!.LabelMoneySoft!.DisplayValue < Soft);
        AddUntilStep("the count-up ends", () => TopPanel.Instance!.LabelMoneySoft!.DisplayValue == Soft
            && TopPanel.Instance.LabelMoneyHard!.DisplayValue == Hard);
        AddLabelReads("money label reads 1 000", () => TopPanel.Instance!.LabelMoneySoft!.Label, () => NumberFormatter.FormatLargeInt(Soft));
        AddLabelReads("gem label reads 45", () => TopPanel.Instance!.LabelMoneyHard!.Label, () => "45");
        AddStep("a purchase takes 1 200 coins", () => TopPanel.Instance!.DecreaseMoney(1200, 0));
        // 1000 is less than 1200, so the bar skips the subtraction entirely instead of stopping at
        // zero or going negative.
        AddAssert("the coins stay, being fewer than the price", () => TopPanel.Instance!.LabelMoneySoft!.Value == Soft);
    }
}
