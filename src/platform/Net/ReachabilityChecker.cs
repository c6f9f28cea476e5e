using Platform.Engine;

namespace Platform.Net;

/// <summary>The network status a <see cref="ReachabilityChecker"/> reports, with the values the phone SDK used.</summary>
public enum NetStatus
{
    Offline = 0,
    PendingVerification = 1,
    Error = 2,
    Mismatch = 3,
    NetVerified = 4,
}

/// <summary>
/// Stands in for the phone SDK's reachability checker: holds the network status and verifies it with a
/// probe that runs off the main thread under a time-out; the result is taken back on the main thread in
/// the checker's own update, which then raises <see cref="StatusChanged"/>. While the status is anything
/// but verified it checks again every <see cref="RecheckSeconds"/> of real time, so one bad moment at
/// start does not stay the verdict for the whole run.
/// </summary>
public sealed class ReachabilityChecker : Component
{
    private NetStatus _status = NetStatus.PendingVerification;
    private Func<CancellationToken, Task<NetStatus>>? _probe;
    private Task<NetStatus>? _running;
    private CancellationTokenSource? _cancel;
    private int _generation;
    private int _runningGeneration;
    private double _lastCheckEnd = double.NegativeInfinity;

    /// <summary>
    /// The status. Writing it makes a check under way stale; writing <see cref="NetStatus.PendingVerification"/>
    /// makes the checker verify again.
    /// </summary>
    public NetStatus Status
    {
        get => _status;
        set
        {
            _generation++;
            _cancel?.Cancel();
            SetStatus(value);
        }
    }

    /// <summary>Raised on the main thread with the new status each time it changes.</summary>
    public event Action<NetStatus>? StatusChanged;

    /// <summary>
    /// The check itself, run on a worker: it tells the status, and must give up when the token fires (the
    /// time-out). Null while there is nothing to verify: the status then stays as it is.
    /// </summary>
    public Func<CancellationToken, Task<NetStatus>>? Probe
    {
        get => _probe;
        set
        {
            _probe = value;
            // A check of the old target says nothing about the new one.
            _generation++;
            _cancel?.Cancel();
        }
    }

    /// <summary>How long one check may take before it counts as no connection.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>Real-time seconds between checks while the status is not verified.</summary>
    public double RecheckSeconds { get; set; } = 5;

    /// <summary>Whether a check is running now.</summary>
    public bool IsChecking => _running != null;

    /// <summary>How many checks have been started.</summary>
    public int CheckCount { get; private set; }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        if (_running != null)
        {
            if (!_running.IsCompleted) return;
            var result = Outcome(_running);
            bool current = _runningGeneration == _generation;
            _running = null;
            _cancel?.Dispose();
            _cancel = null;
            _lastCheckEnd = now;
            if (current) SetStatus(result);
        }
        var probe = _probe;
        if (probe == null) return;
        bool due = _status == NetStatus.PendingVerification
                   || (_status != NetStatus.NetVerified && now - _lastCheckEnd >= RecheckSeconds);
        if (due) StartCheck(probe);
    }

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
        _generation++;
    }

    private void StartCheck(Func<CancellationToken, Task<NetStatus>> probe)
    {
        var cancel = new CancellationTokenSource();
        cancel.CancelAfter(Timeout);
        var token = cancel.Token;
        _cancel = cancel;
        _runningGeneration = _generation;
        CheckCount++;
        _running = Task.Run(() => probe(token), token);
    }

    private static NetStatus Outcome(Task<NetStatus> task)
    {
        if (task.IsCompletedSuccessfully) return task.Result;
        // Cancelled is the time-out (or a stale check, whose outcome is dropped anyway).
        return task.IsCanceled ? NetStatus.Offline : NetStatus.Error;
    }

    private void SetStatus(NetStatus value)
    {
        if (value == _status) return;
        _status = value;
        StatusChanged?.Invoke(value);
    }
}
