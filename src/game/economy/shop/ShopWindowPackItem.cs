using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// A server-driven offer whose node sells a product of the platform store (the starter pack): its pictures
/// and discount from the node's note, the money and chest it contains, the store's price; a tap asks the
/// store to sell it. A node without a product id is not offered: no price and no purchase.
/// </summary>
public sealed class ShopWindowPackItem : ShopWindowLogicItem
{
    private ShopStore? mStore;

    public Label? ChestNameLabel { get; set; }

    /// <summary>The bar the price sits on and the plate of what the pack holds: shown only with something on them.</summary>
    public Node? PriceBar { get; set; }
    public Node? ContentsPlate { get; set; }
    public Label? MoneyHardAmountLabel { get; set; }
    public Label? MoneySoftAmountLabel { get; set; }

    /// <summary>The pictures of the pack, in order; entries may be empty.</summary>
    public List<Image?> ItemImages { get; } = new();

    /// <summary>Not read: the pack takes its product from the node.</summary>
    public string ProductSku { get; set; } = string.Empty;

    /// <summary>The product id the node sells, or an empty text.</summary>
    public string ProductId => mLogicNode?.GetPurchaseProductSku() ?? string.Empty;

    private ShopStore Store => mStore ??= ShopStore.For(World);

    public override void SetLogicNode(string tag)
    {
        base.SetLogicNode(tag);
        foreach (var image in ItemImages)
            Show(image, false);
        Show(SaleIcon, false);
        ShowAmount(MoneySoftAmountLabel, false);
        ShowAmount(MoneyHardAmountLabel, false);
        Show(PriceBar, false);
        Show(ContentsPlate, mLogicNode != null);
        if (mLogicNode == null)
            return;

        var note = mLogicNode.node?.note;
        if (!string.IsNullOrEmpty(note) && Parse(note) is { } parsed)
        {
            if (parsed.TryGetValue("images", out List<object?>? images) && images != null)
                SetImages(images.OfType<string>().ToList());
            var discount = parsed.SafeGetString("discount", "");
            if (discount.Length > 0)
            {
                Show(SaleIcon, true);
                if (SaleLabel != null)
                    SaleLabel.Text = discount;
            }
        }

        var sku = ProductId;
        var offered = sku.Length > 0 && Store.KnowsProduct(sku);
        if (offered)
        {
            PriceLabel?.SetSoftPriceText(Store.GetPriceText(sku));
            UpdateTimerLabel();
        }
        if (NameLabel != null)
            NameLabel.Text = LocaleManager.GetString("SHOP_ITEM_NAME_LOGIC_" + (sku.Length > 0 ? sku : mLogicNode.tree?.stringID));
        Show(PriceLabel, offered);
        Show(PriceBar, offered);

        if (mTableNode != null)
            foreach (var result in mTableNode.results.Where(r => r.type == "attr"))
            {
                var label = result.name switch { "softMoney" => MoneySoftAmountLabel, "hardMoney" => MoneyHardAmountLabel, _ => null };
                if (label != null)
                {
                    label.Text = LocaleManager.FormatString("SHOP_ITEM_AMOUNT_FORMAT", result.value);
                    ShowAmount(label, true);
                }
            }

        if (mChestItem != null)
        {
            ShowChest(ChestImage, mChestItem);
            if (ChestNameLabel != null)
                ChestNameLabel.Text = LocaleManager.GetString("ITEM_NAME_" + mChestItem.NameID);
        }
    }

    public override void UpdateTimerLabel()
    {
        if (TimerLabel == null)
            return;
        TimerLabel.Text = mLogicNode != null && mLogicNode.timeleft > 0
            ? TimeFormatter.SecondsToHHMMSS(mLogicNode.timeleft)
            : LocaleManager.GetString("SHOP_ITEM_UNAVAILABLE");
    }

    public override void OnClick()
    {
        if (mLogicNode == null)
            return;
        Store.Buy(ProductId);
    }

    // An amount sits in a row with its currency's icon: the row shows only with a number in it.
    private static void ShowAmount(Label? label, bool on) => Show(label?.Node.Parent, on);

    /// <summary>Puts the sprite names into the pictures in order, skipping empty entries; pictures left over stay hidden.</summary>
    public void SetImages(IReadOnlyList<string> names)
    {
        var next = 0;
        foreach (var image in ItemImages)
        {
            if (next >= names.Count)
                break;
            if (image == null)
                continue;
            LoadImage(image, names[next++]);
        }
    }

    public static void LoadImage(Image image, string spriteName) =>
        SpriteAtlasResolver.GetSprite(spriteName, sprite =>
        {
            if (!image.Exists())
                return;
            if (sprite != null)
                image.Sprite = sprite;
            image.Node.SetActive(sprite != null);
        });

    private static QuorvObject? Parse(string note)
    {
        try
        {
            return QuorvObject.FromJSONString(note);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
