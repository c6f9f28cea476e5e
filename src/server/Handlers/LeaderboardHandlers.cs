using Dravo.Server.Protocol;
using Dravo.Server.Social;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>"leaderboard.get" and "leaderboard.place" over the boards of the <see cref="LeaderboardService"/>.</summary>
internal sealed class LeaderboardHandlers(LeaderboardService boards, TimeProvider time)
{
    /// <summary>Entries given when a request names no limit; the client's pages are as long.</summary>
    public const int DefaultLimit = 50;

    /// <summary>Most entries one request gets.</summary>
    public const int MaxLimit = 100;

    public void Register(MessageDispatcher dispatcher)
    {
        dispatcher.Add("leaderboard.get", GetAsync);
        dispatcher.Add("leaderboard.place", PlaceAsync);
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
        if (boards.Find(boardId) is not { } board)
            return Answer.Error(ErrorCodes.NoSuchBoard, new QuorvObject { ["boardID"] = boardId, ["list"] = new List<object?>() });
        var minPlace = Math.Max(1, WireValues.GetInt(data, "minPlace"));
        var limit = WireValues.GetInt(data, "limit");
        if (limit < 0)
            return Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["boardID"] = boardId, ["list"] = new List<object?>() });
        limit = limit == 0 ? DefaultLimit : Math.Min(limit, MaxLimit);
        var now = time.GetUtcNow();
        var current = boards.Period(board, now);
        var shown = WireValues.GetFlag(data, "getPrev") ? boards.Period(board, now, previous: true) : current;

        var entries = await boards.PageAsync(board, shown.Index, current.Index, minPlace, limit).ConfigureAwait(false);
        var answer = new QuorvObject
        {
            ["boardID"] = boardId,
            ["minPlace"] = minPlace,
            ["list"] = new List<object?>(),
        };
        var list = (List<object?>)answer["list"]!;
        foreach (var entry in entries)
            list.Add(await boards.RowAsync(board, entry).ConfigureAwait(false));
        if (WireValues.GetFlag(data, "getSelf"))
        {
            var entity = await boards.EntityAsync(board, request.Session.UserId, WireValues.GetInt(request.Data, "entityID")).ConfigureAwait(false);
            if (entity != 0 && await boards.EntryAsync(board, shown.Index, current.Index, entity).ConfigureAwait(false) is { } own)
                answer["self"] = await boards.RowAsync(board, own).ConfigureAwait(false);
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
        if (boards.Find(boardId) is not { } board)
            return Answer.Error(ErrorCodes.NoSuchBoard, new QuorvObject { ["boardID"] = boardId, ["place"] = 0, ["period"] = 0 });
        var now = time.GetUtcNow();
        var current = boards.Period(board, now);
        var shown = WireValues.GetFlag(request.Data, "getPrev") ? boards.Period(board, now, previous: true) : current;
        var entity = await boards.EntityAsync(board, request.Session.UserId, WireValues.GetInt(request.Data, "entityID")).ConfigureAwait(false);
        var entry = entity == 0 ? null : await boards.EntryAsync(board, shown.Index, current.Index, entity).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["boardID"] = boardId, ["place"] = entry?.Place ?? 0, ["period"] = shown.Index });
    }
}
