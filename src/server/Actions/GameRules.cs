using Dravo.Server.Variables;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>
/// The rules shared by the actions: variables, paying, energy, car records and stats, rewards, chest slots and
/// levels. Everything runs under the database's one connection, so the random source needs no lock.
/// </summary>
internal sealed class GameRules
{
    /// <summary>The car a new account starts with (the tutorial's car).</summary>
    public const int StarterCarId = 1;

    private readonly Random _random;

    public GameRules(GameData data, int seed)
    {
        Data = data;
        _random = new Random(seed);
    }

    public GameData Data { get; }

    /// <summary>An integer server variable; 0 when unknown.</summary>
    public static int Var(string key)
    {
        foreach (var (k, v) in ServerVariables.All)
        {
            if (k == key)
                return WireValues.TryGetInt32(v, out var i) ? i : 0;
        }
        return 0;
    }

    /// <summary>A list-of-integers server variable; empty when unknown or not a list.</summary>
    public static List<int> VarList(string key)
    {
        foreach (var (k, v) in ServerVariables.All)
        {
            if (k == key && v is List<object?> list)
                return list.Select(e => WireValues.TryGetInt32(e, out var i) ? i : 0).ToList();
        }
        return [];
    }

    public static float VarFloat(string key)
    {
        foreach (var (k, v) in ServerVariables.All)
        {
            if (k == key)
                return WireValues.TryGetSingle(v, out var f) ? f : 0;
        }
        return 0;
    }

    /// <summary>
    /// The experience a race gives a racer of <paramref name="level"/>: a tenth of the level's span, scaled by
    /// "race.expCoefWin" or "race.expCoefLose".
    /// </summary>
    public int RaceExperience(int level, bool isWin) =>
        (int)MathF.Round(Data.LevelSpan(level) / 10f * VarFloat(isWin ? "race.expCoefWin" : "race.expCoefLose"));

    /// <summary>A whole number from min to max, both included; min when the range is empty.</summary>
    public int Roll(int min, int max) => max <= min ? min : _random.Next(min, max + 1);

    /// <summary>A draw by weight among the entries; none when no entry weighs anything.</summary>
    public T? Pick<T>(IReadOnlyList<T> entries, Func<T, int> weight) where T : class
    {
        var total = entries.Sum(e => (long)Math.Max(0, weight(e)));
        if (total <= 0)
            return null;
        var r = _random.NextInt64(total);
        foreach (var entry in entries)
        {
            r -= Math.Max(0, weight(entry));
            if (r < 0)
                return entry;
        }
        return null;
    }

    /// <summary>A chance in percent (100 and more always).</summary>
    public bool Chance(int percent) => percent >= 100 || _random.Next(100) < percent;

    // ---- money ----

    /// <summary>Takes the price from the wallet, or gives the code of the shortfall and takes nothing.</summary>
    public static string? Pay(PlayerTransaction player, int soft, int hard)
    {
        if (soft < 0 || hard < 0)
            return ErrorCodes.InvalidData;
        var shortSoft = player.GetInt("softMoney") < soft;
        var shortHard = player.GetInt("hardMoney") < hard;
        if (shortSoft && shortHard)
            return ActionCodes.NotEnoughMoney;
        if (shortSoft)
            return ActionCodes.NotEnoughSoftMoney;
        if (shortHard)
            return ActionCodes.NotEnoughHardMoney;
        if (soft > 0)
            player.Add("softMoney", -soft);
        if (hard > 0)
            player.Add("hardMoney", -hard);
        return null;
    }

    /// <summary>Hard money for finishing at once: the time left at the given price per hour, rounded up.</summary>
    public static int BoostPrice(long secondsLeft, int pricePerHour) =>
        (int)Math.Ceiling(Math.Max(0, secondsLeft) * (double)pricePerHour / 3600.0);

    // ---- energy and VIP ----

    public static int MaxEnergy(PlayerTransaction player) => player.VipActive ? Var("vip.energy") : Var("user.energy");

    /// <summary>Brings time-driven state up to now: energy restored by the clock, upgrades that ran out.</summary>
    public void Settle(PlayerTransaction player)
    {
        var max = MaxEnergy(player);
        var energy = player.GetInt("energy");
        var step = Math.Max(1, Var("user.energyRestore"));
        if (energy >= max)
        {
            player.SetEnergyTime(player.Now);
        }
        else
        {
            var since = player.EnergyTime;
            var steps = Math.Max(0, (player.Now - since) / step);
            if (steps > 0)
            {
                var next = (int)Math.Min(max, energy + steps);
                player.Set("energy", next);
                player.SetEnergyTime(next >= max ? player.Now : since + steps * step);
            }
        }
        foreach (var car in player.Cars())
        {
            if (car.UpgradeType.Length > 0 && car.UpgradeEnd <= player.Now)
                player.ClearUpgrade(car.Id);
        }
    }

    /// <summary>Takes energy; "noEnergy" (and nothing taken) when the player has less. The restore timer starts when a full player spends.</summary>
    public static string? SpendEnergy(PlayerTransaction player, int amount)
    {
        var energy = player.GetInt("energy");
        if (amount < 0 || energy < amount)
            return ActionCodes.NoEnergy;
        if (energy >= MaxEnergy(player))
            player.SetEnergyTime(player.Now);
        player.Set("energy", energy - amount);
        return null;
    }

    /// <summary>Seconds until the next energy point; 0 when full.</summary>
    public static int EnergyTimeLeft(PlayerTransaction player)
    {
        if (player.GetInt("energy") >= MaxEnergy(player))
            return 0;
        var step = Math.Max(1, Var("user.energyRestore"));
        return (int)Math.Clamp(step - (player.Now - player.EnergyTime), 0, step);
    }

    /// <summary>Adds whole days of VIP after whatever VIP time is left.</summary>
    public static void AddVipDays(PlayerTransaction player, int days) =>
        player.SetVipUntil(Math.Max(player.Now, player.VipUntil) + days * 86400L);

    public static int VipTimeLeft(PlayerTransaction player) => (int)Math.Clamp(player.VipUntil - player.Now, 0, int.MaxValue);

    // ---- cars ----

    public int AddCar(PlayerTransaction player, CarRow row)
    {
        var carId = player.AddCar(row.Id, row.Color);
        foreach (var part in Data.StockParts(row.Id))
            player.SetCarPart(carId, part.SlotId, part.Id);
        return carId;
    }

    public void GiveStarterCar(PlayerTransaction player)
    {
        if (Data.Cars.TryGetValue(StarterCarId, out var row))
            AddCar(player, row);
    }

    /// <summary>The car's stats: the row's stock values plus every part's base bonus and inserted materials' bonuses.</summary>
    public (int Speed, int Accel, int Handling) Stats(PlayerTransaction player, CarState car)
    {
        Data.Cars.TryGetValue(car.ItemId, out var row);
        int speed = row?.Speed ?? 0, accel = row?.Accel ?? 0, handling = row?.Handling ?? 0;
        foreach (var (slot, partId) in player.CarParts(car.Id))
        {
            if (!Data.Parts.TryGetValue(partId, out var part))
                continue;
            var bonus = part.BaseBonus;
            foreach (var (matSlot, _) in player.PartMaterials(car.Id, slot))
                bonus += part.Materials.FirstOrDefault(m => m.SlotId == matSlot)?.Bonus ?? 0;
            switch (part.AttributeId)
            {
                case "speed": speed += bonus; break;
                case "accel": accel += bonus; break;
                case "handling": handling += bonus; break;
            }
        }
        return (speed, accel, handling);
    }

    /// <summary>
    /// What the race simulation needs of a player's car: the row's stats with every installed part's torque (the
    /// bare part's, then its materials' in slot order, added in float as the client's car model adds them).
    /// </summary>
    public Korvel.RaceCarStats? RaceStats(PlayerTransaction player, CarState car)
    {
        if (!Data.CarPhysics.TryGetValue(car.ItemId, out var stats))
            return null;
        var torque = stats.EngineTorque;
        foreach (var (slot, partId) in player.CarParts(car.Id))
        {
            if (!Data.PartPhysics.TryGetValue(partId, out var physics))
                continue;
            var bonus = physics.Base;
            foreach (var (matSlot, _) in player.PartMaterials(car.Id, slot))
            {
                if (matSlot is >= 1 and <= 4)
                    bonus += physics.Materials[matSlot];
            }
            torque += bonus;
        }
        return stats with { EngineTorque = torque };
    }

    /// <summary>A car as "car.get" lists it.</summary>
    public QuorvObject CarRecord(PlayerTransaction player, CarState car)
    {
        var (speed, accel, handling) = Stats(player, car);
        var parts = new List<object?>();
        foreach (var (slot, partId) in player.CarParts(car.Id))
        {
            var materials = player.PartMaterials(car.Id, slot)
                .Select(m => (object?)new QuorvObject { ["slotID"] = m.Key, ["itemID"] = m.Value }).ToList();
            parts.Add(new QuorvObject { ["slotID"] = slot, ["itemID"] = partId, ["materials"] = materials });
        }
        var running = car.UpgradeType.Length > 0 && car.UpgradeEnd > player.Now;
        return new QuorvObject
        {
            ["id"] = car.Id,
            ["itemID"] = car.ItemId,
            ["rating"] = speed + accel + handling,
            ["speed"] = speed,
            ["accel"] = accel,
            ["handling"] = handling,
            ["colorID"] = car.ColorId,
            ["wheelID"] = car.WheelId,
            ["parts"] = parts,
            ["upgradeTimeLeft"] = running ? (int)Math.Min(car.UpgradeEnd - player.Now, int.MaxValue) : 0,
            ["upgradeTime"] = running ? (int)Math.Min(car.UpgradeEnd - car.UpgradeStart, int.MaxValue) : 0,
            ["upgradeType"] = running ? car.UpgradeType : "",
            ["upgradePartID"] = running ? car.UpgradePartId : 0,
            ["upgradeMaterialID"] = running ? car.UpgradeMaterialId : 0,
        };
    }

    // ---- chests ----

    /// <summary>Chest slots: the base count with VIP, one fewer without.</summary>
    public static int ChestSlots(PlayerTransaction player) =>
        player.VipActive ? Var("chest.baseSlots") : Math.Max(0, Var("chest.baseSlots") - 1);

    /// <summary>Gives a chest when a slot is free; 0 when the slots are full (the chest is not given).</summary>
    public static int GiveChest(PlayerTransaction player, ChestRow row) =>
        player.Chests().Count >= ChestSlots(player) ? 0 : player.AddChest(row.Id);

    // ---- rewards ----

    /// <summary>
    /// Resolves one table reward id ("matGrade1", "material_alloy_1", "smartBlueprint", "nitro", "cosmeticsGrade2",
    /// "chest_wood_1", "part_hatch_civetta_engine_3", "softMoney", ...) with its count to a concrete reward, gives it, and returns it as a reward
    /// map {"type", "id", "amount"}; none when the id names nothing or nothing could be given.
    /// </summary>
    public QuorvObject? Grant(PlayerTransaction player, string rewardId, int count)
    {
        if (count <= 0)
            return null;
        var level = player.GetInt("level");
        switch (rewardId)
        {
            case "softMoney":
            case "hardMoney":
                player.Add(rewardId, count);
                return Reward(rewardId, 0, count);
            case "exp":
                AddExperience(player, count);
                return Reward("exp", 0, count);
            case "smartBlueprint":
            {
                var choice = Pick(StepRows(Data.BlueprintDirector, level), r => r.Weight);
                if (choice is null || !Data.Cars.TryGetValue(choice.CarId, out var car) || !Data.Blueprints.ContainsKey(car.BlueprintId))
                    return null;
                player.AddStock(StockKind.Blueprint, car.BlueprintId, count);
                return Reward("blueprint", car.BlueprintId, count);
            }
        }
        if (rewardId.StartsWith("matGrade", StringComparison.Ordinal) && int.TryParse(rewardId.AsSpan(8), out var matGrade))
        {
            var candidates = Data.Materials.Where(m => m.Value.Grade == matGrade).Select(m => m.Key).ToList();
            if (candidates.Count == 0)
                return null;
            var id = candidates[_random.Next(candidates.Count)];
            player.AddStock(StockKind.Material, id, count);
            return Reward("material", id, count);
        }
        if (rewardId.StartsWith("cosmeticsGrade", StringComparison.Ordinal) && int.TryParse(rewardId.AsSpan(14), out var cosGrade))
        {
            var candidates = Data.Cosmetics.Where(c => c.Value.Grade == cosGrade).ToList();
            var choice = Pick(candidates.Select(c => new WeightedEntry(c.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), 1, c.Value.Weight)).ToList(), e => e.Weight);
            if (choice is null)
                return null;
            var id = int.Parse(choice.ItemId, System.Globalization.CultureInfo.InvariantCulture);
            player.AddStock(StockKind.Cosmetics, id, count);
            return Reward("cosmetics", id, count);
        }
        if (Data.Materials.FirstOrDefault(m => m.Value.StringId == rewardId) is { Key: > 0 } material)
        {
            player.AddStock(StockKind.Material, material.Key, count);
            return Reward("material", material.Key, count);
        }
        if (Data.Blueprints.FirstOrDefault(b => b.Value == rewardId) is { Key: > 0 } blueprint)
        {
            player.AddStock(StockKind.Blueprint, blueprint.Key, count);
            return Reward("blueprint", blueprint.Key, count);
        }
        if (Data.FindItem(rewardId) is { } item)
        {
            player.AddStock(StockKind.Item, item.Id, count);
            return Reward("item", item.Id, count);
        }
        if (Data.FindChest(rewardId) is { } chest)
        {
            var given = 0;
            for (var i = 0; i < count; i++)
                given += GiveChest(player, chest) > 0 ? 1 : 0;
            return given > 0 ? Reward("chest", chest.Id, given) : null;
        }
        if (Data.Parts.Values.FirstOrDefault(p => p.StringId == rewardId) is { } part)
        {
            player.AddStock(StockKind.Part, part.Id, count);
            return Reward("part", part.Id, count);
        }
        return null;
    }

    public static QuorvObject Reward(string type, int id, int amount) => new() { ["type"] = type, ["id"] = id, ["amount"] = amount };

    /// <summary>The rows of the highest level step not above the level.</summary>
    public static List<DirectorRow> StepRows(List<DirectorRow> rows, int level)
    {
        var step = rows.Where(r => r.Level <= level).Select(r => r.Level).DefaultIfEmpty(0).Max();
        return rows.Where(r => r.Level == step).ToList();
    }

    /// <summary>
    /// Adds experience and raises the level while the total reaches the start of the next level in the experience
    /// table; each new level gives its level chest and queues a "user.level" push. "exp" is the running total, as
    /// the client measures progress from the table's starts.
    /// </summary>
    public void AddExperience(PlayerTransaction player, int amount)
    {
        if (amount <= 0)
            return;
        player.Add("exp", amount);
        while (Data.Levels.TryGetValue(player.GetInt("level") + 1, out var next) && player.GetInt("exp") >= next.Value)
            RaiseLevel(player, next.Level);
    }

    /// <summary>Sets the new level, gives its level chest and queues the "user.level" push that reports both.</summary>
    public void RaiseLevel(PlayerTransaction player, int level)
    {
        player.Set("level", level);
        var reward = new QuorvObject { ["type"] = "chestContents", ["id"] = 0, ["rewards"] = new List<object?>(), ["softMoney"] = 0, ["hardMoney"] = 0 };
        if (Data.Levels.TryGetValue(level, out var next) && Data.Chests.TryGetValue(next.ChestLevelId, out var chest))
            reward = OpenContents(player, chest);
        player.Pushes.Add(("user.level", new QuorvObject { ["level"] = level, ["reward"] = reward }));
    }

    /// <summary>
    /// Draws a chest's contents and gives them: soft and hard money in the row's ranges, and each listed item
    /// with its chance. The map is what "chest.open" answers.
    /// </summary>
    public QuorvObject OpenContents(PlayerTransaction player, ChestRow chest)
    {
        var soft = Roll(chest.SoftMin, chest.SoftMax);
        var hard = Roll(chest.HardMin, chest.HardMax);
        if (soft > 0)
            player.Add("softMoney", soft);
        if (hard > 0)
            player.Add("hardMoney", hard);
        var rewards = new List<object?>();
        foreach (var entry in chest.Items)
        {
            if (Chance(entry.Weight) && Grant(player, entry.ItemId, entry.Count) is { } reward)
                rewards.Add(reward);
        }
        return new QuorvObject
        {
            ["type"] = "chestContents",
            ["id"] = chest.Id,
            ["rewards"] = rewards,
            ["softMoney"] = soft,
            ["hardMoney"] = hard,
            ["clanPoints"] = chest.ClanPoints,
        };
    }
}
