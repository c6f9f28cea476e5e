using System.Globalization;

namespace Korvel;

/// <summary>
/// The texts of the whole numbers a screen shows every frame (a speed, a gear), made once for the process, so
/// a number that changes each frame builds no new string.
/// </summary>
public static class NumberTexts
{
    /// <summary>Numbers from 0 up to this one (not included) are kept.</summary>
    public const int Kept = 1000;

    private static readonly Lazy<string[]> Texts = new(() =>
    {
        var texts = new string[Kept];
        for (int i = 0; i < Kept; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    });

    /// <summary>The invariant text of <paramref name="value"/>; a kept one for 0 to <see cref="Kept"/> - 1.</summary>
    public static string Of(int value) =>
        (uint)value < Kept ? Texts.Value[value] : value.ToString(CultureInfo.InvariantCulture);
}
