/*
 * Fills the shared lookups that other modules read through the server. A successful login asks for
 * the server variables and starts the IndexTables routine; the variables come back later as
 * "vars.getAll" and are copied into the properties by ReadVars, independently of the indexing. The
 * routine waits for the tables in stages, wraps their rows, links cars with parts and blueprints,
 * then sets Indexed and requests a full player refresh. The lookup methods search these
 * dictionaries, while experience and top-reward rows are read straight from the loaded tables.
 */
using System.Collections;
using Korvel.Quorv;

/// <summary>
/// The game's static data: the game constants from the server variables, with fixed defaults, and the
/// wrappers of the static tables by row id, indexed after each login before the first full player refresh.
/// </summary>
public sealed class StaticModule : ServerModule
{
    private List<Car> mDummyCars = new();
    /// <summary>
    /// The latest indexing routine, kept so that the next login can stop it before starting
    /// another.
    /// </summary>
    private Platform.Engine.Routine? mIndexing;

    public StaticModule(Server server)
        : base(server)
    {
    }

    /// <summary>
    /// Refilled with new wrappers after each login, so a CarItem kept from before a login is no
    /// longer the object found here. Cars and Parts are filled before Indexed turns true.
    /// </summary>
    public Dictionary<int, CarItem> Cars { get; } = new();
    public Dictionary<int, CarPartItem> Parts { get; } = new();
    public Dictionary<int, CarMaterialItem> Materials { get; } = new();
    public Dictionary<int, CarBlueprintItem> Blueprints { get; } = new();
    public Dictionary<int, ChestItem> Chests { get; } = new();
    public Dictionary<int, ExpendableItem> Expendables { get; } = new();
    public Dictionary<int, QuorvTableCosmeticsItem> CosmeticsAvatars { get; } = new();
    public Dictionary<int, QuorvTableCosmeticsItem> CosmeticsFrames { get; } = new();
    public Dictionary<int, QuorvTableCosmeticsItem> CosmeticsNameplates { get; } = new();

    /// <summary>
    /// The numbers without an initialiser stay 0, and CardUnlockPrices stays null, until a
    /// "vars.getAll" answer brings them.
    /// </summary>
    public int BaseChestSlots { get; set; }
    public int ChestUnlockPrice { get; set; }
    public int BaseMaxEnergy { get; set; }
    public int VipEnergyBonus { get; set; }
    public int EnergyRestoreTime { get; set; }
    public int EnergyPriceHard { get; set; }
    public int VipPriceHard_1 { get; set; }
    public int VipPriceHard_3 { get; set; }
    public int VipPriceHard_7 { get; set; }
    public float VipRaceSoftMoneyBonusPercent { get; set; }
    public List<int>? CardUnlockPrices { get; set; }
    public float RaceExpCoefWin { get; set; }
    public float RaceExpCoefLose { get; set; }
    public int RaceChestWins { get; set; }
    public int RaceConsecutiveChestWins { get; set; }
    public int NitroBuyAmount { get; set; }
    public int FuelBuyAmount { get; set; }
    public int SkipTaskPriceHard { get; set; }

    /// <summary>Engine torque factor with fuel; 32-bit float arithmetic, as the race uses it.</summary>
    public float FuelTorqueCoef { get; set; } = 1.05f;

    /// <summary>
    /// The initial values from here on hold until the server sends the variable. An entry that
    /// arrives without "val" does not keep them: ReadVars then stores its own fallback, which is 0
    /// for this group.
    /// </summary>
    public int ClanCreatePriceHard { get; set; } = 10;
    public int ClanMinLevel { get; set; } = 3;
    public int ClanMaxUsers { get; set; } = 20;
    public int ClanEmblemIconsCount { get; set; } = 8;
    public int ClanEmblemFramesCount { get; set; } = 8;
    public int ClanBuyPointsRateSoft { get; set; } = 1;
    public int ClanBuyPointsRateHard { get; set; } = 500;
    public int ClanBuyPointsMaxSoft { get; set; } = 100;
    public int ClanBuyPointsMaxHard { get; set; } = 100;
    public int ClanMinPointsForReward { get; set; } = 100;
    public int BlackMarketMinLevel { get; set; } = 7;
    public int BlackMarketCycleTime { get; set; } = 14400;
    public int BlackMarketMaxAd { get; set; } = 2;

    /// <summary>
    /// Computed on each read, so it follows the VIP time: with a base of 5 and a bonus of 5 it
    /// gives 10 while VipTimeLeft is above 0, and 5 otherwise or before player data exists.
    /// </summary>
    public int MaxEnergy => BaseMaxEnergy + ((mServer.Pers?.PlayerData?.VipTimeLeft ?? 0) > 0 ? VipEnergyBonus : 0);

    public Price SkipTaskPrice => new(SkipTaskPriceHard, true);

    public Price ClanCreatePrice => new(ClanCreatePriceHard, true);

    /// <summary>True once the tables of the last login have been indexed.</summary>
    public bool Indexed { get; private set; }

    public override void OnResponse(string type, string errorCode, QuorvObject? data)
    {
        if (string.IsNullOrEmpty(type))
            return;
        // The "or" belongs to the pattern on errorCode, so both codes count only for "user.login";
        // a login answered "alreadyLoggedIn" loads the data just like "ok".
        if (type == "user.login" && errorCode is "ok" or "alreadyLoggedIn")
        {
            QuorvApi.Vars?.GetAll(null);
            // Cleared before the routine starts, so readers of Indexed see false until the tables
            // have been wrapped again.
            Indexed = false;
            // A login while an earlier indexing still waits starts over, so one full refresh follows.
            mServer.StopRoutine(mIndexing);
            mIndexing = mServer.StartRoutine(IndexTables());
        }
        else if (type == "vars.getAll")
        {
            ReadVars(data);
        }
    }

    /// <summary>
    /// Applies only the variables present in the list; the others keep their current value. Entries
    /// that are not objects or have no key are passed over, and unknown keys fall through the
    /// switch without effect.
    /// </summary>
    private void ReadVars(QuorvObject? data)
    {
        if (data == null || !data.TryGetValue("data", out IList? entries) || entries == null)
            return;
        foreach (var item in entries)
        {
            if (item is not QuorvObject entry)
                continue;
            var key = entry.SafeGetString("key", string.Empty);
            if (key.Length == 0)
                continue;
            // The argument is the value used when the entry has no "val". For "user.energy" such
            // an entry gives 5, whereas a list without that entry leaves BaseMaxEnergy untouched.
            int Int(int withoutVal) => entry.SafeGetValue("val", withoutVal);
            switch (key)
            {
                case "chest.baseSlots": BaseChestSlots = Int(0); break;
                case "chest.unlockPrice": ChestUnlockPrice = Int(0); break;
                case "user.energy": BaseMaxEnergy = Int(5); break;
                case "vip.energy": VipEnergyBonus = Int(5); break;
                case "user.energyRestore": EnergyRestoreTime = Int(30); break;
                case "shop.energyPrice": EnergyPriceHard = Int(0); break;
                case "vip.price": VipPriceHard_1 = Int(0); break;
                case "vip.price3": VipPriceHard_3 = Int(0); break;
                case "vip.price7": VipPriceHard_7 = Int(0); break;
                case "vip.moneyBonus": VipRaceSoftMoneyBonusPercent = Int(0); break;
                // The two experience factors are read as floats, since reading them through Int
                // would lose the fraction.
                case "race.expCoefWin": RaceExpCoefWin = entry.SafeGetValue("val", 0f); break;
                case "race.expCoefLose": RaceExpCoefLose = entry.SafeGetValue("val", 0f); break;
                case "race.chestWins": RaceChestWins = Int(0); break;
                case "race.chestConsecutiveWins": RaceConsecutiveChestWins = Int(0); break;
                case "item.buy.amount.nitro": NitroBuyAmount = Int(0); break;
                case "item.buy.amount.fuel": FuelBuyAmount = Int(0); break;
                case "logic.skipPrice": SkipTaskPriceHard = Int(0); break;
                case "race.fuelBonus":
                    // The variable is a whole-number percentage: 5 becomes 5 * 0.01 + 1 = 1.05,
                    // the same as the property's default, and 0 gives a neutral factor of 1.
                    float bonus = Int(0);
                    FuelTorqueCoef = bonus * 0.01f + 1.0f;
                    break;
                case "clan.createPrice": ClanCreatePriceHard = Int(0); break;
                case "clan.minLevel": ClanMinLevel = Int(0); break;
                case "clan.maxUsers": ClanMaxUsers = Int(0); break;
                case "clan.iconAmount": ClanEmblemIconsCount = Int(0); break;
                case "clan.frameAmount": ClanEmblemFramesCount = Int(0); break;
                case "clan.buyPointsRateSoft": ClanBuyPointsRateSoft = Int(0); break;
                case "clan.buyPointsRateHard": ClanBuyPointsRateHard = Int(0); break;
                case "clan.buyPointsMaxSoft": ClanBuyPointsMaxSoft = Int(0); break;
                case "clan.buyPointsMaxHard": ClanBuyPointsMaxHard = Int(0); break;
                case "clan.minPointsForReward": ClanMinPointsForReward = Int(0); break;
                case "blackMarketMinLevel": BlackMarketMinLevel = Int(0); break;
                case "blackMarketCycleTime": BlackMarketCycleTime = Int(0); break;
                case "blackMarketMaxAd": BlackMarketMaxAd = Int(0); break;
                // A received list replaces the old one as a whole. Convert turns a null element
                // into 0, but an element that is not a number throws and ends the reading of the
                // remaining variables.
                case "cards.unlockPrice":
                    // The server sends a list; anything else leaves the prices as they were.
                    if (entry.TryGetValue("val", out IList? prices) && prices != null)
                        CardUnlockPrices = prices.Cast<object?>().Select(p => Convert.ToInt32(p, System.Globalization.CultureInfo.InvariantCulture)).ToList();
                    break;
            }
        }
    }

    /// <summary>
    /// Runs in steps: each "yield return null" hands control back until the routine is resumed.
    /// Each dictionary is cleared and refilled without a yield in between, so other code does not
    /// meet a half-filled one between two resumptions.
    /// </summary>
    private IEnumerator IndexTables()
    {
        QuorvTables? tables;
        // Tables is read again on every pass because it may still be null; once Cars and Parts are
        // loaded, the same tables object is used to the end.
        while ((tables = QuorvApi.Tables) == null || !tables.Cars.Loaded || !tables.Parts.Loaded)
            yield return null;

        // Clearing first matters on a second login: Add throws on an id that is already present.
        Cars.Clear();
        foreach (var row in tables.Cars.Items.Values)
            Cars.Add(row.id, new CarItem(row));
        Parts.Clear();
        foreach (var row in tables.Parts.Items.Values)
            Parts.Add(row.id, new CarPartItem(row));
        // Needs both Cars and Parts complete, as it works out each car's grade from the wrapped
        // parts.
        FillCarParts();

        while (!tables.Blueprints.Loaded)
            yield return null;
        Blueprints.Clear();
        foreach (var row in tables.Blueprints.Items.Values)
            Blueprints.Add(row.id, new CarBlueprintItem(row));
        // Must follow the filling of both Cars and Blueprints; the new blueprint wrappers get
        // their car only here.
        FillBlueprintsCarID();

        // The remaining dictionaries wait for the whole set of tables, so Materials or Chests can
        // still be empty, or hold the previous login's rows, while Cars is already new.
        while (!tables.Loaded)
            yield return null;
        Materials.Clear();
        foreach (var row in tables.Materials.Items.Values)
            Materials.Add(row.id, new CarMaterialItem(row));
        Chests.Clear();
        foreach (var row in tables.Chests.Items.Values)
            Chests.Add(row.id, new ChestItem(row));
        Expendables.Clear();
        foreach (var row in tables.Items.Items.Values)
            Expendables.Add(row.id, new ExpendableItem(row));

        CosmeticsAvatars.Clear();
        CosmeticsFrames.Clear();
        CosmeticsNameplates.Clear();
        foreach (var row in tables.Cosmetics.Items.Values)
        {
            // Cosmetics are sorted by the beginning of their type, compared by exact case:
            // "avatar_1" would go to the avatars. A row whose type matches none of the three
            // prefixes is left out. The raw rows are stored, without a wrapper.
            var kind = row.type ?? string.Empty;
            if (kind.StartsWith("avatar", StringComparison.Ordinal))
                CosmeticsAvatars.Add(row.id, row);
            else if (kind.StartsWith("frame", StringComparison.Ordinal))
                CosmeticsFrames.Add(row.id, row);
            else if (kind.StartsWith("nameplate", StringComparison.Ordinal))
                CosmeticsNameplates.Add(row.id, row);
        }

        // Set before the refresh is requested, so whatever the refresh triggers already sees
        // Indexed as true.
        Indexed = true;
        mServer.Pers.Update(true);
    }

    /// <summary>A car's grade: the lowest grade among its parts rows, 0 when it has none.</summary>
    public void FillCarParts()
    {
        foreach (var car in Cars.Values)
        {
            // 0 stands for "no part seen yet", so the first matching part is taken whatever its
            // grade. Parts of grades 3, 2 and 4 give 3, then 2, and the car ends with grade 2.
            var lowest = 0;
            foreach (var part in Parts.Values)
            {
                if (part.CarID != car.Id)
                    continue;
                var grade = part.Grade;
                if (lowest == 0 || grade < lowest)
                    lowest = grade;
            }

            car.Grade = lowest;
        }
    }

    /// <summary>A blueprint's car: the last car in order that names it.</summary>
    public void FillBlueprintsCarID()
    {
        foreach (var car in Cars.Values)
        {
            // A BlueprintID of 0 or less means the car has no blueprint. An id without a row is
            // skipped too, so the link is made only when both sides exist.
            if (car.BlueprintID > 0 && Blueprints.TryGetValue(car.BlueprintID, out var blueprint))
                blueprint.CarID = car.Id;
        }
    }

    public CarItem? GetCarByID(int carId) => Cars.TryGetValue(carId, out var car) ? car : null;

    /// <summary>
    /// Returns a new Car on every call, built over the shared wrapper from Cars, unlike DummyCars,
    /// whose cars have wrappers of their own. An unknown id gives null.
    /// </summary>
    public Car? CreateDummyCarByItemID(int carId)
    {
        var item = GetCarByID(carId);
        return item == null ? null : new Car(item);
    }

    /// <summary>One dummy car per cars row, over wrappers of the list's own; rebuilt when the row count changes.</summary>
    public List<Car> DummyCars
    {
        get
        {
            // Until all tables are loaded, callers get the list as it stands, which is empty
            // before the first build.
            var tables = QuorvApi.Tables;
            if (tables == null || !tables.Loaded)
                return mDummyCars;
            // The count alone decides whether the list is still good: 0 against 40 rows builds it,
            // 40 against 40 reuses it. Callers receive the cached list itself, so adding or
            // removing entries would force a rebuild on the next read.
            if (mDummyCars.Count == tables.Cars.Items.Count)
                return mDummyCars;
            mDummyCars = tables.Cars.Items.Values.Select(row => new Car(new CarItem(row))).ToList();
            return mDummyCars;
        }
    }

    /// <summary>
    /// This and the two lookups below scan the values one by one and match the exact case; they
    /// give null when nothing matches. Where the id is known, the dictionary is the quicker way.
    /// </summary>
    public CarMaterialItem? GetMaterial(string stringId) => Materials.Values.FirstOrDefault(m => string.Equals(m.StringID, stringId, StringComparison.Ordinal));

    public CarPartItem? GetPart(string stringId) => Parts.Values.FirstOrDefault(m => string.Equals(m.StringID, stringId, StringComparison.Ordinal));

    public CarBlueprintItem? GetBlueprint(string stringId) => Blueprints.Values.FirstOrDefault(m => string.Equals(m.StringID, stringId, StringComparison.Ordinal));

    /// <summary>The items row of the id; "energy" has none and answers a new priced stand-in for the energy refill.</summary>
    public ExpendableItem? GetExpendable(string stringId)
    {
        // Built anew on each call, so its price follows the current EnergyPriceHard. It has no
        // table row behind it.
        if (stringId == "energy")
            return new ExpendableItem { Price = new Price(0, EnergyPriceHard) };
        return Expendables.Values.FirstOrDefault(m => string.Equals(m.StringID, stringId, StringComparison.Ordinal));
    }

    /// <summary>Among the chests with the prefix open to the player's level, the one of the highest level (first on a tie).</summary>
    public ChestItem? GetChestByStringIdPrefix(string prefix)
    {
        // Without player data the level counts as 0, which leaves only chests that ask for level 0
        // or less.
        var level = mServer.Pers?.PlayerData?.Level ?? 0;
        ChestItem? taken = null;
        foreach (var chest in Chests.Values)
        {
            if (chest == null || chest.PlayerLevel > level)
                continue;
            // At player level 6, matching chests for levels 1, 5 and 8 give the one for 5: 8 was
            // skipped above, and 5 replaces 1. The strict comparison keeps the earlier chest on a
            // tie.
            if ((taken == null || chest.PlayerLevel > taken.PlayerLevel) && chest.StringID.StartsWith(prefix, StringComparison.Ordinal))
                taken = chest;
        }

        return taken;
    }

    public int GetLevelExperience(int level) => ExperienceRow(level)?.value ?? 0;

    /// <summary>
    /// Without player data the row of level 1 is used; 0 means that no chest is known. The streak
    /// variant below follows the same rule.
    /// </summary>
    public int GetTrackWinChestId() => ExperienceRow(mServer.Pers?.PlayerData?.Level ?? 1)?.chestWinID ?? 0;

    public int GetTrackStreakChestId() => ExperienceRow(mServer.Pers?.PlayerData?.Level ?? 1)?.chestStreakID ?? 0;

    public int GetTopRewardChestId(string boardId, int place)
    {
        var rows = QuorvApi.Tables?.TopRewards?.Items;
        if (rows == null)
            return 0;
        // Both ends of the range count: a row for places 1 to 3 covers place 3 but not 4. If
        // ranges of one board overlap, the first row found wins.
        var row = rows.Values.FirstOrDefault(r => r.placeMin <= place && place <= r.placeMax && r.topID == boardId);
        if (row == null || string.IsNullOrEmpty(row.chestID))
            return 0;
        // The row's chestID is a prefix, not an id, so the resulting chest also depends on the
        // player's level. 0 means no row, no prefix or no chest open to that level.
        return GetChestByStringIdPrefix(row.chestID)?.Id ?? 0;
    }

    /// <summary>
    /// Reads the loaded table directly and so does not depend on Indexed; gives null when the table
    /// or the level's row is missing, which the callers turn into 0.
    /// </summary>
    private static QuorvTableExperienceItem? ExperienceRow(int level)
    {
        var rows = QuorvApi.Tables?.Experience?.Items;
        return rows != null && rows.TryGetValue(level, out var row) ? row : null;
    }
}
