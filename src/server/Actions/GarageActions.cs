using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>
/// The garage: assembling cars from blueprints, paint and wheels, inserting materials, changing and evolving
/// parts. A car runs one upgrade at a time (a material insertion or a part evolution); its timer runs on the
/// server's clock and can be finished for hard money or shortened by an advert.
/// </summary>
internal sealed class GarageActions
{
    private const long GrantFirstPaint = 4;

    private readonly GameRules _rules;

    public GarageActions(GameRules rules) => _rules = rules;

    private GameData Data => _rules.Data;

    public void Register(ActionService service)
    {
        service.Add("car.buy", Buy);
        service.Add("car.setColorID", SetColor);
        service.Add("car.setWheelID", SetWheel);
        service.Add("car.setName", SetName);
        service.Add("car.insertMaterial", InsertMaterial);
        service.Add("car.insertMaterialHard", call => FinishHard(call, "material", "boostPriceMaterialInsert"));
        service.Add("car.insertMaterialAds", call => Shorten(call, "material", "boostAdTimeMaterialInsert"));
        service.Add("car.insertPart", InsertPart);
        service.Add("car.upgradePart", UpgradePart);
        service.Add("car.upgradePartHard", call => FinishHard(call, "part", "boostPriceDetailUpgrade"));
        service.Add("car.upgradePartAds", call => Shorten(call, "part", "boostAdTimeDetailUpgrade"));
    }

    /// <summary>
    /// "car.buy" {"carID": cars-table id} → {"carID": the new owned car's id}: takes the row's blueprints and its
    /// price (the first car of an account is assembled free, as the tutorial shows no price for it).
    /// </summary>
    private ActionResult Buy(ActionCall call)
    {
        var player = call.Player;
        if (!Data.Cars.TryGetValue(WireValues.GetInt(call.Data, "carID"), out var row))
            return ActionResult.Fail(ErrorCodes.InvalidData);
        var owned = player.Cars();
        if (owned.Any(c => c.ItemId == row.Id))
            return ActionResult.Fail(ActionCodes.WrongState);
        if (row.Blueprints > 0 && player.Amount(StockKind.Blueprint, row.BlueprintId) < row.Blueprints)
            return ActionResult.Fail(ActionCodes.WrongState);
        if (owned.Count > 0 && GameRules.Pay(player, row.SoftPrice, row.HardPrice) is { } refusal)
            return ActionResult.Fail(refusal);
        if (row.Blueprints > 0)
            player.AddStock(StockKind.Blueprint, row.BlueprintId, -row.Blueprints);
        return ActionResult.Ok(new QuorvObject { ["carID"] = _rules.AddCar(player, row) });
    }

    /// <summary>
    /// "car.setColorID" {"carID", "colorID"}: the row's colour price in soft money. The first repaint is free as
    /// the game shows it: while the painting lesson of the player's stored tutorial state is not done, and once per
    /// account (the state is the client's to write). Every repaint marks the lesson done in the stored state, so
    /// the state the client reads next says the free one is gone even when the client's own write is lost.
    /// </summary>
    private ActionResult SetColor(ActionCall call)
    {
        var player = call.Player;
        var colorId = WireValues.GetInt(call.Data, "colorID");
        if (player.Car(WireValues.GetInt(call.Data, "carID")) is not { } car || colorId <= 0)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (car.ColorId == colorId)
            return ActionResult.Ok();
        var tutorial = player.GetText(TutorialState.Attribute);
        bool free = (player.Grants & GrantFirstPaint) == 0 && !TutorialState.PaintingDone(tutorial);
        if (!free)
        {
            var price = Data.Cars.TryGetValue(car.ItemId, out var row) ? row.ColorPrice : 0;
            if (GameRules.Pay(player, price, 0) is { } refusal)
                return ActionResult.Fail(refusal);
        }
        player.SetGrants(player.Grants | GrantFirstPaint);
        if (!TutorialState.PaintingDone(tutorial))
            player.Set(TutorialState.Attribute, TutorialState.WithPaintingDone(tutorial));
        player.SetCarColumn(car.Id, "color_id", colorId);
        return ActionResult.Ok();
    }

    /// <summary>"car.setWheelID" {"carID", "wheelID"}.</summary>
    private static ActionResult SetWheel(ActionCall call)
    {
        var wheelId = WireValues.GetInt(call.Data, "wheelID");
        if (call.Player.Car(WireValues.GetInt(call.Data, "carID")) is not { } car || wheelId <= 0)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        call.Player.SetCarColumn(car.Id, "wheel_id", wheelId);
        return ActionResult.Ok();
    }

    /// <summary>"car.setName" {"carID", "name"}: up to 32 characters, no control characters.</summary>
    private static ActionResult SetName(ActionCall call)
    {
        var name = (WireValues.GetText(call.Data, "name") ?? "").Trim();
        if (call.Player.Car(WireValues.GetInt(call.Data, "carID")) is not { } car || name.Length > 32 || name.Any(char.IsControl))
            return ActionResult.Fail(ErrorCodes.InvalidData);
        call.Player.SetCarColumn(car.Id, "name", name);
        return ActionResult.Ok();
    }

    /// <summary>
    /// "car.insertMaterial" {"carID", "partSlotID", "matSlotID"}: the slot's material count is taken from the
    /// inventory and its price in soft money; the material sits in the part at once and, when the slot has an
    /// install time, the car's upgrade timer runs for it.
    /// </summary>
    private ActionResult InsertMaterial(ActionCall call)
    {
        var player = call.Player;
        var partSlot = WireValues.GetInt(call.Data, "partSlotID");
        var matSlot = WireValues.GetInt(call.Data, "matSlotID");
        if (player.Car(WireValues.GetInt(call.Data, "carID")) is not { } car
            || !player.CarParts(car.Id).TryGetValue(partSlot, out var partId)
            || !Data.Parts.TryGetValue(partId, out var part)
            || part.Materials.FirstOrDefault(m => m.SlotId == matSlot) is not { MaterialId: > 0 } slot)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (Running(player, car) || player.PartMaterials(car.Id, partSlot).ContainsKey(matSlot))
            return ActionResult.Fail(ActionCodes.WrongState);
        var count = Math.Max(1, slot.Count);
        if (player.Amount(StockKind.Material, slot.MaterialId) < count)
            return ActionResult.Fail(ActionCodes.WrongState);
        if (GameRules.Pay(player, slot.Price, 0) is { } refusal)
            return ActionResult.Fail(refusal);
        player.AddStock(StockKind.Material, slot.MaterialId, -count);
        player.InsertMaterial(car.Id, partSlot, matSlot, slot.MaterialId);
        if (slot.Time > 0)
            player.SetUpgrade(car.Id, "material", part.Id, slot.MaterialId, player.Now, player.Now + slot.Time);
        return ActionResult.Ok();
    }

    /// <summary>
    /// "car.insertPart" {"carID", "partID": the held spare part's own id, as "inventory.get" lists it}: the part
    /// must fit the car; its install price is paid and it replaces the part of its slot; the replaced part goes
    /// back to the inventory without its inserted materials, which were used up when they went in.
    /// </summary>
    private ActionResult InsertPart(ActionCall call)
    {
        var player = call.Player;
        var stackId = WireValues.GetInt(call.Data, "partID");
        if (player.Car(WireValues.GetInt(call.Data, "carID")) is not { } car
            || player.Stock(StockKind.Part).FirstOrDefault(s => s.Id == stackId) is not { Amount: > 0 } stack
            || !Data.Parts.TryGetValue(stack.ItemId, out var part)
            || part.CarId != car.ItemId)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (Running(player, car))
            return ActionResult.Fail(ActionCodes.WrongState);
        if (GameRules.Pay(player, part.InstallSoft, part.InstallHard) is { } refusal)
            return ActionResult.Fail(refusal);
        player.AddStock(StockKind.Part, part.Id, -1);
        if (player.CarParts(car.Id).TryGetValue(part.SlotId, out var old))
            player.AddStock(StockKind.Part, old, 1);
        player.SetCarPart(car.Id, part.SlotId, part.Id);
        return ActionResult.Ok();
    }

    /// <summary>
    /// "car.upgradePart" {"carID", "partSlotID"}: a part with every material slot filled evolves to the next grade
    /// of the parts table for its evolve price; the car holds the new part at once and runs the evolve time.
    /// </summary>
    private ActionResult UpgradePart(ActionCall call)
    {
        var player = call.Player;
        var partSlot = WireValues.GetInt(call.Data, "partSlotID");
        if (player.Car(WireValues.GetInt(call.Data, "carID")) is not { } car
            || !player.CarParts(car.Id).TryGetValue(partSlot, out var partId)
            || !Data.Parts.TryGetValue(partId, out var part))
            return ActionResult.Fail(ErrorCodes.InvalidData);
        var inserted = player.PartMaterials(car.Id, partSlot);
        if (Running(player, car)
            || part.Materials.Any(m => m.MaterialId > 0 && !inserted.ContainsKey(m.SlotId))
            || Data.FindPart(part.CarId, part.SlotId, part.Grade + 1) is not { } next)
            return ActionResult.Fail(ActionCodes.WrongState);
        if (GameRules.Pay(player, part.EvolveSoft, part.EvolveHard) is { } refusal)
            return ActionResult.Fail(refusal);
        player.SetCarPart(car.Id, partSlot, next.Id);
        if (part.EvolveTime > 0)
            player.SetUpgrade(car.Id, "part", next.Id, 0, player.Now, player.Now + part.EvolveTime);
        return ActionResult.Ok();
    }

    /// <summary>"…Hard" {"carID"}: ends the car's running upgrade of that type for hard money, the variable's price per hour left.</summary>
    private static ActionResult FinishHard(ActionCall call, string type, string priceVariable)
    {
        var player = call.Player;
        if (player.Car(WireValues.GetInt(call.Data, "carID")) is not { } car)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (!Running(player, car) || car.UpgradeType != type)
            return ActionResult.Fail(ActionCodes.WrongState);
        var price = GameRules.BoostPrice(car.UpgradeEnd - player.Now, GameRules.Var(priceVariable));
        if (GameRules.Pay(player, 0, price) is { } refusal)
            return ActionResult.Fail(refusal);
        player.ClearUpgrade(car.Id);
        return ActionResult.Ok();
    }

    /// <summary>"…Ads" {"carID"}: takes the variable's seconds off the car's running upgrade of that type.</summary>
    private static ActionResult Shorten(ActionCall call, string type, string secondsVariable)
    {
        var player = call.Player;
        if (player.Car(WireValues.GetInt(call.Data, "carID")) is not { } car)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (!Running(player, car) || car.UpgradeType != type)
            return ActionResult.Fail(ActionCodes.WrongState);
        var end = car.UpgradeEnd - GameRules.Var(secondsVariable);
        if (end <= player.Now)
            player.ClearUpgrade(car.Id);
        else
            player.SetUpgrade(car.Id, car.UpgradeType, car.UpgradePartId, car.UpgradeMaterialId, car.UpgradeStart, end);
        return ActionResult.Ok();
    }

    private static bool Running(PlayerTransaction player, CarState car) => car.UpgradeType.Length > 0 && car.UpgradeEnd > player.Now;
}
