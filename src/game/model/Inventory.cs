/*
 * Keeps the player's stock in step with the server and lets the game adjust it between answers.
 * UpdateData merges each list by id through ListUtil, so objects that screens hold are updated in
 * place, while nitro and fuel are kept as plain totals. The Add and Decrease methods change only
 * this local state, and the next answer that carries the same list overrides them.
 */
using System.Collections;
using Korvel;
using Korvel.Quorv;

/// <summary>The player's spare parts, materials, blueprints, cosmetics and the two consumables' counts.</summary>
public class Inventory
{
    public List<CarPart> Parts { get; set; } = new();

    public Dictionary<int, CarMaterial> Materials { get; set; } = new();

    public List<CarBlueprint> Blueprints { get; set; } = new();

    public int NitroAmount { get; set; }

    public int FuelAmount { get; set; }

    public Dictionary<int, InventoryItem> Cosmetics { get; } = new();

    public void Clear()
    {
        Parts.Clear();
        Materials.Clear();
        Blueprints.Clear();
        Cosmetics.Clear();
        NitroAmount = 0;
        FuelAmount = 0;
    }

    /// <summary>Applies the whole "inventory.get" answer; a list the answer does not carry is left as it was.</summary>
    public void UpdateData(QuorvObject? data)
    {
        if (data == null)
            return;
        if (data.TryGetValue("inventory", out IList? stacks) && stacks != null)
        {
            // Counted afresh only from an answer that lists the consumables: one without them says nothing
            // about how many the player holds.
            NitroAmount = 0;
            FuelAmount = 0;
            CountConsumables(stacks);
        }

        // The list properties get a new List here while the dictionaries are rebuilt in place, so
        // callers may keep a part or a blueprint but should read the list itself afresh.
        if (data.TryGetValue("blueprints", out IList? blueprints))
            Blueprints = ListUtil.UpdateListItems(Blueprints, blueprints?.Cast<object?>(), "id");
        // Materials and cosmetics are keyed by table item id, not by the server's own id, so there
        // is one object per item.
        if (data.TryGetValue("materials", out IList? materials))
            ListUtil.UpdateDictionaryItems(Materials, materials?.Cast<object?>(), "itemID");
        if (data.TryGetValue("parts", out IList? parts))
            Parts = ListUtil.UpdateListItems(Parts, parts?.Cast<object?>(), "id");
        if (data.TryGetValue("cosmetics", out IList? cosmetics))
            ListUtil.UpdateDictionaryItems(Cosmetics, cosmetics?.Cast<object?>(), "itemID");
    }

    private void CountConsumables(IList stacks)
    {
        // Telling nitro from fuel needs the "Items" rows, so nothing is counted before that table
        // is loaded.
        var items = QuorvApi.Tables?.Items;
        foreach (var entry in stacks)
        {
            if (entry is not QuorvObject stack)
                continue;
            var itemId = stack.SafeGetValue("itemID", 0);
            if (itemId <= 0 || items == null || !items.Loaded)
                continue;
            var row = items.Items.Values.FirstOrDefault(r => r.id == itemId);
            if (row == null)
                continue;
            // Amounts are summed, so two nitro stacks of 3 and 4 give 7.
            var amount = stack.SafeGetValue("amount", 0);
            if (row.stringID == "nitro")
                NitroAmount += amount;
            else if (row.stringID == "fuel")
                FuelAmount += amount;
        }
    }

    public List<CarPart> GetCarParts(int carId) => Parts.Where(p => p.CarID == carId).ToList();

    public List<CarPart> GetCarPartsForSlot(int carId, int slotId) => Parts.Where(p => p.CarID == carId && p.SlotID == slotId).ToList();

    /// <summary>
    /// Matches the table row's id, not the stack's server id; a blueprint that is not held counts
    /// as 0.
    /// </summary>
    public int GetBlueprintsCount(int blueprintId) => Blueprints.FirstOrDefault(b => b.Item != null && b.Item.Id == blueprintId)?.Amount ?? 0;

    /// <summary>Adds granted blueprints to the held stack, or a new stack until the next inventory answer replaces the list.</summary>
    public void AddBlueprintsCount(int blueprintId, int count)
    {
        var held = Blueprints.FirstOrDefault(b => b.Item != null && b.Item.Id == blueprintId);
        if (held != null)
        {
            held.Amount += count;
            return;
        }

        var highest = Blueprints.Count == 0 ? 0 : Blueprints.Max(b => b.Id);
        // Built from a map like a server record, so the new stack gets its item id and table row
        // through the usual update.
        Blueprints.Add(new CarBlueprint(new QuorvObject { ["id"] = highest, ["itemID"] = blueprintId, ["amount"] = count }));
    }

    public CarMaterial? GetMaterial(int itemId) => Materials.TryGetValue(itemId, out var material) ? material : null;

    public void DecreaseMaterial(int itemId, int count)
    {
        if (!Materials.TryGetValue(itemId, out var material))
            return;
        material.Amount -= count;
        // A used-up material leaves the dictionary, so taking 5 from 5 makes GetMaterial return
        // null instead of an empty stack.
        if (material.Amount < 1)
            Materials.Remove(itemId);
    }

    public void AddMaterialsCount(int itemId, int count)
    {
        if (Materials.TryGetValue(itemId, out var material))
            material.Amount += count;
    }
}
