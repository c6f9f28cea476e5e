/*
 * Joins what the player has, an item id and the inserted materials, with the table row that gives
 * the car, slot, grade, prices and material slots. State arrives as a server map or as a typed
 * record, and both forms replace the whole material list. Bonuses are summed anew on each read
 * from the row and the inserted materials. The availability checks compare the row's slots with
 * the player's inventory and search the static parts for the next grade.
 */
using System.Collections;
using Korvel.Quorv;

/// <summary>A part, installed on a car or spare in the inventory, with the materials inserted into its slots.</summary>
public class CarPart : InventoryItem
{
    public CarPart()
    {
    }

    public CarPart(QuorvObject? data)
        : base(data)
    {
    }

    public CarPart(Korvel.Quorv.CarPart? record)
    {
        UpdateData(record);
    }

    public new CarPartItem? Item => base.Item as CarPartItem;

    public List<CarMaterial> InstalledMaterials { get; set; } = new();

    /// <summary>
    /// Throws when the item id leads to no parts row, so the properties read through it need a
    /// known item. Item gives null in that case.
    /// </summary>
    private CarPartItem Row => Item ?? throw new InvalidOperationException("part " + Id + " has no table row (item " + mItemID + ")");

    public int CarID => Row.CarID;

    public int SlotID => Row.SlotID;

    public int Grade => Row.Grade;

    public CarBonusCategory BonusCategory => Row.BonusCategory;

    public Price InstallPrice => Row.InstallPrice;

    public Price EvolvePrice => Row.EvolvePrice;

    public Dictionary<int, CarPartMaterialSlot> MaterialSlots => Row.MaterialSlots;

    public int AwesomePoints
    {
        get
        {
            // The bonus belongs to the row's slot, not to the material. A base of 10 with
            // materials in slots of bonus 2 and 5 gives 17; a material whose slot id the row lacks
            // adds nothing.
            var points = Row.BaseBonus;
            foreach (var material in InstalledMaterials)
            {
                if (material != null && MaterialSlots.TryGetValue(material.SlotID, out var slot))
                    points += slot.Bonus;
            }

            return points;
        }
    }

    /// <summary>Engine torque of the part, summed in float in list order: the race uses the last bits as they are.</summary>
    public float PhysicsBonus
    {
        get
        {
            var bonus = Row.BasePhysicsBonus;
            foreach (var material in InstalledMaterials)
            {
                if (material != null && MaterialSlots.TryGetValue(material.SlotID, out var slot))
                    bonus += slot.PhysicsBonus;
            }

            return bonus;
        }
    }

    public override TableItem? GetTableItem(int itemId) => Lookup(s => s.Parts, "Parts", itemId);

    /// <summary>Updates from a server map (not the record form, which a map also converts to).</summary>
    public new void UpdateData(QuorvObject? data) => base.UpdateData(data);

    protected override void UpdateFromMap(QuorvObject data)
    {
        // Must run first: the filter below reads Item, which depends on the item id taken from the
        // map.
        base.UpdateFromMap(data);
        // Cleared before the list is looked for, so a map without "materials" leaves the part with
        // none.
        InstalledMaterials.Clear();
        if (!data.TryGetValue("materials", out IList? materials) || materials == null)
            return;
        foreach (var entry in materials)
        {
            if (entry is not QuorvObject material)
                continue;
            var itemId = material.SafeGetValue("itemID", 0);
            // Keeps a material if some slot of this part's row asks for it. Ids of 0 are dropped
            // first, so they cannot match a slot whose MaterialID is 0.
            if (itemId > 0 && Item != null && Item.MaterialSlots.Values.Any(s => s.MaterialID == itemId))
                InstalledMaterials.Add(new CarMaterial(material));
        }
    }

    public void UpdateData(Korvel.Quorv.CarPart? record)
    {
        if (record == null)
            return;
        mItemID = record.itemID;
        // Drops the wrapper held for the previous item id, so that Item does not go on giving the
        // old row.
        mItem = null;
        InstalledMaterials.Clear();
        if (record.materials == null)
            return;
        foreach (var material in record.materials)
        {
            if (material != null && material.itemID > 0)
                InstalledMaterials.Add(new CarMaterial(material));
        }
    }

    public bool IsMaterialInstalled(int slot) => InstalledMaterials.Any(m => m != null && m.SlotID == slot);

    /// <summary>
    /// Compares numbers, not slot by slot: a parts row sets up four slots, so four inserted
    /// materials count as complete.
    /// </summary>
    public bool CheckAllMaterialsInstalled() => InstalledMaterials.Count == MaterialSlots.Count;

    public bool GetMaterialForSlotAvailable(int slotNumber) => GetMaterialForSlotAvailable(slotNumber, out _, out _);

    public bool GetMaterialForSlotAvailable(int slotNumber, out int available, out int needed)
    {
        available = 0;
        needed = 0;
        // The slot number must be a key of MaterialSlots, 1 to 4 for a parts row; another number
        // throws.
        var slot = MaterialSlots[slotNumber];
        if (slot == null)
            return false;
        needed = slot.Count;
        // Without a server, player data or the material itself the amount counts as 0. Holding 3
        // where 5 are needed returns false, with 3 and 5 in the out values.
        available = Server.Instance?.Pers?.Inventory.GetMaterial(slot.MaterialID)?.Amount ?? 0;
        return available >= needed;
    }

    public bool HasMaterialsInInventory()
    {
        var inventory = Server.Instance?.Pers?.Inventory;
        if (inventory == null)
            return false;
        var slots = MaterialSlots;
        foreach (var held in inventory.Materials.Values)
        {
            // Slot keys count from 1. Filled slots are skipped, and one empty slot that a held
            // stack can fill completely is enough.
            for (var k = 1; k <= slots.Count; k++)
            {
                if (!slots.TryGetValue(k, out var slot) || slot == null || IsMaterialInstalled(k))
                    continue;
                if (held.Item != null && held.Item.Id == slot.MaterialID && held.Amount >= slot.Count)
                    return true;
            }
        }

        return false;
    }

    public CarPartItem? GetNextGradePart() => FindGrade(Grade + 1);

    public CarPartItem? GetPreviousGradePart() => FindGrade(Grade - 1);

    private CarPartItem? FindGrade(int grade)
    {
        var parts = Server.Instance?.Static?.Parts;
        if (parts == null)
            return null;
        // Grades of one part are separate rows sharing car and slot. The result is null past
        // either end of the grades, which is how CheckActionAvailable knows that no upgrade is
        // left.
        return parts.Values.FirstOrDefault(p => p.CarID == CarID && p.SlotID == SlotID && p.Grade == grade);
    }

    /// <summary>
    /// True when the part can go up a grade or an empty slot can be filled now; prices are not
    /// looked at.
    /// </summary>
    public bool CheckActionAvailable() =>
        (CheckAllMaterialsInstalled() && GetNextGradePart() != null) || HasMaterialsInInventory();
}
