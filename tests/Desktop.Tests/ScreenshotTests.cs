/*
 * Starts the desktop program as a separate process and checks its exit code, its output and often
 * the colours of a picture it saved. RunDesktop makes a throwaway data folder and hands over to
 * RunDesktopIn, which builds the command with DesktopStart and lets DesktopRun wait for the end.
 * Other test classes use these helpers too, so a change to them reaches beyond this class.
 * Pictures are read back with Raylib after the program has ended, and are kept in the test's own
 * folder, since RunDesktop deletes its folder before it returns.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

public sealed class ScreenshotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-shot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void The_widget_gallery_draws_its_widgets_at_the_reference_size()
    {
        var shot = Path.Combine(_folder, "gallery.png");
        var (exitCode, output) = RunDesktop("--scene", "Gallery", "--size", "1920x1080", "--screenshot", shot, "--frames", "20");

        // The exit code comes first because its message carries the whole output, which explains a
        // missing picture better than the checks after it.
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1920, image.Width);
            Assert.Equal(1080, image.Height);
            var colours = new HashSet<(byte, byte, byte)>();
            // Every eighth pixel both ways gives 240 by 135, or 32,400 samples. A shape smaller
            // than 8 pixels can fall between them, so the colours looked for below must fill
            // larger areas.
            for (int y = 0; y < image.Height; y += 8)
            {
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }
            // Panels, grade colours, buttons, anti-aliased text: far more than a blank or cleared frame.
            Assert.True(colours.Count >= 40, $"only {colours.Count} colours in the picture");
            // The grade swatches (grey, green, blue, purple, orange) are drawn somewhere.
            foreach (var grade in new[] { (0x9D, 0xA3, 0xAE), (0x4C, 0xC7, 0x6A), (0x3B, 0x8B, 0xEB), (0xA0, 0x5C, 0xE6), (0xF2, 0x8C, 0x28) })
                Assert.Contains(((byte)grade.Item1, (byte)grade.Item2, (byte)grade.Item3), colours);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void The_advert_preview_draws_the_house_advert_over_the_screen()
    {
        var colours = ShotColours("RewardedAdvertView", "ad.png", out var output);
        Assert.Contains("[RewardedAd] OnAdDisplayedEvent", output);
        Assert.True(colours.Count >= 20, $"only {colours.Count} colours in the picture");
        Assert.Contains(((byte)0xE5, (byte)0x48, (byte)0x4D), colours);   // the close button
        Assert.Contains(((byte)0x4C, (byte)0xC7, (byte)0x6A), colours);   // the advert's button
        Assert.Contains(((byte)0x1F, (byte)0x24, (byte)0x30), colours);   // the advert's panel
        // Colours are compared exactly, so this says that no sampled pixel has this blue; a
        // blended shade of it would not count.
        Assert.DoesNotContain(((byte)0x3B, (byte)0x82, (byte)0xF6), colours);   // the screen's own button is covered
    }

    /// <summary>
    /// The blue that must be hidden under the advert in the test above must be found here, because
    /// toasts leave the rest of the screen visible.
    /// </summary>
    [DisplayFact]
    public void The_toast_preview_draws_notifications_over_the_screen()
    {
        var colours = ShotColours("NotificationToasts", "toast.png", out _);
        Assert.True(colours.Count >= 20, $"only {colours.Count} colours in the picture");
        Assert.Contains(((byte)0xFF, (byte)0xB0, (byte)0x20), colours);   // the toasts' accent bars
        Assert.Contains(((byte)0x2A, (byte)0x31, (byte)0x42), colours);   // the toasts' panels
        Assert.Contains(((byte)0x3B, (byte)0x82, (byte)0xF6), colours);   // the screen below still shows
    }

    /// <summary>
    /// Runs a scene for 30 frames and returns the distinct colours sampled from its picture. The
    /// output is handed back as well, for callers that check what was printed.
    /// </summary>
    private HashSet<(byte, byte, byte)> ShotColours(string scene, string file, out string output)
    {
        var shot = Path.Combine(_folder, file);
        int exitCode;
        (exitCode, output) = RunDesktop("--scene", scene, "--screenshot", shot, "--frames", "30");
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), output);
        var image = Raylib.LoadImage(shot);
        try
        {
            // No --size is passed, so this also pins the program's default window size.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }
            return colours;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// A plain Fact, unlike the tests that draw: the command line is refused before a window is
    /// needed, so this runs without a display too.
    /// </summary>
    [Fact]
    public void A_bad_command_line_exits_with_the_usage_and_no_window()
    {
        var (exitCode, output) = RunDesktop("--frames", "zero");
        Assert.Equal(2, exitCode);
        Assert.Contains("--frames needs a positive whole number", output);
        Assert.Contains("usage: dravo", output);
    }

    [Fact]
    public void A_server_address_that_cannot_be_used_is_refused_before_any_window_opens()
    {
        var (exitCode, output) = RunDesktop("--server", "http://example.test/");
        Assert.Equal(2, exitCode);
        Assert.Contains("--server needs a ws:// or wss:// address", output);
        // .NET appends "(Parameter 'name')" to the message of an argument exception; finding it
        // would mean that raw exception text reached the player.
        Assert.DoesNotContain("(Parameter", output);
        // The program names the local server in its output when it stops one, so the missing words
        // show that the refusal came before that stage.
        Assert.DoesNotContain("local server", output);
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_any_window_opens()
    {
        var (exitCode, output) = RunDesktop("--scene", "Nope");
        Assert.Equal(2, exitCode);
        Assert.Contains("There is no scene named \"Nope\". These scenes can start alone: ", output);
        Assert.Contains("Gallery", output);
        Assert.DoesNotContain("local server", output);
    }

    [DisplayFact]
    public void A_start_after_the_first_race_reaches_main_against_the_built_in_server()
    {
        var shot = Path.Combine(_folder, "main.png");
        var dravo = Directory.CreateDirectory(Path.Combine(_folder, "data", "dravo")).FullName;
        // With the policy approved the start goes to the login instead of the first-start race.
        // The file has to exist before the program starts.
        File.WriteAllText(Path.Combine(dravo, "settings.json"), "{\"int\":{\"com.korvel.app.PolicyApproved\":1}}");
        // The picture is taken once the map is shown and has settled, however long the login takes.
        var (exitCode, output) = RunDesktopIn(Path.Combine(_folder, "data"), "--until-ready", "--screenshot", shot);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var init = output.IndexOf("dravo: scene Init", StringComparison.Ordinal);
        var login = output.IndexOf("dravo: scene Login", StringComparison.Ordinal);
        var main = output.IndexOf("dravo: scene Main", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, and the chain catches that as well: with Init at 40
        // and no Login, -1 > 40 is false and the test fails.
        Assert.True(init >= 0 && login > init && main > login, output);
        // IndexOf finds just the first match, so a main scene loaded twice would pass the order
        // check; this one catches it.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(output, "dravo: scene Main"));
        Assert.Contains("dravo: stopped the local server", output);
        // The server's database lives in the player's data folder.
        Assert.True(File.Exists(Path.Combine(_folder, "data", "dravo", "local-server.db")), output);

        var image = Raylib.LoadImage(shot);
        try
        {
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += 2)
            {
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }
            // The map canvas, the panel and its text: a blank frame has one colour.
            Assert.True(colours.Count >= 3, $"only {colours.Count} colours in the picture");
            // Taken from the program's own style, so a changed palette needs no change here,
            // unlike the colours written out in the gallery tests.
            var band = Platform.UI.Style.Colors.PanelDark;
            Assert.Contains((band.R, band.G, band.B), colours);   // the player's band where the top bar goes
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The counterpart of the start above: the folder holds no settings, so no policy is approved
    /// and the race comes without a login.
    /// </summary>
    [DisplayFact]
    public void A_fresh_start_boots_into_the_first_start_race_and_its_first_lesson()
    {
        var shot = Path.Combine(_folder, "race.png");
        var (exitCode, output) = RunDesktopIn(Path.Combine(_folder, "fresh"), "--until-shown", "LessonDialog", "--screenshot", shot, "--check");

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var init = output.IndexOf("dravo: scene Init", StringComparison.Ordinal);
        var race = output.IndexOf("dravo: scene TutorialRace", StringComparison.Ordinal);
        Assert.True(init >= 0 && race > init, output);
        Assert.DoesNotContain("dravo: scene Login", output);
        // The moment the lesson shows is timed from the process's start, as the start-up benchmark reads it.
        Assert.Matches(@"dravo: LessonDialog shown after \d+ ms from process start", output);
        Assert.True(File.Exists(shot), output);
    }

    // A run that keeps nothing: its data and home in a folder of its own, removed afterwards.
    internal static (int ExitCode, string Output) RunDesktop(params string[] args)
    {
        // The folder is gone when the caller gets the result, so a picture to be read afterwards
        // must be given a path outside it.
        var folder = Directory.CreateTempSubdirectory("dravo-desktop-").FullName;
        try
        {
            return RunDesktopIn(folder, args);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Leaves the data folder to the caller, who can put settings there before the run and look at
    /// its files afterwards. Blocks until the program ends.
    /// </summary>
    internal static (int ExitCode, string Output) RunDesktopIn(string dataHome, params string[] args) =>
        DesktopRun.Run(DesktopStart(dataHome, args));

    /// <summary>
    /// How to start the desktop program with <paramref name="args"/> in a window (under xvfb-run when needed), its
    /// data in <paramref name="dataHome"/> and its home folder below it.
    /// </summary>
    internal static ProcessStartInfo DesktopStart(string dataHome, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dravo.Desktop.dll");
        // Without UseShellExecute = false neither the redirected streams nor the changed
        // environment below would be allowed.
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With no display at all the plain dotnet branch is taken too, which is enough for the
        // runs that are refused before a window opens.
        if (Display.How == DisplayKind.Xvfb)
        {
            psi.FileName = "xvfb-run";
            // Lets xvfb-run pick a free display number, so that runs side by side do not collide.
            psi.ArgumentList.Add("-a");
            // The next argument goes whole to the X server, spaces included; its screen must hold
            // the 1920x1080 windows some tests ask for.
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1920x1080x24");
        }
        else
        {
            psi.FileName = "dotnet";
        }
        // The wrapper's options must come before the command it runs, giving: xvfb-run -a -s "..."
        // dotnet Dravo.Desktop.dll and then the program's arguments.
        if (psi.FileName == "xvfb-run") psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep the run's settings, and whatever the window's libraries keep, away from the real user's folders.
        var home = Directory.CreateDirectory(Path.Combine(dataHome, "home")).FullName;
        psi.Environment["HOME"] = home;
        // This is why tests find and prepare the program's files in "dravo" below dataHome, such
        // as settings.json and local-server.db.
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        return psi;
    }
}
