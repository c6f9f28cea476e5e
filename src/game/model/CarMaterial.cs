using Korvel.Quorv;

/// <summary>A material the player holds, or one inserted into a part's material slot.</summary>
public class CarMaterial : InventoryItem
{
    public CarMaterial()
    {
    }

    public CarMaterial(QuorvObject? data)
        : base(data)
    {
    }

    public CarMaterial(Korvel.Quorv.CarMaterial? record)
    {
        UpdateData(record);
    }

    public new CarMaterialItem? Item => base.Item as CarMaterialItem;

    /// <summary>The material slot of the part it sits in; 0 in the inventory.</summary>
    public int SlotID { get; set; }

    public int Grade => RequireItem().Grade;

    public override TableItem? GetTableItem(int itemId) => Lookup(s => s.Materials, "Materials", itemId);

    /// <summary>Updates from a server map (not the record form, which a map also converts to).</summary>
    public new void UpdateData(QuorvObject? data) => base.UpdateData(data);

    protected override void UpdateFromMap(QuorvObject data)
    {
        base.UpdateFromMap(data);
        if (data.TryGetValue("slotID", out int slot))
            SlotID = slot;
    }

    public void UpdateData(Korvel.Quorv.CarMaterial? record)
    {
        if (record == null)
            return;
        mItemID = record.itemID;
        mItem = null;
        SlotID = record.slotID;
    }
}
