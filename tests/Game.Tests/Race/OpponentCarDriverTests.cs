/*
 * Steps a race by hand and checks how the rival's car follows a bot's log or live reports. Rig
 * holds the session, the driver, the car and a clock that is passed in. Log records and reports
 * carry a step number: the driver takes over their state, then simulates forward to the race's
 * current step. A bot's log goes in at InitRace, before the start; live reports go through
 * OnRaceReport and count only after it.
 */
using Dravo.Testing;
using Korvel;
using Xunit;

namespace Game.Tests.Race;

public sealed class OpponentCarDriverTests
{
    private sealed class Rig
    {
        public readonly RaceSession Race;
        public readonly OpponentCarDriver Rival;
        public readonly RaceCarData Car;
        /// <summary>
        /// Seconds, handed to the driver with each call, so a test controls time fully.
        /// </summary>
        public double Now = 500.0;

        public Rig(bool bot, IEnumerable<IReadOnlyDictionary<string, object?>>? botLog = null)
        {
            Race = new RaceSession { OpponentIsBot = bot };
            Rival = new OpponentCarDriver(Race);
            Car = Race.CreateCar();
            Car.SetPhysicsValues(TestCars.FiveGear(), null, true);
            Rival.OnEnable(Now);
            Rival.InitRace(Car, botLog);
        }

        // The player's side of the race: the start signal and its step count.
        public void StartRace()
        {
            Race.BeginRace();
            // Only a bot needs a start call of its own; a live rival stands still until a report
            // arrives.
            if (Race.OpponentIsBot)
                Rival.StartRace(Now);
        }

        /// <summary>
        /// The step count rises before the frame, so the frame already sees the new step. Setting
        /// FixedTimeTicks by hand and then calling Step(1) leaves the rival behind and forces a
        /// catch-up.
        /// </summary>
        public void Step(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                Race.FixedTimeTicks++;
                Now += 0.02;
                Rival.Frame(Now, 0.02f);
            }
        }
    }

    private static Dictionary<string, object?> Record(int ticks, int gear, float distance, float speed, float acceleration, bool nitro = false) => new()
    {
        ["gear"] = gear, ["nitro"] = nitro, ["ticks"] = ticks, ["rpm"] = 0f,
        ["acceleration"] = acceleration, ["speed"] = speed, ["distance"] = distance,
    };

    /// <summary>
    /// No race has begun here: the end of the arrival alone opens the throttle, and one half-second
    /// frame lifts the RPM by over 1000.
    /// </summary>
    [Fact]
    public void The_arrival_end_warms_the_rival_up()
    {
        var rig = new Rig(bot: false);
        rig.Car.RPM = rig.Car.MinRPM;
        rig.Rival.OnCarPrestartAnimationFinished();
        rig.Now += 0.5;
        rig.Rival.Frame(rig.Now, 0.5f);
        Assert.True(rig.Car.Throttle);
        Assert.True(rig.Car.RPM > rig.Car.MinRPM + 1000);
    }

    [Fact]
    public void A_bot_log_gives_the_booster_and_its_records_land_at_their_steps()
    {
        var log = new List<IReadOnlyDictionary<string, object?>>
        {
            new Dictionary<string, object?> { ["start_booster"] = 70, ["ticks"] = 0 },
            Record(250, 2, 100f, 30f, 5f),
        };
        var rig = new Rig(bot: true, log);
        rig.StartRace();
        // The log's 70 becomes the fraction 0.7 and gives the car 105 boosted steps, 2.1 seconds
        // at 0.02 a step.
        Assert.Equal(0.7f, rig.Rival.BotStartBooster);
        Assert.Equal(105, rig.Car.StartBoosterTicksLeft);
        rig.Race.FixedTimeTicks = 252;
        rig.Step(1); // the clock is at 253: the record applies, then three catch-up steps
        Assert.Equal(2, rig.Car.Gear);
        // Three steps at 30 m/s cover 1.8 m. With 1% slack below and a speed of up to 31 m/s
        // above, the place lies between 101.782 and 101.86.
        Assert.InRange(rig.Race.OpponentDistance, 100 + 3 * 30 * 0.02 * 0.99, 100 + 3 * 31 * 0.02);
    }

    /// <summary>
    /// The one record lights the nitro at step 10, and it still burns at step 60 with no further
    /// record to keep it on.
    /// </summary>
    [Fact]
    public void A_bot_lights_its_nitro_for_the_whole_gauge()
    {
        var log = new List<IReadOnlyDictionary<string, object?>> { Record(10, 1, 5f, 10f, 5f, nitro: true) };
        var rig = new Rig(bot: true, log);
        rig.StartRace();
        rig.Step(10);
        Assert.True(rig.Rival.NitroUsed);
        rig.Step(50);
        Assert.True(rig.Car.Nitro);
    }

    /// <summary>
    /// The record at step 1 sets the gear before, and the one at step 20 brings the acceleration of
    /// -2. Going from gear 1 to 2 leaves the limiter off; staying in gear 2 turns it on.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false)] // written at a gear up, after a step on the limiter
    [InlineData(2, 2, true)]
    public void A_negative_acceleration_switches_the_limiter_on_unless_the_record_shifts_up(int gearBefore, int recordGear, bool limiter)
    {
        var log = new List<IReadOnlyDictionary<string, object?>> { Record(1, gearBefore, 1f, 5f, 1f), Record(20, recordGear, 20f, 25f, -2f) };
        var rig = new Rig(bot: true, log);
        rig.StartRace();
        rig.Step(20);
        Assert.Equal(recordGear, rig.Car.Gear);
        Assert.Equal(limiter, rig.Car.RPMLimiter);
    }

    [Fact]
    public void A_live_report_sets_the_rival_and_catches_up_to_the_local_step()
    {
        var rig = new Rig(bot: false);
        rig.StartRace();
        // The next Step makes the clock 112, twelve steps past the report's 100.
        rig.Race.FixedTimeTicks = 111;
        rig.Rival.OnRaceReport(new Dictionary<string, object?> { ["ticks"] = 100, ["distance"] = 123.456789, ["speed"] = 20.0, ["acceleration"] = 3.0, ["gear"] = 2 });
        rig.Step(1);
        Assert.Equal(2, rig.Car.Gear);
        // Twelve steps of about 20 m/s past the reported place, which narrows to 123.4568.
        Assert.InRange(rig.Race.OpponentDistance, 123.4568 + 12 * 20 * 0.02, 123.4568 + 12 * 21 * 0.02);
    }

    /// <summary>
    /// Each case spoils a field by its size, type or absence. Catching up from step -2,000,000,000
    /// would take over two billion steps, and 1e30 does not fit an int at all.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>> Hostile => new()
    {
        { "ticks far in the past", new() { ["ticks"] = -2_000_000_000, ["distance"] = 10.0, ["speed"] = 20.0, ["gear"] = 2 } },
        { "ticks missing", new() { ["distance"] = 10.0, ["speed"] = 20.0, ["gear"] = 2 } },
        { "ticks huge", new() { ["ticks"] = 1e30, ["distance"] = 10.0, ["speed"] = 20.0 } },
        { "ticks NaN", new() { ["ticks"] = double.NaN, ["distance"] = 10.0 } },
        { "distance NaN", new() { ["ticks"] = 10, ["distance"] = double.NaN } },
        { "distance huge", new() { ["ticks"] = 10, ["distance"] = 1e30 } },
        { "speed huge", new() { ["ticks"] = 10, ["speed"] = 1e30 } },
        { "speed infinite", new() { ["ticks"] = 10, ["speed"] = double.PositiveInfinity } },
        { "acceleration NaN", new() { ["ticks"] = 10, ["acceleration"] = double.NaN } },
        { "gear as text", new() { ["ticks"] = 10, ["gear"] = "5" } },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_report_costs_bounded_work_and_moves_the_rival_by_nothing_absurd(string what, Dictionary<string, object?> report)
    {
        // The text only names the case in the test results.
        _ = what;
        var rig = new Rig(bot: false);
        rig.StartRace();
        // A sound report comes first, so the rival is already moving in gear 2 when the bad one
        // arrives.
        rig.Rival.OnRaceReport(new Dictionary<string, object?> { ["ticks"] = 0, ["distance"] = 0.0, ["speed"] = 20.0, ["gear"] = 2 });
        rig.Step(100);
        double before = rig.Race.OpponentDistance;
        rig.Rival.OnRaceReport(report);
        rig.Step(1);
        // A usable reported distance may move the rival, so the movement is measured from there:
        // from 10 when 10.0 is reported. For a missing, NaN or huge distance it is measured from
        // the place before.
        double moved = rig.Race.OpponentDistance - (report.TryGetValue("distance", out var d) && d is double reported && double.IsFinite(reported) && reported < 1000 ? reported : before);
        Assert.True(double.IsFinite(rig.Race.OpponentDistance));
        Assert.True(double.IsFinite(rig.Car.Speed) && rig.Car.Speed < 100);
        // At most the race's own 101 steps of catch-up at the car's speed.
        Assert.InRange(moved, 0, 101 * 100 * 0.02);
        Assert.InRange(rig.Race.OpponentDistance, 0, rig.Race.DistanceLimit);
    }

    /// <summary>
    /// The 50 m report must leave no trace after the start. Of two reports taken before the same
    /// frame, the second replaces the first. They carry no speed, so catching up from step 1 to 2
    /// adds nothing to 9.0.
    /// </summary>
    [Fact]
    public void Reports_before_the_start_are_dropped_and_the_latest_one_wins()
    {
        var rig = new Rig(bot: false);
        rig.Rival.OnRaceReport(new Dictionary<string, object?> { ["ticks"] = 0, ["distance"] = 50.0 });
        rig.StartRace();
        rig.Step(1);
        Assert.Equal(0, rig.Race.OpponentDistance);
        rig.Rival.OnRaceReport(new Dictionary<string, object?> { ["ticks"] = 1, ["distance"] = 7.0 });
        rig.Rival.OnRaceReport(new Dictionary<string, object?> { ["ticks"] = 1, ["distance"] = 9.0 });
        rig.Step(1);
        Assert.Equal(9.0, rig.Race.OpponentDistance, 6);
    }
}
