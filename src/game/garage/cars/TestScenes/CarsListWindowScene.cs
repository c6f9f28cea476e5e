/*
 * Checks the order, counters and states of the car list when it is opened as the map opens it.
 * Build prepares the fixture, CarsDataScope.Build installs it and builds the garage, and the steps
 * then read the live list items. The steps after the opening only look and change nothing in the
 * fixture.
 */
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// The car list opened from the map: two owned cars best first, then the cars not owned weakest first, one with
/// all its blueprints (and more), one with some, the rest with none.
/// </summary>
public sealed class CarsListWindowScene : TestScene
{
    public override string Name => nameof(CarsListWindow);

    protected override void Build(Scene scene)
    {
        var data = new FixtureCarsData();
        data.Own("hatch_civetta", 501);
        data.Own("muscle_brute", 502);
        // Records are looked up by the car's own id, so the key must match the 502 given to Own.
        // With 300 of 600 left the upgrade is half done.
        data.Records[502] = new Korvel.Quorv.CarItem(null) { id = 502, upgradeTimeLeft = 300, upgradeTime = 600, upgradeType = "material" };
        data.Blueprints[data.Dummy("coupe_lynx").BlueprintID] = 12;
        data.Blueprints[data.Dummy("pickup_torq").BlueprintID] = 3;
        CarsDataScope.Build(scene, data);
        CarsListWindowItem Entry(string stringId) =>
            CarsListWindow.Instance!.ListController!.Items.OfType<CarsListWindowItem>().First(i => i.Node.ActiveSelf && i.Car?.StringID == stringId);

        // Opens whatever window is registered for the garage, so it also covers the registration
        // made by GarageScreens.
        AddStep("the map's garage button", () => MainScreens.FeatureWindow(MapFeature.Garage)!.Open());
        AddUntilStep("the list shows", () => CarsListWindow.Instance is { IsActive: true });
        // Sorted by DataIndex so that the check does not depend on the order of Items. The brute
        // was added second yet must come first.
        AddAssert("owned cars come first, best first, then the weakest car not owned", () =>
            CarsListWindow.Instance!.ListController!.Items.OfType<CarsListWindowItem>().Where(i => i.Node.ActiveSelf).OrderBy(i => i.DataIndex)
                .Take(3).Select(i => i.Car?.StringID).SequenceEqual(["muscle_brute", "hatch_civetta", "coupe_lynx"]));
        AddAssert("the brute shows its upgrade running", () => Entry("muscle_brute").UpgradeingIndicator!.ActiveSelf);
        AddLabelReads("the Lynx reads 10 of 10", () => Entry("coupe_lynx").BlueprintsCurrentLabel, () => "10");
        AddAssert("the Lynx is ready to assemble", () => Entry("coupe_lynx").State == CarsListWindowItem.StateCollected);
        AddAssert("the Torq is still collecting", () => Entry("pickup_torq").State == CarsListWindowItem.StateCollect);
        AddAssert("the badge has cleared once the Lynx was shown", () => !CarsListWindow.Instance!.ListController!.BlueprintsCollectedIndicator!.ActiveSelf);
    }
}
