/*
 * Follows three routes through the garage windows: from the car list to a part's evolution and
 * exchange, from the paint shop to another car, and from the race choice to another car. They
 * share the car list, which behaves according to who opened it: from the map a click leads to the
 * part slots, while the other two open it in Owned mode and get the chosen car back. BootRich and
 * Run prepare the player on the server, and Refresh then brings the model level with it. The
 * routes end by checking what the server stored.
 */
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// The garage walked through as a player does, against the local server: from the map's garage button to a part's
/// details, its evolution and a spare part swapped in; and from the paint shop to another owned car, painted.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class GarageWalkTests : GameFlowTest
{
    public GarageWalkTests()
        : base("garage3")
    {
        // Clears static upgrade state that an earlier test in the same process may have left.
        UpgradesData.Reset();
    }

    private static string Run(ClientSession s, string actionId, QuorvObject? data = null) => GiftedPlayer.Run(s, actionId, data);

    private static Server BootRich(ClientSession s)
    {
        var model = GiftedPlayer.Boot(s);
        model.Pers.Update(true);
        // The ten blueprints belong to car row 2, which two of the tests go on to buy.
        s.Until(() => !model.Pers.FullRefreshUnderWay && model.Pers.Inventory.GetBlueprintsCount(2) == 10, "the gifts in the player's state");
        return model;
    }

    /// <summary>
    /// Takes a node because tiles, list rows and several buttons are exposed as nodes. One without
    /// a Button fails here at once.
    /// </summary>
    private static void Click(Node node) => node.GetComponent<Button>()!.Click();

    private static void Refresh(ClientSession s, Server model, Func<bool> until, string what)
    {
        // An older refresh may carry an answer from before the preparation, so it has to end
        // first. The caller's condition is then judged only while no refresh is running.
        s.Until(() => !model.Pers.FullRefreshUnderWay, "the refresh under way");
        model.Pers.Update(true);
        s.Until(() => !model.Pers.FullRefreshUnderWay && until(), what);
    }

    [Fact]
    public void A_tile_opens_the_part_details_which_evolve_the_part_and_change_it_for_a_spare_coming_back_to_the_new_part()
    {
        using var s = ClientSession.Start(kcp: false);
        var model = BootRich(s);
        var userId = model.Pers.PlayerData!.Id;
        var car = model.Pers.CurrentCar!;
        // The id of the car's table row, not of the owned car. Actions on an owned car take
        // car.Id, while parts and spares are looked up by row.
        var row = car.Item!.Id;
        for (var slot = 1; slot <= 4; slot++)
        {
            Assert.Equal("ok", Run(s, "car.insertMaterial", new QuorvObject { ["carID"] = car.Id, ["partSlotID"] = 1, ["matSlotID"] = slot }));
            Assert.Equal("ok", Run(s, "car.insertMaterialHard", new QuorvObject { ["carID"] = car.Id }));
        }
        // Evolution needs all four materials, so the model must list them before the details
        // window is opened.
        Refresh(s, model, () => model.Pers.CurrentCar!.Parts[1].InstalledMaterials.Count == 4, "the filled engine");

        MapWindow.Instance!.ShowCarsListWindow();
        var list = CarsListWindow.Instance!;
        s.Until(() => list.IsActive, "the car list");
        var entry = list.ListController!.Items.OfType<CarsListWindowItem>().First(i => i.Node.ActiveSelf && i.Car?.StringID == car.StringID);
        Click(entry.Node);
        var parts = list.PartsWindow!;
        s.Until(() => parts.Node.ActiveInHierarchy && !list.Node.ActiveInHierarchy, "the car's part slots");
        Click(parts.Tiles.First(t => t.SlotID == 1).Node);
        var details = PartDetailsWindow.Instance!;
        s.Until(() => details.Node.ActiveInHierarchy && !parts.Node.ActiveInHierarchy, "the engine's details");
        Assert.Equal(1, details.Part!.SlotID);
        Assert.False(details.ButtonChange!.ActiveSelf, "no spare engine yet, so nothing to change for");

        details.ButtonEvolve!.Click();
        s.Until(() => details.UpgradeControls!.ActiveInHierarchy && details.UpgradeTimerLabel!.Node.ActiveInHierarchy, "the evolution's countdown");
        var record = model.Pers.GetCurrentQuorvCar()!;
        Assert.Equal("part", record.upgradeType);
        var left = record.upgradeTimeLeft;
        // The record is fetched again on each check, so the wait still reads the current one if a
        // refresh replaces it.
        s.Until(() => model.Pers.GetCurrentQuorvCar()!.upgradeTimeLeft < left, "the timer counting down");
        details.ButtonInstantUpgrade!.Click();
        s.Until(() => details.Part!.Grade == 2 && !details.UpgradeControls!.ActiveInHierarchy, "the engine's next grade shown");

        // Grade 3 is one above the grade just reached by evolving, so a 3 seen later can come only
        // from the exchange.
        var spare = model.Static.Parts.Values.First(p => p.CarID == row && p.SlotID == 1 && p.Grade == 3);
        s.Await(s.Server.Core.GameActions.GrantAsync(userId, spare.StringID, 1), "a spare grade-3 engine");
        Refresh(s, model, () => model.Pers.Inventory.GetCarPartsForSlot(row, 1).Count == 1, "the spare engine in the inventory");
        // The details were already open when the spare arrived, so the window is refreshed by hand
        // before its button is checked.
        details.RefreshPart();
        Assert.True(details.ButtonChange!.ActiveSelf, "one spare engine offers the change");
        Click(details.ButtonChange!);
        var change = parts.ChangePartWindow!;
        s.Until(() => change.Node.ActiveInHierarchy && !details.Node.ActiveInHierarchy, "the engine's part change");
        // The fitted part comes first and the spare second, and only the spare can be installed.
        Assert.Equal([2, 3], change.Rows.Select(r => r.Part!.Grade));
        Assert.Equal([false, true], change.Rows.Select(r => r.ButtonInstall!.ActiveSelf));
        Click(change.Rows[1].ButtonInstall!);
        s.Until(() => details.Node.ActiveInHierarchy && !change.Node.ActiveInHierarchy, "the details after the change");

        Assert.Equal(3, details.Part!.Grade);
        // The grade alone could belong to another part, so the id is compared with the granted one
        // as well.
        Assert.Equal(spare.Id, details.Part.ItemID);
        var slots = s.Result(s.Server.Core.GameActions.QueryAsync(userId, p => p.CarParts(car.Id)), "the server's parts of the car");
        Assert.Equal(spare.Id, slots[1]);

        // Back leads to the part slots, although the change window was the last one open before
        // these details.
        Click(details.ButtonBack!);
        s.Until(() => parts.Node.ActiveInHierarchy && !details.Node.ActiveInHierarchy, "the part slots again");
        Assert.Equal(3, parts.Tiles.First(t => t.SlotID == 1).ShownGrade);
    }

    [Fact]
    public void The_paint_shop_picks_another_owned_car_from_the_car_list_and_paints_that_one()
    {
        using var s = ClientSession.Start(kcp: false);
        var model = BootRich(s);
        var userId = model.Pers.PlayerData!.Id;
        var starter = model.Pers.CurrentCar!;
        // The account's one free repaint goes first, so the shop's repaint is a paid one on both sides.
        Assert.Equal("ok", Run(s, "car.setColorID", new QuorvObject { ["carID"] = starter.Id, ["colorID"] = 2 }));
        // Here carID is the table row of the car to buy, whereas the repaint above takes the id of
        // an owned car.
        Assert.Equal("ok", Run(s, "car.buy", new QuorvObject { ["carID"] = 2 }));
        // The starter object was taken before the refresh. Reading its colour here counts on the
        // model updating its car objects in place.
        Refresh(s, model, () => model.Pers.Cars.Count == 2 && starter.ColorID == 2, "the second car in the player's state");
        // The car was bought past the windows, so it is made current by hand. Picking the starter
        // later is then a real change of car.
        model.Pers.CurrentCar = model.Pers.Cars.First(c => c.Id != starter.Id);

        MapWindow.Instance!.ShowCarStylingWindow();
        var shop = CarStylingWindow.Instance!;
        s.Until(() => CarStylingWindow.IsActive && shop.LoadedCarInstance != null, "the paint shop with the new car");
        Assert.NotEqual(starter.Id, shop.Car!.Id);
        Assert.True(shop.ButtonChangeCar!.ActiveInHierarchy);
        Click(shop.ButtonChangeCar!);
        var list = CarsListWindow.Instance!;
        s.Until(() => list.IsActive && !shop.Node.ActiveInHierarchy, "the car list on the owned cars");
        Assert.Equal(CarsListWindow.CarsWindowMode.Owned, list.WindowMode);
        // The window can be active before its rows are ready, so the two visible rows are awaited
        // before one is clicked.
        s.Until(() => list.ListController!.Items.OfType<CarsListWindowItem>().Count(i => i.Node.ActiveSelf) == 2, "the two owned cars listed");
        Click(list.ListController!.Items.OfType<CarsListWindowItem>().First(i => i.Node.ActiveSelf && i.Car?.Id == starter.Id).Node);
        s.Until(() => CarStylingWindow.IsActive && !list.IsActive && shop.Car?.Id == starter.Id, "the paint shop on the chosen car");
        Assert.False(list.PartsWindow!.Node.ActiveInHierarchy, "an owned-car pick opens no part slots");

        shop.ColorButtons[4].OnClick();
        s.Until(() => !model.Pers.FullRefreshUnderWay, "a quiet model");
        Click(shop.BuyButton!);
        // One request came from the preparation, so the second is the shop's.
        s.Until(() => MapHubTests.Requested(s, "car.setColorID") == 2, "the repaint sent");
        Refresh(s, model, () => starter.ColorID == 5, "the new colour listed by the server");
        var colours = s.Result(s.Server.Core.GameActions.QueryAsync(userId, p => p.Cars().ToDictionary(c => c.Id, c => c.ColorId)), "the server's colours");
        Assert.Equal(5, colours[starter.Id]);
        // This car was current when the shop opened, so a repaint sent for the wrong car would
        // show up here. Single also fails unless there is exactly one other car.
        Assert.NotEqual(5, colours.Single(c => c.Key != starter.Id).Value);
    }

    [Fact]
    public void The_race_choice_changes_car_in_the_owned_car_list_and_comes_back_with_the_one_picked()
    {
        using var s = ClientSession.Start(kcp: false);
        var model = BootRich(s);
        var userId = model.Pers.PlayerData!.Id;
        var starter = model.Pers.CurrentCar!;
        Assert.Equal("ok", Run(s, "car.buy", new QuorvObject { ["carID"] = 2 }));
        Refresh(s, model, () => model.Pers.Cars.Count == 2, "the second car in the player's state");
        // The starter is still the current car at this point, so picking the other one has a
        // visible effect.
        var other = model.Pers.Cars.First(c => c.Id != starter.Id);

        MapWindow.Instance!.ShowRaceWindow();
        var choice = ChooseRaceWindow.Instance!;
        s.Until(() => choice.Node.ActiveInHierarchy, "the race choice");
        Assert.Equal(LocaleManager.GetString("CAR_MODEL_" + starter.StringID), choice.CarInfoPanel!.CarNameLabel!.Text);
        Assert.True(choice.ButtonChangeCar!.Node.ActiveInHierarchy);
        // The race choice hides while the list is open and has to come back by itself after the
        // pick.
        Click(choice.ButtonChangeCar.Node);
        var list = CarsListWindow.Instance!;
        s.Until(() => list.IsActive && !choice.Node.ActiveInHierarchy, "the car list on the owned cars");
        Assert.Equal(CarsListWindow.CarsWindowMode.Owned, list.WindowMode);
        s.Until(() => list.ListController!.Items.OfType<CarsListWindowItem>().Count(i => i.Node.ActiveSelf) == 2, "the two owned cars listed");
        Click(list.ListController!.Items.OfType<CarsListWindowItem>().First(i => i.Node.ActiveSelf && i.Car?.Id == other.Id).Node);

        s.Until(() => choice.Node.ActiveInHierarchy && !list.IsActive, "the race choice back");
        // The very same object is expected, not just a car with an equal id.
        Assert.Same(other, model.Pers.CurrentCar);
        Assert.Equal(LocaleManager.GetString("CAR_MODEL_" + other.StringID), choice.CarInfoPanel.CarNameLabel.Text);
        Assert.False(list.PartsWindow!.Node.ActiveInHierarchy, "an owned-car pick opens no part slots");
        var picked = model.Pers.PlayerData!.SelectedCarID;
        // The choice reaches the server in its own time, so each check runs a new query until the
        // stored value matches the one in the model.
        s.Until(() => s.Result(s.Server.Core.GameActions.QueryAsync(userId, p => p.GetInt("selectedCarID")), "the server's choice") == picked, "the pick stored on the server");
    }
}
