using System.Text.RegularExpressions;
using Dravo.Server;
using Korvel.Testing;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The screen checks in a real window: every test scene, and the real program's boot, no-connection,
/// update-needed and main screens reached as a player reaches them, in English and Russian. At each
/// checked size every label's text fits, is no raw key and stands out from the pixels drawn behind it.
/// </summary>
public sealed partial class ScreenCheckWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-check-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> SceneNames() => new(TestScenes.Names);

    [GeneratedRegex(@"dravo: checked (\d+) labels at (\d+x\d+): all pass")]
    private static partial Regex PassLine();

    private static void AssertChecksPass(int exitCode, string output)
    {
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var sizes = PassLine().Matches(output).Select(m => m.Groups[2].Value).ToList();
        Assert.True(sizes.SequenceEqual(["1280x720", "1920x1080", "800x600"]), output);
        Assert.True(PassLine().Matches(output).All(m => int.Parse(m.Groups[1].Value) > 0), output);
    }

    [DisplayTheory]
    [MemberData(nameof(SceneNames))]
    public void A_test_scene_passes_its_steps_and_the_checks(string scene)
    {
        var (exitCode, output) = ScreenshotTests.RunDesktopIn(Path.Combine(_folder, "data"), "--scene", scene, "--check");

        AssertChecksPass(exitCode, output);
        Assert.DoesNotContain("\" failed: ", output);
    }

    // A data folder whose stored locale is the given one, and optionally the kill switch on.
    private string DataFolder(string locale, bool disabled = false)
    {
        var home = Path.Combine(_folder, locale + (disabled ? "-disabled" : ""));
        var dravo = Directory.CreateDirectory(Path.Combine(home, "dravo")).FullName;
        // A player past the first-start race: the policy is approved, so the start goes to the login.
        File.WriteAllText(Path.Combine(dravo, "settings.json"), "{\"int\":{\"com.korvel.app.PolicyApproved\":1},\"text\":{\"com.korvel.app.Locale\":\"" + locale + "\"}}");
        if (disabled) File.WriteAllText(Path.Combine(dravo, "remote-config.json"), "{\"disabled\": true}");
        return home;
    }

    [DisplayTheory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_boot_curtain_shows_its_car_and_passes_the_checks(string locale)
    {
        var shot = Path.Combine(_folder, "boot-" + locale + ".png");
        var (exitCode, output) = ScreenshotTests.RunDesktopIn(DataFolder(locale), "--screenshot", shot, "--frames", "5", "--check");

        AssertChecksPass(exitCode, output);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The car is the only deep red of the curtain, in the middle of the road's edge.
            int red = 0;
            for (int y = image.Height * 6 / 10; y < image.Height * 8 / 10; y += 2)
                for (int x = image.Width * 3 / 10; x < image.Width * 7 / 10; x += 2)
                    if (Raylib.GetImageColor(image, x, y) is { R: > 150, G: < 80, B: < 80 }) red++;
            Assert.True(red > 200, $"only {red} red pixels where the car stands");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayTheory]
    [InlineData("en")]
    [InlineData("ru")]
    public void A_dead_server_leads_to_a_readable_no_connection_panel(string locale)
    {
        var (exitCode, output) = ScreenshotTests.RunDesktopIn(DataFolder(locale), "--server", "ws://127.0.0.1:1/x/", "--until-shown", "NoConnectionPanel", "--check");

        AssertChecksPass(exitCode, output);
    }

    [DisplayTheory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_kill_switch_leads_to_a_readable_update_needed_window(string locale)
    {
        var (exitCode, output) = ScreenshotTests.RunDesktopIn(DataFolder(locale, disabled: true), "--until-shown", "AppUpdateNeededWindow", "--check");

        Assert.Contains("Version is disabled", output);
        AssertChecksPass(exitCode, output);
    }

    [DisplayTheory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_main_screen_against_the_built_in_server_passes_the_checks(string locale)
    {
        var (exitCode, output) = ScreenshotTests.RunDesktopIn(DataFolder(locale), "--until-ready", "--check");

        Assert.Contains("dravo: Main ready", output);
        AssertChecksPass(exitCode, output);
    }

    [DisplayFact]
    public async Task The_connection_lost_dialog_over_the_main_screen_passes_the_checks()
    {
        await using var server = await LocalServer.StartAsync(new LocalServerOptions());
        using var run = new DesktopRun(ScreenshotTests.DesktopStart(DataFolder("en"), "--server", server.WebSocketUrl, "--until-shown", "DisconnectWindow", "--check"));
        // The map is shown and the game counts as started: a lost link now asks the player.
        await run.WaitAsync(run.Printed(line => line.Contains("[Main] ActivateMap", StringComparison.Ordinal)), "the map");
        // The server goes away under the main screen; once the client gives up reconnecting it says so.
        await server.StopAsync();
        await run.WaitForExitAsync();

        AssertChecksPass(run.ExitCode, run.Output);
    }

    [Fact]
    public void A_scene_of_the_game_flow_is_refused_with_the_scenes_that_can_start_alone()
    {
        var (exitCode, output) = ScreenshotTests.RunDesktop("--scene", "main");

        Assert.Equal(2, exitCode);
        Assert.Contains("The scene Main cannot start alone", output);
        Assert.Contains("MessageWindow", output);
        Assert.DoesNotContain("local server", output);
    }
}
