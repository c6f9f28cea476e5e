namespace Dravo.Server.Store;

/// <summary>One fixed product of the platform store: the money one purchase of it grants.</summary>
internal sealed record StoreProduct(string ProductId, int SoftMoney, int HardMoney);

/// <summary>
/// The store's fixed products and what each grants. The store itself only knows their prices; the packs of
/// the logic trees (a node's "paymentItemStringID" check) are products too, granted by their node.
/// </summary>
internal static class StoreProducts
{
    public static IReadOnlyList<StoreProduct> Fixed { get; } =
    [
        new("com.korvel.dravo.soft_small", 10000, 0),
        new("com.korvel.dravo.soft_medium", 60000, 0),
        new("com.korvel.dravo.soft_large", 150000, 0),
        new("com.korvel.dravo.hard_small", 0, 100),
        new("com.korvel.dravo.hard_medium", 0, 550),
        new("com.korvel.dravo.hard_large", 0, 1200),
    ];

    public static StoreProduct? Find(string productId) => Fixed.FirstOrDefault(p => p.ProductId == productId);
}
