using System.Collections.Concurrent;
using System.Globalization;
using Dravo.Server.Logging;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>
/// What a logic node gives beyond attributes: "item" results go to the inventory, and an "action" result's
/// "custom" JSON names a rule: a chest's contents, by chest id ("chestContents") or as the highest chest of a
/// string-id family the player's level allows ("levelChestContents"); random materials of a grade
/// ("matGrade"); blueprints by the blueprint director ("smartBlueprint"); VIP days ("vipDays"). Chests and
/// materials go through the same rules as an opened chest's, so a node's chest is a chest like any other.
/// </summary>
internal sealed class NodeRewards
{
    private readonly GameRules _rules;
    private readonly ServerLog _log;

    // A broken row of the data set would otherwise fill the log once per player and node.
    private readonly ConcurrentDictionary<string, byte> _reported = new(StringComparer.Ordinal);

    public NodeRewards(GameRules rules, ServerLog log)
    {
        _rules = rules;
        _log = log;
    }

    /// <summary>
    /// Gives the results to the player and returns, for each that the client learns of only from the exit push,
    /// the map it reads there: "chestContents" as "chest.open" answers it (its money given and reported in it),
    /// "material" and "blueprint" rows {"type", "id", "amount"}, "vipDays" {"type", "amount"}. An "item" row is
    /// read by the client as it stands, so it adds nothing.
    /// </summary>
    public List<QuorvObject> Grant(PlayerTransaction player, IReadOnlyList<QuorvTableLogicRawNodeResult> results)
    {
        var granted = new List<QuorvObject>();
        foreach (var result in results)
        {
            switch (result.type)
            {
                case "item":
                    if (result.amount > 0 && _rules.Data.Items.ContainsKey(result.itemID))
                        player.AddStock(StockKind.Item, result.itemID, result.amount);
                    else
                        Skip($"item {result.itemID} x{result.amount}");
                    break;
                case "action":
                    if (Action(player, result.custom ?? "") is { } map)
                        granted.Add(map);
                    break;
                default:
                    Skip($"result type \"{result.type}\"" + (string.IsNullOrEmpty(result.name) ? "" : $" ({result.name})"));
                    break;
            }
        }
        return granted;
    }

    private QuorvObject? Action(PlayerTransaction player, string custom)
    {
        QuorvObject? action;
        try
        {
            action = QuorvObject.FromJSONString(custom);
        }
        catch (QuorvJSONException)
        {
            action = null;
        }
        var type = WireValues.GetText(action, "type") ?? "";
        var amount = WireValues.GetInt(action, "amount");
        QuorvObject? granted = null;
        switch (type)
        {
            case "chestContents":
                if (_rules.Data.Chests.TryGetValue(WireValues.GetInt(action, "id"), out var chest))
                    granted = _rules.OpenContents(player, chest);
                break;
            case "levelChestContents":
                if (WireValues.GetText(action, "stringID") is { Length: > 0 } prefix
                    && _rules.Data.ChestForLevel(prefix, player.GetInt("level")) is { } levelChest)
                    granted = _rules.OpenContents(player, levelChest);
                break;
            case "matGrade":
                granted = _rules.Grant(player, "matGrade" + WireValues.GetInt(action, "id").ToString(CultureInfo.InvariantCulture), amount);
                break;
            case "smartBlueprint":
                granted = _rules.Grant(player, "smartBlueprint", amount);
                break;
            case "vipDays":
                if (amount > 0)
                {
                    GameRules.AddVipDays(player, amount);
                    granted = new QuorvObject { ["type"] = "vipDays", ["amount"] = amount };
                }
                break;
        }
        if (granted is null)
            Skip($"action {custom}");
        return granted;
    }

    private void Skip(string what)
    {
        if (_reported.TryAdd(what, 0))
            _log.Info($"logic: a node's {what} grants nothing; skipped");
    }
}
