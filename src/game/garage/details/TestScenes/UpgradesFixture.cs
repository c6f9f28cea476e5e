/*
 * Gives the garage windows a model kept in memory, filled from the shipped parts, materials and
 * cars tables. A request with a callback goes through Send, which logs its action id and holds the
 * callback until a step calls Answer; an insertion without one is only logged, and a step ends it
 * with RaisePersInfoUpdated or RefuseInsertion. Steps must change the state before raising an
 * event, because listeners read it at once. GarageFixtureTutorial does the like for the lessons,
 * and OnSceneUnload runs the cleanup that takes both out again.
 */
using System.Text.Json;
using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>
/// A player with one car of the shipped tables, set by hand: its parts and their materials, the running upgrade,
/// the money and the held materials. Requests are recorded and wait for an answer a step gives; the server's
/// clock moves only when a step moves it.
/// </summary>
public sealed class UpgradesFixture : IUpgradesModel
{
    public const int CarRowId = 1;
    /// <summary>
    /// The player's own car id, which keys Records; CarRowId keys the cars table. Looking up a
    /// record by the row id finds nothing here.
    /// </summary>
    public const int OwnedCarId = 10;

    private readonly Dictionary<int, CarPartItem> mParts = new();
    private readonly Dictionary<int, CarMaterialItem> mMaterials = new();
    private readonly Dictionary<int, CarItem> mCars = new();
    private readonly List<Car> mOwned = new();

    public UpgradesFixture()
    {
        foreach (var row in Rows<QuorvTablePartsItem>("parts")) mParts[row.id] = new CarPartItem(row);
        foreach (var row in Rows<QuorvTableMaterialsItem>("materials")) mMaterials[row.id] = new CarMaterialItem(row);
        foreach (var row in Rows<QuorvTableCarsItem>("cars")) mCars[row.id] = new CarItem(row);
        // Comes after the tables are read, since AddCar looks its row up in mCars.
        AddCar(OwnedCarId, CarRowId);
    }

    public int Soft { get; set; } = 20000;
    public int Hard { get; set; } = 500;
    public Dictionary<int, int> Held { get; } = new();
    public Dictionary<string, int> Variables { get; } = new()
    {
        ["boostPriceDetailUpgrade"] = 10,
        ["boostAdTimeDetailUpgrade"] = 600,
        ["boostPriceMaterialInsert"] = 5,
        ["boostAdTimeMaterialInsert"] = 300,
    };

    /// <summary>Spare parts held beside the installed ones, by (car row, slot).</summary>
    public Dictionary<(int Car, int Slot), int> SpareParts { get; } = new();

    public int CurrentIndex { get; set; }
    /// <summary>
    /// An index past the end means no car and gives null; it must not be negative.
    /// </summary>
    public Car? CurrentCar => CurrentIndex < mOwned.Count ? mOwned[CurrentIndex] : null;
    public Korvel.Quorv.CarItem? CurrentRecord => Records.GetValueOrDefault(CurrentCar?.Id ?? 0);
    public Dictionary<int, Korvel.Quorv.CarItem> Records { get; } = new();
    public int OwnedCarsCount => mOwned.Count;

    /// <summary>Every request sent, in order, by its action id, with the fields that matter.</summary>
    public List<string> Sent { get; } = new();

    /// <summary>The prices that fell short, in order.</summary>
    public List<Price> NotEnoughMoney { get; } = new();

    public int Refreshes { get; private set; }

    /// <summary>The answer the next advert gives; null leaves it waiting for <see cref="FinishAdvert"/>.</summary>
    public bool? AdvertWatched { get; set; } = true;

    /// <summary>
    /// Holds one callback per action id.
    /// </summary>
    private readonly Dictionary<string, Action<string>> mPending = new();
    private Action<bool>? mAdvert;

    public event Action<string>? InsertMaterialFailed;
    public event Action? PersInfoUpdated;

    /// <summary>
    /// The car and its record share ownedId, by which CurrentRecord gets from one to the other. A
    /// rowId missing from the cars table throws.
    /// </summary>
    public Car AddCar(int ownedId, int rowId, int colorId = 1)
    {
        var car = new Car { Id = ownedId, Speed = 40, Accel = 30, Handling = 20 };
        ((InventoryItem)car).Item = mCars[rowId];
        car.ColorID = colorId;
        mOwned.Add(car);
        // No time left and an empty type: the car starts with no upgrade running.
        Records[ownedId] = new Korvel.Quorv.CarItem(null) { id = ownedId, itemID = rowId, colorID = colorId, upgradeType = string.Empty };
        return car;
    }

    public CarItem CarRow(int rowId) => mCars[rowId];

    /// <summary>
    /// The ! checks nothing at run time: a combination missing from the table comes back as null
    /// and fails where it is first used.
    /// </summary>
    public CarPartItem Part(int carRowId, int slot, int grade) => FindPart(carRowId, slot, grade)!;

    /// <summary>Installs the part of that grade in the slot with materials in the given material slots.</summary>
    public CarPart Install(int slot, int grade, params int[] filledSlots)
    {
        var car = CurrentCar!;
        var row = Part(car.Item!.Id, slot, grade);
        // The id depends on the slot alone, 101 for slot 1, so a higher grade put in the same slot
        // keeps it while itemID changes.
        var part = new CarPart(new QuorvObject { ["id"] = 100 + slot, ["itemID"] = row.Id });
        ((InventoryItem)part).Item = row;
        foreach (var s in filledSlots)
        {
            // The material comes from the row's own slot table, so a slot number the part does not
            // have throws here.
            var material = new CarMaterial(new QuorvObject { ["itemID"] = row.MaterialSlots[s].MaterialID, ["slotID"] = s });
            ((InventoryItem)material).Item = mMaterials[row.MaterialSlots[s].MaterialID];
            part.InstalledMaterials.Add(material);
        }
        // Replaces whatever was in the slot together with its materials, so installing the next
        // grade without filled slots gives an empty part, as after an evolution.
        car.Parts[slot] = part;
        return part;
    }

    /// <summary>Starts an upgrade of the current car on the record.</summary>
    public void Run(string type, int partRowId, int materialId, int left, int whole)
    {
        // All the upgrade fields are written together, so nothing of an earlier run stays behind.
        // A current car is required.
        var r = CurrentRecord!;
        r.upgradeType = type;
        r.upgradePartID = partRowId;
        r.upgradeMaterialID = materialId;
        r.upgradeTimeLeft = left;
        r.upgradeTime = whole;
    }

    /// <summary>The model's one-second tick.</summary>
    public void Tick(int seconds = 1)
    {
        // Stops at 0: 120 less 30 gives 90, and 5 less 10 gives 0. No event is raised and the
        // other upgrade fields stay, so a finished run remains on the record until ClearUpgrade or
        // a new Run.
        if (CurrentRecord is { } r) r.upgradeTimeLeft = Math.Max(0, r.upgradeTimeLeft - seconds);
    }

    public void ClearUpgrade() => Run(string.Empty, 0, 0, 0, 0);

    /// <summary>Answers the oldest waiting request of that name; false when none waits.</summary>
    public bool Answer(string actionId, string code)
    {
        // Taken out before it is called, so a callback that sends the same action again leaves its
        // new entry waiting.
        if (!mPending.Remove(actionId, out var answer)) return false;
        answer(code);
        return true;
    }

    public bool Waiting(string actionId) => mPending.ContainsKey(actionId);

    /// <summary>The full refresh arrives: the listeners hear it.</summary>
    public void RaisePersInfoUpdated() => PersInfoUpdated?.Invoke();

    /// <summary>
    /// Only raises the event; Soft, Hard and Held stay as the tap left them.
    /// </summary>
    public void RefuseInsertion(string code) => InsertMaterialFailed?.Invoke(code);

    public void FinishAdvert(bool watched)
    {
        var a = mAdvert;
        // Cleared before the call, so an advert started from within the callback is not lost. With
        // none waiting, nothing happens.
        mAdvert = null;
        a?.Invoke(watched);
    }

    public int HeldMaterial(int materialId) => Held.GetValueOrDefault(materialId);

    /// <summary>
    /// carId is the car's table row here, not the owned id. Two spares for (1, 1) and one owned car
    /// of row 1 with that slot fitted give 3.
    /// </summary>
    public int PartsForSlot(int carId, int slotId) =>
        SpareParts.GetValueOrDefault((carId, slotId)) + mOwned.Count(c => c.Item?.Id == carId && c.Parts.ContainsKey(slotId));

    public CarPartItem? FindPart(int carId, int slotId, int grade) =>
        mParts.Values.FirstOrDefault(p => p.CarID == carId && p.SlotID == slotId && p.Grade == grade);

    public CarMaterialItem? GetMaterial(int materialId) => mMaterials.GetValueOrDefault(materialId);

    /// <summary>
    /// An unknown name reads as 0 and does not throw, so a misspelt variable shows up as a free or
    /// empty boost.
    /// </summary>
    public int Variable(string name) => Variables.GetValueOrDefault(name);

    /// <summary>
    /// Both amounts are checked before either is taken, so a shortfall in one leaves the other
    /// whole. Having exactly the price is enough.
    /// </summary>
    public bool PayPrice(Price price)
    {
        if (Soft < price.SoftValue || Hard < price.HardValue)
        {
            NotEnoughMoney.Add(price);
            return false;
        }
        Soft -= price.SoftValue;
        Hard -= price.HardValue;
        return true;
    }

    public void Refund(Price price)
    {
        Soft += price.SoftValue;
        Hard += price.HardValue;
    }

    public void UpgradePart(int carId, int partSlot, Action<string> answered) => Send("car.upgradePart", answered);

    public void UpgradePartHard(int carId, Action<string> answered) => Send("car.upgradePartHard", answered);

    public void UpgradePartAds(int carId, Action<string> answered) => Send("car.upgradePartAds", answered);

    public void RequestCars(Action<string> answered) => Send("car.get", answered);

    /// <summary>
    /// Logged without a callback, so Waiting and Answer do not know of it.
    /// </summary>
    public void InsertMaterial(int carId, int partSlot, int materialSlot) => Sent.Add("car.insertMaterial");

    public void InsertMaterialHard(int carId, Action<string> answered) => Send("car.insertMaterialHard", answered);

    public void InsertMaterialAds(int carId, Action<string> answered) => Send("car.insertMaterialAds", answered);

    public void DecreaseMaterial(int materialId, int count)
    {
        // A material not held is ignored. From 2 pieces one leaves 1; the last piece removes the
        // entry, so no count of 0 or below is stored.
        if (!Held.TryGetValue(materialId, out var held)) return;
        if (held - count < 1) Held.Remove(materialId);
        else Held[materialId] = held - count;
    }

    public void SelectCarColor(int colorId, Action<string> answered)
    {
        var car = CurrentCar;
        // Picking the present colour sends nothing, and answered is then not called.
        if (car == null || car.ColorID == colorId) return;
        var previous = car.ColorID;
        car.ColorID = colorId;
        Send("car.setColorID", code =>
        {
            // The colour changed before the answer, so a refusal puts it back first; the caller's
            // callback then sees the final colour.
            if (code != "ok") car.ColorID = previous;
            answered(code);
        });
    }

    /// <summary>
    /// Only counted. The refresh arrives when a step raises PersInfoUpdated.
    /// </summary>
    public void RefreshFull() => Refreshes++;

    public void ShowRewardedVideo(Action<bool> watched)
    {
        // With a value set, the callback runs before this method returns.
        if (AdvertWatched is { } now)
        {
            watched(now);
            return;
        }
        mAdvert = watched;
    }

    private void Send(string actionId, Action<string> answered)
    {
        Sent.Add(actionId);
        // A second request of the same name replaces the first, whose callback is then not called.
        mPending[actionId] = answered;
    }

    private static IEnumerable<T> Rows<T>(string table) where T : QuorvTableItem
    {
        // Of several files for one table the last by ordinal name is read. This is an iterator, so
        // a missing file throws when the rows are enumerated, not at the call.
        var file = Directory.GetFiles(GameSetup.AssetsFolder, "*_" + table + ".jsongz").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault()
            ?? throw new FileNotFoundException("no shipped table " + table, GameSetup.AssetsFolder);
        using var stream = File.OpenRead(file);
        using var doc = JsonDocument.Parse(TableFile.ReadGZipText(stream));
        foreach (var row in doc.RootElement.GetProperty("list").EnumerateArray())
            if (row.Deserialize<T>(RowOptions) is { } item) yield return item;
    }

    /// <summary>
    /// Lets a number written as a string, such as "12", fill a numeric field.
    /// </summary>
    private static readonly JsonSerializerOptions RowOptions = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };
}

/// <summary>A tutorial whose lines stand at the steps given and that the garage windows can move on; it records its events.</summary>
public sealed class GarageFixtureTutorial : ITutorialManager, IGarageTutorial
{
    private readonly Dictionary<TutorialLine, int> mSteps = new();

    public bool Initialized => true;
    public bool TutorialFinished { get; set; }
    public Platform.Engine.Node? TutorialCanvas => null;
    public bool MaterialHoleActive { get; set; }
    public List<string> Events { get; } = [];

    /// <summary>
    /// Initialized is true from the start, so there is no completion to announce and subscribers
    /// are not kept.
    /// </summary>
    public event Action? InitializationCompleted
    {
        add { }
        remove { }
    }

    public void LoadState()
    {
    }

    /// <summary>
    /// Sets any step, a lower one too, where RaiseStep only goes forward. Returns itself so that
    /// calls can be chained.
    /// </summary>
    public GarageFixtureTutorial At(TutorialLine line, int step)
    {
        mSteps[line] = step;
        return this;
    }

    /// <summary>
    /// A finished tutorial reports the final step whatever mSteps holds, while IsLineSelfFinished
    /// goes by mSteps alone.
    /// </summary>
    public int GetStep(TutorialLine line) => TutorialFinished ? TutorialLines.FinalStep(line) : mSteps.GetValueOrDefault(line);

    public bool IsLineSelfFinished(TutorialLine line) => mSteps.GetValueOrDefault(line) >= TutorialLines.FinalStep(line);

    public void RaiseStep(TutorialLine line, int step)
    {
        // A line at step 3 ignores a call for 2 or 3, so repeated taps cannot move the lessons
        // back.
        if (step > mSteps.GetValueOrDefault(line)) mSteps[line] = step;
    }

    public void ShowMaterialHole(bool show) => MaterialHoleActive = show;

    /// <summary>How often the lesson of a material's wait was given.</summary>
    public int WaitsTold { get; private set; }

    public void TellInstallWait() => WaitsTold++;

    public void SendEvent(string name) => Events.Add(name);
}

/// <summary>Runs an action when its scene goes, so a test scene's fixture does not outlive it.</summary>
public sealed class OnSceneUnload : Platform.Engine.Component
{
    public Action? Action { get; set; }

    /// <summary>
    /// Tied to destruction and not to disabling, so hiding the garage node leaves the fixture in
    /// place.
    /// </summary>
    protected override void OnDestroy() => Action?.Invoke();
}
