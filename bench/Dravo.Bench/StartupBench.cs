using System.Globalization;

namespace Dravo.Bench;

/// <summary>
/// The start-up figures side by side in one run (<see cref="StartupTimes"/>): each case's median start and its
/// ratio to the bare window. Each start is a process of its own with a clock of its own, so this runs outside
/// BenchmarkDotNet's repetitions; <c>--filter '*StartupBench*'</c> selects it
/// (<c>xvfb-run -a dotnet run -c Release --project bench/Dravo.Bench -- --filter '*StartupBench*'</c>),
/// <c>--starts N</c> takes N starts per case instead of five.
/// </summary>
public static class StartupBench
{
    /// <summary>The name the benchmark filters match.</summary>
    public const string FullName = "Dravo.Bench.StartupBench.Starts";

    /// <summary>Prints the figures; a start that failed (no display, a build missing) is said and gives exit code 1.</summary>
    public static int Run(int starts)
    {
        try
        {
            return RunAsync(starts).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            Console.Error.WriteLine("// StartupBench: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> RunAsync(int starts)
    {
        // The desktop program is built beside the benchmarks (a project reference), in their configuration.
        var desktop = Path.Combine(AppContext.BaseDirectory, "Dravo.Desktop.dll");
        Console.WriteLine($"// StartupBench: {starts} starts per case, taking turns; the returning players' folders are prepared first");
        await using var times = await StartupTimes.PrepareAsync(desktop);
        var figures = times.Measure(starts, line => Console.WriteLine("// " + line));
        Console.WriteLine();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Start-up, median of {0} starts per case; ratio to the bare window", starts));
        Console.Write(figures.Table());
        return 0;
    }
}
