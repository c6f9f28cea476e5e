/// <summary>Text lookups for the tutorial graphs, which carry a localisation of their own.</summary>
public static class StringExtensions
{
    /// <summary>
    /// The tutorial-graph runner's language manager: the text of a key, or null when it has none.
    /// Set when the runner starts; unset, keys come back as they are.
    /// </summary>
    public static Func<string, string?>? LanguageManager { get; set; }

    /// <summary>The runner's text for <paramref name="key"/>; the key itself when it has none.</summary>
    public static string Localize(this string key) => LanguageManager?.Invoke(key) ?? key;
}
