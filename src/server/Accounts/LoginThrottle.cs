namespace Dravo.Server.Accounts;

/// <summary>
/// Counts wrong-password logins per account and per link. The first few are free; each later one is answered
/// only after a wait that doubles up to a cap, and until that wait is over further attempts of the same
/// account or link are not checked at all, so a flood costs no password hashing. A success clears both
/// counts. Counts left alone for twice the longest wait are forgotten.
/// </summary>
internal sealed class LoginThrottle
{
    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LockedUntil;
        public DateTimeOffset LastFailure;
    }

    private readonly Dictionary<int, Entry> _links = new();
    private readonly Dictionary<int, Entry> _accounts = new();
    private readonly int _freeFailures;
    private readonly TimeSpan _firstDelay;
    private readonly TimeSpan _maxDelay;
    private readonly TimeSpan _forgetAfter;
    private readonly TimeProvider _time;
    private int _sweepAt = 1024;

    public LoginThrottle(int freeFailures, TimeSpan firstDelay, TimeSpan maxDelay, TimeProvider time)
    {
        _freeFailures = Math.Max(0, freeFailures);
        _firstDelay = firstDelay < TimeSpan.Zero ? TimeSpan.Zero : firstDelay;
        _maxDelay = maxDelay < _firstDelay ? _firstDelay : maxDelay;
        _forgetAfter = _maxDelay * 2;
        _time = time;
    }

    /// <summary>How long the link must still wait before a login of it is checked; zero when it may be now.</summary>
    public TimeSpan LinkWait(int connectionId) => Wait(_links, connectionId);

    /// <summary>How long the account must still wait before a login of it is checked; zero when it may be now.</summary>
    public TimeSpan AccountWait(int userId) => Wait(_accounts, userId);

    /// <summary>Counts a wrong password against the link and the account; gives how long its answer waits.</summary>
    public TimeSpan Fail(int connectionId, int userId)
    {
        lock (_links)
        {
            var now = _time.GetUtcNow();
            var link = Count(_links, connectionId, now);
            var account = Count(_accounts, userId, now);
            SweepIfLarge(now);
            var until = link > account ? link : account;
            return until > now ? until - now : TimeSpan.Zero;
        }
    }

    /// <summary>A right password: the link and the account start again with their free failures.</summary>
    public void Succeed(int connectionId, int userId)
    {
        lock (_links)
        {
            _links.Remove(connectionId);
            _accounts.Remove(userId);
        }
    }

    private TimeSpan Wait(Dictionary<int, Entry> entries, int key)
    {
        lock (_links)
        {
            if (!entries.TryGetValue(key, out var entry))
                return TimeSpan.Zero;
            var now = _time.GetUtcNow();
            return entry.LockedUntil > now ? entry.LockedUntil - now : TimeSpan.Zero;
        }
    }

    /// <summary>Adds one failure; gives the moment until which the key stays locked.</summary>
    private DateTimeOffset Count(Dictionary<int, Entry> entries, int key, DateTimeOffset now)
    {
        if (!entries.TryGetValue(key, out var entry) || now - entry.LastFailure > _forgetAfter)
            entries[key] = entry = new Entry();
        entry.Failures++;
        entry.LastFailure = now;
        var past = entry.Failures - _freeFailures;
        if (past > 0)
            entry.LockedUntil = now + DelayFor(past);
        return entry.LockedUntil;
    }

    /// <summary>The first delay for the first failure past the free ones, doubled for each one after it, capped.</summary>
    private TimeSpan DelayFor(int past)
    {
        var doublings = Math.Min(past - 1, 40);
        var ticks = _firstDelay.Ticks;
        for (var i = 0; i < doublings && ticks < _maxDelay.Ticks; i++)
            ticks *= 2;
        return TimeSpan.FromTicks(Math.Min(ticks, _maxDelay.Ticks));
    }

    private void SweepIfLarge(DateTimeOffset now)
    {
        if (_links.Count + _accounts.Count < _sweepAt)
            return;
        foreach (var entries in new[] { _links, _accounts })
        {
            foreach (var (key, entry) in entries.ToList())
            {
                if (now - entry.LastFailure > _forgetAfter)
                    entries.Remove(key);
            }
        }
        // Whatever is still remembered is live; the next sweep waits until the maps have grown as much again.
        _sweepAt = Math.Max(1024, (_links.Count + _accounts.Count) * 2);
    }
}
