using Korvel;
using Korvel.Utils;
using Platform.Engine;

/// <summary>
/// A consumable sold for in-game money ("nitro", "fuel", "energy"): one purchase of the server's pack size
/// at the items table's price. The label shows the price one purchase takes, which is what the local
/// payment, the top bar and the server take too.
/// </summary>
public sealed class ShopWindowExpendableItem : ShopWindowItem
{
    private ExpendableItem? mItem;

    /// <summary>The item's string id: "nitro", "fuel" or "energy".</summary>
    public string ProductStringID { get; set; } = string.Empty;

    /// <summary>The items-table wrapper of the id, or null when the table has none.</summary>
    public ExpendableItem? Item => mItem;

    /// <summary>The pack size one purchase gives; 0 for ids without one (energy fills up).</summary>
    public int BuyAmount(StaticModule statics) => ProductStringID switch
    {
        "nitro" => statics.NitroBuyAmount,
        "fuel" => statics.FuelBuyAmount,
        _ => 0,
    };

    protected override void Start()
    {
        var statics = Server.Instance?.Static;
        mItem = statics?.GetExpendable(ProductStringID);
        if (mItem == null || statics == null)
            return;
        if (NameLabel != null)
            NameLabel.Text = LocaleManager.GetString("ITEM_NAME_" + ProductStringID);
        var amount = BuyAmount(statics);
        if (amount >= 1 && AmountLabel != null)
            AmountLabel.Text = LocaleManager.FormatString("SHOP_ITEM_AMOUNT_FORMAT", amount);
        // Energy comes as a refill to the top rather than a pack: the tile says how far.
        else if (ProductStringID == NoEnergyWindow.PRODUCT_STRING_ID && statics.MaxEnergy > 0 && AmountLabel != null)
            AmountLabel.Text = LocaleManager.FormatString("SHOP_ITEM_ENERGY_REFILL", statics.MaxEnergy);
        // A row without a price is free: the label hides its price, and paying takes nothing.
        var price = mItem.Price;
        if (price != null)
            PriceLabel?.SetPrice(price.SoftValue, price.HardValue);
        else
            PriceLabel?.SetPrice(0, false);
    }

    public void Buy()
    {
        var server = Server.Instance;
        if (mItem == null || server == null)
            return;
        var price = mItem.Price ?? new Price(0, 0);
        if (!server.Pers.PayPrice(price, false))
            return;
        var id = ProductStringID;
        server.Shop.BuyItem(id, (code, _) =>
        {
            if (code != "ok")
                return;
            ShellLog.Info("[ShopWindowExpendableItem] item bought " + id);
            TopPanel.Instance?.DecreaseMoney(price.SoftValue, price.HardValue);
        });
    }
}
