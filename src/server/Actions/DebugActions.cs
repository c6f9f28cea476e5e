using Dravo.Server.Attributes;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>The developer actions: only for accounts whose debug mode is on; every other account is refused.</summary>
internal sealed class DebugActions
{
    private const int MoneyGift = 10_000;
    private const int HardGift = 1_000;

    private readonly GameRules _rules;
    private readonly RaceActions _race;

    public DebugActions(GameRules rules, RaceActions race)
    {
        _rules = rules;
        _race = race;
    }

    public void Register(ActionService service)
    {
        Add(service, "debug.giveSoftMoney", call => { call.Player.Add("softMoney", MoneyGift); return ActionResult.Ok(); });
        Add(service, "debug.giveHardMoney", call => { call.Player.Add("hardMoney", HardGift); return ActionResult.Ok(); });
        Add(service, "debug.incLevel", IncLevel);
        Add(service, "debug.giveCar", GiveCar);
        Add(service, "debug.giveChests", GiveChests);
        Add(service, "debug.giveStuff", GiveStuff);
        Add(service, "debug.resetUser", ResetUser);
        Add(service, "debug.winRace", WinRace);
        Add(service, "debug.raiseLeague", RaiseLeague);
    }

    private static void Add(ActionService service, string id, Func<ActionCall, ActionResult> rule) =>
        service.Add(id, call => call.Player.DebugMode ? rule(call) : ActionResult.Fail(ErrorCodes.AccessDenied));

    private ActionResult IncLevel(ActionCall call)
    {
        var level = call.Player.GetInt("level");
        if (!_rules.Data.Levels.ContainsKey(level + 1))
            return ActionResult.Fail(ActionCodes.WrongState);
        // A level given by hand is reported and rewarded as one reached by racing, so its pop-up can be seen.
        // The total moves to the new level's start, so the level's bar starts empty.
        call.Player.Set("exp", _rules.Data.LevelStart(level + 1));
        _rules.RaiseLevel(call.Player, level + 1);
        return ActionResult.Ok();
    }

    /// <summary>"debug.giveCar" {"carID"?, "grade"}: a car of the table (the first one the player lacks without "carID") with its parts at the grade.</summary>
    private ActionResult GiveCar(ActionCall call)
    {
        var player = call.Player;
        var owned = player.Cars().Select(c => c.ItemId).ToHashSet();
        var wanted = WireValues.GetInt(call.Data, "carID");
        var row = wanted > 0
            ? _rules.Data.Cars.GetValueOrDefault(wanted)
            : _rules.Data.Cars.Values.OrderBy(c => c.Id).FirstOrDefault(c => !owned.Contains(c.Id));
        if (row is null)
            return ActionResult.Fail(ErrorCodes.InvalidData);
        var grade = Math.Max(1, WireValues.GetInt(call.Data, "grade"));
        var carId = _rules.AddCar(player, row);
        foreach (var (slot, _) in player.CarParts(carId))
        {
            if (_rules.Data.FindPart(row.Id, slot, grade) is { } part)
                player.SetCarPart(carId, slot, part.Id);
        }
        return ActionResult.Ok();
    }

    /// <summary>"debug.winRace" {"trackID"}: a won race on the track with its rewards and the "race.finish" push.</summary>
    private ActionResult WinRace(ActionCall call)
    {
        var trackId = WireValues.GetInt(call.Data, "trackID");
        if (!_rules.Data.Tracks.ContainsKey(trackId))
            return ActionResult.Fail(ErrorCodes.InvalidData);
        call.Pushes.Insert(0, ("race.finish", _race.Finish(call, new RaceOutcome(trackId, true, 0, 0f))));
        return ActionResult.Ok();
    }

    /// <summary>"debug.raiseLeague": the next league, with the rating it starts at.</summary>
    private ActionResult RaiseLeague(ActionCall call)
    {
        var next = call.Player.GetInt("leagueID") + 1;
        if (!_rules.Data.Leagues.TryGetValue(next, out var points))
            return ActionResult.Fail(ActionCodes.WrongState);
        call.Player.Set("leagueID", next);
        call.Player.Set("rating", Math.Max(call.Player.GetInt("rating"), points));
        return ActionResult.Ok();
    }

    private ActionResult GiveChests(ActionCall call)
    {
        var level = call.Player.GetInt("level");
        foreach (var prefix in new[] { "chest_wood_", "chest_bronze_", "chest_silver_", "chest_gold_" })
        {
            if (_rules.Data.ChestForLevel(prefix, level) is { } chest)
                GameRules.GiveChest(call.Player, chest);
        }
        return ActionResult.Ok();
    }

    private ActionResult GiveStuff(ActionCall call)
    {
        foreach (var id in _rules.Data.Materials.Keys)
            call.Player.AddStock(StockKind.Material, id, 10);
        foreach (var id in _rules.Data.Blueprints.Keys)
            call.Player.AddStock(StockKind.Blueprint, id, 10);
        foreach (var item in _rules.Data.Items.Values)
            call.Player.AddStock(StockKind.Item, item.Id, 5);
        return ActionResult.Ok();
    }

    /// <summary>"debug.resetUser": the game state and the server-kept attributes back to a new account's, without a car (the client asks for one next).</summary>
    private static ActionResult ResetUser(ActionCall call)
    {
        call.Player.DeleteAll();
        foreach (var definition in AttributeCatalog.All)
        {
            if (!definition.ClientWritable)
                call.Player.Set(definition.Key, definition.Initial);
        }
        return ActionResult.Ok();
    }
}
