using System.Globalization;

namespace Korvel.Utils;

/// <summary>
/// Countdowns and durations for the screens: hh:mm:ss below a day, a plural-aware day text from a
/// day upwards. The day texts come from the strings in three forms (one, few, many); which form a
/// count takes follows the plural rule of the loaded locale.
/// </summary>
public static class TimeFormatter
{
    private const int SecondsPerDay = 86400;

    /// <summary>hh:mm:ss of <paramref name="seconds"/>, hours not wrapped at 24; a negative duration reads 00:00:00.</summary>
    public static string SecondsToHHMMSS(int seconds)
    {
        // A countdown that overshoots its end by a tick must not read as a negative time.
        seconds = Math.Max(0, seconds);
        return string.Format(CultureInfo.CurrentCulture, "{0:D2}:{1:D2}:{2:D2}",
            seconds / 3600, seconds % 3600 / 60, seconds % 60);
    }

    /// <summary>hh:mm:ss below one day; from one day the day count, rounded up, in its plural form.</summary>
    public static string SecondsToDaysOrHHMMSS(int seconds, string days_format_1, string days_format_2, string days_format_5) =>
        seconds < SecondsPerDay
            ? SecondsToHHMMSS(seconds)
            : FormatDays(DaysRoundedUp(seconds), days_format_1, days_format_2, days_format_5);

    /// <summary>hh:mm:ss below one day; from one day <paramref name="days_format"/> with the day count, rounded up.</summary>
    public static string SecondsToDaysOrHHMMSS(float seconds, string days_format)
    {
        if (float.IsNaN(seconds) || seconds < 0)
            seconds = 0;
        if (seconds >= SecondsPerDay)
            return LocaleManager.FormatSafely(days_format, "day format", MathF.Ceiling(seconds / SecondsPerDay));
        return SecondsToHHMMSS((int)seconds);
    }

    /// <summary>The day count of <paramref name="seconds"/>, rounded up, in its plural form.</summary>
    public static string SecondsToDays(int seconds, string days_format_1, string days_format_2, string days_format_5) =>
        FormatDays(DaysRoundedUp(Math.Max(0, seconds)), days_format_1, days_format_2, days_format_5);

    /// <summary><paramref name="days"/> in the plural form the loaded locale uses for it.</summary>
    public static string FormatDays(int days, string days_format_1, string days_format_2, string days_format_5) =>
        FormatDays(days, days_format_1, days_format_2, days_format_5, LocaleManager.LocaleCode);

    internal static string FormatDays(int days, string days_format_1, string days_format_2, string days_format_5, string? localeCode)
    {
        var format = ChooseFormat(days, days_format_1, days_format_2, days_format_5, localeCode);
        return string.IsNullOrEmpty(format)
            ? days.ToString(CultureInfo.CurrentCulture)
            : LocaleManager.FormatSafely(format, "day format", days);
    }

    private static string ChooseFormat(int days, string one, string few, string many, string? localeCode)
    {
        // Strings whose locale is not known count as Russian ones, whose three forms the formats are named after.
        var form = PluralRules.FormOf(days, LocaleChoice.IsShipped(localeCode) ? localeCode : "ru");
        if (form == PluralRules.One)
            return one;
        if (form == PluralRules.Other)
            return !string.IsNullOrEmpty(many) ? many : !string.IsNullOrEmpty(few) ? few : one;
        if (form == PluralRules.Many && !string.IsNullOrEmpty(many))
            return many;
        // Few, or many without its own format: 2-4 at the end take the few form where there is one.
        return Math.Abs((long)days) % 10 is >= 2 and <= 4 && !string.IsNullOrEmpty(few) ? few : one;
    }

    internal static int DaysRoundedUp(int seconds) => (int)MathF.Ceiling((float)seconds / SecondsPerDay);
}
