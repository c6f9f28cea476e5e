using System.Globalization;

namespace Korvel;

/// <summary>
/// A rival's report or bot-log record, read once into plain values: each field is null when its key is absent.
/// </summary>
public readonly record struct RivalRecord(int? Ticks, float? Distance, float? Speed, float? Acceleration, int? Gear, bool? Nitro)
{
    /// <summary>A report speed past this, m/s, is not a car's.</summary>
    public const double MaxSpeed = 1000;
    /// <summary>A report acceleration past this either way, m/s², is not a car's.</summary>
    public const double MaxAcceleration = 1000;

    /// <summary>
    /// Reads a live rival's report. It is another client's data, so it is dropped (false) when "ticks" is missing
    /// or when any value present is not a number (a flag for "nitro"), not finite, or out of range: a distance
    /// outside 0 … twice <paramref name="distanceLimit"/>, a speed outside 0 … 1000, an acceleration beyond ±1000.
    /// "ticks" itself is only clamped later, against the local step count.
    /// </summary>
    public static bool TryReadReport(IReadOnlyDictionary<string, object?>? map, float distanceLimit, out RivalRecord record)
    {
        record = default;
        if (map == null)
            return false;
        if (!TryNumber(map, "ticks", out double? ticks) || ticks == null)
            return false;
        if (!TryNumber(map, "distance", out double? distance) || (distance is double d && !(d >= 0 && d <= distanceLimit * 2.0)))
            return false;
        if (!TryNumber(map, "speed", out double? speed) || (speed is double v && !(v >= 0 && v <= MaxSpeed)))
            return false;
        if (!TryNumber(map, "acceleration", out double? acceleration) || (acceleration is double a && !(Math.Abs(a) <= MaxAcceleration)))
            return false;
        if (!TryNumber(map, "gear", out double? gear))
            return false;
        if (!TryFlag(map, "nitro", out bool? nitro))
            return false;
        record = new RivalRecord(ClampToInt(ticks.Value), (float?)distance, (float?)speed, (float?)acceleration, gear is double g ? ClampToInt(g) : null, nitro);
        return true;
    }

    /// <summary>
    /// Reads a record of the server's bot log: an absent "ticks" is step 0, and a value of the wrong kind fails
    /// the read (false) rather than guessing.
    /// </summary>
    public static bool TryReadBotRecord(IReadOnlyDictionary<string, object?>? map, out RivalRecord record)
    {
        record = default;
        if (map == null)
            return false;
        if (!TryNumber(map, "ticks", out double? ticks) || !TryNumber(map, "distance", out double? distance)
            || !TryNumber(map, "speed", out double? speed) || !TryNumber(map, "acceleration", out double? acceleration)
            || !TryNumber(map, "gear", out double? gear) || !TryFlag(map, "nitro", out bool? nitro))
            return false;
        record = new RivalRecord(ticks is double t ? ClampToInt(t) : 0, (float?)distance, (float?)speed, (float?)acceleration,
            gear is double g ? ClampToInt(g) : null, nitro);
        return true;
    }

    // Rounds a fractional count to even, as the record readers convert; NaN has already been refused.
    private static int ClampToInt(double value) => (int)Math.Round(Math.Clamp(value, int.MinValue, int.MaxValue), MidpointRounding.ToEven);

    // True with null when the key is absent; false when present but not a finite number.
    private static bool TryNumber(IReadOnlyDictionary<string, object?> map, string key, out double? value)
    {
        value = null;
        if (!map.TryGetValue(key, out var raw))
            return true;
        double number;
        switch (raw)
        {
            case null or string or bool:
                return false;
            case IConvertible convertible:
                try
                {
                    number = convertible.ToDouble(CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                {
                    return false;
                }
                break;
            default:
                return false;
        }
        if (!double.IsFinite(number))
            return false;
        value = number;
        return true;
    }

    private static bool TryFlag(IReadOnlyDictionary<string, object?> map, string key, out bool? value)
    {
        value = null;
        if (!map.TryGetValue(key, out var raw))
            return true;
        if (raw is not bool flag)
            return false;
        value = flag;
        return true;
    }
}
