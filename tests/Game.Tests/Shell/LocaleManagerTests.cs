/*
 * Checks the static string table behind LocaleManager: lookups, number parsing, plural forms,
 * argument formatting and loading by locale code. Most tests fill the table directly with
 * SetLocaleData; the loading tests go through LoadBuiltInStrings and a TextAssetLoader delegate
 * that stands in for the asset source or reads the shipped files. The table, the locale code and
 * the loader are static, so the class runs in the shared-state collection, and the first test
 * relies on starting with nothing loaded.
 */
using System.Text;
using Korvel.Utils;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class LocaleManagerTests : SharedStateTest
{
    [Fact]
    public void LookupsBeforeAnyStringsAreLoaded()
    {
        // With no strings loaded, a text lookup returns the key itself and a number lookup returns
        // the caller's default. The key with {0} in it comes back untouched, because GetString
        // does not format.
        Assert.False(LocaleManager.IsLoaded);
        Assert.Equal("BTN_YES", LocaleManager.GetString("BTN_YES"));
        Assert.False(LocaleManager.ContainsKey("BTN_YES"));
        Assert.Equal(1, LocaleManager.GetInt("BOTS_COUNT", 1));
        Assert.Equal(0.5f, LocaleManager.GetFloat("SPEED", 0.5f));
        Assert.Equal("LOADING_PHRASE_{0}", LocaleManager.GetString("LOADING_PHRASE_{0}"));
        Assert.Equal("GREETING", LocaleManager.FormatString("GREETING", "Ann"));
        Assert.Null(LocaleManager.LocaleCode);
    }

    [Fact]
    public void LookupsAfterLoading()
    {
        // BAD is present but is not a number, and HIDDEN sits under a section header, which puts
        // it out of reach of a plain key lookup.
        LocaleManager.SetLocaleData("BTN_YES = Yes\nGREETING = Hi, {0}! You have {1}.\nCOUNT = 12\nBAD = twelve\nRATE = 1.25\n[extra]\nHIDDEN = 1");

        // Keys match without regard to case, here and in ContainsKey below.
        Assert.Equal("Yes", LocaleManager.GetString("btn_yes"));
        Assert.Equal("MISSING", LocaleManager.GetString("MISSING"));
        Assert.Equal("HIDDEN", LocaleManager.GetString("HIDDEN"));
        Assert.False(LocaleManager.ContainsKey("HIDDEN"));
        Assert.True(LocaleManager.ContainsKey("Btn_Yes"));
        Assert.Equal("Hi, Ann! You have 3.", LocaleManager.FormatString("GREETING", "Ann", 3));
        Assert.Equal(12, LocaleManager.GetInt("COUNT", 1));
        // A value that cannot be parsed gives the default, just as a missing key does.
        Assert.Equal(7, LocaleManager.GetInt("BAD", 7));
        Assert.Equal(7, LocaleManager.GetInt("MISSING", 7));
        Assert.Equal(1.25f, LocaleManager.GetFloat("RATE", 0));
        Assert.Equal(2f, LocaleManager.GetFloat("BAD", 2f));
        // Falling back to the key or to a default is silent; only a formatting failure is expected
        // to warn.
        Assert.Empty(Warnings);
    }

    [Fact]
    public void NewStringsReplaceTheOldOnesWhole()
    {
        // The second load has neither B nor a locale code. Both must disappear: B echoes its key
        // again and LocaleCode returns to null, so nothing is merged from the first load.
        LocaleManager.SetLocaleData("A = 1\nB = 2", "en");
        LocaleManager.SetLocaleData("A = 3");

        Assert.Equal("3", LocaleManager.GetString("A"));
        Assert.Equal("B", LocaleManager.GetString("B"));
        Assert.Null(LocaleManager.LocaleCode);
    }

    /// <summary>
    /// English and German use the one form for 1 only, and Portuguese also for 0. Russian goes by
    /// the last digits: 21 ends in 1 and takes one, 104 ends in 4 and takes few, while 11, 12 and
    /// 111 fall in the teens and take the bare key, as 25 does.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "1 race")]
    [InlineData("en", 0, "0 races")]
    [InlineData("en", 21, "21 races")]
    [InlineData("de", 1, "1 race")]
    [InlineData("pt", 0, "0 race")]
    [InlineData("pt", 2, "2 races")]
    [InlineData("ru", 1, "1 гонке")]
    [InlineData("ru", 21, "21 гонке")]
    [InlineData("ru", 11, "11 гонках")]
    [InlineData("ru", 3, "3 гонках (few)")]
    [InlineData("ru", 104, "104 гонках (few)")]
    [InlineData("ru", 12, "12 гонках")]
    [InlineData("ru", 25, "25 гонках")]
    [InlineData("ru", 111, "111 гонках")]
    public void A_counted_text_takes_the_form_its_language_gives_the_number(string locale, int count, string expected)
    {
        // The bracketed suffix names the form and the bare key serves the remaining numbers. The
        // "(few)" mark is there because the two Russian texts would otherwise read the same and
        // hide a wrong choice.
        var strings = locale == "ru"
            ? "RACES = {0} гонках\nRACES[one] = {0} гонке\nRACES[few] = {0} гонках (few)"
            : "RACES = {0} races\nRACES[one] = {0} race";
        LocaleManager.SetLocaleData(strings, locale);

        Assert.Equal(expected, LocaleManager.FormatPlural("RACES", count));
    }

    [Fact]
    public void A_form_the_strings_lack_falls_back_to_the_bare_key()
    {
        // In Russian 2 asks for few and 1 asks for one, but only bare keys exist, so those are
        // used. LOST has no entry at all and comes back as its own key.
        LocaleManager.SetLocaleData("RACES = {0} гонок\nWINS = Wins: {0}", "ru");

        Assert.Equal("2 гонок", LocaleManager.FormatPlural("RACES", 2));
        Assert.Equal("Wins: 1", LocaleManager.FormatPlural("WINS", 1));
        Assert.Equal("LOST", LocaleManager.GetPlural("LOST", 1));
    }

    /// <summary>
    /// Each row would make string.Format throw: an index beyond the arguments, no arguments at all,
    /// or an unpaired brace. The raw text must be shown instead.
    /// </summary>
    [Theory]
    [InlineData("Hi, {1}!", new object[] { "Ann" })]
    [InlineData("Hi, {0}!", new object[0])]
    [InlineData("Stray { brace {0}", new object[] { "Ann" })]
    [InlineData("Closed } brace {0}", new object[] { "Ann" })]
    public void TextThatDoesNotFitItsArgumentsIsShownUnformatted(string text, object[] args)
    {
        LocaleManager.SetLocaleData("GREETING = " + text);

        Assert.Equal(text, LocaleManager.FormatString("GREETING", args));
        // Exactly one warning is written, and it names the key so that the faulty string can be
        // found.
        var warning = Assert.Single(Warnings);
        Assert.Contains("GREETING", warning);
    }

    [Fact]
    public async Task BuiltInStringsLoadThroughTheAssetLoader()
    {
        var asked = new List<string>();
        LocaleManager.TextAssetLoader = key =>
        {
            asked.Add(key);
            return Task.FromResult<string?>("BTN_YES = Ja");
        };

        Assert.True(await LocaleManager.LoadBuiltInStrings("de"));
        // The loader is asked once, for "strings/" plus the code and without a file extension.
        Assert.Equal(new[] { "strings/de" }, asked);
        Assert.Equal("Ja", LocaleManager.GetString("BTN_YES"));
        Assert.Equal("de", LocaleManager.LocaleCode);
    }

    [Fact]
    public async Task FailedLoadsKeepTheCurrentStrings()
    {
        // These strings are the baseline that the six failing loads below must leave in place;
        // they are compared once at the end.
        LocaleManager.SetLocaleData("BTN_YES = Yes", "en");

        LocaleManager.TextAssetLoader = null;
        Assert.False(await LocaleManager.LoadBuiltInStrings("de"));

        LocaleManager.TextAssetLoader = _ => Task.FromResult<string?>(null);
        Assert.False(await LocaleManager.LoadBuiltInStrings("de"));

        // The loader throws before it returns a task, so a false result also shows that the
        // exception does not reach the caller.
        LocaleManager.TextAssetLoader = _ => throw new IOException("disk gone");
        Assert.False(await LocaleManager.LoadBuiltInStrings("de"));

        // One character over the reader's limit is enough for the text to be refused.
        LocaleManager.TextAssetLoader = _ => Task.FromResult<string?>(new string('x', IniReader.MaxTextLength + 1));
        Assert.False(await LocaleManager.LoadBuiltInStrings("de"));

        // Only shipped codes reach the loader, so a stored value cannot name another asset.
        var asked = 0;
        LocaleManager.TextAssetLoader = _ =>
        {
            asked++;
            return Task.FromResult<string?>("BTN_YES = Oui");
        };
        Assert.False(await LocaleManager.LoadBuiltInStrings("fr"));
        Assert.False(await LocaleManager.LoadBuiltInStrings("../secrets"));
        Assert.Equal(0, asked);

        Assert.Equal("Yes", LocaleManager.GetString("BTN_YES"));
        Assert.Equal("en", LocaleManager.LocaleCode);
    }

    /// <summary>
    /// The count 21 is what tells the languages apart: Russian uses the same word form as for 1,
    /// the other five use the plural.
    /// </summary>
    public static readonly TheoryData<string, string, string, string> ShippedFiles = new()
    {
        // locale, BTN_YES, 1 day, 21 days
        { "ru", "Да", "1 день", "21 день" },
        { "en", "Yes", "1 day", "21 days" },
        { "de", "Ja", "1 Tag", "21 Tage" },
        { "pt", "Sim", "1 dia", "21 dias" },
        { "it", "Sì", "1 giorno", "21 giorni" },
        { "es", "Sí", "1 día", "21 días" },
    };

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public async Task ShippedFilesLoadAndResolve(string locale, string yes, string oneDay, string twentyOneDays)
    {
        // The second UTF8Encoding argument makes invalid bytes throw instead of turning into
        // replacement characters, so a wrongly encoded file fails the test.
        LocaleManager.TextAssetLoader = key => Task.FromResult<string?>(
            File.ReadAllText(Path.Combine(AssetsFolder(), key + ".txt"), new UTF8Encoding(false, true)));

        Assert.True(await LocaleManager.LoadBuiltInStrings(locale));

        Assert.Equal(yes, LocaleManager.GetString("BTN_YES"));
        Assert.True(LocaleManager.ContainsKey("ATT_POPUP_TITLE"));
        // Phrases are numbered from 0, so a count of 10 goes with LOADING_PHRASE_9 as the last
        // key. The defaults passed here differ from the expected values, so a missing key cannot
        // pass unnoticed.
        Assert.Equal(10, LocaleManager.GetInt("LOADING_PHRASES_COUNT", 0));
        Assert.Equal(12, LocaleManager.GetInt("BOTS_COUNT", 1));
        Assert.True(LocaleManager.ContainsKey("LOADING_PHRASE_9"));

        // The three forms come from the loaded file, so this checks the translated texts together
        // with the formatter's choice between them.
        string Days(int n) => TimeFormatter.FormatDays(n, LocaleManager.GetString("VIP_DAYS_FORMAT_1"),
            LocaleManager.GetString("VIP_DAYS_FORMAT_2"), LocaleManager.GetString("VIP_DAYS_FORMAT_5"));
        Assert.Equal(oneDay, Days(1));
        Assert.Equal(twentyOneDays, Days(21));
        Assert.Empty(Warnings);
    }

    private static string AssetsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder that holds the solution file. Parent is null
        // above the drive root, which ends the loop and fails the assertion below.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dravo.sln")))
            dir = dir.Parent;
        Assert.True(dir != null, "repository root (Dravo.sln) not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir!.FullName, "src", "game", "assets");
    }
}
