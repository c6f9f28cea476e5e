using System.Collections.Concurrent;
using System.Globalization;
using Korvel;

namespace Dravo.Server.Races;

/// <summary>
/// Every drive a bot may make in one car, from its fastest to its slowest, each with the time its log replays
/// to: both start boosters a client logs, with and without nitro, and a gear-up press from the marker itself to
/// <see cref="MaxShiftDelay"/> steps after it. A bot race picks the drive nearest the time it drew.
/// </summary>
internal sealed class BotPlans
{
    /// <summary>The longest a bot waits after a marker, steps: 3 s, after which a client on the limiter shifts up by itself.</summary>
    public const int MaxShiftDelay = 150;

    // Every server of the process (the tests start many) races the same table cars: their drives are worked out once.
    private const int MaxCached = 256;
    private static readonly ConcurrentDictionary<(RaceCarStats Stats, string Ratios, RaceReplayOptions Options), BotPlans> Cache = new();
    private static readonly IReadOnlyList<double> NoRatios = Array.Empty<double>();

    private readonly IRaceCarStats _stats;
    private readonly RaceReplayOptions _options;
    private readonly (int TimeMs, BotPlan Plan)[] _drives;

    /// <summary>The drives of a car under <paramref name="options"/>, shared by every car with the same stats.</summary>
    public static BotPlans Of(RaceCarStats stats, RaceReplayOptions options)
    {
        var ratios = string.Join(",", stats.Transmissions.Select(r => r.ToString("R", CultureInfo.InvariantCulture)));
        var key = (stats with { Transmissions = NoRatios }, ratios, options);
        if (Cache.TryGetValue(key, out var known))
            return known;
        if (Cache.Count >= MaxCached)
            Cache.Clear();
        return Cache.GetOrAdd(key, _ => new BotPlans(stats, options));
    }

    private BotPlans(IRaceCarStats stats, RaceReplayOptions options)
    {
        _stats = stats;
        _options = options;
        var drives = new List<(int, BotPlan)>();
        foreach (var booster in RaceService.ClientStartBoosters)
        {
            foreach (var nitro in options.HasNitro ? new float?[] { null, 0.5f } : [null])
            {
                for (var delay = 0; delay <= MaxShiftDelay; delay++)
                {
                    var plan = new BotPlan(booster, delay, delay, nitro);
                    if (BotDriver.Run(stats, options, plan) is float seconds)
                        drives.Add((RaceService.Millis(seconds), plan));
                }
            }
        }
        // Equal times keep the plainer drive first: no booster before a booster, a shorter wait before a longer one.
        _drives = drives.OrderBy(d => d.Item1).ToArray();
    }

    /// <summary>Whether the car reaches the line at all.</summary>
    public bool Any => _drives.Length > 0;

    /// <summary>The fastest time of the car's drives, milliseconds.</summary>
    public int FastestMs => _drives[0].TimeMs;

    /// <summary>The slowest time of the car's drives, milliseconds.</summary>
    public int SlowestMs => _drives[^1].TimeMs;

    /// <summary>The part of <paramref name="range"/> the car's drives reach, or null when they miss it.</summary>
    public (int Lo, int Hi)? Reach((int Lo, int Hi) range)
    {
        if (!Any)
            return null;
        var lo = Math.Max(range.Lo, FastestMs);
        var hi = Math.Min(range.Hi, SlowestMs);
        return lo <= hi ? (lo, hi) : null;
    }

    /// <summary>The drive whose time is nearest <paramref name="targetMs"/>, among those inside <paramref name="range"/> when there are any.</summary>
    public BotPlan Nearest(int targetMs, (int Lo, int Hi) range)
    {
        if (!Any)
            return BotPlan.AtTheMarkers(0);
        var inside = _drives.Where(d => d.TimeMs >= range.Lo && d.TimeMs <= range.Hi).ToArray();
        var pool = inside.Length > 0 ? inside : _drives;
        return pool.MinBy(d => Math.Abs(d.TimeMs - targetMs)).Plan;
    }

    /// <summary>The log of <paramref name="plan"/> in this car.</summary>
    public List<object?> Log(BotPlan plan) => BotDriver.Drive(_stats, _options, plan);
}
