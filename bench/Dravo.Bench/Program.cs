using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Dravo.Bench;

public static class Program
{
    // Each benchmark's project is built before it runs; on a busy machine that takes far longer than the
    // harness's default two minutes.
    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(15);

    public static int Main(string[] args)
    {
        // One bounded run of the server load with its numbers, outside BenchmarkDotNet's repetitions.
        if (args.Length > 0 && args[0] == "server-load")
            return ServerLoadBench.RunOnceAsync().GetAwaiter().GetResult();
        // The real program's memory and per-frame garbage beside the floor, one bounded run.
        if (args.Length > 0 && args[0] == "memory")
            return MemoryBench.Run();
        // The KCP loss-profile tables, baseline beside current, without BenchmarkDotNet's repetitions:
        // kcp-loss [SEEDS [LOSS,LOSS...]].
        if (args.Length > 0 && args[0] == "kcp-loss")
            return KcpLossProfileBench.PrintTable(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3,
                args.Length > 2 ? args[2].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray() : null);

        var rest = TakeStarts(args, out int starts);
        var filters = FilterValues(rest);
        // The start-up figures come from processes of their own; the filters that name them select them too.
        if (filters.Any(f => Glob(f).IsMatch(StartupBench.FullName)))
        {
            int code = StartupBench.Run(starts);
            if (filters.All(f => f.Contains(nameof(StartupBench), StringComparison.OrdinalIgnoreCase)))
                return code;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest, ManualConfig.Create(DefaultConfig.Instance).WithBuildTimeout(BuildTimeout));
        return 0;
    }

    // "--starts N" is the start-up figures' own option, taken out before the harness reads the rest.
    private static string[] TakeStarts(string[] args, out int starts)
    {
        starts = StartupTimes.DefaultStarts;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--starts" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
            {
                starts = n;
                i++;
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        return [.. rest];
    }

    // The values after --filter (or -f), up to the next option, as the harness reads them.
    private static List<string> FilterValues(string[] args)
    {
        var values = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--filter" or "-f")) continue;
            for (i++; i < args.Length && !args[i].StartsWith('-'); i++)
                values.Add(args[i]);
            i--;
        }
        return values;
    }

    // A filter's glob (* and ?) over a benchmark's full name, letter case ignored as the harness does.
    private static Regex Glob(string pattern) =>
        new("^" + Regex.Escape(pattern).Replace(@"\*", ".*", StringComparison.Ordinal).Replace(@"\?", ".", StringComparison.Ordinal) + "$", RegexOptions.IgnoreCase);
}
