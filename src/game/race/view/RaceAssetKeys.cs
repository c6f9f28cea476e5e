using System.Globalization;

namespace Korvel;

/// <summary>
/// The asset keys the race screen builds from table values (a car's string id, a wheel id, a track's string
/// id). A value holding a path separator or ".." names no model of ours and is refused (null), so a table row
/// can never make the asset store look outside its folder.
/// </summary>
public static class RaceAssetKeys
{
    /// <summary>The race model of a car: "racecar_{stringId}".</summary>
    public static string? RaceCar(string? carStringId) => Checked(carStringId, "racecar_");

    /// <summary>A wheel set: "wheel{id}".</summary>
    public static string RaceWheel(int wheelId) => "wheel" + wheelId.ToString(CultureInfo.InvariantCulture);

    /// <summary>A track's background: "parallax_{stringId}".</summary>
    public static string? Background(string? trackStringId) => Checked(trackStringId, "parallax_");

    /// <summary>The table value back from a key made by <see cref="RaceCar"/>, or null.</summary>
    public static string? CarStringId(string key) =>
        key.StartsWith("racecar_", StringComparison.Ordinal) ? key["racecar_".Length..] : null;

    private static string? Checked(string? value, string prefix)
    {
        if (string.IsNullOrEmpty(value) || value.Contains('/') || value.Contains('\\') || value.Contains("..", StringComparison.Ordinal))
            return null;
        return prefix + value;
    }
}
