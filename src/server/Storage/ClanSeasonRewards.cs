using Microsoft.Data.Sqlite;

namespace Dravo.Server.Storage;

/// <summary>
/// Season rewards of clan members: the season's end writes one per member who earned it, with the chest level
/// his clan reached; "clan.reward" takes the oldest unclaimed one in the same transaction that pays it, so a
/// reward is paid once whatever happens to the server in between.
/// </summary>
internal static class ClanSeasonRewards
{
    /// <summary>Writes a member's reward of a season; false when he already has that season's.</summary>
    public static bool Add(SqliteConnection c, SqliteTransaction t, int userId, int season, int level)
    {
        using var command = SqlCommands.Command(c, t,
            "INSERT OR IGNORE INTO clan_season_rewards (user_id, season, level) VALUES ($u, $s, $l)");
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$s", season);
        command.Parameters.AddWithValue("$l", level);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>Marks the oldest unclaimed reward claimed and gives its chest level; -1 when none waits.</summary>
    public static int Take(SqliteConnection c, SqliteTransaction t, int userId)
    {
        int season, level;
        using (var read = SqlCommands.Command(c, t,
                   "SELECT season, level FROM clan_season_rewards WHERE user_id = $u AND claimed = 0 ORDER BY season LIMIT 1"))
        {
            read.Parameters.AddWithValue("$u", userId);
            using var reader = read.ExecuteReader();
            if (!reader.Read())
                return -1;
            (season, level) = (reader.GetInt32(0), reader.GetInt32(1));
        }
        using var mark = SqlCommands.Command(c, t,
            "UPDATE clan_season_rewards SET claimed = 1 WHERE user_id = $u AND season = $s AND claimed = 0");
        mark.Parameters.AddWithValue("$u", userId);
        mark.Parameters.AddWithValue("$s", season);
        return mark.ExecuteNonQuery() == 1 ? level : -1;
    }

    public static bool HasPending(SqliteConnection c, SqliteTransaction? t, int userId)
    {
        using var command = SqlCommands.Command(c, t, "SELECT 1 FROM clan_season_rewards WHERE user_id = $u AND claimed = 0 LIMIT 1");
        command.Parameters.AddWithValue("$u", userId);
        return command.ExecuteScalar() is not null;
    }
}
