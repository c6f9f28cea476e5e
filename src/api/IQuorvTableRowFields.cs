namespace Korvel.Quorv;

/// <summary>A table row that answers a lookup of one of its fields by key name.</summary>
public interface IQuorvTableRowFields
{
    /// <summary>The current value of the field named by the key; false when the row has no such field.</summary>
    bool TryGetField(string key, out object? value);
}
