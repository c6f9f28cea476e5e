using Platform.Engine;
using Platform.Logging;

namespace Platform.Store;

/// <summary>A product as the store lists it: its id, its name and its price in the player's currency.</summary>
public sealed record StoreProductInfo(string ProductId, string Title, string PriceText);

/// <summary>A purchase the store has taken payment for; <see cref="PurchaseId"/> is the store's order id.</summary>
public sealed record StorePurchase(string ProductId, string PurchaseId);

/// <summary>
/// The in-app purchase part of a platform store, as the game sees it. A purchase the store has taken payment
/// for stays pending until the game finishes it, and is handed over again at the next start until then.
/// Every event is raised on the main thread.
/// </summary>
public interface IPurchaseStore
{
    /// <summary>The products the store sells, with their prices.</summary>
    IReadOnlyList<StoreProductInfo> Products { get; }

    /// <summary>Purchases paid for and not finished yet, oldest first.</summary>
    IReadOnlyList<StorePurchase> Pending { get; }

    /// <summary>Raised when the player has paid for a product, and again for each pending purchase on <see cref="DeliverPending"/>.</summary>
    event Action<StorePurchase>? PurchaseSucceeded;

    /// <summary>Raised with the product id and a reason when a purchase did not happen (cancelled, unknown product).</summary>
    event Action<string, string>? PurchaseFailed;

    /// <summary>The product of that id, or null when the store does not sell it.</summary>
    StoreProductInfo? Find(string productId);

    /// <summary>Asks the player to confirm buying the product; the outcome comes through the events.</summary>
    void Buy(string productId);

    /// <summary>The game has granted the purchase: the store forgets it.</summary>
    void FinishPurchase(string purchaseId);

    /// <summary>Hands every pending purchase over again.</summary>
    void DeliverPending();
}

/// <summary>
/// The desktop's stand-in for the platform store: it sells a fixed list of products at fixed prices, asks
/// for confirmation in a panel over every screen and takes no money. Pending purchases are kept in the
/// settings store, so one paid for just before the program stopped is handed over at the next start.
/// </summary>
public sealed class DesktopStore : IPurchaseStore
{
    /// <summary>The settings key of the pending purchases.</summary>
    public const string PendingKey = "com.korvel.store.Pending";

    private readonly World _world;
    private readonly List<StorePurchase> _pending = new();
    private PurchaseConfirmView? _view;

    /// <summary>The products of the desktop store's listing.</summary>
    public static IReadOnlyList<StoreProductInfo> DefaultProducts { get; } =
    [
        new("com.korvel.dravo.soft_small", "A bag of coins", "$0.99"),
        new("com.korvel.dravo.soft_medium", "A chest of coins", "$4.99"),
        new("com.korvel.dravo.soft_large", "A vault of coins", "$9.99"),
        new("com.korvel.dravo.hard_small", "A handful of gems", "$1.99"),
        new("com.korvel.dravo.hard_medium", "A pile of gems", "$9.99"),
        new("com.korvel.dravo.hard_large", "A mountain of gems", "$19.99"),
        new("com.korvel.dravo.starterpack", "Starter pack", "$4.99"),
    ];

    /// <summary>Makes the store for <paramref name="world"/>, where its confirmation is shown and its pending purchases are kept.</summary>
    public DesktopStore(World world, IReadOnlyList<StoreProductInfo>? products = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Products = products ?? DefaultProducts;
        LoadPending();
    }

    public IReadOnlyList<StoreProductInfo> Products { get; }

    /// <summary>
    /// Gives the confirmation's texts in the program's language; asked each time a confirmation opens, so a
    /// change of language shows in the next one. English when unset.
    /// </summary>
    public Func<PurchaseConfirmCaptions>? Captions { get; set; }

    /// <summary>
    /// Gives a product's name in the program's language, as a store's sheet names it in the device's; asked each
    /// time a confirmation opens. The listing's own (English) name when unset or when it gives an empty text.
    /// </summary>
    public Func<StoreProductInfo, string>? Titles { get; set; }

    public IReadOnlyList<StorePurchase> Pending => _pending;

    /// <summary>The confirmation on screen, or null.</summary>
    public PurchaseConfirmView? View => _view.Exists() ? _view : null;

    public event Action<StorePurchase>? PurchaseSucceeded;
    public event Action<string, string>? PurchaseFailed;

    public StoreProductInfo? Find(string productId) =>
        string.IsNullOrEmpty(productId) ? null : Products.FirstOrDefault(p => p.ProductId == productId);

    public void Buy(string productId)
    {
        var product = Find(productId);
        if (product == null)
        {
            EngineLog.Info("[DesktopStore] not sold here: " + productId);
            PurchaseFailed?.Invoke(productId ?? "", "unknown product");
            return;
        }
        // One confirmation at a time, as a store's sheet is modal.
        if (View != null)
        {
            PurchaseFailed?.Invoke(productId, "another purchase is in progress");
            return;
        }
        var shown = Titles?.Invoke(product) is { Length: > 0 } title ? product with { Title = title } : product;
        var node = PurchaseConfirmView.Build(shown, Captions?.Invoke() ?? PurchaseConfirmCaptions.English, out var view);
        view.Answered = confirmed =>
        {
            if (!confirmed)
            {
                PurchaseFailed?.Invoke(product.ProductId, "cancelled");
                return;
            }
            var purchase = new StorePurchase(product.ProductId, "desktop-" + Guid.NewGuid().ToString("N"));
            _pending.Add(purchase);
            SavePending();
            EngineLog.Info("[DesktopStore] bought " + product.ProductId);
            PurchaseSucceeded?.Invoke(purchase);
        };
        _view = view;
        _world.Scenes.Persistent.Add(node);
    }

    public void FinishPurchase(string purchaseId)
    {
        if (_pending.RemoveAll(p => p.PurchaseId == purchaseId) > 0)
            SavePending();
    }

    public void DeliverPending()
    {
        foreach (var purchase in _pending.ToList())
            PurchaseSucceeded?.Invoke(purchase);
    }

    private void LoadPending()
    {
        foreach (var entry in _world.Settings.GetString(PendingKey).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('|');
            if (parts.Length == 2 && Find(parts[0]) != null && parts[1].Length > 0)
                _pending.Add(new StorePurchase(parts[0], parts[1]));
        }
    }

    private void SavePending()
    {
        _world.Settings.SetString(PendingKey, string.Join(";", _pending.Select(p => p.ProductId + "|" + p.PurchaseId)));
        _world.Settings.Save();
    }
}
