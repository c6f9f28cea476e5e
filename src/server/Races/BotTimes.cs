using System.Collections.Concurrent;
using Dravo.Server.Actions;
using Korvel;

namespace Dravo.Server.Races;

/// <summary>
/// The finish times the game's data gives its bots, milliseconds, and the drive that meets one. A campaign bot
/// finishes within its mission's "botTimeMin" to "botTimeMax". A quick race's bot finishes within the variables'
/// "race.botTimeFrom" to "race.botTimeTo" scaled to the track: times the track's entry car's plain time over the
/// first track's entry car's (a track's entry car is the weakest car of the cars table whose points fall in its
/// band; for a band no car of the table falls in, the fastest car of the table when the band lies above them all,
/// else the slowest; the plain time is shifting as each marker shows, with no start booster and no nitro). Each
/// race draws its time uniformly from the part of that range the bot's car can run, and the bot drives the
/// drive of <see cref="BotPlans"/> nearest it.
/// </summary>
internal sealed class BotTimes
{
    /// <summary>The draws a bot race's time is cut into: <see cref="Pick"/> takes a draw from 0 to this.</summary>
    public const int Resolution = 1_000_000;

    private readonly GameData _data;
    private readonly ConcurrentDictionary<int, int> _plainTimes = new();

    public BotTimes(GameData data) => _data = data;

    /// <summary>The campaign mission's range; a mission whose table row gives none takes its track's quick-race range.</summary>
    public (int Lo, int Hi) Campaign(CampaignRow mission)
    {
        if (mission.BotTimeMin <= 0 && mission.BotTimeMax <= 0)
            return QuickRace(mission.TrackId);
        return (Math.Min(mission.BotTimeMin, mission.BotTimeMax), Math.Max(mission.BotTimeMin, mission.BotTimeMax));
    }

    /// <summary>The quick-race range of a track (the first track's for a track the tables lack).</summary>
    public (int Lo, int Hi) QuickRace(int trackId)
    {
        int from = GameRules.Var("race.botTimeFrom"), to = GameRules.Var("race.botTimeTo");
        if (to < from)
            (from, to) = (to, from);
        var first = _data.TrackPoints.Keys.DefaultIfEmpty(trackId).Min();
        var scale = PlainTime(EntryCar(trackId)) is int here && PlainTime(EntryCar(first)) is int there && there > 0 ? (double)here / there : 1.0;
        return ((int)Math.Round(from * scale, MidpointRounding.AwayFromZero), (int)Math.Round(to * scale, MidpointRounding.AwayFromZero));
    }

    /// <summary>The car a track's range is scaled by, or null when the cars table has no car the race can drive.</summary>
    public int? EntryCar(int trackId)
    {
        var cars = _data.Cars.Values.Where(c => _data.CarPhysics.ContainsKey(c.Id) && PlainTime(c.Id) is not null).ToList();
        if (cars.Count == 0)
            return null;
        if (!_data.TrackPoints.TryGetValue(trackId, out var band))
            band = _data.TrackPoints.OrderBy(t => t.Key).Select(t => t.Value).DefaultIfEmpty((int.MinValue, int.MaxValue)).First();
        var inBand = cars.Where(c => Rating(c) >= band.Min && Rating(c) <= band.Max).ToList();
        if (inBand.Count > 0)
            return inBand.OrderBy(Rating).ThenBy(c => c.Id).First().Id;
        var above = cars.All(c => Rating(c) < band.Min);
        var byTime = cars.OrderBy(c => PlainTime(c.Id)).ThenBy(c => c.Id);
        return (above ? byTime.First() : byTime.Last()).Id;
    }

    /// <summary>The drives of a car of the cars table.</summary>
    public BotPlans Plans(int carId, RaceReplayOptions options) => BotPlans.Of(_data.CarPhysics[carId], options);

    /// <summary>
    /// The drive of a bot race in <paramref name="plans"/>' car for the draw <paramref name="draw"/> (0 to
    /// <see cref="Resolution"/>) over <paramref name="range"/>: the drawn time is uniform over the part of the
    /// range the car can run; a car that cannot run any of it drives as near the range as it can.
    /// </summary>
    public static BotPlan Pick(BotPlans plans, (int Lo, int Hi) range, int draw)
    {
        if (plans.Reach(range) is not { } reach)
            return plans.Nearest(range.Hi < (plans.Any ? plans.FastestMs : 0) ? range.Hi : range.Lo, range);
        var share = Math.Clamp(draw, 0, Resolution) / (double)Resolution;
        var target = reach.Lo + (int)Math.Round((reach.Hi - reach.Lo) * share, MidpointRounding.AwayFromZero);
        return plans.Nearest(target, range);
    }

    private int? PlainTime(int? carId)
    {
        if (carId is not int id || !_data.CarPhysics.TryGetValue(id, out var stats))
            return null;
        var time = _plainTimes.GetOrAdd(id, _ => BotDriver.Run(stats, RaceService.Options(false), new BotPlan(0, 0, 0, null)) is float s ? RaceService.Millis(s) : 0);
        return time > 0 ? time : null;
    }

    private static int Rating(CarRow car) => car.Speed + car.Accel + car.Handling;
}
