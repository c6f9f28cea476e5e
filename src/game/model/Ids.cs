/*
 * Reduces a boxed integer of any width to a long, so that ids compare by value whatever type the
 * decoder chose. Null, text and other types match no id.
 */
namespace Korvel;

/// <summary>How the model compares server ids: the decoder may deliver any integer width, never text.</summary>
internal static class Ids
{
    public static bool TryGetInteger(object? value, out long id)
    {
        switch (value)
        {
            case int i: id = i; return true;
            case long l: id = l; return true;
            case short s: id = s; return true;
            case sbyte sb: id = sb; return true;
            case byte b: id = b; return true;
            case ushort us: id = us; return true;
            case uint ui: id = ui; return true;
            case ulong ul when ul <= long.MaxValue: id = (long)ul; return true;
            default: id = 0; return false;
        }
    }

    /// <summary>
    /// Compared as longs, so a wide value is not cut down: 4294967297 does not equal 1, though its
    /// low 32 bits do.
    /// </summary>
    public static bool Equals(object? value, int id) => TryGetInteger(value, out var v) && v == id;
}
