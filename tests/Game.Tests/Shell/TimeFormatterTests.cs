/*
 * Checks how a number of seconds is turned into text, either a clock or a day count, and which
 * plural template the day count takes. The clock and the choice between clock and days are tested
 * through the SecondsTo methods, the plural rules mostly through FormatDays with a locale code
 * given outright. One test leaves the code out and loads locales instead, so LocaleManager's
 * loaded locale is state these tests share.
 */
using Korvel.Utils;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class TimeFormatterTests : SharedStateTest
{
    /// <summary>
    /// Each template prints the name of its own form, so an expected text such as "2 few" pins the
    /// number and the chosen form at once.
    /// </summary>
    private const string One = "{0} one", Few = "{0} few", Many = "{0} many";

    /// <summary>
    /// Hours do not wrap at 24: int.MaxValue is 596523 hours, 14 minutes and 7 seconds. Every
    /// negative input here, int.MinValue included, shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(60, "00:01:00")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86400 - 1, "23:59:59")]
    [InlineData(100 * 3600, "100:00:00")]
    [InlineData(int.MaxValue, "596523:14:07")]
    [InlineData(-5, "00:00:00")]
    [InlineData(-3661, "00:00:00")]
    [InlineData(int.MinValue, "00:00:00")]
    public void SecondsToHHMMSS(int seconds, string text)
    {
        Assert.Equal(text, TimeFormatter.SecondsToHHMMSS(seconds));
    }

    /// <summary>
    /// The switch to days comes at exactly 86400 seconds. From there a started day counts as whole,
    /// so 86401 is already 2 days. A negative span of three days still gives the zero clock, not a
    /// day text.
    /// </summary>
    [Theory]
    [InlineData(86400 - 1, "23:59:59")]
    [InlineData(86400, "1 one")]
    [InlineData(86401, "2 few")]
    [InlineData(2 * 86400, "2 few")]
    [InlineData(5 * 86400, "5 many")]
    [InlineData(-86400 * 3, "00:00:00")]
    public void SecondsToDaysOrHHMMSS(int seconds, string text)
    {
        Assert.Equal(text, TimeFormatter.SecondsToDaysOrHHMMSS(seconds, One, Few, Many));
    }

    /// <summary>
    /// Below a day the fraction is cut, so 59.99 shows 59 seconds; from a day on it rounds up, so
    /// 86400.5 shows 2 days. NaN falls to the zero clock.
    /// </summary>
    [Theory]
    [InlineData(86399.9f, "23:59:59")]
    [InlineData(86400f, "1d")]
    [InlineData(86400.5f, "2d")]
    [InlineData(10 * 86400f, "10d")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(-0.5f, "00:00:00")]
    [InlineData(-100000f, "00:00:00")]
    [InlineData(float.NaN, "00:00:00")]
    public void FloatSecondsToDaysOrHHMMSS(float seconds, string text)
    {
        Assert.Equal(text, TimeFormatter.SecondsToDaysOrHHMMSS(seconds, "{0}d"));
    }

    /// <summary>
    /// There is no clock here: a single second already counts as one day, while zero and negative
    /// input give 0 days.
    /// </summary>
    [Theory]
    [InlineData(0, "0 many")]
    [InlineData(1, "1 one")]
    [InlineData(86400, "1 one")]
    [InlineData(86401, "2 few")]
    [InlineData(-1, "0 many")]
    public void SecondsToDays(int seconds, string text)
    {
        Assert.Equal(text, TimeFormatter.SecondsToDays(seconds, One, Few, Many));
    }

    // Russian forms: one for 1, 21, 101 but not 11, 111; few for 2-4, 22-24 but not 12-14, 112-114.
    [Theory]
    [InlineData(new[] { 1, 21, 31, 101, 121, 1001, 1021 }, "one")]
    [InlineData(new[] { 2, 3, 4, 22, 24, 102, 1002, 1034 }, "few")]
    [InlineData(new[] { 0, 5, 9, 10, 11, 12, 14, 15, 19, 20, 25, 30, 100, 105, 111, 112, 114, 1011, 1014 }, "many")]
    public void RussianPluralForms(int[] counts, string form)
    {
        // With no locale loaded by the test, a null code must give the same forms as "ru".
        foreach (var code in new[] { "ru", null })
            foreach (var days in counts)
                Assert.Equal($"{days} {form}", TimeFormatter.FormatDays(days, One, Few, Many, code));
    }

    // English, German, Italian, Spanish: 1 is singular, every other count plural; Portuguese also
    // takes the singular for 0.
    [Theory]
    [InlineData("en", new[] { 1 }, new[] { 0, 2, 4, 5, 11, 21, 22, 101, 111 })]
    [InlineData("de", new[] { 1 }, new[] { 0, 2, 21, 31 })]
    [InlineData("it", new[] { 1 }, new[] { 0, 3, 21 })]
    [InlineData("es", new[] { 1 }, new[] { 0, 2, 21 })]
    [InlineData("pt", new[] { 0, 1 }, new[] { 2, 21, 100 })]
    public void TwoFormPluralForms(string code, int[] singular, int[] plural)
    {
        foreach (var days in singular)
            Assert.Equal($"{days} one", TimeFormatter.FormatDays(days, One, Few, Many, code));
        // The few-template is passed here too but must not be picked: these languages take their
        // plural from the many-template.
        foreach (var days in plural)
            Assert.Equal($"{days} many", TimeFormatter.FormatDays(days, One, Few, Many, code));
    }

    [Theory]
    // Russian: with no many-form, counts ending in 2-4 take the few-form and the rest the singular.
    [InlineData("ru", 5, "", "{0} few", "{0} one", "5 one")]
    [InlineData("ru", 12, "", "{0} few", "{0} one", "12 few")]
    [InlineData("ru", 3, "", "", "{0} one", "3 one")]
    [InlineData("ru", 3, "{0} many", "", "{0} one", "3 one")]
    [InlineData("ru", 2, "{0} many", "", "", "2")]
    [InlineData("ru", 1, "", "", "", "1")]
    // Two-form languages: the plural falls back to the few-form, then the singular.
    [InlineData("en", 5, "", "{0} few", "{0} one", "5 few")]
    [InlineData("en", 5, "", "", "{0} one", "5 one")]
    [InlineData("en", 5, "", "", "", "5")]
    public void EmptyFormsFallBack(string code, int days, string many, string few, string one, string text)
    {
        // The data lists the forms as many, few, one, while FormatDays takes them as one, few,
        // many.
        Assert.Equal(text, TimeFormatter.FormatDays(days, one, few, many, code));
    }

    [Fact]
    public void PluralRuleFollowsTheLoadedLocale()
    {
        // 21 tells the two rules apart: plural in English, singular in Russian. The loaded string
        // itself plays no part.
        LocaleManager.SetLocaleData("A = 1", "en");
        Assert.Equal("21 many", TimeFormatter.FormatDays(21, One, Few, Many));
        LocaleManager.SetLocaleData("A = 1", "ru");
        Assert.Equal("21 one", TimeFormatter.FormatDays(21, One, Few, Many));
    }

    [Fact]
    public void DayTextThatDoesNotFitIsShownUnformatted()
    {
        // Only one value is there to format, so "{1}" has nothing to stand for; the template comes
        // back as it is instead of an exception reaching the caller.
        Assert.Equal("{1} days", TimeFormatter.FormatDays(5, "{1} day", "{1} days", "{1} days", "en"));
        Assert.Equal("{1}d", TimeFormatter.SecondsToDaysOrHHMMSS(3 * 86400f, "{1}d"));
        // One warning for each of the two templates that failed.
        Assert.Equal(2, Warnings.Count());
    }
}
