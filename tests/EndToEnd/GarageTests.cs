/*
 * Plays one long scenario in the booted game: a second car is assembled from blueprints, its part
 * slots open, and a spare engine replaces the fitted one. Gifts are made on the server's side, so
 * each round of them is followed by Pers.Update(true) and a wait until the model shows them.
 * Clicks are likewise followed by a wait for the next window. After the assembly and again after
 * the swap, the windows are compared with what the server itself holds.
 */
using Korvel;
using Platform.UI;

namespace EndToEnd;

/// <summary>The garage against the local server: from the map's garage button to a car assembled from its blueprints, its part slots, and a spare part swapped in.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class GarageTests : GameFlowTest
{
    public GarageTests()
        : base("garage")
    {
    }

    [Fact]
    public void A_car_assembled_from_blueprints_opens_its_slots_and_a_spare_part_goes_in_as_the_server_holds_it()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var userId = model.Pers.PlayerData!.Id;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(userId, true), "the debug mode");
        MapHubTests.Run(s, "debug.giveStuff");
        MapHubTests.Run(s, "debug.giveSoftMoney");
        model.Pers.Update(true);
        // The wait also asks that no full refresh is running, since a late answer could replace
        // state that the clicks below depend on.
        s.Until(() => model.Pers.Inventory.GetBlueprintsCount(2) == 10 && model.Pers.PlayerData.MoneySoft >= 2000 && !model.Pers.FullRefreshUnderWay,
            "the blueprints and the money in the player's state");

        MapWindow.Instance!.ShowCarsListWindow();
        s.Until(() => CarsListWindow.Instance is { IsActive: true }, "the car list");
        var lynx = CarsListWindow.Instance!.ListController!.Items.OfType<CarsListWindowItem>()
            .First(i => i.Node.ActiveSelf && i.Car?.StringID == "coupe_lynx");
        // Collected means ready to assemble, not owned: the blueprints are there, but the car is
        // bought only by the button below.
        Assert.Equal(CarsListWindowItem.StateCollected, lynx.State);
        lynx.Node.GetComponent<Button>()!.Click();
        var buy = lynx.BuyWindow!;
        s.Until(() => buy.Node.ActiveInHierarchy && buy.BuyButton!.Node.ActiveSelf, "the assembly of the Lynx");
        buy.BuyButton!.Click();
        var parts = CarsListWindow.Instance.PartsWindow!;
        s.Until(() => parts.Node.ActiveInHierarchy, "the Lynx's part slots after the assembly");

        var car = model.Pers.CurrentCar!;
        Assert.Equal("coupe_lynx", car.StringID);
        // The selection travels in a message of its own, so the server's log is watched for it
        // first. Asked sooner, the server could still hold the earlier car.
        s.Until(() => s.ServerLog.Any(l => l.Contains("-> attr.set", StringComparison.Ordinal) && l.Contains("\"key\":\"selectedCarID\"", StringComparison.Ordinal)),
            "the new car's index stored on the server");
        var held = s.Result(s.Server.Core.GameActions.QueryAsync(userId, p =>
            (Cars: p.Cars().Select(c => c.ItemId).ToList(), Blueprints: p.Amount("blueprint", 2), Selected: p.GetInt("selectedCarID"))), "the server's cars");
        Assert.Equal([1, 2], held.Cars.Order());
        Assert.Equal(0, held.Blueprints);
        // The stored selection is the car's index in the player's list, not its id, although the
        // key says selectedCarID.
        Assert.Equal(model.Pers.CurrentCarIndex, held.Selected);
        var engine = parts.Tiles.First(t => t.SlotID == 1);
        Assert.Equal(1, engine.ShownGrade);

        s.Await(s.Server.Core.GameActions.GrantAsync(userId, "part_coupe_lynx_engine_2", 1), "a spare grade-2 engine");
        model.Pers.Update(true);
        // The arguments are the car's table row, 2 for the Lynx, and the part slot, 1 for the
        // engine.
        s.Until(() => model.Pers.Inventory.GetCarPartsForSlot(2, 1).Count == 1 && !model.Pers.FullRefreshUnderWay, "the spare engine in the inventory");
        engine.Node.GetComponent<Button>()!.Click();
        var details = PartDetailsWindow.Instance!;
        s.Until(() => details.Node.ActiveInHierarchy && details.ButtonChange!.ActiveSelf, "the engine's details offering the change");
        details.ButtonChange!.GetComponent<Button>()!.Click();
        var change = parts.ChangePartWindow!;
        s.Until(() => change.Node.ActiveInHierarchy, "the engine's part change");
        // The first row is the engine already fitted, which offers no install button; the second
        // is the spare.
        Assert.Equal([false, true], change.Rows.Select(r => r.ButtonInstall!.ActiveSelf));
        change.Rows[1].ButtonInstall!.GetComponent<Button>()!.Click();
        s.Until(() => details.Node.ActiveInHierarchy && !change.Node.ActiveInHierarchy && details.Part?.Grade == 2, "the details showing the new engine");
        details.ButtonBack!.GetComponent<Button>()!.Click();
        s.Until(() => parts.Node.ActiveInHierarchy && !details.Node.ActiveInHierarchy, "the part slots after the change");

        Assert.Equal(2, parts.Tiles.First(t => t.SlotID == 1).ShownGrade);
        var row = model.Static.Parts.Values.Single(p => p.StringID == "part_coupe_lynx_engine_2");
        var slots = s.Result(s.Server.Core.GameActions.QueryAsync(userId, p => p.CarParts(car.Id)), "the server's parts of the Lynx");
        // The server's parts are keyed by slot id, so 1 is the engine again.
        Assert.Equal(row.Id, slots[1]);
        // Counting the requests catches a click that sent its action twice, even where the final
        // state looks right.
        Assert.Equal(1, MapHubTests.Requested(s, "car.buy"));
        Assert.Equal(1, MapHubTests.Requested(s, "car.insertPart"));
    }
}
