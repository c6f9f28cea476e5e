using Dravo.Server.Actions;
using Dravo.Server.Logic;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Store;

/// <summary>The outcome of one store purchase; <see cref="Repeated"/> when the purchase id had been finished before.</summary>
internal sealed record PurchaseOutcome(string Code, int SoftMoney, int HardMoney, bool Repeated);

/// <summary>
/// Finishes the platform store's purchases: a fixed product grants its money, a pack finishes the logic node
/// that offers it. Each purchase id counts once, however often the client sends it (a request is sent again
/// after a reconnection, and the store hands an unfinished purchase over again at the next start).
/// </summary>
internal sealed class StoreService
{
    private readonly ActionService _actions;
    private readonly LogicEngine _logic;
    private readonly HashSet<string> _packs;

    public StoreService(ActionService actions, LogicEngine logic)
    {
        _actions = actions;
        _logic = logic;
        _packs = logic.Trees.Trees
            .SelectMany(t => t.nodes)
            .SelectMany(n => n.checks)
            .Where(c => c.type == QuorvTableLogicNodeVar.TYPE_PAYMENT_ITEM_STRING_ID && !string.IsNullOrEmpty(c.name))
            .Select(c => c.name!)
            .ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Whether the product is one the server can finish.</summary>
    public bool Knows(string productId) => StoreProducts.Find(productId) != null || _packs.Contains(productId);

    /// <summary>"store.products"' data: each fixed product with the entries it grants.</summary>
    public QuorvObject Descriptions() => new()
    {
        ["products"] = StoreProducts.Fixed.Select(p => (object?)new QuorvObject
        {
            ["productID"] = p.ProductId,
            ["entries"] = Entries(p).ToList(),
        }).ToList(),
    };

    private static IEnumerable<object?> Entries(StoreProduct product)
    {
        if (product.SoftMoney > 0)
            yield return new QuorvObject { ["type"] = "attr", ["name"] = "softMoney", ["amount"] = product.SoftMoney };
        if (product.HardMoney > 0)
            yield return new QuorvObject { ["type"] = "attr", ["name"] = "hardMoney", ["amount"] = product.HardMoney };
    }

    /// <summary>Finishes a purchase of a known product; the handler has checked the ids.</summary>
    public async Task<PurchaseOutcome> PurchaseAsync(int userId, string productId, string purchaseId)
    {
        if (StoreProducts.Find(productId) is { } product)
        {
            return await _actions.QueryAsync(userId, player =>
            {
                if (Earlier(player, purchaseId, productId) is { } earlier)
                    return earlier;
                player.Add("softMoney", product.SoftMoney);
                player.Add("hardMoney", product.HardMoney);
                player.Add("numPayments", 1);
                player.RecordPurchase(purchaseId, productId, ErrorCodes.Ok);
                return new PurchaseOutcome(ErrorCodes.Ok, product.SoftMoney, product.HardMoney, false);
            }).ConfigureAwait(false);
        }

        var seen = await _actions.QueryAsync(userId, player => Earlier(player, purchaseId, productId)).ConfigureAwait(false);
        if (seen != null)
            return seen;
        // The node finishes once by itself: a second purchase of a pack already bought finds no node to finish.
        var code = await _logic.CompletePurchaseAsync(userId, productId).ConfigureAwait(false) ? ErrorCodes.Ok : ErrorCodes.WrongState;
        await _actions.QueryAsync(userId, player =>
        {
            if (code == ErrorCodes.Ok)
                player.Add("numPayments", 1);
            player.RecordPurchase(purchaseId, productId, code);
            return 0;
        }).ConfigureAwait(false);
        return new PurchaseOutcome(code, 0, 0, false);
    }

    // A purchase id is the store's receipt: another account's, or one of another product, is refused.
    private static PurchaseOutcome? Earlier(PlayerTransaction player, string purchaseId, string productId)
    {
        if (player.FindPurchase(purchaseId) is not { } kept)
            return null;
        if (kept.UserId != player.UserId || kept.ProductId != productId)
            return new PurchaseOutcome(ErrorCodes.InvalidData, 0, 0, true);
        return new PurchaseOutcome(kept.Code, 0, 0, true);
    }
}
