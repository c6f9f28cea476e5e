using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Dravo.Server;
using Korvel.Quorv;
using Platform.Engine;

namespace Desktop.Tests;

// The desktop program's own switches, each run as a player would start it: in a window, against a server.
public sealed class ProgramSwitchesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-switches-").FullName;
    private readonly ConcurrentQueue<string> _serverLog = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public async Task Two_programs_driving_themselves_against_one_server_race_each_other_and_both_end_on_their_own()
    {
        // Players past the tutorial, whose lessons hold the map's buttons; each with the policy agreed, so
        // the first-start race does not come first.
        await using var server = await StartServerAsync(tutorialDone: true);
        var runs = new[] { "A", "B" }.Select(device =>
        {
            var data = DataFolder(device, policyAgreed: true);
            return DesktopRun.RunAsync(data, "--server", server.WebSocketUrl, "--device", device, "--autodrive");
        }).ToList();
        var results = await Task.WhenAll(runs);

        foreach (var (code, output) in results)
        {
            Assert.True(code == 0, $"exit code {code}:\n{DesktopRun.Tail(output)}");
            Assert.Contains("dravo: a race against a live rival showed its results", output);
        }
        // One room held them both.
        Assert.Equal(2, _serverLog.Count(l => l.Contains("] -> room.join ", StringComparison.Ordinal) && l.Contains(" ok ", StringComparison.Ordinal)));
    }

    [DisplayFact]
    public Task A_stop_signal_closes_the_program_as_its_window_does() => StopsOnAsync(PosixSignal.SIGTERM);

    [InterruptibleDisplayFact]
    public Task Ctrl_C_closes_the_program_as_its_window_does() => StopsOnAsync(PosixSignal.SIGINT);

    private async Task StopsOnAsync(PosixSignal signal)
    {
        var data = DataFolder("stop", policyAgreed: true);
        using var run = new DesktopRun(ScreenshotTests.DesktopStart(data));
        await run.WaitAsync(run.Printed(l => l.StartsWith("dravo: scene Main", StringComparison.Ordinal)), "the main scene");

        Assert.Equal(0, DesktopRun.Kill(run.DesktopProcessId(), signal == PosixSignal.SIGTERM ? 15 : 2));
        // A program that ignores the signal runs on until the guard; one that hears it stops within its frame.
        var stopped = run.WaitForExitAsync();
        Assert.True(await Task.WhenAny(stopped, Task.Delay(TestPatience.Of(60))) == stopped, "the program ran on after the signal:\n" + DesktopRun.Tail(run.Output));
        await stopped;

        var log = run.Output;
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{DesktopRun.Tail(log)}");
        Assert.Contains($"dravo: {signal}: stopping", log);
        Assert.Contains("dravo: stopped the local server", log);
        // Nothing was lost on the way out: the account the login made is kept.
        Assert.True(SettingsStore.Open(Path.Combine(data, "dravo")).HasKey(QuorvPrefs.LOGIN_USER_ID), DesktopRun.Tail(log));
    }

    [DisplayFact]
    public async Task A_udp_address_given_at_the_start_is_tried_even_after_a_run_that_went_straight_to_websocket()
    {
        await using var server = await StartServerAsync(tutorialDone: false);
        var data = DataFolder("udp", policyAgreed: true);
        // What an earlier run over WebSocket alone leaves behind.
        var settings = SettingsStore.Open(Path.Combine(data, "dravo"));
        settings.SetInt(QuorvPrefs.SKIP_UDP, 1);
        settings.Save();

        var (code, output) = await DesktopRun.RunAsync(data, "--server", server.WebSocketUrl, "--udp", server.UdpAddress, "--until-ready");

        Assert.True(code == 0, $"exit code {code}:\n{DesktopRun.Tail(output)}");
        Assert.Contains(_serverLog, l => l.Contains("KCP link opened", StringComparison.Ordinal));
    }

    private async Task<LocalServer> StartServerAsync(bool tutorialDone) =>
        await LocalServer.StartAsync(new LocalServerOptions { PasswordIterations = 1000, TutorialDone = tutorialDone, Log = _serverLog.Enqueue });

    // A data folder of its own below the test's, with the privacy policy agreed when asked.
    private string DataFolder(string name, bool policyAgreed)
    {
        var data = Path.Combine(_folder, name);
        var settings = SettingsStore.Open(Path.Combine(data, "dravo"));
        if (policyAgreed)
            settings.SetInt("com.korvel.app.PolicyApproved", 1);
        settings.Save();
        return data;
    }

}
