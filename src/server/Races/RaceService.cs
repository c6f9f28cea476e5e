using System.Collections;
using System.Collections.Concurrent;
using Dravo.Server.Actions;
using Dravo.Server.Badges;
using Dravo.Server.Protocol;
using Dravo.Server.Social;
using Dravo.Server.Logging;
using Dravo.Server.Logic;
using Dravo.Server.Wire;
using Korvel;
using Korvel.Quorv;

namespace Dravo.Server.Races;

/// <summary>
/// Times every race from its log with the race simulation and decides who won: bot races ("raceBot.start",
/// "raceBot.finish", "raceBot.leave") against a bot whose log is made by driving its car, and live races once
/// both members of a room have sent their "race.log". The rewards go through <see cref="ActionService.FinishRaceAsync"/>,
/// then the logic counts and the leaderboards. A log that the simulation refuses loses its race.
/// </summary>
internal sealed class RaceService
{
    /// <summary>Energy one race costs.</summary>
    public const int EnergyPerRace = 1;

    /// <summary>The start boosters a player's client can write: its start grade gives 70 inside the warming window, else 0.</summary>
    public static readonly IReadOnlyList<int> ClientStartBoosters = [0, 70];

    /// <summary>
    /// What a live race waits past the slowest car of its track for a member's log after "race.go": the start
    /// sequence, the finish animation and the log's trip over a slow link.
    /// </summary>
    public static readonly TimeSpan LogWaitMargin = TimeSpan.FromSeconds(30);

    /// <summary>The names bots race under.</summary>
    public static readonly IReadOnlyList<string> BotNames =
    [
        "Rook", "Vesna", "Milo", "Tarik", "Jana", "Oskar", "Lida", "Bruno", "Nika", "Emil", "Zora", "Pavel",
    ];

    private readonly ActionService _game;
    private readonly RoomService _rooms;
    private readonly LogicEngine _logic;
    private readonly LeaderboardService _boards;
    private readonly ServerLog _log;
    private readonly ConcurrentDictionary<int, BotRace> _bots = new();
    private readonly object _gate = new();
    private readonly Dictionary<int, Dictionary<int, IList>> _roomLogs = new();
    // Rooms whose race has been decided: a log sent after that is not a second race.
    private readonly HashSet<int> _decided = new();
    private readonly ConcurrentDictionary<int, TimeSpan> _logWaits = new();
    private readonly TimeSpan? _logWait;
    private readonly BotTimes _botTimes;

    /// <summary>The achievement badges a finished race counts towards; none in a server built without them.</summary>
    public BadgeService? Badges { get; set; }

    /// <param name="logWait">How long a live race waits for a member's log after "race.go"; null for the slowest car of the track plus <see cref="LogWaitMargin"/>.</param>
    public RaceService(ActionService game, RoomService rooms, LogicEngine logic, LeaderboardService boards, ServerLog log, TimeSpan? logWait = null)
    {
        _game = game;
        _rooms = rooms;
        _logic = logic;
        _boards = boards;
        _log = log;
        _logWait = logWait;
        _botTimes = new BotTimes(game.Data);
        rooms.RaceLogReceived += (roomId, userId, log) => _ = OnRaceLogAsync(roomId, userId, log);
        rooms.MemberLeft += roomId => _ = OnRaceLogAsync(roomId, 0, null);
        rooms.RaceStarted += OnRaceStarted;
        rooms.SpendEnergy = (first, second) => game.SpendEnergyOfBothAsync(first, second, EnergyPerRace);
        rooms.CheckEntry = (userId, carId, trackId) => CheckEntryAsync(userId, carId, trackId, inBand: true);
    }

    public void Register(ActionRouter router)
    {
        router.Add("raceBot.start", StartAsync);
        router.Add("raceBot.finish", FinishAsync);
        router.Add("raceBot.leave", LeaveAsync);
    }

    /// <summary>
    /// The replay options of every race: the server's time scale, 402 m, whether the player's gauge starts full,
    /// and the engine's torque factor when he raced with fuel ("race.fuelBonus" percent, in 32-bit float as the client works it).
    /// </summary>
    public static RaceReplayOptions Options(bool hasNitro, bool hasFuel = false) => new()
    {
        Settings = new RaceSimSettings { PhysicsTimeScale = PhysicsTimeScale() },
        HasNitro = hasNitro,
        FuelTorqueCoef = hasFuel ? GameRules.Var("race.fuelBonus") * 0.01f + 1.0f : null,
    };

    private static float PhysicsTimeScale()
    {
        var scale = GameRules.VarFloat("race.physicsTimeScale");
        return scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>
    /// "raceBot.start" {"carID", "trackID", "isCampaign"} → {"timeLeft" (seconds to the next energy point),
    /// "id", "name", "facebook", "hasNitro", "hasFuel", "car": {"id", "itemID", "grade", "accel", "speed",
    /// "handling", "engineMoment", "awesomePoints", "color", "wheelID"}, "log": the bot's race}. The entry is
    /// checked as a live race's is (<see cref="CheckEntryAsync"/>), then the race's energy is spent; a bot race
    /// still held is given up first. A campaign race is the player's current mission, whatever the client thinks
    /// it is: its rival car, rating points, colour, wheels and track, which takes any car of the player's. Codes:
    /// "invalidData" (a car the player does not own, no campaign mission), "wrongCarForTrack", "wrongState"
    /// {"state"} (he waits for a live race or runs one), "noEnergy".
    /// </summary>
    private async Task<Answer> StartAsync(Request request)
    {
        var userId = request.Session.UserId;
        var carId = WireValues.GetInt(request.Data, "carID");
        var trackId = WireValues.GetInt(request.Data, "trackID");
        var data = _game.Data;
        // A start gives up the bot race still held, as leaving it would; its energy stays spent.
        if (_bots.TryRemove(userId, out _))
            _rooms.LeaveBotRace(userId);
        CampaignRow? mission = null;
        var missionTrack = false;
        if (WireValues.GetFlag(request.Data, "isCampaign"))
        {
            var missionId = await _game.QueryAsync(userId, p => p.GetInt("campaignMissionID")).ConfigureAwait(false);
            mission = data.CampaignMission(missionId);
            if (mission is null || !data.Cars.ContainsKey(mission.BotCarId) || !data.CarPhysics.ContainsKey(mission.BotCarId))
                return Answer.Error(ErrorCodes.InvalidData);
            // A mission on a track the tables lack is raced on the track the player asked for, with its checks.
            if (data.TrackPoints.ContainsKey(mission.TrackId))
                (trackId, missionTrack) = (mission.TrackId, true);
        }
        var entry = await CheckEntryAsync(userId, carId, trackId, inBand: !missionTrack).ConfigureAwait(false);
        if (entry.Code != ErrorCodes.Ok)
            return Answer.Error(entry.Code);
        if (_rooms.EnterBotRace(userId) is { } busy)
            return busy;
        try
        {
            var answer = await StartBotAsync(userId, trackId, entry, mission).ConfigureAwait(false);
            if (answer.ErrorCode != ErrorCodes.Ok)
                _rooms.LeaveBotRace(userId);
            return answer;
        }
        catch
        {
            _rooms.LeaveBotRace(userId);
            throw;
        }
    }

    /// <summary>Spends the race's energy and makes the bot's race for an entry that has been let in.</summary>
    private async Task<Answer> StartBotAsync(int userId, int trackId, RaceEntry entry, CampaignRow? mission)
    {
        var data = _game.Data;
        var spent = await _game.SpendEnergyAsync(userId, EnergyPerRace).ConfigureAwait(false);
        if (spent != ErrorCodes.Ok)
            return Answer.Error(spent);

        var rules = _game.Rules;
        var candidates = RivalCars(trackId, entry.Rating, mission);
        if (candidates.Count == 0)
            return Answer.Error(ErrorCodes.Error);
        // The random source is shared with the rules, which draw under the database's gate; so do these draws.
        var (pick, draw, nameIndex) = await _game.QueryAsync(userId, _ =>
            (rules.Roll(0, candidates.Count - 1), rules.Roll(0, BotTimes.Resolution), rules.Roll(0, BotNames.Count - 1))).ConfigureAwait(false);
        var bot = candidates[pick];
        var stats = data.CarPhysics[bot.Id];
        var (botLog, botResult) = BotDrive(bot.Id, BotRange(trackId, mission), draw);
        var name = BotNames[nameIndex];
        var grades = data.Parts.Values.Where(p => p.CarId == bot.Id).Select(p => p.Grade).DefaultIfEmpty(1).Min();
        _bots[userId] = new BotRace(trackId, entry.Stats!, entry.HasNitro, entry.HasFuel, Millis(botResult.FinishRaceTime),
            Millis(botResult.Reached100kmhTime), botResult.Finished, mission?.Id);

        return Answer.Ok(new QuorvObject
        {
            ["timeLeft"] = entry.EnergyTimeLeft,
            ["id"] = 0,
            ["name"] = name,
            ["facebook"] = "",
            ["hasNitro"] = true,
            ["hasFuel"] = false,
            ["car"] = new QuorvObject
            {
                ["id"] = bot.Id,
                ["itemID"] = bot.Id,
                ["grade"] = grades,
                ["accel"] = bot.Accel,
                ["speed"] = bot.Speed,
                ["handling"] = bot.Handling,
                ["engineMoment"] = stats.EngineTorque,
                ["awesomePoints"] = mission?.BotRp ?? Rating(bot),
                ["color"] = mission?.BotColor ?? bot.Color,
                ["wheelID"] = mission?.BotWheelId ?? 1,
            },
            ["log"] = botLog,
        });
    }

    /// <summary>
    /// The cars a bot may race in: the mission's own in a campaign race, else the three cars of the track's band
    /// (every car when the band holds none) nearest the player's points.
    /// </summary>
    internal IReadOnlyList<CarRow> RivalCars(int trackId, int playerRating, CampaignRow? mission)
    {
        var data = _game.Data;
        if (mission is not null)
            return data.Cars.TryGetValue(mission.BotCarId, out var own) && data.CarPhysics.ContainsKey(own.Id) ? [own] : [];
        data.TrackPoints.TryGetValue(trackId, out var points);
        var band = data.Cars.Values.Where(c => Rating(c) >= points.Min && Rating(c) <= points.Max && data.CarPhysics.ContainsKey(c.Id)).ToList();
        if (band.Count == 0)
            band = data.Cars.Values.Where(c => data.CarPhysics.ContainsKey(c.Id)).ToList();
        return band.OrderBy(c => Math.Abs(Rating(c) - playerRating)).ThenBy(c => c.Id).Take(3).ToList();
    }

    /// <summary>The range a bot's finish time falls in, milliseconds: the mission's, or the track's quick-race range (see <see cref="BotTimes"/>).</summary>
    internal (int Lo, int Hi) BotRange(int trackId, CampaignRow? mission) =>
        mission is not null ? _botTimes.Campaign(mission) : _botTimes.QuickRace(trackId);

    /// <summary>
    /// The log of a bot in a car of the cars table whose finish time falls in <paramref name="range"/> for the draw
    /// <paramref name="draw"/> (0 to <see cref="BotTimes.Resolution"/>), and its replay, which is the time announced.
    /// </summary>
    internal (List<object?> Log, RaceReplayResult Result) BotDrive(int carId, (int Lo, int Hi) range, int draw)
    {
        var options = Options(true);
        var plans = _botTimes.Plans(carId, options);
        if (plans.Reach(range) is null)
            _log.Info($"the bot's car {carId} cannot finish within {range.Lo}-{range.Hi} ms; it drives as near as it can");
        var log = plans.Log(BotTimes.Pick(plans, range, draw));
        return (log, new RaceReplay(_game.Data.CarPhysics[carId], options).RunMessage(log));
    }

    /// <summary>The finish-time rules of the bots.</summary>
    internal BotTimes BotTimes => _botTimes;

    /// <summary>
    /// "raceBot.finish" {"log"}: times the player's log (the official time), compares it with the bot's and
    /// finishes the race ("race.finish" with "other" the bot's result). A log the simulation refuses loses.
    /// Codes: "wrongState" (no bot race), "invalidData" ("log" is not a list; the race stays open).
    /// </summary>
    private async Task<Answer> FinishAsync(Request request)
    {
        var userId = request.Session.UserId;
        if (WireValues.GetList(request.Data, "log") is not { } log)
            return Answer.Error(ErrorCodes.InvalidData);
        if (!_bots.TryRemove(userId, out var race))
            return Answer.Error(ActionCodes.WrongState);
        _rooms.LeaveBotRace(userId);
        var timed = Time(userId, race.Stats, race.HasNitro, race.HasFuel, log);
        var botTime = race.BotFinished ? race.BotTimeMs : int.MaxValue;
        var isWin = timed.Valid && timed.TimeMs < botTime;
        // The bot is matched to the player, so it earns what the race would give a racer of the player's level.
        var level = await _game.QueryAsync(userId, p => p.GetInt("level")).ConfigureAwait(false);
        var other = new QuorvObject
        {
            ["time"] = race.BotFinished ? race.BotTimeMs : 0,
            ["timeTo100kph"] = race.BotTo100Ms,
            ["exp"] = _game.Rules.RaceExperience(level, !isWin),
        };
        await FinishAsync(userId, race.TrackId, isWin, timed, other, race.CampaignMissionId, race.HasFuel).ConfigureAwait(false);
        return Answer.Ok();
    }

    /// <summary>"raceBot.leave": gives up the bot race, if any (the energy stays spent).</summary>
    private Task<Answer> LeaveAsync(Request request)
    {
        if (_bots.TryRemove(request.Session.UserId, out _))
            _rooms.LeaveBotRace(request.Session.UserId);
        return Task.FromResult(Answer.Ok());
    }

    /// <summary>
    /// The one check of every race's entry, live or against a bot: the car must be the player's own ("invalidData"),
    /// the track one the tables know and leave open ("wrongCarForTrack"), and, unless <paramref name="inBand"/> is
    /// off (a campaign mission's own track, which takes any car), the car's points inside the track's band
    /// ("wrongCarForTrack"). Describes the car as the client reads a rival's ("id", "itemID", "color", "wheelID",
    /// "awesomePoints", "grade", and its upgraded "speed", "accel", "handling" and "engineMoment", on which the
    /// rival's client moves the car between its reports) and notes the nitro and fuel held now, which the race is
    /// timed with even after "race.useNitro" spends the nitro.
    /// </summary>
    private Task<RaceEntry> CheckEntryAsync(int userId, int carId, int trackId, bool inBand)
    {
        var data = _game.Data;
        return _game.QueryAsync(userId, p =>
        {
            if (p.Car(carId) is not { } car || _game.Rules.RaceStats(p, car) is not { } stats)
                return new RaceEntry(ErrorCodes.InvalidData, null, false, false);
            var (speed, accel, handling) = _game.Rules.Stats(p, car);
            var points = speed + accel + handling;
            if (!data.TrackPoints.TryGetValue(trackId, out var band) || data.LockedTracks.Contains(trackId)
                || (inBand && (points < band.Min || points > band.Max)))
                return new RaceEntry(ActionCodes.WrongCarForTrack, null, false, false);
            var grade = data.Parts.Values.Where(x => x.CarId == car.ItemId).Select(x => x.Grade).DefaultIfEmpty(1).Min();
            var description = new QuorvObject
            {
                ["id"] = car.Id,
                ["itemID"] = car.ItemId,
                ["color"] = car.ColorId,
                ["wheelID"] = car.WheelId,
                ["awesomePoints"] = points,
                ["grade"] = grade,
                ["speed"] = speed,
                ["accel"] = accel,
                ["handling"] = handling,
                ["engineMoment"] = stats.EngineTorque,
            };
            return new RaceEntry(ErrorCodes.Ok, description, Holds(p, "nitro"), Holds(p, "fuel"))
            {
                Stats = stats,
                Rating = points,
                EnergyTimeLeft = GameRules.EnergyTimeLeft(p),
            };
        });
    }

    private bool Holds(PlayerTransaction player, string item) =>
        _game.Data.FindItem(item) is { } row && player.Amount(StockKind.Item, row.Id) > 0;

    /// <summary>After "race.go" the room waits so long for its logs; then it is decided with the logs that came.</summary>
    private void OnRaceStarted(int roomId)
    {
        if (_rooms.RaceOf(roomId) is not { } room)
            return;
        // Off the link's thread: the first wait of a track is worked out by racing its cars.
        _ = Task.Run(async () =>
        {
            await Task.Delay(_logWait ?? LogWait(room.TrackId)).ConfigureAwait(false);
            await OnRaceLogAsync(roomId, 0, null, timedOut: true).ConfigureAwait(false);
        });
    }

    /// <summary>The slowest car of the track's band, started without a booster, plus <see cref="LogWaitMargin"/>.</summary>
    private TimeSpan LogWait(int trackId) => _logWaits.GetOrAdd(trackId, id =>
    {
        var data = _game.Data;
        data.TrackPoints.TryGetValue(id, out var band);
        var options = Options(false);
        var slowest = 0f;
        foreach (var car in data.Cars.Values.Where(c => Rating(c) >= band.Min && Rating(c) <= band.Max))
        {
            if (!data.CarPhysics.TryGetValue(car.Id, out var stats))
                continue;
            var result = new RaceReplay(stats, options).RunMessage(BotDriver.Drive(stats, options, 0));
            slowest = Math.Max(slowest, result.Finished ? result.FinishRaceTime : options.MaxTicks * options.Settings.FixedDeltaTime);
        }
        return TimeSpan.FromSeconds(slowest) + LogWaitMargin;
    });

    /// <summary>
    /// A live race: once every member still in the room has sent a log, all are timed and the fastest valid one
    /// wins. Called with a log as one arrives, without one when a member leaves (the race may then be complete),
    /// and when the wait for the logs is over (<paramref name="timedOut"/>): a member who has sent none by then loses.
    /// </summary>
    private async Task OnRaceLogAsync(int roomId, int userId, IList? log, bool timedOut = false)
    {
        try
        {
            if (_rooms.RaceOf(roomId) is not { } room)
            {
                lock (_gate)
                {
                    _roomLogs.Remove(roomId);
                    _decided.Remove(roomId);
                }
                return;
            }
            List<(int UserId, IList? Log)>? complete = null;
            lock (_gate)
            {
                if (_decided.Contains(roomId))
                    return;
                if (!_roomLogs.TryGetValue(roomId, out var logs))
                {
                    if (log is null)
                        return;
                    _roomLogs[roomId] = logs = new Dictionary<int, IList>();
                }
                if (log is not null)
                    logs.TryAdd(userId, log);
                if (room.Members.Count > 0 && (room.Members.All(m => logs.ContainsKey(m.UserId)) || timedOut))
                {
                    complete = room.Members.Select(m => (m.UserId, logs.GetValueOrDefault(m.UserId))).ToList();
                    _roomLogs.Remove(roomId);
                    _decided.Add(roomId);
                }
            }
            if (complete is null)
                return;
            _rooms.MarkDecided(roomId);
            if (timedOut)
                _log.Info($"race of room {roomId} decided without the logs of users {string.Join(", ", complete.Where(c => c.Log is null).Select(c => c.UserId))}");
            var results = new List<(int UserId, Timed Timed)>();
            foreach (var (member, memberLog) in complete)
            {
                var seat = room.Members.First(m => m.UserId == member);
                var car = memberLog is null ? null : await ReadCarAsync(member, seat.CarId).ConfigureAwait(false);
                // Nitro and fuel as the player held them when matched: "race.useNitro" has spent the nitro since.
                results.Add((member, car is null ? Timed.Lost : Time(member, car.Value.Stats, seat.HasNitro, seat.HasFuel, memberLog!)));
            }
            // Ties in whole milliseconds go to the finer time, then to the first log sent.
            var winner = results.Where(r => r.Timed.Valid).OrderBy(r => r.Timed.TimeMs).ThenBy(r => r.Timed.Seconds).Select(r => (int?)r.UserId).FirstOrDefault();
            // Each racer's experience from the level before this race: the first finish may raise a level, and
            // the rival's result must show what the rival was given.
            var earned = new Dictionary<int, int>();
            foreach (var (member, _) in results)
            {
                var level = await _game.QueryAsync(member, p => p.GetInt("level")).ConfigureAwait(false);
                earned[member] = _game.Rules.RaceExperience(level, member == winner);
            }
            foreach (var (member, timed) in results)
            {
                var rival = results.FirstOrDefault(r => r.UserId != member);
                QuorvObject? other = rival.UserId == 0 ? null : new QuorvObject
                {
                    ["time"] = rival.Timed.TimeMs,
                    ["timeTo100kph"] = rival.Timed.To100Ms,
                    ["exp"] = earned[rival.UserId],
                };
                // A member whose log came ran his race, on the fuel he held when matched.
                var seat = room.Members.First(m => m.UserId == member);
                var ran = complete.Any(c => c.UserId == member && c.Log is not null);
                await FinishAsync(member, room.TrackId, member == winner, timed, other, fuelUsed: ran && seat.HasFuel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Info($"race of room {roomId} could not be finished: {e.GetType().Name}: {e.Message}");
        }
    }

    private async Task FinishAsync(int userId, int trackId, bool isWin, Timed timed, QuorvObject? other, int? campaignMissionId = null, bool fuelUsed = false)
    {
        var ratingBefore = await _game.QueryAsync(userId, p => p.GetInt("rating")).ConfigureAwait(false);
        var outcome = new RaceOutcome(trackId, isWin, timed.TimeMs, timed.MaxSpeed, timed.To100Ms, other, campaignMissionId, fuelUsed, timed.ReactionMs);
        await _game.FinishRaceAsync(userId, outcome).ConfigureAwait(false);
        var ratingAfter = await _game.QueryAsync(userId, p => p.GetInt("rating")).ConfigureAwait(false);
        await _logic.CountAsync(userId, "races").ConfigureAwait(false);
        if (isWin)
            await _logic.CountAsync(userId, "winRaces").ConfigureAwait(false);
        if (Badges is { } badges)
        {
            await badges.CountAsync(userId, "races").ConfigureAwait(false);
            if (isWin)
                await badges.CountAsync(userId, "wins").ConfigureAwait(false);
        }
        if (timed.Valid)
        {
            // The tasks' "fast race" condition is a top speed in km/h.
            await _logic.CountAsync(userId, "fastRaces", 1, timed.MaxSpeed * 3.6f).ConfigureAwait(false);
            await _boards.ReportAsync("time", userId, timed.TimeMs).ConfigureAwait(false);
            await _boards.ReportAsync("speed", userId, timed.MaxSpeed).ConfigureAwait(false);
        }
        if (ratingAfter > ratingBefore)
            await _boards.ReportAsync("rating", userId, ratingAfter - ratingBefore).ConfigureAwait(false);
    }

    /// <summary>
    /// The official time of a player's log; a log the simulation refuses, one no client writes (no start record,
    /// a start booster other than <see cref="ClientStartBoosters"/>), or one that never reaches the line, is logged and loses.
    /// </summary>
    private Timed Time(int userId, RaceCarStats stats, bool hasNitro, bool hasFuel, IList log)
    {
        try
        {
            var records = Korvel.RaceLog.FromMessage(log.Cast<object?>());
            if (records.Count == 0 || records[0].Kind != RaceLogKind.Start)
                throw new RaceLogException("The race log has no start record.");
            if (!ClientStartBoosters.Contains(records[0].Value))
                throw new RaceLogException($"Start booster {records[0].Value} is none a client gives.");
            var options = Options(hasNitro, hasFuel);
            var result = new RaceReplay(stats, options).Run(records);
            if (!result.Finished)
            {
                _log.Info($"race log of user {userId} does not reach the finish");
                return Timed.Lost;
            }
            // The reaction: from the start signal, which the car takes in first gear, to the first step it runs in
            // the gear of the driver's first shift (a record takes effect from the step after its count).
            var firstGear = records.FirstOrDefault(r => r.Kind == RaceLogKind.Gear);
            var reaction = firstGear.Kind == RaceLogKind.Gear ? Millis((firstGear.Ticks + 1) * options.Settings.FixedDeltaTime) : 0;
            return new Timed(true, Millis(result.FinishRaceTime), result.FinishRaceTime, result.MaxSpeed, Millis(result.Reached100kmhTime), reaction);
        }
        catch (Exception e) when (e is RaceLogException or InvalidOperationException or ArgumentException)
        {
            _log.Info($"race log of user {userId} refused: {e.Message}");
            return Timed.Lost;
        }
    }

    private async Task<(RaceCarStats Stats, int Rating, bool HasNitro, bool HasFuel, int EnergyTimeLeft)?> ReadCarAsync(int userId, int carId) =>
        await _game.QueryAsync<(RaceCarStats, int, bool, bool, int)?>(userId, p =>
        {
            if (p.Car(carId) is not { } car || _game.Rules.RaceStats(p, car) is not { } stats)
                return null;
            var (speed, accel, handling) = _game.Rules.Stats(p, car);
            return (stats, speed + accel + handling, Holds(p, "nitro"), Holds(p, "fuel"), GameRules.EnergyTimeLeft(p));
        }).ConfigureAwait(false);

    private static int Rating(CarRow car) => car.Speed + car.Accel + car.Handling;

    internal static int Millis(float seconds) => (int)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);

    /// <param name="CampaignMissionId">The mission raced, for a campaign race: the win advances from it.</param>
    private sealed record BotRace(int TrackId, RaceCarStats Stats, bool HasNitro, bool HasFuel, int BotTimeMs, int BotTo100Ms, bool BotFinished,
        int? CampaignMissionId);

    private readonly record struct Timed(bool Valid, int TimeMs, float Seconds, float MaxSpeed, int To100Ms, int ReactionMs = 0)
    {
        public static Timed Lost => new(false, 0, 0f, 0f, 0);
    }
}
