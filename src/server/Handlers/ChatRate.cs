namespace Dravo.Server.Handlers;

/// <summary>
/// How fast each player may write in the chats: <c>burst</c> lines at once, then one more every <c>interval</c>,
/// the allowance growing back to the burst while he is quiet.
/// </summary>
internal sealed class ChatRate(int burst, TimeSpan interval, TimeProvider time)
{
    private const int ForgetPast = 4096;

    private readonly Dictionary<int, (double Lines, DateTimeOffset At)> _allowance = new();
    private readonly double _burst = Math.Max(1, burst);
    private readonly double _perSecond = interval > TimeSpan.Zero ? 1 / interval.TotalSeconds : 0;

    /// <summary>Takes one line of the player's allowance; false when it is used up for now.</summary>
    public bool TryTake(int userId)
    {
        // No interval: no limit.
        if (_perSecond == 0)
            return true;
        var now = time.GetUtcNow();
        lock (_allowance)
        {
            if (_allowance.Count >= ForgetPast && !_allowance.ContainsKey(userId))
                ForgetQuiet(now);
            var lines = _allowance.TryGetValue(userId, out var held) ? Refilled(held, now) : _burst;
            if (lines < 1)
            {
                _allowance[userId] = (lines, now);
                return false;
            }
            _allowance[userId] = (lines - 1, now);
            return true;
        }
    }

    private double Refilled((double Lines, DateTimeOffset At) held, DateTimeOffset now) =>
        Math.Min(_burst, held.Lines + Math.Max(0, (now - held.At).TotalSeconds) * _perSecond);

    // Players whose allowance is whole again are as if never seen.
    private void ForgetQuiet(DateTimeOffset now)
    {
        foreach (var (user, held) in _allowance.ToList())
        {
            if (Refilled(held, now) >= _burst)
                _allowance.Remove(user);
        }
    }
}
