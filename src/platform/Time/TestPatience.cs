using System.Globalization;

namespace Platform.Time;

/// <summary>
/// How long the project's own test drivers wait before they call a wait hung: the test suite's guards, the
/// time-outs of a desktop script's steps and of a test scene's waiting steps. Every such guard is written for
/// an idle machine and stretched by one setting, the environment variable <see cref="Variable"/> (a number,
/// 1 unless given), so a slow or busy machine makes a run slower, never a failure.
/// </summary>
public static class TestPatience
{
    /// <summary>The environment variable that stretches every guard: "2" doubles them.</summary>
    public const string Variable = "DRAVO_TEST_TIME_SCALE";

    /// <summary>The factor every guard is stretched by: the variable's value, or 1 when it is unset or no number from 1 up.</summary>
    public static double Scale { get; } = Parse(Environment.GetEnvironmentVariable(Variable));

    /// <summary>A guard of <paramref name="seconds"/> on an idle machine, stretched by <see cref="Scale"/>.</summary>
    public static TimeSpan Of(double seconds) => TimeSpan.FromSeconds(seconds * Scale);

    /// <summary>As <see cref="Of(double)"/>, for a guard given as a time span.</summary>
    public static TimeSpan Of(TimeSpan idle) => idle * Scale;

    /// <summary>The factor a value of the variable gives; shrinking a guard defeats it, so only factors from 1 up count.</summary>
    public static double Parse(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale >= 1 && scale <= 1000 ? scale : 1;
}
