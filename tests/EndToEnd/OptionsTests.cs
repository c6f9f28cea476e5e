/*
 * Opens the options window from the map's top bar and tests two of its controls through the
 * running game. The language test sets the dropdown, follows the scene loads through the restart
 * and back to the map, then compares texts with the string files on disk. The report test presses
 * a simulated pointer on the button, advances the game's time past the hold and looks for the
 * record in the server's log. Windows are reached through static instances, so a reference taken
 * before a restart must be fetched again after it.
 */
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>The options window in the running game: a language change restarts the game into it, a long hold on the report button uploads the log.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class OptionsTests : GameFlowTest
{
    public OptionsTests()
        : base("options")
    {
    }

    /// <summary>
    /// The instance is read afresh on each call, so a call after a restart gives the window of the
    /// new map rather than the earlier one.
    /// </summary>
    private static OptionsWindow OpenOptions(ClientSession s)
    {
        TopPanel.Instance!.OnOptionsButtonClick();
        var window = OptionsWindow.Instance!;
        s.Until(() => window.Node.ActiveInHierarchy, "the options window");
        return window;
    }

    /// <summary>
    /// Takes the expected text from the locale's file itself, so LocaleManager is not checked
    /// against its own answer. The key must be followed by " = ", which keeps a longer key with the
    /// same beginning from matching; a missing key makes First throw.
    /// </summary>
    private static string StringIn(string locale, string key)
    {
        var line = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "assets", "strings", locale + ".txt"))
            .First(l => l.StartsWith(key + " = ", StringComparison.Ordinal));
        // Skips the key and the three characters of " = ": for MAP_MARKET, 10 + 3, so the text
        // starts at index 13.
        return line[(key.Length + 3)..];
    }

    [Fact]
    public void Choosing_another_language_restarts_the_game_into_it()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var before = LocaleManager.LocaleCode;
        // The choice must differ from the current language, or the dropdown's value would not
        // change: "de" gives "es", anything else gives "de".
        var code = before == "de" ? "es" : "de";
        var window = OpenOptions(s);
        Assert.Equal(OptionsWindow.LanguageIndex(before), window.LanguageDropdown!.Value);

        var loaded = new List<string>();
        // Subscribed before the choice is made, so the list holds just the scenes loaded from then
        // on and a Main in it is the new map.
        s.Host.World.Scenes.Loaded += scene => loaded.Add(scene.Name);
        window.LanguageDropdown.Value = OptionsWindow.LanguageIndex(code);
        // The preference has to be stored as soon as the dropdown changes, before another frame
        // runs, since the restarted game is expected to come up in it.
        Assert.Equal(code, s.Host.World.Settings.GetString(Prefs.Locale));
        s.Until(() => loaded.Contains(BootScenes.Restart), "the restart");
        s.Until(() => loaded.LastOrDefault() == BootScenes.Main && MapWindow.Instance is { IsActiveAndEnabled: true } && LoadingShutter.Instance!.Opened, "the map again");

        Assert.Equal(code, LocaleManager.LocaleCode);
        Assert.Equal(StringIn(code, "MAP_MARKET"), LocaleManager.GetString("MAP_MARKET"));
        // the new screens speak it: the options window built for the new map shows its title in it
        window = OpenOptions(s);
        var title = window.Node.Find("Panel/Header/Title")!.GetComponent<Label>()!;
        Assert.Equal(StringIn(code, "OPTIONS_TITLE"), title.Text);
        Assert.Equal(OptionsWindow.LanguageIndex(code), window.LanguageDropdown!.Value);
    }

    [Fact]
    public void Holding_the_report_button_five_seconds_uploads_the_log_to_the_server()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var window = OpenOptions(s);
        var report = window.Node.FindDescendant("BugReport")!;
        // Worked out anew at each call, because the button's place on the screen can still change
        // while the window is being shown.
        System.Numerics.Vector2 Centre()
        {
            var rect = report.GetComponent<RectTransform>()!.ScreenRect;
            return new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        }
        // the curtain's opening and the window's own show must be over before the pointer reaches the button
        s.Until(() => UiSystem.Of(s.Host.World).Raycast(Centre())?.Node == report, "the report button under the pointer");
        var at = Centre();
        s.Host.Input.MoveTo(at.X, at.Y);
        s.Host.Input.PointerPress();
        // The hold's count fills across the button while it lasts.
        s.Host.RunSeconds(ProblemReportButton.HoldSeconds / 2);
        var progress = report.Find("Progress")!;
        Assert.True(progress.ActiveInHierarchy);
        // Half of the hold should fill about 0.5 of the image; a tenth either way leaves room for
        // the length of the frames.
        Assert.InRange(progress.GetComponent<Image>()!.FillAmount, 0.4f, 0.6f);
        // The two stretches add up to HoldSeconds + 0.2, so the pointer is let go just after the
        // hold is complete.
        s.Host.RunSeconds(ProblemReportButton.HoldSeconds / 2 + 0.2);
        s.Host.Input.PointerRelease();
        s.Host.Step();
        Assert.False(progress.ActiveInHierarchy);
        s.Until(() => s.Server.Core.Logs.Records.Any(r => r.Level == LogServiceReportUpload.ReportLevel), "the report at the log route");
        var first = s.Server.Core.Logs.Records.First(r => r.Level == LogServiceReportUpload.ReportLevel);
        Assert.Equal(s.Communicator.Auth.UserID, first.UserId);
        Assert.EndsWith(" Bug Button Logs", first.Message, StringComparison.Ordinal);
        // Once it has arrived, the player is told.
        var message = DialogWindows.Instance!.MessageWindow!;
        s.Until(() => message.Node.ActiveInHierarchy && message.MessageLabel!.Text == LocaleManager.GetString("OPTIONS_BUG_REPORT_SENT"), "the word that the report was sent");
    }
}
