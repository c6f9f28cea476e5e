/*
 * Runs the built probe as a separate dotnet process against a server started in the test, and
 * judges it by its exit code and printed text. RunProbeAsync starts the process, gathers both
 * output streams and ends it if it hangs; the test runs it twice, one after the other, and
 * compares the user ids taken from the login lines.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Dravo.Server;

namespace EndToEnd;

/// <summary>The round-trip probe as the README runs it, against the local server.</summary>
public sealed partial class ProbeToolTests
{
    /// <summary>
    /// Group 1 is the user id: "logged in as user 12 (x) over websocket in 35 ms" gives 12.
    /// </summary>
    [GeneratedRegex(@"logged in as user (\d+) \(.*\) over websocket in \d+ ms")]
    private static partial Regex LoggedIn();

    [Fact]
    public async Task Each_run_registers_an_account_of_its_own_and_prints_the_round_trip_of_its_request()
    {
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { PasswordIterations = 1000 });

        // With no --request given, the probe is expected to send vars.getAll.
        var first = await RunProbeAsync("--server", server.WebSocketUrl);
        var second = await RunProbeAsync("--server", server.WebSocketUrl, "--request", "attr.getAll");

        // The output is passed as the failure message, so a failed run shows what the probe
        // printed.
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("vars.getAll -> ok in ", first.Output);
        Assert.Contains("attr.getAll -> ok in ", second.Output);
        var users = new[] { first, second }.Select(run => LoggedIn().Match(run.Output)).ToList();
        Assert.All(users, m => Assert.True(m.Success, first.Output + second.Output));
        Assert.NotEqual(users[0].Groups[1].Value, users[1].Groups[1].Value);
    }

    private static async Task<(int ExitCode, string Output)> RunProbeAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "dravo-probe.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The probe's own time-out, wide enough for a busy machine.
        start.ArgumentList.Add("--timeout");
        start.ArgumentList.Add(TestPatience.Of(60).TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        // Both reads start before the wait for the exit: a process whose output pipe is full
        // blocks until someone reads it, and would then not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            // The probe gives up by itself after its time-out; this only guards against a hang.
            await process.WaitForExitAsync().WaitAsync(TestPatience.Of(180));
        }
        finally
        {
            // Reached with the process still running when the wait timed out; its children are
            // ended with it.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        return (process.ExitCode, await output + await error);
    }
}
