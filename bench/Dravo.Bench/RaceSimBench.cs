using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Dravo.Testing;
using Korvel;

namespace Dravo.Bench;

/// <summary>
/// The race simulation: one fixed step of a car (with its own settings, against the form that reads the
/// process-wide statics), and a whole 402 m race timed from its log by the replay (against the same race
/// stepped by hand through the static race state, as the player's controller does).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class RaceSimBench
{
    private const int Steps = 1_000;

    private static readonly RaceCarStats Car = TestCars.FiveGear();

    private RaceCarData _own = null!;
    private RaceCarData _static = null!;
    private RaceReplay _replay = null!;
    private RaceLogRecord[] _log = null!;

    /// <summary>Builds both cars, the replay and a log with five shifts and a nitro burst.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _own = new RaceCarData(new RaceSimSettings(), new ManualClock());
        _own.SetPhysicsValues(Car, null, true);
        _static = new RaceCarData();
        _static.SetPhysicsValues(Car, null, true);
        _replay = new RaceReplay(Car, new RaceReplayOptions { HasNitro = true });
        _log =
        [
            new(0, RaceLogKind.Start, 70),
            new(95, RaceLogKind.Gear, 2),
            new(190, RaceLogKind.Gear, 3),
            new(300, RaceLogKind.Nitro, 1),
            new(330, RaceLogKind.Gear, 4),
            new(380, RaceLogKind.Nitro, 0),
            new(520, RaceLogKind.Gear, 5),
        ];
        if (!_replay.Run(_log).Finished || Math.Abs(HandDriven() - _replay.Run(_log).FinishRaceTime) > 0f)
            throw new InvalidOperationException("The benchmark race must finish with the same time both ways.");
    }

    /// <summary>One fixed step of a car with its own settings, shifting as it goes; reported per step.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    [BenchmarkCategory("step")]
    public double StepOwnSettings() => Drive(_own);

    /// <summary>One fixed step of a car reading the static tunables.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    [BenchmarkCategory("step")]
    public double StepStatics() => Drive(_static);

    /// <summary>A whole 402 m race timed from its log: car set-up, validation and every step.</summary>
    [Benchmark]
    [BenchmarkCategory("race")]
    public float Race402Replay() => _replay.Run(_log).FinishRaceTime;

    /// <summary>The same race stepped by hand through the static race state, as the player's controller steps it.</summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("race")]
    public float Race402HandDriven() => HandDriven();

    private static double Drive(RaceCarData car)
    {
        car.StartRace(0.7f);
        for (int i = 0; i < Steps; i++)
        {
            if (car.Gear < car.NumGears && car.CalculatedRPM >= car.ShiftRPMs![car.Gear - 1])
            {
                car.Gear += 1;
                car.RPMLimiter = false;
            }
            car.Update(0.02f, false);
        }
        return car.Speed;
    }

    private float HandDriven()
    {
        var car = new RaceCarData();
        car.SetPhysicsValues(Car, null, true);
        RaceState.Reset();
        RaceState.RaceStarted = true;
        car.RPM = car.MinRPM;
        car.StartRace(0.7f);
        car.ResetNitro(true);
        int next = 1;
        float s = RaceCarData.PhysicsTimeScale * RaceState.FixedDeltaTime;
        while (!RaceState.RaceFinishReached)
        {
            while (next < _log.Length && _log[next].Ticks <= RaceState.FixedTimeTicks)
            {
                var record = _log[next++];
                if (record.Kind == RaceLogKind.Gear)
                {
                    car.Gear = record.Value;
                    car.RPMLimiter = false;
                }
                else
                {
                    car.Nitro = record.Value != 0 && car.NitroFull;
                }
            }
            RaceState.FixedTimeTicks += 1;
            car.Throttle = true;
            car.Update(RaceState.FixedDeltaTime, false);
            RaceState.PassedDistance = RaceState.PassedDistance + RaceMath.Round(car.Speed * s, 4);
        }
        return RaceState.FinishRaceTime;
    }
}
