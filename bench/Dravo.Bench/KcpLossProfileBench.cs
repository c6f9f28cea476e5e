using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;

namespace Dravo.Bench;

/// <summary>
/// The heavy-loss profile (<see cref="KcpLossProfile"/>) at 0, 10 and 30 % loss, our engine beside the frozen
/// baseline on the same seeds. One operation is one whole run of 10,000 messages on a virtual clock, so the
/// latency figures depend only on the engines and the seeds; BenchmarkDotNet's time is the CPU cost of a run.
/// Extra columns: mean, p50 and p99 latency in virtual ms, push segments sent per segment delivered, and the
/// current engine's p99 and mean as a share of the baseline's at the same loss.
/// </summary>
[Config(typeof(KcpLossProfileConfig))]
public class KcpLossProfileBench
{
    private int _run;

    [Params(KcpProfileEngine.Baseline, KcpProfileEngine.Current)]
    public KcpProfileEngine Engine { get; set; }

    [Params(0, 10, 30)]
    public int LossPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _run = 0;
        KcpLossProfileResults.Reset((Engine, LossPercent));
    }

    [Benchmark]
    public int Run()
    {
        // Each operation its own seed, the same sequence for both engines, so the cases stay paired.
        var result = KcpLossProfile.Run(Engine, LossPercent, seed: ++_run);
        KcpLossProfileResults.Add((Engine, LossPercent), result);
        return result.Latencies.Length;
    }

    /// <summary>
    /// Runs both engines over <paramref name="seeds"/> seeds at each loss outside BenchmarkDotNet and prints the
    /// figures with the current engine's ratios to the baseline. Returns 0 when every run delivered everything.
    /// </summary>
    public static int PrintTable(int seeds)
    {
        Console.WriteLine($"KCP heavy-loss profile, {KcpLossProfile.MessageCount} messages x {seeds} seeds per case (virtual ms)");
        Console.WriteLine($"{"loss",5} {"engine",-9} {"mean",8} {"p50",8} {"p99",8} {"sent/deliv",10} {"resends",9} {"p99 x",6} {"mean x",6}");
        foreach (var loss in new[] { 0, 10, 30 })
        {
            var baseline = Aggregate(KcpProfileEngine.Baseline, loss, seeds);
            var current = Aggregate(KcpProfileEngine.Current, loss, seeds);
            Print(loss, "baseline", baseline, null);
            Print(loss, "current", current, baseline);
        }

        return 0;
    }

    private static KcpLossProfileResults.Figures Aggregate(KcpProfileEngine kind, int loss, int seeds)
    {
        var figures = new KcpLossProfileResults.Figures();
        for (var seed = 1; seed <= seeds; seed++)
        {
            figures.Add(KcpLossProfile.Run(kind, loss, seed));
        }

        return figures;
    }

    private static void Print(int loss, string name, KcpLossProfileResults.Figures f, KcpLossProfileResults.Figures? baseline)
    {
        var p99Ratio = baseline is null ? "" : (f.Percentile(0.99) / baseline.Percentile(0.99)).ToString("F2");
        var meanRatio = baseline is null ? "" : (f.Mean / baseline.Mean).ToString("F2");
        Console.WriteLine(
            $"{loss,4}% {name,-9} {f.Mean,8:F1} {f.Percentile(0.50),8:F1} {f.Percentile(0.99),8:F1} {f.SentPerDelivered,10:F4} {f.Retransmissions,9} {p99Ratio,6} {meanRatio,6}");
    }

    private sealed class KcpLossProfileConfig : ManualConfig
    {
        private static FigureColumn<KcpLossProfileResults.Figures> Column(string name, Func<KcpLossProfileResults.Figures, string> value) =>
            new("KcpLoss", "KCP heavy-loss figure", name, c => KcpLossProfileResults.Get(Key(c)), value);

        private static FigureColumn<KcpLossProfileResults.Figures> RatioColumn(string name, Func<KcpLossProfileResults.Figures, double> figure) =>
            new("KcpLoss", "KCP heavy-loss figure, current engine over baseline", name, c => KcpLossProfileResults.Get(Key(c)), f =>
            {
                var baseline = KcpLossProfileResults.Get((KcpProfileEngine.Baseline, f.LossPercent));
                return baseline is null || f.Kind == KcpProfileEngine.Baseline ? "-" : (figure(f) / figure(baseline)).ToString("F2");
            });

        private static (KcpProfileEngine, int) Key(BenchmarkDotNet.Running.BenchmarkCase c) =>
            ((KcpProfileEngine)c.Parameters["Engine"], (int)c.Parameters["LossPercent"]);

        public KcpLossProfileConfig()
        {
            // In process, so the columns can read what the runs recorded.
            AddJob(Job.Default
                .WithToolchain(InProcessNoEmitToolchain.Instance)
                .WithWarmupCount(1)
                .WithIterationCount(5)
                .WithInvocationCount(1)
                .WithUnrollFactor(1));
            AddColumn(
                Column("mean ms", f => f.Mean.ToString("F1")),
                Column("p50 ms", f => f.Percentile(0.50).ToString("F1")),
                Column("p99 ms", f => f.Percentile(0.99).ToString("F1")),
                Column("sent/delivered", f => f.SentPerDelivered.ToString("F4")),
                RatioColumn("p99 x base", f => f.Percentile(0.99)),
                RatioColumn("mean x base", f => f.Mean));
        }
    }
}

/// <summary>Figures recorded by <see cref="KcpLossProfileBench"/> runs, per engine and loss.</summary>
public static class KcpLossProfileResults
{
    private static readonly ConcurrentDictionary<(KcpProfileEngine, int), Figures> Results = new();

    public static void Reset((KcpProfileEngine Kind, int Loss) key) =>
        Results[key] = new Figures { Kind = key.Kind, LossPercent = key.Loss };

    internal static void Add((KcpProfileEngine, int) key, KcpLossProfile.Result result)
    {
        var figures = Results.GetOrAdd(key, k => new Figures { Kind = k.Item1, LossPercent = k.Item2 });
        lock (figures)
        {
            figures.Add(result);
        }
    }

    public static Figures? Get((KcpProfileEngine, int) key) => Results.TryGetValue(key, out var f) ? f : null;

    public sealed class Figures
    {
        private readonly List<double> _latencies = [];
        private long _pushesSent;
        private long _segmentsDelivered;

        public KcpProfileEngine Kind { get; init; }

        public int LossPercent { get; init; }

        public long Retransmissions { get; private set; }

        public double Mean => _latencies.Count == 0 ? double.NaN : _latencies.Average();

        public double SentPerDelivered => _segmentsDelivered == 0 ? double.NaN : (double)_pushesSent / _segmentsDelivered;

        public double Percentile(double p) => BenchFigures.Percentile(_latencies, p);

        internal void Add(KcpLossProfile.Result result)
        {
            _latencies.AddRange(result.Latencies);
            _pushesSent += result.PushesSent;
            _segmentsDelivered += result.SegmentsDelivered;
            Retransmissions += result.Retransmissions;
        }
    }
}
