/*
 * Stands in for the market's server, wallet and adverts so that a scene can drive the market step
 * by step. A request writes its name to Requests and parks its callback, and nothing more happens
 * until the scene calls the matching Answer method, which hands the scene's values to that
 * callback. Adverts and payments are settled at once from the properties the scene has set, while
 * rewards, spent prices and tracked events are only recorded for later checks. Lookups of cars,
 * materials and blueprints go to the GalleryData passed to the constructor.
 */
using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>
/// The market without a server: the shipped tables, counters a scene sets, and requests that wait until the
/// scene answers them ("server answers ok").
/// </summary>
public sealed class MarketFixture : IMarketService
{
    private readonly GalleryData mData;

    public MarketFixture(GalleryData data) => mData = data ?? throw new ArgumentNullException(nameof(data));

    public bool Available { get; set; } = true;
    /// <summary>
    /// AdCount and BuyCount are plain inputs: no request or answer here raises them, so a scene
    /// that simulates a purchase sets the new count itself.
    /// </summary>
    public int AdCount { get; set; }
    public int BuyCount { get; set; }
    public int MaxAd { get; set; } = 2;
    public IReadOnlyList<int>? BuyPrices { get; set; } = [10, 20, 40];

    /// <summary>The player's money; a price above it is refused.</summary>
    public int Soft { get; set; } = 1000;
    public int Hard { get; set; } = 100;

    /// <summary>Whether the next advert pays out.</summary>
    public bool AdSucceeds { get; set; } = true;

    public List<string> Requests { get; } = new();
    public List<string> Events { get; } = new();
    public List<BaseReward> Rewards { get; } = new();
    public List<Price> Spent { get; } = new();

    /// <summary>
    /// One callback is kept per slot, so a second request made before the answer replaces the first
    /// callback, though both stay listed in Requests.
    /// </summary>
    public Action<string, int, List<BlackMarketItem>>? PendingGet { get; private set; }
    public Action<string, BaseReward>? PendingBuy { get; private set; }
    public Action<string>? PendingReset { get; private set; }

    public List<CarPartItem> PartsInOrder { get; } = new();
    public List<Car> Owned { get; } = new();

    public GalleryData Data => mData;

    public void Get(Action<string, int, List<BlackMarketItem>> answer)
    {
        Requests.Add("market.get");
        PendingGet = answer;
    }

    public void Buy(int pos, Action<string, BaseReward> answer)
    {
        // The position becomes part of the recorded text, so Buy(3, ...) is logged as "market.buy
        // 3".
        Requests.Add("market.buy " + pos);
        PendingBuy = answer;
    }

    public void ResetAds(Action<string> answer)
    {
        Requests.Add("market.resetAds");
        // Shares its slot with ResetSoft; AnswerReset answers whichever came last, and only
        // Requests tells the two apart.
        PendingReset = answer;
    }

    public void ResetSoft(Action<string> answer)
    {
        Requests.Add("market.resetSoft");
        PendingReset = answer;
    }

    /// <summary>Answers the waiting "market.get".</summary>
    public void AnswerGet(string code, int timeLeft, params BlackMarketItem[] offers)
    {
        var answer = PendingGet ?? throw new InvalidOperationException("no market.get is waiting");
        // Cleared before the call, so a callback that sends a new request at once keeps its new
        // pending entry; answering twice throws.
        PendingGet = null;
        answer(code, timeLeft, offers.ToList());
    }

    public void AnswerBuy(string code, BaseReward reward)
    {
        var answer = PendingBuy ?? throw new InvalidOperationException("no market.buy is waiting");
        PendingBuy = null;
        answer(code, reward);
    }

    public void AnswerReset(string code)
    {
        var answer = PendingReset ?? throw new InvalidOperationException("no re-roll is waiting");
        PendingReset = null;
        answer(code);
    }

    public void ShowRewardedAd(Action<bool> done) => done(AdSucceeds);

    public bool Pay(Price price)
    {
        // Both currencies are checked before either is taken, so a refusal leaves both balances as
        // they were. A price equal to the balance passes: 1000 from a Soft of 1000 leaves 0.
        if (Soft < price.SoftValue || Hard < price.HardValue)
        {
            Events.Add("notEnoughMoney");
            return false;
        }
        Soft -= price.SoftValue;
        Hard -= price.HardValue;
        return true;
    }

    public void ShowMoneySpent(Price price) => Spent.Add(price);

    public void ApplyReward(BaseReward reward) => Rewards.Add(reward);

    public CarMaterialItem? Material(int id) => mData.Materials.GetValueOrDefault(id);

    public CarBlueprintItem? Blueprint(int id) => mData.Blueprints.GetValueOrDefault(id);

    public IEnumerable<CarPartItem> Parts => PartsInOrder;

    public IEnumerable<Car> OwnedCars => Owned;

    public CarItem? Car(int id) => mData.GetCarByID(id);

    public void Track(string name, IDictionary<string, object?>? properties = null) => Events.Add(name);

    /// <summary>An offer at a position.</summary>
    public static BlackMarketItem Offer(int pos, string type, int itemId, int amount, int price, string currency = "softMoney", bool bought = false) =>
        new(null) { id = pos, type = type, itemID = itemId, amount = amount, price = price, currency = currency, isBought = bought };

    /// <summary>A part of <paramref name="carId"/> with a slot for <paramref name="materialId"/>.</summary>
    public static CarPartItem PartFor(int carId, int materialId)
    {
        // The part has a single slot, under key 1, asking for one piece of the material.
        var part = new CarPartItem(new QuorvTablePartsItem { carID = carId });
        part.MaterialSlots[1] = new CarPartMaterialSlot { MaterialID = materialId, Count = 1 };
        return part;
    }

    /// <summary>An owned car of the table with the given rating points spread over its stats.</summary>
    public Car OwnedCar(int carId, int points)
    {
        var car = new Car(mData.GetCarByID(carId) ?? throw new ArgumentException("no car " + carId, nameof(carId)));
        // All the points go into Speed and the other two stats are zeroed, so the three add up to
        // exactly the points given.
        car.Speed = points;
        car.Accel = 0;
        car.Handling = 0;
        return car;
    }
}
