using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// Checks the shipped string files against the English one. A key missing from one language shows up
/// on screen as the raw key, and a placeholder that a translation lost or renumbered makes the caller's
/// formatting throw, so both are caught here rather than by a player.
/// </summary>
public sealed partial class LocaleFilesTests
{
    public static readonly TheoryData<string> Locales = new() { "ru", "en", "de", "pt", "it", "es" };

    private static readonly Dictionary<string, StringsFile> Cache = new();

    [Theory]
    [MemberData(nameof(Locales))]
    public void FileIsPlainUtf8WithEveryEntryInTheRootSection(string locale)
    {
        var path = PathOf(locale);
        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF,
            $"{locale}: starts with a byte-order mark, which would become part of the first key");
        // Throws on any byte sequence that is not UTF-8.
        _ = new UTF8Encoding(false, true).GetString(bytes);

        var file = Load(locale);
        // The game looks keys up in the root section only; anything after a section line is invisible.
        Assert.True(file.SectionLines.Count == 0, $"{locale}: section lines {string.Join(", ", file.SectionLines)}");
        Assert.True(file.Duplicates.Count == 0, $"{locale}: keys given twice (letter case ignored): {string.Join(", ", file.Duplicates)}");
        Assert.True(file.LinesWithoutValue.Count == 0, $"{locale}: lines without '=': {string.Join(", ", file.LinesWithoutValue)}");
        Assert.NotEmpty(file.Root);
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void KeySetMatchesEnglish(string locale)
    {
        // The forms of counted texts differ by language; they are checked on their own.
        var en = Load("en").Root.Where(e => !IsPluralForm(e.Key)).ToDictionary(StringComparer.InvariantCultureIgnoreCase);
        var other = Load(locale).Root.Where(e => !IsPluralForm(e.Key)).ToDictionary(StringComparer.InvariantCultureIgnoreCase);
        var missing = en.Keys.Where(k => !other.ContainsKey(k)).ToList();
        var extra = other.Keys.Where(k => !en.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, $"{locale} lacks: {string.Join(", ", missing)}");
        Assert.True(extra.Count == 0, $"{locale} has keys English lacks: {string.Join(", ", extra)}");
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void CountedTextsGiveEveryFormTheirLanguageTellsApart(string locale)
    {
        var root = Load(locale).Root;
        var forms = Korvel.Utils.PluralRules.Forms(locale);
        // The bare key holds the last form; the others come in brackets.
        var bracketed = forms.Take(forms.Count - 1).ToList();
        var faults = new List<string>();
        var counted = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in root.Keys.Where(IsPluralForm))
        {
            var (stem, form) = SplitPluralForm(key);
            counted.Add(stem);
            if (!root.ContainsKey(stem)) faults.Add($"{key}: no {stem} beside it");
            if (!bracketed.Contains(form)) faults.Add($"{key}: {locale} has no form \"{form}\" in brackets (its forms: {string.Join(", ", bracketed)})");
        }
        foreach (var stem in counted)
            foreach (var form in bracketed)
                if (!root.ContainsKey(Korvel.Utils.LocaleManager.PluralForm(stem, form))) faults.Add($"{stem}: no [{form}] form");
        // What English counts, every language counts.
        var english = new SortedSet<string>(Load("en").Root.Keys.Where(IsPluralForm).Select(k => SplitPluralForm(k).Stem), StringComparer.OrdinalIgnoreCase);
        Assert.NotEmpty(english);
        if (!english.SetEquals(counted)) faults.Add($"counted texts [{string.Join(" ", counted)}], English counts [{string.Join(" ", english)}]");
        Assert.True(faults.Count == 0, $"{locale}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void NoValueIsEmpty(string locale)
    {
        var empty = Load(locale).Root.Where(e => e.Value.Trim().Length == 0).Select(e => e.Key).ToList();
        Assert.True(empty.Count == 0, $"{locale}: empty values for {string.Join(", ", empty)}");
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void PlaceholdersAndMarkupMatchEnglish(string locale)
    {
        var en = Load("en").Root;
        var faults = new List<string>();
        foreach (var (key, value) in Load(locale).Root)
        {
            // A form of a counted text holds what its bare key holds.
            if (!en.TryGetValue(key, out var english) && !(IsPluralForm(key) && en.TryGetValue(SplitPluralForm(key).Stem, out english)))
                continue;
            Compare("placeholders", Placeholders(english), Placeholders(value));
            Compare("tags", Matches(TagPattern(), english), Matches(TagPattern(), value));
            Compare("tokens", Matches(TokenPattern(), english).Distinct(), Matches(TokenPattern(), value).Distinct());

            void Compare(string what, IEnumerable<string> expected, IEnumerable<string> actual)
            {
                var e = expected.Order(StringComparer.Ordinal).ToList();
                var a = actual.Order(StringComparer.Ordinal).ToList();
                if (!e.SequenceEqual(a))
                    faults.Add($"{key}: {what} [{string.Join(" ", a)}], English has [{string.Join(" ", e)}]");
            }
        }
        Assert.True(faults.Count == 0, $"{locale}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void EveryValueFormatsWithoutError(string locale)
    {
        // Any value may be handed to the composite formatter; a stray brace would throw there.
        var args = Enumerable.Range(0, 10).Select(i => (object)i).ToArray();
        var faults = new List<string>();
        foreach (var (key, value) in Load(locale).Root)
        {
            try
            {
                _ = string.Format(CultureInfo.InvariantCulture, value, args);
            }
            catch (FormatException e)
            {
                faults.Add($"{key}: {e.Message}");
            }
        }
        Assert.True(faults.Count == 0, $"{locale}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void NumberedSeriesAreComplete(string locale)
    {
        var root = Load(locale).Root;
        var missing = new List<string>();
        // The game reads these counts and then asks for that many numbered keys.
        foreach (var (countKey, prefix) in new[] { ("BOTS_COUNT", "BOT_NAME_"), ("LOADING_PHRASES_COUNT", "LOADING_PHRASE_") })
        {
            Assert.True(root.TryGetValue(countKey, out var text), $"{locale}: no {countKey}");
            Assert.True(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) && count > 0,
                $"{locale}: {countKey} = '{text}' is no positive number");
            missing.AddRange(Enumerable.Range(0, count).Select(i => prefix + i).Where(k => !root.ContainsKey(k)));
        }
        // Come-back notifications draw a number from 1 to 5.
        missing.AddRange(Enumerable.Range(1, 5).Select(i => "NOTIFICATIONS_USER_BACK_" + i).Where(k => !root.ContainsKey(k)));
        // Day texts come as singular, few and many forms.
        foreach (var stem in new[] { "VIP_DAYS_FORMAT_", "VIP_DAYS_SHORT_FORMAT_", "LEADERBOARDS_FORMAT_DAYS_" })
            missing.AddRange(new[] { 1, 2, 5 }.Select(n => stem + n).Where(k => !root.ContainsKey(k)));
        Assert.True(missing.Count == 0, $"{locale} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void ReaderFollowsTheFileFormat()
    {
        var file = StringsFile.Parse(
            "; comment\r\n# another = comment\n\n  BTN_YES = Yes  \nbtn_yes = Yes again\nA = x = y\nTWO = one\\ntwo\nBARE\n[ Extra ]\nHIDDEN = 1\n");
        Assert.Equal("Yes again", file.Root["BTN_YES"]);
        Assert.Equal(new[] { "btn_yes" }, file.Duplicates);
        Assert.Equal("x = y", file.Root["a"]);
        Assert.Equal("one\ntwo", file.Root["TWO"]);
        Assert.Equal("", file.Root["BARE"]);
        Assert.Equal(new[] { "BARE" }, file.LinesWithoutValue);
        Assert.Equal(new[] { " Extra " }, file.SectionLines);
        Assert.False(file.Root.ContainsKey("HIDDEN"));
        Assert.Equal(4, file.Root.Count);
    }

    private static bool IsPluralForm(string key) => key.EndsWith(']') && key.IndexOf('[') > 0;

    private static (string Stem, string Form) SplitPluralForm(string key)
    {
        int open = key.IndexOf('[');
        return (key[..open], key[(open + 1)..^1]);
    }

    private static IEnumerable<string> Placeholders(string value) =>
        PlaceholderPattern().Matches(value).Select(m => m.Value).Distinct();

    private static IEnumerable<string> Matches(Regex pattern, string value) =>
        pattern.Matches(value).Select(m => m.Value);

    // A format item such as {0}, {1:F3} or {2,-5}, not an escaped "{{".
    [GeneratedRegex(@"(?<!\{)\{\d+(?:,\s*-?\d+)?(?::[^{}]*)?\}")]
    private static partial Regex PlaceholderPattern();

    // Rich-text markup such as <b>, </b>, <color=#FFCC00>, <size=40>.
    [GeneratedRegex(@"</?[A-Za-z][^<>]*>")]
    private static partial Regex TagPattern();

    // Tokens the game replaces itself, such as %NAME%, %level%, %max_value%.
    [GeneratedRegex(@"%[A-Za-z_]+%")]
    private static partial Regex TokenPattern();

    private static StringsFile Load(string locale)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(locale, out var file))
                Cache[locale] = file = StringsFile.Parse(File.ReadAllText(PathOf(locale), new UTF8Encoding(false, true)));
            return file;
        }
    }

    private static string PathOf(string locale)
    {
        var path = Path.Combine(RepositoryRoot(), "src", "game", "assets", "strings", locale + ".txt");
        Assert.True(File.Exists(path), "missing " + path);
        return path;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dravo.sln")))
            dir = dir.Parent;
        Assert.True(dir != null, "repository root (Dravo.sln) not found above " + AppContext.BaseDirectory);
        return dir!.FullName;
    }

    /// <summary>
    /// An independent reading of the strings format: lines split at line feeds and trimmed, ";" and "#"
    /// comments, "[name]" section lines, KEY = value with keys compared without letter case and "\n" in a
    /// value turned into a line break. Besides the root entries it keeps what the game would silently
    /// accept but an author did not mean: sections, repeated keys and lines without "=".
    /// </summary>
    private sealed class StringsFile
    {
        public Dictionary<string, string> Root { get; } = new(StringComparer.InvariantCultureIgnoreCase);
        public List<string> SectionLines { get; } = new();
        public List<string> Duplicates { get; } = new();
        public List<string> LinesWithoutValue { get; } = new();

        public static StringsFile Parse(string text)
        {
            var file = new StringsFile();
            var inRoot = true;
            foreach (var raw in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == ';' || line[0] == '#')
                    continue;
                if (line[0] == '[' && line[^1] == ']')
                {
                    file.SectionLines.Add(line[1..^1]);
                    inRoot = false;
                    continue;
                }
                string key, value;
                var eq = line.IndexOf('=');
                if (eq < 0)
                {
                    key = line;
                    value = "";
                    file.LinesWithoutValue.Add(line);
                }
                else
                {
                    key = line[..eq].Trim();
                    value = line[(eq + 1)..].Trim().Replace("\\n", "\n");
                }
                if (!inRoot)
                    continue;
                if (file.Root.ContainsKey(key))
                    file.Duplicates.Add(key);
                file.Root[key] = value;
            }
            return file;
        }
    }
}
