/*
 * Plays races on PlayerRig's clock and checks the player's shifts, nitro, log, reports and finish.
 * A press is only latched and the next frame handles it, so a test presses and then calls Frame;
 * Frame(0) handles it without running a step. Outcomes are read from the driver's counters and
 * log, the car, and a server that records what it was sent. StartGrade, GradeShift and
 * FormatDistance are static and are tested without a race.
 */
using Dravo.Testing;
using Korvel;
using Xunit;

namespace Game.Tests.Race;

public sealed class PlayerCarDriverTests
{
    /// <summary>
    /// The window's own ends earn nothing: 3000 and 5000 give 0, while 3010 and 4990 give 70.
    /// </summary>
    [Theory]
    [InlineData(4000, 70)]
    [InlineData(3000, 0)]
    [InlineData(5000, 0)]
    [InlineData(3010, 70)]
    [InlineData(4990, 70)]
    [InlineData(2999, 0)]
    [InlineData(5001, 0)]
    public void Start_grade_in_the_window_3000_to_5000(int rpm, int booster) =>
        Assert.Equal(booster, PlayerCarDriver.StartGrade(rpm, 3000, 5000));

    /// <summary>
    /// The booster of 70 lasts 105 steps, and the start is the log's first record, so later tests
    /// count their shifts from one.
    /// </summary>
    [Fact]
    public void A_start_in_the_window_gives_the_booster_and_the_start_record()
    {
        var rig = new PlayerRig().Start();
        Assert.Equal(70, rig.Driver.StartBooster);
        Assert.Equal(105, rig.Car.StartBoosterTicksLeft);
        var start = Assert.Single(rig.Driver.RaceLog);
        Assert.Equal(new PlayerLogRecord(70, 0, false, 0, 4500, 0, 0, 0), start);
    }

    /// <summary>
    /// Perfect reaches 200 RPM to either side of 6000, ends included, and Early goes down to 5500.
    /// A spoiled shift is Late whatever the RPM, even at 6000 or 5000.
    /// </summary>
    [Theory]
    [InlineData(5800, false, ShiftGrade.Perfect)]
    [InlineData(6000, false, ShiftGrade.Perfect)]
    [InlineData(6200, false, ShiftGrade.Perfect)]
    [InlineData(6201, false, ShiftGrade.Late)]
    [InlineData(5799, false, ShiftGrade.Early)]
    [InlineData(5500, false, ShiftGrade.Early)]
    [InlineData(5499, false, ShiftGrade.VeryEarly)]
    [InlineData(6000, true, ShiftGrade.Late)]
    [InlineData(5000, true, ShiftGrade.Late)]
    public void Shift_grade_against_a_window_at_6000(int calculatedRpm, bool spoiled, ShiftGrade grade) =>
        Assert.Equal(grade, PlayerCarDriver.GradeShift(6000, calculatedRpm, spoiled));

    /// <summary>
    /// The limit itself is refused, and a refused shift leaves no trace: the log keeps only its
    /// start record and the count stays 0.
    /// </summary>
    [Theory]
    [InlineData(4500, false)]
    [InlineData(4501, true)]
    public void A_gear_up_needs_more_than_4500_calculated_rpm(int calculatedRpm, bool allowed)
    {
        var rig = new PlayerRig().Start();
        rig.Car.CalculatedRPM = calculatedRpm;
        rig.Driver.GearUp();
        rig.Frame(0); // no step is due, so the latch meets the RPM as set
        Assert.Equal(allowed ? 2 : 1, rig.Car.Gear);
        Assert.Equal(allowed ? 2 : 1, rig.Driver.RaceLog.Count);
        Assert.Equal(allowed ? 1 : 0, rig.Driver.ShiftsCount);
    }

    [Fact]
    public void A_gear_up_in_the_window_counts_a_perfect_shift_and_logs_the_new_gear()
    {
        var rig = new PlayerRig().Start();
        rig.Car.CalculatedRPM = rig.Driver.PerfectShiftRPM;
        rig.Driver.GearUp();
        rig.Frame(0);
        Assert.Equal(1, rig.Driver.PerfectShiftsCount);
        Assert.Equal(1, rig.Server.PerfectShifts);
        Assert.Equal(2, rig.Driver.RaceLog[^1].Gear);
        // ShiftRPMs is indexed by gear less one, so entry 1 is the window for leaving gear 2, the
        // gear just reached.
        Assert.Equal(rig.Car.ShiftRPMs![1], rig.Driver.PerfectShiftRPM);
    }

    /// <summary>
    /// One second holds 50 steps of 0.02. A frame of 0.011 is too short for a step, but two make
    /// 0.022, enough for step 51 with 0.002 left over.
    /// </summary>
    [Fact]
    public void A_frame_one_second_late_runs_fifty_steps()
    {
        var rig = new PlayerRig().Start();
        rig.Frame(1.0);
        Assert.Equal(50, rig.Race.FixedTimeTicks);
        rig.Frame(0.011);
        rig.Frame(0.011); // the carried rest makes the second frame's step
        Assert.Equal(51, rig.Race.FixedTimeTicks);
    }

    [Fact]
    public void A_live_race_reports_at_half_a_second_then_every_fifth_of_a_second()
    {
        var rig = new PlayerRig().Start();
        double start = rig.Now;
        const double frame = 1.0 / 100;
        while (rig.Now - start < 1.0)
            rig.Frame(frame);
        var times = rig.Server.Reports.Select(r => r.Time - start).ToList();
        Assert.Equal(3, times.Count);
        double[] expected = [0.5, 0.7, 0.9];
        // A report leaves at the first frame after it is due, and that delay can carry into the
        // next one, so the tolerance grows by a frame each time: the third may come as late as
        // about 0.93.
        for (int i = 0; i < 3; i++)
            Assert.InRange(times[i], expected[i] - 0.001, expected[i] + (i + 1) * frame + 0.001);
        Assert.All(rig.Server.Reports, r => Assert.False(r.Report.NitroUsed));
        // 25 steps fit in half a second; rounding of the clock may leave the last one for the next
        // frame.
        Assert.InRange(rig.Server.Reports[0].Report.Ticks, 24, 25);
    }

    /// <summary>
    /// The press is handled in one frame and reported in the next, about 0.12 seconds into the race
    /// and so well before the usual first report at 0.5.
    /// </summary>
    [Fact]
    public void A_nitro_press_in_a_live_race_sends_an_announcing_report_at_the_next_frame()
    {
        var rig = new PlayerRig().Start(hasNitro: true);
        rig.Frame(0.1);
        rig.Driver.OnBtnUseNitroPressed();
        rig.Frame(0.01);
        Assert.True(rig.Car.Nitro);
        rig.Frame(0.01);
        var first = Assert.Single(rig.Server.Reports);
        Assert.True(first.Report.NitroUsed);
        Assert.Equal(1, rig.Server.NitroNotices);
        for (int i = 0; i < 30; i++)
            rig.Frame(0.01);
        // The clock stands at about 0.42 here, so the regular reports now follow the announcing
        // one instead of waiting for 0.5. Only the first carries the flag.
        Assert.True(rig.Server.Reports.Count > 1);
        Assert.All(rig.Server.Reports.Skip(1), r => Assert.False(r.Report.NitroUsed));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_bot_or_training_race_sends_no_reports(bool bot, bool training)
    {
        var rig = new PlayerRig(bot: bot, training: training).Start(hasNitro: true);
        rig.Frame(0.3);
        rig.Driver.OnBtnUseNitroPressed();
        rig.Frame(0.01);
        // The frame that handles the press announces the nitro ("race.useNitro"), but no report goes out.
        Assert.Equal(1, rig.Server.NitroNotices);
        // Two seconds of frames, far beyond the half second after which a live race would have
        // reported.
        for (int i = 0; i < 100; i++)
            rig.Frame(0.02);
        Assert.Empty(rig.Server.Reports);
        Assert.Equal(1, rig.Server.NitroNotices);
        Assert.Equal(0, rig.Server.Readies);
    }

    /// <summary>
    /// The first press comes before the start and the second meets an empty gauge. The single log
    /// entry is the start record, so neither press was logged.
    /// </summary>
    [Fact]
    public void A_nitro_press_with_an_empty_gauge_or_before_the_start_does_nothing()
    {
        var rig = new PlayerRig();
        rig.Driver.OnBtnUseNitroPressed();
        rig.Frame(0.05);
        rig.Start(hasNitro: false);
        rig.Driver.OnBtnUseNitroPressed();
        rig.Frame(0.05);
        Assert.False(rig.Car.Nitro);
        Assert.Single(rig.Driver.RaceLog);
    }

    [Fact]
    public void The_shift_markers_light_as_the_rpm_climbs_to_the_window()
    {
        var rig = new PlayerRig().Start();
        // The markers may be lit for a few frames only, so they are gathered over the whole climb.
        // The step limit ends the loop if the car never reaches its limiter.
        bool getReady = false, shiftNow = false;
        while (rig.Car.Gear == 1 && !rig.Car.RPMLimiter && rig.Race.FixedTimeTicks < 2000)
        {
            rig.Frame(1.0 / 60);
            getReady |= rig.Driver.GetReadyShown;
            shiftNow |= rig.Driver.ShiftNowShown;
        }
        Assert.True(getReady);
        Assert.True(shiftNow);
    }

    [Fact]
    public void A_car_held_on_the_limiter_for_three_seconds_shifts_up_by_itself()
    {
        var rig = new PlayerRig().Start();
        while (!rig.Car.RPMLimiter)
            rig.Frame(1.0 / 60);
        // The timer starts at the frame that first sees the limiter, so it holds one frame's time
        // at most.
        Assert.InRange(rig.Driver.LimiterTime, 0f, 1f / 60);
        double reached = rig.Now;
        // The cap of 4 seconds makes a missing shift fail the test instead of looping forever.
        while (rig.Car.Gear == 1 && rig.Now - reached < 4)
            rig.Frame(1.0 / 60);
        Assert.Equal(2, rig.Car.Gear);
        Assert.InRange(rig.Now - reached, 3.0, 3.1);
        Assert.Equal(ShiftGrade.Late, PlayerCarDriver.GradeShift(rig.Driver.PerfectShiftRPM, rig.Car.CalculatedRPM, true));
    }

    /// <summary>
    /// A positive lead puts the player ahead and a negative one the rival; only the size of the gap
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(2.5, true)]
    [InlineData(3.5, false)]
    [InlineData(-2.5, true)]
    [InlineData(-3.5, false)]
    public void The_finish_is_replayed_only_when_the_rival_is_within_three_metres(double lead, bool replay)
    {
        var rig = new PlayerRig().Start();
        rig.Frame(0.01);
        while (!rig.Race.RaceFinishReached)
        {
            // One step per frame; the rival is put where the player will be after it, less the lead.
            rig.Race.OpponentDistance = rig.Race.PassedDistance + rig.Car.Speed * 0.02 - lead;
            rig.Frame(0.02);
        }
        // The finish is handed on at the frame that saw the line crossed.
        Assert.True(rig.Driver.FinishProcessed);
        Assert.Equal(replay, rig.Race.FinishReplayNeeded);
        Assert.NotNull(rig.Server.FinishLog);
        Assert.False(rig.Server.FinishedAsBot);
    }

    /// <summary>
    /// In miles the label counts thousandths: 402 m is about 0.2498 mile, shown as 249.8. The
    /// passed part keeps one decimal while the limit is rounded to a whole number, hence 250.
    /// </summary>
    [Theory]
    [InlineData(402.0, 402f, false, "402.0 / 402")]
    [InlineData(402.0, 402f, true, "249.8 / 250")]
    [InlineData(12.345, 402f, false, "12.3 / 402")]
    public void Distance_label(double passed, float limit, bool miles, string text) =>
        Assert.Equal(text, PlayerCarDriver.FormatDistance(passed, limit, miles));
}
