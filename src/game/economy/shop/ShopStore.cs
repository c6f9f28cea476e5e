using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.Store;

/// <summary>One entry a store product grants, as the server describes it: an attribute with an amount, or a chest by its row id.</summary>
public sealed record StoreProductEntry(string Type, string Name, int Amount, int ChestId);

/// <summary>
/// The game's side of the platform store: whether a product is sold and at what price, the server's
/// descriptions of the fixed products, and purchases, which the server finishes ("store.purchase") before
/// the store is told to forget them. One per process, made on first use.
/// </summary>
public sealed class ShopStore
{
    private static ShopStore? sCurrent;
    private static World? sWorld;

    private readonly IPurchaseStore mStore;
    private readonly Dictionary<string, List<StoreProductEntry>> mDescriptions = new(StringComparer.Ordinal);
    private readonly HashSet<string> mSent = new(StringComparer.Ordinal);

    public ShopStore(IPurchaseStore store)
    {
        mStore = store ?? throw new ArgumentNullException(nameof(store));
        mStore.PurchaseSucceeded += OnPurchaseSucceeded;
        mStore.PurchaseFailed += (product, reason) => ShellLog.Info("[ShopStore] purchase of " + product + " failed: " + reason);
    }

    /// <summary>Makes the platform store for a world; the desktop stand-in unless a test gives another.</summary>
    public static Func<World, IPurchaseStore> StoreFactory { get; set; } = DesktopStoreFactory;

    /// <summary>The desktop stand-in, its confirmation speaking the game's language as a phone's store sheet speaks the device's.</summary>
    public static IPurchaseStore DesktopStoreFactory(World world) => new DesktopStore(world) { Captions = ConfirmCaptions, Titles = ProductTitle };

    /// <summary>A product's name as the shop's tiles show it: a fixed product's, else an offer's; empty when the strings have none.</summary>
    public static string ProductTitle(StoreProductInfo product)
    {
        ArgumentNullException.ThrowIfNull(product);
        foreach (var key in new[] { "SHOP_ITEM_NAME_STATIC_" + product.ProductId, "SHOP_ITEM_NAME_LOGIC_" + product.ProductId })
            if (LocaleManager.ContainsKey(key))
                return LocaleManager.GetString(key);
        return string.Empty;
    }

    /// <summary>The store confirmation's texts in the game's current language.</summary>
    public static PurchaseConfirmCaptions ConfirmCaptions() => new(
        LocaleManager.GetString("DESKTOP_STORE_TITLE"), LocaleManager.GetString("DESKTOP_STORE_CANCEL"), LocaleManager.GetString("DESKTOP_STORE_BUY"));

    /// <summary>The store integration, or null until <see cref="For"/> has made it.</summary>
    public static ShopStore? Current => sCurrent;

    /// <summary>The store integration, made with the world's platform store on first use; purchases left pending from an earlier run go to the server then.</summary>
    public static ShopStore For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A store belongs to the world it shows its confirmation in; a new world (a test's host) gets its own.
        if (sCurrent != null && ReferenceEquals(sWorld, world))
            return sCurrent;
        sWorld = world;
        sCurrent = new ShopStore(StoreFactory(world));
        sCurrent.mStore.DeliverPending();
        return sCurrent;
    }

    /// <summary>Forgets the integration; for tests.</summary>
    internal static void Reset()
    {
        sCurrent = null;
        sWorld = null;
    }

    /// <summary>The descriptions of the fixed products, by product id.</summary>
    public IReadOnlyDictionary<string, List<StoreProductEntry>> Descriptions => mDescriptions;

    /// <summary>Raised when fresh descriptions have arrived.</summary>
    public event Action? DescriptionsUpdated;

    /// <summary>The store sells the product; an empty id is never sold.</summary>
    public bool KnowsProduct(string? productId) => !string.IsNullOrEmpty(productId) && mStore.Find(productId) != null;

    /// <summary>The store's price text of the product, or an empty text.</summary>
    public string GetPriceText(string? productId) => string.IsNullOrEmpty(productId) ? string.Empty : mStore.Find(productId)?.PriceText ?? string.Empty;

    /// <summary>Asks the server what the fixed products grant.</summary>
    public void RequestDescriptions() =>
        ServerLink.Current.Request("store.products", new QuorvObject(), (code, data) =>
        {
            if (code != "ok" || data == null)
                return;
            mDescriptions.Clear();
            foreach (var product in ListOf(data, "products"))
            {
                if (product is not QuorvObject map)
                    continue;
                var entries = new List<StoreProductEntry>();
                foreach (var entry in ListOf(map, "entries"))
                    if (entry is QuorvObject e)
                        entries.Add(new StoreProductEntry(e.SafeGetString("type", ""), e.SafeGetString("name", ""), e.SafeGetValue("amount", 0), e.SafeGetValue("chestID", 0)));
                mDescriptions[map.SafeGetString("productID", "")] = entries;
            }
            DescriptionsUpdated?.Invoke();
        });

    /// <summary>Asks the store to sell the product; a product it does not sell (an empty id among them) is not offered.</summary>
    public void Buy(string? productId)
    {
        if (!KnowsProduct(productId))
            return;
        mStore.Buy(productId!);
    }

    private static List<object?> ListOf(QuorvObject map, string key) =>
        map.TryGetValue(key, out List<object?>? list) && list != null ? list : new List<object?>();

    private void OnPurchaseSucceeded(StorePurchase purchase)
    {
        // A purchase handed over again while its request is on its way is sent once; the communicator resends it after a reconnection.
        if (!mSent.Add(purchase.PurchaseId))
            return;
        var request = new QuorvObject { ["productID"] = purchase.ProductId, ["purchaseID"] = purchase.PurchaseId };
        ServerLink.Current.Request("store.purchase", request, (code, data) =>
        {
            mSent.Remove(purchase.PurchaseId);
            // Any answer is final: the server has kept the purchase's outcome under its id.
            mStore.FinishPurchase(purchase.PurchaseId);
            if (code != "ok")
            {
                ShellLog.Warning("[ShopStore] the server refused the purchase of " + purchase.ProductId + ": " + code);
                return;
            }
            AnalyticsHub.TrackEvent("store.purchase", "productID", purchase.ProductId);
            // What was bought shows as every reward does, in the reward pop-up, whose money cards raise the top
            // bar; a pack's own contents follow with its offer's results.
            var soft = data?.SafeGetValue("softMoney", 0) ?? 0;
            var hard = data?.SafeGetValue("hardMoney", 0) ?? 0;
            if (soft > 0)
                DialogWindows.ShowItemBoughtWindow("softMoney", soft);
            if (hard > 0)
                DialogWindows.ShowItemBoughtWindow("hardMoney", hard);
            Server.Instance?.Pers.Update(true);
        });
    }
}
