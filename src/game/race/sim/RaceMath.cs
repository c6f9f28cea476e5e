namespace Korvel;

/// <summary>
/// The race's own rounding and conversions. The server times races from their logs with the same rules, so
/// these are written out by hand instead of using Math.Round or casts whose corner cases could differ.
/// </summary>
public static class RaceMath
{
    private static readonly double[] Pow10 = [1d, 10d, 100d, 1000d, 10000d, 100000d, 1000000d, 10000000d, 100000000d];

    /// <summary>Rounds to <paramref name="decimals"/> decimals (0..8) with ties to even on the scaled value's exact fractional part.</summary>
    public static double Round(double x, int decimals)
    {
        if ((uint)decimals >= (uint)Pow10.Length)
            throw new ArgumentOutOfRangeException(nameof(decimals), decimals, "Decimals must be 0 to 8.");
        if (Math.Abs(x) >= 1e16)
            return x;
        double scale = Pow10[decimals];
        return RoundHalfEven(x * scale) / scale;
    }

    /// <summary>Rounds a double to an integer value with ties to even (the same rule as <see cref="Round"/>, unscaled).</summary>
    public static double RoundToInteger(double x) => Math.Abs(x) >= 1e16 ? x : RoundHalfEven(x);

    /// <summary>Rounds a float to an integer value with ties to even, every step in float (the +0.5 is a float sum).</summary>
    public static float RoundToInteger(float y)
    {
        if (Math.Abs(y) >= 1e16f)
            return y;
        if (y >= 0f)
        {
            float whole = MathF.Floor(y);
            if (y - whole != 0.5f)
                return MathF.Floor(y + 0.5f);
            return IsOdd(whole) ? whole + 1f : whole;
        }
        else
        {
            float whole = MathF.Ceiling(y);
            if (y - whole != -0.5f)
                return MathF.Ceiling(y - 0.5f);
            return IsOdd(whole) ? whole - 1f : whole;
        }
    }

    private static double RoundHalfEven(double y)
    {
        if (y >= 0d)
        {
            double whole = Math.Floor(y);
            // y - floor(y) is exact, so this tests the true fractional part.
            if (y - whole != 0.5d)
                return Math.Floor(y + 0.5d);
            return IsOdd(whole) ? whole + 1d : whole;
        }
        else
        {
            double whole = Math.Ceiling(y);
            if (y - whole != -0.5d)
                return Math.Ceiling(y - 0.5d);
            return IsOdd(whole) ? whole - 1d : whole;
        }
    }

    private static bool IsOdd(double whole) => whole % 2d != 0d;

    private static bool IsOdd(float whole) => whole % 2f != 0f;

    /// <summary>Converts toward zero; NaN gives 0 and values past the int range saturate.</summary>
    public static int Truncate(double x)
    {
        if (double.IsNaN(x))
            return 0;
        if (x >= 2147483647d)
            return int.MaxValue;
        if (x <= -2147483648d)
            return int.MinValue;
        return (int)x;
    }

    /// <summary>Converts toward zero; NaN gives 0 and values past the int range saturate.</summary>
    public static int Truncate(float x) => Truncate((double)x);

    /// <summary>The first operand when it is smaller, else the second (a NaN second operand is passed on).</summary>
    public static double Min(double a, double b) => a < b ? a : b;

    /// <summary>The first operand when it is larger, else the second (a NaN second operand is passed on).</summary>
    public static double Max(double a, double b) => a > b ? a : b;
}
