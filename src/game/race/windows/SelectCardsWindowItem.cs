using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;

/// <summary>
/// One face-down card of the race's card pick: its price by the pick's order, its tap (paid on the spot,
/// then asked of the server) and the reward card the server's answer fills.
/// </summary>
public sealed class SelectCardsWindowItem : Component
{
    /// <summary>Cards opened in the current pick; pick k (from 0) costs the price list's entry k.</summary>
    public static int mChoiceNumber;

    private Price? mPrice;

    public SelectCardsWindow? SelectCardsWindow { get; set; }
    public bool IsOpened { get; private set; }
    /// <summary>The card's number sent to the server.</summary>
    public int Index { get; set; }

    public ItemCard? MaterialItem { get; set; }
    public ItemCard? BlueprintItem { get; set; }
    public ItemCard? ExpendableItem { get; set; }
    public ItemCard? MoneySoftItem { get; set; }
    public ItemCard? MoneyHardItem { get; set; }
    public ItemCard? CosmeticsItem { get; set; }

    public Node? PriceFree { get; set; }
    public Node? PriceContainer { get; set; }
    public PriceLabel? PriceLabel { get; set; }
    /// <summary>Shown while the card has no price yet: it cannot be turned.</summary>
    public Node? PriceWaiting { get; set; }
    public Animator? CardAnimator { get; set; }

    /// <summary>Raised when the card is opened.</summary>
    public event Action? Opened;

    /// <summary>The card's hard price for its next tap; null while the prices have not arrived.</summary>
    public int? CurrentPrice { get; private set; }

    /// <summary>The reward card the server's answer filled, or null.</summary>
    public ItemCard? ShownReward { get; private set; }

    protected override void OnCreate() => HideAllItems();

    protected override void OnEnable() => IsOpened = false;

    /// <summary>Prices the card by the pick's next step and shows it face down.</summary>
    public void Init()
    {
        HideAllItems();
        var window = SelectCardsWindow;
        CurrentPrice = RaceWindowRules.CardPrice(window?.IsFirstRace ?? false, window?.Backend.CardPrices, mChoiceNumber);
        mPrice ??= new Price(0, 0);
        mPrice.SetValue(0, CurrentPrice ?? 0);
        SetActive(PriceFree, CurrentPrice == 0);
        SetActive(PriceContainer, CurrentPrice > 0);
        SetActive(PriceWaiting, CurrentPrice == null);
        if (CurrentPrice > 0)
            PriceLabel?.SetPrice(mPrice, 1);
        if (CardAnimator.Exists())
            CardAnimator!.Play(SelectCardsWindow.CardClosed);
    }

    public void HideAllItems()
    {
        ShownReward = null;
        foreach (var card in Cards)
            if (card.Exists())
                card!.Node.SetActive(false);
    }

    /// <summary>The card's tap: paid first when it costs anything; ignored once open, without a price, or when the player cannot pay.</summary>
    public void OpenCard()
    {
        var window = SelectCardsWindow;
        if (IsOpened || window == null || CurrentPrice is not int price)
            return;
        if (price > 0 && !window.Backend.Pay(new Price(0, price)))
            return;
        IsOpened = true;
        mChoiceNumber++;
        Opened?.Invoke();
        SetActive(PriceFree, false);
        SetActive(PriceContainer, false);
        if (CardAnimator.Exists())
            CardAnimator!.SetTrigger(SelectCardsWindow.CardOpen);
        window.Backend.SelectCard(Index, (code, reward) =>
        {
            if (code != "ok" || reward == null || !this.Exists())
                return;
            if (price > 0)
                window.Backend.ShowMoneySpent(price);
            FillRewardItem(reward.type ?? string.Empty, reward.id, reward.amount, price);
        });
    }

    public void FillRewardItem(BaseReward reward, int price)
    {
        ArgumentNullException.ThrowIfNull(reward);
        FillRewardItem(reward.type ?? string.Empty, reward.id, reward.amount, price);
    }

    public void FillRewardItem(QuorvObject reward, int price)
    {
        ArgumentNullException.ThrowIfNull(reward);
        FillRewardItem(reward.SafeGetString("type", string.Empty), reward.SafeGetValue("id", 0), reward.SafeGetValue("amount", 0), price);
    }

    /// <summary>Shows the reward on the card of its kind, matched by the type's prefix; an unknown kind shows nothing.</summary>
    public void FillRewardItem(string type, int id, int amount, int price)
    {
        var backend = SelectCardsWindow?.Backend;
        ItemCard? card = null;
        if (type.StartsWith("material", StringComparison.Ordinal))
            card = Fill(MaterialItem, backend?.Material(id));
        else if (type.StartsWith("blueprint", StringComparison.Ordinal))
            card = Fill(BlueprintItem, backend?.Blueprint(id));
        else if (type.StartsWith("item", StringComparison.Ordinal))
            card = Fill(ExpendableItem, backend?.Expendable(id));
        else if (type.StartsWith("softMoney", StringComparison.Ordinal))
        {
            card = MoneySoftItem;
            backend?.ShowMoneyWon(amount, 0);
        }
        else if (type.StartsWith("hardMoney", StringComparison.Ordinal))
        {
            card = MoneyHardItem;
            backend?.ShowMoneyWon(0, amount);
        }
        else if (type.StartsWith("cosmetics", StringComparison.Ordinal))
        {
            card = CosmeticsItem;
            if (card != null && backend?.Cosmetics(id) is { } row)
                card.SetItem(row);
        }
        if (card.Exists())
        {
            card!.SetCount(amount);
            card.Node.SetActive(true);
            ShownReward = card;
        }
        AnalyticsHub.TrackEvent("Race Card Select", new Dictionary<string, object?>
        {
            ["type"] = type, ["id"] = id, ["amount"] = amount, ["price"] = mPrice == null ? null : price,
        });
    }

    // A row the tables lack leaves the card with its kind's name and the count only.
    private static ItemCard? Fill(ItemCard? card, TableItem? row)
    {
        if (card != null && row != null)
            card.SetItem(row);
        return card;
    }

    private IEnumerable<ItemCard?> Cards => [MaterialItem, BlueprintItem, ExpendableItem, MoneySoftItem, MoneyHardItem, CosmeticsItem];

    private static void SetActive(Node? node, bool on)
    {
        if (node.Exists())
            node!.SetActive(on);
    }
}
