/// <summary>What the cards and car widgets read of the game model: the static tables and the player's inventory.</summary>
public interface IGarageData
{
    CarItem? GetCarByID(int carId);

    CarBlueprintItem? GetBlueprint(string stringId);

    ChestItem? GetChest(int chestId);

    CarMaterialItem? GetMaterial(string stringId) => Server.Instance?.Static.GetMaterial(stringId);

    CarPartItem? GetPart(string stringId) => Server.Instance?.Static.GetPart(stringId);

    /// <summary>How many blueprints of that blueprints-table id the player holds.</summary>
    int GetBlueprintsCount(int blueprintId);
}

/// <summary>
/// Where the cards find the model: the live <see cref="Server"/> facade, unless a screen shown without a
/// server (a test scene) gives fixture data of its own.
/// </summary>
public static class GarageData
{
    private static IGarageData? sOverride;

    public static IGarageData Source
    {
        get => sOverride ?? ModelData.Instance;
        set => sOverride = value;
    }

    /// <summary>Goes back to reading the live model.</summary>
    public static void Reset() => sOverride = null;

    private sealed class ModelData : IGarageData
    {
        public static readonly ModelData Instance = new();

        public CarItem? GetCarByID(int carId) => Server.Instance?.Static.GetCarByID(carId);

        public CarBlueprintItem? GetBlueprint(string stringId) => Server.Instance?.Static.GetBlueprint(stringId);

        public ChestItem? GetChest(int chestId) =>
            Server.Instance?.Static.Chests is { } chests && chests.TryGetValue(chestId, out var chest) ? chest : null;

        public int GetBlueprintsCount(int blueprintId) => Server.Instance?.Pers.Inventory.GetBlueprintsCount(blueprintId) ?? 0;
    }
}
