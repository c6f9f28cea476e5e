using System.Globalization;

namespace Korvel.Quorv;

/// <summary>
/// Strict conversions of a sent value to an attribute's or variable's type: numbers, flags and decimal
/// texts convert; anything else, and a number outside the 32-bit range, raises.
/// </summary>
internal static class ApiConvert
{
    /// <summary>Integers unchanged, floats to the nearest (halves to even), flags 1 or 0, decimal texts parsed, nil 0.</summary>
    public static int ToInt(object? value)
    {
        if (value is string text)
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return Convert.ToInt32(Checked(value), CultureInfo.InvariantCulture);
    }

    /// <summary>Numbers to the nearest float, flags 1 or 0, decimal texts parsed in the invariant format, nil 0.</summary>
    public static float ToFloat(object? value)
    {
        if (value is string text)
            return float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        return Convert.ToSingle(Checked(value), CultureInfo.InvariantCulture);
    }

    /// <summary>Nil gives the empty text, numbers their invariant text, flags "True" or "False"; maps and lists their JSON text.</summary>
    public static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string text => text,
        QuorvObject or System.Collections.IList => QuorvObject.ConvertToJSONString(value),
        _ => Convert.ToString(Checked(value), CultureInfo.InvariantCulture) ?? string.Empty,
    };

    // Only plain scalars convert; maps, lists and other objects raise rather than fall back to a text.
    private static object? Checked(object? value) => value switch
    {
        null or bool or sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal => value,
        string => value,
        _ => throw new InvalidCastException("a value of kind " + value.GetType().Name + " does not convert"),
    };
}
