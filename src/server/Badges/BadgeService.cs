using Dravo.Server.Storage;
using Korvel.Quorv;

namespace Dravo.Server.Badges;

/// <summary>The players' achievement badges: counted as the server sees races, wins and purchases, listed for "badge.get".</summary>
internal sealed class BadgeService
{
    private readonly Database _db;

    public BadgeService(Database db, BadgeBook book)
    {
        _db = db;
        Book = book;
    }

    public BadgeBook Book { get; }

    /// <summary>Adds to every badge that counts <paramref name="counter"/> ("races", "wins", "purchases").</summary>
    public Task CountAsync(int userId, string counter, int amount = 1)
    {
        var badges = Book.Rows.Where(b => b.Counter == counter).ToList();
        if (amount <= 0 || badges.Count == 0)
            return Task.CompletedTask;
        return _db.TransactAsync((c, t) =>
        {
            foreach (var badge in badges)
            {
                int count;
                using (var read = SqlCommands.Command(c, t, "SELECT count FROM user_badges WHERE user_id = $u AND badge_id = $b"))
                {
                    read.Parameters.AddWithValue("$u", userId);
                    read.Parameters.AddWithValue("$b", badge.Id);
                    count = read.ExecuteScalar() is long n ? (int)n : 0;
                }
                count = (int)Math.Min(int.MaxValue, (long)count + amount);
                var progress = BadgeBook.Progress(badge, count);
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
            return 0;
        });
    }

    /// <summary>The badges the player has earned (a first goal met), in id order, as "badge.get" lists them.</summary>
    public Task<List<object?>> ListAsync(int userId) => _db.RunAsync(c =>
    {
        using var command = SqlCommands.Command(c, null,
            "SELECT badge_id, string_id, level, count, total, cond_value FROM user_badges WHERE user_id = $u AND level >= 0 ORDER BY badge_id");
        command.Parameters.AddWithValue("$u", userId);
        using var reader = command.ExecuteReader();
        var badges = new List<object?>();
        while (reader.Read())
        {
            badges.Add(new QuorvObject
            {
                ["id"] = reader.GetInt32(0),
                ["stringID"] = reader.GetString(1),
                ["level"] = reader.GetInt32(2),
                ["count"] = reader.GetInt32(3),
                ["total"] = reader.GetInt32(4),
                ["condValue"] = (float)reader.GetDouble(5),
            });
        }
        return badges;
    });
}
