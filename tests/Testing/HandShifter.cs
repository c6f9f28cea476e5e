using Korvel;

namespace Dravo.Testing;

/// <summary>
/// A player at the controls of the game's own car driver, at 60 frames a second: he presses gear up a fixed
/// reaction time after each shift-now marker shows, starts where his start puts him (idle gives no booster, the
/// middle of the warming window gives 70) and lights nitro, when he has it, from half distance.
/// </summary>
public static class HandShifter
{
    /// <summary>The log his race leaves, in its message form.</summary>
    public static List<object?> Drive(IRaceCarStats stats, double reactionSeconds, bool startBooster = false, bool nitro = false, float? fuelTorqueCoef = null)
    {
        var race = new RaceSession { OpponentIsBot = true };
        var driver = new PlayerCarDriver(race);
        var car = race.CreateCar();
        car.SetPhysicsValues(stats, fuelTorqueCoef, true);
        double now = 1000;
        driver.OnEnable(now);
        driver.InitRace();
        driver.SetCar(car);
        driver.PrestartRace();
        driver.OnCarPrestartAnimationFinished();
        car.RPM = startBooster ? (car.WarmingRPMMin + car.WarmingRPMMax) / 2 : car.MinRPM;
        driver.StartRace(now, nitro, fuelTorqueCoef is not null);
        const double frame = 1.0 / 60;
        double? markerAt = null;
        var nitroPressed = false;
        // Five minutes of frames is far past any finish; a car that never gets there ends the loop.
        for (var i = 0; i < 60 * 300 && !driver.FinishProcessed; i++)
        {
            now += frame;
            driver.Frame(now, (float)frame, (float)frame);
            if (driver.ShiftNowShown && markerAt is null)
                markerAt = now;
            if (markerAt is double seen && now - seen >= reactionSeconds - 1e-9)
            {
                driver.GearUp();
                markerAt = null;
            }
            if (nitro && !nitroPressed && race.PassedDistance >= race.DistanceLimit / 2)
            {
                nitroPressed = true;
                driver.OnBtnUseNitroPressed();
            }
        }
        return driver.RaceLog.Select(r => (object?)r.ToMessage()).ToList();
    }
}
