namespace Korvel.Utils;

/// <summary>
/// Which form of a counted word a number takes in each shipped language, by the usual grammar of
/// that language: "one" and "other" where a single thing differs from the rest, and Russian's
/// "one", "few" and "many" (1 гонка, 2 гонки, 5 гонок; 21 гонка, 11 гонок).
/// </summary>
public static class PluralRules
{
    public const string One = "one";
    public const string Few = "few";
    public const string Many = "many";
    public const string Other = "other";

    /// <summary>
    /// The forms a language tells apart, the last of them the one its strings give under the bare key.
    /// An unknown or missing code gets the English forms.
    /// </summary>
    public static IReadOnlyList<string> Forms(string? localeCode) => localeCode switch
    {
        "ru" => [One, Few, Many],
        _ => [One, Other],
    };

    /// <summary>The form <paramref name="count"/> takes in the language of <paramref name="localeCode"/>.</summary>
    public static string FormOf(long count, string? localeCode)
    {
        long n = Math.Abs(count);
        switch (localeCode)
        {
            case "ru":
            {
                long last = n % 10, lastTwo = n % 100;
                if (last == 1 && lastTwo != 11) return One;
                if (last is >= 2 and <= 4 && lastTwo is < 12 or > 14) return Few;
                return Many;
            }
            // Portuguese counts nothing as one thing too: 0 dia, 1 dia, 2 dias.
            case "pt":
                return n <= 1 ? One : Other;
            default:
                return n == 1 ? One : Other;
        }
    }
}
