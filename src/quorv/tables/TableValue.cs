using System.Collections;
using System.Globalization;

namespace Korvel.Quorv;

/// <summary>
/// The value conversions of table readers: what a row field of each kind accepts from parsed JSON.
/// A value that does not convert raises <see cref="FormatException"/>, which fails the whole read.
/// </summary>
internal static class TableValue
{
    /// <summary>A 32-bit integer from a number (fractions to the nearest, halves to even), a whole decimal text or a flag; null is 0.</summary>
    public static int ToInt(object? value, string key) => value switch
    {
        null => 0,
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        float f => RoundToInt(f, key),
        double d => RoundToInt(d, key),
        bool b => b ? 1 : 0,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        byte or sbyte or short or ushort or uint or ulong or decimal => ToIntChecked(value, key),
        _ => throw Unconvertible(value, key, "a 32-bit integer"),
    };

    /// <summary>A 64-bit integer from a whole number, a whole decimal text; null is 0.</summary>
    public static long ToLong(object? value, string key) => value switch
    {
        null => 0L,
        int i => i,
        long l => l,
        float f when float.IsFinite(f) && Math.Abs(f) < 9.2e18f => (long)Math.Round(f, MidpointRounding.ToEven),
        double d when double.IsFinite(d) && Math.Abs(d) < 9.2e18 => (long)Math.Round(d, MidpointRounding.ToEven),
        bool b => b ? 1L : 0L,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => throw Unconvertible(value, key, "a 64-bit integer"),
    };

    /// <summary>A 32-bit float from a number or a numeric text; null is 0.</summary>
    public static float ToFloat(object? value, string key) => value switch
    {
        null => 0f,
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        bool b => b ? 1f : 0f,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
        byte or sbyte or short or ushort or uint or ulong or decimal => Convert.ToSingle(value, CultureInfo.InvariantCulture),
        _ => throw Unconvertible(value, key, "a number"),
    };

    /// <summary>A 64-bit float from a number or a numeric text; null is 0.</summary>
    public static double ToDouble(object? value, string key) => value switch
    {
        null => 0d,
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        bool b => b ? 1d : 0d,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => throw Unconvertible(value, key, "a number"),
    };

    /// <summary>A flag from true or false, the texts "true" or "false" in any case, or a number (non-zero is true); null is false.</summary>
    public static bool ToBool(object? value, string key) => value switch
    {
        null => false,
        bool b => b,
        int i => i != 0,
        long l => l != 0,
        float f => f != 0,
        double d => d != 0,
        string s when bool.TryParse(s, out var parsed) => parsed,
        _ => throw Unconvertible(value, key, "a flag"),
    };

    /// <summary>Text from a string, or any other value's invariant plain text form; null is the empty text.</summary>
    public static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    /// <summary>The value as a JSON object; anything else fails the read.</summary>
    public static IDictionary<string, object?> ToObject(object? value, string what) =>
        value as IDictionary<string, object?>
        ?? throw new FormatException(what + " is " + Describe(value) + ", not an object");

    /// <summary>The value under the key as a list, or null when it is absent or not a list.</summary>
    public static IList? ListOrNull(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) ? AsList(value) : null;

    /// <summary>The value as a JSON array, or null; a map is no list even though the map type can be enumerated as one.</summary>
    public static IList? AsList(object? value) =>
        value is IList list and not IDictionary<string, object?> ? list : null;

    private static int RoundToInt(double number, string key)
    {
        var rounded = Math.Round(number, MidpointRounding.ToEven);
        if (!double.IsFinite(rounded) || rounded < int.MinValue || rounded > int.MaxValue)
            throw Unconvertible(number, key, "a 32-bit integer");
        return (int)rounded;
    }

    private static int ToIntChecked(object value, string key)
    {
        try
        {
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Unconvertible(value, key, "a 32-bit integer");
        }
    }

    private static FormatException Unconvertible(object? value, string key, string kind) =>
        new("\"" + key + "\" holds " + Describe(value) + ", which is not " + kind);

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "the text \"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"",
        IDictionary<string, object?> => "an object",
        IList => "a list",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? value.GetType().Name,
    };
}
