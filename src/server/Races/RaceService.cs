using System.Collections;
using System.Collections.Concurrent;
using Dravo.Server.Actions;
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

    /// <summary>The start booster a bot gets, percent, drawn from this range.</summary>
    public const int BotBoosterMin = 50, BotBoosterMax = 100;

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

    public RaceService(ActionService game, RoomService rooms, LogicEngine logic, LeaderboardService boards, ServerLog log)
    {
        _game = game;
        _rooms = rooms;
        _logic = logic;
        _boards = boards;
        _log = log;
        rooms.RaceLogReceived += (roomId, userId, log) => _ = OnRaceLogAsync(roomId, userId, log);
        rooms.MemberLeft += roomId => _ = OnRaceLogAsync(roomId, 0, null);
        rooms.SpendEnergy = userId => game.SpendEnergyAsync(userId, EnergyPerRace);
    }

    public void Register(ActionRouter router)
    {
        router.Add("raceBot.start", StartAsync);
        router.Add("raceBot.finish", FinishAsync);
        router.Add("raceBot.leave", LeaveAsync);
    }

    /// <summary>The replay options of every race: the server's time scale, 402 m, and whether the player's gauge starts full.</summary>
    public static RaceReplayOptions Options(bool hasNitro) => new()
    {
        Settings = new RaceSimSettings { PhysicsTimeScale = PhysicsTimeScale() },
        HasNitro = hasNitro,
    };

    private static float PhysicsTimeScale()
    {
        var scale = GameRules.VarFloat("race.physicsTimeScale");
        return scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>
    /// "raceBot.start" {"carID", "trackID", "isCampaign"} → {"timeLeft" (seconds to the next energy point),
    /// "id", "name", "facebook", "hasNitro", "hasFuel", "car": {"id", "itemID", "grade", "accel", "speed",
    /// "handling", "engineMoment", "awesomePoints", "color", "wheelID"}, "log": the bot's race}. Spends the race's
    /// energy. Codes: "invalidData" (a car the player does not own, an unknown track), "noEnergy".
    /// </summary>
    private async Task<Answer> StartAsync(Request request)
    {
        var userId = request.Session.UserId;
        var carId = WireValues.GetInt(request.Data, "carID");
        var trackId = WireValues.GetInt(request.Data, "trackID");
        var data = _game.Data;
        if (!data.TrackPoints.TryGetValue(trackId, out var points))
            return Answer.Error(ErrorCodes.InvalidData);
        var player = await ReadCarAsync(userId, carId).ConfigureAwait(false);
        if (player is null)
            return Answer.Error(ErrorCodes.InvalidData);
        var spent = await _game.SpendEnergyAsync(userId, EnergyPerRace).ConfigureAwait(false);
        if (spent != ErrorCodes.Ok)
            return Answer.Error(spent);

        var rules = _game.Rules;
        // A bot of the track's rating band, as near the player's car as the band allows.
        var band = data.Cars.Values.Where(c => Rating(c) >= points.Min && Rating(c) <= points.Max && data.CarPhysics.ContainsKey(c.Id)).ToList();
        if (band.Count == 0)
            band = data.Cars.Values.Where(c => data.CarPhysics.ContainsKey(c.Id)).ToList();
        var nearest = band.OrderBy(c => Math.Abs(Rating(c) - player.Value.Rating)).ThenBy(c => c.Id).Take(3).ToList();
        if (nearest.Count == 0)
            return Answer.Error(ErrorCodes.Error);
        // The random source is shared with the rules, which draw under the database's gate; so do these draws.
        var (pick, booster, nameIndex) = await _game.QueryAsync(userId, _ =>
            (rules.Roll(0, nearest.Count - 1), rules.Roll(BotBoosterMin, BotBoosterMax), rules.Roll(0, BotNames.Count - 1))).ConfigureAwait(false);
        var bot = nearest[pick];
        var stats = data.CarPhysics[bot.Id];
        var botOptions = Options(true);
        var botLog = BotDriver.Drive(stats, botOptions, booster);
        var botResult = new RaceReplay(stats, botOptions).RunMessage(botLog);
        var name = BotNames[nameIndex];
        var grades = data.Parts.Values.Where(p => p.CarId == bot.Id).Select(p => p.Grade).DefaultIfEmpty(1).Min();
        _bots[userId] = new BotRace(trackId, player.Value.Stats, player.Value.HasNitro, Millis(botResult.FinishRaceTime),
            Millis(botResult.Reached100kmhTime), botResult.Finished);

        return Answer.Ok(new QuorvObject
        {
            ["timeLeft"] = player.Value.EnergyTimeLeft,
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
                ["awesomePoints"] = Rating(bot),
                ["color"] = bot.Color,
                ["wheelID"] = 1,
            },
            ["log"] = botLog,
        });
    }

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
        var timed = Time(userId, race.Stats, race.HasNitro, log);
        var botTime = race.BotFinished ? race.BotTimeMs : int.MaxValue;
        var isWin = timed.Valid && timed.TimeMs < botTime;
        var other = new QuorvObject { ["time"] = race.BotFinished ? race.BotTimeMs : 0, ["timeTo100kph"] = race.BotTo100Ms, ["exp"] = 0 };
        await FinishAsync(userId, race.TrackId, isWin, timed, other).ConfigureAwait(false);
        return Answer.Ok();
    }

    /// <summary>"raceBot.leave": gives up the bot race, if any (the energy stays spent).</summary>
    private Task<Answer> LeaveAsync(Request request)
    {
        _bots.TryRemove(request.Session.UserId, out _);
        return Task.FromResult(Answer.Ok());
    }

    /// <summary>
    /// A live race: once every member still in the room has sent a log, all are timed and the fastest valid one
    /// wins. Called with a log as one arrives, and without one when a member leaves (the race may then be complete).
    /// </summary>
    private async Task OnRaceLogAsync(int roomId, int userId, IList? log)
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
            List<(int UserId, IList Log)>? complete = null;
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
                if (room.Members.Count > 0 && room.Members.All(m => logs.ContainsKey(m.UserId)))
                {
                    complete = room.Members.Select(m => (m.UserId, logs[m.UserId])).ToList();
                    _roomLogs.Remove(roomId);
                    _decided.Add(roomId);
                }
            }
            if (complete is null)
                return;
            var results = new List<(int UserId, Timed Timed)>();
            foreach (var (member, memberLog) in complete)
            {
                var carId = room.Members.First(m => m.UserId == member).CarId;
                var car = await ReadCarAsync(member, carId).ConfigureAwait(false);
                results.Add((member, car is null ? Timed.Lost : Time(member, car.Value.Stats, car.Value.HasNitro, memberLog)));
            }
            // Ties in whole milliseconds go to the finer time, then to the first log sent.
            var winner = results.Where(r => r.Timed.Valid).OrderBy(r => r.Timed.TimeMs).ThenBy(r => r.Timed.Seconds).Select(r => (int?)r.UserId).FirstOrDefault();
            foreach (var (member, timed) in results)
            {
                var rival = results.FirstOrDefault(r => r.UserId != member);
                QuorvObject? other = rival.UserId == 0 ? null : new QuorvObject
                {
                    ["time"] = rival.Timed.TimeMs,
                    ["timeTo100kph"] = rival.Timed.To100Ms,
                    ["exp"] = 0,
                };
                await FinishAsync(member, room.TrackId, member == winner, timed, other).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Info($"race of room {roomId} could not be finished: {e.GetType().Name}: {e.Message}");
        }
    }

    private async Task FinishAsync(int userId, int trackId, bool isWin, Timed timed, QuorvObject? other)
    {
        var ratingBefore = await _game.QueryAsync(userId, p => p.GetInt("rating")).ConfigureAwait(false);
        var outcome = new RaceOutcome(trackId, isWin, timed.TimeMs, timed.MaxSpeed, timed.To100Ms, other);
        await _game.FinishRaceAsync(userId, outcome).ConfigureAwait(false);
        var ratingAfter = await _game.QueryAsync(userId, p => p.GetInt("rating")).ConfigureAwait(false);
        await _logic.CountAsync(userId, "races").ConfigureAwait(false);
        if (isWin)
            await _logic.CountAsync(userId, "winRaces").ConfigureAwait(false);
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

    /// <summary>The official time of a log; a log the simulation refuses, or one that never reaches the line, is logged and loses.</summary>
    private Timed Time(int userId, RaceCarStats stats, bool hasNitro, IList log)
    {
        try
        {
            var result = new RaceReplay(stats, Options(hasNitro)).RunMessage(log.Cast<object?>());
            if (!result.Finished)
            {
                _log.Info($"race log of user {userId} does not reach the finish");
                return Timed.Lost;
            }
            return new Timed(true, Millis(result.FinishRaceTime), result.FinishRaceTime, result.MaxSpeed, Millis(result.Reached100kmhTime));
        }
        catch (Exception e) when (e is RaceLogException or InvalidOperationException or ArgumentException)
        {
            _log.Info($"race log of user {userId} refused: {e.Message}");
            return Timed.Lost;
        }
    }

    private async Task<(RaceCarStats Stats, int Rating, bool HasNitro, int EnergyTimeLeft)?> ReadCarAsync(int userId, int carId) =>
        await _game.QueryAsync<(RaceCarStats, int, bool, int)?>(userId, p =>
        {
            if (p.Car(carId) is not { } car || _game.Rules.RaceStats(p, car) is not { } stats)
                return null;
            var (speed, accel, handling) = _game.Rules.Stats(p, car);
            var nitro = _game.Data.FindItem("nitro") is { } item && p.Amount(StockKind.Item, item.Id) > 0;
            return (stats, speed + accel + handling, nitro, GameRules.EnergyTimeLeft(p));
        }).ConfigureAwait(false);

    private static int Rating(CarRow car) => car.Speed + car.Accel + car.Handling;

    private static int Millis(float seconds) => (int)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);

    private sealed record BotRace(int TrackId, RaceCarStats Stats, bool HasNitro, int BotTimeMs, int BotTo100Ms, bool BotFinished);

    private readonly record struct Timed(bool Valid, int TimeMs, float Seconds, float MaxSpeed, int To100Ms)
    {
        public static Timed Lost => new(false, 0, 0f, 0f, 0);
    }
}
