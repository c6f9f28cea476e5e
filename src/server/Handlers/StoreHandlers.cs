using Dravo.Server.Protocol;
using Dravo.Server.Store;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// The platform store's messages: the descriptions of the fixed products, and the purchases the store has
/// taken payment for, each finished once by its purchase id.
/// </summary>
internal sealed class StoreHandlers
{
    // A store's order id is a few dozen characters; anything longer is not one.
    private const int MaxIdLength = 128;

    private readonly StoreService _store;

    public StoreHandlers(StoreService store) => _store = store;

    public void Register(MessageDispatcher dispatcher)
    {
        dispatcher.Add("store.products", _ => Task.FromResult(Answer.Ok(_store.Descriptions())));
        dispatcher.Add("store.purchase", PurchaseAsync);
    }

    /// <summary>
    /// "store.purchase" {"productID", "purchaseID"} → {"productID", "purchaseID", "softMoney", "hardMoney", "repeated"}:
    /// the money granted now (0 for a pack, whose node's results follow as pushes, and for a repeated purchase).
    /// Codes: "invalidData" (an unknown product, a bad id, a purchase id of another product or account), "wrongState"
    /// (no running node offers the pack).
    /// </summary>
    private async Task<Answer> PurchaseAsync(Request request)
    {
        var productId = WireValues.GetText(request.Data, "productID") ?? "";
        var purchaseId = WireValues.GetText(request.Data, "purchaseID") ?? "";
        var echo = new QuorvObject { ["productID"] = productId, ["purchaseID"] = purchaseId };
        if (productId.Length == 0 || productId.Length > MaxIdLength || purchaseId.Length == 0 || purchaseId.Length > MaxIdLength
            || !_store.Knows(productId))
            return Answer.Error(ErrorCodes.InvalidData, echo);
        var outcome = await _store.PurchaseAsync(request.Session.UserId, productId, purchaseId).ConfigureAwait(false);
        echo["softMoney"] = outcome.SoftMoney;
        echo["hardMoney"] = outcome.HardMoney;
        echo["repeated"] = outcome.Repeated;
        return outcome.Code == ErrorCodes.Ok ? Answer.Ok(echo) : Answer.Error(outcome.Code, echo);
    }
}
