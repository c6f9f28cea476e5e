/*
 * Checks the values a car works out once from its stats: forces, tire factors, shift points and
 * the RPM ceiling of the current gear. Most tests load a ready-made car and compare its results;
 * the others call SetPhysicsValues themselves, with damaged stats or with a dictionary record laid
 * over stats already set. Arrays with one entry per gear start at gear 1, so gear 2 is found at
 * index 1.
 */
using Korvel;
using static Dravo.Testing.TestCars;
using static RaceSim.Tests.BitAsserts;

namespace RaceSim.Tests;

public class PrecalculationTests
{
    [Fact]
    public void The_worked_car_gives_its_known_forces_factors_and_shift_points()
    {
        var car = Load(Worked());

        AssertBits(0.375, car.AirForceCoef);
        // The digits after 16.8 are float rounding carried into a double. The comparison is by
        // bits, so a plain 16.8 would fail.
        AssertBits(16.80000114440918, car.ForceFriction);
        Assert.Equal([11599d, 10673d, 7642d], car.ForcesNormal!);
        Assert.Equal([8337d, 5558d, 3821d], car.ForcesReduced!);
        AssertBits(530.7622, car.TireGears![0]);
        AssertBits(353.8415, car.TireGears[1]);
        AssertBits(243.266, car.TireGears[2]);
        Assert.Equal([5925, 6388, 6800, 6800], car.ShiftRPMs!);
    }

    [Fact]
    public void A_gear_whose_reduced_force_equals_its_normal_force_keeps_the_division_by_zero_results()
    {
        // So little grip that both forces are the grip limit: the quotient divides by zero.
        var falling = Load(Worked(300f, 100, 12, 8));
        // Equal forces make the divisor zero. Floating-point division does not throw: with a
        // falling second ratio (12, 8) it gives minus infinity, with equal ratios (12, 12) it is
        // zero by zero and gives NaN.
        Assert.Equal(falling.ForcesNormal![0], falling.ForcesReduced![0]);
        Assert.Equal(5500, falling.ShiftRPMs![0]);   // -inf: the band's top

        var flat = Load(Worked(300f, 100, 12, 12));
        Assert.Equal(0, flat.ShiftRPMs![0]);         // NaN truncates to 0
        flat.Gear = 1;
        Assert.Equal(7000, flat.mMaxRPMForShift);    // so the ceiling is MaxRPM
    }

    /// <summary>
    /// The ceiling is the larger of MaxRPM and the gear's shift point plus 200. Here gear 2 gives
    /// 6388 + 200 = 6588 and gear 3 gives 6800 + 200 = 7000, so no gear passes 7000.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, 7000)]
    [InlineData(0, 0, 7000)]   // neutral uses the first gear's ceiling
    [InlineData(1, 1, 7000)]
    [InlineData(2, 2, 7000)]
    [InlineData(3, 3, 7000)]
    [InlineData(9, 3, 7000)]
    public void The_gear_setter_clamps_and_moves_the_ceiling(int value, int gear, int ceiling)
    {
        var car = Load(Worked());
        car.Gear = value;
        Assert.Equal(gear, car.Gear);
        Assert.Equal(ceiling, car.mMaxRPMForShift);
    }

    [Fact]
    public void A_shift_point_above_the_max_rpm_raises_the_gear_s_ceiling()
    {
        var car = Load(Worked());
        // MaxRPM is lowered first because setting the gear is what moves the ceiling. 6588 now
        // exceeds 6000 and wins.
        car.MaxRPM = 6000;
        car.Gear = 2;                   // shift point 6388 + 200
        Assert.Equal(6588, car.mMaxRPMForShift);
    }

    /// <summary>
    /// Each row spoils one field of a valid car and names a fragment of the expected message.
    /// Ratios are counted from 1 there, so the NaN at index 1 is "Gear ratio 2".
    /// </summary>
    public static TheoryData<RaceCarStats, string> DamagedCars => new()
    {
        { Worked() with { NumTransmissions = 0 }, "at least one gear" },
        { Worked() with { NumTransmissions = 4 }, "needs as many ratios" },
        { Worked() with { Mass = 0 }, "positive mass" },
        { Worked() with { WheelDiameter = 0 }, "positive wheel diameter" },
        { Worked() with { Transmissions = [12, double.NaN, 5.5] }, "Gear ratio 2" },
        { Worked() with { EngineTorque = float.PositiveInfinity }, "must be finite" },
    };

    [Theory]
    [MemberData(nameof(DamagedCars))]
    public void Stats_that_cannot_give_a_finite_car_are_refused_before_anything_is_built(RaceCarStats stats, string reason)
    {
        var car = new RaceCarData(new RaceSimSettings(), new ManualClock());
        var error = Assert.Throws<InvalidOperationException>(() => car.SetPhysicsValues(stats, null, true));
        Assert.Contains(reason, error.Message);
        // Still null, so the stats were refused before any array was stored. The car also refuses
        // to step afterwards.
        Assert.Null(car.ForcesNormal);
        Assert.Throws<InvalidOperationException>(() => car.Update(0.02f, false));
    }

    [Fact]
    public void A_server_car_record_overrides_what_it_holds_and_the_fuel_factor_applies_to_the_torque_as_it_stands()
    {
        var car = new RaceCarData(new RaceSimSettings(), new ManualClock());
        // The record below holds only some of the keys, so a full set of stats has to be in place
        // first.
        car.SetPhysicsValues(Worked(), null, false);
        car.SetPhysicsValues(new Dictionary<string, object?>
        {
            ["mass"] = 1200.0,
            ["rpmMax"] = 7000.5,          // a fractional number rounds to even
            ["rpmDamage"] = "6800",
            ["numTransmissions"] = 2L,
        }, 1.1f);

        Assert.Equal(1200f, car.Mass);
        Assert.Equal(7000, car.MaxRPM);
        Assert.Equal(6800, car.DamageRPM);
        Assert.Equal(2, car.NumGears);
        AssertBits(300f * 1.1f, car.EngineTorque);   // no "engineMoment", still multiplied
        // The per-gear array has two entries, matching the gear count from the record.
        Assert.Equal(2, car.ForcesNormal!.Length);
    }

    [Fact]
    public void A_car_record_key_of_the_wrong_kind_fails_with_the_key_named()
    {
        var car = new RaceCarData(new RaceSimSettings(), new ManualClock());
        car.SetPhysicsValues(Worked(), null, false);
        var error = Assert.Throws<FormatException>(() =>
            car.SetPhysicsValues(new Dictionary<string, object?> { ["cx"] = "slippery" }, null));
        Assert.Contains("\"cx\"", error.Message);
    }
}
