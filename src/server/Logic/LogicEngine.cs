using Dravo.Server.Logging;
using Dravo.Server.Sessions;
using Dravo.Server.Storage;
using Korvel.Quorv;

namespace Dravo.Server.Logic;

/// <summary>
/// Runs every player's logic trees: each request, count or purchase is one transaction over the player's trees
/// (<see cref="PlayerLogic"/>), and one timer of the server's clock wakes the server at the earliest timer of
/// any player, so that nodes move on and their pushes go out when their time comes, online or not. Other
/// parts of the server (races, chests, garage, store) report what happened through <see cref="CountAsync"/>
/// and <see cref="CompletePurchaseAsync"/>.
/// </summary>
internal sealed class LogicEngine : IAsyncDisposable
{
    // The longest wait a timer of TimeProvider takes; a later deadline is reached by waking early and re-arming.
    private static readonly long MaxDueMilliseconds = (long)TimeSpan.FromDays(30).TotalMilliseconds;

    private readonly Database _db;
    private readonly SessionRegistry _sessions;
    private readonly TimeProvider _time;
    private readonly ServerLog _log;
    private readonly object _timerLock = new();
    private ITimer? _timer;
    private long? _armedFor;
    private Task _sweeps = Task.CompletedTask;
    private bool _disposed;

    public LogicEngine(Database db, LogicTrees trees, SessionRegistry sessions, TimeProvider time, ServerLog log)
    {
        _db = db;
        Trees = trees;
        _sessions = sessions;
        _time = time;
        _log = log;
    }

    /// <summary>
    /// Starts the trees' clock once everything they hand results to is in place: rewards an earlier server set
    /// aside ungranted are granted now, then timers that ran out while the server was down fire, and the sweep
    /// arms the next one.
    /// </summary>
    public void Start()
    {
        GrantKeptRewards();
        lock (_timerLock)
            QueueSweep();
    }

    private void GrantKeptRewards()
    {
        if (GrantResults is not { } granter)
            return;
        var afterCommit = _db.TransactAsync((c, t) =>
        {
            var after = new List<Func<Task<Action?>>>();
            foreach (var (userId, rewards) in LogicStore.TakeKeptRewards(c, t))
            {
                _log.Info($"logic: user {userId} is given {rewards.Count} node rewards kept aside by an earlier server");
                if (granter(c, t, userId, rewards).AfterCommit is { } step)
                    after.Add(step);
            }
            return after;
        }).GetAwaiter().GetResult();
        // Nobody is linked yet, so there is no one to tell; the chests' clan points are still credited.
        foreach (var step in afterCommit)
            step().GetAwaiter().GetResult();
    }

    public LogicTrees Trees { get; }

    /// <summary>
    /// Gives experience a node's results granted through the level rules, after the trees' own transaction; gives
    /// what to send the player. Unset, the trees write "exp" as any other attribute.
    /// </summary>
    public Func<int, int, Task<Action?>>? AddExperience { get; set; }

    /// <summary>
    /// Grants a node's items, chests, materials and VIP days by the game's rules, in the trees' own transaction.
    /// Unset, such results are only logged.
    /// </summary>
    public ResultGranter? GrantResults { get; set; }

    private long NowMilliseconds => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The player's visible nodes as "logic.get" answers them, and the pushes of whatever moved on the way.</summary>
    public Task<(QuorvObject Data, Action? Deliver)> GetAsync(int userId) => RunAsync(userId, p => p.BuildAnswer());

    /// <summary>A client's "logic.incVar" (checked by the handler): an error code, and the pushes to send after the answer.</summary>
    public Task<(string Code, Action? Deliver)> IncVarAsync(int userId, string name, int treeId, int amount) =>
        RunAsync(userId, p => p.IncVar(name, treeId, amount));

    /// <summary>A client's "logic.fail" of the tree's current node.</summary>
    public Task<(string Code, Action? Deliver)> FailAsync(int userId, int treeId) => RunAsync(userId, p => p.Fail(treeId));

    /// <summary>A client's "logic.confirm" of the tree's current node.</summary>
    public Task<(string Code, Action? Deliver)> ConfirmAsync(int userId, int treeId) => RunAsync(userId, p => p.Confirm(treeId));

    /// <summary>
    /// Counts something the server saw the player do ("winRaces", "races", "openChests", "insertMaterials",
    /// "upgradeParts", and "fastRaces" with the race's measure for its condition) on every running node with that
    /// counter; pushes progress and exits at once. Gives the number of nodes that counted.
    /// </summary>
    public async Task<int> CountAsync(int userId, string name, int amount = 1, float? measure = null)
    {
        if (amount <= 0)
            return 0;
        var (nodes, deliver) = await RunAsync(userId, p => p.Count(name, amount, measure)).ConfigureAwait(false);
        deliver?.Invoke();
        return nodes;
    }

    /// <summary>A store purchase of the product: finishes the nodes that offer it (the starter pack). Gives whether any did.</summary>
    public async Task<bool> CompletePurchaseAsync(int userId, string productId)
    {
        var (any, deliver) = await RunAsync(userId, p => p.Purchase(productId)).ConfigureAwait(false);
        deliver?.Invoke();
        return any;
    }

    /// <summary>Runs the player's trees up to now, for callers that changed what a node requires (a new level).</summary>
    public async Task RefreshAsync(int userId)
    {
        var (_, deliver) = await RunAsync(userId, _ => 0).ConfigureAwait(false);
        deliver?.Invoke();
    }

    private async Task<(T Result, Action? Deliver)> RunAsync<T>(int userId, Func<PlayerLogic, T> work)
    {
        var addExperience = AddExperience;
        var granter = GrantResults;
        var (result, pushes, next, experience, afterCommit) = await _db.TransactAsync((c, t) =>
        {
            var player = new PlayerLogic(c, t, Trees, _log, userId, NowMilliseconds)
            {
                DeferExperience = addExperience is not null,
                Granter = granter,
            };
            player.Settle();
            var result = work(player);
            player.Settle();
            player.Save();
            return (result, player.TakePushes(), LogicStore.NextDeadline(c, t), player.TakeExperience(), player.AfterCommit.ToList());
        }).ConfigureAwait(false);
        Arm(next);
        // The node's exit is told first, then what its rewards brought about (a clan's points, a level), then the
        // experience and any level it reached.
        var announcements = new List<Action>();
        foreach (var after in afterCommit)
        {
            if (await after().ConfigureAwait(false) is { } announce)
                announcements.Add(announce);
        }
        var levels = experience > 0 && addExperience is not null ? await addExperience(userId, experience).ConfigureAwait(false) : null;
        if (pushes.Count == 0 && announcements.Count == 0)
            return (result, levels);
        return (result, () =>
        {
            Deliver(userId, pushes);
            foreach (var announce in announcements)
                announce();
            levels?.Invoke();
        });
    }

    private void Deliver(int userId, List<QuorvObject> pushes)
    {
        foreach (var push in pushes)
            _sessions.PushToUser(userId, push);
    }

    private void Arm(long? deadline)
    {
        if (deadline is not { } at)
            return;
        lock (_timerLock)
        {
            if (_disposed || (_armedFor is { } armed && armed <= at))
                return;
            _armedFor = at;
            var due = TimeSpan.FromMilliseconds(Math.Clamp(at - NowMilliseconds, 0, MaxDueMilliseconds));
            _timer ??= _time.CreateTimer(_ => OnTimer(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _timer.Change(due, Timeout.InfiniteTimeSpan);
        }
    }

    private void OnTimer()
    {
        lock (_timerLock)
        {
            if (_disposed)
                return;
            _armedFor = null;
            QueueSweep();
        }
    }

    // Sweeps run one after another, never two at once; called under the timer lock.
    private void QueueSweep() =>
        _sweeps = _sweeps.ContinueWith(_ => SweepAsync(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();

    private async Task SweepAsync()
    {
        try
        {
            var now = NowMilliseconds;
            var users = await _db.RunAsync(c => LogicStore.UsersDue(c, now)).ConfigureAwait(false);
            foreach (var userId in users)
            {
                if (Volatile.Read(ref _disposed))
                    return;
                var (_, deliver) = await RunAsync(userId, _ => 0).ConfigureAwait(false);
                deliver?.Invoke();
            }
            if (Volatile.Read(ref _disposed))
                return;
            var next = await _db.RunAsync(c => LogicStore.NextDeadline(c, null)).ConfigureAwait(false);
            // Whatever is still due after a sweep (a tree held for looping) waits a second instead of spinning.
            Arm(next is { } at && at <= NowMilliseconds ? NowMilliseconds + 1000 : next);
        }
        catch (Exception e) when (!Volatile.Read(ref _disposed))
        {
            _log.Info($"logic: timer sweep failed: {e.GetType().Name}: {e.Message}");
            lock (_timerLock)
                _armedFor = null;
            Arm(NowMilliseconds + 1000);
        }
        catch (Exception)
        {
            // The server is closing; the next start sweeps again.
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task sweeps;
        lock (_timerLock)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
            sweeps = _sweeps;
        }
        await sweeps.ConfigureAwait(false);
    }
}
