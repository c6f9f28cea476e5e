/*
 * Fills one dictionary per shipped game table, keyed by the row's id, so that garage screens can
 * look items up without a server. FromShippedTables reads the tables one after another through
 * Rows, which picks the file, unpacks it and yields its objects, while Int and Text take single
 * fields out of a row. Once cars and blueprints are both loaded, a last pass links blueprints to
 * their cars. Lookups by id use the dictionary key; those by string id scan for the first match.
 */
using System.IO.Compression;
using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>
/// The data set's cars, parts, materials, blueprints, chests and consumables read from the tables the game
/// ships, for screens shown without a server; the player holds 3 of every blueprint.
/// </summary>
public sealed class GalleryData : IGarageData
{
    public const int HeldBlueprints = 3;

    public Dictionary<int, CarItem> Cars { get; } = new();
    public Dictionary<int, CarPartItem> Parts { get; } = new();
    public Dictionary<int, CarMaterialItem> Materials { get; } = new();
    public Dictionary<int, CarBlueprintItem> Blueprints { get; } = new();
    public Dictionary<int, ChestItem> Chests { get; } = new();
    public Dictionary<int, ExpendableItem> Expendables { get; } = new();

    /// <summary>
    /// A linear scan over the values, as the dictionary is keyed by number; an unknown string id
    /// gives null.
    /// </summary>
    public CarMaterialItem? GetMaterial(string stringId) => Materials.Values.FirstOrDefault(m => m.StringID == stringId);

    public CarPartItem? GetPart(string stringId) => Parts.Values.FirstOrDefault(p => p.StringID == stringId);

    public static GalleryData FromShippedTables()
    {
        var data = new GalleryData();
        // Rows are stored through the indexer, so a repeated id replaces the earlier row instead
        // of throwing.
        foreach (var row in Rows("cars"))
            data.Cars[Int(row, "id")] = new CarItem(new QuorvTableCarsItem
            {
                id = Int(row, "id"), stringID = Text(row, "stringID"), name = Text(row, "name"), color = Int(row, "color"),
                blueprintID = Int(row, "blueprintID"), blueprints0 = Int(row, "blueprints0"),
                speed = Int(row, "speed"), accel = Int(row, "accel"), handling = Int(row, "handling"),
                softPrice = Int(row, "softPrice"), hardPrice = Int(row, "hardPrice"),
            });
        foreach (var row in Rows("parts"))
            data.Parts[Int(row, "id")] = new CarPartItem(new QuorvTablePartsItem
            {
                id = Int(row, "id"), stringID = Text(row, "stringID"), imageID = Text(row, "imageID"),
                carID = Int(row, "carID"), slotID = Int(row, "slotID"), grade = Int(row, "grade"),
            });
        foreach (var row in Rows("materials"))
            data.Materials[Int(row, "id")] = new CarMaterialItem(new QuorvTableMaterialsItem
            {
                id = Int(row, "id"), stringID = Text(row, "stringID"), imageID = Text(row, "imageID"), grade = Int(row, "grade"),
            });
        foreach (var row in Rows("blueprints"))
            data.Blueprints[Int(row, "id")] = new CarBlueprintItem(new QuorvTableBlueprintsItem { id = Int(row, "id"), stringID = Text(row, "stringID") });
        foreach (var row in Rows("chests"))
            data.Chests[Int(row, "id")] = new ChestItem(new QuorvTableChestsItem
            {
                id = Int(row, "id"), stringID = Text(row, "stringID"), imageID = Text(row, "imageID"), nameID = Text(row, "nameID"), grade = Int(row, "grade"),
            });
        foreach (var row in Rows("items"))
            data.Expendables[Int(row, "id")] = new ExpendableItem(new QuorvTableItemsItem { id = Int(row, "id"), stringID = Text(row, "stringID"), type = Text(row, "type") });
        // Runs after both tables are in, because the link is stored only on the car's row. A car
        // whose blueprint id has no row is passed over.
        foreach (var car in data.Cars.Values)
            if (data.Blueprints.TryGetValue(car.BlueprintID, out var blueprint)) blueprint.CarID = car.Id;
        return data;
    }

    public CarItem? GetCarByID(int carId) => Cars.TryGetValue(carId, out var car) ? car : null;

    public CarBlueprintItem? GetBlueprint(string stringId) => Blueprints.Values.FirstOrDefault(b => b.StringID == stringId);

    public ChestItem? GetChest(int chestId) => Chests.TryGetValue(chestId, out var chest) ? chest : null;

    public int GetBlueprintsCount(int blueprintId) => Blueprints.ContainsKey(blueprintId) ? HeldBlueprints : 0;

    private static IEnumerable<QuorvObject> Rows(string table)
    {
        // The file name sorting last in ordinal order wins: of 1_cars.jsongz and 2_cars.jsongz the
        // second is read. As this is an iterator, a missing table throws when the foreach starts,
        // not when Rows is called.
        var file = Directory.GetFiles(GameSetup.AssetsFolder, "*_" + table + ".jsongz").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault()
            ?? throw new FileNotFoundException("no shipped table " + table, GameSetup.AssetsFolder);
        using var stream = File.OpenRead(file);
        var map = QuorvObject.FromJSONString(TableFile.ReadGZipText(stream));
        // A table without a "list" array counts as empty, so its dictionary stays empty and
        // loading goes on.
        if (map?["list"] is not System.Collections.IList list) yield break;
        foreach (var row in list)
            if (row is QuorvObject o) yield return o;
    }

    /// <summary>
    /// Passes 0 as the fallback, as Text passes an empty string, so callers need no null handling.
    /// </summary>
    private static int Int(QuorvObject row, string key) => row.SafeGetValue(key, 0);

    private static string Text(QuorvObject row, string key) => row.SafeGetString(key, string.Empty);
}
