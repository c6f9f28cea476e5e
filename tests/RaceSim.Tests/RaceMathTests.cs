/*
 * Pins the rounding, truncation and min/max rules that the race calculation rests on, down to the
 * last bit where the result is a float or a double. The cases sit where a usual alternative would
 * differ: exact halves, values just below a half, NaN, infinities, and floats widened to double.
 */
using Korvel;
using static Dravo.Testing.TestCars;
using static RaceSim.Tests.BitAsserts;

namespace RaceSim.Tests;

public class RaceMathTests
{
    /// <summary>
    /// The value is scaled, rounded with halves going to the even neighbour, then scaled back:
    /// 0.125 becomes 12.5, then 12, then 0.12, while 0.375 becomes 37.5, then 38, then 0.38.
    /// </summary>
    [Theory]
    [InlineData(2.5, 0, 2.0)]
    [InlineData(3.5, 0, 4.0)]
    [InlineData(-2.5, 0, -2.0)]
    [InlineData(-3.5, 0, -4.0)]
    [InlineData(2.4, 0, 2.0)]
    [InlineData(-2.6, 0, -3.0)]
    [InlineData(0.125, 2, 0.12)]
    [InlineData(0.375, 2, 0.38)]
    [InlineData(12488.699998856, 3, 12488.7)]
    [InlineData(1.23456789e16, 4, 1.23456789e16)]
    public void Round_goes_half_to_even_on_the_scaled_value(double x, int decimals, double expected) =>
        AssertBits(expected, RaceMath.Round(x, decimals));

    [Fact]
    public void Rounding_to_an_integer_adds_the_half_in_the_value_s_own_type()
    {
        // The largest float below 0.5: its +0.5 rounds up to 1 in float; the fraction is not exactly a half.
        float justBelowHalf = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.5f) - 1);
        AssertBits(1f, RaceMath.RoundToInteger(justBelowHalf));
        // The same effect in double: this is the largest double below 0.5, and adding 0.5 gives
        // exactly 1.
        AssertBits(1d, RaceMath.RoundToInteger(0.49999999999999994));
        AssertBits(8820f, RaceMath.RoundToInteger(((1200f * 9.8f) * 0.5f) * 1.5f));
        AssertBits(2f, RaceMath.RoundToInteger(2.5f));
        AssertBits(-4f, RaceMath.RoundToInteger(-3.5f));
    }

    [Fact]
    public void Truncation_goes_toward_zero_and_never_throws()
    {
        Assert.Equal(-2, RaceMath.Truncate(-2.9));
        Assert.Equal(2, RaceMath.Truncate(2.9f));
        // NaN gives 0, and values beyond the int range stop at its nearest end.
        Assert.Equal(0, RaceMath.Truncate(double.NaN));
        Assert.Equal(int.MaxValue, RaceMath.Truncate(double.PositiveInfinity));
        Assert.Equal(int.MinValue, RaceMath.Truncate(float.NegativeInfinity));
    }

    [Fact]
    public void Min_and_max_pass_a_NaN_second_operand_on()
    {
        Assert.True(double.IsNaN(RaceMath.Min(7000, double.NaN)));
        Assert.True(double.IsNaN(RaceMath.Max(5500, double.NaN)));
        Assert.Equal(5500, RaceMath.Max(5500, double.NegativeInfinity));
    }

    [Fact]
    public void The_widened_float_constants_are_the_float_values()
    {
        float one = 1f, six = 6f, hundred = 100f, kmh = 3.6f;
        // The division happens in float and is widened afterwards. Dividing in double would give
        // 0.16666666666666666 and fail the bit comparison.
        AssertBits(0.1666666716337204, (double)(one / six));
        AssertBits(3.1415927410125732, (double)MathF.PI);
        AssertBits(27.77777862548828, (double)(hundred / kmh));
    }
}
