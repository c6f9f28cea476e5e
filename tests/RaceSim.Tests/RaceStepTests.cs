/*
 * Pins the arithmetic of RaceCarData.Update step by step: force, friction, drag, nitro, start
 * booster, limiter, RPM and the 100 km/h time. Most tests build a car through Started, set the few
 * fields they are about, run one or more steps of 0.02 s and compare the results with worked
 * numbers. Expected values depend on the rounding inside the step, so a change in the order of
 * operations can break them. Cars are separate objects, so tests that need a comparison step two
 * or three side by side.
 */
using Korvel;
using static Dravo.Testing.TestCars;
using static RaceSim.Tests.BitAsserts;

namespace RaceSim.Tests;

public class RaceStepTests
{
    /// <summary>
    /// The RPM has to be set before StartRace, which takes it over as StartRPM when there is no
    /// booster and replaces it when there is one.
    /// </summary>
    private static RaceCarData Started(RaceCarStats stats, float booster, int rpm, RaceSimSettings? settings = null)
    {
        var car = Load(stats, settings ?? new RaceSimSettings());
        car.RPM = rpm;
        car.StartRace(booster);
        return car;
    }

    [Fact]
    public void The_worked_start_gives_its_known_first_three_steps()
    {
        var car = Started(Worked(), 0.7f, 4100);
        Assert.Equal(4000, car.RPM);
        Assert.Equal(4000, car.StartRPM);
        // A full booster lasts 150 ticks, so 0.7 gives 105, and the three steps below use up one
        // each.
        Assert.Equal(105, car.StartBoosterTicksLeft);
        Assert.Equal(7000, car.mMaxRPMForShift);
        AssertBits(0.7f, car.StartBoosterRatio);

        // Speed follows from acceleration times 0.02, rounded to 4 places: 10.4073 gives 0.2081,
        // then 0.2081 + 9.2706 * 0.02 gives 0.3935. The RPM meanwhile falls 120 a step towards the
        // much lower calculated RPM.
        double[] accel = [10.4073, 9.2706, 9.4474];
        double[] speed = [0.2081, 0.3935, 0.5824];
        int[] calculated = [110, 208, 309];
        int[] rpm = [3880, 3760, 3640];
        for (int step = 0; step < 3; step++)
        {
            car.Update(0.02f, false);
            AssertBits(accel[step], car.Acceleration);
            AssertBits(speed[step], car.Speed);
            Assert.Equal(calculated[step], car.CalculatedRPM);
            Assert.Equal(rpm[step], car.RPM);
        }
        Assert.Equal(102, car.StartBoosterTicksLeft);
    }

    /// <summary>
    /// 1.5 is cut to 1 and gives the same 150 ticks. Zero and -0.5 give no ticks and leave the RPM
    /// at the 4100 it had, where a positive booster sets 4000.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 150, 4000)]
    [InlineData(1f, 150, 4000)]
    [InlineData(0f, 0, 4100)]
    [InlineData(-0.5f, 0, 4100)]
    public void The_start_booster_is_clamped_and_only_a_positive_one_sets_the_start_rpm(float booster, int ticks, int rpm)
    {
        var car = Started(Worked(), booster, 4100);
        Assert.Equal(ticks, car.StartBoosterTicksLeft);
        Assert.Equal(rpm, car.RPM);
        Assert.Equal(rpm, car.StartRPM);
        Assert.Equal(1, car.Gear);
        Assert.True(car.Throttle);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.9f)]
    public void A_filled_gauge_reads_two_thirds_and_burns_out_on_the_unscaled_step_whatever_the_time_scale(float scale)
    {
        // At a scale of 0.9 a burn on the scaled step of 0.018 s would need about 112 steps, so
        // the same 101 in both rows shows that the scale plays no part.
        var car = Started(Worked(), 0f, 4000, new RaceSimSettings { PhysicsTimeScale = scale });
        car.ResetNitro(true);
        AssertBits(0.6666667f, car.NitroAmount);
        Assert.True(car.NitroFull);

        car.Nitro = true;
        int burning = 0;
        // The bound of 1000 ends the loop if the nitro never goes out, so the count below fails
        // instead of the test hanging.
        while (car.Nitro && burning < 1000)
        {
            car.Update(0.02f, false);
            burning++;
        }
        // 2 s in steps of the float 0.02 (a hair under 0.02): 100 steps leave 1.3e-6 s, so the nitro pushes
        // in a 101st step and goes out at its end.
        Assert.Equal(101, burning);
        Assert.False(car.NitroFull);
    }

    [Fact]
    public void Nitro_multiplies_the_force_only_off_the_limiter()
    {
        // The two cars differ in nothing but the nitro, and the booster is 0 so that it adds no
        // force to either. The nitro adds half the engine force: 4168.5 on 8337.
        var plain = Started(Worked(), 0f, 4000);
        var lit = Started(Worked(), 0f, 4000);
        lit.ResetNitro(true);
        lit.Nitro = true;
        plain.Update(0.02f, false);
        lit.Update(0.02f, false);
        // Force 8337 at idle: (8337 + 4168.5 - 16.8) / 1200 against (8337 - 16.8) / 1200.
        AssertBits(10.4073, lit.Acceleration);
        AssertBits(6.9335, plain.Acceleration);
    }

    [Fact]
    public void Air_drag_stops_growing_at_99_metres_per_second()
    {
        var fast = Started(Worked(), 0f, 4000);
        var capped = Started(Worked(), 0f, 4000);
        var slower = Started(Worked(), 0f, 4000);
        // Speeds are set after the start, so the cars differ in nothing else. The car at 98 shows
        // that drag still changes just under the cap; without it, a drag that never changed would
        // pass too.
        fast.Speed = 120;
        capped.Speed = 99;
        slower.Speed = 98;
        fast.Update(0.02f, false);
        capped.Update(0.02f, false);
        slower.Update(0.02f, false);
        AssertBits(capped.Acceleration, fast.Acceleration);
        Assert.NotEqual(capped.Acceleration, slower.Acceleration);
    }

    [Fact]
    public void On_the_limiter_a_positive_net_force_gives_exactly_minus_two()
    {
        // Enough torque that the reduced force beats friction x512.
        var car = Started(Worked(600f), 0f, 4000);
        // The deceleration is a fixed 2 whatever the size of the surplus force, so 5 - 2 * 0.02
        // leaves 4.96.
        car.Speed = 5;
        car.RPMLimiter = true;
        car.Update(0.02f, false);
        AssertBits(-2.0, car.Acceleration);
        AssertBits(4.96, car.Speed);
    }

    /// <summary>
    /// With the standard torque, friction takes 8601.601 and drag 9.375 from a force of 8337. The
    /// net is -273.976, below zero, so the fixed -2 does not apply and the real quotient is used.
    /// </summary>
    [Fact]
    public void On_the_limiter_a_negative_net_force_uses_the_reduced_force_and_friction_x512()
    {
        var car = Started(Worked(), 0f, 4000);
        car.Speed = 5;
        car.RPMLimiter = true;
        car.Update(0.02f, false);
        // Round(8337 - 16.80000114440918 * 512 - 5 * (5 * 0.375), 3) / 1200, rounded to 4 places.
        AssertBits(-0.2283, car.Acceleration);
    }

    [Fact]
    public void After_the_finish_friction_x1000_brings_the_car_to_a_stop_and_not_below()
    {
        var car = Started(Worked(), 0f, 4000);
        car.Speed = 3;
        car.Throttle = false;
        int steps = 0;
        // Friction alone would be 16.8 * 1000 / 1200, about 14 m/s² or 0.28 a step, which stops 3
        // m/s in about 11 steps.
        while (car.Speed > 0 && steps < 1000)
        {
            car.Update(0.02f, true);
            steps++;
        }
        Assert.Equal(0.0, car.Speed);
        // The lower bound shows that the car is slowed rather than stopped at once, the upper one
        // that the loop ended by standing still and not by its guard.
        Assert.InRange(steps, 2, 999);
        car.Update(0.02f, true);
        AssertBits(0.0, car.Speed);
        Assert.True(car.MaxSpeed < 3f);   // a speed set from outside is not a speed reached
    }

    [Fact]
    public void In_neutral_the_throttle_revs_200_a_step_to_the_ceiling_then_the_limiter_drops_120_a_step_until_under_damage_rpm()
    {
        var car = Load(Worked(), new RaceSimSettings());
        // No StartRace here, because it would put the car in gear 1. Reset(true) leaves it in
        // neutral at the idle 740.
        car.Reset(true);
        car.Throttle = true;
        Assert.Equal(0, car.Gear);

        // Step 31 ends at 6940, the last value that a full 200 reaches below the ceiling of 7000.
        for (int step = 1; step <= 31; step++)
        {
            car.Update(0.02f, false);
            Assert.Equal(740 + 200 * step, car.RPM);
            Assert.False(car.RPMLimiter);
            AssertBits(0.0, car.Speed);
        }
        (int Rpm, bool Limiter)[] tail = [(7000, true), (6880, true), (6760, false), (6960, false), (7000, true)];
        // The next 200 would give 7140, so the RPM stops at 7000 and the limiter comes on. It is
        // still on at 6880 and off at 6760, after which the throttle revs up again.
        foreach (var (rpm, limiter) in tail)
        {
            car.Update(0.02f, false);
            Assert.Equal(rpm, car.RPM);
            Assert.Equal(limiter, car.RPMLimiter);
        }
    }

    [Fact]
    public void The_rpm_falls_by_at_most_6000_a_second_towards_a_lower_target()
    {
        var car = Started(Worked(), 0f, 4000);
        // 6000 a second is 120 in a step of 0.02 s. The car stands still, so its target is far
        // lower and the limit on the fall decides the result.
        car.RPM = 6500;
        car.Update(0.02f, false);
        Assert.Equal(6380, car.RPM);
    }

    [Fact]
    public void Reset_clears_the_race_and_keeps_the_rpm_unless_asked()
    {
        var car = Started(Worked(), 0.7f, 4000);
        car.ResetNitro(true);
        car.Nitro = true;
        // Ten steps with nitro and booster leave speed, a top speed and 95 booster ticks, so the
        // checks after Reset have something to find if it misses one.
        for (int i = 0; i < 10; i++)
            car.Update(0.02f, false);

        car.Reset(false);
        Assert.Equal(0, car.Gear);
        Assert.False(car.Throttle || car.RPMLimiter || car.Nitro || car.NitroFull);
        Assert.Equal(0.0, car.Speed);
        Assert.Equal(0f, car.MaxSpeed);
        Assert.Equal(0, car.StartBoosterTicksLeft);
        Assert.Equal(740, car.CalculatedRPM);
        // The calculated RPM goes back to idle in either case, while the RPM itself keeps its
        // value from the last step until Reset(true).
        Assert.NotEqual(740, car.RPM);

        car.Reset(true);
        Assert.Equal(740, car.RPM);
    }

    [Fact]
    public void The_100kmh_time_is_the_clock_at_the_first_step_at_or_above_27_78_and_never_changes()
    {
        var clock = new ManualClock();
        var car = Load(FiveGear(), new RaceSimSettings(), clock);
        car.StartRace(0f);
        float reachedAt = 0f;
        // The loop runs on long after the mark, with the clock reaching 750, so a time that was
        // written again later would no longer match.
        for (int step = 1; step <= 1500; step++)
        {
            clock.RaceTime = step * 0.5f;    // any clock: the car reads it, it does not count steps
            if (car.Gear < car.NumGears && car.CalculatedRPM >= car.ShiftRPMs![car.Gear - 1])
            {
                car.Gear += 1;
                car.RPMLimiter = false;
            }
            // The speed is compared before and after the step, so the clock is noted at the
            // crossing itself, and the zero check keeps the first crossing.
            bool before = car.Speed >= 27.77777862548828;
            car.Update(0.02f, false);
            if (!before && car.Speed >= 27.77777862548828 && reachedAt == 0f)
                reachedAt = clock.RaceTime;
        }
        Assert.True(reachedAt > 0f);
        Assert.Equal(reachedAt, car.Reached100kmhTime);
    }
}
