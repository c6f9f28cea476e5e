/*
 * Pins down the JSON text that QuorvObject produces, for single values through ConvertToJSONString
 * and for whole maps through ToJSONString. The expected strings are exact, so a change in spacing,
 * escape style or number format fails here even when the result is still valid JSON. Several tests
 * then feed the text to FromJSONString or to System.Text.Json, which shows that the output can be
 * read back as well as compared. The tests share no state; the one that changes the thread's
 * culture puts it back itself.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Korvel.Quorv;

namespace Quorv.Tests.Core;

public class JsonWriterTests
{
    /// <summary>
    /// The casts decide the boxed type, so (byte)200 and (sbyte)-5 reach the writer as Byte and
    /// SByte, not as Int32. The float rows fix the exponent form: a lower-case e, a sign and at
    /// least two digits, as in 1.5e-05. A whole float such as 1f is written without a decimal
    /// point.
    /// </summary>
    public static TheoryData<object?, string> Numbers => new()
    {
        { 0, "0" },
        { int.MinValue, "-2147483648" },
        { long.MaxValue, "9223372036854775807" },
        { ulong.MaxValue, "18446744073709551615" },
        { uint.MaxValue, "4294967295" },
        { (ushort)65535, "65535" },
        { (short)-12, "-12" },
        { (byte)200, "200" },
        { (sbyte)-5, "-5" },
        { 2.5f, "2.5" },
        { 1f, "1" },
        { -0.1f, "-0.1" },
        { 1e20f, "1e+20" },
        { 1.5e-5f, "1.5e-05" },
        { 0.1, "0.1" },
        { 1e300, "1e+300" },
        { true, "true" },
        { false, "false" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_and_flags_are_written_in_the_invariant_lower_case_form(object? value, string expected)
    {
        // Kept so that the finally block can restore it even when the assertion throws; otherwise
        // later code on this thread would format under the Swedish culture.
        var saved = CultureInfo.CurrentCulture;
        // A culture with a comma decimal mark and its own minus sign must not leak into the text.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
        try
        {
            Assert.Equal(expected, QuorvObject.ConvertToJSONString(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_written_as_null(float value)
    {
        Assert.Equal("null", QuorvObject.ConvertToJSONString(value));
        // The widened value is a boxed Double, so this checks a second numeric type with the same
        // three inputs.
        Assert.Equal("null", QuorvObject.ConvertToJSONString((double)value));
        var text = new QuorvObject { ["f"] = value }.ToJSONString();
        Assert.Equal("{\"f\":null}", text);
        // Parse throws on malformed text, which makes this line a check in itself: a bare NaN or
        // Infinity would fail here.
        using var _ = JsonDocument.Parse(text);
    }

    [Fact]
    public void A_list_of_mixed_values()
    {
        var list = new List<object?> { 1, 2.5f, true, null, "x" };
        Assert.Equal("[1,2.5,true,null,\"x\"]", QuorvObject.ConvertToJSONString(list));
    }

    [Fact]
    public void Kinds_without_a_json_form_are_written_as_null()
    {
        Assert.Equal("null", QuorvObject.ConvertToJSONString(Shade.Red));
        // Convertible can turn itself into a map holding a = 1, yet the writer does not call that
        // conversion, so the result is null and not {"a":1}. The enum and the decimal likewise
        // give null instead of a name or a number.
        Assert.Equal("null", QuorvObject.ConvertToJSONString(new Convertible()));
        Assert.Equal("null", QuorvObject.ConvertToJSONString(12.5m));
        Assert.Equal("null", QuorvObject.ConvertToJSONString(null));
        Assert.Equal("{\"e\":null,\"r\":null}", new QuorvObject { ["e"] = Shade.Blue, ["r"] = new Convertible() }.ToJSONString());
    }

    [Fact]
    public void Lists_arrays_and_byte_arrays_are_written_as_arrays()
    {
        // Bytes come out as a list of numbers, not as the base64 string that System.Text.Json
        // would write.
        Assert.Equal("[1,255]", QuorvObject.ConvertToJSONString(new byte[] { 1, 255 }));
        Assert.Equal("[\"a\",[]]", QuorvObject.ConvertToJSONString(new object?[] { "a", new List<object?>() }));
        Assert.Equal("\"c\"", QuorvObject.ConvertToJSONString('c'));
    }

    [Fact]
    public void Maps_are_written_in_insertion_order_and_nested()
    {
        var map = new QuorvObject { ["b"] = 1 };
        map["a"] = new List<object?> { 1, new QuorvObject { ["z"] = new List<object?>() } };
        map["c"] = new QuorvObject();
        map["d"] = new Dictionary<string, object?> { ["k"] = "v" };
        // Assigning to an existing key replaces the value in place, so b is still written first,
        // now with 2.
        map["b"] = 2;
        Assert.Equal("{\"b\":2,\"a\":[1,{\"z\":[]}],\"c\":{},\"d\":{\"k\":\"v\"}}", map.ToJSONString());
    }

    [Fact]
    public void The_params_key_is_written_as_param_with_its_texts_escaped()
    {
        // The key is renamed on writing but not on reading: params goes out as param, and
        // FromJSONString then yields param. A round trip therefore does not restore this key.
        var map = new QuorvObject { ["params"] = new QuorvObject { ["k"] = "a\"b\\c" } };
        var text = map.ToJSONString();
        Assert.Equal("{\"param\":{\"k\":\"a\\\"b\\\\c\"}}", text);

        var back = QuorvObject.FromJSONString(text)!;
        Assert.Equal(["param"], back.Keys);
        Assert.Equal("a\"b\\c", ((QuorvObject)back["param"]!)["k"]);
    }

    [Theory]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("line\nbreak\r\ttab", "\"line\\nbreak\\r\\ttab\"")]
    [InlineData("\u0000\u0001\b\f\u001f", "\"\\u0000\\u0001\\u0008\\u000c\\u001f\"")]
    [InlineData("é€ /\u007f\u2028", "\"é€ /\u007f\u2028\"")]
    [InlineData("\U0001F600", "\"\U0001F600\"")]
    public void Texts_are_escaped_so_the_output_is_valid_json(string value, string expected)
    {
        var written = QuorvObject.ConvertToJSONString(value);
        Assert.Equal(expected, written);
        Assert.Equal(value, QuorvObject.FromJSONString("{\"v\":" + written + "}")!["v"]);
    }

    [Fact]
    public void A_surrogate_without_its_partner_is_escaped()
    {
        // Built here rather than in attribute data, which does not carry lone surrogates intact.
        var high = (char)0xD800;
        var low = (char)0xDC00;
        // A low surrogate followed by a high one is two lone halves, so both are escaped; the same
        // two in high-low order form a valid pair and stay as they are.
        var cases = new[]
        {
            ("a" + high + "b", "\"a\\ud800b\""),
            (low.ToString() + high, "\"\\udc00\\ud800\""),
            ("x" + high, "\"x\\ud800\""),
            (high.ToString() + low, "\"" + high + low + "\""),
        };
        foreach (var (value, expected) in cases)
        {
            var written = QuorvObject.ConvertToJSONString(value);
            Assert.Equal(expected, written);
            Assert.Equal(value, QuorvObject.FromJSONString("{\"v\":" + written + "}")!["v"]);
        }
    }

    [Fact]
    public void Keys_are_escaped_like_texts()
    {
        var map = new QuorvObject { ["a\"b"] = 1, ["c\\d\n"] = 2, ["\u0001"] = 3 };
        var text = map.ToJSONString();
        Assert.Equal("{\"a\\\"b\":1,\"c\\\\d\\n\":2,\"\\u0001\":3}", text);

        // System.Text.Json reads the keys independently, so matching mistakes in the writer and
        // FromJSONString could not hide each other.
        using var document = JsonDocument.Parse(text);
        Assert.Equal(["a\"b", "c\\d\n", "\u0001"], document.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(map.Keys, QuorvObject.FromJSONString(text)!.Keys);
    }

    [Fact]
    public void The_builder_form_appends()
    {
        // The builder already holds text, which shows that the overload appends without clearing
        // it.
        var builder = new StringBuilder("x=");
        QuorvObject.ConvertToJSONString(new QuorvObject { ["a"] = 1 }, builder);
        Assert.Equal("x={\"a\":1}", builder.ToString());
    }

    private sealed class Convertible : IQuorvObjectConvertable
    {
        public QuorvObject ConvertToQuorvObject() => new() { ["a"] = 1 };
    }
}
