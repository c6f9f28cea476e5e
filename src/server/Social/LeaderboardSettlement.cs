using Dravo.Server.Attributes;
using Dravo.Server.Storage;
using Dravo.Server.Tables;
using Dravo.Server.Wire;

namespace Dravo.Server.Social;

/// <summary>
/// Writes the final places of a board's ended period into the board's place attribute ("attrID" of TopParams)
/// of every player whose place a rewarding bracket of TopRewards covers, so that "lb.claimReward" can pay it.
/// Each board's period is settled once (recorded in lb_settled), at its end on the server's clock; a server
/// that was down at that moment settles it when it starts again.
/// </summary>
internal sealed class LeaderboardSettlement : IAsyncDisposable
{
    private readonly LeaderboardService _boards;
    private readonly Database _db;
    private readonly TimeProvider _time;
    private readonly List<(LeaderboardDefinition Board, AttributeDefinition Attribute, List<(int Min, int Max)> Rewarded)> _settled = new();
    private readonly SettlementRunner<List<(int UserId, string Attribute, int Place)>> _runner;

    public LeaderboardSettlement(TableFiles tables, LeaderboardService boards, Database db, TimeProvider time)
    {
        _boards = boards;
        _db = db;
        _time = time;
        _runner = new SettlementRunner<List<(int UserId, string Attribute, int Place)>>(time, SettleNowAsync);
        var rewards = tables.ReadRows("TopRewards")
            .Where(r => !string.IsNullOrEmpty(WireValues.GetText(r, "chestID")))
            .Select(r => (Board: WireValues.GetText(r, "topID") ?? "", Min: WireValues.GetInt(r, "placeMin"), Max: WireValues.GetInt(r, "placeMax")))
            .Where(r => r.Min > 0 && r.Max >= r.Min)
            .ToList();
        foreach (var row in tables.ReadRows("TopParams"))
        {
            var id = WireValues.GetText(row, "topID") ?? "";
            // League boards carry no place attribute; only whole-game boards are settled.
            if (AttributeCatalog.Find(WireValues.GetText(row, "attrID")) is not { Kind: AttributeKind.Integer } attribute || boards.Find(id) is not { Clans: false } board)
                continue;
            var rewarded = rewards.Where(r => r.Board == id).Select(r => (r.Min, r.Max)).ToList();
            if (rewarded.Count > 0)
                _settled.Add((board, attribute, rewarded));
        }
    }

    /// <summary>Settles what has ended already and arms the timer for the next period end.</summary>
    public void Start() => _ = SettleAsync();

    /// <summary>
    /// Settles every board whose previous period is not settled yet; for each rewarded player returns the
    /// attribute written and the place. Runs after any settlement already under way.
    /// </summary>
    public Task<List<(int UserId, string Attribute, int Place)>> SettleAsync() => _runner.RunAsync();

    private async Task<List<(int UserId, string Attribute, int Place)>> SettleNowAsync()
    {
        var written = new List<(int UserId, string Attribute, int Place)>();
        var now = _time.GetUtcNow();
        foreach (var (board, attribute, rewarded) in _settled)
        {
            if (_runner.Disposed)
                return written;
            var ended = _boards.Period(board, now, previous: true);
            var last = rewarded.Max(r => r.Max);
            var entries = await _boards.PageAsync(board, ended.Index, ended.Index + 1, 1, last).ConfigureAwait(false);
            var places = entries.Where(e => rewarded.Any(r => e.Place >= r.Min && e.Place <= r.Max)).ToList();
            var done = await _db.TransactAsync((c, t) =>
            {
                using (var mark = SqlCommands.Command(c, t, "INSERT OR IGNORE INTO lb_settled(board, period) VALUES ($b, $p)"))
                {
                    mark.Parameters.AddWithValue("$b", board.Id);
                    mark.Parameters.AddWithValue("$p", ended.Index);
                    if (mark.ExecuteNonQuery() == 0)
                        return false;
                }
                foreach (var entry in places)
                    AttributeStore.Apply(c, t, entry.EntityId, [new AttributeWrite(attribute, AttributeOperation.Set, entry.Place)], saturate: true);
                return true;
            }).ConfigureAwait(false);
            if (done)
                written.AddRange(places.Select(e => (e.EntityId, attribute.Key, e.Place)));
        }
        Arm(now);
        return written;
    }

    // The next end of any settled board's current period.
    private void Arm(DateTimeOffset now)
    {
        if (_settled.Count == 0)
            return;
        _runner.Arm(now, _settled.Min(s => _boards.Period(s.Board, now).End));
    }

    public ValueTask DisposeAsync() => _runner.DisposeAsync();
}
