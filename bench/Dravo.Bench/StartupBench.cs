using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Dravo.Bench;

/// <summary>
/// Process start to the main scene shown, against the built-in local server: cold (a fresh data folder, so
/// the server creates its database and the game registers a new player) and warm (the same folder again, so
/// the stored login is used). The peer is the same executable opening its window onto the engine sample for
/// one frame: the floor of starting the runtime and the window.
/// Each operation is a new process of the Release build; run the benchmark under a display
/// (<c>xvfb-run -a dotnet run -c Release --project bench/Dravo.Bench -- --filter '*StartupBench*'</c>).
/// Besides BenchmarkDotNet's wall time, the game's own "ready after" figure (process start as the kernel
/// records it, to the curtain opening on the main scene) is printed per run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public partial class StartupBench
{
    private string _desktop = "";
    private string _warmFolder = "";
    private string _coldFolder = "";
    private readonly List<double> _readyCold = [];
    private readonly List<double> _readyWarm = [];

    [GlobalSetup]
    public void Setup()
    {
        var root = ProgramRuns.RepositoryRoot();
        ProgramRuns.Run("dotnet", ["build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src", "desktop")], null, TimeSpan.FromMinutes(5));
        _desktop = Path.Combine(root, "src", "desktop", "bin", "Release", "net10.0", "Dravo.Desktop.dll");
        if (!File.Exists(_desktop))
            throw new InvalidOperationException("the desktop build is missing: " + _desktop);
        _warmFolder = Directory.CreateTempSubdirectory("dravo-bench-warm-").FullName;
        // The warm folder holds a database and a stored login before the first measured start.
        StartGame(_warmFolder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TryDelete(_warmFolder);
        Print("cold", _readyCold);
        Print("warm", _readyWarm);
    }

    // Each case runs in a process of its own, so only the case that ran has figures.
    private static void Print(string which, List<double> ready)
    {
        if (ready.Count > 0)
            Console.WriteLine($"// ready after, {which}: p50 {BenchFigures.Percentile(ready, 0.5):F0} ms, max {ready.Max():F0} ms ({ready.Count} runs)");
    }

    [IterationSetup(Target = nameof(Cold))]
    public void FreshFolder() => _coldFolder = Directory.CreateTempSubdirectory("dravo-bench-cold-").FullName;

    [IterationCleanup(Target = nameof(Cold))]
    public void DropFolder() => TryDelete(_coldFolder);

    [Benchmark(Baseline = true, Description = "window + first frame (widget gallery)")]
    public void WindowOnly()
    {
        var folder = Directory.CreateTempSubdirectory("dravo-bench-window-").FullName;
        try
        {
            ProgramRuns.Run("dotnet", [_desktop, "--scene", "Gallery", "--frames", "1"], folder, TimeSpan.FromMinutes(1));
        }
        finally
        {
            TryDelete(folder);
        }
    }

    [Benchmark(Description = "start to Main, cold")]
    public void Cold() => _readyCold.Add(StartGame(_coldFolder));

    [Benchmark(Description = "start to Main, warm")]
    public void Warm() => _readyWarm.Add(StartGame(_warmFolder));

    private double StartGame(string dataFolder)
    {
        var output = ProgramRuns.Run("dotnet", [_desktop, "--until-ready"], dataFolder, TimeSpan.FromMinutes(1));
        var m = ReadyLine().Match(output);
        if (!m.Success)
            throw new InvalidOperationException("the game did not report the main scene ready:\n" + output[Math.Max(0, output.Length - 2000)..]);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (folder.Length > 0) Directory.Delete(folder, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"Main ready after (\d+) ms")]
    private static partial Regex ReadyLine();
}
