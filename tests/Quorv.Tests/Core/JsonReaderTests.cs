/*
 * Pins what QuorvObject.FromJSONString accepts and refuses, in strict mode, which is the default,
 * and in lenient mode. Accepted input is checked by value and by exact .NET type, because the
 * reader chooses between int, long and float. Refusals are checked through the message of
 * QuorvJSONException: one group has a common prefix, the position and the whole input, while
 * another group lacks the prefix. The last test runs JSONDecoder and JSONTokenizer directly.
 */
using Korvel.Quorv;

namespace Quorv.Tests.Core;

public class JsonReaderTests
{
    /// <summary>
    /// Messages of the first group read: this prefix, the reason, " at position: N", then " near "
    /// and the whole input in quotes.
    /// </summary>
    private const string Prefix = "QuorvObjectJSONParserError : ";

    [Fact]
    public void Reads_values_of_the_expected_kinds()
    {
        var map = QuorvObject.FromJSONString("{\"a\":1,\"b\":[1,2.0,\"s\"],\"c\":{\"d\":null}}")!;

        Assert.Equal(["a", "b", "c"], map.Keys);
        Assert.IsType<int>(map["a"]);
        Assert.Equal(1, map["a"]);
        var list = Assert.IsType<List<object?>>(map["b"]);
        Assert.Equal(new object?[] { 1, 2f, "s" }, list);
        Assert.IsType<float>(list[1]);
        var inner = Assert.IsType<QuorvObject>(map["c"]);
        // A key whose value is null stays in the map, so present with null and absent can be told
        // apart.
        Assert.True(inner.ContainsKey("d"));
        Assert.Null(inner["d"]);
    }

    /// <summary>
    /// Without a dot or exponent, a number takes the first of int, long and float that holds it:
    /// 2147483648 is one above int.MaxValue and becomes long, and 9223372036854775808 is one above
    /// long.MaxValue and becomes float. A dot or exponent makes it a float even when the value is
    /// whole, so 1e2 is 100f.
    /// </summary>
    [Theory]
    [InlineData("1", typeof(int), 1)]
    [InlineData("-2147483648", typeof(int), int.MinValue)]
    [InlineData("-0", typeof(int), 0)]
    [InlineData("2147483648", typeof(long), 2147483648L)]
    [InlineData("-9223372036854775808", typeof(long), long.MinValue)]
    [InlineData("9223372036854775808", typeof(float), 9223372036854775808f)]
    [InlineData("1.0", typeof(float), 1f)]
    [InlineData("1e2", typeof(float), 100f)]
    [InlineData("-1.5E-2", typeof(float), -0.015f)]
    [InlineData("2.5e+1", typeof(float), 25f)]
    [InlineData("true", typeof(bool), true)]
    [InlineData("false", typeof(bool), false)]
    [InlineData("\"x\"", typeof(string), "x")]
    public void Numbers_and_literals_take_their_kind(string json, Type kind, object expected)
    {
        // The value is wrapped in a map because a bare value at the top is refused.
        var value = QuorvObject.FromJSONString("{\"v\":" + json + "}")!["v"];
        Assert.IsType(kind, value);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_place_and_its_last_value()
    {
        var map = QuorvObject.FromJSONString("{\"a\":1,\"b\":2,\"a\":3}")!;
        Assert.Equal(["a", "b"], map.Keys);
        Assert.Equal(3, map["a"]);
    }

    [Theory]
    [InlineData("{\"s\":\"a\\qb\"}", "a\\qb")]
    [InlineData("{\"s\":\"\\b\\f\"}", "\\b\\f")]
    [InlineData("{\"s\":\"\\u0041\\u00e9\\u20AC\"}", "Aé€")]
    [InlineData("{\"s\":\"\\\"\\/\\\\\"}", "\"/\\")]
    [InlineData("{\"s\":\"\\n\\r\\t\"}", "\n\r\t")]
    [InlineData("{\"s\":\"raw\ttab\nand line\"}", "raw\ttab\nand line")]
    [InlineData("{\"s\":\"nul\u0000inside\"}", "nul\u0000inside")]
    public void String_escapes(string json, string expected)
    {
        Assert.Equal(expected, QuorvObject.FromJSONString(json)!["s"]);
    }

    [Theory]
    [InlineData("{\"a\":1 // note\n}")]
    [InlineData("// head\n{\"a\":1}")]
    [InlineData("{\"a\":1} // tail without a line break")]
    [InlineData("/* x */ {\"a\" /**/ : /* ** */ 1 /***/}")]
    [InlineData("\r\n\t {\"a\":1}\t\r\n ")]
    public void Blanks_and_comments_are_skipped_in_strict_mode(string json)
    {
        Assert.Equal(1, QuorvObject.FromJSONString(json)!["a"]);
    }

    [Fact]
    public void The_literal_null_reads_as_no_map()
    {
        // Null is a normal result here, not a failure, so callers have to check for it.
        Assert.Null(QuorvObject.FromJSONString("null"));
        Assert.Null(QuorvObject.FromJSONString(" null ", strict: false));
    }

    [Fact]
    public void The_failure_carries_the_position_and_the_whole_input()
    {
        // The position is one more than the number of characters consumed. The closing brace is
        // the eighth and last character and has been read, giving 9; the @ below is the sixth and
        // is refused before being consumed, giving 6; empty input gives 1.
        var error = Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString("{\"a\":1,}"));
        Assert.Equal(Prefix + "Expecting string but found } at position: 9 near \"{\"a\":1,}\"", error.Message);

        error = Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString("{\"a\":@}"));
        Assert.Equal(Prefix + "Unexpected @ encountered at position: 6 near \"{\"a\":@}\"", error.Message);

        error = Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(""));
        Assert.Equal(Prefix + "Unexpected end of input at position: 1 near \"\"", error.Message);
    }

    /// <summary>
    /// Pairs an input with the reason expected between the prefix and the position, compared letter
    /// for letter, so even the leading space in the hex digit message counts. Found tokens appear
    /// as their value's text, which is why false shows up as False. 1e39 is beyond the float range
    /// and becomes Infinity. NaN is recognised and then refused, whereas Nan is not a known
    /// spelling.
    /// </summary>
    public static TheoryData<string, string> StrictRefusals => new()
    {
        { "{\"a\":1,}", "Expecting string but found }" },
        { "{} 1", "Unexpected characters left in input stream!" },
        { "{}{}", "Unexpected characters left in input stream!" },
        { "{}\u0000", "Unexpected \u0000 encountered" },
        { "{\"a\":1 /* }", "Multi-line comment not closed" },
        { "{\"a\":1 /x}", "Unexpected \"x\" encountered (expecting '/' or '*' )" },
        { "", "Unexpected end of input" },
        { "  // only a comment", "Unexpected end of input" },
        { "01", "A digit cannot immediately follow 0" },
        { "{\"a\":1.}", "Expecting a digit" },
        { "{\"a\":-}", "Expecting a digit" },
        { "{\"a\":1e}", "Scientific notation number needs exponent value" },
        { "{\"a\":1e+}", "Scientific notation number needs exponent value" },
        { "{\"a\":1e39}", "Number Infinity is not valid!" },
        { "{\"a\":tru}", "Expecting 'true' but found tru}" },
        { "{\"a\":fals}", "Expecting 'false' but found fals}" },
        { "{\"a\":nul}", "Expecting 'null' but found nul}" },
        { "{\"a\":Nan}", "Expecting 'nan' but found Nan" },
        { "{\"a\":NaN}", "Unexpected NaN" },
        { "{\"a\":0x1F}", "Unexpected x encountered" },
        { "{\"a\":@}", "Unexpected @ encountered" },
        { "{\"a\":\"abc}", "Unterminated string literal" },
        { "{\"a\":\"abc\\", "Unterminated string literal" },
        { "{\"a\":\"\\u00G1\"}", " Excepted a hex digit, but found: G" },
        { "{\"a\" 1}", "Expecting : but found 1" },
        { "{1:1}", "Expecting string but found 1" },
        { "{,}", "Expecting string but found ," },
        { "{\"a\":1 2}", "Expecting } or , but found 2" },
        { "{\"a\":true false}", "Expecting } or , but found False" },
        { "{\"a\":[1 2]}", "Expecting ] or , but found 2" },
        { "{\"a\":[1,]}", "Unexpected ]" },
        { "{\"a\":[,1]}", "Unexpected ," },
        { "{\"a\":}", "Unexpected }" },
        { "{\"a\"::1}", "Unexpected :" },
    };

    [Theory]
    [MemberData(nameof(StrictRefusals))]
    public void Strict_mode_refuses_with_the_exact_message(string json, string message)
    {
        var error = Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(json));
        // Checks the start and the end only, leaving out the number between them, so rows need no
        // position.
        Assert.StartsWith(Prefix + message + " at position: ", error.Message);
        Assert.EndsWith(" near \"" + json + "\"", error.Message);
    }

    /// <summary>
    /// The second column is the JSON the resulting map writes back, or empty text when lenient mode
    /// must refuse as well. Hex digits fill a 32-bit int, so 0xffffffff becomes -1, and leading
    /// zeros do not count towards the limit: nine digits in 0x000000001 still give 1. Whatever
    /// follows the closing brace is ignored.
    /// </summary>
    public static TheoryData<string, string> LenientAcceptances => new()
    {
        { "{\"a\":1,}", "{\"a\":1}" },
        { "{,}", "{}" },
        { "{\"a\":[,]}", "{\"a\":[]}" },
        { "{\"a\":[1,2,]}", "{\"a\":[1,2]}" },
        { "{\"a\":0x1F}", "{\"a\":31}" },
        { "{\"a\":0X}", "" },
        { "{\"a\":0xffffffff}", "{\"a\":-1}" },
        { "{\"a\":0x7FFFFFFF}", "{\"a\":2147483647}" },
        { "{\"a\":0x000000001}", "{\"a\":1}" },
        { "{} trailing ][ junk", "{}" },
    };

    [Theory]
    [MemberData(nameof(LenientAcceptances))]
    public void Lenient_mode_accepts_the_extras(string json, string expected)
    {
        if (expected.Length == 0)
        {
            // An upper-case X is not the hex marker in either mode.
            Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(json, strict: false));
            return;
        }
        Assert.Equal(expected, QuorvObject.FromJSONString(json, strict: false)!.ToJSONString());
        // The same input must fail in strict mode, which proves that the row shows a difference
        // between the modes.
        Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(json));
    }

    [Theory]
    [InlineData("{\"a\":NaN}")]
    [InlineData("{\"a\":NAN}")]
    public void Lenient_mode_reads_nan_as_a_float(string json)
    {
        var value = QuorvObject.FromJSONString(json, strict: false)!["a"];
        Assert.IsType<float>(value);
        Assert.True(float.IsNaN((float)value!));
    }

    /// <summary>
    /// Lenient mode allows a lone comma or one trailing comma, but not a comma before the first
    /// item nor two in a row. The two leading-comma messages differ in spacing: two spaces before
    /// "Expecting" for a map, one for a list.
    /// </summary>
    [Theory]
    [InlineData("{,\"a\":1}", "Leading commas are not supported.  Expecting '}' but found a")]
    [InlineData("{\"a\":[,1]}", "Leading commas are not supported. Expecting ']' but found 1")]
    [InlineData("{\"a\":0x}", "Number in hex format require at least one hex digit after \"0x\"")]
    [InlineData("{\"a\":[1,,]}", "Unexpected ,")]
    public void Lenient_mode_refusals(string json, string message)
    {
        var error = Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(json, strict: false));
        Assert.StartsWith(Prefix + message + " at position: ", error.Message);
    }

    /// <summary>
    /// These failures have no prefix: hex that needs more than 32 bits, negative hex, a top-level
    /// value that is not a map, and input that ends inside an open list or map. They are still
    /// QuorvJSONException, so one catch covers both groups. The hex rows run in lenient mode
    /// because strict mode already stops at the x.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":0x100000000}", false)]
    [InlineData("{\"a\":-0x1}", false)]
    [InlineData("[1]", true)]
    [InlineData("5", true)]
    [InlineData("\"x\"", true)]
    [InlineData("true", true)]
    [InlineData("[", true)]
    [InlineData("{\"a\":[1", true)]
    [InlineData("{\"a\":[1,", true)]
    [InlineData("{\"a\":1", true)]
    [InlineData("{\"a\":1,", true)]
    [InlineData("{\"a\"", true)]
    [InlineData("{\"a\":", true)]
    public void Other_failures_are_decoding_errors_of_their_own(string json, bool strict)
    {
        var error = Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(json, strict));
        Assert.DoesNotContain(Prefix, error.Message);
    }

    [Fact]
    public void No_input_text_at_all_is_refused()
    {
        // Null text is a caller's mistake and raises a different exception, which a catch for the
        // decoding error will not stop.
        Assert.Throws<ArgumentNullException>(() => QuorvObject.FromJSONString(null!));
    }

    [Fact]
    public void The_decoder_and_tokenizer_work_on_their_own()
    {
        // The decoder alone takes a list at the top; the demand for a map belongs to
        // FromJSONString.
        Assert.IsType<List<object?>>(new JSONDecoder("[1,2]", strict: true).getValue());

        var tokenizer = new JSONTokenizer("{\"k\" : [1.5, true, null]}", strict: true);
        var tokens = new List<JSONToken>();
        // getNextToken returns null at the end of the input, which ends the loop.
        while (tokenizer.getNextToken() is { } token)
            tokens.Add(token);
        Assert.Equal(
            [
                JSONTokenType.LEFT_BRACE, JSONTokenType.STRING, JSONTokenType.COLON, JSONTokenType.LEFT_BRACKET,
                JSONTokenType.NUMBER, JSONTokenType.COMMA, JSONTokenType.TRUE, JSONTokenType.COMMA,
                JSONTokenType.NULL, JSONTokenType.RIGHT_BRACKET, JSONTokenType.RIGHT_BRACE,
            ],
            tokens.Select(t => t.Type));
        // ValueText is the text of the value, not the source: strings lose their quotes, true
        // becomes "True" and null becomes empty.
        Assert.Equal(["{", "k", ":", "[", "1.5", ",", "True", ",", "", "]", "}"], tokens.Select(t => t.ValueText));
        // Fixes the number behind the enum member, so inserting or reordering members before it
        // breaks this check.
        Assert.Equal(12, (int)JSONTokenType.NAN);
    }
}
