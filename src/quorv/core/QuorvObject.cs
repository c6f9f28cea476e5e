namespace Korvel.Quorv;

/// <summary>
/// The dynamic map every message, answer, push and configuration is made of: text keys to dynamic
/// values, enumerated in the order keys were first added, values held by reference.
/// </summary>
public partial class QuorvObject : OrderedDictionary<string, object?>, IDisposable
{
    /// <summary>Creates an empty map.</summary>
    public QuorvObject()
    {
    }

    /// <summary>Creates a map with the entries of another map, in its order (a shallow copy).</summary>
    public QuorvObject(IEnumerable<KeyValuePair<string, object?>> source)
    {
        foreach (var (key, value) in source)
            base[key] = value;
    }

    /// <summary>The value under the key, or null when it is absent; writing adds or replaces in place.</summary>
    public new object? this[string key]
    {
        get => base.TryGetValue(key, out var value) ? value : null;
        set => base[key] = value;
    }

    /// <summary>Disposes disposable values (nested maps recursively), then removes every entry.</summary>
    public void Dispose()
    {
        foreach (var value in Values)
            (value as IDisposable)?.Dispose();
        Clear();
        GC.SuppressFinalize(this);
    }
}
