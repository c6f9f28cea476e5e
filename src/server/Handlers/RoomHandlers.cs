using Dravo.Server.Protocol;
using Dravo.Server.Races;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// "matchmaking.add", "matchmaking.remove", "room.join", "room.leave", "room.event" and "room.broadcast": the
/// requests' fields are read and checked here, the rooms themselves are the <see cref="RoomService"/>'s.
/// </summary>
internal sealed class RoomHandlers(RoomService rooms)
{
    /// <summary>The one room type of the game.</summary>
    public const string RaceType = "race";

    /// <summary>Longest broadcast text accepted.</summary>
    public const int MaxBroadcastLength = 4096;

    public void Register(MessageDispatcher dispatcher)
    {
        dispatcher.Add("matchmaking.add", AddAsync);
        dispatcher.Add("matchmaking.remove", request => Task.FromResult(rooms.LeaveQueue(request.Session)));
        dispatcher.Add("room.join", JoinAsync);
        dispatcher.Add("room.leave", request => Task.FromResult(rooms.Leave(request.Session)));
        dispatcher.Add("room.event", EventAsync);
        dispatcher.Add("room.broadcast", BroadcastAsync);
    }

    /// <summary>"matchmaking.add" {"typeID": "race", "carID", "trackID", "facebook"}. Codes: "invalidData", and the room service's.</summary>
    private Task<Answer> AddAsync(Request request)
    {
        var data = request.Data;
        var carId = WireValues.GetInt(data, "carID");
        var trackId = WireValues.GetInt(data, "trackID");
        var facebook = WireValues.GetText(data, "facebook") ?? "";
        if (WireValues.GetText(data, "typeID") != RaceType || carId < 1 || trackId < 1 || facebook.Length > 64 * 1024)
            return Task.FromResult(Answer.Error(ErrorCodes.InvalidData));
        return rooms.MatchAsync(request.Session, carId, trackId, facebook);
    }

    /// <summary>"room.join" {"typeID", "roomID"}. Codes: "invalidData", and the room service's.</summary>
    private Task<Answer> JoinAsync(Request request)
    {
        if (WireValues.GetText(request.Data, "typeID") != RaceType)
            return Task.FromResult(Answer.Error(ErrorCodes.InvalidData));
        return Task.FromResult(rooms.Join(request.Session, WireValues.GetInt(request.Data, "roomID")));
    }

    /// <summary>"room.event" {"actionID", "log"?}.</summary>
    private Task<Answer> EventAsync(Request request) =>
        Task.FromResult(rooms.Event(request.Session, WireValues.GetText(request.Data, "actionID") ?? "", WireValues.GetList(request.Data, "log")));

    /// <summary>"room.broadcast" {"msg": JSON text of a report whose "id" is the sender}. Codes: "invalidData" (no text, or too long), and the room service's.</summary>
    private Task<Answer> BroadcastAsync(Request request)
    {
        var msg = WireValues.GetText(request.Data, "msg");
        if (msg is null || msg.Length > MaxBroadcastLength)
            return Task.FromResult(Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["msg"] = "" }));
        QuorvObject? report;
        try
        {
            report = QuorvObject.FromJSONString(msg);
        }
        catch (QuorvJSONException)
        {
            report = null;
        }
        return Task.FromResult(rooms.Broadcast(request.Session, msg, report));
    }
}
