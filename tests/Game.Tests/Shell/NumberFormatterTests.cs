/*
 * Checks the text that the int and long overloads of NumberFormatter.FormatLargeInt give, from
 * zero and short values up to both maximum values.
 */
using Korvel.Utils;

namespace Game.Tests.Shell;

public sealed class NumberFormatterTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(1234567, "1 234 567")]
    [InlineData(int.MaxValue, "2 147 483 647")]
    [InlineData(-1234, "-  1 234")]
    public void Int32(int value, string text)
    {
        Assert.Equal(text, NumberFormatter.FormatLargeInt(value));
    }

    /// <summary>
    /// Only the last three groups of three are split off, so 1234567890123 keeps 1234 together at
    /// the front.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1000L, "1 000")]
    [InlineData(999_999_999_999L, "999 999 999 999")]
    [InlineData(1_234_567_890_123L, "1234 567 890 123")]
    [InlineData(long.MaxValue, "9223372036 854 775 807")]
    public void Int64(long value, string text)
    {
        Assert.Equal(text, NumberFormatter.FormatLargeInt(value));
    }
}
