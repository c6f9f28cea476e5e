using Platform.Engine;

namespace Korvel.Testing;

/// <summary>The paint shop on a red Civetta after the tutorial: blue is picked and bought for the car's colour price.</summary>
public sealed class CarStylingWindowScene : TestScene
{
    public override string Name => nameof(CarStylingWindow);

    protected override void Build(Scene scene)
    {
        var root = StylingTemplates.Build(scene.World);
        var (model, _) = DetailsSceneSetup.Put(scene, root);
        model.Soft = 1000;
        var window = root.GetComponent<CarStylingWindow>()!;
        AddStep("the map opens the paint shop", () => window.Open());
        AddUntilStep("the car is shown", () => window.LoadedCarInstance != null);
        AddAssert("no buy button for the car's own colour", () => !window.BuyButton!.ActiveSelf);
        AddStep("pick blue", () => window.ColorButtons[1].OnClick());
        AddAssert("the buy button shows", () => window.BuyButton!.ActiveSelf && window.ColorButtons[1].SelectedMark!.ActiveSelf);
        AddStep("press Buy", () => DetailsSceneSetup.Press(root, "Panel/Actions/Buy"));
        AddAssert("500 coins are taken and the repaint sent", () => model.Soft == 500 && model.Sent.SequenceEqual(["car.setColorID"]));
        AddStep("server answers ok", () => model.Answer("car.setColorID", "ok"));
        AddAssert("the applied mark moves to blue and the buy button hides", () =>
            window.ColorButtons[1].AppliedMark!.ActiveSelf && !window.ColorButtons[0].AppliedMark!.ActiveSelf && !window.BuyButton!.ActiveSelf);
    }
}
