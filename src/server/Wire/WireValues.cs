using System.Collections;

namespace Dravo.Server.Wire;

/// <summary>Strict readers of values decoded from the wire, which may be any width of integer.</summary>
internal static class WireValues
{
    /// <summary>A 32-bit integer from any integer kind in range, or a float holding a whole number in range.</summary>
    public static bool TryGetInt32(object? value, out int result)
    {
        result = 0;
        switch (value)
        {
            case int i: result = i; return true;
            case sbyte or byte or short or ushort:
                result = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            case uint u when u <= int.MaxValue: result = (int)u; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: result = (int)l; return true;
            case ulong ul when ul <= int.MaxValue: result = (int)ul; return true;
            case float f when IsWhole(f): result = (int)f; return true;
            case double d when IsWhole(d): result = (int)d; return true;
            default: return false;
        }
    }

    /// <summary>A 32-bit float from any number kind.</summary>
    public static bool TryGetSingle(object? value, out float result)
    {
        result = 0;
        switch (value)
        {
            case float f when float.IsFinite(f): result = f; return true;
            case double d when double.IsFinite(d) && Math.Abs(d) <= float.MaxValue: result = (float)d; return true;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                result = Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            default: return false;
        }
    }

    public static string? GetText(IDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) && v is string s ? s : null;

    public static int GetInt(IDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) && TryGetInt32(v, out var i) ? i : 0;

    public static bool GetFlag(IDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) && v is true;

    public static IList? GetList(IDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) && v is IList list and not byte[] ? list : null;

    private static bool IsWhole(double d) => double.IsFinite(d) && Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue;
}
