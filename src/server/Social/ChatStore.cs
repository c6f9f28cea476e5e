using Dravo.Server.Storage;
using Korvel.Quorv;

namespace Dravo.Server.Social;

/// <summary>One stored chat line as the client reads it.</summary>
internal sealed record ChatLine(int UserId, string Info, string Line, long Ts, bool IsSystem);

/// <summary>
/// Chat history of every channel, the chat moderators and the mutes. Lines are kept as they were sent: the
/// client shows them as plain text, so nothing is escaped or rewritten here.
/// </summary>
internal sealed class ChatStore
{
    /// <summary>Lines kept per channel; older ones are deleted as new ones arrive.</summary>
    public const int HistoryKept = 100;

    private readonly Database _db;

    public ChatStore(Database db) => _db = db;

    public Task AddLineAsync(string channel, ChatLine line) => _db.TransactAsync((c, t) =>
    {
        using (var insert = SqlCommands.Command(c, t,
                   "INSERT INTO chat_lines(channel, user_id, info, line, ts, is_system) VALUES ($c, $u, $i, $l, $ts, $s)"))
        {
            insert.Parameters.AddWithValue("$c", channel);
            insert.Parameters.AddWithValue("$u", line.UserId);
            insert.Parameters.AddWithValue("$i", line.Info);
            insert.Parameters.AddWithValue("$l", line.Line);
            insert.Parameters.AddWithValue("$ts", line.Ts);
            insert.Parameters.AddWithValue("$s", line.IsSystem ? 1 : 0);
            insert.ExecuteNonQuery();
        }
        using var trim = SqlCommands.Command(c, t,
            "DELETE FROM chat_lines WHERE channel = $c AND id NOT IN (SELECT id FROM chat_lines WHERE channel = $c ORDER BY id DESC LIMIT $n)");
        trim.Parameters.AddWithValue("$c", channel);
        trim.Parameters.AddWithValue("$n", HistoryKept);
        return trim.ExecuteNonQuery();
    });

    /// <summary>The newest lines of the channel, oldest first.</summary>
    public Task<List<ChatLine>> LastAsync(string channel, int count) => _db.RunAsync(c =>
    {
        using var command = SqlCommands.Command(c, null,
            "SELECT user_id, info, line, ts, is_system FROM chat_lines WHERE channel = $c ORDER BY id DESC LIMIT $n");
        command.Parameters.AddWithValue("$c", channel);
        command.Parameters.AddWithValue("$n", count);
        using var reader = command.ExecuteReader();
        var lines = new List<ChatLine>();
        while (reader.Read())
            lines.Add(new ChatLine(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4) != 0));
        lines.Reverse();
        return lines;
    });

    public Task<bool> IsModeratorAsync(int userId) => _db.RunAsync(c =>
    {
        using var command = SqlCommands.Command(c, null, "SELECT 1 FROM chat_moderators WHERE user_id = $u");
        command.Parameters.AddWithValue("$u", userId);
        return command.ExecuteScalar() is not null;
    });

    /// <summary>Grants or takes the right to mute; kept by the server's operator, no message changes it.</summary>
    public Task SetModeratorAsync(int userId, bool moderator) => _db.RunAsync(c =>
    {
        using var command = SqlCommands.Command(c, null, moderator
            ? "INSERT OR IGNORE INTO chat_moderators(user_id) VALUES ($u)"
            : "DELETE FROM chat_moderators WHERE user_id = $u");
        command.Parameters.AddWithValue("$u", userId);
        return command.ExecuteNonQuery();
    });

    public Task MuteAsync(int userId, long until, string reason, int byUser) => _db.RunAsync(c =>
    {
        using var command = SqlCommands.Command(c, null,
            "INSERT INTO chat_mutes(user_id, until, reason, by_user) VALUES ($u, $until, $r, $b) " +
            "ON CONFLICT(user_id) DO UPDATE SET until = excluded.until, reason = excluded.reason, by_user = excluded.by_user");
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$until", until);
        command.Parameters.AddWithValue("$r", reason);
        command.Parameters.AddWithValue("$b", byUser);
        return command.ExecuteNonQuery();
    });

    /// <summary>Whole seconds of mute left at the given time; 0 when not muted.</summary>
    public Task<int> MuteLeftAsync(int userId, long now) => _db.RunAsync(c =>
    {
        using var command = SqlCommands.Command(c, null, "SELECT until FROM chat_mutes WHERE user_id = $u");
        command.Parameters.AddWithValue("$u", userId);
        return command.ExecuteScalar() is long until && until > now ? (int)Math.Min(until - now, int.MaxValue) : 0;
    });

    public static QuorvObject ToMessage(ChatLine line) => new()
    {
        ["info"] = line.Info,
        ["line"] = line.Line,
        ["ts"] = line.Ts,
        ["isSystem"] = line.IsSystem,
    };
}
