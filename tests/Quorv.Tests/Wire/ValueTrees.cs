/*
 * Generates random message trees and turns any tree into a text that two encoders' results can be
 * compared by. NextMap and NextValue call each other to build a tree, drawing on one seeded
 * generator, and ToPackage rewrites that tree with plain dictionaries and arrays. Canon then
 * writes either form to text through Append and AppendMap, so a tree and its rewritten copy give
 * the same string. The result depends on the seed and on the order of the calls made on an
 * instance.
 */
using System.Globalization;
using System.Text;
using Korvel.Quorv;

namespace Quorv.Tests.Wire;

/// <summary>
/// Random message trees from a fixed seed, built both as our value kinds and as the MessagePack package's
/// untyped shapes, plus a canonical text form that compares them by value whatever the integer width.
/// </summary>
internal sealed class ValueTrees(int seed)
{
    private readonly Random _random = new(seed);

    /// <summary>
    /// Each number is boxed in its own type, so the list mixes widths and signs as well as values.
    /// Many entries sit on either side of a point where MessagePack needs a wider form, such as 127
    /// and 128 or 65535 and 65536.
    /// </summary>
    private static readonly object[] Integers =
    [
        0, 1, -1, 31, -31, 32, -32, 127, -127, 128, -128, 255, 256, -255, 32767, -32767, 32768, -32768,
        65535, 65536, -65536, int.MaxValue, int.MinValue, (long)int.MaxValue + 1, (long)int.MinValue - 1,
        4294967295L, 4294967296L, long.MaxValue, long.MinValue, (sbyte)-100, (byte)250, (short)-1000,
        (ushort)60000, 4000000000u, 0UL, 200UL, ulong.MaxValue, 'Z',
    ];

    /// <summary>
    /// The order matters: NextValue usually draws from the first four entries, so the long texts
    /// belong after them. The lengths 31 and 32, 255 and 256, 65535 and 65536 straddle the
    /// MessagePack string header sizes.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", "t", "car.get", "ünïcødé ✓ 🚗", new('a', 31), new('b', 32), new('c', 255), new('d', 256),
        new('e', 65535), new('f', 65536), "Ёжик в тумане",
    ];

    /// <summary>A top-level map of our kinds.</summary>
    public QuorvObject NextMap(int depth = 0)
    {
        var map = new QuorvObject();
        // The upper bound is exclusive: up to 19 draws at the top and up to 5 in a nested map. A
        // key drawn twice overwrites its earlier value, so the map can end up smaller than count.
        var count = _random.Next(0, depth == 0 ? 20 : 6);
        for (var i = 0; i < count; i++)
            map["k" + _random.Next(0, 40).ToString(CultureInfo.InvariantCulture)] = NextValue(depth + 1);
        return map;
    }

    private object? NextValue(int depth)
    {
        // Lists and maps come only from picks 8 to 10. From depth 5 on, the draw stops at 7, so
        // only scalars are left and the recursion ends.
        var pick = _random.Next(depth > 4 ? 8 : 11);
        switch (pick)
        {
            case 0:
                return null;
            case 1:
                return _random.Next(2) == 0;
            case 2:
            case 3:
                return Integers[_random.Next(Integers.Length)];
            case 4:
                // The upper bound is exclusive, so long.MaxValue can come only from the Integers
                // table.
                return (long)_random.NextInt64(long.MinValue, long.MaxValue);
            case 5:
                // NaN and negative zero each take a quarter of the draws; both would slip past or
                // confuse a plain equality check.
                return _random.Next(4) switch
                {
                    0 => float.NaN,
                    1 => -0.0f,
                    _ => (float)(_random.NextDouble() * 1000 - 500),
                };
            case 6:
                return _random.Next(3) == 0 ? double.PositiveInfinity : _random.NextDouble() * 1e12 - 5e11;
            case 7:
                // Five times in six the index stays below 4, which keeps the 64 KB texts rare and
                // the trees small.
                return Texts[_random.Next(_random.Next(6) == 0 ? Texts.Length : 4)];
            case 8:
            case 9:
                var list = new List<object?>();
                // One list in eight may reach 39 items, past the 15 that fit MessagePack's
                // shortest array header.
                var count = _random.Next(0, _random.Next(8) == 0 ? 40 : 5);
                for (var i = 0; i < count; i++)
                    list.Add(NextValue(depth + 1));
                return list;
            default:
                // Hands on the current depth rather than 0, so the nested map stays small and
                // still counts towards the depth limit.
                return NextMap(depth);
        }
    }

    /// <summary>The same tree in the shapes the MessagePack package writes untyped.</summary>
    public static object? ToPackage(object? value) => value switch
    {
        QuorvObject map => map.ToDictionary(e => (object)e.Key, e => ToPackage(e.Value)),
        List<object?> list => list.Select(ToPackage).ToArray(),
        char c => (ushort)c,
        _ => value,
    };

    /// <summary>A text that is equal for equal trees, comparing integers by value and floats by bit pattern.</summary>
    public static string Canon(object? value)
    {
        var text = new StringBuilder();
        Append(text, value);
        return text.ToString();
    }

    /// <summary>
    /// The order of the cases matters: strings, byte arrays and maps are enumerable too, so they
    /// must be matched before the general list case.
    /// </summary>
    private static void Append(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null:
                text.Append("nil");
                return;
            case bool flag:
                text.Append(flag ? "true" : "false");
                return;
            case string s:
                text.Append("s\"").Append(s).Append('"');
                return;
            case byte[] bytes:
                text.Append("bin:").Append(Convert.ToHexString(bytes));
                return;
            case float f:
                // Bits rather than digits let NaN match itself and keep -0.0 apart from 0.0. The
                // prefix differs from that of double, so a changed float width shows up.
                text.Append("f:").Append(BitConverter.SingleToInt32Bits(f));
                return;
            case double d:
                text.Append("d:").Append(BitConverter.DoubleToInt64Bits(d));
                return;
            case char c:
                text.Append("i:").Append((int)c);
                return;
            case sbyte or byte or short or ushort or int or uint or long:
                // The type is dropped on purpose: a byte 250 and an int 250 both give i:250.
                text.Append("i:").Append(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            // Kept apart because Convert.ToInt64 overflows above long.MaxValue; 200UL still gives
            // i:200, like a smaller type.
            case ulong u:
                text.Append("i:").Append(u);
                return;
            case IEnumerable<KeyValuePair<string, object?>> map:
                AppendMap(text, map.Select(e => ((object?)e.Key, e.Value)));
                return;
            case IDictionary<object, object?> untyped:
                AppendMap(text, untyped.Select(e => ((object?)e.Key, e.Value)));
                return;
            case System.Collections.IEnumerable list:
                text.Append('[');
                foreach (var item in list)
                {
                    Append(text, item);
                    text.Append(',');
                }
                text.Append(']');
                return;
            default:
                throw new InvalidOperationException("unexpected kind " + value.GetType());
        }
    }

    /// <summary>
    /// Writes entries in the order they are enumerated, without sorting, so equal maps must also
    /// list their keys in the same order. A map with id 7 becomes {s"id"=i:7,}.
    /// </summary>
    private static void AppendMap(StringBuilder text, IEnumerable<(object? Key, object? Value)> entries)
    {
        text.Append('{');
        foreach (var (key, value) in entries)
        {
            Append(text, key);
            text.Append('=');
            Append(text, value);
            text.Append(',');
        }
        text.Append('}');
    }
}
