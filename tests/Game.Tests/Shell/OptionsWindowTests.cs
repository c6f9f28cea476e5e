/*
 * Exercises the options window and the check of its policy address. The policy tests are pure
 * calls, while the window tests build the window from its template in a headless host, with
 * settings kept in a temporary folder. A test stores its preferences first, then opens the window,
 * drives its controls and reads back both the controls and the store. The constructor prepares the
 * world before it builds the canvas, and CleanUp resets the static state that the window and the
 * language choice touch.
 */
using Korvel;
using Korvel.Framework;
using Korvel.Utils;
using Platform.Device;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

public sealed class OptionsPolicyTests
{
    /// <summary>
    /// An accepted address must come back unchanged, and a refused one, null and empty included,
    /// gives BuildSettings.TermsPageUrl. The scheme is compared without regard to case, and
    /// "https:" alone is refused because it has no host.
    /// </summary>
    [Theory]
    [InlineData("https://www.korvel.example/legal/privacy/de/", true)]
    [InlineData("HTTPS://www.korvel.example/p", true)]
    [InlineData("http://www.korvel.example/p", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https:", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("POLICY_URL", false)]
    public void The_policy_page_is_the_localised_address_only_over_https(string? localized, bool kept) =>
        Assert.Equal(kept ? localized : BuildSettings.TermsPageUrl, PolicyWindow.PolicyAddress(localized));

    /// <summary>
    /// Codes are matched with regard to case, so "en" is entry 1 but "EN" gives -1, as an unknown
    /// or empty code does.
    /// </summary>
    [Theory]
    [InlineData("ru", 0)]
    [InlineData("en", 1)]
    [InlineData("es", 5)]
    [InlineData("EN", -1)]
    [InlineData("fr", -1)]
    [InlineData("", -1)]
    public void A_stored_locale_finds_its_list_entry(string code, int index) => Assert.Equal(index, OptionsWindow.LanguageIndex(code));
}

[Collection(SharedStateCollection.Name)]
public sealed class OptionsWindowTests : SharedStateTest
{
    /// <summary>
    /// At 0.125 s a frame, the ten steps used for closing the window amount to 1.25 s.
    /// </summary>
    private readonly HeadlessHost mHost = new() { FrameTime = 0.125f };
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives every test its own empty
    /// store.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "dravo-options-" + Guid.NewGuid().ToString("N"));
    private readonly Node mNode;
    private readonly OptionsWindow mWindow;
    private int mRestarts;

    public OptionsWindowTests()
    {
        Directory.CreateDirectory(mFolder);
        // The store is backed by files because the language test opens the same folder a second
        // time to see what reached the disk.
        mHost.World.Settings = SettingsStore.Open(mFolder);
        GameSetup.Prepare(mHost.World);
        var canvas = OptionsTemplates.BuildOptionsWindow(mHost.World);
        mHost.World.Scenes.Current.Add(canvas);
        mNode = canvas.Find(nameof(OptionsWindow))!;
        mWindow = mNode.GetComponent<OptionsWindow>()!;
        // Counting replaces the real restart, so a language choice leaves the window in place for
        // further checks.
        mWindow.Restart = () => mRestarts++;
        mHost.Step();
    }

    /// <summary>
    /// Both statics outlive a test and would carry over into the next one. The host is disposed
    /// before the folder that holds its settings is deleted.
    /// </summary>
    protected override void CleanUp()
    {
        Main.EscapePressedHandler = null;
        RestartScene.LocaleChanged = false;
        mHost.Dispose();
        Directory.Delete(mFolder, true);
    }

    private SettingsStore Settings => mHost.World.Settings;

    private void Open()
    {
        mNode.SetActive(true);
        mHost.Step();
    }

    /// <summary>
    /// Hiding may take several frames. The check that the node is inactive makes sure that a later
    /// Open really activates it again instead of finding it still showing.
    /// </summary>
    private void Close()
    {
        mWindow.Hide();
        mHost.Step(10);
        Assert.False(mNode.ActiveSelf);
    }

    [Fact]
    public void A_first_run_with_nothing_stored_shows_sound_and_music_on_and_kilometres()
    {
        // Only the locale is stored, "de" being entry 2 of the list. The sound, music and miles
        // keys stay absent so that their defaults show.
        Settings.SetString(Prefs.Locale, "de");
        Open();
        Assert.True(mWindow.ButtonSound!.IsOn);
        Assert.True(mWindow.ButtonMusic!.IsOn);
        Assert.False(mWindow.ButtonMiles!.IsOn);
        Assert.True(mWindow.ButtonKilometers!.IsOn);
        Assert.False(mWindow.ButtonFacebook!.IsOn);
        Assert.Equal(OptionsWindow.LANGUAGE_NAMES, mWindow.LanguageDropdown!.Options);
        Assert.Equal(2, mWindow.LanguageDropdown.Value);
        // showing wrote nothing
        Assert.False(Settings.HasKey(Prefs.SoundEnabled) || Settings.HasKey(Prefs.MusicEnabled) || Settings.HasKey(Prefs.ConvertToMiles));
        Assert.Equal(0, mRestarts);
    }

    /// <summary>
    /// Each row gives the values to end with. The store starts with the opposite of all three, so
    /// every control has to change: (false, false, true) starts as 1, 1, 0 and must end as 0, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void Settings_changed_in_the_window_are_stored_and_shown_again(bool sound, bool music, bool miles)
    {
        Settings.SetInt(Prefs.SoundEnabled, sound ? 0 : 1);
        Settings.SetInt(Prefs.MusicEnabled, music ? 0 : 1);
        Settings.SetInt(Prefs.ConvertToMiles, miles ? 0 : 1);
        Open();
        Assert.Equal((!sound, !music, !miles), (mWindow.ButtonSound!.IsOn, mWindow.ButtonMusic!.IsOn, mWindow.ButtonMiles!.IsOn));
        mWindow.ButtonSound!.IsOn = sound;
        mWindow.ButtonMusic!.IsOn = music;
        (miles ? mWindow.ButtonMiles! : mWindow.ButtonKilometers!).IsOn = true;
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal((sound ? 1 : 0, music ? 1 : 0, miles ? 1 : 0),
            (Settings.GetInt(Prefs.SoundEnabled, -1), Settings.GetInt(Prefs.MusicEnabled, -1), Settings.GetInt(Prefs.ConvertToMiles, -1)));
        Close();

        // the store is the truth: a value changed elsewhere while the window was closed shows on the next open
        Settings.SetInt(Prefs.MusicEnabled, music ? 0 : 1);
        Open();
        Assert.Equal(sound, mWindow.ButtonSound.IsOn);
        Assert.Equal(!music, mWindow.ButtonMusic.IsOn);
        Assert.Equal(miles, mWindow.ButtonMiles!.IsOn);
        // Only one of the two unit buttons was switched on above, and none was switched off, yet
        // they must show opposite states.
        Assert.Equal(!miles, mWindow.ButtonKilometers!.IsOn);
    }

    [Fact]
    public void Choosing_a_language_stores_it_on_disk_and_restarts_once_into_it()
    {
        Settings.SetString(Prefs.Locale, "en");
        Open();
        Assert.Equal(1, mWindow.LanguageDropdown!.Value);
        // Writing Value counts as a choice by the user, and entry 3 is "pt". The restart is
        // requested during the assignment, with no step in between.
        mWindow.LanguageDropdown.Value = 3;
        Assert.Equal(1, mRestarts);
        Assert.True(RestartScene.LocaleChanged);
        // A second store opened on the folder reads what was saved to disk, not what the world's
        // own store holds in memory.
        Assert.Equal("pt", SettingsStore.Open(mFolder).GetString(Prefs.Locale));

        // reopened, the list shows the stored entry without choosing it again
        Close();
        Settings.SetString(Prefs.Locale, "es");
        Open();
        Assert.Equal(5, mWindow.LanguageDropdown.Value);
        Assert.Equal(1, mRestarts);
    }

    /// <summary>
    /// "it" is entry 4. "fr" has no entry, so the list must stay at 4 rather than jump to -1 or 0,
    /// and neither opening may count as a choice that restarts.
    /// </summary>
    [Fact]
    public void A_stored_locale_outside_the_six_leaves_the_list_where_it_is()
    {
        Settings.SetString(Prefs.Locale, "it");
        Open();
        Assert.Equal(4, mWindow.LanguageDropdown!.Value);
        Close();
        Settings.SetString(Prefs.Locale, "fr");
        Open();
        Assert.Equal(4, mWindow.LanguageDropdown.Value);
        Assert.Equal(0, mRestarts);
    }

    [Fact]
    public void The_report_button_takes_the_pointer_for_its_hold()
    {
        Open();
        var button = mNode.FindDescendant("BugReport")!;
        var report = button.GetComponent<ProblemReportButton>()!;
        var at = button.GetComponent<RectTransform>()!.ScreenRect;
        // The pointer goes to the middle of the button's laid-out rectangle, so the press has to
        // reach the button through the normal hit test. Two steps let the hold begin before it is
        // checked.
        mHost.Input.MoveTo(at.X + at.Width / 2, at.Y + at.Height / 2);
        mHost.Input.PointerPress();
        mHost.Step(2);
        Assert.True(report.Holding);
        mHost.Input.PointerRelease();
        mHost.Step();
        Assert.False(report.Holding);
    }

    [Fact]
    public void The_policy_button_opens_the_localised_page()
    {
        LocaleManager.SetLocaleData("POLICY_URL = https://www.korvel.example/legal/privacy/it/\n", "it");
        var opened = new List<Uri>();
        // The launcher is static, so the previous one is put back in the finally block even when
        // opening the window or clicking throws.
        var launcher = SystemBrowser.Launcher;
        SystemBrowser.Launcher = opened.Add;
        try
        {
            Open();
            mNode.FindDescendant("Policy")!.GetComponent<Button>()!.Click();
        }
        finally
        {
            SystemBrowser.Launcher = launcher;
        }
        // Single also fails when the click opened no page or more than one.
        Assert.Equal("https://www.korvel.example/legal/privacy/it/", opened.Single().ToString());
    }

    [Fact]
    public void The_back_key_closes_the_window()
    {
        Open();
        // Opening the window registers the handler. Calling it must close the window within the
        // ten steps and clear the handler, so that a later back key does not reach a closed
        // window.
        Assert.NotNull(Main.EscapePressedHandler);
        Main.EscapePressedHandler!();
        mHost.Step(10);
        Assert.False(mNode.ActiveSelf);
        Assert.Null(Main.EscapePressedHandler);
    }
}
