/*
 * Stands in for the platform store and the shop's tutorial, so that tests decide when a purchase
 * succeeds or fails. Buy only records the request; the outcome comes when the test calls Pay,
 * Refuse or DeliverPending. A paid purchase stays pending until FinishPurchase removes it.
 */
using Korvel;
using Platform.Store;

namespace Game.Tests.Economy;

/// <summary>A platform store that sells what it is told and records what it is asked; purchases are raised by the test.</summary>
internal sealed class FakePurchaseStore : IPurchaseStore
{
    /// <summary>
    /// Copied from the default products, so a test can edit its listing without touching the shared
    /// one.
    /// </summary>
    public List<StoreProductInfo> Listing { get; } = [.. DesktopStore.DefaultProducts];
    public List<string> Bought { get; } = [];
    public List<string> Finished { get; } = [];
    public List<StorePurchase> PendingList { get; } = [];

    public IReadOnlyList<StoreProductInfo> Products => Listing;
    public IReadOnlyList<StorePurchase> Pending => PendingList;

    public event Action<StorePurchase>? PurchaseSucceeded;
    public event Action<string, string>? PurchaseFailed;

    public StoreProductInfo? Find(string productId) => Listing.FirstOrDefault(p => p.ProductId == productId);

    public void Buy(string productId) => Bought.Add(productId);

    public void FinishPurchase(string purchaseId)
    {
        Finished.Add(purchaseId);
        PendingList.RemoveAll(p => p.PurchaseId == purchaseId);
    }

    public void DeliverPending()
    {
        // Iterates over a copy, because a handler may call FinishPurchase, which removes from
        // PendingList during the loop.
        foreach (var purchase in PendingList.ToList())
            PurchaseSucceeded?.Invoke(purchase);
    }

    public void Pay(string productId, string purchaseId)
    {
        var purchase = new StorePurchase(productId, purchaseId);
        // Added before the event is raised, so a handler that finishes the purchase at once finds
        // it pending.
        PendingList.Add(purchase);
        PurchaseSucceeded?.Invoke(purchase);
    }

    public void Refuse(string productId) => PurchaseFailed?.Invoke(productId, "cancelled");
}

/// <summary>A tutorial with a shop line that records the shop's calls.</summary>
internal sealed class ShopTutorialFake : ITutorialManager, IShopTutorial
{
    public bool Initialized => true;
    public bool TutorialFinished { get; set; }
    public int ShopStep { get; set; }
    public List<string> Calls { get; } = [];
    public Platform.Engine.Node? TutorialCanvas => null;

    public event Action? InitializationCompleted
    {
        add { }
        remove { }
    }

    public void LoadState()
    {
    }

    /// <summary>
    /// Once finished, every line reports its final step; before that, lines other than Shop report
    /// 0.
    /// </summary>
    public int GetStep(TutorialLine line) => TutorialFinished ? TutorialLines.FinalStep(line) : line == TutorialLine.Shop ? ShopStep : 0;

    public void SetShopStep(int step)
    {
        Calls.Add("step " + step);
        // Steps never go back here: after 3, a call with 2 is recorded but leaves 3.
        ShopStep = Math.Max(ShopStep, step);
    }

    public void ShowShopHole(bool show) => Calls.Add("hole " + show);
}
