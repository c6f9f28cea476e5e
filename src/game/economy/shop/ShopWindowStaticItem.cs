/*
 * Fills a shop tile for one store product whenever it is enabled and keeps it current until it is
 * disabled. OnEnable writes the name and price, subscribes to the store's description updates,
 * then runs the handler once by hand so that descriptions already held show at once. The handler
 * turns the product's entries into an amount or a chest, and the chest it finds is what the info
 * click passes on.
 */
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// A fixed product of the platform store named in the template (a bag of coins, a pile of gems): the
/// store's price, and the amount or chest the server's description says it grants.
/// </summary>
public sealed class ShopWindowStaticItem : Component
{
    private ChestItem? mChestItem;
    /// <summary>
    /// Set once a chest has named the tile, so the next OnEnable does not put the static name back
    /// over it.
    /// </summary>
    private bool mCustomName;
    /// <summary>
    /// The store subscribed to, kept so that OnDisable unsubscribes from the same instance; null
    /// while disabled, which makes the handler return early.
    /// </summary>
    private ShopStore? mFollowed;

    public string ProductSku { get; set; } = string.Empty;
    public Label? NameLabel { get; set; }
    public Label? AmountLabel { get; set; }
    public Label? PriceLabel { get; set; }
    public Image? ItemImage { get; set; }

    protected override void OnCreate()
    {
        if (PriceLabel != null)
            PriceLabel.Text = string.Empty;
    }

    protected override void OnEnable()
    {
        var store = ShopStore.For(World);
        if (!mCustomName && NameLabel != null)
            NameLabel.Text = LocaleManager.GetString("SHOP_ITEM_NAME_STATIC_" + ProductSku);
        if (store.KnowsProduct(ProductSku) && PriceLabel != null)
            PriceLabel.Text = store.GetPriceText(ProductSku);
        mFollowed = store;
        store.DescriptionsUpdated += OnDescriptionsUpdated;
        OnDescriptionsUpdated();
    }

    protected override void OnDisable()
    {
        if (mFollowed != null)
            mFollowed.DescriptionsUpdated -= OnDescriptionsUpdated;
        mFollowed = null;
    }

    public void Buy() => ShopStore.For(World).Buy(ProductSku);

    public void OnInfoClick() => ShopWindow.ShowChestInfo?.Invoke(mChestItem);

    private void OnDescriptionsUpdated()
    {
        if (mFollowed == null || !mFollowed.Descriptions.TryGetValue(ProductSku, out var entries))
            return;
        foreach (var entry in entries)
        {
            if (entry.Type == "attr")
            {
                if (AmountLabel != null)
                    AmountLabel.Text = LocaleManager.FormatString("SHOP_ITEM_AMOUNT_FORMAT", entry.Amount);
            }
            else if (entry.ChestId > 0 && Server.Instance?.Static.Chests.GetValueOrDefault(entry.ChestId) is { } chest)
            {
                // The handler runs on each update and each enabling, so the picture is loaded only
                // when the chest is a different object.
                if (!ReferenceEquals(chest, mChestItem))
                {
                    mChestItem = chest;
                    ShopWindowLogicItem.ShowChest(ItemImage, chest);
                }
                if (NameLabel != null)
                    NameLabel.Text = LocaleManager.GetString("ITEM_NAME_" + chest.NameID);
                mCustomName = true;
            }
        }
    }
}
