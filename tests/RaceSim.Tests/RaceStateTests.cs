/*
 * Checks the static RaceState (finish detection, distance limit, Reset and race clock) and how
 * RaceCarData reads it. RaceState is shared by the whole process, so the constructor resets it
 * before a test and Dispose puts back the limit and clock that Reset keeps. The tests drive it by
 * hand: ticks first, then the distance, because the finish time is worked out from both. The last
 * two tests step a car, one through a race on a fake engine clock and one through the stage before
 * the start.
 */
using Korvel;
using static Dravo.Testing.TestCars;
using static RaceSim.Tests.BitAsserts;

namespace RaceSim.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they write
/// the same static fields.
/// </summary>
[Collection(StaticRaceStateCollection.Name)]
public sealed class RaceStateTests : IDisposable
{
    public RaceStateTests() => RaceState.Reset();

    /// <summary>
    /// xUnit makes a new instance for every test case, so this runs after each one, theory rows
    /// included. The distance limit and the clock need their own lines because Reset keeps
    /// settings; a clock lambda left behind would go on reading a finished test's local variable.
    /// </summary>
    public void Dispose()
    {
        RaceState.Reset();
        RaceState.DistanceLimit = 402f;
        RaceState.UnscaledTime = () => 0f;
    }

    [Fact]
    public void Crossing_the_line_interpolates_the_finish_inside_the_step_once_per_race()
    {
        RaceState.RaceStarted = true;
        RaceState.FixedTimeTicks = 999;
        RaceState.PassedDistance = 401.5;
        Assert.False(RaceState.RaceFinishReached);

        // The line at 402 is crossed 0.5 into a step of 0.8, a fraction of 0.625, so the finish
        // falls at tick 999.625, and times 0.02 s that is 19.9925 s.
        RaceState.FixedTimeTicks = 1000;
        RaceState.PassedDistance = 402.3;
        Assert.True(RaceState.RaceFinishReached);
        AssertBits(19.99250030517578f, RaceState.FinishRaceTime);
        AssertBits(19.99250030517578f, RaceState.GetRaceTimeToDisplay());

        // A further step beyond the line must leave the finish time alone while the distance
        // itself goes on growing.
        RaceState.FixedTimeTicks = 1001;
        RaceState.PassedDistance = 403.1;
        AssertBits(19.99250030517578f, RaceState.FinishRaceTime);
        Assert.Equal(403.1, RaceState.mPassedDistance);
    }

    [Fact]
    public void No_finish_is_detected_before_the_start_signal()
    {
        // 500 is well past the default limit of 402, so the missing start signal is what holds the
        // finish back.
        RaceState.FixedTimeTicks = 10;
        RaceState.PassedDistance = 500;
        Assert.False(RaceState.RaceFinishReached);
        Assert.Equal(0f, RaceState.GetRaceTimeToDisplay());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_distance_limit_that_would_finish_before_the_first_metre_is_refused(float limit)
    {
        // NaN has its own row because every ordered comparison with it is false, so a plain "zero
        // or less" check would let it through. A refused value leaves the old limit in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => RaceState.DistanceLimit = limit);
        Assert.Equal(402f, RaceState.DistanceLimit);
    }

    [Fact]
    public void Reset_clears_the_progress_and_keeps_the_race_settings()
    {
        RaceState.DistanceLimit = 201f;
        RaceState.Mode = RaceState.RaceMode.Campaign;
        RaceState.OpponentName = "Rival";
        RaceState.WheelsWarming = true;
        RaceState.OpponentIsBot = true;
        RaceState.RaceStarted = true;
        RaceState.FixedTimeTicks = 600;
        // 250 is past the limit of 201 with the race started, so there is a reached finish for
        // Reset to clear.
        RaceState.PassedDistance = 250;
        RaceState.OpponentDistance = 190;
        RaceState.FinishReplayNeeded = true;
        RaceState.FuelUsed = true;

        RaceState.Reset();

        Assert.False(RaceState.RaceStarted || RaceState.RaceFinishReached || RaceState.FinishReplayNeeded || RaceState.FuelUsed);
        Assert.Equal(0, RaceState.FixedTimeTicks);
        Assert.Equal(0.0, RaceState.PassedDistance);
        Assert.Equal(0.0, RaceState.OpponentDistance);
        Assert.Equal(0f, RaceState.FinishRaceTime);
        Assert.Equal(201f, RaceState.DistanceLimit);
        Assert.Equal(RaceState.RaceMode.Campaign, RaceState.Mode);
        Assert.Equal("Rival", RaceState.OpponentName);
        Assert.True(RaceState.WheelsWarming && RaceState.OpponentIsBot);
        // These four survive Reset, and Dispose does not restore them, so they are put back here
        // for the tests that follow.
        RaceState.Mode = RaceState.RaceMode.Regular;
        RaceState.OpponentName = null;
        RaceState.WheelsWarming = false;
        RaceState.OpponentIsBot = false;
    }

    [Fact]
    public void The_race_clock_is_the_engine_clock_since_the_start_and_the_100kmh_time_reads_it()
    {
        float engineClock = 100f;
        // The lambda captures the local variable, so raising engineClock moves the race clock.
        // StartTime equals its first value, which makes the race time start at 0.
        RaceState.UnscaledTime = () => engineClock;
        RaceState.StartTime = 100f;
        RaceState.RaceStarted = true;

        var car = new RaceCarData();
        car.SetPhysicsValues(FiveGear(), null, true);
        car.StartRace(0f);
        float expected = 0f;
        for (int step = 0; step < 1500; step++)
        {
            engineClock += 0.021f;    // frames do not line up with the fixed steps
            // ShiftRPMs is indexed from gear 1 at entry 0, and the gear check comes first so that
            // no shift is looked up in top gear.
            if (car.Gear < car.NumGears && car.CalculatedRPM >= car.ShiftRPMs![car.Gear - 1])
            {
                car.Gear += 1;
                car.RPMLimiter = false;
            }
            car.Update(0.02f, false);
            // 27.77777862548828 is 100 km/h in metres per second (100 / 3.6) as a float. Zero can
            // mean "not reached yet" because the clock has already moved before the first step.
            if (expected == 0f && car.Speed >= 27.77777862548828)
                expected = RaceState.RaceTime;
        }
        Assert.True(expected > 0f);
        AssertBits(expected, car.Reached100kmhTime);
    }

    [Fact]
    public void The_prestart_step_revs_to_the_max_rpm_drops_300_and_falls_back_to_idle_when_released()
    {
        var car = new RaceCarData();
        car.SetPhysicsValues(Worked(), null, true);
        car.RPM = 6900;
        car.Throttle = true;

        car.UpdatePrestart(0.02f, false);   // +80 would pass 7000
        Assert.Equal(6980, car.RPM);
        car.UpdatePrestart(0.02f, false);
        Assert.Equal(7000, car.RPM);
        Assert.True(car.RPMLimiter);
        car.UpdatePrestart(0.02f, false);   // the limiter drops the target 300, the RPM moves at most 80
        Assert.Equal(6920, car.RPM);
        Assert.False(car.RPMLimiter);

        car.Throttle = false;
        // From 800 one step gives 744; a second full step would give 688, so the RPM is held at
        // the idle 740.
        car.RPM = 800;
        car.UpdatePrestart(0.02f, false);   // falls 56 a step, not under idle
        Assert.Equal(744, car.RPM);
        car.UpdatePrestart(0.02f, false);
        Assert.Equal(740, car.RPM);

        // The throttle is still released, so the rise from 740 to 820 comes from the warming
        // alone. The flag is cleared before the assert because Reset would keep it for later
        // tests.
        RaceState.WheelsWarming = true;
        car.UpdatePrestart(0.02f);          // warming holds 3000 as the floor target
        RaceState.WheelsWarming = false;
        Assert.Equal(820, car.RPM);
    }
}
