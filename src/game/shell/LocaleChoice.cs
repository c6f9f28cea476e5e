using System.Globalization;

namespace Korvel.Utils;

/// <summary>A chosen locale code and whether it must be written to the stored "Locale" setting.</summary>
public readonly record struct LocaleSelection(string Code, bool MustStore);

/// <summary>Picks the locale to load at start-up from the stored setting and the system language.</summary>
public static class LocaleChoice
{
    /// <summary>The locales the game ships strings for.</summary>
    public static IReadOnlyList<string> Shipped { get; } = ["ru", "en", "de", "pt", "it", "es"];

    /// <summary>Whether <paramref name="code"/> is one of <see cref="Shipped"/> (exact, ordinal).</summary>
    public static bool IsShipped(string? code) => code is not null && Shipped.Contains(code, StringComparer.Ordinal);

    /// <summary>The two-letter code of the user's interface language.</summary>
    public static string SystemLanguage() => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>
    /// The locale for this start: a stored shipped code as it is; otherwise the system language's
    /// locale (German, Italian, Portuguese, Russian, Spanish, else English), to be stored. A stored code
    /// the game does not ship would otherwise fail to load its strings on every start, with no way out
    /// but clearing the settings.
    /// </summary>
    public static LocaleSelection Choose(string? stored, string? systemLanguage)
    {
        var trimmed = stored?.Trim() ?? "";
        var known = Shipped.FirstOrDefault(code => string.Equals(code, trimmed, StringComparison.OrdinalIgnoreCase));
        if (known is not null)
            return new LocaleSelection(known, !string.Equals(known, stored, StringComparison.Ordinal));

        var code = FromLanguage(systemLanguage);
        if (trimmed.Length != 0)
            ShellLog.Warning($"[InitScene] Stored locale '{stored}' is not shipped, using '{code}'");
        return new LocaleSelection(code, true);
    }

    private static string FromLanguage(string? language) => language?.ToLowerInvariant() switch
    {
        "de" => "de",
        "it" => "it",
        "pt" => "pt",
        "ru" => "ru",
        "es" => "es",
        _ => "en",
    };
}
