using System.Collections;
using Dravo.Server.Protocol;
using Dravo.Server.Sessions;
using Dravo.Server.Social;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Races;

/// <summary>
/// The live races' rooms, in memory: "matchmaking.add" / "matchmaking.remove" pair waiting players of the
/// same room type and track into a two-seat room ("matchmaking.start"); "room.join", "room.leave", "room.event" (the start handshake
/// "race.initialized" → "race.prestart", "race.ready" → "race.go", and "race.log") and "room.broadcast", which
/// relays a member's report to the other member. A player sits in one room at a time; leaving or losing the
/// link tells the other member "room.left", and a room that can no longer start its race also "room.dead".
/// It is also where a player's races meet: a player waits in the queue, races in a room or races a bot, one
/// at a time, and the bot races hold their place here (<see cref="EnterBotRace"/>).
/// Rooms live in memory only: a restart drops every link, and with them every room.
/// </summary>
internal sealed class RoomService
{
    /// <summary>Most samples a race log may hold (a race of 402 m takes well under a minute at 50 samples a second).</summary>
    public const int MaxLogSamples = 10_000;

    private const int Seats = 2;

    private readonly object _gate = new();
    private readonly List<Waiting> _queue = new();
    private readonly Dictionary<int, Room> _rooms = new();
    private readonly Dictionary<int, Room> _roomOfUser = new();
    private readonly List<int> _leftRooms = new();
    // Players holding a bot race, from its start until it is finished or left; a lost link keeps it for the reconnect.
    private readonly HashSet<int> _botRacers = new();
    private readonly PlayerProfiles _profiles;
    private int _nextRoomId;

    public RoomService(PlayerProfiles profiles, SessionRegistry sessions)
    {
        _profiles = profiles;
        sessions.Closed += OnSessionClosed;
    }

    /// <summary>Raised with the room, the player and his race log when a member sends "race.log"; the race results are worked out from it.</summary>
    public event Action<int, int, IList>? RaceLogReceived;

    /// <summary>Raised with the room after a member has left a room whose race had started; a race waiting for his log can then be decided without it.</summary>
    public event Action<int>? MemberLeft;

    /// <summary>Raised with the room when both members are told "race.go": from then on the race waits for their logs.</summary>
    public event Action<int>? RaceStarted;

    /// <summary>
    /// Takes a race's energy from both players just matched, both or neither, and gives each one's code ("ok" or
    /// the refusal); null when none is taken (the tests' bare rooms).
    /// </summary>
    public Func<int, int, Task<(string First, string Second)>>? SpendEnergy { get; set; }

    /// <summary>
    /// Checks a player's car and track for "matchmaking.add" and describes the car as the rival's client draws
    /// it; null lets every entry in with a bare car (the tests' bare rooms).
    /// </summary>
    public Func<int, int, int, Task<RaceEntry>>? CheckEntry { get; set; }

    /// <summary>A room's track and its members with the car each races and what each brought; null when the room is gone.</summary>
    public (int TrackId, IReadOnlyList<RaceSeat> Members)? RaceOf(int roomId)
    {
        lock (_gate)
        {
            return _rooms.TryGetValue(roomId, out var room)
                ? (room.TrackId, room.Members.Select(m => new RaceSeat(m.UserId, m.CarId, m.HasNitro, m.HasFuel)).ToList())
                : null;
        }
    }

    /// <summary>The room's race has been decided: a "race.log" sent from now on is refused.</summary>
    public void MarkDecided(int roomId)
    {
        lock (_gate)
        {
            if (_rooms.TryGetValue(roomId, out var room))
                room.Decided = true;
        }
    }

    /// <summary>The room the player sits in, 0 when none.</summary>
    public int RoomOf(int userId)
    {
        lock (_gate)
            return _roomOfUser.TryGetValue(userId, out var room) ? room.Id : 0;
    }

    /// <summary>
    /// "matchmaking.add" of a car and track: checks them (<see cref="CheckEntry"/>), then queues the player, first
    /// leaving any room he still sits in. When another player waits for the same track, the race's energy is taken
    /// from both, and both get "matchmaking.start" {"roomID", "users": [profile with "carID", "trackID", "facebook",
    /// "hasNitro", "hasFuel", "car"]} after this answer, "car" being the raced car as the client reads it; a waiting
    /// player whose energy is gone by then leaves the queue with a "matchmaking.start" of code "noEnergy". A player
    /// who holds a bot race is not queued: after the answer he gets "matchmaking.start" with the code "wrongState"
    /// and {"state": "raceBot"}, on which his client leaves the bot race and asks again. Codes: "noEnergy", and the
    /// entry check's.
    /// </summary>
    public async Task<Answer> MatchAsync(ClientSession session, int carId, int trackId, string facebook)
    {
        var userId = session.UserId;
        if (await _profiles.GetIntAsync(userId, "energy").ConfigureAwait(false) <= 0)
            return Answer.Error(ErrorCodes.NoEnergy);
        var entry = CheckEntry is { } check
            ? await check(userId, carId, trackId).ConfigureAwait(false)
            : new RaceEntry(ErrorCodes.Ok, new QuorvObject { ["id"] = carId }, false, false);
        if (entry.Code != ErrorCodes.Ok)
            return Answer.Error(entry.Code);
        var profile = await _profiles.GetAsync(userId).ConfigureAwait(false) ?? new QuorvObject { ["id"] = userId };
        profile["carID"] = carId;
        profile["trackID"] = trackId;
        profile["facebook"] = facebook;
        profile["hasNitro"] = entry.HasNitro;
        profile["hasFuel"] = entry.HasFuel;
        profile["car"] = entry.Car;
        var me = new Waiting(session, userId, trackId, carId, profile, entry.HasNitro, entry.HasFuel);

        var pushes = new List<(ClientSession, QuorvObject)>();
        while (true)
        {
            Waiting? partner;
            lock (_gate)
            {
                if (_botRacers.Contains(userId))
                {
                    pushes.Add((session, Envelope.Create("matchmaking.start", ErrorCodes.WrongState, 0, BotRaceState())));
                    return Answer.Ok(after: () => Send(pushes));
                }
                LeaveRoomLocked(userId, null, pushes);
                _queue.RemoveAll(w => w.UserId == userId);
                partner = _queue.FirstOrDefault(w => w.TrackId == trackId && w.Session.IsOpen);
                if (partner is null)
                {
                    _queue.Add(me);
                    return Answer.Ok(after: () => Send(pushes));
                }
                // Out of the queue while the energy is taken, so no third player is matched with him meanwhile.
                _queue.Remove(partner);
            }

            // The race is paid for when it is certain to be run: a player who waits and leaves the queue pays nothing.
            var (partnerCode, myCode) = SpendEnergy is { } spend
                ? await spend(partner.UserId, userId).ConfigureAwait(false)
                : (ErrorCodes.Ok, ErrorCodes.Ok);
            if (myCode != ErrorCodes.Ok)
            {
                lock (_gate)
                {
                    if (partner.Session.IsOpen && !_queue.Any(w => w.UserId == partner.UserId) && !_roomOfUser.ContainsKey(partner.UserId))
                        _queue.Insert(0, partner);
                }
                return new Answer(myCode, null, () => Send(pushes));
            }
            if (partnerCode != ErrorCodes.Ok)
            {
                // His client hears the code as any answer's and gives up the race; this player looks further.
                pushes.Add((partner.Session, Envelope.Create("matchmaking.start", partnerCode, 0, new QuorvObject())));
                continue;
            }

            lock (_gate)
            {
                var room = new Room(++_nextRoomId, trackId);
                room.Members.Add(new Member(partner.UserId, partner.Session, partner.CarId, partner.HasNitro, partner.HasFuel));
                room.Members.Add(new Member(userId, session, carId, entry.HasNitro, entry.HasFuel));
                _rooms[room.Id] = room;
                _roomOfUser[partner.UserId] = room;
                _roomOfUser[userId] = room;
                var start = Envelope.Push("matchmaking.start", new QuorvObject
                {
                    ["roomID"] = room.Id,
                    ["users"] = new List<object?> { partner.Profile, profile },
                });
                pushes.Add((partner.Session, start));
                pushes.Add((session, start));
            }
            return Answer.Ok(after: () => Send(pushes));
        }
    }

    /// <summary>
    /// A bot race starts for the player: refused with "wrongState" {"state"} while he waits in the queue
    /// ("matchmaking") or races in a room whose race has begun and is not decided ("race"); a room he was only
    /// matched into is left, as a new queueing leaves it. Null when the bot race may start; it then holds his
    /// place until <see cref="LeaveBotRace"/>.
    /// </summary>
    public Answer? EnterBotRace(int userId)
    {
        var pushes = new List<(ClientSession, QuorvObject)>();
        lock (_gate)
        {
            if (_queue.Any(w => w.UserId == userId))
                return Answer.Error(ErrorCodes.WrongState, new QuorvObject { ["state"] = "matchmaking" });
            if (_roomOfUser.TryGetValue(userId, out var room) && room.Started && !room.Decided)
                return Answer.Error(ErrorCodes.WrongState, new QuorvObject { ["state"] = "race" });
            if (room is not null && !room.Decided)
                LeaveRoomLocked(userId, null, pushes);
            _botRacers.Add(userId);
        }
        Send(pushes);
        return null;
    }

    /// <summary>The player's bot race is over (finished, left, or never begun after all).</summary>
    public void LeaveBotRace(int userId)
    {
        lock (_gate)
            _botRacers.Remove(userId);
    }

    private static QuorvObject BotRaceState() => new() { ["state"] = "raceBot" };

    /// <summary>
    /// "matchmaking.remove": leaves the queue; "notInQueue" when the player was not waiting (already matched, say),
    /// "wrongState" {"state": "raceBot"} when he holds a bot race instead, which his client then leaves.
    /// </summary>
    public Answer LeaveQueue(ClientSession session)
    {
        lock (_gate)
        {
            if (_queue.RemoveAll(w => w.UserId == session.UserId) > 0)
                return Answer.Ok();
            return _botRacers.Contains(session.UserId)
                ? Answer.Error(ErrorCodes.WrongState, BotRaceState())
                : Answer.Error(ErrorCodes.NotInQueue);
        }
    }

    /// <summary>"room.join" → {"roomID"}: only a room the player was matched into. Code: "noSuchRoom".</summary>
    public Answer Join(ClientSession session, int roomId)
    {
        var userId = session.UserId;
        lock (_gate)
        {
            if (!_roomOfUser.TryGetValue(userId, out var room) || room.Id != roomId)
                return Answer.Error(ErrorCodes.NoSuchRoom);
            var member = room.Find(userId)!;
            member.Session = session;
            member.Joined = true;
            return Answer.Ok(new QuorvObject { ["roomID"] = room.Id });
        }
    }

    /// <summary>"room.leave": the other member hears "room.left" {"userID"}. "notInRoom" when the player sits in none.</summary>
    public Answer Leave(ClientSession session)
    {
        var pushes = new List<(ClientSession, QuorvObject)>();
        bool left;
        lock (_gate)
            left = LeaveRoomLocked(session.UserId, null, pushes);
        return left ? Answer.Ok(after: () => Send(pushes)) : Answer.Error(ErrorCodes.NotInRoom);
    }

    /// <summary>
    /// "room.event" of an action and, for "race.log", its log: "race.initialized" from both members sends "race.prestart" to both,
    /// "race.ready" from both then sends "race.go"; "race.log" hands the player's log on, once per race. Codes: "notInRoom",
    /// "unknownAction", "invalidData" (a log that is not a list of samples), "wrongState" (a second log, or one
    /// after the race was decided).
    /// </summary>
    public Answer Event(ClientSession session, string actionId, IList? sentLog)
    {
        var userId = session.UserId;
        var pushes = new List<(ClientSession, QuorvObject)>();
        int roomId;
        IList? log = null;
        var started = false;
        lock (_gate)
        {
            if (!_roomOfUser.TryGetValue(userId, out var room) || room.Find(userId) is not { Joined: true } member)
                return Answer.Error(ErrorCodes.NotInRoom);
            roomId = room.Id;
            switch (actionId)
            {
                case "race.initialized":
                    member.Initialized = true;
                    if (!room.Prestarted && room.Members.Count == Seats && room.Members.All(m => m.Joined && m.Initialized))
                    {
                        room.Prestarted = true;
                        pushes.AddRange(room.Members.Select(m => (m.Session, Envelope.Push("race.prestart", new QuorvObject()))));
                    }
                    break;
                case "race.ready":
                    member.Ready = true;
                    if (room.Prestarted && !room.Started && room.Members.All(m => m.Ready))
                    {
                        room.Started = true;
                        started = true;
                        pushes.AddRange(room.Members.Select(m => (m.Session, Envelope.Push("race.go", new QuorvObject()))));
                    }
                    break;
                case "race.log":
                    log = sentLog;
                    if (log is null || log.Count > MaxLogSamples || log.Cast<object?>().Any(s => s is not QuorvObject))
                        return Answer.Error(ErrorCodes.InvalidData);
                    // An "ok" here would promise a race the server no longer counts.
                    if (member.LogSent || room.Decided)
                        return Answer.Error(ErrorCodes.WrongState);
                    member.LogSent = true;
                    break;
                default:
                    return Answer.Error(ErrorCodes.UnknownAction);
            }
        }
        return Answer.Ok(after: () =>
        {
            Send(pushes);
            if (started)
                RaceStarted?.Invoke(roomId);
            if (log is not null)
                RaceLogReceived?.Invoke(roomId, userId, log);
        });
    }

    /// <summary>
    /// "room.broadcast" of a message text and the report it reads as (none when it is not JSON) → {"msg"}: the
    /// other joined member gets a "room.broadcast" push with the same text. Codes: "notInRoom", "invalidData",
    /// "accessDenied" (a report in another player's name).
    /// </summary>
    public Answer Broadcast(ClientSession session, string msg, QuorvObject? report)
    {
        var userId = session.UserId;
        var pushes = new List<(ClientSession, QuorvObject)>();
        lock (_gate)
        {
            if (!_roomOfUser.TryGetValue(userId, out var room) || room.Find(userId) is not { Joined: true })
                return Answer.Error(ErrorCodes.NotInRoom, new QuorvObject { ["msg"] = "" });
            if (report is null)
                return Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["msg"] = "" });
            // The rival's client tells its own reports from the other's by this id, so nobody may send in another's name.
            if (!WireValues.TryGetInt32(report.TryGetValue("id", out var id) ? id : null, out var sender) || sender != userId)
                return Answer.Error(ErrorCodes.AccessDenied, new QuorvObject { ["msg"] = "" });
            var push = Envelope.Push("room.broadcast", new QuorvObject { ["msg"] = msg });
            pushes.AddRange(room.Members.Where(m => m.UserId != userId && m.Joined).Select(m => (m.Session, push)));
        }
        return Answer.Ok(new QuorvObject { ["msg"] = msg }, () => Send(pushes));
    }

    private void OnSessionClosed(ClientSession session)
    {
        if (!session.LoggedIn)
            return;
        var pushes = new List<(ClientSession, QuorvObject)>();
        lock (_gate)
        {
            _queue.RemoveAll(w => w.Session == session);
            LeaveRoomLocked(session.UserId, session, pushes);
        }
        Send(pushes);
    }

    /// <summary>
    /// Takes the player out of his room (only when his seat is held by that link, when one is given) and queues
    /// the notices for the others: "room.left", and "room.dead" when the race had not started yet.
    /// </summary>
    private bool LeaveRoomLocked(int userId, ClientSession? onlyFor, List<(ClientSession, QuorvObject)> pushes)
    {
        if (!_roomOfUser.TryGetValue(userId, out var room))
            return false;
        var member = room.Find(userId)!;
        if (onlyFor is not null && member.Session != onlyFor)
            return false;
        room.Members.Remove(member);
        _roomOfUser.Remove(userId);
        if (room.Started)
            _leftRooms.Add(room.Id);
        foreach (var other in room.Members)
            pushes.Add((other.Session, Envelope.Push("room.left", new QuorvObject { ["userID"] = userId })));
        if (!room.Started)
        {
            // Nobody is left to race against: the room ends here.
            foreach (var other in room.Members)
            {
                pushes.Add((other.Session, Envelope.Push("room.dead", new QuorvObject())));
                _roomOfUser.Remove(other.UserId);
            }
            room.Members.Clear();
        }
        if (room.Members.Count == 0)
            _rooms.Remove(room.Id);
        return true;
    }

    private void Send(List<(ClientSession Session, QuorvObject Envelope)> pushes)
    {
        foreach (var (session, envelope) in pushes)
        {
            if (session.IsOpen)
                session.Send(envelope);
        }
        List<int> left;
        lock (_gate)
        {
            if (_leftRooms.Count == 0)
                return;
            left = [.. _leftRooms];
            _leftRooms.Clear();
        }
        foreach (var roomId in left)
            MemberLeft?.Invoke(roomId);
    }

    private sealed record Waiting(ClientSession Session, int UserId, int TrackId, int CarId, QuorvObject Profile, bool HasNitro, bool HasFuel);

    private sealed class Member(int userId, ClientSession session, int carId, bool hasNitro, bool hasFuel)
    {
        public int UserId { get; } = userId;
        public int CarId { get; } = carId;
        public bool HasNitro { get; } = hasNitro;
        public bool HasFuel { get; } = hasFuel;
        public bool LogSent { get; set; }
        public ClientSession Session { get; set; } = session;
        public bool Joined { get; set; }
        public bool Initialized { get; set; }
        public bool Ready { get; set; }
    }

    private sealed class Room(int id, int trackId)
    {
        public int Id { get; } = id;
        public int TrackId { get; } = trackId;
        public List<Member> Members { get; } = new();
        public bool Prestarted { get; set; }
        public bool Started { get; set; }
        public bool Decided { get; set; }

        public Member? Find(int userId) => Members.Find(m => m.UserId == userId);
    }
}

/// <summary>
/// What a race's entry check learns: "ok" or the refusal's code, the raced car as the rival's client reads it,
/// whether the player held nitro and fuel when he entered (the race is timed with those), and for a bot race the
/// car's race stats and points and the seconds to the player's next energy point.
/// </summary>
internal sealed record RaceEntry(string Code, QuorvObject? Car, bool HasNitro, bool HasFuel)
{
    public Korvel.RaceCarStats? Stats { get; init; }

    public int Rating { get; init; }

    public int EnergyTimeLeft { get; init; }
}

/// <summary>A member of a live race: his car and what he brought to the race when he was matched.</summary>
internal sealed record RaceSeat(int UserId, int CarId, bool HasNitro, bool HasFuel);
