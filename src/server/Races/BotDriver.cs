using Korvel;
using Korvel.Quorv;

namespace Dravo.Server.Races;

/// <summary>
/// Drives a bot's car through a race with the race simulation and writes the log a player's client would have
/// written: the start with its booster, a shift at each gear's shift RPM, and the nitro lit at half distance.
/// </summary>
internal static class BotDriver
{
    /// <summary>Writes the log in its message form ("start_booster", "gear", "nitro", "ticks", "rpm", "acceleration", "speed", "distance").</summary>
    public static List<object?> Drive(IRaceCarStats stats, RaceReplayOptions options, int booster)
    {
        var settings = options.Settings;
        var clock = new StepClock(settings.FixedDeltaTime);
        var car = new RaceCarData(settings, clock);
        car.SetPhysicsValues(stats, options.FuelTorqueCoef, true);
        var log = new List<object?> { Entry(0, car, 1, false, 0, booster) };
        car.RPM = car.MinRPM;
        car.StartRace(booster * 0.01f);
        car.ResetNitro(options.HasNitro);

        float dt = settings.FixedDeltaTime;
        float s = settings.PhysicsTimeScale * dt;
        double distance = 0;
        var nitroLit = false;
        for (var ticks = 1; ticks <= options.MaxTicks; ticks++)
        {
            clock.Ticks = ticks;
            car.Throttle = true;
            car.Update(dt, false);
            distance += RaceMath.Round(car.Speed * s, 4);
            if (distance >= options.DistanceLimit)
                break;
            // Inputs decided after step t are logged at t and act from step t + 1, as the replay applies them.
            var gear = car.Gear;
            if (gear >= 1 && gear < car.NumGears && car.ShiftRPMs is { } shifts && car.RPM >= shifts[gear - 1])
            {
                car.Gear = gear + 1;
                car.RPMLimiter = false;
                log.Add(Entry(ticks, car, gear + 1, false, distance, null));
            }
            if (!nitroLit && options.HasNitro && distance >= options.DistanceLimit / 2 && car.NitroFull && car.Gear >= 1)
            {
                nitroLit = true;
                car.Nitro = true;
                log.Add(Entry(ticks, car, car.Gear, true, distance, null));
            }
        }
        return log;
    }

    private static QuorvObject Entry(int ticks, RaceCarData car, int gear, bool nitro, double distance, int? booster)
    {
        // Every record carries all eight keys, as a client's log does.
        var entry = new QuorvObject { ["start_booster"] = booster ?? 0 };
        entry["gear"] = gear;
        entry["nitro"] = nitro;
        entry["ticks"] = ticks;
        entry["rpm"] = (float)car.RPM;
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
