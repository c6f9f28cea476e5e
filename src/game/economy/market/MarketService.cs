using Korvel.Quorv;

namespace Korvel;

/// <summary>
/// What the market window reads and asks of the game: the re-roll counters and prices, the four requests,
/// the local payment, the reward and the tables a slot draws from. The game answers from the model and the
/// server; a test scene from its fixture.
/// </summary>
public interface IMarketService
{
    /// <summary>The game model exists, so requests can be made.</summary>
    bool Available { get; }

    /// <summary>Advert re-rolls used this cycle ("blackMarketAdCount").</summary>
    int AdCount { get; set; }

    /// <summary>Soft re-rolls bought this cycle ("blackMarketBuyCount").</summary>
    int BuyCount { get; set; }

    /// <summary>Advert re-rolls a cycle allows ("blackMarketMaxAd").</summary>
    int MaxAd { get; }

    /// <summary>The soft re-roll prices in turn ("blackMarketBuyPrice"), or null when the server sent no list.</summary>
    IReadOnlyList<int>? BuyPrices { get; }

    void Get(Action<string, int, List<BlackMarketItem>> answer);

    void Buy(int pos, Action<string, BaseReward> answer);

    void ResetAds(Action<string> answer);

    void ResetSoft(Action<string> answer);

    /// <summary>Shows a rewarded advert; the callback hears whether the reward was earned.</summary>
    void ShowRewardedAd(Action<bool> done);

    /// <summary>Takes the price off the player's money locally; false (and the not-enough-money notice) when short.</summary>
    bool Pay(Price price);

    /// <summary>Lowers the money the top bar shows by a paid price.</summary>
    void ShowMoneySpent(Price price);

    /// <summary>Adds a bought reward to the player's inventory, asks for a full refresh and shows the reward pop-up.</summary>
    void ApplyReward(BaseReward reward);

    CarMaterialItem? Material(int id);

    CarBlueprintItem? Blueprint(int id);

    /// <summary>The parts table, in its order.</summary>
    IEnumerable<CarPartItem> Parts { get; }

    /// <summary>The player's cars, in the player's order.</summary>
    IEnumerable<Car> OwnedCars { get; }

    CarItem? Car(int id);

    void Track(string name, IDictionary<string, object?>? properties = null);
}

/// <summary>The market as the running game has it: the model, the typed API and the shared screens.</summary>
public sealed class ServerMarketService : IMarketService
{
    public static readonly ServerMarketService Shared = new();

    private static Server? Model => Server.Instance;

    private static UserAttributes? Attributes => QuorvApi.UserAttr?.UserAttributes;

    public bool Available => Model != null;

    public int AdCount
    {
        get => Attributes?.blackMarketAdCount ?? 0;
        set
        {
            if (Attributes is { } a) a.blackMarketAdCount = value;
        }
    }

    public int BuyCount
    {
        get => Attributes?.blackMarketBuyCount ?? 0;
        set
        {
            if (Attributes is { } a) a.blackMarketBuyCount = value;
        }
    }

    public int MaxAd => QuorvApi.Vars?.blackMarketMaxAd ?? Model?.Static.BlackMarketMaxAd ?? 0;

    public IReadOnlyList<int>? BuyPrices => MarketRules.PriceList(QuorvApi.Vars?.blackMarketBuyPrice);

    public void Get(Action<string, int, List<BlackMarketItem>> answer) =>
        QuorvApi.Action?.MarketGet((code, timeLeft, list) => answer(code, timeLeft, list));

    public void Buy(int pos, Action<string, BaseReward> answer) =>
        QuorvApi.Action?.MarketBuy(pos, (code, reward) => answer(code, reward));

    public void ResetAds(Action<string> answer) => QuorvApi.Action?.MarketResetAds(code => answer(code));

    public void ResetSoft(Action<string> answer) => QuorvApi.Action?.MarketResetSoft(code => answer(code));

    public void ShowRewardedAd(Action<bool> done) => AdsController.ShowRewardedVideo(done);

    public bool Pay(Price price) => Model?.Pers.PayPrice(price, true) ?? false;

    public void ShowMoneySpent(Price price) => TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);

    public void ApplyReward(BaseReward reward)
    {
        var model = Model;
        if (model == null) return;
        model.Pers.ProcessSingleReward(reward);
        model.Pers.Update(true);
        var type = reward.type ?? string.Empty;
        TableItem? row = type.StartsWith("material", StringComparison.Ordinal) ? Material(reward.id)
            : type.StartsWith("blueprint", StringComparison.Ordinal) ? Blueprint(reward.id)
            : null;
        if (row != null) DialogWindows.ShowItemBoughtWindow(row.StringID, reward.amount);
    }

    public CarMaterialItem? Material(int id) => Model?.Static.Materials.GetValueOrDefault(id);

    public CarBlueprintItem? Blueprint(int id) => Model?.Static.Blueprints.GetValueOrDefault(id);

    public IEnumerable<CarPartItem> Parts => Model?.Static.Parts.Values ?? Enumerable.Empty<CarPartItem>();

    public IEnumerable<Car> OwnedCars => Model?.Pers.Cars ?? Enumerable.Empty<Car>();

    public CarItem? Car(int id) => Model?.Static.GetCarByID(id);

    public void Track(string name, IDictionary<string, object?>? properties = null) => AnalyticsHub.TrackEvent(name, properties);
}
