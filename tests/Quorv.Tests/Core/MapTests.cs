/*
 * Covers QuorvObject as a container: insertion order, comparison, copying, disposal and the
 * quote-escaping helper. Two different notions of sameness run through the tests. ContentEquals
 * compares scalars by type and value but nested maps and arrays by reference, and Clone copies
 * only the top level, so nested maps stay shared between source and copy. Dispose goes further and
 * reaches into nested maps and disposable values, though not into lists.
 */
using Korvel.Quorv;

namespace Quorv.Tests.Core;

public class MapTests
{
    [Fact]
    public void Replacing_a_value_keeps_its_place_and_base_add_refuses_a_repeated_key()
    {
        var map = new QuorvObject { ["b"] = 1, ["a"] = 2 };
        // The indexer overwrites and keeps b in first place, whereas Add throws on a key that is
        // already there.
        map["b"] = 3;
        Assert.Equal(["b", "a"], map.Keys);
        Assert.Equal(3, map["b"]);
        Assert.Throws<ArgumentException>(() => map.Add("a", 9));
    }

    /// <summary>
    /// Values match only when their boxed types match too, so 1 and 1L differ, as do 1f and 1.0.
    /// NaN equals NaN here, as with object.Equals and unlike the == operator.
    /// </summary>
    [Theory]
    [InlineData(1, 1L, false)]
    [InlineData(5, 5, true)]
    [InlineData(float.NaN, float.NaN, true)]
    [InlineData(1f, 1.0, false)]
    [InlineData("x", "x", true)]
    [InlineData(null, null, true)]
    [InlineData(null, 0, false)]
    [InlineData(true, true, true)]
    [InlineData(true, 1, false)]
    public void ContentEquals_compares_values_by_kind_and_value(object? left, object? right, bool equal)
    {
        Assert.Equal(equal, QuorvObject.ContentEquals(new QuorvObject { ["a"] = left }, new QuorvObject { ["a"] = right }));
    }

    [Fact]
    public void ContentEquals_ignores_order_and_compares_nested_values_by_identity()
    {
        var shared = new QuorvObject { ["n"] = 1 };
        var first = new QuorvObject { ["a"] = 1, ["b"] = "x", ["m"] = shared };
        var second = new QuorvObject { ["m"] = shared, ["b"] = "x", ["a"] = 1 };
        Assert.True(QuorvObject.ContentEquals(first, second));

        // The nested map has the same content as shared but is another instance, which is enough
        // to make the whole comparison false.
        var equalButDistinct = new QuorvObject { ["a"] = 1, ["b"] = "x", ["m"] = new QuorvObject { ["n"] = 1 } };
        Assert.False(QuorvObject.ContentEquals(first, equalButDistinct));

        var bytes = new byte[] { 1 };
        Assert.True(QuorvObject.ContentEquals(new QuorvObject { ["b"] = bytes }, new QuorvObject { ["b"] = bytes }));
        Assert.False(QuorvObject.ContentEquals(new QuorvObject { ["b"] = bytes }, new QuorvObject { ["b"] = new byte[] { 1 } }));
    }

    [Fact]
    public void ContentEquals_edge_cases()
    {
        var map = new QuorvObject { ["a"] = 1 };
        Assert.True(QuorvObject.ContentEquals(map, map));
        Assert.True(QuorvObject.ContentEquals(null, null));
        Assert.False(QuorvObject.ContentEquals(map, null));
        Assert.False(QuorvObject.ContentEquals(null, map));
        Assert.False(QuorvObject.ContentEquals(map, new QuorvObject { ["a"] = 1, ["b"] = 2 }));
        // Both maps have one entry, so a matching count is not enough; the key a must itself be
        // found in the other map.
        Assert.False(QuorvObject.ContentEquals(map, new QuorvObject { ["A"] = 1 }));
        // Keys are exact code units even against a map built with a case-blind comparer.
        var caseBlind = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase) { ["A"] = 1 };
        // Looking up a in caseBlind would find A with the equal value 1, so a comparison that
        // relied on that map's own lookup would wrongly answer true.
        Assert.False(QuorvObject.ContentEquals(map, caseBlind));
        Assert.True(QuorvObject.ContentEquals(map, new Dictionary<string, object?> { ["a"] = 1 }));
    }

    [Fact]
    public void Clone_is_shallow_and_keeps_order()
    {
        var nested = new QuorvObject { ["n"] = 1 };
        var source = new QuorvObject { ["z"] = 1, ["m"] = nested, ["a"] = "x" };
        var clone = source.Clone();

        Assert.NotSame(source, clone);
        Assert.Equal(source.Keys, clone.Keys);
        Assert.Same(nested, clone["m"]);
        ((QuorvObject)clone["m"]!)["n"] = 2;
        Assert.Equal(2, nested["n"]);
        // Replacing a top-level value in the clone leaves the source at 1, while the change made
        // inside the shared nested map above was visible through both.
        clone["z"] = 5;
        Assert.Equal(1, source["z"]);
    }

    [Fact]
    public void The_copy_constructor_takes_any_map_in_its_order()
    {
        var copy = new QuorvObject(new QuorvObject { ["b"] = 1, ["a"] = 2 });
        Assert.Equal(["b", "a"], copy.Keys);
    }

    [Fact]
    public void Dispose_disposes_nested_maps_and_empties_the_map()
    {
        var inner = new QuorvObject { ["x"] = 1 };
        var list = new List<object?> { new QuorvObject { ["y"] = 1 } };
        var disposable = new Probe();
        var outer = new QuorvObject { ["m"] = inner, ["l"] = list, ["d"] = disposable };

        // Disposing the outer map also empties inner and disposes the probe, so a caller that
        // still holds a nested map finds it empty afterwards.
        outer.Dispose();

        Assert.Empty(outer);
        Assert.Empty(inner);
        Assert.True(disposable.Disposed);
        // Lists and their contents are left alone.
        Assert.Single(list);
        Assert.Single((QuorvObject)list[0]!);
    }

    /// <summary>
    /// Backslashes are left alone, so a\b comes back unchanged; this is not the full escaping that
    /// the JSON writer applies to texts.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("a\"b", "a\\\"b")]
    [InlineData("\"\"", "\\\"\\\"")]
    [InlineData("a\\b", "a\\b")]
    public void EscapeCommas_escapes_only_double_quotes(string text, string expected)
    {
        Assert.Equal(expected, QuorvObject.EscapeCommas(text));
    }

    private sealed class Probe : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
