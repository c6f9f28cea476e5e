using System.Collections;

namespace Korvel.Quorv;

/// <summary>
/// Field reads for the hand-written table readers: a key that is absent keeps the field's current value;
/// a present one is converted as in <see cref="TableValue"/>.
/// </summary>
internal static class TableRow
{
    public static int Int(IDictionary<string, object?> row, string key, int current) =>
        row.TryGetValue(key, out var value) ? TableValue.ToInt(value, key) : current;

    public static float Float(IDictionary<string, object?> row, string key, float current) =>
        row.TryGetValue(key, out var value) ? TableValue.ToFloat(value, key) : current;

    public static bool Bool(IDictionary<string, object?> row, string key, bool current) =>
        row.TryGetValue(key, out var value) ? TableValue.ToBool(value, key) : current;

    public static string? Text(IDictionary<string, object?> row, string key, string? current) =>
        row.TryGetValue(key, out var value) ? TableValue.ToText(value) : current;

    /// <summary>The value under the key when it is a map, else null.</summary>
    public static QuorvObject? Map(IDictionary<string, object?> row, string key) =>
        row.TryGetValue(key, out var value) ? value as QuorvObject : null;

    /// <summary>The elements of the list under the key as objects (none when it is absent or not a list); an element that is not an object fails the read.</summary>
    public static IEnumerable<IDictionary<string, object?>> Objects(IDictionary<string, object?> row, string key) =>
        TableValue.ListOrNull(row, key) is { } list ? Objects(list, key) : [];

    /// <summary>The elements of a list as objects; an element that is not an object fails the read.</summary>
    public static IEnumerable<IDictionary<string, object?>> Objects(IList list, string what)
    {
        for (var i = 0; i < list.Count; i++)
            yield return TableValue.ToObject(list[i], "\"" + what + "\"[" + i + "]");
    }
}
