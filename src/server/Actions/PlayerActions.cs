using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>The player's own actions: state reads, VIP and shop purchases, the name and the tutorial's grants.</summary>
internal sealed class PlayerActions
{
    private const long GrantBlueprints = 1;
    private const long GrantMaterial = 2;
    private const int MaxNameLength = 32;

    private readonly GameRules _rules;

    public PlayerActions(GameRules rules) => _rules = rules;

    public void Register(ActionService service)
    {
        service.Add("user.info", UserInfo);
        service.Add("car.get", CarGet);
        service.Add("inventory.get", InventoryGet);
        service.Add("vip.buy", VipBuy);
        service.Add("item.buy", ItemBuy);
        service.Add("user.setName", SetName);
        service.Add("tutorial.giveBlueprints", GiveBlueprints);
        service.Add("tutorial.giveMaterial", GiveMaterial);
        service.Add("tutorial.reset", ResetTutorial);
        service.Add("lb.claimReward", ClaimBoardReward);
        service.Add("user.payDaily", PayDaily);
    }

    /// <summary>"user.info" → {"timeLeft": seconds to the next energy point, "vipTime": seconds of VIP left, "debugMode"}.</summary>
    private ActionResult UserInfo(ActionCall call) => ActionResult.Ok(new QuorvObject
    {
        ["timeLeft"] = GameRules.EnergyTimeLeft(call.Player),
        ["vipTime"] = GameRules.VipTimeLeft(call.Player),
        ["debugMode"] = call.Player.DebugMode,
    });

    /// <summary>"car.get" → {"list": car records}.</summary>
    private ActionResult CarGet(ActionCall call) => ActionResult.Ok(new QuorvObject
    {
        ["list"] = call.Player.Cars().Select(c => (object?)_rules.CarRecord(call.Player, c)).ToList(),
    });

    /// <summary>"inventory.get" → {"inventory", "blueprints", "parts", "materials", "cosmetics"}: stacks {"id", "itemID", "amount"}.</summary>
    private static ActionResult InventoryGet(ActionCall call) => ActionResult.Ok(Inventory(call.Player));

    public static QuorvObject Inventory(PlayerTransaction player) => new()
    {
        ["inventory"] = StockList(player, StockKind.Item),
        ["blueprints"] = StockList(player, StockKind.Blueprint),
        ["parts"] = StockList(player, StockKind.Part),
        ["materials"] = StockList(player, StockKind.Material),
        ["cosmetics"] = StockList(player, StockKind.Cosmetics),
    };

    public static List<object?> StockList(PlayerTransaction player, string kind) =>
        player.Stock(kind).Select(s => (object?)StockRecord(s.Id, s.ItemId, s.Amount)).ToList();

    public static QuorvObject StockRecord(int id, int itemId, int amount) => new() { ["amount"] = amount, ["id"] = id, ["itemID"] = itemId };

    /// <summary>"vip.buy" {"amount": days, 1, 3 or 7} → {"vipTime"}: hard money at the variable's price, VIP time added.</summary>
    private static ActionResult VipBuy(ActionCall call)
    {
        var days = WireValues.GetInt(call.Data, "amount");
        var price = days switch
        {
            1 => GameRules.Var("vip.price"),
            3 => GameRules.Var("vip.price3"),
            7 => GameRules.Var("vip.price7"),
            _ => -1,
        };
        if (price < 0)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        var player = call.Player;
        if (GameRules.Pay(player, 0, price) is { } refusal)
            return ActionResult.Fail(refusal);
        GameRules.AddVipDays(player, days);
        return ActionResult.Ok(new QuorvObject { ["vipTime"] = GameRules.VipTimeLeft(player) });
    }

    /// <summary>
    /// "item.buy" {"stringID"} → {"stringID", "itemID", "amount"}: an expendable pack ("nitro", "fuel") at the items
    /// table's price and the variable's pack size, or "energy", a full refill at "shop.energyPrice".
    /// </summary>
    private ActionResult ItemBuy(ActionCall call)
    {
        var stringId = WireValues.GetText(call.Data, "stringID") ?? "";
        var player = call.Player;
        if (stringId == "energy")
        {
            var max = GameRules.MaxEnergy(player);
            if (player.GetInt("energy") >= max)
                return ActionResult.Fail(ActionCodes.MaxEnergy);
            if (GameRules.Pay(player, 0, GameRules.Var("shop.energyPrice")) is { } short1)
                return ActionResult.Fail(short1);
            player.Set("energy", max);
            player.SetEnergyTime(player.Now);
            return ActionResult.Ok(new QuorvObject { ["stringID"] = stringId, ["itemID"] = 0, ["amount"] = max });
        }
        if (_rules.Data.FindItem(stringId) is not { } item)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        var amount = Math.Max(1, GameRules.Var("item.buy.amount." + stringId));
        if (item.MaxAmount > 0 && player.Amount(StockKind.Item, item.Id) + amount > item.MaxAmount)
            return ActionResult.Fail(ActionCodes.WrongState);
        if (GameRules.Pay(player, item.SoftPrice, item.HardPrice) is { } refusal)
            return ActionResult.Fail(refusal);
        player.AddStock(StockKind.Item, item.Id, amount);
        return ActionResult.Ok(new QuorvObject { ["stringID"] = stringId, ["itemID"] = item.Id, ["amount"] = amount });
    }

    /// <summary>
    /// "lb.claimReward" {"boardID"} → {"reward": chest contents}: the pending place of the board (kept in the
    /// board's place attribute) is rewarded once with the contents of the chest its place range names, at the
    /// player's level; the place is cleared.
    /// </summary>
    private ActionResult ClaimBoardReward(ActionCall call)
    {
        var player = call.Player;
        var boardId = WireValues.GetText(call.Data, "boardID") ?? "";
        if (!_rules.Data.BoardPlaceAttributes.TryGetValue(boardId, out var attribute) || Attributes.AttributeCatalog.Find(attribute) is null)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        var place = player.GetInt(attribute);
        if (place <= 0)
            return ActionResult.Fail(ActionCodes.WrongState);
        player.Set(attribute, 0);
        var prefix = _rules.Data.BoardRewards.FirstOrDefault(r => r.BoardId == boardId && place >= r.PlaceMin && place <= r.PlaceMax).ChestPrefix;
        var chest = string.IsNullOrEmpty(prefix) ? null : _rules.Data.ChestForLevel(prefix, player.GetInt("level"));
        var reward = chest is null
            ? new QuorvObject { ["type"] = "chestContents", ["id"] = 0, ["rewards"] = new List<object?>(), ["softMoney"] = 0, ["hardMoney"] = 0, ["clanPoints"] = 0 }
            : _rules.OpenContents(player, chest);
        return ActionResult.Ok(new QuorvObject { ["reward"] = reward });
    }

    /// <summary>"user.setName" {"name"}: 1 to 32 characters, no control characters, surrounding spaces dropped.</summary>
    private static ActionResult SetName(ActionCall call)
    {
        var name = (WireValues.GetText(call.Data, "name") ?? "").Trim();
        if (name.Length is 0 or > MaxNameLength || name.Any(char.IsControl))
            return ActionResult.Fail(ErrorCodes.InvalidData);
        call.Player.SetUserName(name);
        return ActionResult.Ok();
    }

    /// <summary>"tutorial.giveBlueprints" → {"item", "blueprints"}: once per account, the starter car's blueprints.</summary>
    private ActionResult GiveBlueprints(ActionCall call)
    {
        var player = call.Player;
        if ((player.Grants & GrantBlueprints) != 0 || !_rules.Data.Cars.TryGetValue(GameRules.StarterCarId, out var car))
            return ActionResult.Fail(ActionCodes.WrongState);
        player.SetGrants(player.Grants | GrantBlueprints);
        var amount = Math.Max(1, car.Blueprints);
        player.AddStock(StockKind.Blueprint, car.BlueprintId, amount);
        var stack = player.Stock(StockKind.Blueprint).First(s => s.ItemId == car.BlueprintId);
        return ActionResult.Ok(new QuorvObject
        {
            ["item"] = StockRecord(stack.Id, car.BlueprintId, amount),
            ["blueprints"] = StockList(player, StockKind.Blueprint),
        });
    }

    /// <summary>
    /// "tutorial.reset": "lineFinished" once the account's first car is assembled (it owns a car), so the client
    /// finishes its first-car line; else "ok", and the tutorial's grants may be asked for again.
    /// </summary>
    private static ActionResult ResetTutorial(ActionCall call)
    {
        var player = call.Player;
        if (player.Cars().Count > 0)
            return ActionResult.Fail(LineFinished);
        player.SetGrants(player.Grants & ~(GrantBlueprints | GrantMaterial));
        return ActionResult.Ok();
    }

    /// <summary>The reset's answer when the first car is already assembled.</summary>
    public const string LineFinished = "lineFinished";

    /// <summary>"tutorial.giveMaterial" → {"item", "materials"}: once per account, the material of the starter car's first empty slot.</summary>
    private ActionResult GiveMaterial(ActionCall call)
    {
        var player = call.Player;
        if ((player.Grants & GrantMaterial) != 0)
            return ActionResult.Fail(ActionCodes.WrongState);
        var car = player.Cars().FirstOrDefault(c => c.ItemId == GameRules.StarterCarId) ?? player.Cars().FirstOrDefault();
        MaterialSlot? slot = null;
        if (car is not null)
        {
            foreach (var (partSlot, partId) in player.CarParts(car.Id))
            {
                if (!_rules.Data.Parts.TryGetValue(partId, out var part))
                    continue;
                var inserted = player.PartMaterials(car.Id, partSlot);
                slot = part.Materials.FirstOrDefault(m => m.MaterialId > 0 && !inserted.ContainsKey(m.SlotId));
                if (slot is not null)
                    break;
            }
        }
        if (slot is null)
            return ActionResult.Fail(ActionCodes.WrongState);
        player.SetGrants(player.Grants | GrantMaterial);
        var amount = Math.Max(1, slot.Count);
        player.AddStock(StockKind.Material, slot.MaterialId, amount);
        var stack = player.Stock(StockKind.Material).First(s => s.ItemId == slot.MaterialId);
        return ActionResult.Ok(new QuorvObject
        {
            ["item"] = StockRecord(stack.Id, slot.MaterialId, amount),
            ["materials"] = StockList(player, StockKind.Material),
        });
    }

    /// <summary>
    /// "user.payDaily": pays "logic.skipPrice" hard money for one skip of a daily task's wait; the logic tree's
    /// skip counter then moves the task on, and takes the paid skip with it.
    /// </summary>
    private static ActionResult PayDaily(ActionCall call)
    {
        if (GameRules.Pay(call.Player, 0, GameRules.Var("logic.skipPrice")) is { } refusal)
            return ActionResult.Fail(refusal);
        call.Player.AddPaidSkip();
        return ActionResult.Ok();
    }
}
