/*
 * Checks how a QuorvObject turns a loosely typed stored value into the type a caller asks for, and
 * what comes back when it can't. The Conversions table holds one row per case, and two theories
 * run it through InvokeTryGetValue: once under the ambient culture and once under German settings.
 * The facts after them cover what the table leaves out: absent keys, keys holding null, the
 * SafeGet methods with a caller's default, and the static forms over a plain dictionary. The tests
 * that switch the thread's culture put it back in a finally block.
 */
using System.Globalization;
using System.Reflection;
using Korvel.Quorv;

namespace Quorv.Tests.Core;

/// <summary>
/// A failed enum read gives the zero member, so None = 0 is what the table's failing rows expect.
/// </summary>
public enum Shade
{
    None = 0,
    Red = 1,
    Blue = 2,
}

public class TypedReadTests
{
    /// <summary>
    /// These three are shared instances, while Conversions builds a new table on each access. The
    /// rows therefore hold the same list and map as both input and expected value, which lets the
    /// theory check by reference that a read returns the stored object.
    /// </summary>
    private static readonly byte[] Bytes = [1, 2];
    private static readonly List<object?> AList = [1];
    private static readonly QuorvObject AMap = new() { ["x"] = 1 };

    // value under the key, type read as, whether the read succeeds, the value it gives
    public static TheoryData<string, object?, Type, bool, object?> Conversions => new()
    {
        // to boolean
        { "bool<-int 2", 2, typeof(bool), true, true },
        { "bool<-int 0", 0, typeof(bool), true, false },
        { "bool<-long", 5L, typeof(bool), true, true },
        { "bool<-float", 0.5f, typeof(bool), true, true },
        { "bool<-double 0", 0.0, typeof(bool), true, false },
        { "bool<-TRUE", "TRUE", typeof(bool), true, true },
        { "bool<-' false '", " false ", typeof(bool), true, false },
        { "bool<-'1'", "1", typeof(bool), false, false },
        { "bool<-'0'", "0", typeof(bool), false, false },
        { "bool<-bytes", Bytes, typeof(bool), false, false },
        { "bool<-null", null, typeof(bool), false, false },
        // to 32-bit integer
        { "int<-long in range", 5L, typeof(int), true, 5 },
        { "int<-long 2^31", 2147483648L, typeof(int), false, 0 },
        { "int<-uint", 7u, typeof(int), true, 7 },
        { "int<-ulong max", ulong.MaxValue, typeof(int), false, 0 },
        { "int<-ushort", (ushort)65535, typeof(int), true, 65535 },
        { "int<-float 2.5", 2.5f, typeof(int), true, 2 },
        { "int<-float 3.5", 3.5f, typeof(int), true, 4 },
        { "int<-double -2.5", -2.5, typeof(int), true, -2 },
        { "int<-double NaN", double.NaN, typeof(int), false, 0 },
        { "int<-double 1e10", 1e10, typeof(int), false, 0 },
        { "int<-true", true, typeof(int), true, 1 },
        { "int<-false", false, typeof(int), true, 0 },
        { "int<-' 12 '", " 12 ", typeof(int), true, 12 },
        { "int<-'+7'", "+7", typeof(int), true, 7 },
        { "int<-'-7'", "-7", typeof(int), true, -7 },
        { "int<-'12.5'", "12.5", typeof(int), false, 0 },
        { "int<-'1e3'", "1e3", typeof(int), false, 0 },
        { "int<-'1,000'", "1,000", typeof(int), false, 0 },
        { "int<-char", 'A', typeof(int), true, 65 },
        { "int<-bytes", Bytes, typeof(int), false, 0 },
        { "int<-list", AList, typeof(int), false, 0 },
        { "int<-map", AMap, typeof(int), false, 0 },
        { "int<-null", null, typeof(int), false, 0 },
        // to 16-bit unsigned integer
        { "ushort<-int max", 65535, typeof(ushort), true, (ushort)65535 },
        { "ushort<-int 65536", 65536, typeof(ushort), false, (ushort)0 },
        { "ushort<-int -1", -1, typeof(ushort), false, (ushort)0 },
        { "ushort<-float 2.5", 2.5f, typeof(ushort), true, (ushort)2 },
        { "ushort<-true", true, typeof(ushort), true, (ushort)1 },
        { "ushort<-' 80 '", " 80 ", typeof(ushort), true, (ushort)80 },
        { "ushort<-null", null, typeof(ushort), false, (ushort)0 },
        // to 32-bit float
        { "float<-int", 3, typeof(float), true, 3f },
        { "float<-long", 1L << 40, typeof(float), true, (float)(1L << 40) },
        { "float<-double", 0.1, typeof(float), true, 0.1f },
        { "float<-true", true, typeof(float), true, 1f },
        { "float<-'1,000.5'", "1,000.5", typeof(float), true, 1000.5f },
        { "float<-'-1.5e3'", "-1.5e3", typeof(float), true, -1500f },
        { "float<-'NaN'", "NaN", typeof(float), true, float.NaN },
        { "float<-'-Infinity'", "-Infinity", typeof(float), true, float.NegativeInfinity },
        { "float<-'abc'", "abc", typeof(float), false, 0f },
        { "float<-char", 'A', typeof(float), false, 0f },
        { "float<-bytes", Bytes, typeof(float), false, 0f },
        { "float<-null", null, typeof(float), false, 0f },
        // to an enumeration: only a 32-bit integer (or the member itself) is taken
        { "enum<-int", 1, typeof(Shade), true, Shade.Red },
        { "enum<-member", Shade.Blue, typeof(Shade), true, Shade.Blue },
        { "enum<-long", 1L, typeof(Shade), false, Shade.None },
        { "enum<-'1'", "1", typeof(Shade), false, Shade.None },
        { "enum<-'Red'", "Red", typeof(Shade), false, Shade.None },
        { "enum<-float", 1f, typeof(Shade), false, Shade.None },
        { "enum<-null", null, typeof(Shade), false, Shade.None },
        // to text
        { "string<-int", 5, typeof(string), true, "5" },
        { "string<-long", -9000000000L, typeof(string), true, "-9000000000" },
        { "string<-float", 2.5f, typeof(string), true, "2.5" },
        { "string<-double", -0.25, typeof(string), true, "-0.25" },
        { "string<-true", true, typeof(string), true, "True" },
        { "string<-text", "x", typeof(string), true, "x" },
        { "string<-null", null, typeof(string), true, null },
        { "string<-bytes", Bytes, typeof(string), false, null },
        { "string<-list", AList, typeof(string), false, null },
        // to list and map: only the kind itself, or null
        { "list<-list", AList, typeof(List<object?>), true, AList },
        { "list<-null", null, typeof(List<object?>), true, null },
        { "list<-text", "x", typeof(List<object?>), false, null },
        { "list<-map", AMap, typeof(List<object?>), false, null },
        { "map<-map", AMap, typeof(QuorvObject), true, AMap },
        { "map<-null", null, typeof(QuorvObject), true, null },
        { "map<-list", AList, typeof(QuorvObject), false, null },
        { "map<-text", "x", typeof(QuorvObject), false, null },
        // to a plain dynamic value
        { "object<-int", 5, typeof(object), true, 5 },
        { "object<-null", null, typeof(object), true, null },
    };

    /// <summary>
    /// A row with ok = false still states a value: the target type's default, such as 0, false,
    /// Shade.None or null. Halves round to the even neighbour, so 2.5f gives 2 and 3.5f gives 4.
    /// Integer text takes spaces and a sign but no fraction, exponent or thousands separator,
    /// whereas float text takes all three. Null counts as a successful read for string, list, map
    /// and object, and as a failed one for numbers, bool and enums.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void TryGetValue_follows_the_conversion_table(string name, object? stored, Type target, bool ok, object? expected)
    {
        var map = new QuorvObject { ["k"] = stored };
        var (read, value) = InvokeTryGetValue(target, map, "k");
        // The row name serves as the failure message, telling which conversion broke.
        Assert.True(ok == read, name);
        Assert.Equal(expected, value);
        // Assert.Equal compares collections by content, so a copied list or map would pass it; the
        // reference check rules a copy out.
        if (expected is QuorvObject or List<object?>)
            Assert.Same(expected, value);
    }

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Conversions_do_not_depend_on_the_current_culture(string name, object? stored, Type target, bool ok, object? expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // German format swaps the roles of comma and point. A culture-bound conversion would write
        // 2.5f as "2,5" and misread "1,000.5", so those rows would fail here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var (read, value) = InvokeTryGetValue(target, new QuorvObject { ["k"] = stored }, "k");
            Assert.True(ok == read, name);
            Assert.Equal(expected, value);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// With the key missing, even TryGetValue&lt;string&gt; reports false, while the table shows a
    /// stored null read as string reporting true. SafeGetString without a default falls back to
    /// empty text rather than null.
    /// </summary>
    [Fact]
    public void An_absent_key_reads_null_false_or_the_default()
    {
        var map = new QuorvObject();
        Assert.Null(map["missing"]);
        Assert.False(map.TryGetValue<int>("missing", out var n));
        Assert.Equal(0, n);
        Assert.False(map.TryGetValue<string>("missing", out var s));
        Assert.Null(s);
        Assert.Equal(7, map.SafeGetValue("missing", 7));
        Assert.Equal("x", map.SafeGetString("missing", "x"));
        Assert.Equal("", map.SafeGetString("missing"));
    }

    /// <summary>
    /// The outcome follows the table: null fails to convert to int or Shade, so the default steps
    /// in, but it is a valid map or list, so null comes back despite the fallback given. Text
    /// differs from both: a present null becomes "", not the default "x".
    /// </summary>
    [Fact]
    public void A_key_holding_null_gives_the_default_only_for_value_kinds()
    {
        var map = new QuorvObject { ["k"] = null };
        Assert.Equal(7, map.SafeGetValue("k", 7));
        Assert.Equal(Shade.Blue, map.SafeGetValue("k", Shade.Blue));
        var fallback = new QuorvObject();
        Assert.Null(map.SafeGetValue("k", fallback));
        Assert.Null(map.SafeGetValue<List<object?>>("k", []));
        Assert.Equal("", map.SafeGetString("k", "x"));
    }

    [Fact]
    public void SafeGetValue_gives_the_read_value_or_the_default()
    {
        // " 12 " parses to 12; "12.5" is no integer, and 2147483648 is one above the int maximum,
        // so both give -1. The int 2 reads as true and as Shade.Blue, while the long under "c" is
        // refused for an enum and gives the default, Red.
        var map = new QuorvObject { ["a"] = " 12 ", ["b"] = "12.5", ["c"] = 2147483648L, ["d"] = 2, ["e"] = "1" };
        Assert.Equal(12, map.SafeGetValue("a", -1));
        Assert.Equal(-1, map.SafeGetValue("b", -1));
        Assert.Equal(-1, map.SafeGetValue("c", -1));
        Assert.True(map.SafeGetValue("d", false));
        Assert.False(map.SafeGetValue("e", false));
        Assert.Equal(Shade.Blue, map.SafeGetValue("d", Shade.None));
        Assert.Equal(Shade.Red, map.SafeGetValue("c", Shade.Red));
    }

    /// <summary>
    /// Unlike TryGetValue&lt;string&gt;, which refuses a list, SafeGetString turns lists and maps
    /// into text too. The German culture shows that 2.5f still comes out with a point.
    /// </summary>
    [Fact]
    public void SafeGetString_converts_every_present_value()
    {
        var list = new List<object?> { 1 };
        var map = new QuorvObject
        {
            ["int"] = 5, ["float"] = 2.5f, ["flag"] = false, ["text"] = "t", ["list"] = list, ["map"] = new QuorvObject(),
        };
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("5", map.SafeGetString("int", "x"));
            Assert.Equal("2.5", map.SafeGetString("float", "x"));
            Assert.Equal("False", map.SafeGetString("flag", "x"));
            Assert.Equal("t", map.SafeGetString("text", "x"));
            // The "x" default contains no "List", so this also shows that the default was not
            // used.
            Assert.Contains("List", map.SafeGetString("list", "x"));
            Assert.Contains(nameof(QuorvObject), map.SafeGetString("map", "x"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The static forms take any IDictionary&lt;string, object?&gt; and convert by the same rules:
    /// "42" reads as int 42, and the double 1.5 reads as a float or as the text "1.5".
    /// </summary>
    [Fact]
    public void The_static_forms_read_any_map()
    {
        IDictionary<string, object?> plain = new Dictionary<string, object?> { ["n"] = "42", ["f"] = 1.5 };
        Assert.True(QuorvObject.TryGetValue<int>(plain, "n", out var n));
        Assert.Equal(42, n);
        Assert.Equal(1.5f, QuorvObject.SafeGetValue(plain, "f", 0f));
        Assert.Equal(9, QuorvObject.SafeGetValue(plain, "missing", 9));
        Assert.Equal("1.5", QuorvObject.SafeGetString(plain, "f", "x"));
        Assert.Equal("x", QuorvObject.SafeGetString(plain, "missing", "x"));
    }

    /// <summary>
    /// The target type is known only at run time, so the generic method has to be closed through
    /// reflection. Single throws unless exactly one public generic instance method is named
    /// TryGetValue; the Instance flag keeps the static form out of the search. Adding another
    /// generic instance overload would break both theories.
    /// </summary>
    private static (bool Read, object? Value) InvokeTryGetValue(Type target, QuorvObject map, string key)
    {
        var method = typeof(QuorvObject).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Single(m => m.Name == nameof(QuorvObject.TryGetValue) && m.IsGenericMethodDefinition)
            .MakeGenericMethod(target);
        // The second slot stands for the out parameter: Invoke writes the result back into this
        // array, so it must be read from args after the call.
        var args = new object?[] { key, null };
        var read = (bool)method.Invoke(map, args)!;
        return (read, args[1]);
    }
}
