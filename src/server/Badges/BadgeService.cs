using Dravo.Server.Storage;
using Korvel.Quorv;

namespace Dravo.Server.Badges;

/// <summary>
/// The players' achievement badges: counted as the server sees races, wins and purchases, listed for "badge.get".
/// A level reached is told to the player through the badge's achievement node (see <see cref="Earned"/>).
/// </summary>
internal sealed class BadgeService
{
    private readonly Database _db;

    public BadgeService(Database db, BadgeBook book)
    {
        _db = db;
        Book = book;
    }

    public BadgeBook Book { get; }

    /// <summary>
    /// Called with the player and the badge's string id, after the count is stored, for each badge whose level
    /// rose: the achievement tree's node of that name is left, and the client's "logic.exitNode" is its notice.
    /// </summary>
    public Func<int, string, Task>? Earned { get; set; }

    /// <summary>Adds to every badge that counts <paramref name="counter"/> ("races", "wins", "purchases").</summary>
    public async Task CountAsync(int userId, string counter, int amount = 1)
    {
        var badges = Book.Rows.Where(b => b.Counter == counter).ToList();
        if (amount <= 0 || badges.Count == 0)
            return;
        var raised = await _db.TransactAsync((c, t) =>
        {
            var raised = new List<string>();
            foreach (var badge in badges)
            {
                int count;
                using (var read = SqlCommands.Command(c, t, "SELECT count FROM user_badges WHERE user_id = $u AND badge_id = $b"))
                {
                    read.Parameters.AddWithValue("$u", userId);
                    read.Parameters.AddWithValue("$b", badge.Id);
                    count = read.ExecuteScalar() is long n ? (int)n : 0;
                }
                var before = BadgeBook.Progress(badge, count).Level;
                count = (int)Math.Min(int.MaxValue, (long)count + amount);
                var progress = BadgeBook.Progress(badge, count);
                if (progress.Level > before)
                    raised.Add(badge.StringId);
                using var write = SqlCommands.Command(c, t,
                    "INSERT INTO user_badges (user_id, badge_id, string_id, level, count, total, cond_value) VALUES ($u, $b, $s, $l, $n, $g, $v) "
                    + "ON CONFLICT(user_id, badge_id) DO UPDATE SET string_id = $s, level = $l, count = $n, total = $g, cond_value = $v");
                write.Parameters.AddWithValue("$u", userId);
                write.Parameters.AddWithValue("$b", badge.Id);
                write.Parameters.AddWithValue("$s", badge.StringId);
                write.Parameters.AddWithValue("$l", progress.Level);
                write.Parameters.AddWithValue("$n", count);
                write.Parameters.AddWithValue("$g", progress.Total);
                write.Parameters.AddWithValue("$v", (double)badge.CondValue);
                write.ExecuteNonQuery();
            }
            return raised;
        }).ConfigureAwait(false);
        if (Earned is { } earned)
        {
            foreach (var stringId in raised)
                await earned(userId, stringId).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Every badge of the data set in id order, as "badge.get" lists them: one not earned yet at level -1 with its
    /// count so far. The client keeps this list and looks a badge up in it when its achievement node is left, so a
    /// badge earned for the first time has to be in it already; the achievements grid leaves out level -1.
    /// </summary>
    public Task<List<object?>> ListAsync(int userId) => _db.RunAsync(c =>
    {
        var counts = new Dictionary<int, int>();
        using (var command = SqlCommands.Command(c, null, "SELECT badge_id, count FROM user_badges WHERE user_id = $u"))
        {
            command.Parameters.AddWithValue("$u", userId);
            using var reader = command.ExecuteReader();
            while (reader.Read())
                counts[reader.GetInt32(0)] = reader.GetInt32(1);
        }
        var badges = new List<object?>();
        foreach (var badge in Book.Rows.OrderBy(b => b.Id))
        {
            var count = counts.GetValueOrDefault(badge.Id);
            var progress = BadgeBook.Progress(badge, count);
            badges.Add(new QuorvObject
            {
                ["id"] = badge.Id,
                ["stringID"] = badge.StringId,
                ["level"] = progress.Level,
                ["count"] = count,
                ["total"] = progress.Total,
                ["condValue"] = badge.CondValue,
            });
        }
        return badges;
    });
}
