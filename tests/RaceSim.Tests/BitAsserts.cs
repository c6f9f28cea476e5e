namespace RaceSim.Tests;

/// <summary>Checks that two results are the same to the bit, as the client and the server must agree.</summary>
internal static class BitAsserts
{
    public static void AssertBits(double expected, double actual) =>
        Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(actual),
            $"expected {expected:R}, got {actual:R}");

    public static void AssertBits(float expected, float actual) =>
        Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual),
            $"expected {expected:R}, got {actual:R}");
}

/// <summary>Tests that read or write the process-wide race state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticRaceStateCollection
{
    public const string Name = "Static race state";
}
