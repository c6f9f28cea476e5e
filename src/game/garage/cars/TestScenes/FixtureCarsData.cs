using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>
/// A player's garage set by hand for screens shown without a server: the shipped cars, parts rows made here for
/// every car, slot and grade, owned cars with their records, blueprints and spare parts, and a server whose
/// answers a scene gives in its steps.
/// </summary>
public sealed class FixtureCarsData : ICarsData
{
    private static readonly string[] SlotImages = ["", "engine", "turbo", "gearbox", "suspension", "tires", "aero"];

    private Car? mCurrent;

    public FixtureCarsData()
    {
        var gallery = GalleryData.FromShippedTables();
        foreach (var row in gallery.Cars.Values.OrderBy(c => c.Id))
        {
            Dummies.Add(new Car(row));
            for (int slot = 1; slot <= 6; slot++)
                for (int grade = 1; grade <= 3; grade++)
                    Parts[PartRowId(row.Id, slot, grade)] = PartRow(row.Id, slot, grade);
        }
    }

    public List<Car> Owned { get; } = [];

    public List<Car> Dummies { get; } = [];

    public Dictionary<int, CarPartItem> Parts { get; } = new();

    /// <summary>Blueprints held, by blueprints-table id.</summary>
    public Dictionary<int, int> Blueprints { get; } = new();

    public List<CarPart> Spares { get; } = [];

    public Dictionary<int, Korvel.Quorv.CarItem> Records { get; } = new();

    public int Soft { get; set; } = 50000;

    public int Hard { get; set; } = 500;

    public bool Online { get; set; } = true;

    /// <summary>What the screens sent, in order ("car.buy 2", "car.insertPart 501 9001").</summary>
    public List<string> Sent { get; } = [];

    /// <summary>The pending "car.insertPart" answer; a step answers it.</summary>
    public Action<string>? PendingInsert { get; private set; }

    public int Refreshes { get; private set; }

    public IReadOnlyList<Car> OwnedCars => Owned;

    public IReadOnlyList<Car> DummyCars => Dummies;

    public Car? CurrentCar
    {
        get => mCurrent ?? Owned.FirstOrDefault();
        set
        {
            var owned = value == null ? null : Owned.FirstOrDefault(c => c.StringID == value.StringID);
            if (owned != null) mCurrent = owned;
        }
    }

    public bool HasCar => Owned.Count > 0;

    public int SoftMoney => Soft;

    public int HardMoney => Hard;

    public static int PartRowId(int carRowId, int slot, int grade) => carRowId * 100 + slot * 10 + grade;

    public Car Dummy(string stringId) => Dummies.First(c => c.StringID == stringId);

    /// <summary>An owned car of the row, with the grade-1 part in every slot (or the grades given, slot by slot).</summary>
    public Car Own(string stringId, int carId, params int[] grades)
    {
        var row = Dummy(stringId).Item!;
        var car = new Car(row) { Id = carId };
        for (int slot = 1; slot <= 6; slot++)
        {
            var grade = slot <= grades.Length ? grades[slot - 1] : 1;
            if (grade > 0) car.Parts[slot] = Part(PartRowId(row.Id, slot, grade), 0);
        }
        Owned.Add(car);
        return car;
    }

    /// <summary>A held part of a parts row with its own id.</summary>
    public CarPart Part(int rowId, int ownId)
    {
        var part = new CarPart { Id = ownId, Amount = 1 };
        ((InventoryItem)part).Item = Parts[rowId];
        return part;
    }

    public int BlueprintsCount(int blueprintId) => Blueprints.GetValueOrDefault(blueprintId);

    public IReadOnlyList<CarPart> SpareParts(int carRowId, int slot) => Spares.Where(p => p.CarID == carRowId && p.SlotID == slot).ToList();

    public Korvel.Quorv.CarItem? Record(Car car) => Records.GetValueOrDefault(car.Id);

    public CarPartItem? PreviousGradePart(CarPart part) => Parts.GetValueOrDefault(PartRowId(part.CarID, part.SlotID, part.Grade - 1));

    public bool ActionAvailable(Car car) => car.Parts.Values.Any(ActionAvailable);

    // Every tile of a grade below 3 shows the dot: the fixture has materials for anything but the top grade.
    public bool ActionAvailable(CarPart part) => part.Grade < 3;

    public bool PayPrice(Price price, bool notify)
    {
        if (Soft < price.SoftValue || Hard < price.HardValue) return false;
        Soft -= price.SoftValue;
        Hard -= price.HardValue;
        return true;
    }

    public void BuyCar(int carRowId) => Sent.Add("car.buy " + carRowId);

    public void InsertPart(int carId, int partId, Action<string> answered)
    {
        Sent.Add("car.insertPart " + carId + " " + partId);
        PendingInsert = answered;
    }

    public void RefreshPlayer() => Refreshes++;

    /// <summary>The cars whose blueprints the player was told about.</summary>
    public List<string> Explained { get; } = [];

    public void ExplainBlueprints(Car car) => Explained.Add(car.StringID);

    public event Action<string, QuorvObject?>? CarBuyResult;

    public event Action? PersInfoUpdated;

    public event Action<QuorvObject?>? ShopItemBought;

    /// <summary>The server answers "car.buy".</summary>
    public void AnswerBuy(string code, QuorvObject? data) => CarBuyResult?.Invoke(code, data);

    /// <summary>The server answers the pending "car.insertPart".</summary>
    public void AnswerInsert(string code)
    {
        var answer = PendingInsert;
        PendingInsert = null;
        answer?.Invoke(code);
    }

    /// <summary>The player's refresh arrives.</summary>
    public void RaisePersInfoUpdated() => PersInfoUpdated?.Invoke();

    public void RaiseShopItemBought(QuorvObject? data) => ShopItemBought?.Invoke(data);

    private static CarPartItem PartRow(int carRowId, int slot, int grade) => new(new QuorvTablePartsItem
    {
        id = PartRowId(carRowId, slot, grade),
        stringID = "part_" + carRowId + "_" + SlotImages[slot] + "_" + grade,
        imageID = "Part_" + SlotImages[slot] + "_" + grade,
        carID = carRowId,
        slotID = slot,
        grade = grade,
        baseBonus = 6 * grade + slot,
        installPriceSoft = 100 * grade,
    });
}
