using BenchmarkDotNet.Attributes;
using Dravo.Testing;
using Korvel;

namespace Dravo.Bench;

/// <summary>
/// One frame of both race cars' controller work at 60 frames per second, mid-race: the player's steps, latches
/// and HUD values, then the rival's dead reckoning with a live report to apply and catch up on.
/// </summary>
[MemoryDiagnoser]
public class RaceCarsBench
{
    private RaceSession mRace = null!;
    private PlayerCarDriver mPlayer = null!;
    private OpponentCarDriver mRival = null!;
    private Dictionary<string, object?> mReport = null!;
    private double mNow;

    [GlobalSetup]
    public void Setup()
    {
        mRace = new RaceSession();
        mPlayer = new PlayerCarDriver(mRace);
        mRival = new OpponentCarDriver(mRace);
        var car = mRace.CreateCar();
        car.SetPhysicsValues(TestCars.FiveGear(), null, true);
        var rivalCar = mRace.CreateCar();
        rivalCar.SetPhysicsValues(TestCars.FiveGear(), null, true);
        mNow = 100;
        mPlayer.OnEnable(mNow);
        mRival.OnEnable(mNow);
        mPlayer.InitRace();
        mPlayer.SetCar(car);
        mRival.InitRace(rivalCar, null);
        car.RPM = 4500;
        mPlayer.StartRace(mNow, true, false);
        mReport = new Dictionary<string, object?> { ["ticks"] = 0, ["distance"] = 50.0, ["speed"] = 25.0, ["acceleration"] = 4.0, ["gear"] = 2, ["nitro_used"] = false };
    }

    [Benchmark(Description = "both cars, one 60 fps frame")]
    public int Frame()
    {
        // Keep the race mid-way so every frame does the same work.
        if (mRace.PassedDistance > 300)
            Setup();
        mNow += 1.0 / 60;
        mReport["ticks"] = mRace.FixedTimeTicks;
        mRival.OnRaceReport(mReport);
        RaceCarsFrame.Step(mNow, 1f / 60, 1f / 60, mPlayer, mRival);
        return mRace.FixedTimeTicks;
    }
}
