using Korvel;
using Korvel.Quorv;

namespace Dravo.Server.Races;

/// <summary>
/// How a bot drives one race, in the terms a player at the controls has: the start booster his start earned
/// (0 or 70, the only values a client logs), how long after each shift marker he presses gear up, and where he
/// lights the nitro, if at all.
/// </summary>
/// <param name="Booster">The start booster, percent: 0 or 70.</param>
/// <param name="FirstShiftDelay">Steps from the first gear's marker to the press.</param>
/// <param name="ShiftDelay">Steps from every later gear's marker to the press.</param>
/// <param name="NitroAt">The share of the distance at which the nitro is lit; null never lights it.</param>
internal readonly record struct BotPlan(int Booster, int FirstShiftDelay, int ShiftDelay, float? NitroAt)
{
    /// <summary>The plain drive: no booster, gear up as each marker shows, nitro from half distance.</summary>
    public static BotPlan AtTheMarkers(int booster) => new(booster, 0, 0, 0.5f);
}

/// <summary>
/// Drives a bot's car through a race with the race simulation and writes the log a player's client would have
/// written for the same inputs: the start record with its booster, a gear record at each shift and nitro records
/// when it is lit and when it burns out. The shift marker is the client's: the RPM rising into the window below
/// the gear's shift RPM, or the limiter; gear up is refused below the client's lowest RPM for it, as the client
/// refuses it.
/// </summary>
internal static class BotDriver
{
    /// <summary>Writes the log of <paramref name="plan"/> in its message form ("start_booster", "gear", "nitro", "ticks", "rpm", "acceleration", "speed", "distance").</summary>
    public static List<object?> Drive(IRaceCarStats stats, RaceReplayOptions options, BotPlan plan)
    {
        var log = new List<object?>();
        Run(stats, options, plan, log);
        return log;
    }

    /// <summary>
    /// The finish time of <paramref name="plan"/>, seconds, worked out as the replay of its log works it out; null
    /// when the car does not reach the line. Writes the log into <paramref name="log"/> when one is given.
    /// </summary>
    public static float? Run(IRaceCarStats stats, RaceReplayOptions options, BotPlan plan, List<object?>? log = null)
    {
        if (!RaceService.ClientStartBoosters.Contains(plan.Booster))
            throw new ArgumentOutOfRangeException(nameof(plan), plan.Booster, "A client logs a start booster of 0 or 70 only.");
        var settings = options.Settings;
        var clock = new StepClock(settings.FixedDeltaTime);
        var car = new RaceCarData(settings, clock);
        car.SetPhysicsValues(stats, options.FuelTorqueCoef, true);
        car.RPM = car.MinRPM;
        car.StartRace(plan.Booster * 0.01f);
        car.ResetNitro(options.HasNitro);
        log?.Add(Entry(0, car, 0, false, 0, plan.Booster, car.StartRPM));

        float dt = settings.FixedDeltaTime;
        float s = settings.PhysicsTimeScale * dt;
        double distance = 0;
        var nitroLit = false;
        var previousRpm = car.RPM;
        int? markerAt = null;
        var shifts = 0;
        for (var ticks = 1; ticks <= options.MaxTicks; ticks++)
        {
            clock.Ticks = ticks;
            car.Throttle = true;
            var burning = car.Nitro;
            car.Update(dt, false);
            var previous = distance;
            distance += RaceMath.Round(car.Speed * s, 4);
            if (distance >= options.DistanceLimit)
                return RaceState.InterpolateFinishTime(ticks, dt, previous, distance, options.DistanceLimit);
            // Inputs decided after step t are logged at t and act from step t + 1, as the replay applies them.
            if (burning && !car.Nitro)
                log?.Add(Entry(ticks, car, car.Gear, false, distance));
            var gear = car.Gear;
            if (gear >= 1 && gear < car.NumGears)
            {
                var marker = car.ShiftRPMs![gear - 1] - RaceCarData.PERFECT_SHIFT_RPM_RANGE;
                if (markerAt is null && (car.RPMLimiter || (car.RPM > previousRpm && car.RPM >= marker)))
                    markerAt = ticks;
                var delay = shifts == 0 ? plan.FirstShiftDelay : plan.ShiftDelay;
                if (markerAt is int seen && ticks - seen >= delay && car.CalculatedRPM > PlayerCarDriver.GEAR_UP_MIN_RPM)
                {
                    car.Gear = gear + 1;
                    car.RPMLimiter = false;
                    shifts++;
                    markerAt = null;
                    log?.Add(Entry(ticks, car, gear + 1, false, distance));
                }
            }
            if (!nitroLit && options.HasNitro && plan.NitroAt is float share && distance >= options.DistanceLimit * share && car.NitroFull && car.Gear >= 1)
            {
                nitroLit = true;
                car.Nitro = true;
                log?.Add(Entry(ticks, car, car.Gear, true, distance));
            }
            previousRpm = car.RPM;
        }
        return null;
    }

    /// <summary>The plain drive of <see cref="BotPlan.AtTheMarkers"/>.</summary>
    public static List<object?> Drive(IRaceCarStats stats, RaceReplayOptions options, int booster) =>
        Drive(stats, options, BotPlan.AtTheMarkers(booster));

    private static QuorvObject Entry(int ticks, RaceCarData car, int gear, bool nitro, double distance, int booster = 0, float? rpm = null)
    {
        // Every record carries all eight keys, as a client's log does.
        var entry = new QuorvObject { ["start_booster"] = booster };
        entry["gear"] = gear;
        entry["nitro"] = nitro;
        entry["ticks"] = ticks;
        entry["rpm"] = rpm ?? 0f;
        entry["acceleration"] = (float)car.Acceleration;
        entry["speed"] = (float)car.Speed;
        entry["distance"] = (float)distance;
        return entry;
    }

    private sealed class StepClock(float fixedDeltaTime) : IRaceClock
    {
        public int Ticks;

        public float RaceTime => fixedDeltaTime * Ticks;
    }
}
