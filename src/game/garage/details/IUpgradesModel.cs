using Korvel;
using Korvel.Quorv;

/// <summary>
/// What the part details, the material window and the paint shop need of the game: the current car and its
/// server record, the held materials and parts, the boost variables, the money, the garage's requests and the
/// rewarded advert. The live form reads the model; a test scene or a test gives one of its own.
/// </summary>
public interface IUpgradesModel
{
    Car? CurrentCar { get; }

    /// <summary>The current car's server record, the object the model counts the running upgrade down on.</summary>
    Korvel.Quorv.CarItem? CurrentRecord { get; }

    int OwnedCarsCount { get; }

    /// <summary>How many of that materials-table row the inventory holds.</summary>
    int HeldMaterial(int materialId);

    /// <summary>Parts held for that cars-table row and slot, the installed one included (as the part change lists them).</summary>
    int PartsForSlot(int carId, int slotId);

    /// <summary>The parts row of that car, slot and grade, or null.</summary>
    CarPartItem? FindPart(int carId, int slotId, int grade);

    CarMaterialItem? GetMaterial(int materialId);

    /// <summary>An integer server variable ("boostPriceDetailUpgrade"...), 0 when unknown.</summary>
    int Variable(string name);

    /// <summary>Takes the price off the local money; when short, raises the not-enough-money event and takes nothing.</summary>
    bool PayPrice(Price price);

    /// <summary>Gives money back locally that a refused request had taken.</summary>
    void Refund(Price price);

    void UpgradePart(int carId, int partSlot, Action<string> answered);

    void UpgradePartHard(int carId, Action<string> answered);

    void UpgradePartAds(int carId, Action<string> answered);

    /// <summary>"car.get"; its answer is not read, only awaited.</summary>
    void RequestCars(Action<string> answered);

    /// <summary>"car.insertMaterial"; a refusal arrives through <see cref="InsertMaterialFailed"/>.</summary>
    void InsertMaterial(int carId, int partSlot, int materialSlot);

    event Action<string>? InsertMaterialFailed;

    void InsertMaterialHard(int carId, Action<string> answered);

    void InsertMaterialAds(int carId, Action<string> answered);

    void DecreaseMaterial(int materialId, int count);

    /// <summary>Paints the current car at once and sends the repaint; never answers when the colour is the car's own.</summary>
    void SelectCarColor(int colorId, Action<string> answered);

    /// <summary>Asks for a full refresh of the player.</summary>
    void RefreshFull();

    event Action? PersInfoUpdated;

    /// <summary>Shows a rewarded advert; answers once with whether it was watched to its end.</summary>
    void ShowRewardedVideo(Action<bool> watched);
}

/// <summary>The tutorial's side the garage windows move on; a tutorial manager that offers it is used, else nothing moves.</summary>
public interface IGarageTutorial
{
    /// <summary>Raises the line to the step when it is below it (steps only rise) and saves the tutorial state.</summary>
    void RaiseStep(TutorialLine line, int step);

    /// <summary>The highlight hole over a material slot is shown.</summary>
    bool MaterialHoleActive { get; }

    void ShowMaterialHole(bool show);

    /// <summary>The lesson of the first material's wait: how long it takes, and that it may be finished at once.</summary>
    void TellInstallWait();
}

/// <summary>Where the garage windows find the model: the live one unless a test scene gives its own.</summary>
public static class UpgradesData
{
    private static IUpgradesModel? sOverride;

    public static IUpgradesModel Source
    {
        get => sOverride ?? LiveUpgradesModel.Instance;
        set => sOverride = value;
    }

    public static void Reset() => sOverride = null;

    /// <summary>The tutorial manager, or null without one (the tutorial then counts as finished).</summary>
    public static ITutorialManager? Tutorial => MainScreens.TutorialManager;

    public static bool TutorialFinished => Tutorial?.TutorialFinished ?? true;

    public static int Step(TutorialLine line) => Tutorial is { } t ? t.GetStep(line) : TutorialLines.FinalStep(line);

    /// <summary>The line reached its own final step (without a tutorial manager every line counts as done).</summary>
    public static bool SelfFinished(TutorialLine line) => Tutorial?.IsLineSelfFinished(line) ?? true;

    public static void RaiseStep(TutorialLine line, int step) => (Tutorial as IGarageTutorial)?.RaiseStep(line, step);
}

/// <summary>The model's own state and requests.</summary>
internal sealed class LiveUpgradesModel : IUpgradesModel
{
    public static readonly LiveUpgradesModel Instance = new();

    private Server? mSubscribed;
    private Action? mPersInfoUpdated;
    private Action<string>? mInsertMaterialFailed;

    private static Server? Model => Server.Instance;

    public Car? CurrentCar => Model?.Pers?.CurrentCar;

    public Korvel.Quorv.CarItem? CurrentRecord => Model?.Pers?.GetCurrentQuorvCar();

    public int OwnedCarsCount => Model?.Pers?.Cars.Count ?? 0;

    public int HeldMaterial(int materialId) => Model?.Pers?.Inventory.GetMaterial(materialId)?.Amount ?? 0;

    // The inventory lists only the spare parts; the count is the part change's own list, so its button shows
    // exactly when that window has a part to offer.
    public int PartsForSlot(int carId, int slotId)
    {
        var pers = Model?.Pers;
        if (pers == null) return 0;
        var car = pers.CurrentCar is { } current && current.Item?.Id == carId ? current : pers.Cars.FirstOrDefault(c => c.Item?.Id == carId);
        return car == null ? 0 : ChangePartWindow.PartsForSlot(CarsData.Source, car, slotId).Count;
    }

    public CarPartItem? FindPart(int carId, int slotId, int grade) =>
        Model?.Static?.Parts.Values.FirstOrDefault(p => p.CarID == carId && p.SlotID == slotId && p.Grade == grade);

    public CarMaterialItem? GetMaterial(int materialId) =>
        Model?.Static?.Materials.TryGetValue(materialId, out var row) == true ? row : null;

    public int Variable(string name) => QuorvApi.Vars is { } vars ? name switch
    {
        "boostPriceDetailUpgrade" => vars.boostPriceDetailUpgrade,
        "boostAdTimeDetailUpgrade" => vars.boostAdTimeDetailUpgrade,
        "boostPriceMaterialInsert" => vars.boostPriceMaterialInsert,
        "boostAdTimeMaterialInsert" => vars.boostAdTimeMaterialInsert,
        _ => 0,
    } : 0;

    public bool PayPrice(Price price) => Model?.Pers?.PayPrice(price, true) ?? false;

    public void Refund(Price price)
    {
        var data = Model?.Pers?.PlayerData;
        if (data == null) return;
        data.MoneySoft += price.SoftValue;
        data.MoneyHard += price.HardValue;
    }

    public void UpgradePart(int carId, int partSlot, Action<string> answered)
    {
        if (Model is { } model) model.Shop.UpgradePart(carId, partSlot, answered);
    }

    public void UpgradePartHard(int carId, Action<string> answered) => QuorvApi.Action?.CarUpgradePartHard(carId, code => answered(code));

    public void UpgradePartAds(int carId, Action<string> answered) => QuorvApi.Action?.CarUpgradePartAds(carId, code => answered(code));

    public void RequestCars(Action<string> answered) => QuorvApi.Action?.CarGet((code, _) => answered(code));

    public void InsertMaterial(int carId, int partSlot, int materialSlot)
    {
        Subscribe();
        Model?.Shop.InstallMaterial(carId, partSlot, materialSlot);
    }

    public event Action<string>? InsertMaterialFailed
    {
        add
        {
            mInsertMaterialFailed += value;
            Subscribe();
        }
        remove => mInsertMaterialFailed -= value;
    }

    public void InsertMaterialHard(int carId, Action<string> answered) => QuorvApi.Action?.CarInsertMaterialHard(carId, code => answered(code));

    public void InsertMaterialAds(int carId, Action<string> answered) => QuorvApi.Action?.CarInsertMaterialAds(carId, code => answered(code));

    public void DecreaseMaterial(int materialId, int count) => Model?.Pers?.Inventory.DecreaseMaterial(materialId, count);

    public void SelectCarColor(int colorId, Action<string> answered) => Model?.Pers?.SelectCarColor(colorId, answered);

    public void RefreshFull() => Model?.Pers?.Update(true);

    public event Action? PersInfoUpdated
    {
        add
        {
            mPersInfoUpdated += value;
            Subscribe();
        }
        remove => mPersInfoUpdated -= value;
    }

    public void ShowRewardedVideo(Action<bool> watched) => AdsController.ShowRewardedVideo(watched);

    // The facade is made again at each login; the windows' handlers follow whichever one is live.
    private void Subscribe()
    {
        var model = Model;
        if (model == null || ReferenceEquals(model, mSubscribed)) return;
        if (mSubscribed != null)
        {
            mSubscribed.PersInfoUpdated -= OnPersInfoUpdated;
            mSubscribed.CarInsertMaterialFailed -= OnInsertMaterialFailed;
        }
        mSubscribed = model;
        model.PersInfoUpdated += OnPersInfoUpdated;
        model.CarInsertMaterialFailed += OnInsertMaterialFailed;
    }

    private void OnPersInfoUpdated(QuorvObject? _) => mPersInfoUpdated?.Invoke();

    private void OnInsertMaterialFailed(string code) => mInsertMaterialFailed?.Invoke(code);
}
