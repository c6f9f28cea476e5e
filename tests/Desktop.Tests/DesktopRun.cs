using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>The desktop program run as a process, its output gathered line by line, waited for with a generous guard.</summary>
internal static class DesktopRun
{
    public static async Task<(int Code, string Output)> RunAsync(string data, TimeSpan guard, params string[] args)
    {
        var psi = ScreenshotTests.DesktopStart(data, args);
        var output = new ConcurrentQueue<string>();
        using var process = Start(psi, output);
        var exited = process.WaitForExitAsync();
        if (await Task.WhenAny(exited, Task.Delay(guard)) != exited)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop program did not end within {guard.TotalMinutes} minutes:\n{Tail(string.Join('\n', output))}");
        }
        process.WaitForExit();
        return (process.ExitCode, string.Join('\n', output));
    }

    public static Process Start(ProcessStartInfo psi, ConcurrentQueue<string> output)
    {
        psi.WorkingDirectory = Path.GetDirectoryName(psi.Environment["XDG_DATA_HOME"])!;
        psi.Environment["HOME"] = psi.Environment["XDG_DATA_HOME"];
        var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public static async Task UntilAsync(Func<bool> condition, Process process, ConcurrentQueue<string> output, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            if (process.HasExited || guard.Elapsed > TimeSpan.FromMinutes(3))
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                Assert.Fail($"{what} was not reached:\n{Tail(string.Join('\n', output))}");
            }
            await Task.Delay(200);
        }
    }

    // The program itself: under xvfb-run it is the child of the wrapper, which would not pass a signal on.
    public static int DesktopProcessId(Process started, ProcessStartInfo psi)
    {
        if (psi.FileName == "dotnet")
            return started.Id;
        var guard = Stopwatch.StartNew();
        while (guard.Elapsed < TimeSpan.FromSeconds(30))
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == started.Id
                        && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("Dravo.Desktop.dll", StringComparison.Ordinal))
                        return pid;
                }
                catch (IOException)
                {
                }
            }
            Thread.Sleep(200);
        }
        throw new InvalidOperationException("the program below xvfb-run was not found");
    }

    public static string Tail(string output) => string.Join('\n', output.Split('\n').TakeLast(60));

    /// <summary>Sends a signal to a process by its id; 0 when it was sent.</summary>
    public static int Kill(int pid, int signal) => kill(pid, signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
