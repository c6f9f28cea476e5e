/*
 * Holds an item's price, taken either from a table row or from the "attrs" of a server map. Both
 * UpdateData overloads end in SetPrice, which keeps one Price object and changes its values.
 */
using Korvel.Quorv;

/// <summary>The wrapper of an "Items" row (nitro, fuel and the like), or of a priced map without a row.</summary>
public class ExpendableItem : TableItem
{
    public ExpendableItem()
    {
    }

    public ExpendableItem(QuorvTableItemsItem? row)
        : base(row)
    {
    }

    public ExpendableItem(QuorvObject? map)
    {
        UpdateData(map);
    }

    /// <summary>
    /// Stays null until a source gives a positive soft or hard price, or a caller sets it.
    /// </summary>
    public Price? Price { get; set; }

    public override void UpdateData(QuorvTableItem? row)
    {
        if (row == null)
            return;
        base.UpdateData(row);
        if (row is QuorvTableItemsItem items)
            SetPrice(items.softPrice, items.hardPrice);
    }

    public void UpdateData(QuorvObject? map)
    {
        if (map == null || !map.TryGetValue("attrs", out QuorvObject? attrs) || attrs == null)
            return;
        SetPrice(attrs.SafeGetValue("softPrice", 0), attrs.SafeGetValue("hardPrice", 0));
    }

    private void SetPrice(int soft, int hard)
    {
        // One positive part is enough, so 0 soft and 5 hard is taken; with neither, the earlier
        // price stays.
        if (soft <= 0 && hard <= 0)
            return;
        if (Price != null)
            Price.SetValue(soft, hard);
        else
            Price = new Price(soft, hard);
    }
}
