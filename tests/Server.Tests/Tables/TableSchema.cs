/*
 * Holds the expected shape of the game tables as data: table names, row fields with their JSON
 * kinds, and the nested records of Items and Logic. TableFileShapeTests compares the files with it
 * and looks fields up by name, so the order of fields within a row has no effect there, while the
 * order of TableNames does. Short rows are written inline through Fields, which adds "id"; Parts,
 * Chests and Cards have numbered columns and are built in loops. A column added to or dropped from
 * a table file must be changed here as well, because unknown and missing keys both fail.
 */
namespace Dravo.Server.Tests.Tables;

/// <summary>The JSON kind a row field must have in a table file.</summary>
public enum FieldKind
{
    /// <summary>
    /// A JSON number that fits in 32 bits; a fraction such as 1.5 is refused.
    /// </summary>
    Int,
    /// <summary>
    /// A JSON number that stays finite in single precision; whole numbers are accepted too.
    /// </summary>
    Float,
    /// <summary>
    /// A JSON string, which may be empty; null is refused. Fields that may be unused, such as a
    /// chest's item ids, therefore hold "" rather than being left out.
    /// </summary>
    Text,
    /// <summary>
    /// JSON true or false; 0, 1 and the string "true" are refused.
    /// </summary>
    Flag,
    /// <summary>Any JSON value, kept as parsed by the client.</summary>
    Raw,
    /// <summary>The Items row's nested "attrs" record.</summary>
    ItemsAttrs,
}

/// <summary>The row fields of every game table, as the client's row types declare them.</summary>
public static class TableSchema
{
    /// <summary>The 19 tables in registration order; the version file lists them in this order.</summary>
    public static readonly string[] TableNames =
    [
        "Materials", "Parts", "Cars", "Chests", "Blueprints", "Tracks", "ChestItemsRarity", "Experience",
        "Cards", "MaterialGradeDirector", "Leagues", "TopRewards", "SmartBlueprintDirector", "Cosmetics",
        "TopParams", "Campaign", "ClanRewards", "Items", "Logic",
    ];

    /// <summary>Fields of the 18 generic row types (Logic has its own shape), "id" included.</summary>
    public static readonly IReadOnlyDictionary<string, (string Key, FieldKind Kind)[]> Rows =
        new Dictionary<string, (string, FieldKind)[]>
        {
            // "id" is not written in these lists because Fields puts it in front. A Materials row
            // therefore needs exactly five keys: "id" and the four named here.
            ["Materials"] = Fields(("name", FieldKind.Text), ("stringID", FieldKind.Text),
                ("imageID", FieldKind.Text), ("grade", FieldKind.Int)),
            ["Parts"] = PartsFields(),
            ["Cars"] = Fields(("name", FieldKind.Text), ("stringID", FieldKind.Text), ("blueprintID", FieldKind.Int),
                ("accel", FieldKind.Int), ("handling", FieldKind.Int), ("speed", FieldKind.Int),
                ("blueprints0", FieldKind.Int), ("hardPrice", FieldKind.Int), ("softPrice", FieldKind.Int),
                ("groupID", FieldKind.Int), ("crossSect", FieldKind.Float), ("cx", FieldKind.Float),
                ("engineMoment", FieldKind.Float), ("enginePower", FieldKind.Float), ("mass", FieldKind.Int),
                ("rpmDamage", FieldKind.Int), ("rpmExtraMin", FieldKind.Int), ("rpmExtraMax", FieldKind.Int),
                ("rpmMin", FieldKind.Int), ("rpmMax", FieldKind.Int), ("transmissionKPD", FieldKind.Float),
                ("numTransmissions", FieldKind.Int), ("transmissions", FieldKind.Raw),
                ("wheelDiameter", FieldKind.Int), ("color", FieldKind.Int), ("maxSpeed", FieldKind.Float),
                ("warmingRpmSpeed", FieldKind.Int), ("warmingMinRpm", FieldKind.Int),
                ("warmingMaxRpm", FieldKind.Int), ("sortID", FieldKind.Int), ("colorPrice", FieldKind.Int)),
            ["Chests"] = ChestsFields(),
            ["Blueprints"] = Fields(("name", FieldKind.Text), ("stringID", FieldKind.Text)),
            ["Tracks"] = Fields(("name", FieldKind.Text), ("stringID", FieldKind.Text), ("groupID", FieldKind.Int),
                ("softMoneyMin", FieldKind.Int), ("softMoneyMax", FieldKind.Int), ("minCarPoints", FieldKind.Int),
                ("maxCarPoints", FieldKind.Int), ("locked", FieldKind.Int)),
            ["ChestItemsRarity"] = Fields(("blueprints", FieldKind.Int), ("parts", FieldKind.Int),
                ("materials", FieldKind.Int)),
            ["Experience"] = Fields(("value", FieldKind.Int), ("cardsWinID", FieldKind.Int),
                ("chestWinID", FieldKind.Int), ("chestStreakID", FieldKind.Int), ("chestLevelID", FieldKind.Int),
                ("chestAdID", FieldKind.Int), ("chestShop1ID", FieldKind.Int), ("chestShop2ID", FieldKind.Int),
                ("chestShop3ID", FieldKind.Int), ("chestShop4ID", FieldKind.Int), ("chestShop5ID", FieldKind.Int)),
            ["Cards"] = CardsFields(),
            ["MaterialGradeDirector"] = Fields(("carID", FieldKind.Int), ("weight", FieldKind.Int),
                ("level", FieldKind.Int)),
            ["Leagues"] = Fields(("name", FieldKind.Text), ("points", FieldKind.Int)),
            ["TopRewards"] = Fields(("topID", FieldKind.Text), ("placeMin", FieldKind.Int),
                ("placeMax", FieldKind.Int), ("chestID", FieldKind.Text)),
            ["SmartBlueprintDirector"] = Fields(("level", FieldKind.Int), ("carID", FieldKind.Int),
                ("weight", FieldKind.Int)),
            ["Cosmetics"] = Fields(("stringID", FieldKind.Text), ("type", FieldKind.Text), ("grade", FieldKind.Int),
                ("parts", FieldKind.Int), ("weight", FieldKind.Int), ("imageID", FieldKind.Text)),
            ["TopParams"] = Fields(("topType", FieldKind.Text), ("period", FieldKind.Text),
                ("leagues", FieldKind.Text), ("topID", FieldKind.Text), ("attrID", FieldKind.Text)),
            ["Campaign"] = Fields(("chapter", FieldKind.Int), ("mission", FieldKind.Int),
                ("botTimeMin", FieldKind.Int), ("botTimeMax", FieldKind.Int), ("botCarID", FieldKind.Int),
                ("botCarColor", FieldKind.Int), ("botCarImage", FieldKind.Text), ("trackID", FieldKind.Int),
                ("rewardChestID", FieldKind.Text), ("botRP", FieldKind.Int), ("botWheelID", FieldKind.Int),
                ("botID", FieldKind.Int)),
            ["ClanRewards"] = Fields(("points", FieldKind.Int), ("rewardType", FieldKind.Text),
                ("rewardCount", FieldKind.Int)),
            ["Items"] = Fields(("attrs", FieldKind.ItemsAttrs), ("name", FieldKind.Text), ("note", FieldKind.Text),
                ("type", FieldKind.Text), ("typeID", FieldKind.Int), ("stringID", FieldKind.Text),
                ("slotID", FieldKind.Text), ("groupID", FieldKind.Int)),
        };

    /// <summary>Fields of the Items row's "attrs" record.</summary>
    public static readonly string[] ItemsAttrsFields = ["bundleID", "effectID", "hardPrice", "maxAmount", "softPrice"];

    /// <summary>Fields of a logic tree (a Logic row) other than "nodes" and "tags".</summary>
    public static readonly (string Key, FieldKind Kind)[] LogicTree =
        Fields(("name", FieldKind.Text), ("stringID", FieldKind.Text), ("entryNodeID", FieldKind.Int),
            ("parentID", FieldKind.Int));

    /// <summary>Scalar fields of a logic tree node; the four entry lists are checked separately.</summary>
    public static readonly (string Key, FieldKind Kind)[] LogicNode =
        Fields(("name", FieldKind.Text), ("stringID", FieldKind.Text), ("note", FieldKind.Text),
            ("hasConfirm", FieldKind.Flag), ("canClientFail", FieldKind.Flag), ("sendProgress", FieldKind.Flag));

    /// <summary>Fields of the raw entries of a node, by the node list that holds them.</summary>
    public static readonly IReadOnlyDictionary<string, (string Key, FieldKind Kind)[]> LogicEntries =
        new Dictionary<string, (string, FieldKind)[]>
        {
            // These lists are written without Fields, since entries have no id of their own; an
            // "id" key in one would fail as unknown. Each entry must carry all the keys of its
            // list, including those its type does not use.
            ["requires"] = [("type", FieldKind.Text), ("name", FieldKind.Text), ("itemID", FieldKind.Int),
                ("operator", FieldKind.Text), ("value", FieldKind.Int)],
            ["vars"] = [("type", FieldKind.Text), ("name", FieldKind.Text), ("operator", FieldKind.Text),
                ("value", FieldKind.Int), ("condValue", FieldKind.Float)],
            ["checks"] = [("type", FieldKind.Text), ("name", FieldKind.Text), ("operator", FieldKind.Text),
                ("value", FieldKind.Int)],
            ["results"] = [("type", FieldKind.Text), ("name", FieldKind.Text), ("stringID", FieldKind.Text),
                ("value", FieldKind.Int), ("itemID", FieldKind.Int), ("amount", FieldKind.Int),
                ("custom", FieldKind.Text), ("nodeID", FieldKind.Int), ("onFail", FieldKind.Flag)],
        };

    /// <summary>
    /// Puts "id" in front of the given fields. Callers must not list "id" themselves, or it would
    /// appear twice.
    /// </summary>
    private static (string, FieldKind)[] Fields(params (string, FieldKind)[] fields) =>
        [("id", FieldKind.Int), .. fields];

    /// <summary>
    /// Builds the 44 fields of a Parts row, "id" included. Most of them repeat for materials 1 to
    /// 4, with the number in the middle of the key, as in "material2price".
    /// </summary>
    private static (string, FieldKind)[] PartsFields()
    {
        var f = new List<(string, FieldKind)>
        {
            ("name", FieldKind.Text), ("stringID", FieldKind.Text), ("carID", FieldKind.Int), ("slotID", FieldKind.Int),
            ("baseBonus", FieldKind.Int), ("evolvePriceHard", FieldKind.Int), ("evolvePriceSoft", FieldKind.Int),
            ("attributeID", FieldKind.Text), ("installPriceHard", FieldKind.Int), ("installPriceSoft", FieldKind.Int),
        };
        // Adds three keys for each of the four materials, 12 in all; TableReferenceTests reads the
        // materialID keys with the same bound.
        for (var m = 1; m <= 4; m++)
        {
            f.Add(($"material{m}materialID", FieldKind.Int));
            f.Add(($"material{m}price", FieldKind.Int));
            f.Add(($"material{m}bonus", FieldKind.Int));
        }
        f.Add(("imageID", FieldKind.Text));
        // The physics values are the only Float fields of a part. They are written out one by one
        // because basePhysics stands between those of materials 2 and 3.
        f.Add(("material1physics", FieldKind.Float));
        f.Add(("material2physics", FieldKind.Float));
        f.Add(("basePhysics", FieldKind.Float));
        f.Add(("material3physics", FieldKind.Float));
        f.Add(("material4physics", FieldKind.Float));
        // Count, time and adBoost are added in separate loops, so these keys are grouped by
        // property and not by material.
        for (var m = 1; m <= 4; m++) f.Add(($"material{m}count", FieldKind.Int));
        f.Add(("grade", FieldKind.Int));
        f.Add(("evolveTime", FieldKind.Int));
        f.Add(("evolveAdBoost", FieldKind.Int));
        for (var m = 1; m <= 4; m++) f.Add(($"material{m}time", FieldKind.Int));
        for (var m = 1; m <= 4; m++) f.Add(($"material{m}adBoost", FieldKind.Int));
        // Spreads the list into the params array, so that "id" is added here just as for the
        // inline rows.
        return Fields([.. f]);
    }

    /// <summary>
    /// Builds the 58 fields of a Chests row: "id", 7 leading fields, 45 for the 15 item places, and
    /// 5 closing ones.
    /// </summary>
    private static (string, FieldKind)[] ChestsFields()
    {
        var f = new List<(string, FieldKind)>
        {
            ("name", FieldKind.Text), ("stringID", FieldKind.Text), ("hardMoneyMin", FieldKind.Int),
            ("hardMoneyMax", FieldKind.Int), ("softMoneyMin", FieldKind.Int), ("softMoneyMax", FieldKind.Int),
            ("unlockTime", FieldKind.Int),
        };
        // item1ID is added after item10ID, so the ids take two loops and a single line; together
        // they cover 1 to 15 with no number repeated.
        for (var n = 2; n <= 10; n++) f.Add(($"item{n}ID", FieldKind.Text));
        f.Add(("item1ID", FieldKind.Text));
        for (var n = 11; n <= 15; n++) f.Add(($"item{n}ID", FieldKind.Text));
        // Every place needs its count and probability keys even when its id is empty.
        // TableReferenceTests requires them to be above zero only for places that are filled.
        for (var n = 1; n <= 15; n++) f.Add(($"item{n}count", FieldKind.Int));
        for (var n = 1; n <= 15; n++) f.Add(($"item{n}prob", FieldKind.Int));
        f.Add(("grade", FieldKind.Int));
        f.Add(("levelID", FieldKind.Int));
        f.Add(("imageID", FieldKind.Text));
        f.Add(("nameID", FieldKind.Text));
        f.Add(("clanPoints", FieldKind.Int));
        return Fields([.. f]);
    }

    /// <summary>
    /// Builds the 35 fields of a Cards row: "id", 3 leading fields, 30 for the 10 item places, and
    /// levelID.
    /// </summary>
    private static (string, FieldKind)[] CardsFields()
    {
        var f = new List<(string, FieldKind)> { ("stringID", FieldKind.Text), ("name", FieldKind.Text), ("itemsCount", FieldKind.Int) };
        // The bound of 10 is repeated in CardsListRewardsWithWeights, so a change in the number of
        // places has to be made in both.
        for (var n = 1; n <= 10; n++) f.Add(($"item{n}ID", FieldKind.Text));
        for (var n = 1; n <= 10; n++) f.Add(($"item{n}count", FieldKind.Int));
        for (var n = 1; n <= 10; n++) f.Add(($"item{n}weight", FieldKind.Int));
        f.Add(("levelID", FieldKind.Int));
        return Fields([.. f]);
    }
}
