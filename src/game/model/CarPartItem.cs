/*
 * Exposes a parts row as typed values and gathers its numbered material columns into
 * MaterialSlots. UpdateData fills those slots once per row, while the other properties read the
 * row on each call and fall back to 0 without one. CarPart reads its slots, bonuses and prices
 * from here.
 */
using Korvel.Quorv;

/// <summary>The wrapper of a "Parts" row: its car and slot, bonuses, prices and four material slots.</summary>
public class CarPartItem : TableItem
{
    public CarPartItem()
    {
    }

    public CarPartItem(QuorvTablePartsItem? row)
        : base(row)
    {
    }

    public new QuorvTablePartsItem? Item
    {
        get => base.Item as QuorvTablePartsItem;
        set => base.Item = value;
    }

    public Dictionary<int, CarPartMaterialSlot> MaterialSlots { get; set; } = new();

    public int SlotID => Item?.slotID ?? 0;

    public int CarID => Item?.carID ?? 0;

    public int BaseBonus => Item?.baseBonus ?? 0;

    public float BasePhysicsBonus => Item?.basePhysics ?? 0f;

    public CarBonusCategory BonusCategory
    {
        get
        {
            var attribute = Item?.attributeID;
            if (string.IsNullOrEmpty(attribute))
                return CarBonusCategory.Speed;
            // Case and outer spaces are ignored and just the start is compared, so " Handling"
            // gives Handling. Text that matches neither prefix counts as Speed, as a missing value
            // does.
            attribute = attribute.ToLowerInvariant().Trim();
            if (attribute.StartsWith("handling", StringComparison.Ordinal))
                return CarBonusCategory.Handling;
            return attribute.StartsWith("accel", StringComparison.Ordinal) ? CarBonusCategory.Acceleration : CarBonusCategory.Speed;
        }
    }

    public Price InstallPrice => new(Item?.installPriceSoft ?? 0, Item?.installPriceHard ?? 0);

    public Price EvolvePrice => new(Item?.evolvePriceSoft ?? 0, Item?.evolvePriceHard ?? 0);

    public override void UpdateData(QuorvTableItem? row)
    {
        // A null row is ignored, which keeps the current row and slots.
        if (row == null)
            return;
        // Comes before the slots are read, because GetInt and GetFloat take just a column name and
        // need the new row in place.
        base.UpdateData(row);
        if (row is not QuorvTablePartsItem)
            return;
        MaterialSlots.Clear();
        for (var n = 1; n <= 4; n++)
        {
            // For n = 2 the columns are "material2materialID", "material2count" and so on. All
            // four keys are filled whatever the columns hold, and CarPart counts on them when it
            // checks for completeness.
            var prefix = "material" + n;
            MaterialSlots[n] = new CarPartMaterialSlot
            {
                MaterialID = GetInt(prefix + "materialID"),
                Price = new Price(GetInt(prefix + "price"), 0),
                Count = GetInt(prefix + "count"),
                Bonus = GetInt(prefix + "bonus"),
                PhysicsBonus = GetFloat(prefix + "physics"),
                InstallTime = GetInt(prefix + "time"),
                InstallAdBoost = GetInt(prefix + "adBoost"),
            };
        }
    }
}
