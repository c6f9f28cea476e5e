using System.Globalization;

namespace Korvel.Utils;

/// <summary>
/// The process-wide table of localised strings. Every lookup answers even before the strings are
/// loaded: a missing key comes back as the key itself, so a missing text shows on screen instead of
/// an empty label.
/// </summary>
public static class LocaleManager
{
    /// <summary>Asset key prefix of the built-in string files; the locale code follows it.</summary>
    public const string StringsAssetPrefix = "strings/";

    private static IniReader? mLocaleStrings;

    /// <summary>
    /// Loads a text asset by key, with a null result when it cannot be loaded. Start-up points this at
    /// the engine's asset registry; until then <see cref="LoadBuiltInStrings"/> reports failure.
    /// </summary>
    public static Func<string, Task<string?>>? TextAssetLoader { get; set; }

    /// <summary>The code of the loaded strings when the loader named it, else null.</summary>
    public static string? LocaleCode { get; private set; }

    /// <summary>Whether any strings have been loaded.</summary>
    public static bool IsLoaded => mLocaleStrings is not null;

    /// <summary>Counts the string tables made current, so a screen that formats texts itself can tell it must redo them.</summary>
    public static int Version { get; private set; }

    /// <summary>Raised on the calling thread each time new strings become current (first load or a change of locale).</summary>
    public static event Action? StringsChanged;

    /// <summary>Parses <paramref name="text"/> and makes it the current strings, replacing the old ones as a whole.</summary>
    public static void SetLocaleData(string text, string? localeCode = null)
    {
        mLocaleStrings = new IniReader(text);
        LocaleCode = localeCode;
        Version++;
        StringsChanged?.Invoke();
    }

    /// <summary>
    /// Loads the built-in strings of <paramref name="localeCode"/> (asset "strings/" + code) through
    /// <see cref="TextAssetLoader"/> and makes them current. False, with the old strings kept, when the
    /// code is not a shipped locale, the asset cannot be loaded or its text is rejected.
    /// </summary>
    public static async Task<bool> LoadBuiltInStrings(string localeCode)
    {
        if (!LocaleChoice.IsShipped(localeCode))
        {
            ShellLog.Error($"[LocaleManager] No built-in strings for locale '{localeCode}'");
            return false;
        }
        var loader = TextAssetLoader;
        if (loader is null)
        {
            ShellLog.Error("[LocaleManager] No text asset loader is set");
            return false;
        }

        string? text;
        try
        {
            text = await loader(StringsAssetPrefix + localeCode);
        }
        catch (Exception e)
        {
            ShellLog.Error($"[LocaleManager] Error loading locale strings: {e.Message}");
            return false;
        }
        if (text is null)
            return false;

        try
        {
            SetLocaleData(text, localeCode);
        }
        catch (InvalidDataException e)
        {
            ShellLog.Error($"[LocaleManager] Rejected strings of '{localeCode}': {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>The text of <paramref name="key"/>; the key itself when it is missing or nothing is loaded.</summary>
    public static string GetString(string key)
    {
        var strings = mLocaleStrings;
        if (strings is null || key is null || !strings.ContainsKey(key, ""))
            return key ?? "";
        return strings.GetValue(key);
    }

    /// <summary>
    /// The form of <paramref name="key"/>'s text that <paramref name="count"/> takes in the loaded language:
    /// the strings give a counted text under its bare key and, for the other forms the language tells
    /// apart, under the key with the form's name in brackets ("RACES[one] = {0} race"; see
    /// <see cref="PluralRules"/>). A form the strings lack falls back to the bare key.
    /// </summary>
    public static string GetPlural(string key, long count)
    {
        var form = PluralForm(key, PluralRules.FormOf(count, LocaleCode));
        return ContainsKey(form) ? GetString(form) : GetString(key);
    }

    /// <summary><see cref="GetPlural"/> as a composite format: the count is "{0}", <paramref name="args"/> follow it as "{1}" on.</summary>
    public static string FormatPlural(string key, long count, params object?[] args) =>
        FormatSafely(GetPlural(key, count), key, [count, .. args]);

    /// <summary>The key of one form of a counted text: "RACES" and "one" give "RACES[one]".</summary>
    public static string PluralForm(string key, string form) => key + "[" + form + "]";

    /// <summary>
    /// The text of <paramref name="key"/> as a composite format filled with <paramref name="args"/>. A
    /// text whose placeholders do not fit the arguments comes back unformatted, with a warning logged.
    /// </summary>
    public static string FormatString(string key, params object?[] args) =>
        FormatSafely(GetString(key), key, args);

    /// <summary>Whether the loaded strings hold <paramref name="key"/> in the root section.</summary>
    public static bool ContainsKey(string key) => mLocaleStrings?.ContainsKey(key, "") ?? false;

    /// <summary>The text of <paramref name="key"/> as an integer, or <paramref name="default_value"/>.</summary>
    public static int GetInt(string key, int default_value) =>
        int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : default_value;

    /// <summary>The text of <paramref name="key"/> as a float, or <paramref name="default_value"/>.</summary>
    public static float GetFloat(string key, float default_value) =>
        float.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : default_value;

    // Tests start from "no strings loaded"; the game itself never goes back there.
    internal static void Reset()
    {
        mLocaleStrings = null;
        LocaleCode = null;
    }

    /// <summary>
    /// Formats a text taken from the strings. A translation with a stray brace or a placeholder past
    /// the arguments is a fault of the strings, not of the screen showing it, so the screen gets the
    /// plain text and the log gets the fault.
    /// </summary>
    internal static string FormatSafely(string format, string what, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException e)
        {
            ShellLog.Warning($"[LocaleManager] Text of '{what}' does not fit {args.Length} argument(s), shown unformatted: {e.Message}");
            return format;
        }
    }
}
