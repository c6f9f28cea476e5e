using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Dravo.Bench;

/// <summary>Figures the benchmarks measure themselves (latencies, rates) beside BenchmarkDotNet's own.</summary>
internal static class BenchFigures
{
    /// <summary>The nearest-rank percentile of the samples; <paramref name="empty"/> when there are none.</summary>
    public static double Percentile(IEnumerable<double> samples, double p, double empty = double.NaN)
    {
        var sorted = samples.ToArray();
        if (sorted.Length == 0)
            return empty;
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}

/// <summary>A summary column showing one self-measured figure of a benchmark case, "-" when it has none.</summary>
internal sealed class FigureColumn<TResult>(string idPrefix, string legend, string name, Func<BenchmarkCase, TResult?> find, Func<TResult, string> value)
    : IColumn where TResult : class
{
    public string Id => idPrefix + name;

    public string ColumnName => name;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => $"{legend}: {name}";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        find(benchmarkCase) is { } result ? value(result) : "-";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
