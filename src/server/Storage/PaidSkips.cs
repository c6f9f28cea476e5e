using Microsoft.Data.Sqlite;

namespace Dravo.Server.Storage;

/// <summary>
/// Task-wait skips a player has paid for and not used yet: the payment ("user.payDaily") adds one, the
/// tree's skip counter takes one, so a skip is never counted without its gems.
/// </summary>
internal static class PaidSkips
{
    public static void Add(SqliteConnection c, SqliteTransaction t, int userId)
    {
        using var command = SqlCommands.Command(c, t,
            "INSERT INTO paid_skips (user_id, count) VALUES ($u, 1) ON CONFLICT(user_id) DO UPDATE SET count = count + 1");
        command.Parameters.AddWithValue("$u", userId);
        command.ExecuteNonQuery();
    }

    /// <summary>Uses one paid skip; false when there is none.</summary>
    public static bool TryTake(SqliteConnection c, SqliteTransaction t, int userId)
    {
        using var command = SqlCommands.Command(c, t, "UPDATE paid_skips SET count = count - 1 WHERE user_id = $u AND count > 0");
        command.Parameters.AddWithValue("$u", userId);
        return command.ExecuteNonQuery() == 1;
    }

    public static int Count(SqliteConnection c, SqliteTransaction? t, int userId)
    {
        using var command = SqlCommands.Command(c, t, "SELECT count FROM paid_skips WHERE user_id = $u");
        command.Parameters.AddWithValue("$u", userId);
        return command.ExecuteScalar() is long n ? (int)n : 0;
    }
}
