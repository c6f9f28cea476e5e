using Dravo.Server.Storage;

namespace Dravo.Server.Social;

/// <summary>
/// One board of the game: a TopParams row (one per league, "topID_league", for a row whose "leagues" is true),
/// or the season clan rating. League 0 stands for a board of all players.
/// </summary>
internal sealed record LeaderboardDefinition(string Id, string TopType, string Period, bool Clans, int League = 0)
{
    /// <summary>Race times rank the lowest first; every other score the highest first.</summary>
    public bool LowestFirst => TopType == "time";
}

/// <summary>One ranked entry of a board.</summary>
internal sealed record LeaderboardEntry(int EntityId, int Place, double Score, string CustomInfo);

/// <summary>
/// The players' scores per board and period. A result is reported once per board type, and every board of that
/// type (day, week, season) keeps it by its own rule: best time, best speed, or a running sum of points.
/// </summary>
internal sealed class LeaderboardStore
{
    private readonly Database _db;

    public LeaderboardStore(Database db) => _db = db;

    /// <summary>Records a result for one board in one period.</summary>
    public Task SubmitAsync(LeaderboardDefinition board, int period, int entityId, double value, string customInfo) => _db.RunAsync(c =>
    {
        var rule = board.TopType switch
        {
            "time" => "score = MIN(score, excluded.score), custom_info = CASE WHEN excluded.score < score THEN excluded.custom_info ELSE custom_info END",
            "speed" => "score = MAX(score, excluded.score), custom_info = CASE WHEN excluded.score > score THEN excluded.custom_info ELSE custom_info END",
            _ => "score = score + excluded.score, custom_info = excluded.custom_info",
        };
        using var command = SqlCommands.Command(c, null,
            "INSERT INTO lb_scores(board, period, entity_id, score, custom_info) VALUES ($b, $p, $e, $s, $ci) " +
            "ON CONFLICT(board, period, entity_id) DO UPDATE SET " + rule);
        command.Parameters.AddWithValue("$b", board.Id);
        command.Parameters.AddWithValue("$p", period);
        command.Parameters.AddWithValue("$e", entityId);
        command.Parameters.AddWithValue("$s", value);
        command.Parameters.AddWithValue("$ci", customInfo);
        return command.ExecuteNonQuery();
    });

    /// <summary>The entries from a place (1 is the first) on, at most limit of them.</summary>
    public Task<List<LeaderboardEntry>> PageAsync(LeaderboardDefinition board, int period, int firstPlace, int limit) => _db.RunAsync(c =>
    {
        using var command = SqlCommands.Command(c, null,
            "SELECT entity_id, score, custom_info FROM lb_scores WHERE board = $b AND period = $p " +
            $"ORDER BY score {(board.LowestFirst ? "ASC" : "DESC")}, entity_id LIMIT $n OFFSET $o");
        command.Parameters.AddWithValue("$b", board.Id);
        command.Parameters.AddWithValue("$p", period);
        command.Parameters.AddWithValue("$n", limit);
        command.Parameters.AddWithValue("$o", firstPlace - 1);
        using var reader = command.ExecuteReader();
        var list = new List<LeaderboardEntry>();
        var place = firstPlace;
        while (reader.Read())
            list.Add(new LeaderboardEntry(reader.GetInt32(0), place++, reader.GetDouble(1), reader.GetString(2)));
        return list;
    });

    /// <summary>The entry of one player, with its place; none when the player has no score in the period.</summary>
    public Task<LeaderboardEntry?> EntryAsync(LeaderboardDefinition board, int period, int entityId) => _db.RunAsync(c =>
    {
        using var own = SqlCommands.Command(c, null,
            "SELECT score, custom_info FROM lb_scores WHERE board = $b AND period = $p AND entity_id = $e");
        own.Parameters.AddWithValue("$b", board.Id);
        own.Parameters.AddWithValue("$p", period);
        own.Parameters.AddWithValue("$e", entityId);
        double score;
        string custom;
        using (var reader = own.ExecuteReader())
        {
            if (!reader.Read())
                return null;
            score = reader.GetDouble(0);
            custom = reader.GetString(1);
        }
        using var ahead = SqlCommands.Command(c, null,
            "SELECT COUNT(*) FROM lb_scores WHERE board = $b AND period = $p AND " +
            $"(score {(board.LowestFirst ? "<" : ">")} $s OR (score = $s AND entity_id < $e))");
        ahead.Parameters.AddWithValue("$b", board.Id);
        ahead.Parameters.AddWithValue("$p", period);
        ahead.Parameters.AddWithValue("$s", score);
        ahead.Parameters.AddWithValue("$e", entityId);
        var place = Convert.ToInt32(ahead.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) + 1;
        return new LeaderboardEntry(entityId, place, score, custom);
    });
}
