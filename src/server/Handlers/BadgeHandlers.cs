using Dravo.Server.Protocol;
using Dravo.Server.Storage;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// "badge.get" → {"list": [{"id", "stringID", "level", "count", "total", "condValue"}]}: the player's achievement
/// badges as stored. Nothing grants badges yet, so a player's list starts empty.
/// </summary>
internal sealed class BadgeHandlers
{
    private readonly Database _db;

    public BadgeHandlers(Database db) => _db = db;

    public void Register(MessageDispatcher dispatcher) => dispatcher.Add("badge.get", GetAsync);

    private async Task<Answer> GetAsync(Request request)
    {
        var list = await _db.RunAsync(c =>
        {
            using var command = SqlCommands.Command(c, null,
                "SELECT badge_id, string_id, level, count, total, cond_value FROM user_badges WHERE user_id = $u ORDER BY badge_id");
            command.Parameters.AddWithValue("$u", request.Session.UserId);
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
        }).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["list"] = list });
    }
}
