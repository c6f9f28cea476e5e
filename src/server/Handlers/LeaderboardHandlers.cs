using Dravo.Server.Http;
using Dravo.Server.Social;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// "leaderboard.get" and "leaderboard.place" over the boards of the TopParams table and the season clan rating
/// "clan_points_season". Players' results reach the boards through <see cref="ReportAsync"/>.
/// </summary>
internal sealed class LeaderboardHandlers
{
    /// <summary>The season rating of clans by their points.</summary>
    public const string ClanBoardId = "clan_points_season";

    /// <summary>Entries given when a request names no limit; the client's pages are as long.</summary>
    public const int DefaultLimit = 50;

    /// <summary>Most entries one request gets.</summary>
    public const int MaxLimit = 100;

    private readonly Dictionary<string, LeaderboardDefinition> _boards = new(StringComparer.Ordinal);
    private readonly LeaderboardStore _store;
    private readonly ClanStore _clans;
    private readonly PlayerProfiles _profiles;
    private readonly TimeProvider _time;

    public LeaderboardHandlers(TableFiles tables, LeaderboardStore store, ClanStore clans, PlayerProfiles profiles, TimeProvider time)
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

    public void Register(MessageDispatcher dispatcher)
    {
        dispatcher.Add("leaderboard.get", GetAsync);
        dispatcher.Add("leaderboard.place", PlaceAsync);
    }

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

    /// <summary>
    /// "leaderboard.get" {"boardID", "minPlace"?, "limit"?, "getSelf"?, "getPrev"?, "entityID"?} →
    /// {"boardID", "minPlace", "list": [{"id", "place", "score", "info", "customInfo"}], "self"?, "timeLeft", "period",
    /// "startTS", "endTS"}. "self" is there only when asked for and the entity (the player, or his clan on the
    /// clan board, unless "entityID" names another) is on the board. "noSuchBoard" for an unknown board.
    /// </summary>
    private async Task<Answer> GetAsync(Request request)
    {
        var data = request.Data;
        var boardId = WireValues.GetText(data, "boardID") ?? "";
        if (!_boards.TryGetValue(boardId, out var board))
            return Answer.Error(ErrorCodes.NoSuchBoard, new QuorvObject { ["boardID"] = boardId, ["list"] = new List<object?>() });
        var minPlace = Math.Max(1, WireValues.GetInt(data, "minPlace"));
        var limit = WireValues.GetInt(data, "limit");
        if (limit < 0)
            return Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["boardID"] = boardId, ["list"] = new List<object?>() });
        limit = limit == 0 ? DefaultLimit : Math.Min(limit, MaxLimit);
        var now = _time.GetUtcNow();
        var current = LeaderboardPeriods.For(board.Period, now);
        var shown = WireValues.GetFlag(data, "getPrev") ? LeaderboardPeriods.For(board.Period, now, 1) : current;

        var entries = await PageAsync(board, shown.Index, current.Index, minPlace, limit).ConfigureAwait(false);
        var answer = new QuorvObject
        {
            ["boardID"] = boardId,
            ["minPlace"] = minPlace,
            ["list"] = new List<object?>(),
        };
        var list = (List<object?>)answer["list"]!;
        foreach (var entry in entries)
            list.Add(await RowAsync(board, entry).ConfigureAwait(false));
        if (WireValues.GetFlag(data, "getSelf"))
        {
            var entity = await EntityAsync(board, request).ConfigureAwait(false);
            if (entity != 0 && await EntryAsync(board, shown.Index, current.Index, entity).ConfigureAwait(false) is { } own)
                answer["self"] = await RowAsync(board, own).ConfigureAwait(false);
        }
        answer["timeLeft"] = (float)Math.Max(0, (current.End - now).TotalSeconds);
        answer["period"] = shown.Index;
        answer["startTS"] = shown.Start.ToUnixTimeSeconds();
        answer["endTS"] = shown.End.ToUnixTimeSeconds();
        return Answer.Ok(answer);
    }

    /// <summary>"leaderboard.place" {"boardID", "entityID"?, "getPrev"?} → {"boardID", "place" (0 when not on the board), "period"}.</summary>
    private async Task<Answer> PlaceAsync(Request request)
    {
        var boardId = WireValues.GetText(request.Data, "boardID") ?? "";
        if (!_boards.TryGetValue(boardId, out var board))
            return Answer.Error(ErrorCodes.NoSuchBoard, new QuorvObject { ["boardID"] = boardId, ["place"] = 0, ["period"] = 0 });
        var now = _time.GetUtcNow();
        var current = LeaderboardPeriods.For(board.Period, now);
        var shown = WireValues.GetFlag(request.Data, "getPrev") ? LeaderboardPeriods.For(board.Period, now, 1) : current;
        var entity = await EntityAsync(board, request).ConfigureAwait(false);
        var entry = entity == 0 ? null : await EntryAsync(board, shown.Index, current.Index, entity).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["boardID"] = boardId, ["place"] = entry?.Place ?? 0, ["period"] = shown.Index });
    }

    private async Task<int> EntityAsync(LeaderboardDefinition board, Request request)
    {
        var named = WireValues.GetInt(request.Data, "entityID");
        if (named != 0)
            return named;
        return board.Clans ? await _clans.ClanOfAsync(request.Session.UserId).ConfigureAwait(false) : request.Session.UserId;
    }

    // Clan points are not kept per season yet: the current season shows the clans' points, earlier ones nothing.
    private async Task<List<LeaderboardEntry>> PageAsync(LeaderboardDefinition board, int period, int currentPeriod, int minPlace, int limit)
    {
        if (!board.Clans)
            return await _store.PageAsync(board, period, minPlace, limit).ConfigureAwait(false);
        if (period != currentPeriod)
            return [];
        var clans = await _clans.RatingAsync(minPlace - 1, limit).ConfigureAwait(false);
        return clans.Select((c, i) => new LeaderboardEntry(c.Id, minPlace + i, c.Points, "")).ToList();
    }

    private async Task<LeaderboardEntry?> EntryAsync(LeaderboardDefinition board, int period, int currentPeriod, int entity)
    {
        if (!board.Clans)
            return await _store.EntryAsync(board, period, entity).ConfigureAwait(false);
        if (period != currentPeriod || await _clans.GetAsync(entity).ConfigureAwait(false) is not { } clan)
            return null;
        return new LeaderboardEntry(entity, await _clans.RatingPlaceAsync(entity).ConfigureAwait(false), clan.Points, "");
    }

    private async Task<QuorvObject> RowAsync(LeaderboardDefinition board, LeaderboardEntry entry)
    {
        string info;
        if (board.Clans)
            info = await _clans.GetAsync(entry.EntityId).ConfigureAwait(false) is { } clan ? ClanHandlers.ClanInfo(clan).ToJSONString() : "null";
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
