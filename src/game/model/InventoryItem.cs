using Korvel;
using Korvel.Quorv;

/// <summary>
/// A thing the player owns as the server reports it: the server's id, amount and type data, and the
/// wrapper of its table row, found through its item id.
/// </summary>
public class InventoryItem : IDataUpdatable
{
    protected int mItemID;
    protected TableItem? mItem;

    public InventoryItem()
    {
    }

    public InventoryItem(QuorvObject? data)
    {
        if (data != null)
            UpdateData(data);
    }

    /// <summary>The row's wrapper, looked up once; while the lookup gives nothing it is tried on each read.</summary>
    public TableItem? Item
    {
        get => mItem ??= GetTableItem(mItemID);
        set => mItem = value;
    }

    public int ItemID => mItemID;

    public int Id { get; set; }

    public int Amount { get; set; }

    public string? Type { get; set; }

    public int TypeID { get; set; }

    public int GroupID { get; set; }

    public string StringID => RequireItem().StringID;

    public string ImageID => RequireItem().ImageID;

    public string NameID => RequireItem().NameID;

    public virtual bool EqualsById(object? id) => Ids.Equals(id, Id);

    public void UpdateData(QuorvObject? data)
    {
        if (data != null)
            UpdateFromMap(data);
    }

    /// <summary>
    /// The update from a server map. Kept apart from the public entry because cars, parts and materials
    /// also take their records, which convert from maps: an override would lose the overload choice to them.
    /// </summary>
    protected virtual void UpdateFromMap(QuorvObject data)
    {
        if (data.TryGetValue("id", out int id))
            Id = id;
        if (data.TryGetValue("amount", out int amount))
            Amount = amount;
        if (data.TryGetValue("typeID", out int typeId))
            TypeID = typeId;
        if (data.TryGetValue("groupID", out int groupId))
            GroupID = groupId;
        if (data.ContainsKey("type"))
            Type = data.SafeGetString("type");
        if (data.TryGetValue("itemID", out int itemId))
        {
            mItemID = itemId;
            mItem = GetTableItem(itemId);
        }
    }

    public virtual TableItem? GetTableItem(int itemId) => null;

    protected TableItem RequireItem() =>
        Item ?? throw new InvalidOperationException(GetType().Name + " " + Id + " has no table row (item " + mItemID + ")");

    /// <summary>The wrapper of the id in one of the static data's dictionaries; an id it lacks is an error.</summary>
    protected static T? Lookup<T>(Func<StaticModule, Dictionary<int, T>> dictionary, string table, int itemId) where T : TableItem
    {
        var statics = Server.Instance?.Static;
        if (statics == null)
            return null;
        return dictionary(statics).TryGetValue(itemId, out var item) ? item : throw new UnknownTableItemException(table, itemId);
    }
}
