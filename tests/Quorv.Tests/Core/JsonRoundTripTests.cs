/*
 * Stress-tests the JSON writer and reader against each other and against System.Text.Json.
 * RandomMap, RandomValue and RandomText produce trees that are written, read back and compared by
 * AssertSameTree, or damaged first to see how the reader fails. Cut, damaged or too deeply nested
 * input may end only in a QuorvJSONException. Seeds are fixed so that a failure can be repeated;
 * adding or moving a call to the shared Random changes all inputs drawn after it.
 */
using System.Text;
using System.Text.Json;
using Korvel.Quorv;

namespace Quorv.Tests.Core;

/// <summary>Writer output read back, random and damaged input, and nesting far past the cap.</summary>
public class JsonRoundTripTests
{
    /// <summary>
    /// Keeps a reader caught in an endless loop from blocking the test run: the wait ends with a
    /// timeout and the test fails.
    /// </summary>
    private static readonly TimeSpan HangGuard = TestPatience.Of(120);

    [Fact]
    public void Random_maps_survive_writer_then_reader()
    {
        var random = new Random(1101);
        for (var i = 0; i < 1500; i++)
        {
            var map = RandomMap(random, depth: 0);
            var text = map.ToJSONString();
            var back = QuorvObject.FromJSONString(text);
            AssertSameTree(map, back);
            // Writing the copy again must give identical text, which also catches changes in key
            // order or number format.
            Assert.Equal(text, back!.ToJSONString());
        }
    }

    [Fact]
    public void Writer_output_is_valid_json_for_every_kind()
    {
        var random = new Random(2202);
        for (var i = 0; i < 1000; i++)
        {
            // These maps include values such as NaN or byte arrays that have no JSON kind of their
            // own, so the text is checked for validity and not read back for comparison.
            var map = RandomMap(random, depth: 0, everyKind: true);
            var text = map.ToJSONString();
            // An independent parser is the judge: it rejects a bare NaN and unescaped control
            // characters, which this project's own reader might let through.
            using var document = JsonDocument.Parse(text);
            Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        }
    }

    [Fact]
    public async Task Random_and_damaged_input_fails_only_with_the_decoding_error()
    {
        // The loop is synchronous, so it has to run on another thread; otherwise WaitAsync would
        // be reached only after the loop had ended and could not time out.
        var outcomes = await Task.Run(() =>
        {
            var (read, refused) = (0, 0);
            var random = new Random(3303);
            // Mostly characters with a meaning in JSON, so that a random change tends to hit the
            // syntax, plus NUL, a non-ASCII letter and half a surrogate pair.
            const string alphabet = "{}[]:,\"\\/*-+.0123456789eExXtrufalsnNA \t\r\n\u0000é\ud800";
            for (var i = 0; i < 4000; i++)
            {
                var text = RandomMap(random, depth: 0).ToJSONString();
                var damaged = new StringBuilder(text);
                // Four kinds of damage: cut the end off, overwrite one to three characters, insert
                // one to three, or replace everything with up to 39 random characters.
                switch (random.Next(4))
                {
                    case 0:
                        // The upper bound of Next is exclusive, so the added 1 lets the full
                        // length be drawn and some texts stay whole.
                        damaged.Length = random.Next(damaged.Length + 1);
                        break;
                    case 1:
                        for (var k = random.Next(1, 4); k > 0 && damaged.Length > 0; k--)
                            damaged[random.Next(damaged.Length)] = alphabet[random.Next(alphabet.Length)];
                        break;
                    case 2:
                        for (var k = random.Next(1, 4); k > 0; k--)
                            damaged.Insert(random.Next(damaged.Length + 1), alphabet[random.Next(alphabet.Length)]);
                        break;
                    default:
                        damaged.Clear();
                        for (var k = random.Next(0, 40); k > 0; k--)
                            damaged.Append(alphabet[random.Next(alphabet.Length)]);
                        break;
                }
                var input = damaged.ToString();
                // Both modes see the same input, so 4000 texts give 8000 outcomes to count.
                foreach (var strict in new[] { true, false })
                {
                    if (DecodesOrFailsCleanly(input, strict))
                        read++;
                    else
                        refused++;
                }
            }
            return (read, refused);
        }).WaitAsync(HangGuard);

        // Both outcomes must be common, or the damage is too mild or too harsh to prove anything.
        Assert.True(outcomes.read > 500, $"only {outcomes.read} inputs read");
        Assert.True(outcomes.refused > 500, $"only {outcomes.refused} inputs refused");
    }

    [Fact]
    public void Every_proper_prefix_of_a_map_fails_cleanly()
    {
        // Mixes numbers, escapes, literals, a list and an inner map so that the cuts fall inside
        // many kinds of token.
        var text = new QuorvObject
        {
            ["a"] = -12.5f,
            ["b"] = new List<object?> { 1, "x\"y", true, null, new QuorvObject { ["c"] = 2147483648L } },
            ["d"] = "\u00e9\\\n",
        }.ToJSONString();
        // Stops one short of the full length, since the whole text is valid; length 0 covers empty
        // input.
        for (var length = 0; length < text.Length; length++)
        {
            var prefix = text[..length];
            Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(prefix));
            // Lenient mode tolerates a trailing comma but not a missing closing bracket or brace.
            Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(prefix, strict: false));
        }
    }

    /// <summary>
    /// The levels column says how many nesting levels one repetition of the opening text adds: a
    /// list holding a map adds two.
    /// </summary>
    [Theory]
    [InlineData("[", "]", 1, "{\"v\":", "}")]
    [InlineData("{\"a\":", "}", 1, "", "")]
    [InlineData("[{\"a\":", "}]", 2, "{\"v\":", "}")]
    public void Nesting_past_the_cap_fails_instead_of_exhausting_the_stack(
        string open, string close, int levels, string head, string tail)
    {
        string Nest(int depth) => head + string.Concat(Enumerable.Repeat(open, depth)) + "1"
            + string.Concat(Enumerable.Repeat(close, depth)) + tail;

        // Exactly at the cap still reads; the levels of the outer object count too.
        var outer = head.Length > 0 ? 1 : 0;
        // Integer division finds the most repetitions that fit. If the cap were 10, a head taking
        // one level and two levels per repetition would give (10 - 1) / 2 = 4, reaching level 9; a
        // fifth repetition reaches 11 and must fail.
        var atCap = (JSONDecoder.MaxDepth - outer) / levels;
        Assert.NotNull(QuorvObject.FromJSONString(Nest(atCap)));

        // One step past the cap checks the limit itself; 100,000 is deep enough to endanger a
        // recursive reader, and a stack overflow would end the whole test process instead of
        // raising a catchable exception.
        foreach (var depth in new[] { atCap + 1, 100_000 })
        {
            var error = Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(Nest(depth)));
            Assert.StartsWith("QuorvObjectJSONParserError : Nesting deeper than " + JSONDecoder.MaxDepth + " levels", error.Message);
        }
        // Unclosed deep input is refused at the cap too, before the missing ends are noticed.
        var unclosed = head + string.Concat(Enumerable.Repeat(open, 1_000_000));
        Assert.Throws<QuorvJSONException>(() => QuorvObject.FromJSONString(unclosed, strict: false));
    }

    // Any other exception escapes and fails the test.
    private static bool DecodesOrFailsCleanly(string input, bool strict)
    {
        try
        {
            var map = QuorvObject.FromJSONString(input, strict);
            // Whatever is read writes out as valid JSON.
            if (map is not null)
                JsonDocument.Parse(map.ToJSONString()).Dispose();
            // Text that reads as null counts as read too; there is just nothing to write back.
            return true;
        }
        catch (QuorvJSONException)
        {
            return false;
        }
    }

    private static QuorvObject RandomMap(Random random, int depth, bool everyKind = false)
    {
        var map = new QuorvObject();
        // Draws up to five entries at the top and up to three further down. A repeated key
        // overwrites, so the map can end up smaller.
        for (var n = random.Next(0, depth == 0 ? 6 : 4); n > 0; n--)
        {
            var key = RandomText(random);
            if (key == "params")
                key = "p";
            map[key] = RandomValue(random, depth + 1, everyKind);
        }
        return map;
    }

    /// <summary>
    /// Without everyKind, values must come back with the same type. Longs are therefore drawn
    /// outside the int range, from int.MaxValue + 1 up or close to long.MinValue; a long of 5 would
    /// be read as int and fail the comparison.
    /// </summary>
    private static object? RandomValue(Random random, int depth, bool everyKind)
    {
        // Choices 6 and 7 are the list and the map. Beyond depth 3 only 0 to 5 can be drawn, which
        // ends the recursion.
        var choice = random.Next(depth > 3 ? 6 : 8);
        return choice switch
        {
            0 => null,
            1 => random.Next(2) == 0,
            2 => random.Next(int.MinValue, int.MaxValue),
            3 => random.Next(2) == 0 ? (long)int.MaxValue + random.Next(1, 1000) : long.MinValue + random.Next(1000),
            4 => everyKind ? RandomOtherKind(random) : RandomFraction(random),
            5 => RandomText(random),
            6 => Enumerable.Range(0, random.Next(0, 4)).Select(_ => RandomValue(random, depth + 1, everyKind)).ToList(),
            _ => RandomMap(random, depth, everyKind),
        };
    }

    /// <summary>
    /// Values that need special care from the writer, such as NaN, infinity, very large or tiny
    /// numbers, a ulong above long.MaxValue and control characters. Used only when everyKind is
    /// set.
    /// </summary>
    private static object? RandomOtherKind(Random random) => random.Next(9) switch
    {
        0 => float.NaN,
        1 => double.NegativeInfinity,
        2 => random.NextDouble() * 1e300,
        3 => (float)(random.NextDouble() * 1e-30),
        4 => ulong.MaxValue - (ulong)random.Next(1000),
        5 => (ushort)random.Next(65536),
        6 => new byte[] { (byte)random.Next(256), 0 },
        7 => Shade.Red,
        _ => (char)random.Next(0, 0x20),
    };

    // Floats whose text carries a fraction or an exponent, so they read back as floats.
    private static float RandomFraction(Random random)
    {
        while (true)
        {
            var value = (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-20, 30)));
            // A whole number below ten million, such as 5, is redrawn because its text may look
            // like an int. Larger whole numbers go on, as their text may carry an exponent; the
            // check of the text below decides.
            if (value != MathF.Floor(value) || MathF.Abs(value) >= 1e7f)
            {
                var text = QuorvObject.ConvertToJSONString(value);
                if (text.Contains('.') || text.Contains('e'))
                    return value;
            }
        }
    }

    private static string RandomText(Random random)
    {
        // Length 0 is possible, so empty keys and empty strings are covered as well.
        var length = random.Next(0, 8);
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            // Draws control characters, the three characters '"', '\' and '/', surrogate halves
            // that often stand unpaired, and other non-ASCII characters, one time in six each.
            // Printable ASCII takes the remaining two in six.
            builder.Append(random.Next(6) switch
            {
                0 => (char)random.Next(0, 0x20),
                1 => "\"\\/"[random.Next(3)],
                2 => (char)random.Next(0xD800, 0xE000),
                3 => (char)random.Next(0x80, 0xD800),
                _ => (char)random.Next(0x20, 0x7F),
            });
        }
        return builder.ToString();
    }

    /// <summary>
    /// Walks both trees together and compares types as well as values, so an int that comes back as
    /// a long is a failure.
    /// </summary>
    private static void AssertSameTree(object? expected, object? actual)
    {
        switch (expected)
        {
            case QuorvObject map:
                var other = Assert.IsType<QuorvObject>(actual);
                // Compares keys as sequences, so their order must survive the round trip too.
                Assert.Equal(map.Keys, other.Keys);
                foreach (var (key, value) in map)
                    AssertSameTree(value, other[key]);
                break;
            case List<object?> list:
                var otherList = Assert.IsType<List<object?>>(actual);
                Assert.Equal(list.Count, otherList.Count);
                for (var i = 0; i < list.Count; i++)
                    AssertSameTree(list[i], otherList[i]);
                break;
            default:
                // Floats must match exactly, so the writer has to put out enough digits. For null
                // this check suffices, and the type check is skipped because null has no type to
                // ask for.
                Assert.Equal(expected, actual);
                if (expected is not null)
                    Assert.IsType(expected.GetType(), actual);
                break;
        }
    }
}
