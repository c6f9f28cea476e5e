using Dravo.Server.Storage;
using Korvel.Quorv;
using Microsoft.Data.Sqlite;

namespace Dravo.Server.Logic;

/// <summary>Where a player stands in one tree.</summary>
internal enum NodeState
{
    /// <summary>On the node, but its requirements are not met yet: the player does not see it.</summary>
    Waiting = 0,

    /// <summary>On the node, counting and timing.</summary>
    Running = 1,

    /// <summary>Done, holding its results until the player confirms.</summary>
    Ready = 2,

    /// <summary>The tree has ended for this player.</summary>
    Finished = 3,
}

/// <summary>A player's place in one tree: the node, its state, when it began (Unix ms) and its counters.</summary>
internal sealed class TreeState
{
    public TreeState(int treeId) => TreeId = treeId;

    public int TreeId { get; }

    public int NodeId { get; set; }

    public NodeState State { get; set; }

    public long Started { get; set; }

    /// <summary>The earliest timer of the running node (Unix ms), kept so that the server finds due nodes quickly.</summary>
    public long? Deadline { get; set; }

    public Dictionary<string, int> Vars { get; } = new(StringComparer.Ordinal);

    public bool Changed { get; set; }

    public int Var(string name) => Vars.GetValueOrDefault(name);
}

/// <summary>The SQLite rows of the logic trees. Every method runs inside the caller's transaction.</summary>
internal static class LogicStore
{
    public static Dictionary<int, TreeState> ReadStates(SqliteConnection c, SqliteTransaction t, int userId)
    {
        var states = new Dictionary<int, TreeState>();
        using (var command = SqlCommands.Command(c, t, "SELECT tree_id, node_id, state, started, deadline FROM logic_nodes WHERE user_id = $u"))
        {
            command.Parameters.AddWithValue("$u", userId);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var state = new TreeState(reader.GetInt32(0))
                {
                    NodeId = reader.GetInt32(1),
                    State = Enum.IsDefined((NodeState)reader.GetInt32(2)) ? (NodeState)reader.GetInt32(2) : NodeState.Running,
                    Started = reader.GetInt64(3),
                    Deadline = reader.IsDBNull(4) ? null : reader.GetInt64(4),
                };
                states[state.TreeId] = state;
            }
        }
        using (var command = SqlCommands.Command(c, t, "SELECT tree_id, name, value FROM logic_vars WHERE user_id = $u"))
        {
            command.Parameters.AddWithValue("$u", userId);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (states.TryGetValue(reader.GetInt32(0), out var state))
                    state.Vars[reader.GetString(1)] = reader.GetInt32(2);
            }
        }
        return states;
    }

    public static void Write(SqliteConnection c, SqliteTransaction t, int userId, TreeState state)
    {
        using (var upsert = SqlCommands.Command(c, t, """
            INSERT INTO logic_nodes(user_id, tree_id, node_id, state, started, deadline) VALUES ($u, $t, $n, $s, $b, $d)
            ON CONFLICT(user_id, tree_id) DO UPDATE SET node_id = excluded.node_id, state = excluded.state,
                started = excluded.started, deadline = excluded.deadline
            """))
        {
            upsert.Parameters.AddWithValue("$u", userId);
            upsert.Parameters.AddWithValue("$t", state.TreeId);
            upsert.Parameters.AddWithValue("$n", state.NodeId);
            upsert.Parameters.AddWithValue("$s", (int)state.State);
            upsert.Parameters.AddWithValue("$b", state.Started);
            upsert.Parameters.AddWithValue("$d", state.Deadline is { } d ? d : DBNull.Value);
            upsert.ExecuteNonQuery();
        }
        using (var clear = SqlCommands.Command(c, t, "DELETE FROM logic_vars WHERE user_id = $u AND tree_id = $t"))
        {
            clear.Parameters.AddWithValue("$u", userId);
            clear.Parameters.AddWithValue("$t", state.TreeId);
            clear.ExecuteNonQuery();
        }
        if (state.Vars.Count == 0)
            return;
        using var insert = SqlCommands.Command(c, t, "INSERT INTO logic_vars(user_id, tree_id, name, value) VALUES ($u, $t, $n, $v)");
        insert.Parameters.AddWithValue("$u", userId);
        insert.Parameters.AddWithValue("$t", state.TreeId);
        var name = insert.Parameters.Add("$n", SqliteType.Text);
        var value = insert.Parameters.Add("$v", SqliteType.Integer);
        foreach (var (key, count) in state.Vars)
        {
            name.Value = key;
            value.Value = count;
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Takes the rewards that servers before this one set aside in "logic_rewards" instead of granting them, by
    /// player and oldest first, and drops the table; none once it is gone.
    /// </summary>
    public static Dictionary<int, List<QuorvTableLogicRawNodeResult>> TakeKeptRewards(SqliteConnection c, SqliteTransaction t)
    {
        var kept = new Dictionary<int, List<QuorvTableLogicRawNodeResult>>();
        using (var exists = SqlCommands.Command(c, t, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'logic_rewards'"))
        {
            if (Convert.ToInt64(exists.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
                return kept;
        }
        using (var command = SqlCommands.Command(c, t, "SELECT user_id, type, name, string_id, item_id, amount, value, custom FROM logic_rewards ORDER BY id"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var userId = reader.GetInt32(0);
                if (!kept.TryGetValue(userId, out var rewards))
                    kept[userId] = rewards = [];
                rewards.Add(new QuorvTableLogicRawNodeResult
                {
                    type = reader.GetString(1),
                    name = reader.GetString(2),
                    stringID = reader.GetString(3),
                    itemID = reader.GetInt32(4),
                    amount = reader.GetInt32(5),
                    value = reader.GetInt32(6),
                    custom = reader.GetString(7),
                });
            }
        }
        using var drop = SqlCommands.Command(c, t, "DROP TABLE logic_rewards");
        drop.ExecuteNonQuery();
        return kept;
    }

    /// <summary>Players with a running node whose timer has run out by <paramref name="now"/>.</summary>
    public static List<int> UsersDue(SqliteConnection c, long now)
    {
        using var command = SqlCommands.Command(c, null, "SELECT DISTINCT user_id FROM logic_nodes WHERE deadline IS NOT NULL AND deadline <= $now");
        command.Parameters.AddWithValue("$now", now);
        using var reader = command.ExecuteReader();
        var users = new List<int>();
        while (reader.Read())
            users.Add(reader.GetInt32(0));
        return users;
    }

    /// <summary>The earliest timer of any player, or none.</summary>
    public static long? NextDeadline(SqliteConnection c, SqliteTransaction? t)
    {
        using var command = SqlCommands.Command(c, t, "SELECT MIN(deadline) FROM logic_nodes WHERE deadline IS NOT NULL");
        return command.ExecuteScalar() is long next ? next : null;
    }
}
