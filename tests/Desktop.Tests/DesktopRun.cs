using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Tests;

/// <summary>
/// One run of the desktop program, its output gathered line by line as it comes. A run may take as long as it
/// keeps printing: a busy machine makes it slower, not a failure. Only a run that prints nothing at all for
/// <see cref="QuietGuard"/> counts as hung, and is stopped with what it printed. Disposing stops a run still going.
/// </summary>
internal sealed class DesktopRun : IDisposable
{
    /// <summary>
    /// Longer than any step of a script may wait (a race's three minutes), so a step that fails says so itself
    /// before this guard is reached.
    /// </summary>
    public static readonly TimeSpan QuietGuard = TestPatience.Of(300);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource Seen)> _watches = [];
    private long _lastLine = Stopwatch.GetTimestamp();

    public DesktopRun(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Read(e.Data);
        _process.ErrorDataReceived += (_, e) => Read(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything printed so far, both streams in the order the lines came.</summary>
    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Runs the program in a window with <paramref name="args"/>, its data in <paramref name="data"/>, started in the
    /// folder above it (where a failed script leaves its picture), to its end; its exit code and output.
    /// </summary>
    public static async Task<(int Code, string Output)> RunAsync(string data, params string[] args)
    {
        var start = ScreenshotTests.DesktopStart(data, args);
        start.WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(data))!;
        using var run = new DesktopRun(start);
        await run.WaitForExitAsync();
        return (run.ExitCode, run.Output);
    }

    /// <summary>The last lines of <paramref name="output"/>, for a failure's message.</summary>
    public static string Tail(string output) => string.Join('\n', output.Split('\n').TakeLast(60));

    /// <summary>The program itself: under xvfb-run it is the child of the wrapper, which would not pass a signal on.</summary>
    public int DesktopProcessId()
    {
        if (_process.StartInfo.FileName == "dotnet")
            return _process.Id;
        var guard = Stopwatch.StartNew();
        while (guard.Elapsed < TestPatience.Of(30))
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == _process.Id
                        && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("Dravo.Desktop.dll", StringComparison.Ordinal))
                        return pid;
                }
                catch (IOException)
                {
                    // The process ended while it was read.
                }
            }
            Thread.Sleep(200);
        }
        throw new InvalidOperationException("the program below xvfb-run was not found");
    }

    /// <summary>Sends a signal to a process by its id; 0 when it was sent.</summary>
    public static int Kill(int pid, int signal) => kill(pid, signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Runs <paramref name="start"/> to its end; its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(ProcessStartInfo start)
    {
        using var run = new DesktopRun(start);
        run.WaitForExit();
        return (run.ExitCode, run.Output);
    }

    /// <summary>Completes once a line that <paramref name="match"/> takes has been printed (also one printed before).</summary>
    public Task Printed(Func<string, bool> match)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_output)
        {
            if (_output.ToString().Split('\n').Any(l => match(l.TrimEnd('\r')))) seen.SetResult();
            else _watches.Add((match, seen));
        }
        return seen.Task;
    }

    /// <summary>Waits for <paramref name="what"/> while the program keeps printing; fails when it ends first or falls silent.</summary>
    public async Task WaitAsync(Task what, string description)
    {
        while (!what.IsCompleted)
        {
            await Task.WhenAny(what, Task.Delay(TimeSpan.FromSeconds(1)));
            if (what.IsCompleted) break;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                Assert.Fail($"the desktop program ended (exit code {_process.ExitCode}) before {description}:\n{Output}");
            }
            FailIfSilent(description);
        }
        await what;
    }

    /// <summary>Waits for the program to end while it keeps printing.</summary>
    public void WaitForExit()
    {
        while (!_process.WaitForExit(TimeSpan.FromSeconds(1)))
            FailIfSilent("its end");
        // The last lines are read after the exit.
        _process.WaitForExit();
    }

    /// <summary>As <see cref="WaitForExit"/>, without holding a thread.</summary>
    public async Task WaitForExitAsync()
    {
        await WaitAsync(_process.WaitForExitAsync(), "its end");
        _process.WaitForExit();
    }

    private void FailIfSilent(string waitingFor)
    {
        var quiet = Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastLine));
        if (quiet < QuietGuard) return;
        Stop();
        Assert.Fail($"the desktop program printed nothing for {quiet.TotalSeconds:F0} s while the test waited for {waitingFor}:\n{Output}");
    }

    private void Read(string? line)
    {
        if (line == null) return;
        Interlocked.Exchange(ref _lastLine, Stopwatch.GetTimestamp());
        List<TaskCompletionSource>? seen = null;
        lock (_output)
        {
            _output.AppendLine(line);
            for (int i = _watches.Count - 1; i >= 0; i--)
            {
                if (!_watches[i].Match(line)) continue;
                (seen ??= []).Add(_watches[i].Seen);
                _watches.RemoveAt(i);
            }
        }
        seen?.ForEach(s => s.TrySetResult());
    }

    private void Stop()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}
