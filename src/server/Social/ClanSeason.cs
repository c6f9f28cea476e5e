using Dravo.Server.Storage;
using Dravo.Server.Tables;
using Dravo.Server.Wire;

namespace Dravo.Server.Social;

/// <summary>
/// The clan season's end, on the server's clock: the season is the "clan_points_season" board's (a calendar
/// month in UTC). At its end every clan's chest level is the number of ClanRewards thresholds its points
/// reached; each member who brought at least "clan.minPointsForReward" points gets a season reward of that
/// level (kept until claimed); then the clans' and members' points and investments start again from 0. The
/// season the points count for is stored, so a server that was down at the end settles it when it starts
/// again, and never twice.
/// </summary>
internal sealed class ClanSeason : IAsyncDisposable
{
    private readonly Database _db;
    private readonly TimeProvider _time;
    private readonly Func<int> _minPoints;
    private readonly SettlementRunner<List<(int UserId, int Level)>> _runner;

    public ClanSeason(TableFiles tables, Database db, TimeProvider time, Func<int> minPoints)
    {
        _db = db;
        _time = time;
        _minPoints = minPoints;
        _runner = new SettlementRunner<List<(int UserId, int Level)>>(time, SettleNowAsync);
        Thresholds = tables.ReadRows("ClanRewards").Select(r => WireValues.GetInt(r, "points")).ToList();
    }

    /// <summary>The ClanRewards thresholds in table order.</summary>
    public IReadOnlyList<int> Thresholds { get; }

    /// <summary>
    /// The chest level of a clan's points: the thresholds reached, walking the table in order and stopping at
    /// the first one above the points (the rows are meant to ascend).
    /// </summary>
    public static int ChestLevel(IReadOnlyList<int> thresholds, long points)
    {
        var level = 0;
        foreach (var threshold in thresholds)
        {
            if (threshold > points)
                break;
            level++;
        }
        return level;
    }

    /// <summary>Settles a season that has ended and arms the timer for the current one's end.</summary>
    public void Start() => _ = SettleAsync();

    /// <summary>
    /// Settles the stored season when the clock has passed its end; gives each rewarded member and his chest
    /// level. Runs after any settlement already under way.
    /// </summary>
    public Task<List<(int UserId, int Level)>> SettleAsync() => _runner.RunAsync();

    private async Task<List<(int UserId, int Level)>> SettleNowAsync()
    {
        var now = _time.GetUtcNow();
        var current = LeaderboardPeriods.For("season", now);
        if (_runner.Disposed)
            return [];
        var minPoints = _minPoints();
        var rewarded = await _db.TransactAsync((c, t) =>
        {
            var written = new List<(int UserId, int Level)>();
            int? stored;
            using (var read = SqlCommands.Command(c, t, "SELECT season FROM clan_season WHERE id = 1"))
                stored = read.ExecuteScalar() is long s ? (int)s : null;
            if (stored is null)
            {
                // A new database: the points it will gather count for the season under way.
                using var start = SqlCommands.Command(c, t, "INSERT INTO clan_season (id, season) VALUES (1, $s)");
                start.Parameters.AddWithValue("$s", current.Index);
                start.ExecuteNonQuery();
                return written;
            }
            if (stored >= current.Index)
                return written;

            var clanPoints = new Dictionary<int, long>();
            using (var clans = SqlCommands.Command(c, t, "SELECT id, points FROM clans"))
            using (var reader = clans.ExecuteReader())
            {
                while (reader.Read())
                    clanPoints[reader.GetInt32(0)] = reader.GetInt64(1);
            }
            var members = new List<(int UserId, int ClanId)>();
            using (var read = SqlCommands.Command(c, t, "SELECT user_id, clan_id FROM clan_members WHERE points >= $m ORDER BY user_id"))
            {
                read.Parameters.AddWithValue("$m", minPoints);
                using var reader = read.ExecuteReader();
                while (reader.Read())
                    members.Add((reader.GetInt32(0), reader.GetInt32(1)));
            }
            foreach (var (userId, clanId) in members)
            {
                var level = ChestLevel(Thresholds, clanPoints.GetValueOrDefault(clanId));
                if (ClanSeasonRewards.Add(c, t, userId, stored.Value, level))
                    written.Add((userId, level));
            }
            using (var reset = SqlCommands.Command(c, t,
                       "UPDATE clans SET points = 0; UPDATE clan_members SET points = 0, points_soft = 0, points_hard = 0; " +
                       "UPDATE clan_season SET season = $s WHERE id = 1"))
            {
                reset.Parameters.AddWithValue("$s", current.Index);
                reset.ExecuteNonQuery();
            }
            return written;
        }).ConfigureAwait(false);
        _runner.Arm(now, current.End);
        return rewarded;
    }

    public ValueTask DisposeAsync() => _runner.DisposeAsync();
}
