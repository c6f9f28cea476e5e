namespace Korvel.Quorv;

/// <summary>The parsed form of one table file: the rows of its "list", in file order.</summary>
public interface IQuorvTableItemsListWrapper<T>
    where T : QuorvTableItem
{
    /// <summary>The rows of the file; null when the file had none.</summary>
    List<T>? list { get; set; }
}
