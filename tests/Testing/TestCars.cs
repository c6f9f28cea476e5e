using Korvel;

namespace Dravo.Testing;

/// <summary>Cars for the race simulation whose values are known, and a car loaded from them.</summary>
public static class TestCars
{
    /// <summary>The three-gear car whose precalculated values are known by hand.</summary>
    public static RaceCarStats Worked(float torque = 300f, int mass = 1200, params double[] ratios) => new()
    {
        Mass = mass,
        Cx = 0.3f,
        CrossSect = 2f,
        WheelDiameter = 17,
        EngineTorque = torque,
        Transmissions = ratios.Length > 0 ? ratios : [12, 8, 5.5],
        NumTransmissions = ratios.Length > 0 ? ratios.Length : 3,
        RPMMin = 740,
        RPMExtraMin = 3000,
        RPMExtraMax = 5500,
        RPMMax = 7000,
        RPMDamage = 6800,
        WarmingRPMMin = 3000,
        WarmingRPMMax = 5000,
        WarmingRPMSpeed = 4000,
    };

    /// <summary>A five-gear car that runs a realistic 402 m, ratios padded to ten as the car model gives them.</summary>
    public static RaceCarStats FiveGear() => new()
    {
        Mass = 1350,
        Cx = 0.32f,
        CrossSect = 2.1f,
        WheelDiameter = 18,
        EngineTorque = 420.5f,
        Transmissions = [7.29, 4.79, 3.42, 2.62, 2.28, 0, 0, 0, 0, 0],
        NumTransmissions = 5,
        RPMMin = 800,
        RPMExtraMin = 3200,
        RPMExtraMax = 5800,
        RPMMax = 7200,
        RPMDamage = 7000,
        WarmingRPMMin = 3500,
        WarmingRPMMax = 5500,
        WarmingRPMSpeed = 4000,
    };

    public static RaceCarData Load(RaceCarStats stats, RaceSimSettings? settings = null, IRaceClock? clock = null)
    {
        var car = settings == null ? new RaceCarData() : new RaceCarData(settings, clock ?? new ManualClock());
        car.SetPhysicsValues(stats, null, true);
        return car;
    }
}

/// <summary>A race clock the test sets by hand.</summary>
public sealed class ManualClock : IRaceClock
{
    public float RaceTime { get; set; }
}
