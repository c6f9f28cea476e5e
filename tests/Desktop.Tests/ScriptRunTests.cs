using System.Diagnostics;

namespace Desktop.Tests;

// Scripts played by the desktop program in a real window: clicks and keys go through the window's input,
// so the game's own hit testing decides what they land on.
public sealed class ScriptRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-script-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The shipped script of a new player's first visit.</summary>
    public static string WholeGameScript { get; } = Path.Combine(RepositoryRoot(), "scripts", "whole-game.txt");

    [DisplayFact]
    public void A_script_clicks_a_named_button_types_into_a_field_and_scrolls_a_list()
    {
        var script = Write("""
            until Button
            top Button
            click Button
            expect Clicks Clicks: 1
            click Button
            expect Clicks Clicks: 2
            click "Name Field"
            type Max
            key Enter
            expect Submitted Done: Max
            reveal "Row 30"
            screenshot shots/gallery.png
            """);
        var (code, output) = Run(_folder, "--scene", "Gallery", "--script", script);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("every step of the script passed", output);
        // A relative picture path is taken from the folder the program was started in.
        Assert.True(File.Exists(Path.Combine(_folder, "shots", "gallery.png")), output);
    }

    [DisplayTheory]
    // A step that times out ends the run with its line and what was seen instead, and a picture of the moment.
    [InlineData("until Button\nexpect Clicks Clicks: 5\n", 1, "line 2 (expect Clicks Clicks: 5): Clicks reads \"Clicks: 0\", not \"Clicks: 5\"")]
    [InlineData("until NoSuchWindow 1s\n", 1, "line 1 (until NoSuchWindow): NoSuchWindow was not shown within 1 s (no object has that name)")]
    [InlineData("top NoSuchWindow 1s\n", 1, "line 1 (top NoSuchWindow): NoSuchWindow was not shown within 1 s (no object has that name)")]
    [InlineData("click-at 5000 10\n", 1, "line 1 (click-at 5000 10): 5000,10 is outside the 1280x720 window")]
    // A bad line stops the program before any window opens.
    [InlineData("until Button\nclick\n", 2, "line 2: click needs the name of an object")]
    public void A_failing_script_says_which_line_failed_and_why(string text, int exitCode, string message)
    {
        var (code, output) = Run(_folder, "--scene", "Gallery", "--script", Write(text));

        Assert.True(code == exitCode, $"exit code {code}:\n{output}");
        Assert.Contains(message, output);
        Assert.Equal(exitCode == 1, File.Exists(Path.Combine(_folder, "script-failure.png")));
        if (exitCode == 2) Assert.DoesNotContain("dravo: scene", output);
    }

    [DisplayFact]
    public void The_whole_game_script_plays_a_new_players_first_visit_in_english()
    {
        // The clans and the black market open at levels a first visit does not reach; the run starts at 7
        // rather than race its way up.
        var (code, output) = Run(_folder, "--script", WholeGameScript, "--start-level", "7");

        // The log runs long; what went wrong is repeated at its end, where a shortened report still shows it.
        Assert.True(code == 0, $"exit code {code}:\n{output}\nwhat failed:\n{string.Join('\n', Faults(output))}");
        var shots = File.ReadAllLines(WholeGameScript).Where(l => l.StartsWith("screenshot ", StringComparison.Ordinal)).Select(l => l["screenshot ".Length..]).ToList();
        Assert.NotEmpty(shots);
        foreach (var shot in shots)
            Assert.True(File.Exists(Path.Combine(_folder, shot)), $"no {shot}:\n{output}");
        Assert.DoesNotContain("fail", output.Split('\n').Where(l => l.StartsWith("dravo: checked", StringComparison.Ordinal)));
    }

    // The program's own lines that say a step or a check failed, with the screenshot each followed.
    private static IEnumerable<string> Faults(string output)
    {
        string? shot = null;
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("dravo: wrote ", StringComparison.Ordinal)) shot = line;
            else if (line.StartsWith("dravo: check at", StringComparison.Ordinal) || line.StartsWith("dravo: script", StringComparison.Ordinal)
                || line.StartsWith("dravo: the ", StringComparison.Ordinal))
                yield return shot == null ? line : $"{line} (after {Path.GetFileName(shot.Trim())})";
        }
    }

    private string Write(string text)
    {
        var path = Path.Combine(_folder, "steps.txt");
        File.WriteAllText(path, text);
        return path;
    }

    // The program started in a fresh data folder below the test's, with the test's folder as its current one.
    private static (int Code, string Output) Run(string folder, params string[] args)
    {
        var psi = ScreenshotTests.DesktopStart(Path.Combine(folder, "data"), args);
        psi.WorkingDirectory = folder;
        return DesktopRun.Run(psi);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dravo.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("the tests do not run below the repository");
    }
}
