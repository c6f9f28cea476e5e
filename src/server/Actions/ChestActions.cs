using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>
/// Chests: one unlock timer runs at a time, from the chest row's minutes; an unlocking chest can be opened at
/// once for hard money ("chest.unlockPrice" per hour left, at least 1); an unlocked chest opens into contents
/// drawn from its row.
/// </summary>
internal sealed class ChestActions
{
    private readonly GameRules _rules;

    public ChestActions(GameRules rules) => _rules = rules;

    public void Register(ActionService service)
    {
        service.Add("chest.get", Get);
        service.Add("chest.unlock", Unlock);
        service.Add("chest.unlockHard", UnlockHard);
        service.Add("chest.open", Open);
    }

    private static bool IsOpen(PlayerTransaction player, ChestState chest) => chest.Opened || (chest.UnlockEnd > 0 && chest.UnlockEnd <= player.Now);

    private static int TimeLeft(PlayerTransaction player, ChestState chest) =>
        chest.Opened || chest.UnlockEnd <= player.Now ? 0 : (int)Math.Min(chest.UnlockEnd - player.Now, int.MaxValue);

    /// <summary>"chest.get" → {"unlockPrice", "list": [{"id", "itemID", "isOpen", "timeLeft"}]}.</summary>
    private static ActionResult Get(ActionCall call) => ActionResult.Ok(new QuorvObject
    {
        ["unlockPrice"] = GameRules.Var("chest.unlockPrice"),
        ["list"] = call.Player.Chests().Select(c => (object?)new QuorvObject
        {
            ["id"] = c.Id,
            ["itemID"] = c.ItemId,
            ["isOpen"] = IsOpen(call.Player, c),
            ["timeLeft"] = TimeLeft(call.Player, c),
        }).ToList(),
    });

    /// <summary>"chest.unlock" {"chestID"} → {"chest": {"id", "isOpen", "timeLeft"}}: starts the chest's unlock timer.</summary>
    private ActionResult Unlock(ActionCall call)
    {
        var player = call.Player;
        var chests = player.Chests();
        if (chests.FirstOrDefault(c => c.Id == WireValues.GetInt(call.Data, "chestID")) is not { } chest
            || !_rules.Data.Chests.TryGetValue(chest.ItemId, out var row))
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (chest.UnlockEnd > 0 || chest.Opened || chests.Any(c => TimeLeft(player, c) > 0))
            return ActionResult.Fail(ActionCodes.WrongState);
        var end = player.Now + Math.Max(0, row.UnlockMinutes) * 60L;
        player.SetChestUnlockEnd(chest.Id, end);
        var started = chest with { UnlockEnd = end, Opened = end <= player.Now };
        if (started.Opened)
            player.SetChestUnlockEnd(chest.Id, player.Now);
        return ActionResult.Ok(new QuorvObject
        {
            ["chest"] = new QuorvObject { ["id"] = chest.Id, ["isOpen"] = IsOpen(player, started), ["timeLeft"] = TimeLeft(player, started) },
        });
    }

    /// <summary>"chest.unlockHard" {"chestID"} → {"chestID"}: ends the unlock (running or not started) for hard money.</summary>
    private ActionResult UnlockHard(ActionCall call)
    {
        var player = call.Player;
        if (player.Chests().FirstOrDefault(c => c.Id == WireValues.GetInt(call.Data, "chestID")) is not { } chest
            || !_rules.Data.Chests.TryGetValue(chest.ItemId, out var row))
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (IsOpen(player, chest))
            return ActionResult.Fail(ActionCodes.WrongState);
        var seconds = TimeLeft(player, chest) > 0 ? TimeLeft(player, chest) : row.UnlockMinutes * 60L;
        var price = Math.Max(1, GameRules.BoostPrice(seconds, GameRules.Var("chest.unlockPrice")));
        if (GameRules.Pay(player, 0, price) is { } refusal)
            return ActionResult.Fail(refusal);
        player.SetChestUnlockEnd(chest.Id, player.Now);
        return ActionResult.Ok(new QuorvObject { ["chestID"] = chest.Id });
    }

    /// <summary>
    /// "chest.open" {"chestID"} → {"type": "chestContents", "id": chests-table id, "rewards", "softMoney",
    /// "hardMoney", "clanPoints"}: the chest goes and its contents are given.
    /// </summary>
    private ActionResult Open(ActionCall call)
    {
        var player = call.Player;
        if (player.Chests().FirstOrDefault(c => c.Id == WireValues.GetInt(call.Data, "chestID")) is not { } chest
            || !_rules.Data.Chests.TryGetValue(chest.ItemId, out var row))
            return ActionResult.Fail(ErrorCodes.InvalidData);
        if (!IsOpen(player, chest))
            return ActionResult.Fail(ActionCodes.WrongState);
        player.RemoveChest(chest.Id);
        return ActionResult.Ok(_rules.OpenContents(player, row));
    }
}
