using Korvel;
using Platform.Engine;
using Platform.UI;

/// <summary>The card of a market offer: a material or blueprint card filled from its table row.</summary>
public static class MarketCards
{
    /// <summary>
    /// A card for the offer's kind and item under <paramref name="parent"/>, filling it; null (and nothing made)
    /// for a kind that has no card or an id its table lacks.
    /// </summary>
    public static ItemCard? Create(IMarketService service, string type, int itemId, Node parent)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(parent);
        TableItem? row;
        ItemType kind;
        if (type.StartsWith("material", StringComparison.Ordinal))
        {
            row = service.Material(itemId);
            kind = ItemType.Material;
        }
        else if (type.StartsWith("blueprint", StringComparison.Ordinal))
        {
            row = service.Blueprint(itemId);
            kind = ItemType.Blueprint;
        }
        else
        {
            return null;
        }
        if (row == null)
            return null;

        var card = PrizePrefabs.InstantiateItemCard(kind);
        if (card == null)
        {
            if (parent.World is not { } world) return null;
            card = GarageTemplates.BuildItemCard(world, kind, false).GetComponent<ItemCard>()!;
        }
        var rect = card.Node.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
            rect.SizeDelta = GarageTemplates.CardSize;
        }
        parent.Add(card.Node);
        card.Node.SetActive(true);
        card.SetItem(row);
        return card;
    }
}
