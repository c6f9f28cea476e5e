/*
 * Plays two repaints through the real paint shop tree against a model whose server answers are
 * given by hand. The steps build on each other: the free repaint must be answered before the paid
 * one can be checked, and the coins and sent commands carry over from step to step.
 */
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// The paint shop on a red Civetta of a player past the tutorial who never painted: the lesson's free repaint in
/// blue, then green for the car's colour price.
/// </summary>
public sealed class CarStylingWindowScene : TestScene
{
    public override string Name => nameof(CarStylingWindow);

    protected override void Build(Scene scene)
    {
        var root = StylingTemplates.Build(scene.World);
        var (model, tutorial) = DetailsSceneSetup.Put(scene, root);
        // Enough for the paid repaint, so that the charge shows as a drop from 1000 to 500.
        model.Soft = 1000;
        var window = root.GetComponent<CarStylingWindow>()!;
        AddStep("the map opens the paint shop", () => window.Open());
        // Waits, since the car may not be loaded as soon as the window opens.
        AddUntilStep("the car is shown", () => window.LoadedCarInstance != null);
        AddAssert("no buy button for the car's own colour, no price and no way back in the lesson", () =>
            !window.BuyButton!.ActiveSelf && !window.CarPriceLabel!.Node.ActiveInHierarchy && !window.ButtonBack!.ActiveSelf && !window.PaidMode);
        // The list counts from 0, so index 1 is the swatch with colour id 2.
        AddStep("pick blue", () => window.ColorButtons[1].OnClick());
        AddAssert("the buy button shows", () => window.BuyButton!.ActiveSelf && window.ColorButtons[1].SelectedMark!.ActiveSelf);
        AddStep("press Buy", () => DetailsSceneSetup.Press(root, "Panel/Actions/Buy"));
        AddAssert("the repaint is sent and nothing taken", () => model.Soft == 1000 && model.Sent.SequenceEqual(["car.setColorID"]));
        AddStep("server answers ok", () => model.Answer("car.setColorID", "ok"));
        AddAssert("the lesson is done and the price shows", () =>
            tutorial.IsLineSelfFinished(TutorialLine.Painting) && window.PaidMode && window.CarPriceLabel!.Node.ActiveInHierarchy && window.ButtonBack!.ActiveSelf);
        AddStep("pick green", () => window.ColorButtons[3].OnClick());
        AddStep("press Buy", () => DetailsSceneSetup.Press(root, "Panel/Actions/Buy"));
        // The sent list still holds the free repaint's command, so the paid one makes it two.
        AddAssert("500 coins are taken and the repaint sent", () => model.Soft == 500 && model.Sent.Count(s => s == "car.setColorID") == 2);
        AddStep("server answers ok", () => model.Answer("car.setColorID", "ok"));
        AddAssert("the applied mark moves to green and the buy button hides", () =>
            window.ColorButtons[3].AppliedMark!.ActiveSelf && !window.ColorButtons[1].AppliedMark!.ActiveSelf && !window.BuyButton!.ActiveSelf);
    }
}
