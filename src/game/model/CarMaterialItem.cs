/*
 * Narrows the base wrapper's row to the materials type, so a row of another type reads as null.
 */
using Korvel.Quorv;

/// <summary>The wrapper of a "Materials" row.</summary>
public class CarMaterialItem : TableItem
{
    public CarMaterialItem()
    {
    }

    public CarMaterialItem(QuorvTableMaterialsItem? row)
        : base(row)
    {
    }

    public new QuorvTableMaterialsItem? Item
    {
        get => base.Item as QuorvTableMaterialsItem;
        set => base.Item = value;
    }
}
