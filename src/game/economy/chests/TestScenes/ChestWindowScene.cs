/*
 * Plays an owned chest's whole unlock against the recording fixture, with the steps acting as both
 * player and server. A press adds a request string or takes hard money in the fixture; the scene
 * then changes the chest or raises an event, and checks how the window responds. The steps depend
 * on their order, since they share one chest, one request list and one balance.
 */
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>An owned gold chest from its locked slot: unlock, the server starts the timer, skip for gems, and the chest opens.</summary>
public sealed class ChestWindowScene : TestScene
{
    /// <summary>
    /// The request strings compared below spell this id out as 7, so they must change with it.
    /// </summary>
    public const int ChestId = 7;

    public override string Name => nameof(ChestWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = ChestsScenes.Prepare(scene);
        scene.Add(EconomyTemplates.BuildTopPanel(world));
        scene.Add(ChestsScenes.Canvas(ChestsTemplates.BuildChestWindow(world)));
        var chest = FixtureChestsData.Owned(ChestId, FixtureChestsData.GoldChest());
        ChestWindow Window() => (ChestWindow)MainScreens.ChestWindow!;
        AddStep("tap the locked chest's slot", () =>
        {
            Window().SetChest(chest);
            Window().Open();
        });
        AddUntilStep("the window shows", () => Window().Node.ActiveInHierarchy);
        AddAssert("only Unlock is offered", () => Shown(Window().ButtonUnlock) && !Shown(Window().ButtonSkipTimer) && !Shown(Window().ButtonOpen));
        AddLabelReads("the unlock time reads 08:00:00", () => Window().ChestUnlockTimeLabel, () => "08:00:00");
        AddStep("press Unlock", () => Window().ButtonUnlock!.Click());
        // Comparing the whole list also proves that nothing else was requested before.
        AddAssert("the unlock is asked once and the button waits", () => data.Requests.SequenceEqual(["chest.unlock 7"]) && !Window().ButtonUnlock!.Interactable);
        AddStep("server starts the timer: 2 h of 8 left", () =>
        {
            // The window was given this same chest object, so the new time is set before the event
            // announces it.
            chest.TimeLeft = 2 * 3600;
            data.IsOpeningChest = true;
            data.RaiseInfoUpdated();
        });
        AddAssert("the skip is offered, the progress at step 8", () => Shown(Window().ButtonSkipTimer) && !Shown(Window().ButtonUnlock) && Window().OpeningProgressState == 8);
        // 7200 seconds at 20 per hour is 7200 * 20 / 3600 = 40.
        AddLabelReads("the skip costs 40 gems", () => Window().SkipTimerPriceLabel!.HardLabel, () => "40");
        AddLabelReads("the countdown reads 02:00:00", () => Window().ChestUnlockTimeLabel, () => "02:00:00");
        AddStep("press Skip", () => Window().ButtonSkipTimer!.Click());
        // The balance starts at 100, so paying 40 leaves 60. A listener must be attached by now,
        // or the answer raised next would reach nobody.
        AddAssert("the skip is asked and paid", () => data.Requests.Last() == "chest.unlockHard 7" && data.HardMoney == 60 && data.ListensForSkip);
        AddStep("server answers ok", data.RaiseUnlockTimerSkipped);
        AddUntilStep("the chest opens on the server", () => data.Requests.Last() == "chest.open 7");
        AddStep("the player's data refreshes", data.RaiseInfoUpdated);
        AddAssert("the controls can be pressed again", () => Window().ButtonSkipTimer!.Interactable);
    }

    /// <summary>
    /// Reads the button's own active flag, not its parents'; a missing button counts as not shown.
    /// </summary>
    private static bool Shown(Button? button) => button != null && button.Node.ActiveSelf;
}
