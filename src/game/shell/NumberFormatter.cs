using System.Globalization;

namespace Korvel.Utils;

/// <summary>Large numbers for the screens, in groups of three digits separated by blanks.</summary>
public static class NumberFormatter
{
    // Digits beyond the twelve placeholders all land in the first group.
    private const string GroupedFormat = "### ### ### ###;-### ### ### ###;0";

    /// <summary><paramref name="value"/> in digit groups, such as 1 234 567.</summary>
    public static string FormatLargeInt(int value) => value.ToString(GroupedFormat, CultureInfo.CurrentCulture).TrimStart();

    /// <summary><paramref name="value"/> in digit groups, such as 1234 567 890 123.</summary>
    public static string FormatLargeInt(long value) => value.ToString(GroupedFormat, CultureInfo.CurrentCulture).TrimStart();
}
