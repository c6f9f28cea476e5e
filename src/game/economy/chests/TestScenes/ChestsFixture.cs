using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>
/// The chest windows' data without a server: the shipped data set's items, a player set by hand, and the
/// chest requests recorded instead of sent. Steps play the server's answers through the events.
/// </summary>
public sealed class FixtureChestsData : IChestsData
{
    private readonly GalleryData mData;

    public FixtureChestsData(GalleryData data) => mData = data;

    public static FixtureChestsData FromShippedTables() => new(GalleryData.FromShippedTables());

    public bool InClan { get; set; }
    public int Level { get; set; } = 1;
    public bool IsOpeningChest { get; set; }

    /// <summary>The server variable "chest.unlockPrice": hard money per hour of unlock time.</summary>
    public int UnlockPricePerHour { get; set; } = 20;

    public int HardMoney { get; set; } = 100;

    public List<QuorvTableSmartBlueprintDirectorItem> Director { get; } = [];
    public HashSet<int> OwnedCars { get; } = [];
    public Dictionary<int, QuorvTableCosmeticsItem> Cosmetics { get; } = new();

    /// <summary>The requests the windows sent, in order ("chest.unlock 7", "refresh"...).</summary>
    public List<string> Requests { get; } = [];

    /// <summary>Times the not-enough-money flow was raised.</summary>
    public int NotEnoughMoney { get; private set; }

    public GalleryData Items => mData;

    public CarMaterialItem? GetMaterial(string stringId) => mData.GetMaterial(stringId);

    public CarPartItem? GetPart(string stringId) => mData.GetPart(stringId);

    public CarBlueprintItem? GetBlueprint(string stringId) => mData.GetBlueprint(stringId);

    public ExpendableItem? GetExpendable(string stringId) => mData.Expendables.Values.FirstOrDefault(e => e.StringID == stringId);

    public CarMaterialItem? MaterialById(int id) => mData.Materials.GetValueOrDefault(id);

    public CarPartItem? PartById(int id) => mData.Parts.GetValueOrDefault(id);

    public CarBlueprintItem? BlueprintById(int id) => mData.Blueprints.GetValueOrDefault(id);

    public ExpendableItem? ExpendableById(int id) => mData.Expendables.GetValueOrDefault(id);

    public QuorvTableCosmeticsItem? CosmeticsRow(int id) => Cosmetics.GetValueOrDefault(id);

    public QuorvTableMaterialsItem? MaterialRow(int id) => mData.Materials.GetValueOrDefault(id)?.Item as QuorvTableMaterialsItem;

    public QuorvTableBlueprintsItem? BlueprintRow(int id) => mData.Blueprints.GetValueOrDefault(id)?.Item as QuorvTableBlueprintsItem;

    public IEnumerable<QuorvTableSmartBlueprintDirectorItem> DirectorRows => Director;

    public bool OwnsCar(int carId) => OwnedCars.Contains(carId);

    public CarItem? GetCarByID(int carId) => mData.GetCarByID(carId);

    public int GetBlueprintsCount(int blueprintId) => mData.GetBlueprintsCount(blueprintId);

    public Car? DummyCar(int carId) => mData.GetCarByID(carId) is { } item ? new Car(item) : null;

    public int SkipPrice(Chest chest)
    {
        var seconds = chest.TimeLeft > 0 ? chest.TimeLeft : chest.UnlockTime;
        return Math.Max(1, (int)Math.Ceiling(seconds * (double)UnlockPricePerHour / 3600.0));
    }

    public bool PayPrice(Price price)
    {
        if (HardMoney < price.HardValue)
        {
            NotEnoughMoney++;
            return false;
        }

        HardMoney -= price.HardValue;
        return true;
    }

    public void StartChestUnlock(int chestId) => Requests.Add("chest.unlock " + chestId);

    public void SkipChestUnlockTimer(Chest chest) => Requests.Add("chest.unlockHard " + chest.Id);

    public void OpenChest(int chestId) => Requests.Add("chest.open " + chestId);

    public void FullRefresh() => Requests.Add("refresh");

    public event Action<QuorvObject?>? PersInfoUpdated;

    public event Action<QuorvObject?>? ChestUnlockTimerSkipped;

    /// <summary>The model's refresh of the player's data, as after a server answer.</summary>
    public void RaiseInfoUpdated() => PersInfoUpdated?.Invoke(null);

    /// <summary>The server's "ok" to a skip.</summary>
    public void RaiseUnlockTimerSkipped() => ChestUnlockTimerSkipped?.Invoke(new QuorvObject());

    public bool ListensForSkip => ChestUnlockTimerSkipped != null;

    public bool ListensForInfo => PersInfoUpdated != null;

    /// <summary>A gold chest of the data set: money of both kinds, clan points, sure and possible contents, a plain and a server-picked blueprint.</summary>
    public static ChestItem GoldChest() => new(new QuorvTableChestsItem
    {
        id = 41, stringID = "chest_gold_1", imageID = "Gold", nameID = "chest_gold", grade = 1, unlockTime = 480,
        softMoneyMin = 1200, softMoneyMax = 2400, hardMoneyMin = 8, hardMoneyMax = 16, clanPoints = 25,
        item1ID = "matGrade1", item1count = 5, item1prob = 100,
        item2ID = "material_alloy_1", item2count = 4, item2prob = 60,
        item3ID = "smartBlueprint", item3count = 5, item3prob = 100,
        item4ID = "nitro", item4count = 2, item4prob = 35,
        item5ID = "fuel", item5count = 2, item5prob = 25,
        item6ID = "cosmeticsGrade2", item6count = 1, item6prob = 15,
        item7ID = "matGrade1", item7count = 3, item7prob = 100,
    });

    /// <summary>An owned chest of the row with its timer.</summary>
    public static Chest Owned(int id, ChestItem row, int timeLeft = -1, bool open = false)
    {
        var chest = new Chest { Id = id, TimeLeft = timeLeft, IsOpen = open };
        ((InventoryItem)chest).Item = row;
        return chest;
    }

    /// <summary>A prize map as "chest.open" answers it.</summary>
    public static QuorvObject Prizes(int soft, int hard, int clanPoints, params (string Type, int Id, int Amount)[] rewards) => new()
    {
        ["type"] = "chestContents",
        ["id"] = 41,
        ["softMoney"] = soft,
        ["hardMoney"] = hard,
        ["clanPoints"] = clanPoints,
        ["rewards"] = rewards.Select(r => (object?)new QuorvObject { ["type"] = r.Type, ["id"] = r.Id, ["amount"] = r.Amount }).ToList(),
    };
}
