using System.Globalization;

namespace Korvel.Quorv;

public partial class QuorvObject
{
    /// <summary>Reads the value under the key as <typeparamref name="T"/>; false (and T's default) when absent or not convertible.</summary>
    public bool TryGetValue<T>(string key, out T? value) => TryGetValue(this, key, out value);

    /// <summary>Reads the value under the key as <typeparamref name="T"/>, or gives the default when that read fails.</summary>
    public T? SafeGetValue<T>(string key, T? defaultValue = default) => SafeGetValue(this, key, defaultValue);

    /// <summary>The value under the key as invariant-culture text; the default only when the key is absent.</summary>
    public string SafeGetString(string key, string defaultValue = "") => SafeGetString(this, key, defaultValue);

    /// <summary>Reads the value under the key of any map as <typeparamref name="T"/>; false (and T's default) when absent or not convertible.</summary>
    public static bool TryGetValue<T>(IDictionary<string, object?> map, string key, out T? value)
    {
        ArgumentNullException.ThrowIfNull(map);
        value = default;
        if (!map.TryGetValue(key, out var raw))
            return false;

        if (raw is T typed)
        {
            value = typed;
            return true;
        }

        var target = typeof(T);
        if (raw is null)
        {
            // Reference kinds (text, lists, maps, records, plain values) may legitimately hold null;
            // numbers, flags and enumerations have no null to give.
            return !target.IsValueType;
        }

        if (target.IsEnum)
        {
            // Only the 32-bit integer a reader produces is taken as an enumeration member; the general
            // conversion refuses every other kind.
            if (raw is not int number)
                return false;
            value = (T)Enum.ToObject(target, number);
            return true;
        }

        try
        {
            value = (T?)Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception)
        {
            value = default;
            return false;
        }
    }

    /// <summary>Reads the value under the key of any map as <typeparamref name="T"/>, or gives the default when that read fails.</summary>
    public static T? SafeGetValue<T>(IDictionary<string, object?> map, string key, T? defaultValue = default) =>
        TryGetValue<T>(map, key, out var value) ? value : defaultValue;

    /// <summary>The value under the key of any map as invariant-culture text; the default only when the key is absent.</summary>
    public static string SafeGetString(IDictionary<string, object?> map, string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!map.TryGetValue(key, out var raw))
            return defaultValue;
        return Convert.ToString(raw, CultureInfo.InvariantCulture) ?? string.Empty;
    }
}
