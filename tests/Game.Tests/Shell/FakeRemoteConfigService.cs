/*
 * Models the steps of remote configuration: defaults are set, a fetch puts a copy of Remote aside,
 * and activation merges that copy into the values that lookups prefer over defaults. Until
 * ActivateAsync runs, fetched values stay invisible. Delays use the given TimeProvider, so a test
 * ends them by advancing its clock, and the counters show how often check and fetch were called.
 */
using Platform.RemoteConfig;

namespace Game.Tests.Shell;

/// <summary>A remote configuration service whose check and fetch take the times a test gives, on its fake clock.</summary>
internal sealed class FakeRemoteConfigService : IRemoteConfigService
{
    private readonly TimeProvider _time;
    private readonly List<KeyValuePair<string, string>> _defaults = new();
    /// <summary>
    /// Null when no fetched values wait for activation.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    private readonly Dictionary<string, string> _active = new();
    private readonly List<string> _activeOrder = new();

    public FakeRemoteConfigService(TimeProvider time) => _time = time;

    public TimeSpan CheckTime { get; set; } = TimeSpan.FromMilliseconds(10);

    public DependencyStatus CheckResult { get; set; } = DependencyStatus.Available;

    /// <summary>How long a fetch takes; null for a fetch that never ends.</summary>
    public TimeSpan? FetchTime { get; set; } = TimeSpan.FromMilliseconds(50);

    public bool FetchSucceeds { get; set; } = true;

    /// <summary>What the project's configuration holds; a fetch takes a copy.</summary>
    public Dictionary<string, string> Remote { get; } = new();

    public int CheckCount { get; private set; }

    public int FetchCount { get; private set; }

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Pending;

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        CheckCount++;
        await Task.Delay(CheckTime, _time);
        return CheckResult;
    }

    public Task SetDefaultsAsync(IDictionary<string, object?> defaults)
    {
        _defaults.Clear();
        // Invariant formatting turns 1.5 into "1.5" under any culture; null becomes an empty
        // string.
        foreach (var (key, value) in defaults)
            _defaults.Add(new(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        return Task.CompletedTask;
    }

    /// <summary>
    /// cacheExpiration is ignored: each call counts and takes the full time.
    /// </summary>
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        FetchCount++;
        if (FetchTime is not { } time)
        {
            // Nothing completes this task, so the fetch stays pending. The return is still needed,
            // as the compiler must see time assigned below.
            await new TaskCompletionSource().Task;
            return;
        }
        await Task.Delay(time, _time);
        if (!FetchSucceeds)
        {
            LastFetchStatus = LastFetchStatus.Failure;
            throw new InvalidOperationException("the configuration server is unreachable");
        }
        _fetched = new Dictionary<string, string>(Remote);
        LastFetchStatus = LastFetchStatus.Success;
    }

    public Task<bool> ActivateAsync()
    {
        if (_fetched == null) return Task.FromResult(false);
        // Activation merges: a key missing from the new fetch keeps its old active value.
        foreach (var (key, value) in _fetched)
        {
            if (!_active.ContainsKey(key)) _activeOrder.Add(key);
            _active[key] = value;
        }
        _fetched = null;
        return Task.FromResult(true);
    }

    /// <summary>
    /// Default keys come first, then activated ones in order of first activation: defaults a, b and
    /// active b, c give a, b, c.
    /// </summary>
    public IReadOnlyList<string> GetKeys(string? prefix = null) =>
        _defaults.Select(p => p.Key).Concat(_activeOrder).Distinct()
            .Where(k => prefix == null || k.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public string GetValue(string key)
    {
        if (_active.TryGetValue(key, out var value)) return value;
        foreach (var p in _defaults)
            if (p.Key == key) return p.Value;
        return "";
    }
}
