using Korvel;
using Korvel.Quorv;

/// <summary>
/// What the chest windows read of the game model and ask of it: the data set's items by string id and by
/// row id, the player's clan, level and cars, and the chest requests. The game reads the model; a test
/// scene gives fixture data of its own.
/// </summary>
public interface IChestsData
{
    CarMaterialItem? GetMaterial(string stringId);

    CarPartItem? GetPart(string stringId);

    CarBlueprintItem? GetBlueprint(string stringId);

    ExpendableItem? GetExpendable(string stringId);

    CarMaterialItem? MaterialById(int id);

    CarPartItem? PartById(int id);

    CarBlueprintItem? BlueprintById(int id);

    ExpendableItem? ExpendableById(int id);

    /// <summary>The rows of the server tables, for rewards named by table and row id.</summary>
    QuorvTableCosmeticsItem? CosmeticsRow(int id);

    QuorvTableMaterialsItem? MaterialRow(int id);

    QuorvTableBlueprintsItem? BlueprintRow(int id);

    /// <summary>The player's clan attribute is set.</summary>
    bool InClan { get; }

    int Level { get; }

    /// <summary>The rows that weigh which car's blueprint a server-picked blueprint gives.</summary>
    IEnumerable<QuorvTableSmartBlueprintDirectorItem> DirectorRows { get; }

    /// <summary>The player owns a car of that cars-table id.</summary>
    bool OwnsCar(int carId);

    CarItem? GetCarByID(int carId);

    int GetBlueprintsCount(int blueprintId);

    /// <summary>The unowned display car of that cars-table id.</summary>
    Car? DummyCar(int carId);

    /// <summary>Some chest of the last chest list was open or unlocking.</summary>
    bool IsOpeningChest { get; }

    int SkipPrice(Chest chest);

    /// <summary>Takes the price off the shown money; on a shortfall raises the not-enough-money flow and answers false.</summary>
    bool PayPrice(Price price);

    void StartChestUnlock(int chestId);

    void SkipChestUnlockTimer(Chest chest);

    void OpenChest(int chestId);

    /// <summary>Asks the model for a full refresh of the player's data.</summary>
    void FullRefresh();

    /// <summary>Every refresh of the player's data.</summary>
    event Action<QuorvObject?>? PersInfoUpdated;

    /// <summary>The server's "ok" to a skip of an unlock timer.</summary>
    event Action<QuorvObject?>? ChestUnlockTimerSkipped;
}

/// <summary>Where the chest windows find the model: the live one, unless a test scene put its fixture here.</summary>
public static class ChestsData
{
    private static IChestsData? sOverride;

    public static IChestsData Source
    {
        get => sOverride ?? ServerChestsData.Shared;
        set => sOverride = value;
    }

    public static void Reset() => sOverride = null;
}

/// <summary>The chest windows' data from the game model; empty answers while there is no model.</summary>
public sealed class ServerChestsData : IChestsData
{
    public static readonly ServerChestsData Shared = new();

    private static Server? Model => Server.Instance;

    private static StaticModule? Static => Model?.Static;

    public CarMaterialItem? GetMaterial(string stringId) => Static?.GetMaterial(stringId);

    public CarPartItem? GetPart(string stringId) => Static?.GetPart(stringId);

    public CarBlueprintItem? GetBlueprint(string stringId) => Static?.GetBlueprint(stringId);

    public ExpendableItem? GetExpendable(string stringId) => Static?.GetExpendable(stringId);

    public CarMaterialItem? MaterialById(int id) => Static?.Materials.GetValueOrDefault(id);

    public CarPartItem? PartById(int id) => Static?.Parts.GetValueOrDefault(id);

    public CarBlueprintItem? BlueprintById(int id) => Static?.Blueprints.GetValueOrDefault(id);

    public ExpendableItem? ExpendableById(int id) => Static?.Expendables.GetValueOrDefault(id);

    public QuorvTableCosmeticsItem? CosmeticsRow(int id) => QuorvApi.Tables?.Cosmetics.Items.GetValueOrDefault(id);

    public QuorvTableMaterialsItem? MaterialRow(int id) => QuorvApi.Tables?.Materials.Items.GetValueOrDefault(id);

    public QuorvTableBlueprintsItem? BlueprintRow(int id) => QuorvApi.Tables?.Blueprints.Items.GetValueOrDefault(id);

    public bool InClan => (QuorvApi.UserAttr?.UserAttributes.clanID ?? 0) > 0;

    public int Level => Model?.Pers.PlayerData?.Level ?? 1;

    public IEnumerable<QuorvTableSmartBlueprintDirectorItem> DirectorRows =>
        QuorvApi.Tables?.SmartBlueprintDirector.Items.Values ?? Enumerable.Empty<QuorvTableSmartBlueprintDirectorItem>();

    public bool OwnsCar(int carId) => Model?.Pers.Cars.Any(c => c.ItemID == carId) ?? false;

    public CarItem? GetCarByID(int carId) => Static?.GetCarByID(carId);

    public int GetBlueprintsCount(int blueprintId) => Model?.Pers.Inventory.GetBlueprintsCount(blueprintId) ?? 0;

    public Car? DummyCar(int carId) => Static?.DummyCars.FirstOrDefault(c => c.Item?.Id == carId);

    public bool IsOpeningChest => Model?.Pers.IsOpeningChest ?? false;

    public int SkipPrice(Chest chest) => chest.GetSkipUnlockTimerPrice();

    public bool PayPrice(Price price) => Model is { } model && model.Pers.PayPrice(price, true);

    public void StartChestUnlock(int chestId) => Model?.Pers.StartChestUnlock(chestId);

    public void SkipChestUnlockTimer(Chest chest) => Model?.Pers.SkipChestUnlockTimer(chest);

    public void OpenChest(int chestId) => Model?.Pers.OpenChest(chestId);

    public void FullRefresh() => Model?.Pers.Update(true);

    public event Action<QuorvObject?>? PersInfoUpdated
    {
        add
        {
            if (Model is { } model) model.PersInfoUpdated += value;
        }
        remove
        {
            if (Model is { } model) model.PersInfoUpdated -= value;
        }
    }

    public event Action<QuorvObject?>? ChestUnlockTimerSkipped
    {
        add
        {
            if (Model is { } model) model.ChestUnlockTimerSkipped += value;
        }
        remove
        {
            if (Model is { } model) model.ChestUnlockTimerSkipped -= value;
        }
    }
}
