using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// One offer slot of the market: the offer's card, the car a material fits, its price and buy button, or the
/// bought look. The card is rebuilt only when a different offer arrives.
/// </summary>
public sealed class BlackMarketWindowItem : Component
{
    private BlackMarketItem? mItem;
    private Price? mItemPrice;
    private int mCardsBuilt;

    /// <summary>The parent of the offer's card.</summary>
    public Node? CardContainer { get; set; }

    /// <summary>The buy button (the name keeps the field's historic spelling).</summary>
    public Button? BuyBytton { get; set; }

    public PriceLabel? PriceLabel { get; set; }

    /// <summary>For a material, the car it fits.</summary>
    public Label? CarNameText { get; set; }

    public Node? BoughtIcon { get; set; }

    /// <summary>The window this slot belongs to; it makes the requests and is refreshed after a purchase.</summary>
    public BlackMarketWindow? Window { get; set; }

    /// <summary>The offer shown, or null.</summary>
    public BlackMarketItem? Item => mItem;

    /// <summary>How many cards this slot has built; a test sees that an equal offer keeps its card.</summary>
    public int CardsBuilt => mCardsBuilt;

    private IMarketService Service => Window?.Service ?? ServerMarketService.Shared;

    protected override void OnEnable()
    {
        if (mItem == null || mItem.isBought) ShowBought();
    }

    public void SetItem(BlackMarketItem offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        if (!MarketRules.Changed(mItem, offer))
            return;
        mItem = offer;
        mItemPrice = MarketRules.PriceOf(offer);
        if (CarNameText != null) CarNameText.Text = string.Empty;
        if (offer.isBought)
        {
            ShowBought();
            return;
        }

        BoughtIcon?.SetActive(false);
        PriceLabel?.SetPrice(mItemPrice.CurrencyHard ? mItemPrice.HardValue : mItemPrice.SoftValue, mItemPrice.CurrencyHard);
        if (BuyBytton != null)
        {
            BuyBytton.Interactable = true;
            BuyBytton.Node.SetActive(true);
        }
        BuildCard(offer);
        NameCar(offer);
    }

    private void ShowBought()
    {
        BoughtIcon?.SetActive(true);
        CardContainer?.SetActive(false);
        BuyBytton?.Node.SetActive(false);
        if (CarNameText != null) CarNameText.Text = string.Empty;
    }

    private void BuildCard(BlackMarketItem offer)
    {
        if (CardContainer == null) return;
        CardContainer.SetActive(false);
        var children = CardContainer.Children.ToList();
        for (var i = children.Count - 1; i >= 0; i--) children[i].Destroy();
        var card = MarketCards.Create(Service, offer.type ?? string.Empty, offer.itemID, CardContainer);
        if (card != null)
        {
            card.SetCount(offer.amount);
            mCardsBuilt++;
        }
        CardContainer.SetActive(true);
    }

    private void NameCar(BlackMarketItem offer)
    {
        if (CarNameText == null || offer.type == null || !offer.type.StartsWith("material", StringComparison.Ordinal))
            return;
        var service = Service;
        var car = MarketRules.CarForMaterial(offer.itemID, service.Parts, service.OwnedCars, service.Car);
        if (car != null) CarNameText.Text = LocaleManager.GetString("CAR_MODEL_" + car.StringID);
    }

    /// <summary>The buy button: pays locally and asks the server for the offer.</summary>
    public void OnBuyButtonPressed()
    {
        var service = Service;
        var offer = mItem;
        var price = mItemPrice;
        if (!service.Available || offer == null || price == null)
            return;
        if (BuyBytton != null) BuyBytton.Interactable = false;
        if (!service.Pay(price))
        {
            // Refused before any request: the slot stays usable for when the player has the money.
            if (BuyBytton != null) BuyBytton.Interactable = true;
            return;
        }

        service.Buy(offer.id, (code, reward) => OnMarketBuyResponse(code, reward, price));
        service.Track("market_buy", new Dictionary<string, object?>
        {
            ["type"] = offer.type, ["price"] = offer.price, ["currency"] = offer.currency, ["amount"] = offer.amount, ["itemID"] = offer.itemID,
        });
    }

    private void OnMarketBuyResponse(string code, BaseReward reward, Price price)
    {
        var service = Service;
        if (code == "ok")
        {
            service.ShowMoneySpent(price);
            service.ApplyReward(reward);
        }
        else if (IsAlive && BuyBytton != null)
        {
            // The refused offer comes back unchanged from the refresh, which would leave the button dead.
            BuyBytton.Interactable = true;
        }
        if (Window.Exists()) Window!.RefreshContent();
    }
}
