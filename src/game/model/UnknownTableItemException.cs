namespace Korvel;

/// <summary>A server record names a table row that the client's static data does not hold.</summary>
public sealed class UnknownTableItemException : KeyNotFoundException
{
    public UnknownTableItemException(string table, int itemId)
        : base("no row " + itemId + " in " + table)
    {
        Table = table;
        ItemId = itemId;
    }

    public string Table { get; }

    public int ItemId { get; }
}
