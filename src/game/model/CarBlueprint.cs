/*
 * Ties a held blueprint to its "Blueprints" row, looked up by item id, to learn which car it
 * assembles.
 */
using Korvel.Quorv;

/// <summary>Blueprints of one car that the player holds.</summary>
public class CarBlueprint : InventoryItem
{
    public CarBlueprint()
    {
    }

    public CarBlueprint(QuorvObject? data)
        : base(data)
    {
    }

    public new CarBlueprintItem? Item => base.Item as CarBlueprintItem;

    /// <summary>
    /// Throws without a blueprint row instead of returning 0.
    /// </summary>
    public int CarID => (Item ?? throw new InvalidOperationException("blueprint " + Id + " has no table row")).CarID;

    public override TableItem? GetTableItem(int itemId) => Lookup(s => s.Blueprints, "Blueprints", itemId);
}
