/*
 * Drives the no-energy offer through the dialog queue against a fixed data source, so neither a
 * player nor a server is needed. The scene builds the dialogs, then the window, and swaps in the
 * fixture before any step runs. The steps then open the offer, read its labels, buy the refill,
 * check that the caller gets its answer, and open the offer once more.
 */
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The no-energy offer over the map, as a race start asks for it: two minutes to the next point, a free refill on offer, a refill for 20 gems.</summary>
public sealed class NoEnergyWindowScene : TestScene
{
    public override string Name => nameof(NoEnergyWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        scene.Add(TestBackdrop.Build());
        // The dialogs come before the window, which registers itself with the live dialog queue on
        // creation and skips that when there is none.
        scene.Add(ShellTemplates.BuildDialogs(world));
        var data = new FixtureNoEnergyData();
        var canvas = scene.Add(new Node("CommonWindows") { new Canvas { SortOrder = 100 }, RectTransform.Stretch() });
        var window = canvas.Add(EconomyTemplates.BuildNoEnergyWindow(world)).GetComponent<NoEnergyWindow>()!;
        window.Data = data;
        // Null means no answer yet, so the later check for 0 cannot pass before the callback has
        // run.
        int? answer = null;
        AddStep("a race start finds no energy", () => DialogWindows.ShowNoEnergyWindow(r => answer = r));
        AddUntilStep("the offer shows", () => window.Node.ActiveInHierarchy);
        AddLabelReads("the countdown reads 00:02:05", () => window.LabelTimer, () => "00:02:05");
        AddLabelReads("the refill names the energy it brings", () => window.LabelBuyAmount, () => LocaleManager.FormatString("NO_ENERGY_WINDOW_BUY_NOTE2", 10));
        AddLabelReads("the refill costs 20 gems", () => window.LabelBuyPrice, () => "20");
        AddAssert("the free refill is offered", () => window.FreeItem!.ActiveSelf);
        AddStep("press Buy", () => window.Node.Find("Panel/Refill/Buy")!.GetComponent<Button>()!.Click());
        AddAssert("the refill is bought", () => data.Bought == 1);
        AddUntilStep("the offer hides", () => !window.Node.ActiveInHierarchy);
        AddAssert("the race start hears it closed", () => answer == 0);
        // A second request shows that the closed offer has released the queue and can be reused.
        AddStep("the next race start finds no energy either", () => DialogWindows.ShowNoEnergyWindow(r => answer = r));
        AddUntilStep("the offer shows again", () => window.Node.ActiveInHierarchy);
    }

    private sealed class FixtureNoEnergyData : INoEnergyData
    {
        public int Bought { get; private set; }

        public bool HasPlayer => true;

        /// <summary>
        /// 125 seconds is 2 * 60 + 5, hence 00:02:05. The value stays above 0, so the window's own
        /// update does not close the offer and only the Buy press does.
        /// </summary>
        public int EnergyRestoreTimeLeft => 125;

        public int MaxEnergy => 10;

        public Price? RefillPrice { get; } = new(20, isHard: true);

        public bool FreeRefillOffered => true;

        public void WatchForFreeRefill() { }

        public void BuyRefill(Action<string> bought)
        {
            // The count goes up before the synchronous "ok", so the purchase is on record by the
            // time the click returns.
            Bought++;
            bought("ok");
        }
    }
}
