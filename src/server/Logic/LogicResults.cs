using Korvel.Quorv;
using Microsoft.Data.Sqlite;

namespace Dravo.Server.Logic;

/// <summary>The result types the trees act on themselves; every other result goes to the game's rules (<see cref="ResultGranter"/>).</summary>
internal static class LogicResults
{
    /// <summary>Moves the player to "nodeID" (on failure when "onFail" is set).</summary>
    public const string Node = "node";

    /// <summary>Adds "value" to the integer attribute "name".</summary>
    public const string Attr = "attr";
}

/// <summary>
/// What the game's rules gave for a node's results: the maps the "logic.exitNode" push carries besides the
/// node's own rows (chest contents, materials...), the attributes the rules changed with their new values, and
/// what is left to do once the transaction has committed (clan points of an opened chest, a level reached).
/// </summary>
internal sealed record GrantedResults(IReadOnlyList<QuorvObject> Results, IReadOnlyDictionary<string, object> Changed, Func<Task<Action?>>? AfterCommit);

/// <summary>
/// Grants a node's results other than attributes and moves (items, chests, materials, VIP days), inside the
/// transaction that leaves the node, so that the rewards land exactly when the node is left and never again.
/// </summary>
internal delegate GrantedResults ResultGranter(SqliteConnection connection, SqliteTransaction transaction, int userId,
    IReadOnlyList<QuorvTableLogicRawNodeResult> results);
