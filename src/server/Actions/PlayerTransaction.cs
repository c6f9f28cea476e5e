using System.Globalization;
using Dravo.Server.Attributes;
using Dravo.Server.Storage;
using Korvel.Quorv;
using Microsoft.Data.Sqlite;

namespace Dravo.Server.Actions;

/// <summary>The kinds of stock an inventory holds, as stored.</summary>
internal static class StockKind
{
    public const string Item = "item";
    public const string Material = "material";
    public const string Blueprint = "blueprint";
    public const string Part = "part";
    public const string Cosmetics = "cosmetics";
}

/// <summary>One owned car as stored, with its running upgrade (type empty when none).</summary>
internal sealed record CarState(int Id, int ItemId, int ColorId, int WheelId, string Name,
    string UpgradeType, int UpgradePartId, int UpgradeMaterialId, long UpgradeStart, long UpgradeEnd);

/// <summary>One owned chest as stored: unlock end 0 while no unlock was started.</summary>
internal sealed record ChestState(int Id, int ItemId, long UnlockEnd, bool Opened);

/// <summary>One stack of the inventory.</summary>
internal sealed record StockRow(int Id, string Kind, int ItemId, int Amount);

/// <summary>One market offer of a player: its position, the reward kind and row id, how many, and its price.</summary>
internal sealed record MarketOffer(int Pos, string Type, int ItemId, int Amount, string Currency, int Price, bool IsBought);

/// <summary>
/// One action's view of a player's state inside a single SQLite transaction: attributes, inventory, cars and
/// chests. The action's changes land together or not at all; the attribute changes are gathered for the
/// "attr.changed" push.
/// </summary>
internal sealed class PlayerTransaction
{
    private readonly SqliteConnection _connection;
    private readonly SqliteTransaction _transaction;
    private readonly Dictionary<string, object> _attributes;
    private readonly Dictionary<string, object> _changed = new(StringComparer.Ordinal);

    public PlayerTransaction(SqliteConnection connection, SqliteTransaction transaction, int userId, long now)
    {
        _connection = connection;
        _transaction = transaction;
        UserId = userId;
        Now = now;
        _attributes = ReadAttributes();
    }

    public int UserId { get; }

    /// <summary>Server time of the action, Unix seconds.</summary>
    public long Now { get; }

    /// <summary>The attributes this action changed, with their new values, in the order first changed.</summary>
    public IReadOnlyDictionary<string, object> Changed => _changed;

    /// <summary>
    /// Pushes (type and data) to send to the player after the answer, in order. Held with the player's state so
    /// that a rule deep inside a reward (experience from a chest's item) reports a level-up as a race does.
    /// </summary>
    public List<(string Type, QuorvObject Data)> Pushes { get; } = [];

    public int GetInt(string key) => (int)_attributes[key];

    public string GetText(string key) => (string)_attributes[key];

    public float GetFloat(string key) => (float)_attributes[key];

    public void Set(string key, object value)
    {
        var definition = AttributeCatalog.Find(key) ?? throw new ArgumentException($"no attribute {key}", nameof(key));
        if (Equals(_attributes[key], value))
            return;
        _attributes[key] = value;
        _changed.Remove(key);
        _changed[key] = value;
        Execute("INSERT INTO attributes(user_id, key, val) VALUES ($u, $k, $v) ON CONFLICT(user_id, key) DO UPDATE SET val = excluded.val",
            ("$k", definition.Key), ("$v", value));
    }

    /// <summary>Adds to an integer attribute, clamped to the 32-bit range.</summary>
    public void Add(string key, int delta) => Set(key, (int)Math.Clamp((long)GetInt(key) + delta, int.MinValue, int.MaxValue));

    // ---- player row ----

    /// <summary>Whether the player row exists; a new account gets it (and its first car) on its first action.</summary>
    public bool PlayerExists() => Scalar("SELECT COUNT(*) FROM players WHERE user_id = $u") > 0;

    public void CreatePlayer(long energyTime, bool debugMode = false) =>
        Execute("INSERT INTO players(user_id, vip_until, energy_time, debug_mode, grants) VALUES ($u, 0, $t, $d, 0)", ("$t", energyTime), ("$d", debugMode ? 1 : 0));

    public long VipUntil => Scalar("SELECT vip_until FROM players WHERE user_id = $u");

    public void SetVipUntil(long until) => Execute("UPDATE players SET vip_until = $t WHERE user_id = $u", ("$t", until));

    public long EnergyTime => Scalar("SELECT energy_time FROM players WHERE user_id = $u");

    public void SetEnergyTime(long time) => Execute("UPDATE players SET energy_time = $t WHERE user_id = $u", ("$t", time));

    public bool DebugMode => Scalar("SELECT debug_mode FROM players WHERE user_id = $u") != 0;

    public bool VipActive => VipUntil > Now;

    /// <summary>One-time grants already taken, as bits.</summary>
    public long Grants => Scalar("SELECT grants FROM players WHERE user_id = $u");

    public void SetGrants(long grants) => Execute("UPDATE players SET grants = $g WHERE user_id = $u", ("$g", grants));

    /// <summary>Keeps a paid task-wait skip for the player's logic trees to use.</summary>
    public void AddPaidSkip() => PaidSkips.Add(_connection, _transaction, UserId);

    /// <summary>Claims the oldest waiting clan season reward and gives its chest level; -1 when none waits.</summary>
    public int TakeClanSeasonReward() => ClanSeasonRewards.Take(_connection, _transaction, UserId);

    public void SetUserName(string name) => Execute("UPDATE users SET name = $n WHERE id = $u", ("$n", name));

    // ---- inventory ----

    public int Amount(string kind, int itemId) =>
        (int)Scalar("SELECT COALESCE(SUM(amount), 0) FROM inventory WHERE user_id = $u AND kind = $k AND item_id = $i", ("$k", kind), ("$i", itemId));

    /// <summary>Adds (or with a negative amount takes) stock; a stack that reaches 0 goes away. Never below 0.</summary>
    public void AddStock(string kind, int itemId, int amount)
    {
        var next = Math.Max(0L, (long)Amount(kind, itemId) + amount);
        if (next == 0)
            Execute("DELETE FROM inventory WHERE user_id = $u AND kind = $k AND item_id = $i", ("$k", kind), ("$i", itemId));
        else
            Execute("INSERT INTO inventory(user_id, kind, item_id, amount) VALUES ($u, $k, $i, $a) ON CONFLICT(user_id, kind, item_id) DO UPDATE SET amount = excluded.amount",
                ("$k", kind), ("$i", itemId), ("$a", (int)Math.Min(next, int.MaxValue)));
    }

    public List<StockRow> Stock(string kind)
    {
        using var command = Command("SELECT id, kind, item_id, amount FROM inventory WHERE user_id = $u AND kind = $k ORDER BY id", ("$k", kind));
        using var reader = command.ExecuteReader();
        var rows = new List<StockRow>();
        while (reader.Read())
            rows.Add(new StockRow(reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3)));
        return rows;
    }

    // ---- cars ----

    public List<CarState> Cars()
    {
        using var command = Command("SELECT id, item_id, color_id, wheel_id, name, upgrade_type, upgrade_part_id, upgrade_material_id, upgrade_start, upgrade_end FROM cars WHERE user_id = $u ORDER BY id");
        using var reader = command.ExecuteReader();
        var cars = new List<CarState>();
        while (reader.Read())
            cars.Add(new CarState(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetString(4),
                reader.GetString(5), reader.GetInt32(6), reader.GetInt32(7), reader.GetInt64(8), reader.GetInt64(9)));
        return cars;
    }

    public CarState? Car(int carId) => Cars().FirstOrDefault(c => c.Id == carId);

    public int AddCar(int itemId, int colorId)
    {
        Execute("INSERT INTO cars(user_id, item_id, color_id, wheel_id, name, upgrade_type, upgrade_part_id, upgrade_material_id, upgrade_start, upgrade_end) VALUES ($u, $i, $c, 1, '', '', 0, 0, 0, 0)",
            ("$i", itemId), ("$c", colorId));
        return (int)Scalar("SELECT last_insert_rowid()");
    }

    public void SetCarColumn(int carId, string column, object value)
    {
        // Column names come from this class's callers only, never from a request.
        if (column is not ("color_id" or "wheel_id" or "name"))
            throw new ArgumentException($"not a car column: {column}", nameof(column));
        Execute($"UPDATE cars SET {column} = $v WHERE id = $c AND user_id = $u", ("$v", value), ("$c", carId));
    }

    public void SetUpgrade(int carId, string type, int partId, int materialId, long start, long end) =>
        Execute("UPDATE cars SET upgrade_type = $t, upgrade_part_id = $p, upgrade_material_id = $m, upgrade_start = $s, upgrade_end = $e WHERE id = $c AND user_id = $u",
            ("$t", type), ("$p", partId), ("$m", materialId), ("$s", start), ("$e", end), ("$c", carId));

    public void ClearUpgrade(int carId) => SetUpgrade(carId, "", 0, 0, 0, 0);

    /// <summary>The installed parts of a car: slot to parts row id.</summary>
    public SortedDictionary<int, int> CarParts(int carId)
    {
        using var command = Command("SELECT slot_id, item_id FROM car_parts WHERE car_id = $c ORDER BY slot_id", ("$c", carId));
        using var reader = command.ExecuteReader();
        var parts = new SortedDictionary<int, int>();
        while (reader.Read())
            parts[reader.GetInt32(0)] = reader.GetInt32(1);
        return parts;
    }

    public void SetCarPart(int carId, int slotId, int partId)
    {
        Execute("INSERT INTO car_parts(car_id, slot_id, item_id) VALUES ($c, $s, $p) ON CONFLICT(car_id, slot_id) DO UPDATE SET item_id = excluded.item_id",
            ("$c", carId), ("$s", slotId), ("$p", partId));
        Execute("DELETE FROM car_materials WHERE car_id = $c AND part_slot = $s", ("$c", carId), ("$s", slotId));
    }

    /// <summary>The materials inserted into the part of a car's slot: material slot to materials row id.</summary>
    public SortedDictionary<int, int> PartMaterials(int carId, int partSlot)
    {
        using var command = Command("SELECT mat_slot, item_id FROM car_materials WHERE car_id = $c AND part_slot = $s ORDER BY mat_slot", ("$c", carId), ("$s", partSlot));
        using var reader = command.ExecuteReader();
        var materials = new SortedDictionary<int, int>();
        while (reader.Read())
            materials[reader.GetInt32(0)] = reader.GetInt32(1);
        return materials;
    }

    public void InsertMaterial(int carId, int partSlot, int matSlot, int materialId) =>
        Execute("INSERT INTO car_materials(car_id, part_slot, mat_slot, item_id) VALUES ($c, $p, $m, $i) ON CONFLICT(car_id, part_slot, mat_slot) DO UPDATE SET item_id = excluded.item_id",
            ("$c", carId), ("$p", partSlot), ("$m", matSlot), ("$i", materialId));

    // ---- chests ----

    public List<ChestState> Chests()
    {
        using var command = Command("SELECT id, item_id, unlock_end, opened FROM chests WHERE user_id = $u ORDER BY id");
        using var reader = command.ExecuteReader();
        var chests = new List<ChestState>();
        while (reader.Read())
            chests.Add(new ChestState(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3) != 0));
        return chests;
    }

    public int AddChest(int itemId)
    {
        Execute("INSERT INTO chests(user_id, item_id, unlock_end, opened) VALUES ($u, $i, 0, 0)", ("$i", itemId));
        return (int)Scalar("SELECT last_insert_rowid()");
    }

    public void SetChestUnlockEnd(int chestId, long end) =>
        Execute("UPDATE chests SET unlock_end = $e WHERE id = $c AND user_id = $u", ("$e", end), ("$c", chestId));

    public void RemoveChest(int chestId) => Execute("DELETE FROM chests WHERE id = $c AND user_id = $u", ("$c", chestId));

    // ---- the last race ----

    /// <summary>The last race's experience and whether it was doubled already; (0, true) before any race.</summary>
    public (int Exp, bool Doubled) LastRace()
    {
        using var command = Command("SELECT exp, doubled FROM race_last WHERE user_id = $u");
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt32(0), reader.GetInt64(1) != 0) : (0, true);
    }

    public void SetLastRace(int exp, bool doubled) =>
        Execute("INSERT INTO race_last(user_id, exp, doubled) VALUES ($u, $e, $d) ON CONFLICT(user_id) DO UPDATE SET exp = excluded.exp, doubled = excluded.doubled",
            ("$e", exp), ("$d", doubled ? 1 : 0));

    /// <summary>The cards of the last won race, by index: the table's reward id, its count, and whether it was picked.</summary>
    public List<(int Index, string RewardId, int Count, bool Taken)> RaceCards()
    {
        using var command = Command("SELECT idx, reward_id, count, taken FROM race_cards WHERE user_id = $u ORDER BY idx");
        using var reader = command.ExecuteReader();
        var cards = new List<(int, string, int, bool)>();
        while (reader.Read())
            cards.Add((reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3) != 0));
        return cards;
    }

    public void SetRaceCards(IReadOnlyList<WeightedEntry> cards)
    {
        Execute("DELETE FROM race_cards WHERE user_id = $u");
        for (var i = 0; i < cards.Count; i++)
            Execute("INSERT INTO race_cards(user_id, idx, reward_id, count, taken) VALUES ($u, $i, $r, $c, 0)", ("$i", i), ("$r", cards[i].ItemId), ("$c", cards[i].Count));
    }

    public void TakeRaceCard(int index) => Execute("UPDATE race_cards SET taken = 1 WHERE user_id = $u AND idx = $i", ("$i", index));

    /// <summary>The player's market offers by position; empty before the first deal.</summary>
    public List<MarketOffer> MarketOffers()
    {
        using var command = Command("SELECT pos, type, item_id, amount, currency, price, bought FROM market_offers WHERE user_id = $u ORDER BY pos");
        using var reader = command.ExecuteReader();
        var offers = new List<MarketOffer>();
        while (reader.Read())
            offers.Add(new MarketOffer(reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3),
                reader.GetString(4), reader.GetInt32(5), reader.GetInt64(6) != 0));
        return offers;
    }

    /// <summary>Replaces the offers and starts a cycle that ends at <paramref name="cycleEnd"/>.</summary>
    public void SetMarketOffers(IReadOnlyList<MarketOffer> offers, long cycleEnd)
    {
        Execute("DELETE FROM market_offers WHERE user_id = $u");
        foreach (var o in offers)
            Execute("INSERT INTO market_offers(user_id, pos, type, item_id, amount, currency, price, bought) VALUES ($u, $p, $t, $i, $a, $c, $r, $b)",
                ("$p", o.Pos), ("$t", o.Type), ("$i", o.ItemId), ("$a", o.Amount), ("$c", o.Currency), ("$r", o.Price), ("$b", o.IsBought ? 1 : 0));
        Execute("INSERT INTO market_cycle(user_id, cycle_end) VALUES ($u, $e) ON CONFLICT(user_id) DO UPDATE SET cycle_end = excluded.cycle_end", ("$e", cycleEnd));
    }

    /// <summary>When the current market cycle ends (unix seconds); 0 before the first deal.</summary>
    public long MarketCycleEnd => Scalar("SELECT COALESCE((SELECT cycle_end FROM market_cycle WHERE user_id = $u), 0)");

    public void MarkMarketOfferBought(int pos) => Execute("UPDATE market_offers SET bought = 1 WHERE user_id = $u AND pos = $p", ("$p", pos));

    /// <summary>Wipes the player's game state (debug reset); attributes are reset by the caller.</summary>
    public void DeleteAll()
    {
        Execute("DELETE FROM car_materials WHERE car_id IN (SELECT id FROM cars WHERE user_id = $u)");
        Execute("DELETE FROM car_parts WHERE car_id IN (SELECT id FROM cars WHERE user_id = $u)");
        Execute("DELETE FROM cars WHERE user_id = $u");
        Execute("DELETE FROM chests WHERE user_id = $u");
        Execute("DELETE FROM inventory WHERE user_id = $u");
        Execute("DELETE FROM race_last WHERE user_id = $u");
        Execute("DELETE FROM race_cards WHERE user_id = $u");
        Execute("DELETE FROM market_offers WHERE user_id = $u");
        Execute("DELETE FROM market_cycle WHERE user_id = $u");
        Execute("UPDATE players SET vip_until = 0, energy_time = $t, grants = 0 WHERE user_id = $u", ("$t", Now));
    }

    // ---- store purchases ----

    /// <summary>The purchase as first recorded (its product, the account that made it, the outcome), or null when new.</summary>
    public (int UserId, string ProductId, string Code)? FindPurchase(string purchaseId)
    {
        using var command = Command("SELECT user_id, product_id, code FROM store_purchases WHERE purchase_id = $p", ("$p", purchaseId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt32(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    /// <summary>Keeps the purchase's outcome; a purchase id already kept stays as it was.</summary>
    public void RecordPurchase(string purchaseId, string productId, string code) =>
        Execute("INSERT OR IGNORE INTO store_purchases(purchase_id, user_id, product_id, code, created) VALUES ($p, $u, $i, $c, $t)",
            ("$p", purchaseId), ("$i", productId), ("$c", code), ("$t", Now));

    // ---- plumbing ----

    private Dictionary<string, object> ReadAttributes()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        using (var command = Command("SELECT key, val FROM attributes WHERE user_id = $u"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                if (AttributeCatalog.Find(reader.GetString(0)) is not { } definition)
                    continue;
                var stored = reader.GetValue(1);
                values[definition.Key] = definition.Kind switch
                {
                    AttributeKind.Integer => Convert.ToInt32(stored, CultureInfo.InvariantCulture),
                    AttributeKind.Float => Convert.ToSingle(stored, CultureInfo.InvariantCulture),
                    _ => Convert.ToString(stored, CultureInfo.InvariantCulture) ?? "",
                };
            }
        }
        foreach (var definition in AttributeCatalog.All)
            values.TryAdd(definition.Key, definition.Initial);
        return values;
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$u", UserId);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        command.ExecuteNonQuery();
    }

    private long Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }
}
