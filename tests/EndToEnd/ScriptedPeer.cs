using System.Collections;
using Dravo.Server;
using Dravo.Server.Races;
using Korvel;
using Korvel.Quorv;

namespace EndToEnd;

/// <summary>
/// A second player for live races: joins matchmaking with its own car, runs the start handshake and sends a
/// recorded log (a driver shifting at the shift points, started with the booster a client can earn). Runs on
/// worker threads only, so a test may wait for it without the game's main thread.
/// </summary>
internal sealed class ScriptedPeer : IDisposable
{
    private readonly LocalServer _server;

    private ScriptedPeer(LocalServer server, RawPlayer link, int carId)
    {
        _server = server;
        Link = link;
        CarId = carId;
    }

    public RawPlayer Link { get; }
    public int CarId { get; }

    /// <summary>The log this peer sends; recorded when the race starts.</summary>
    public List<object?>? Log { get; private set; }

    /// <summary>The server's result for this peer, once it came.</summary>
    public QuorvObject? Finish { get; private set; }

    public static async Task<ScriptedPeer> RegisterAsync(LocalServer server)
    {
        var link = await RawPlayer.RegisterAsync(server.WebSocketUrl).ConfigureAwait(false);
        var cars = (List<object?>)RawPlayer.Data(await link.RunAsync("car.get").ConfigureAwait(false))["list"]!;
        return new ScriptedPeer(server, link, RawPlayer.Int((QuorvObject)cars[0]!, "id"));
    }

    /// <summary>"matchmaking.add" on the track; its answer's code.</summary>
    public async Task<string> QueueAsync(int trackId = 1)
    {
        var add = new QuorvObject { ["typeID"] = "race", ["carID"] = CarId, ["trackID"] = trackId, ["facebook"] = "" };
        return RawPlayer.Code(await Link.RequestAsync("matchmaking.add", add).ConfigureAwait(false));
    }

    /// <summary>The official time of a log for this peer's car, as the server works it out.</summary>
    public async Task<int> MillisAsync(IList log)
    {
        var stats = await StatsAsync().ConfigureAwait(false);
        var result = new RaceReplay(stats, RaceService.Options(false)).RunMessage(log.Cast<object?>());
        return (int)Math.Round(result.FinishRaceTime * 1000.0, MidpointRounding.AwayFromZero);
    }

    /// <summary>
    /// Plays the race once matched: joins the room, the handshake, then (unless it should vanish instead)
    /// its log started with <paramref name="booster"/>, and waits for its result. With <paramref name="vanishAfterGo"/>
    /// it drops its link after "race.go".
    /// </summary>
    public async Task PlayAsync(bool vanishAfterGo = false, int booster = 70)
    {
        var start = RawPlayer.Data(await Link.WaitForAsync(m => RawPlayer.Type(m) == "matchmaking.start").ConfigureAwait(false));
        await Link.RequestAsync("room.join", new QuorvObject { ["typeID"] = "race", ["roomID"] = RawPlayer.Int(start, "roomID") }).ConfigureAwait(false);
        await Link.RequestAsync("room.event", new QuorvObject { ["actionID"] = "race.initialized" }).ConfigureAwait(false);
        await Link.WaitForAsync(m => RawPlayer.Type(m) == "race.prestart").ConfigureAwait(false);
        await Link.RequestAsync("room.event", new QuorvObject { ["actionID"] = "race.ready" }).ConfigureAwait(false);
        await Link.WaitForAsync(m => RawPlayer.Type(m) == "race.go").ConfigureAwait(false);
        if (vanishAfterGo)
        {
            Link.Dispose();
            return;
        }
        var stats = await StatsAsync().ConfigureAwait(false);
        Log = BotDriver.Drive(stats, RaceService.Options(false), booster);
        var sent = await Link.RequestAsync("room.event", new QuorvObject { ["actionID"] = "race.log", ["log"] = Log }).ConfigureAwait(false);
        if (RawPlayer.Code(sent) != "ok")
            throw new InvalidOperationException("the peer's log was refused: " + RawPlayer.Code(sent));
        Finish = RawPlayer.Data(await Link.WaitForAsync(m => RawPlayer.Type(m) == "race.finish").ConfigureAwait(false));
    }

    private Task<RaceCarStats> StatsAsync() =>
        _server.Core.GameActions.QueryAsync(Link.UserId, p => _server.Core.GameActions.Rules.RaceStats(p, p.Car(CarId)!)!);

    public void Dispose() => Link.Dispose();
}
