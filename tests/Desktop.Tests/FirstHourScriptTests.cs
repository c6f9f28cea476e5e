/*
 * Plays scripted sessions of the desktop program and judges them by exit code and by what was
 * printed or logged. Each test stores its steps with Write in a temporary folder, and
 * DesktopRun.RunAsync runs the program on them with its data in a folder beside the script, so
 * deleting the one folder clears up both. The first test names no server and starts on empty data.
 * The second starts a LocalServer and stores an approved policy beforehand, so that it can also
 * judge the race by the server's log.
 */
using System.Collections.Concurrent;
using Dravo.Server;
using Platform.Engine;

namespace Desktop.Tests;

// A new player's first hour played through the window's own input by a script, each step checked where the
// player looks: what a lesson or a window shows is what is drawn on top.
public sealed class FirstHourScriptTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-first-hour-").FullName;
    /// <summary>
    /// Filled by the server's Log callback, which may run on other threads than the test's, so the
    /// collection has to take concurrent writes.
    /// </summary>
    private readonly ConcurrentQueue<string> _serverLog = new();

    /// <summary>
    /// RunAsync starts the program in this folder, so a picture left by a failed script is deleted
    /// here too.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Nothing is stored in the data folder beforehand, so no policy counts as approved and the
    /// program goes to the first-start race instead of the login.
    /// </summary>
    [DisplayFact]
    public async Task The_first_start_race_puts_each_lesson_on_top_and_rings_its_control_only_once_the_lesson_is_read()
    {
        var script = Write("""
            until LessonDialog 60s
            top LessonDialog
            dismiss LessonDialog
            # The warming lesson, then its ring and line over the race, the throttle within reach.
            until LessonDialog 30s
            top LessonDialog
            dismiss LessonDialog
            until LessonTip 10s
            top Throttle
            hold Space 5s
            # The gear lesson, read before the race goes on; then the gear-up button is the one a tap reaches.
            until LessonDialog 30s
            top LessonDialog
            dismiss LessonDialog
            until LessonTip 10s
            top GearUp
            race 120s
            until Agree 30s
            top Agree
            gone LessonTip
            """);

        var (code, output) = await DesktopRun.RunAsync(Path.Combine(_folder, "data"), "--script", script);

        Assert.True(code == 0, $"exit code {code}:\n{DesktopRun.Tail(output)}");
        Assert.Contains("dravo: every step of the script passed", output);
    }

    [DisplayFact]
    public async Task A_campaign_mission_is_started_through_windows_each_drawn_over_the_last_and_left_the_way_it_was_entered()
    {
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { PasswordIterations = 1000, TutorialDone = true, Log = _serverLog.Enqueue });
        var data = Path.Combine(_folder, "data");
        // DesktopStart sets XDG_DATA_HOME to this data folder, and the program keeps its settings
        // in "dravo" below it. They must be saved before the run, since another process reads them
        // from disk.
        var settings = SettingsStore.Open(Path.Combine(data, "dravo"));
        settings.SetInt("com.korvel.app.PolicyApproved", 1);
        settings.Save();
        var script = Write("""
            # A first race, always against a bot, so that the next one is the campaign's.
            until QuickRace 60s
            wait 2s
            click QuickRace
            race 120s
            optional click SelectCardsWindow/Cards/Card0 8s
            wait 1s
            optional click SelectCardsWindow/Cards/Card1 1s
            wait 1s
            optional click SelectCardsWindow/Cards/Card2 1s
            optional click SelectCardsWindow/ButtonBack 4s
            until RaceResultsWindow 30s
            optional dismiss ItemBoughtWindow/Dim 4s
            click RaceResultsWindow/Panel/ButtonExit
            # The map, the chapters, the missions and the race choice, each over the one before.
            until QuickRace 60s
            wait 2s
            click Campaign
            top CampaignChaptersWindow/Panel/ButtonShowMissions
            click CampaignChaptersWindow/Panel/ButtonShowMissions
            top CampaignMissionsWindow/Panel/ButtonRace
            click CampaignMissionsWindow/Panel/ButtonRace
            top ChooseRaceWindow/Panel/ButtonRace
            # Back the way in, one window at a time, to the map, where the campaign stays closed.
            key Escape
            top CampaignMissionsWindow/Panel/ButtonRace
            key Escape
            top CampaignChaptersWindow/Panel/ButtonShowMissions
            key Escape
            gone CampaignChaptersWindow
            top Campaign
            wait 2s
            gone CampaignChaptersWindow
            # In again, and the mission raced.
            click Campaign
            top CampaignChaptersWindow/Panel/ButtonShowMissions
            click CampaignChaptersWindow/Panel/ButtonShowMissions
            top CampaignMissionsWindow/Panel/ButtonRace
            click CampaignMissionsWindow/Panel/ButtonRace
            top ChooseRaceWindow/Panel/ButtonRace
            click ChooseRaceWindow/Panel/ButtonRace
            race 120s
            """);

        // The address leads the program to the server started above; with another server
        // _serverLog would stay without its requests.
        var (code, output) = await DesktopRun.RunAsync(data, "--server", server.WebSocketUrl, "--device", "campaign", "--script", script);

        Assert.True(code == 0, $"exit code {code}:\n{DesktopRun.Tail(output)}");
        // Both fragments must stand in one line: a bot race that is not the campaign's, as the
        // script's first one, does not satisfy this.
        Assert.Contains(_serverLog, l => l.Contains("\"actionID\":\"raceBot.start\"", StringComparison.Ordinal) && l.Contains("\"isCampaign\":true", StringComparison.Ordinal));
    }

    /// <summary>
    /// The path returned is absolute, which matters because the program runs in another working
    /// directory than the test.
    /// </summary>
    private string Write(string text)
    {
        var path = Path.Combine(_folder, "steps.txt");
        File.WriteAllText(path, text);
        return path;
    }
}
