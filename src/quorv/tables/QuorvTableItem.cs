namespace Korvel.Quorv;

/// <summary>The base of every table row: the row's id, unique within its table.</summary>
public class QuorvTableItem
{
    /// <summary>The row's id (key "id"), the key of the table's rows.</summary>
    public int id { get; set; }
}
