using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;

namespace Dravo.Bench;

/// <summary>Which traffic a loss-profile case runs.</summary>
public enum KcpProfileLink
{
    /// <summary>One-way messages over the heavy-loss relay (duplicates, held-back datagrams, loss).</summary>
    HeavyLoss,

    /// <summary>Round trips with 64 outstanding over a link that only delays and drops.</summary>
    Quiet,
}

/// <summary>
/// The heavy-loss profile (<see cref="KcpLossProfile"/>) and the quiet-link profile (<see cref="KcpQuietLinkProfile"/>)
/// at 0, 10 and 30 % loss, our engine beside the frozen baseline on the same seeds. One operation is one whole
/// run of 10,000 messages on a virtual clock, so the latency figures depend only on the engines and the seeds;
/// BenchmarkDotNet's time is the CPU cost of a run. Extra columns: mean, p50 and p99 latency in virtual ms (one
/// way on the heavy-loss link, the round trip on the quiet one), push segments and datagrams sent per segment
/// delivered, and the current engine's p99 and mean as a share of the baseline's on the same link and loss.
/// </summary>
[Config(typeof(KcpLossProfileConfig))]
public class KcpLossProfileBench
{
    private int _run;

    [Params(KcpProfileEngine.Baseline, KcpProfileEngine.Current)]
    public KcpProfileEngine Engine { get; set; }

    [Params(0, 10, 30)]
    public int LossPercent { get; set; }

    [Params(KcpProfileLink.HeavyLoss, KcpProfileLink.Quiet)]
    public KcpProfileLink Link { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _run = 0;
        KcpLossProfileResults.Reset((Engine, LossPercent, Link));
    }

    [Benchmark]
    public int Run()
    {
        // Each operation its own seed, the same sequence for both engines, so the cases stay paired.
        var figures = KcpLossProfileResults.Get((Engine, LossPercent, Link))!;
        return Link == KcpProfileLink.Quiet
            ? figures.Add(KcpQuietLinkProfile.Run(Engine, LossPercent, seed: ++_run))
            : figures.Add(KcpLossProfile.Run(Engine, LossPercent, seed: ++_run));
    }

    /// <summary>
    /// Runs both engines over <paramref name="seeds"/> seeds at each loss outside BenchmarkDotNet and prints the
    /// figures with the current engine's ratios to the baseline. Returns 0 when every run delivered everything.
    /// </summary>
    public static int PrintTable(int seeds, IReadOnlyList<int>? losses = null)
    {
        losses ??= [0, 10, 30];
        Console.WriteLine($"KCP heavy-loss profile, {KcpLossProfile.MessageCount} messages one way x {seeds} seeds per case (virtual ms)");
        PrintLink(KcpProfileLink.HeavyLoss, seeds, losses);
        Console.WriteLine();
        Console.WriteLine($"KCP quiet-link profile, {KcpQuietLinkProfile.MessageCount} round trips, {KcpQuietLinkProfile.Outstanding} outstanding x {seeds} seeds per case (wall-clock ms over loopback)");
        PrintLink(KcpProfileLink.Quiet, seeds, losses);
        return 0;
    }

    private static void PrintLink(KcpProfileLink link, int seeds, IReadOnlyList<int> losses)
    {
        Console.WriteLine($"{"loss",5} {"engine",-9} {"mean",8} {"p50",8} {"p99",8} {"sent/deliv",10} {"dgram/deliv",11} {"resends",9} {"p99 x",6} {"mean x",6}");
        foreach (var loss in losses)
        {
            var baseline = Aggregate(KcpProfileEngine.Baseline, loss, link, seeds);
            var current = Aggregate(KcpProfileEngine.Current, loss, link, seeds);
            Print(loss, "baseline", baseline, null);
            Print(loss, "current", current, baseline);
        }
    }

    private static KcpLossProfileResults.Figures Aggregate(KcpProfileEngine kind, int loss, KcpProfileLink link, int seeds)
    {
        var figures = new KcpLossProfileResults.Figures { Kind = kind, LossPercent = loss, Link = link };
        for (var seed = 1; seed <= seeds; seed++)
        {
            if (link == KcpProfileLink.Quiet)
            {
                figures.Add(KcpQuietLinkProfile.Run(kind, loss, seed));
            }
            else
            {
                figures.Add(KcpLossProfile.Run(kind, loss, seed));
            }
        }

        return figures;
    }

    private static void Print(int loss, string name, KcpLossProfileResults.Figures f, KcpLossProfileResults.Figures? baseline)
    {
        var p99Ratio = baseline is null ? "" : (f.Percentile(0.99) / baseline.Percentile(0.99)).ToString("F2");
        var meanRatio = baseline is null ? "" : (f.Mean / baseline.Mean).ToString("F2");
        Console.WriteLine(
            $"{loss,4}% {name,-9} {f.Mean,8:F1} {f.Percentile(0.50),8:F1} {f.Percentile(0.99),8:F1} {f.SentPerDelivered,10:F4} {f.DatagramsPerDelivered,11:F4} {f.Retransmissions,9} {p99Ratio,6} {meanRatio,6}");
    }

    private sealed class KcpLossProfileConfig : ManualConfig
    {
        private static FigureColumn<KcpLossProfileResults.Figures> Column(string name, Func<KcpLossProfileResults.Figures, string> value) =>
            new("KcpLoss", "KCP loss-profile figure", name, c => KcpLossProfileResults.Get(Key(c)), value);

        private static FigureColumn<KcpLossProfileResults.Figures> RatioColumn(string name, Func<KcpLossProfileResults.Figures, double> figure) =>
            new("KcpLoss", "KCP loss-profile figure, current engine over baseline", name, c => KcpLossProfileResults.Get(Key(c)), f =>
            {
                var baseline = KcpLossProfileResults.Get((KcpProfileEngine.Baseline, f.LossPercent, f.Link));
                return baseline is null || f.Kind == KcpProfileEngine.Baseline ? "-" : (figure(f) / figure(baseline)).ToString("F2");
            });

        private static (KcpProfileEngine, int, KcpProfileLink) Key(BenchmarkDotNet.Running.BenchmarkCase c) =>
            ((KcpProfileEngine)c.Parameters["Engine"], (int)c.Parameters["LossPercent"], (KcpProfileLink)c.Parameters["Link"]);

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
                Column("datagrams/delivered", f => f.DatagramsPerDelivered.ToString("F4")),
                RatioColumn("p99 x base", f => f.Percentile(0.99)),
                RatioColumn("mean x base", f => f.Mean));
        }
    }
}

/// <summary>Figures recorded by <see cref="KcpLossProfileBench"/> runs, per engine, loss and link.</summary>
public static class KcpLossProfileResults
{
    private static readonly ConcurrentDictionary<(KcpProfileEngine, int, KcpProfileLink), Figures> Results = new();

    public static void Reset((KcpProfileEngine Kind, int Loss, KcpProfileLink Link) key) =>
        Results[key] = new Figures { Kind = key.Kind, LossPercent = key.Loss, Link = key.Link };

    public static Figures? Get((KcpProfileEngine, int, KcpProfileLink) key) => Results.TryGetValue(key, out var f) ? f : null;

    public sealed class Figures
    {
        private readonly List<double> _latencies = [];
        private long _pushesSent;
        private long _datagramsSent;
        private long _segmentsDelivered;

        public KcpProfileEngine Kind { get; init; }

        public int LossPercent { get; init; }

        public KcpProfileLink Link { get; init; }

        public long Retransmissions { get; private set; }

        public double Mean => _latencies.Count == 0 ? double.NaN : _latencies.Average();

        public double SentPerDelivered => _segmentsDelivered == 0 ? double.NaN : (double)_pushesSent / _segmentsDelivered;

        /// <summary>Datagrams sent by both ends (acks included) per segment delivered.</summary>
        public double DatagramsPerDelivered => _segmentsDelivered == 0 ? double.NaN : (double)_datagramsSent / _segmentsDelivered;

        public double Percentile(double p) => BenchFigures.Percentile(_latencies, p);

        internal int Add(KcpLossProfile.Result result) =>
            Add(result.Latencies, result.PushesSent, result.DatagramsSent, result.SegmentsDelivered, result.Retransmissions);

        internal int Add(KcpQuietLinkProfile.Result result) =>
            Add(result.Latencies, result.PushesSent, result.DatagramsSent, result.SegmentsDelivered, result.Retransmissions);

        private int Add(double[] latencies, long pushes, long datagrams, long delivered, long resends)
        {
            lock (_latencies)
            {
                _latencies.AddRange(latencies);
                _pushesSent += pushes;
                _datagramsSent += datagrams;
                _segmentsDelivered += delivered;
                Retransmissions += resends;
            }

            return latencies.Length;
        }
    }
}
