/*
 * Checks that a race replayed from its input log gives exactly the time of the race that produced
 * the log. A scripted driver runs a car through the static race state and records its inputs in
 * two forms, typed records and message dictionaries; RaceReplay then runs either form and the
 * results are compared by bits. Further tests cover parallel replays, unfinished races, refused
 * logs and options, and how RaceLog.FromMessage turns dictionaries into inputs. The driver changes
 * static state, so the class belongs to the collection that is not run in parallel and resets that
 * state after each test.
 */
using Korvel;
using static Dravo.Testing.TestCars;
using static RaceSim.Tests.BitAsserts;

namespace RaceSim.Tests;

[Collection(StaticRaceStateCollection.Name)]
public sealed class RaceReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and disposes it afterwards, so no test inherits
    /// another's race state or time scale.
    /// </summary>
    public void Dispose()
    {
        RaceState.Reset();
        RaceCarData.PhysicsTimeScale = 1f;
    }

    /// <summary>
    /// Log and Message hold the same inputs in two forms. Speeds has one entry per step, the
    /// finishing step included.
    /// </summary>
    private sealed record DriverRun(float FinishRaceTime, int Ticks, List<RaceLogRecord> Log, List<Dictionary<string, object?>> Message, List<double> Speeds);

    /// <summary>
    /// Drives a car through the process-wide race state the way the player's controller does: the step count
    /// first, then the model step, then the distance; inputs between steps, logged at the current step count.
    /// </summary>
    private static DriverRun DriveLikeTheController(RaceCarStats stats, float timeScale, int booster, bool nitro,
        int nitroOnTick, int nitroOffTick, int shiftEarly)
    {
        RaceCarData.PhysicsTimeScale = timeScale;
        RaceState.Reset();
        // Replays compared with this drive are given no limit of their own, so their default has
        // to match this distance for the times to agree.
        RaceState.DistanceLimit = 402f;
        var car = new RaceCarData();
        car.SetPhysicsValues(stats, null, true);
        car.RPM = 4300;

        RaceState.RaceStarted = true;
        // The log keeps the booster as a whole number of percent, while the car takes a fraction:
        // 70 becomes 0.7.
        car.StartRace(booster * 0.01f);
        car.ResetNitro(nitro);
        var log = new List<RaceLogRecord> { new(0, RaceLogKind.Start, booster) };
        var message = new List<Dictionary<string, object?>> { Entry(booster, 0, false, 0, car) };
        var speeds = new List<double>();

        float dt = RaceState.FixedDeltaTime;
        // The scaled step used for the distance. With a step of 0.02 s and a scale of 0.9 it is
        // 0.018 s.
        float s = RaceCarData.PhysicsTimeScale * dt;
        // The step cap ends the loop for a car that never arrives; the assertion after the loop
        // then fails the test.
        while (!RaceState.RaceFinishReached && RaceState.FixedTimeTicks < 20_000)
        {
            RaceState.FixedTimeTicks += 1;
            // Remembered before the step because the model can switch the nitro off itself when it
            // burns out. That release is an input the replay needs, so it is logged at this step.
            bool burning = car.Nitro;
            car.Update(dt, RaceState.RaceFinishReached);
            int ticks = RaceState.FixedTimeTicks;
            if (burning && !car.Nitro)
            {
                log.Add(new(ticks, RaceLogKind.Nitro, 0));
                message.Add(Entry(0, car.Gear, false, ticks, car));
            }
            // Each step's distance is rounded to four decimals before it is added. The replay must
            // add the same rounded pieces, or the finish time drifts.
            RaceState.PassedDistance = RaceState.PassedDistance + RaceMath.Round(car.Speed * s, 4);
            speeds.Add(car.Speed);
            // Leaves before the inputs are handled, so nothing is logged after the finish.
            if (RaceState.RaceFinishReached)
                break;

            // The frame's inputs.
            car.Throttle = true;
            // A positive shiftEarly lowers the shift point and a negative one raises it: with -200
            // the driver waits until 200 RPM above it. The index is the gear minus 1, so the car
            // must be in gear here.
            if (car.Gear < car.NumGears && car.CalculatedRPM > 4500 && car.CalculatedRPM >= car.ShiftRPMs![car.Gear - 1] - shiftEarly)
            {
                car.Gear += 1;
                car.RPMLimiter = false;
                log.Add(new(ticks, RaceLogKind.Gear, car.Gear));
                message.Add(Entry(0, car.Gear, false, ticks, car));
            }
            // The step must match exactly, so there is one chance: if the gauge is not full at
            // that step, the nitro stays unused.
            if (ticks == nitroOnTick && car.NitroFull && car.Gear >= 1)
            {
                car.Nitro = true;
                log.Add(new(ticks, RaceLogKind.Nitro, 1));
                message.Add(Entry(0, car.Gear, true, ticks, car));
            }
            // If the nitro has burnt out by now its release is already logged, and the check on
            // car.Nitro prevents a second record.
            if (ticks == nitroOffTick && car.Nitro)
            {
                car.Nitro = false;
                log.Add(new(ticks, RaceLogKind.Nitro, 0));
                message.Add(Entry(0, car.Gear, false, ticks, car));
            }
        }
        Assert.True(RaceState.RaceFinishReached);
        return new DriverRun(RaceState.FinishRaceTime, RaceState.FixedTimeTicks, log, message, speeds);
    }

    // The record as it goes over the wire: always all eight keys, doubles narrowed to float.
    private static Dictionary<string, object?> Entry(int booster, int gear, bool nitro, int ticks, RaceCarData car) => new()
    {
        ["start_booster"] = booster,
        ["gear"] = gear,
        ["nitro"] = nitro,
        ["ticks"] = ticks,
        ["rpm"] = (float)car.RPM,
        ["acceleration"] = (float)car.Acceleration,
        ["speed"] = (float)car.Speed,
        ["distance"] = (float)RaceState.PassedDistance,
    };

    /// <summary>
    /// An off step of 0 never matches, because the count is already 1 when inputs are first
    /// handled.
    /// </summary>
    public static TheoryData<float, int, bool, int, int, int> Drives => new()
    {
        // time scale, booster, nitro, nitro on, nitro off, shift this much early
        { 1f, 70, true, 300, 380, 0 },
        { 1f, 0, false, 0, 0, 0 },
        { 0.9f, 70, true, 150, 0, 300 },     // nitro burns out by itself
        { 1.1f, 70, true, 40, 90, -200 },    // shifts on the limiter
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_scripted_driver_finishes_with_the_replay_s_time_bit_for_bit(float scale, int booster, bool nitro, int nitroOn, int nitroOff, int early)
    {
        var run = DriveLikeTheController(FiveGear(), scale, booster, nitro, nitroOn, nitroOff, early);
        var replay = new RaceReplay(FiveGear(), new RaceReplayOptions
        {
            Settings = new RaceSimSettings { PhysicsTimeScale = scale },
            HasNitro = nitro,
        });

        // Both forms of the log must lead to the same finish time, so this also tests the
        // conversion from messages.
        var fromRecords = replay.Run(run.Log);
        var fromMessage = replay.RunMessage(run.Message);

        Assert.True(fromRecords.Finished);
        Assert.Equal(run.Ticks, fromRecords.Ticks);
        AssertBits(run.FinishRaceTime, fromRecords.FinishRaceTime);
        AssertBits(run.Speeds[^1], fromRecords.Speed);
        AssertBits(run.FinishRaceTime, fromMessage.FinishRaceTime);
        // Guards against a drive and a replay that agree on a meaningless time.
        Assert.InRange(run.FinishRaceTime, 8f, 30f);
        // The driver shifts up one gear at a time, so a record for gear 5 shows that the shifts up
        // to the top gear took part.
        Assert.Contains(run.Log, r => r.Kind == RaceLogKind.Gear && r.Value == 5);
    }

    [Fact]
    public void A_replay_of_a_different_log_gives_a_different_time()
    {
        var run = DriveLikeTheController(FiveGear(), 1f, 70, true, 300, 380, 0);
        var replay = new RaceReplay(FiveGear(), new RaceReplayOptions { HasNitro = true });
        // Moves only the shifts, 25 steps later. The list stays in order only if no other record
        // comes less than 25 steps after a shift; otherwise the replay would refuse it as going
        // back in time.
        var late = run.Log.Select(r => r.Kind == RaceLogKind.Gear ? r with { Ticks = r.Ticks + 25 } : r).ToList();
        Assert.NotEqual(replay.Run(run.Log).FinishRaceTime, replay.Run(late).FinishRaceTime);

        // Nitro claimed without a filled gauge adds nothing.
        var noGauge = new RaceReplay(FiveGear(), new RaceReplayOptions { HasNitro = false });
        var withoutNitro = run.Log.Where(r => r.Kind != RaceLogKind.Nitro).ToList();
        AssertBits(noGauge.Run(withoutNitro).FinishRaceTime, noGauge.Run(run.Log).FinishRaceTime);
    }

    [Fact]
    public void Replays_on_many_threads_give_the_single_threaded_times()
    {
        var run = DriveLikeTheController(FiveGear(), 1f, 70, true, 300, 380, 0);
        float[] scales = [0.8f, 0.9f, 1f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f];
        // The expected times are computed one after another before any parallel work starts.
        var expected = scales.Select(scale => Replay(scale).Run(run.Log).FinishRaceTime).ToArray();

        var actual = new float[scales.Length * 8];
        // 64 runs, eight for each scale. Each builds its own replay and writes its own array slot;
        // the log is shared but only read.
        Parallel.For(0, actual.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => actual[i] = Replay(scales[i % scales.Length]).Run(run.Log).FinishRaceTime);

        for (int i = 0; i < actual.Length; i++)
            AssertBits(expected[i % scales.Length], actual[i]);
        // Each scale must give its own time. Otherwise a scale leaking from one thread to another
        // could go unnoticed.
        Assert.Equal(scales.Length, expected.Distinct().Count());

        static RaceReplay Replay(float scale) => new(FiveGear(), new RaceReplayOptions
        {
            Settings = new RaceSimSettings { PhysicsTimeScale = scale },
            HasNitro = true,
        });
    }

    [Fact]
    public void The_replay_reports_the_100kmh_time_from_the_step_count()
    {
        var result = new RaceReplay(FiveGear()).Run([new(0, RaceLogKind.Start, 70), new(120, RaceLogKind.Gear, 2), new(200, RaceLogKind.Gear, 3)]);
        Assert.True(result.Reached100kmhTime > 0f);
        // The time must be a whole number of 0.02 s steps. The float division may leave a tiny
        // remainder, so the comparison allows for three decimals.
        float steps = result.Reached100kmhTime / 0.02f;
        Assert.Equal(MathF.Round(steps), steps, 3);
        // 100 km/h in metres per second, computed in float as 100 / 3.6 and then widened.
        Assert.True(result.MaxSpeed >= 27.77777862548828);
    }

    [Fact]
    public void A_car_that_cannot_reach_the_line_within_the_cap_is_reported_unfinished()
    {
        // A hundred steps are too few for the distance. The finish time then stays 0, so a caller
        // has to look at Finished before using it.
        var result = new RaceReplay(FiveGear(), new RaceReplayOptions { MaxTicks = 100 }).Run([new(0, RaceLogKind.Start, 0)]);
        Assert.False(result.Finished);
        Assert.Equal(100, result.Ticks);
        Assert.Equal(0f, result.FinishRaceTime);
        Assert.InRange(result.Distance, 0.1, 402);
    }

    /// <summary>
    /// Each row pairs a log with a fragment of its refusal. Steps may repeat but not fall, the
    /// start must come first and at step 0, and 15,000 is the last step allowed by default. Gears
    /// run from 1 to 5 because the replayed car has five.
    /// </summary>
    public static TheoryData<RaceLogRecord[], string> BadLogs => new()
    {
        { [new(0, RaceLogKind.Start, 70), new(300, RaceLogKind.Gear, 2), new(299, RaceLogKind.Gear, 3)], "goes back in time" },
        { [new(0, RaceLogKind.Start, 70), new(-1, RaceLogKind.Gear, 2)], "goes back in time" },
        { [new(0, RaceLogKind.Start, 70), new(15_001, RaceLogKind.Gear, 2)], "past the last step" },
        { [new(0, RaceLogKind.Gear, 2), new(0, RaceLogKind.Start, 70)], "the start must be the first" },
        { [new(5, RaceLogKind.Start, 70)], "the start must be the first" },
        { [new(0, RaceLogKind.Start, 150)], "start booster 150" },
        { [new(0, RaceLogKind.Start, 70), new(100, RaceLogKind.Gear, 0)], "gear 0 is not 1 to 5" },
        { [new(0, RaceLogKind.Start, 70), new(100, RaceLogKind.Gear, 6)], "gear 6 is not 1 to 5" },
        { [new(0, RaceLogKind.Start, 70), new(100, RaceLogKind.Nitro, 2)], "nitro must be 0 or 1" },
        { [new(0, RaceLogKind.Start, 70), new(100, (RaceLogKind)9, 1)], "unknown kind" },
    };

    [Theory]
    [MemberData(nameof(BadLogs))]
    public void A_bad_log_is_refused_with_its_reason(RaceLogRecord[] log, string reason)
    {
        var error = Assert.Throws<RaceLogException>(() => new RaceReplay(FiveGear()).Run(log));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_log_longer_than_the_cap_is_refused()
    {
        // One record over the limit, the shortest log that is too long. The limit holds for typed
        // records and for the message form.
        var log = Enumerable.Range(0, RaceLog.MaxRecords + 1).Select(i => new RaceLogRecord(i, RaceLogKind.Nitro, 0)).ToArray();
        Assert.Throws<RaceLogException>(() => new RaceReplay(FiveGear()).Run(log));
        var message = Enumerable.Range(0, RaceLog.MaxRecords + 1).Select(i => (object?)new Dictionary<string, object?> { ["ticks"] = i }).ToList();
        Assert.Throws<RaceLogException>(() => RaceLog.FromMessage(message));
    }

    /// <summary>
    /// The entries are plain objects, so their shape can be checked only at run time. Each row
    /// holds one entry of the wrong type.
    /// </summary>
    public static TheoryData<object?[], string> BadMessages => new()
    {
        { [new Dictionary<string, object?> { ["ticks"] = 0, ["start_booster"] = 70 }, "not a map"], "is not a map" },
        { [new Dictionary<string, object?> { ["ticks"] = "soon" }], "\"ticks\" is not an integer" },
        { [new Dictionary<string, object?> { ["ticks"] = 3, ["nitro"] = "yes" }], "\"nitro\" is not a flag" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_message_log_of_the_wrong_shape_is_refused(object?[] log, string reason)
    {
        var error = Assert.Throws<RaceLogException>(() => RaceLog.FromMessage(log));
        Assert.Contains(reason, error.Message);
        // A missing log is refused with the same exception as a malformed one, so callers need to
        // handle only one kind.
        Assert.Throws<RaceLogException>(() => RaceLog.FromMessage(null));
    }

    [Fact]
    public void The_message_form_turns_shift_and_nitro_records_into_inputs()
    {
        // A record whose gear differs from the last one named is a shift. Its false nitro flag is
        // not taken as a release, so step 190 gives only a gear input and the release comes from
        // step 200, where the gear is unchanged. A true flag on a shift counts as well, so step
        // 240 gives two inputs, the gear first.
        object?[] message =
        [
            new Dictionary<string, object?> { ["start_booster"] = 70, ["ticks"] = 0, ["rpm"] = 4500f },
            new Dictionary<string, object?> { ["gear"] = 2, ["ticks"] = 120, ["nitro"] = false },
            new Dictionary<string, object?> { ["gear"] = 2, ["ticks"] = 130, ["nitro"] = true },
            new Dictionary<string, object?> { ["gear"] = 3, ["ticks"] = 190, ["nitro"] = false },   // a shift while burning
            new Dictionary<string, object?> { ["gear"] = 3, ["ticks"] = 200, ["nitro"] = false },
            new Dictionary<string, object?> { ["gear"] = 2, ["ticks"] = 240, ["nitro"] = true },    // after an unlogged gear down
        ];
        Assert.Equal(
        [
            new(0, RaceLogKind.Start, 70),
            new(120, RaceLogKind.Gear, 2),
            new(130, RaceLogKind.Nitro, 1),
            new(190, RaceLogKind.Gear, 3),
            new(200, RaceLogKind.Nitro, 0),
            new(240, RaceLogKind.Gear, 2),
            new(240, RaceLogKind.Nitro, 1),
        ], RaceLog.FromMessage(message));
    }

    [Fact]
    public void A_nitro_burn_out_recorded_in_neutral_is_a_nitro_change_and_the_race_replays()
    {
        static Dictionary<string, object?> Record(int gear, int ticks, bool nitro) => new() { ["start_booster"] = 0, ["gear"] = gear, ["ticks"] = ticks, ["nitro"] = nitro };
        object?[] inNeutral =
        [
            new Dictionary<string, object?> { ["start_booster"] = 70, ["ticks"] = 0 },
            Record(2, 120, false),
            Record(2, 130, true),
            Record(0, 170, false),   // geared down to neutral (unlogged) while burning; the gauge ran out there
            Record(3, 260, false),
        ];
        // Gear 0 is not a shift, so step 170 yields only the nitro release. The replay accepts
        // only gears from 1 up and would refuse a gear 0 input.
        Assert.Equal(
        [
            new(0, RaceLogKind.Start, 70),
            new(120, RaceLogKind.Gear, 2),
            new(130, RaceLogKind.Nitro, 1),
            new(170, RaceLogKind.Nitro, 0),
            new(260, RaceLogKind.Gear, 3),
        ], RaceLog.FromMessage(inNeutral));

        var replay = new RaceReplay(FiveGear(), new RaceReplayOptions { HasNitro = true });
        var result = replay.RunMessage(inNeutral);
        Assert.True(result.Finished);
        // The same release logged in the gear the log last named times the same.
        var inGear = (object?[])inNeutral.Clone();
        // The clone is shallow, but only its slot is replaced, so inNeutral keeps its own record.
        inGear[3] = Record(2, 170, false);
        Assert.Equal(result.FinishRaceTime, replay.RunMessage(inGear).FinishRaceTime);
    }

    /// <summary>
    /// Each row makes one option zero and leaves the other two valid. The constructor itself must
    /// refuse it, before any log is given.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.02f, 1)]
    [InlineData(402f, 0f, 1)]
    [InlineData(402f, 0.02f, 0)]
    public void Options_that_cannot_time_a_race_are_refused(float limit, float step, int maxTicks)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RaceReplay(FiveGear(), new RaceReplayOptions
        {
            DistanceLimit = limit,
            Settings = new RaceSimSettings { FixedDeltaTime = step },
            MaxTicks = maxTicks,
        }));
    }
}
