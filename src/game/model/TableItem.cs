using System.Globalization;
using Korvel.Quorv;

/// <summary>
/// The game's wrapper of one static table row: reads the row's columns by name with fixed defaults, so
/// missing data never fails, and is the base of the wrappers that add derived values.
/// </summary>
public class TableItem
{
    public TableItem()
    {
    }

    public TableItem(QuorvTableItem? row)
    {
        // Runs the most-derived update, so a wrapper built from a row has its derived values at once; the
        // subclasses create their own containers in field initialisers, which run before this.
        UpdateData(row);
    }

    public QuorvTableItem? Item { get; set; }

    public int Id => Item?.id ?? 0;

    public string StringID => GetText("stringID");

    public string ImageID
    {
        get
        {
            var image = GetText("imageID");
            return image.Length > 0 ? image : StringID;
        }
    }

    public string Name => GetText("name");

    public string NameID
    {
        get
        {
            var name = GetText("nameID");
            return name.Length > 0 ? name : ImageID;
        }
    }

    public int Grade => TryGetColumn("grade", out var value) ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : 1;

    public bool EqualsById(object? value) => Korvel.Ids.Equals(value, Id);

    public virtual void UpdateData(QuorvTableItem? row)
    {
        if (row != null)
            Item = row;
    }

    protected bool TryGetColumn(string column, out object? value)
    {
        value = null;
        return Item is IQuorvTableRowFields fields && fields.TryGetField(column, out value);
    }

    protected string GetText(string column) => TryGetColumn(column, out var value) && value is string text ? text : string.Empty;

    protected int GetInt(string column, int fallback = 0) =>
        TryGetColumn(column, out var value) && value != null ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : fallback;

    protected float GetFloat(string column, float fallback = 0f) =>
        TryGetColumn(column, out var value) && value != null ? Convert.ToSingle(value, CultureInfo.InvariantCulture) : fallback;
}
