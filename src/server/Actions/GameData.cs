using System.Text;
using Dravo.Server.Wire;
using Korvel;
using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>One material slot of a parts row: which material, how many, its price, bonus, time and advert boost.</summary>
internal sealed record MaterialSlot(int SlotId, int MaterialId, int Count, int Price, int Bonus, int Time, int AdBoost);

/// <summary>The columns of a parts row the rules need.</summary>
internal sealed record PartRow(int Id, string StringId, int CarId, int SlotId, int Grade, string AttributeId, int BaseBonus,
    int InstallSoft, int InstallHard, int EvolveSoft, int EvolveHard, int EvolveTime, int EvolveAdBoost,
    IReadOnlyList<MaterialSlot> Materials);

/// <summary>The columns of a cars row the rules need.</summary>
internal sealed record CarRow(int Id, string StringId, int BlueprintId, int Speed, int Accel, int Handling,
    int Blueprints, int SoftPrice, int HardPrice, int Color, int ColorPrice);

/// <summary>One possible content of a chest or a card: the reward id of the table, its count and its weight.</summary>
internal sealed record WeightedEntry(string ItemId, int Count, int Weight);

/// <summary>The columns of a chests row the rules need.</summary>
internal sealed record ChestRow(int Id, string StringId, string NameId, int Grade, int LevelId, int UnlockMinutes,
    int SoftMin, int SoftMax, int HardMin, int HardMax, int ClanPoints, IReadOnlyList<WeightedEntry> Items);

/// <summary>An expendable of the items table.</summary>
internal sealed record ItemRow(int Id, string StringId, int SoftPrice, int HardPrice, int MaxAmount);

/// <summary>
/// A level of the experience table: the total experience at which the level starts (the client shows progress
/// as experience above it), and the chests and cards of the level.
/// </summary>
internal sealed record LevelRow(int Level, int Value, int CardsWinId, int ChestWinId, int ChestStreakId, int ChestLevelId);

/// <summary>
/// A campaign mission: its place in the campaign, the rival's car, rating points, colour and wheels, the track, the
/// reward's chest family, and the range the rival's finish time falls in, milliseconds.
/// </summary>
internal sealed record CampaignRow(int Id, int Chapter, int Mission, int BotCarId, int BotRp, int BotColor, int BotWheelId, int TrackId, string RewardChestPrefix,
    int BotTimeMin = 0, int BotTimeMax = 0);

/// <summary>A weighted choice of a car for a level (smart blueprints, graded materials).</summary>
internal sealed record DirectorRow(int Level, int CarId, int Weight);

/// <summary>
/// The game's tables as the rules read them, loaded once from the same JSON sources the client downloads, so a
/// price or a time the client shows is the one the server charges.
/// </summary>
internal sealed class GameData
{
    public GameData(string directory)
    {
        foreach (var row in Rows(directory, "Cars"))
        {
            var car = new CarRow(Int(row, "id"), Text(row, "stringID"), Int(row, "blueprintID"), Int(row, "speed"),
                Int(row, "accel"), Int(row, "handling"), Int(row, "blueprints0"), Int(row, "softPrice"),
                Int(row, "hardPrice"), Int(row, "color"), Int(row, "colorPrice"));
            Cars[car.Id] = car;
            CarPhysics[car.Id] = Physics(row);
        }
        foreach (var row in Rows(directory, "Parts"))
        {
            var slots = new List<MaterialSlot>(4);
            for (var n = 1; n <= 4; n++)
            {
                var p = "material" + n;
                slots.Add(new MaterialSlot(n, Int(row, p + "materialID"), Int(row, p + "count"), Int(row, p + "price"),
                    Int(row, p + "bonus"), Int(row, p + "time"), Int(row, p + "adBoost")));
            }
            var part = new PartRow(Int(row, "id"), Text(row, "stringID"), Int(row, "carID"), Int(row, "slotID"), Int(row, "grade"),
                Text(row, "attributeID"), Int(row, "baseBonus"), Int(row, "installPriceSoft"), Int(row, "installPriceHard"),
                Int(row, "evolvePriceSoft"), Int(row, "evolvePriceHard"), Int(row, "evolveTime"), Int(row, "evolveAdBoost"), slots);
            Parts[part.Id] = part;
            PartPhysics[part.Id] = (Float(row, "basePhysics"),
                [0f, Float(row, "material1physics"), Float(row, "material2physics"), Float(row, "material3physics"), Float(row, "material4physics")]);
        }
        foreach (var row in Rows(directory, "Materials"))
            Materials[Int(row, "id")] = (Text(row, "stringID"), Int(row, "grade"));
        foreach (var row in Rows(directory, "Blueprints"))
            Blueprints[Int(row, "id")] = Text(row, "stringID");
        foreach (var row in Rows(directory, "Cosmetics"))
        {
            Cosmetics[Int(row, "id")] = (Text(row, "stringID"), Int(row, "grade"), Int(row, "weight"));
            CosmeticsKinds[Int(row, "id")] = (Text(row, "type"), Int(row, "parts"));
        }
        foreach (var row in Rows(directory, "Items"))
        {
            var attrs = row.TryGetValue("attrs", out var a) && a is QuorvObject map ? map : new QuorvObject();
            var item = new ItemRow(Int(row, "id"), Text(row, "stringID"), Int(attrs, "softPrice"), Int(attrs, "hardPrice"), Int(attrs, "maxAmount"));
            Items[item.Id] = item;
        }
        foreach (var row in Rows(directory, "Chests"))
        {
            var items = new List<WeightedEntry>();
            for (var n = 1; n <= 15; n++)
            {
                var id = Text(row, $"item{n}ID");
                if (id.Length > 0 && Int(row, $"item{n}count") > 0 && Int(row, $"item{n}prob") > 0)
                    items.Add(new WeightedEntry(id, Int(row, $"item{n}count"), Int(row, $"item{n}prob")));
            }
            var chest = new ChestRow(Int(row, "id"), Text(row, "stringID"), Text(row, "nameID"), Int(row, "grade"),
                Int(row, "levelID"), Int(row, "unlockTime"), Int(row, "softMoneyMin"), Int(row, "softMoneyMax"),
                Int(row, "hardMoneyMin"), Int(row, "hardMoneyMax"), Int(row, "clanPoints"), items);
            Chests[chest.Id] = chest;
        }
        foreach (var row in Rows(directory, "Experience"))
        {
            var level = new LevelRow(Int(row, "id"), Int(row, "value"), Int(row, "cardsWinID"), Int(row, "chestWinID"),
                Int(row, "chestStreakID"), Int(row, "chestLevelID"));
            Levels[level.Level] = level;
        }
        foreach (var row in Rows(directory, "SmartBlueprintDirector"))
            BlueprintDirector.Add(new DirectorRow(Int(row, "level"), Int(row, "carID"), Int(row, "weight")));
        foreach (var row in Rows(directory, "MaterialGradeDirector"))
            MaterialDirector.Add(new DirectorRow(Int(row, "level"), Int(row, "carID"), Int(row, "weight")));
        foreach (var row in Rows(directory, "Tracks"))
        {
            Tracks[Int(row, "id")] = (Int(row, "softMoneyMin"), Int(row, "softMoneyMax"));
            TrackPoints[Int(row, "id")] = (Int(row, "minCarPoints"), Int(row, "maxCarPoints"));
            if (Int(row, "locked") != 0)
                LockedTracks.Add(Int(row, "id"));
        }
        foreach (var row in Rows(directory, "Cards"))
        {
            var items = new List<WeightedEntry>();
            for (var n = 1; n <= Math.Max(10, Int(row, "itemsCount")); n++)
            {
                var id = Text(row, $"item{n}ID");
                if (id.Length > 0 && Int(row, $"item{n}weight") > 0)
                    items.Add(new WeightedEntry(id, Int(row, $"item{n}count"), Int(row, $"item{n}weight")));
            }
            Cards[Int(row, "id")] = (Int(row, "itemsCount"), items);
        }
        foreach (var row in Rows(directory, "TopParams"))
            BoardPlaceAttributes[Text(row, "topID")] = Text(row, "attrID");
        foreach (var row in Rows(directory, "TopRewards"))
            BoardRewards.Add((Text(row, "topID"), Int(row, "placeMin"), Int(row, "placeMax"), Text(row, "chestID")));
        foreach (var row in Rows(directory, "ClanRewards"))
            ClanRewards.Add((Int(row, "points"), Text(row, "rewardType"), Int(row, "rewardCount")));
        foreach (var row in Rows(directory, "Leagues"))
            Leagues[Int(row, "id")] = Int(row, "points");
        foreach (var row in Rows(directory, "Campaign"))
            Campaign.Add(new CampaignRow(Int(row, "id"), Int(row, "chapter"), Int(row, "mission"), Int(row, "botCarID"), Int(row, "botRP"),
                Int(row, "botCarColor"), Int(row, "botWheelID"), Int(row, "trackID"), Text(row, "rewardChestID"),
                Int(row, "botTimeMin"), Int(row, "botTimeMax")));
    }

    public Dictionary<int, CarRow> Cars { get; } = [];
    public Dictionary<int, PartRow> Parts { get; } = [];
    public Dictionary<int, (string StringId, int Grade)> Materials { get; } = [];
    public Dictionary<int, string> Blueprints { get; } = [];
    public Dictionary<int, (string StringId, int Grade, int Weight)> Cosmetics { get; } = [];

    /// <summary>Each cosmetic's type ("avatar", "frame", "nameplate") and the parts needed to own it.</summary>
    public Dictionary<int, (string Type, int Parts)> CosmeticsKinds { get; } = [];
    public Dictionary<int, ItemRow> Items { get; } = [];
    public Dictionary<int, ChestRow> Chests { get; } = [];
    public Dictionary<int, LevelRow> Levels { get; } = [];

    /// <summary>The total experience at which the level starts; 0 for a level the table lacks.</summary>
    public int LevelStart(int level) => Levels.TryGetValue(level, out var row) ? row.Value : 0;

    /// <summary>
    /// The experience the level takes to pass. The top level has no next row, so it keeps the span of the one
    /// below it: race experience grows with the level and must not drop to nothing there.
    /// </summary>
    public int LevelSpan(int level)
    {
        if (Levels.ContainsKey(level + 1))
            return LevelStart(level + 1) - LevelStart(level);
        return Levels.ContainsKey(level - 1) && Levels.ContainsKey(level) ? LevelStart(level) - LevelStart(level - 1) : 0;
    }
    public List<DirectorRow> BlueprintDirector { get; } = [];
    public List<DirectorRow> MaterialDirector { get; } = [];
    public Dictionary<int, (int SoftMin, int SoftMax)> Tracks { get; } = [];
    public Dictionary<int, (int Count, List<WeightedEntry> Items)> Cards { get; } = [];

    /// <summary>A car row's race stats as a car without parts has them, ratios already scaled to the top speed.</summary>
    public Dictionary<int, RaceCarStats> CarPhysics { get; } = [];

    /// <summary>A part's engine torque: the bare part's, and each material slot's (index 1 to 4).</summary>
    public Dictionary<int, (float Base, float[] Materials)> PartPhysics { get; } = [];

    /// <summary>The car rating points a track is meant for.</summary>
    public Dictionary<int, (int Min, int Max)> TrackPoints { get; } = [];

    /// <summary>Tracks the table marks locked: open to nobody.</summary>
    public HashSet<int> LockedTracks { get; } = [];
    /// <summary>Leaderboard id to the attribute that holds the player's rewarded, not yet claimed place.</summary>
    public Dictionary<string, string> BoardPlaceAttributes { get; } = new(StringComparer.Ordinal);

    /// <summary>Leaderboard rewards: the board, the places they cover and the chest family they give (empty: none).</summary>
    public List<(string BoardId, int PlaceMin, int PlaceMax, string ChestPrefix)> BoardRewards { get; } = [];

    /// <summary>The clan season's thresholds in table order: the clan points and the reward each adds to the season chest.</summary>
    public List<(int Points, string RewardType, int RewardCount)> ClanRewards { get; } = [];

    /// <summary>The campaign's missions in table order, which is the order they are played in.</summary>
    public List<CampaignRow> Campaign { get; } = [];

    /// <summary>
    /// The mission a player's "campaignMissionID" names, read as the client reads it: 0 (never raced) is row 1.
    /// Null for an id the table lacks.
    /// </summary>
    public CampaignRow? CampaignMission(int id) => Campaign.FirstOrDefault(m => m.Id == Math.Max(1, id));

    /// <summary>The mission after one in play order, or null after the last.</summary>
    public CampaignRow? NextCampaignMission(CampaignRow mission)
    {
        var index = Campaign.IndexOf(mission);
        return index >= 0 && index + 1 < Campaign.Count ? Campaign[index + 1] : null;
    }

    /// <summary>League id to the rating points it starts at.</summary>
    public Dictionary<int, int> Leagues { get; } = [];

    /// <summary>The parts row of a car's slot at a grade; none when the table has no such grade.</summary>
    public PartRow? FindPart(int carId, int slotId, int grade) =>
        Parts.Values.FirstOrDefault(p => p.CarId == carId && p.SlotId == slotId && p.Grade == grade);

    /// <summary>The grade-1 parts a car is built with, one per slot, in slot order.</summary>
    public IEnumerable<PartRow> StockParts(int carId) =>
        Parts.Values.Where(p => p.CarId == carId && p.Grade == 1).OrderBy(p => p.SlotId);

    public ItemRow? FindItem(string stringId) => Items.Values.FirstOrDefault(i => i.StringId == stringId);

    public ChestRow? FindChest(string stringId) => Chests.Values.FirstOrDefault(c => c.StringId == stringId);

    /// <summary>The chest of a family ("chest_wood_") for a level: the row of the highest level step not above it.</summary>
    public ChestRow? ChestForLevel(string prefix, int level) =>
        Chests.Values.Where(c => c.StringId.StartsWith(prefix, StringComparison.Ordinal) && c.LevelId <= level)
            .OrderByDescending(c => c.LevelId).FirstOrDefault();

    private static IEnumerable<QuorvObject> Rows(string directory, string name)
    {
        var text = File.ReadAllText(Path.Combine(directory, name + ".json"), Encoding.UTF8);
        var root = QuorvObject.FromJSONString(text) ?? throw new InvalidDataException($"{name}.json is empty");
        foreach (var item in WireValues.GetList(root, "list") ?? throw new InvalidDataException($"{name}.json has no \"list\""))
        {
            if (item is QuorvObject row)
                yield return row;
        }
    }

    private static int Int(QuorvObject row, string key) => WireValues.GetInt(row, key);

    private static float Float(QuorvObject row, string key) =>
        row.TryGetValue(key, out var value) && WireValues.TryGetSingle(value, out var f) ? f : 0f;

    /// <summary>
    /// The stats the client's car model hands the race: the row's ratios are relative, scaled here so that the
    /// top gear reaches the row's top speed at the highest RPM, in the same order of double operations the client
    /// uses, because the server's time must match the client's to the last bit.
    /// </summary>
    private static RaceCarStats Physics(QuorvObject row)
    {
        var gears = row.TryGetValue("numTransmissions", out var n) && n is not null ? Int(row, "numTransmissions") : 5;
        var relative = new double[10];
        if (WireValues.GetList(row, "transmissions") is { } list)
        {
            for (var i = 0; i < 10 && i < list.Count; i++)
                relative[i] = WireValues.TryGetSingle(list[i], out var r) ? r : 0f;
        }
        var rpmMax = Int(row, "rpmMax");
        var wheel = Int(row, "wheelDiameter");
        var maxSpeed = Float(row, "maxSpeed");
        var ratios = new double[10];
        if (gears is >= 1 and <= 10)
        {
            var k = rpmMax / 60.0;
            k /= relative[gears - 1];
            var c = wheel * 0.0254;
            c *= 3.1415927410125732;
            k *= c;
            k *= 3.6;
            k /= maxSpeed;
            for (var i = 0; i < 10; i++)
                ratios[i] = k * relative[i];
        }
        return new RaceCarStats
        {
            Mass = Int(row, "mass"),
            CrossSect = Float(row, "crossSect"),
            Cx = Float(row, "cx"),
            RPMMin = Int(row, "rpmMin"),
            RPMMax = rpmMax,
            RPMDamage = Int(row, "rpmDamage"),
            RPMExtraMin = Int(row, "rpmExtraMin"),
            RPMExtraMax = Int(row, "rpmExtraMax"),
            NumTransmissions = gears,
            EngineTorque = Float(row, "engineMoment"),
            WheelDiameter = wheel,
            Transmissions = ratios,
            WarmingRPMSpeed = Int(row, "warmingRpmSpeed"),
            WarmingRPMMin = Int(row, "warmingMinRpm"),
            WarmingRPMMax = Int(row, "warmingMaxRpm"),
        };
    }

    private static string Text(QuorvObject row, string key) => WireValues.GetText(row, key) ?? "";
}
