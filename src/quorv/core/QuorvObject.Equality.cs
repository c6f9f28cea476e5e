namespace Korvel.Quorv;

public partial class QuorvObject
{
    /// <summary>A new map with the same keys and the same value references, in the same order.</summary>
    public QuorvObject Clone() => new(this);

    /// <summary>
    /// True when both maps hold the same keys with equal values of the same kind; nested maps, lists and
    /// byte arrays count as equal only when they are the same object.
    /// </summary>
    public static bool ContentEquals(IDictionary<string, object?>? a, IDictionary<string, object?>? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a is null || b is null || a.Count != b.Count)
            return false;

        // Keys are compared by exact code units whatever comparer either map was built with.
        var left = a.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        var right = b.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        if (left.Length != right.Length)
            return false;
        for (var i = 0; i < left.Length; i++)
        {
            if (!string.Equals(left[i].Key, right[i].Key, StringComparison.Ordinal))
                return false;
            // Boxed Equals gives exactly the wanted rule: kind and value for numbers (NaN equals NaN),
            // content for texts, identity for maps, lists and arrays.
            if (!Equals(left[i].Value, right[i].Value))
                return false;
        }
        return true;
    }
}
