using System.Collections;
using System.Globalization;

namespace Korvel.Quorv;

/// <summary>
/// The readers the generated records and modules use: fields by the safe readers of the map, lists built
/// element by element, failing at the first element of the wrong kind.
/// </summary>
internal static class ApiRead
{
    /// <summary>Stands in for an answer that carries no data map; never written to.</summary>
    public static readonly QuorvObject NoData = new();

    public static int Int(QuorvObject map, string key) => map.SafeGetValue<int>(key);

    public static bool Bool(QuorvObject map, string key) => map.SafeGetValue<bool>(key);

    public static float Float(QuorvObject map, string key) => map.SafeGetValue<float>(key);

    /// <summary>Never null: an absent key or a null value gives the empty text.</summary>
    public static string Text(QuorvObject map, string key) => map.SafeGetString(key, string.Empty);

    public static object? Any(QuorvObject map, string key) => map.SafeGetValue<object>(key);

    /// <summary>The map under the key, or null when the value is anything else.</summary>
    public static QuorvObject? Map(QuorvObject map, string key) => map[key] as QuorvObject;

    /// <summary>
    /// A record sent as JSON text: parsed strictly; a value that is no text gives a record built from
    /// nothing, malformed text raises <see cref="QuorvJSONException"/>.
    /// </summary>
    public static T JsonRecord<T>(QuorvObject map, string key, Func<QuorvObject?, T> make) =>
        make(map[key] is string text ? QuorvObject.FromJSONString(text) : null);

    /// <summary>The data map of a push that reads fields; raises when the push carries none.</summary>
    public static QuorvObject PushData(string messageType, QuorvObject? data) =>
        data ?? throw new InvalidDataException("\"" + messageType + "\" carries no data map");

    /// <summary>The list under the key, or null when the value is not a list.</summary>
    public static IList? List(QuorvObject map, string key) => AsList(map[key]);

    /// <summary>The value as a list; bytes and maps (an ordered map is also a list of its entries) are none.</summary>
    public static IList? AsList(object? value) => value is IList list and not byte[] and not IDictionary ? list : null;

    /// <summary>One record per element: a map gives a record built from it, null one built from nothing.</summary>
    public static List<T> Records<T>(QuorvObject map, string key, Func<QuorvObject?, T> make)
    {
        var result = new List<T>();
        if (List(map, key) is not { } list)
            return result;
        for (var i = 0; i < list.Count; i++)
        {
            result.Add(list[i] switch
            {
                null => make(null),
                QuorvObject element => make(element),
                var other => throw WrongElement(key, i, other, "a map"),
            });
        }

        return result;
    }

    /// <summary>One record per element, each a JSON text parsed strictly; null and non-text elements fail.</summary>
    public static List<T> JsonRecords<T>(QuorvObject map, string key, Func<QuorvObject?, T> make)
    {
        var result = new List<T>();
        if (List(map, key) is not { } list)
            return result;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not string text)
                throw WrongElement(key, i, list[i], "a JSON text");
            result.Add(make(QuorvObject.FromJSONString(text)));
        }

        return result;
    }

    /// <summary>The elements as they are; each must be a map or null.</summary>
    public static List<QuorvObject?> Maps(QuorvObject map, string key)
    {
        var result = new List<QuorvObject?>();
        if (List(map, key) is not { } list)
            return result;
        for (var i = 0; i < list.Count; i++)
        {
            result.Add(list[i] switch
            {
                null => null,
                QuorvObject element => element,
                var other => throw WrongElement(key, i, other, "a map"),
            });
        }

        return result;
    }

    public static List<int> Ints(QuorvObject map, string key) =>
        Convert(map, key, static value => System.Convert.ToInt32(value, CultureInfo.InvariantCulture));

    public static List<bool> Bools(QuorvObject map, string key) =>
        Convert(map, key, static value => System.Convert.ToBoolean(value, CultureInfo.InvariantCulture));

    private static List<T> Convert<T>(QuorvObject map, string key, Func<object, T> convert)
    {
        var result = new List<T>();
        if (List(map, key) is not { } list)
            return result;
        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (element == null)
            {
                result.Add(default!);
                continue;
            }

            try
            {
                result.Add(convert(element));
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                throw WrongElement(key, i, element, typeof(T) == typeof(int) ? "a 32-bit integer" : "a flag");
            }
        }

        return result;
    }

    private static InvalidDataException WrongElement(string key, int index, object? element, string expected) =>
        new("element " + index.ToString(CultureInfo.InvariantCulture) + " of \"" + key + "\" is not " + expected + ": "
            + (element == null ? "null" : element.GetType().Name));
}
