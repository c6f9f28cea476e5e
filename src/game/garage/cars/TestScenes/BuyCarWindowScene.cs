/*
 * Walks the assembly window through one purchase against a hand-set garage with no server. Build
 * fills a FixtureCarsData, has CarsDataScope.Build install it as the cars' data source, then
 * declares the steps. They share that fixture and run in order: taps lead into the window, the
 * fixture records what was sent, and later steps play the server by answering and raising the
 * refresh. A step relies on the state the one before it left.
 */
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The assembly: a car still collecting shows its counter; a ready one is assembled, its effect plays and its part
/// slots open; then the assembly of another ready car waits with its button and price.
/// </summary>
public sealed class BuyCarWindowScene : TestScene
{
    public override string Name => nameof(BuyCarWindow);

    protected override void Build(Scene scene)
    {
        var data = new FixtureCarsData();
        data.Own("hatch_civetta", 501);
        data.Blueprints[data.Dummy("coupe_lynx").BlueprintID] = 10;
        data.Blueprints[data.Dummy("sedan_dash").BlueprintID] = 3;
        data.Blueprints[data.Dummy("pickup_torq").BlueprintID] = 24;
        CarsDataScope.Build(scene, data);
        // Called only from inside the steps' lambdas, so the window is looked up when a step runs
        // and not while the steps are being declared.
        BuyCarWindow Window() => CarsListWindow.Instance!.ListController!.Items.OfType<CarsListWindowItem>().First().BuyWindow!;
        // Skips inactive list items and throws when no active one shows the car, which fails the
        // step.
        void Tap(string stringId) => CarsListWindow.Instance!.ListController!.Items.OfType<CarsListWindowItem>()
            .First(i => i.Node.ActiveSelf && i.Car?.StringID == stringId).OnClick();

        AddStep("open the garage", () => CarsListWindow.Instance!.Open());
        AddUntilStep("the list shows", () => CarsListWindow.Instance!.IsActive);
        AddStep("tap the Dash, 3 of 25", () => Tap("sedan_dash"));
        AddUntilStep("the assembly shows", () => Window().Node.ActiveInHierarchy);
        AddAssert("the counter shows and the button does not", () => Window().BlueprintsCountContainer!.ActiveSelf && !Window().BuyButton!.Node.ActiveSelf);
        AddLabelReads("the counter reads 3", () => Window().BlueprintsCurrentLabel, () => "3");
        AddUntilStep("the Dash's model is in", () => Window().LoadedCar != null);
        AddStep("press back", () => Window().OnBackClick());
        AddUntilStep("the list is back", () => CarsListWindow.Instance!.IsActive && !Window().Node.ActiveInHierarchy);
        AddStep("tap the Lynx, 10 of 10", () => Tap("coupe_lynx"));
        AddUntilStep("the assembly shows the button", () => Window().Node.ActiveInHierarchy && Window().BuyButton!.Node.ActiveSelf);
        AddStep("press Assemble", () => Window().BuyButton!.Click());
        // Compares the whole list of sent requests, so a second "car.buy" or any other request
        // would fail it too.
        AddAssert("\"car.buy\" goes out for the Lynx's row", () => data.Sent.SequenceEqual(["car.buy 2"]));
        AddStep("server answers ok", () => data.AnswerBuy("ok", new QuorvObject { ["carID"] = 503 }));
        AddStep("the player refresh brings the Lynx", () =>
        {
            // The car must be owned before the event goes out, because the fixture's CurrentCar
            // setter ignores a car it does not find in Owned.
            data.Own("coupe_lynx", 503);
            data.RaisePersInfoUpdated();
        });
        AddUntilStep("after the effect the Lynx's part slots open", () => CarsListWindow.Instance!.PartsWindow!.Node.ActiveInHierarchy);
        // With nothing selected the fixture falls back to the first owned car, 501, so 503 shows
        // that the Lynx was really made current.
        AddAssert("the Lynx is the current car", () => data.CurrentCar?.Id == 503);
        AddStep("back to the list", () => CarsListWindow.Instance!.PartsWindow!.Hide());
        AddUntilStep("the list is back again", () => CarsListWindow.Instance!.IsActive);
        AddStep("tap the Torq, 24 of 20", () => Tap("pickup_torq"));
        AddUntilStep("the Torq's assembly waits", () => Window().Node.ActiveInHierarchy && Window().LoadedCar != null);
        // 24 are held but the label is expected to stop at the 20 needed.
        AddLabelReads("its counter would read 20", () => Window().BlueprintsCurrentLabel, () => "20");
        AddAssert("its price shows", () => Window().CarPriceLabel!.Node.ActiveSelf);
    }
}
