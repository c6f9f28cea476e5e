using BenchmarkDotNet.Running;

namespace Dravo.Bench;

public static class Program
{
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
            return KcpLossProfileBench.PrintTable(args.Length > 1 ? int.Parse(args[1]) : 3, args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : null);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
