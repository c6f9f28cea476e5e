using Korvel;
using Korvel.Quorv;
using Korvel.Utils;

/// <summary>
/// What the garage's car and part screens read of the player and ask of the server: owned and unowned cars,
/// blueprints and spare parts, the current car, money, and the car requests with their answers.
/// </summary>
public interface ICarsData
{
    /// <summary>The owned cars in the server's order.</summary>
    IReadOnlyList<Car> OwnedCars { get; }

    /// <summary>One unowned car per cars-table row, in the order the static data holds them.</summary>
    IReadOnlyList<Car> DummyCars { get; }

    /// <summary>The current car; setting selects the owned car of the same string id.</summary>
    Car? CurrentCar { get; set; }

    bool HasCar { get; }

    /// <summary>A server is there to send requests to.</summary>
    bool Online { get; }

    int SoftMoney { get; }

    int HardMoney { get; }

    int BlueprintsCount(int blueprintId);

    /// <summary>The held spare parts whose parts row is for that cars-table row and slot, in inventory order.</summary>
    IReadOnlyList<CarPart> SpareParts(int carRowId, int slot);

    /// <summary>The server's record of an owned car (its running upgrade), or null.</summary>
    Korvel.Quorv.CarItem? Record(Car car);

    CarPartItem? PreviousGradePart(CarPart part);

    bool ActionAvailable(Car car);

    bool ActionAvailable(CarPart part);

    /// <summary>Deducts the whole price locally; false, with the not-enough-money event when asked, when short.</summary>
    bool PayPrice(Price price, bool notify);

    /// <summary>"car.buy" for a cars-table row; the answer comes through <see cref="CarBuyResult"/>.</summary>
    void BuyCar(int carRowId);

    /// <summary>"car.insertPart" with an owned car's id and a held part's own id.</summary>
    void InsertPart(int carId, int partId, Action<string> answered);

    /// <summary>Asks for a full refresh of the player's state.</summary>
    void RefreshPlayer();

    /// <summary>Tells the player where a car's blueprints come from (a car tapped that has none yet).</summary>
    void ExplainBlueprints(Car car);

    event Action<string, QuorvObject?>? CarBuyResult;

    event Action? PersInfoUpdated;

    event Action<QuorvObject?>? ShopItemBought;
}

/// <summary>Where the car screens find the model: the live <see cref="Server"/>, unless a test scene gives fixture data.</summary>
public static class CarsData
{
    private static ICarsData? sOverride;

    public static ICarsData Source
    {
        get => sOverride ?? LiveData.Instance;
        set => sOverride = value;
    }

    /// <summary>Goes back to reading the live model.</summary>
    public static void Reset() => sOverride = null;

    private sealed class LiveData : ICarsData
    {
        public static readonly LiveData Instance = new();

        // The server facade's events are fields or keyed by handler; each screen handler is wrapped once, so that
        // removing it removes the same wrapper.
        private readonly Dictionary<Action, Action<QuorvObject?>> mPersHandlers = new();

        private static Server? S => Server.Instance;

        public IReadOnlyList<Car> OwnedCars => S?.Pers.Cars ?? (IReadOnlyList<Car>)Array.Empty<Car>();

        public IReadOnlyList<Car> DummyCars => S?.Static.DummyCars ?? (IReadOnlyList<Car>)Array.Empty<Car>();

        public Car? CurrentCar
        {
            get => S?.Pers.CurrentCar;
            set
            {
                if (S != null) S.Pers.CurrentCar = value;
            }
        }

        public bool HasCar => S?.Pers.HasCar ?? false;

        public bool Online => S != null;

        public int SoftMoney => S?.Pers.PlayerData?.MoneySoft ?? 0;

        public int HardMoney => S?.Pers.PlayerData?.MoneyHard ?? 0;

        public int BlueprintsCount(int blueprintId) => S?.Pers.Inventory.GetBlueprintsCount(blueprintId) ?? 0;

        public IReadOnlyList<CarPart> SpareParts(int carRowId, int slot) =>
            S?.Pers.Inventory.GetCarPartsForSlot(carRowId, slot) ?? (IReadOnlyList<CarPart>)Array.Empty<CarPart>();

        public Korvel.Quorv.CarItem? Record(Car car) => car.GetQuorvCar();

        public CarPartItem? PreviousGradePart(CarPart part) => part.GetPreviousGradePart();

        public bool ActionAvailable(Car car) => car.CheckActionAvailable();

        public bool ActionAvailable(CarPart part) => part.CheckActionAvailable();

        public bool PayPrice(Price price, bool notify) => S?.Pers.PayPrice(price, notify) ?? false;

        public void BuyCar(int carRowId) => S?.Shop.BuyCar(carRowId);

        public void InsertPart(int carId, int partId, Action<string> answered)
        {
            if (S == null)
                answered(ShopModule.NoConnection);
            else
                S.Shop.InstallPart(carId, partId, answered);
        }

        public void RefreshPlayer() => S?.Pers.Update(true);

        public void ExplainBlueprints(Car car) =>
            DialogWindows.ShowMessageWindow(LocaleManager.GetString("CAR_MODEL_" + car.StringID), LocaleManager.GetString("CARS_LIST_NO_BLUEPRINTS_INFO"), null);

        public event Action<string, QuorvObject?>? CarBuyResult
        {
            add
            {
                if (S != null) S.CarBuyResult += value;
            }
            remove
            {
                if (S != null) S.CarBuyResult -= value;
            }
        }

        public event Action? PersInfoUpdated
        {
            add
            {
                if (S == null || value == null) return;
                if (!mPersHandlers.TryGetValue(value, out var wrapper))
                    mPersHandlers[value] = wrapper = _ => value();
                S.PersInfoUpdated += wrapper;
            }
            remove
            {
                if (S == null || value == null || !mPersHandlers.TryGetValue(value, out var wrapper)) return;
                S.PersInfoUpdated -= wrapper;
            }
        }

        public event Action<QuorvObject?>? ShopItemBought
        {
            add
            {
                if (S != null) S.ShopItemBought += value;
            }
            remove
            {
                if (S != null) S.ShopItemBought -= value;
            }
        }
    }
}
