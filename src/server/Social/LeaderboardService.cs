using Dravo.Server.Tables;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Social;

/// <summary>
/// The boards of the TopParams table and the season clan rating "clan_points_season": players' results reach
/// them through <see cref="ReportAsync"/>; pages, places and rows are read here for the leaderboard messages.
/// </summary>
internal sealed class LeaderboardService
{
    /// <summary>The season rating of clans by their points.</summary>
    public const string ClanBoardId = "clan_points_season";

    private readonly Dictionary<string, LeaderboardDefinition> _boards = new(StringComparer.Ordinal);
    private readonly LeaderboardStore _store;
    private readonly ClanStore _clans;
    private readonly PlayerProfiles _profiles;
    private readonly TimeProvider _time;

    public LeaderboardService(TableFiles tables, LeaderboardStore store, ClanStore clans, PlayerProfiles profiles, TimeProvider time)
    {
        _store = store;
        _clans = clans;
        _profiles = profiles;
        _time = time;
        var leagues = tables.ReadRows("Leagues").Select(r => WireValues.GetInt(r, "id")).Where(id => id > 0).ToList();
        foreach (var row in tables.ReadRows("TopParams"))
        {
            var id = WireValues.GetText(row, "topID");
            var type = WireValues.GetText(row, "topType");
            var period = WireValues.GetText(row, "period");
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(type) || period is not ("day" or "week" or "season"))
                continue;
            // The client asks a league board as its topID, "_" and the player's league.
            if (string.Equals(WireValues.GetText(row, "leagues"), "true", StringComparison.OrdinalIgnoreCase))
            {
                foreach (var league in leagues)
                {
                    var leagueId = id + "_" + league.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    _boards.TryAdd(leagueId, new LeaderboardDefinition(leagueId, type, period, false, league));
                }
            }
            else
            {
                _boards.TryAdd(id, new LeaderboardDefinition(id, type, period, false));
            }
        }
        _boards.TryAdd(ClanBoardId, new LeaderboardDefinition(ClanBoardId, "clan_points", "season", true));
    }

    public IReadOnlyCollection<LeaderboardDefinition> Boards => _boards.Values;

    /// <summary>The board of that id; none when there is no such board.</summary>
    public LeaderboardDefinition? Find(string boardId) => _boards.GetValueOrDefault(boardId);

    /// <summary>The current period of a board's kind, or the one before it.</summary>
    public LeaderboardPeriod Period(LeaderboardDefinition board, DateTimeOffset now, bool previous = false) =>
        LeaderboardPeriods.For(board.Period, now, previous ? 1 : 0);

    /// <summary>
    /// Records a player's result on every board of the type ("rating" and "sumrp" points gained, "time" in
    /// milliseconds, "speed" in metres per second) in the current period, league boards only in the player's
    /// league; "customInfo" is JSON text such as {"carID"}.
    /// </summary>
    public async Task ReportAsync(string topType, int userId, double value, string customInfo = "")
    {
        var now = _time.GetUtcNow();
        var league = await _profiles.GetIntAsync(userId, "leagueID").ConfigureAwait(false);
        foreach (var board in _boards.Values.Where(b => !b.Clans && b.TopType == topType && (b.League == 0 || b.League == league)))
            await _store.SubmitAsync(board, LeaderboardPeriods.For(board.Period, now).Index, userId, value, customInfo).ConfigureAwait(false);
    }

    /// <summary>Whose entry a request reads: the one it names, else the player, or his clan on the clan board (0 when he has none).</summary>
    public async Task<int> EntityAsync(LeaderboardDefinition board, int userId, int named)
    {
        if (named != 0)
            return named;
        return board.Clans ? await _clans.ClanOfAsync(userId).ConfigureAwait(false) : userId;
    }

    // Clans keep only the points of the season under way (the season's end starts them from 0): earlier seasons show nothing.
    public async Task<List<LeaderboardEntry>> PageAsync(LeaderboardDefinition board, int period, int currentPeriod, int minPlace, int limit)
    {
        if (!board.Clans)
            return await _store.PageAsync(board, period, minPlace, limit).ConfigureAwait(false);
        if (period != currentPeriod)
            return [];
        var clans = await _clans.RatingAsync(minPlace - 1, limit).ConfigureAwait(false);
        return clans.Select((c, i) => new LeaderboardEntry(c.Id, minPlace + i, c.Points, "")).ToList();
    }

    public async Task<LeaderboardEntry?> EntryAsync(LeaderboardDefinition board, int period, int currentPeriod, int entity)
    {
        if (!board.Clans)
            return await _store.EntryAsync(board, period, entity).ConfigureAwait(false);
        if (period != currentPeriod || await _clans.GetAsync(entity).ConfigureAwait(false) is not { } clan)
            return null;
        return new LeaderboardEntry(entity, await _clans.RatingPlaceAsync(entity).ConfigureAwait(false), clan.Points, "");
    }

    /// <summary>An entry as the client reads it: {"id", "place", "score", "info", "customInfo"}.</summary>
    public async Task<QuorvObject> RowAsync(LeaderboardDefinition board, LeaderboardEntry entry)
    {
        string info;
        if (board.Clans)
            info = await _clans.GetAsync(entry.EntityId).ConfigureAwait(false) is { } clan ? ClanInfoMap.Of(clan).ToJSONString() : "null";
        else
            info = await _profiles.GetJsonAsync(entry.EntityId).ConfigureAwait(false);
        return new QuorvObject
        {
            ["id"] = entry.EntityId,
            ["place"] = entry.Place,
            ["score"] = (float)entry.Score,
            ["info"] = info,
            ["customInfo"] = entry.CustomInfo,
        };
    }
}
