/*
 * Checks the values a car and its parts derive from two sources: the server's JSON for the owned
 * item and the static rows it points to by itemID. The tables are small constants loaded at login,
 * so Start has to come before any car or part is built. Most tests then create objects straight
 * from JSON, without going through the player's account. Later answers are applied with
 * UpdateData, where a missing field means no change.
 */
using Korvel;
using Korvel.Quorv;

namespace Game.Tests.Model;

/// <summary>Owned cars and parts over tables of their own: colours, grades, points and the race numbers.</summary>
public sealed class CarTests : ModelTest
{
    /// <summary>
    /// Row 1 has five gears and a colour; row 2 has three gears and leaves out colour and engine
    /// moment, for the fallback cases.
    /// </summary>
    private const string Cars = "{'list':[" +
        "{'id':1,'stringID':'coupe','color':4,'rpmMax':7000,'wheelDiameter':25,'maxSpeed':200.0,'numTransmissions':5,'engineMoment':180.0," +
        "'transmissions':[3.5,2.1,1.45,1.1,1.0]}," +
        "{'id':2,'stringID':'hatch','rpmMax':6000,'wheelDiameter':15,'maxSpeed':185.0,'numTransmissions':3,'transmissions':[3.5,2.1,1.45]}]}";

    /// <summary>
    /// All four parts belong to car 1. Parts 11 and 14 share slot 1 with grades 2 and 3, which
    /// makes them each other's neighbours in grade.
    /// </summary>
    private const string Parts = "{'list':[" +
        "{'id':11,'carID':1,'slotID':1,'grade':2,'baseBonus':10,'basePhysics':4.0,'material1materialID':1,'material1bonus':5,'material1physics':1.5,'material1count':1," +
        "'material2materialID':2,'material3materialID':3,'material3bonus':7,'material3physics':0.1,'material4materialID':4}," +
        "{'id':12,'carID':1,'slotID':2,'grade':4,'basePhysics':0.3,'material1materialID':1,'material2materialID':2,'material3materialID':3,'material4materialID':4}," +
        "{'id':13,'carID':1,'slotID':3,'grade':3,'basePhysics':0.7,'material1materialID':1,'material2materialID':2,'material3materialID':3,'material4materialID':4}," +
        "{'id':14,'carID':1,'slotID':1,'grade':3,'material1materialID':1}]}";

    private void Start() => StartLoggedIn(new() { ["Cars"] = Cars, ["Parts"] = Parts });

    private static Car Owned(string json) => new(Q(json));

    /// <summary>
    /// With both fields sent, color 5 beats colorID 3. With neither, the row's 4 applies, and the
    /// wheel is 1 although the row names none. An update without a colour keeps the 8 set earlier.
    /// </summary>
    [Fact]
    public void ColourTakesColorOverColorIdThenTheEarlierColourThenTheRow()
    {
        Start();
        Assert.Equal(5, Owned("{'id':1,'itemID':1,'colorID':3,'color':5}").ColorID);

        var car = Owned("{'id':1,'itemID':1}");
        Assert.Equal(4, car.ColorID);
        Assert.Equal(1, car.WheelID);
        car.ColorID = 8;
        car.UpdateData(Q("{'id':1,'speed':50}"));
        Assert.Equal((8, 50), (car.ColorID, car.Speed));
    }

    /// <summary>
    /// Installed grades 2, 4 and 3 give 2. Neither car row has a grade field: with nothing
    /// installed, car 1, whose table parts run from 2 to 4, gives 2, and car 2, which has no table
    /// parts, gives 0.
    /// </summary>
    [Fact]
    public void GradeIsTheLowestInstalledPartOrTheRowsGrade()
    {
        Start();
        var car = Owned("{'id':1,'itemID':1,'parts':[{'id':1,'itemID':11},{'id':2,'itemID':12},{'id':3,'itemID':13}]}");
        Assert.Equal(2, car.Grade);
        Assert.Equal(2, Owned("{'id':1,'itemID':1}").Grade);
        Assert.Equal(0, Owned("{'id':2,'itemID':2}").Grade);
    }

    [Fact]
    public void EngineTorqueAddsEveryPartInFloatInSlotOrder()
    {
        Start();
        var car = Owned("{'id':1,'itemID':1,'parts':[{'id':1,'itemID':11,'materials':[{'itemID':1,'slotID':1},{'itemID':3,'slotID':3}]},{'id':2,'itemID':12},{'id':3,'itemID':13}]}");

        var part = car.Parts[1];
        Assert.Equal(4.0f + 1.5f + 0.1f, part.PhysicsBonus);
        // Float addition depends on order, so the expected sum is built one part at a time: 180,
        // then 5.6 for slot 1, then 0.3 and 0.7. Summing the bonuses first could differ in the
        // last bit.
        float expected = 180f;
        expected += part.PhysicsBonus;
        expected += 0.3f;
        expected += 0.7f;
        Assert.Equal(expected, car.EngineTorque);
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(car.EngineTorque));
        // Base bonus 10 plus 5 and 7 for the installed materials 1 and 3.
        Assert.Equal(22, part.AwesomePoints);
    }

    [Fact]
    public void TransmissionsAreScaledSoTheTopGearReachesMaxSpeedAtMaxRpm()
    {
        Start();
        var car = Owned("{'id':1,'itemID':1}");
        var ratios = car.Transmissions;

        // Engine turns divided by wheel turns at top speed: 7000 / 60 = 116.67 per second against
        // 55.56 m/s over a 25-inch wheel's 1.995 m circumference, or 27.85 per second. The top
        // gear's ratio is 1.0, so it equals this factor.
        const double k = 4.189313920140267;
        Assert.Equal(k, ratios[4]);
        // The row's ratios are floats widened to double; plain 2.1 would not equal (double)2.1f,
        // and the comparison is exact.
        Assert.Equal(k * (double)3.5f, ratios[0]);
        Assert.Equal(k * (double)2.1f, ratios[1]);
        Assert.All(ratios.Skip(5), r => Assert.Equal(0.0, r));
        // The array is computed once and handed out again, so callers share one instance.
        Assert.Same(ratios, car.Transmissions);

        var hatch = Owned("{'id':2,'itemID':2}");
        Assert.All(hatch.Transmissions.Skip(3), r => Assert.Equal(0.0, r));
    }

    [Fact]
    public void TheRaceTakesTheCarAsItsStats()
    {
        Start();
        IRaceCarStats stats = Owned("{'id':1,'itemID':1}");
        Assert.Equal(7000, stats.RPMMax);
        Assert.Equal(4.189313920140267, stats.Transmissions[4]);
    }

    /// <summary>
    /// A parts list replaces the installed set, so slot 1 disappears. An answer without the field
    /// leaves the parts untouched.
    /// </summary>
    [Fact]
    public void AnAnswerThatNoLongerListsASlotEmptiesIt()
    {
        Start();
        var car = Owned("{'id':1,'itemID':1,'parts':[{'id':1,'itemID':11},{'id':2,'itemID':12}]}");
        car.UpdateData(Q("{'id':1,'parts':[{'id':2,'itemID':12}]}"));
        Assert.Equal([2], car.Parts.Keys);

        car.UpdateData(Q("{'id':1,'speed':3}"));
        Assert.Equal([2], car.Parts.Keys);
    }

    /// <summary>
    /// Item 99 is dropped. Item 3 under slot 9 stays in the list but adds no points: 10 + 5 = 15,
    /// without its 7. Part 14 is the next grade in slot 1, while part 12 is alone in its slot.
    /// </summary>
    [Fact]
    public void APartKeepsOnlyMaterialsThatFitItsSlots()
    {
        Start();
        var part = new CarPart(Q("{'id':1,'itemID':11,'materials':[{'itemID':1,'slotID':1},{'itemID':99,'slotID':2},{'itemID':3,'slotID':9}]}"));
        Assert.Equal([1, 3], part.InstalledMaterials.Select(m => m.ItemID));
        Assert.Equal(15, part.AwesomePoints);
        Assert.False(part.CheckAllMaterialsInstalled());
        Assert.Null(part.GetPreviousGradePart());
        Assert.Equal(14, part.GetNextGradePart()!.Id);
        Assert.Null(new CarPart(Q("{'id':2,'itemID':12}")).GetNextGradePart());
    }

    /// <summary>
    /// The inventory holds one of material 1 and the slot needs one, so one is enough. A slot
    /// number the part lacks throws instead of returning false.
    /// </summary>
    [Fact]
    public void AMaterialSlotAsksTheInventory()
    {
        Start();
        AnswerFullChain(inventory: "{'materials':[{'id':1,'itemID':1,'amount':1}]}");
        var part = new CarPart(Q("{'id':1,'itemID':11}"));

        Assert.True(part.GetMaterialForSlotAvailable(1, out var available, out var needed));
        Assert.Equal((1, 1), (available, needed));
        Assert.True(part.HasMaterialsInInventory());
        Assert.True(part.CheckActionAvailable());
        Assert.Throws<KeyNotFoundException>(() => part.GetMaterialForSlotAvailable(5));
    }

    /// <summary>
    /// A dummy has id 0 and no parts, and an unknown row gives null. Updating it from a CarItem
    /// fills it like an owned car: points are 1 + 2 + 3 = 6, and the grade 4 comes from part 12.
    /// </summary>
    [Fact]
    public void ADummyCarHasTheRowsStockValues()
    {
        Start();
        var dummy = Static.CreateDummyCarByItemID(1)!;
        Assert.Equal((0, 4, 1, 0), (dummy.Id, dummy.ColorID, dummy.WheelID, dummy.Parts.Count));
        Assert.Null(Static.CreateDummyCarByItemID(99));

        dummy.UpdateData(new Korvel.Quorv.CarItem(Q("{'id':9,'itemID':1,'speed':1,'accel':2,'handling':3,'colorID':2,'wheelID':3,'parts':[{'slotID':2,'itemID':12}]}")));
        Assert.Equal((9, 6, 2, 3), (dummy.Id, dummy.AwesomePoints, dummy.ColorID, dummy.WheelID));
        Assert.Equal(4, dummy.Grade);
    }
}
