/*
 * Checks how the Static constants and lookup tables are filled: with defaults before anything
 * arrives, then from the vars.getAll answer and from the loaded tables. Tests bring the model up
 * with StartServer, StartLoggedIn or Link.Login, feed it through Vars or LoadTables, and read
 * Static. Vars answers the request that a login sends, so the login has to come first. Indexing of
 * the tables runs on a later Host.Step, not inside LoadTables.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class StaticModuleTests : ModelTest
{
    private void Vars(string entries) => Link.Answer("vars.getAll", "ok", Q("{'data':" + entries + "}"));

    [Fact]
    public void ConstantsHaveTheirDefaultsBeforeAnyAnswer()
    {
        StartServer();
        Assert.Equal((0, 1.05f, 20, 14400, 10, 500), (Static.MaxEnergy, Static.FuelTorqueCoef, Static.ClanMaxUsers, Static.BlackMarketCycleTime, Static.ClanCreatePriceHard, Static.ClanBuyPointsRateHard));
        // 1.05f widened to double is 1.0499999523162842, so this holds only while the constant is
        // kept in single precision.
        Assert.Equal(1.0499999523162842, (double)Static.FuelTorqueCoef);
        Assert.Null(Static.CardUnlockPrices);
    }

    [Fact]
    public void AnEntryWithoutValTakesItsOwnDefault()
    {
        StartLoggedIn();
        // A missing val does not keep the value from before the answer: clan.maxUsers drops from
        // 20 to 0, while user.energy gets 5. The bare string and the entry without a key are
        // passed over and do not stop the list.
        Vars("[{'key':'user.energy'},{'key':'clan.maxUsers'},{'key':'user.energyRestore'},'junk',{'val':3}]");
        Assert.Equal((5, 0, 30), (Static.BaseMaxEnergy, Static.ClanMaxUsers, Static.EnergyRestoreTime));
    }

    /// <summary>
    /// The value is a percentage added to one in float arithmetic, so 5 gives 1.05f, 0 gives
    /// exactly 1 and 10 gives 1.1f, seen here widened to double.
    /// </summary>
    [Theory]
    [InlineData(5, 1.0499999523162842)]
    [InlineData(0, 1.0)]
    [InlineData(10, 1.100000023841858)]
    public void TheFuelBonusIsAFloatFactor(int val, double expected)
    {
        StartLoggedIn();
        Vars("[{'key':'race.fuelBonus','val':" + val + "}]");
        Assert.Equal(expected, (double)Static.FuelTorqueCoef);
    }

    [Fact]
    public void VariablesFillTheConstantsAndTheCardPrices()
    {
        StartLoggedIn();
        // logic.skipPrice comes twice on purpose: the later entry wins, and its 9 goes to the hard
        // price while the soft price stays 0.
        Vars("[{'key':'user.energy','val':5},{'key':'vip.energy','val':5},{'key':'vip.moneyBonus','val':25},{'key':'race.expCoefWin','val':1.5}," +
             "{'key':'cards.unlockPrice','val':[0,5,10]},{'key':'logic.skipPrice','val':7},{'key':'logic.skipPrice','val':9}]");
        Assert.Equal([0, 5, 10], Static.CardUnlockPrices!);
        Assert.Equal((25f, 1.5f), (Static.VipRaceSoftMoneyBonusPercent, Static.RaceExpCoefWin));
        Assert.Equal((0, 9), (Static.SkipTaskPrice.SoftValue, Static.SkipTaskPrice.HardValue));

        Assert.Equal(5, Static.MaxEnergy);
        // MaxEnergy is worked out on reading: with VIP time left, the 5 of vip.energy is added to
        // the base 5 without a new answer.
        Pers.PlayerData!.VipTimeLeft = 10;
        Assert.Equal(10, Static.MaxEnergy);
    }

    [Fact]
    public void TheChestOfAPrefixIsTheHighestLevelOpenToThePlayer()
    {
        StartLoggedIn(new()
        {
            ["Chests"] = "{'list':[{'id':1,'stringID':'win_a','levelID':1},{'id':2,'stringID':'win_b','levelID':5},{'id':3,'stringID':'win_c','levelID':9},{'id':4,'stringID':'win_d','levelID':5}]}",
            ["TopRewards"] = "{'list':[{'id':1,'topID':'rating','placeMin':1,'placeMax':3,'chestID':'win'}]}",
        });
        // At level 7 the level 9 chest is out of reach, and of the two at level 5 the first row,
        // id 2, is kept.
        Pers.PlayerData!.Level = 7;
        Assert.Equal(2, Static.GetChestByStringIdPrefix("win")!.Id);
        Assert.Null(Static.GetChestByStringIdPrefix("gold"));
        // Place 2 lies within 1 to 3, so the reward's 'win' is resolved as a prefix to chest 2. A
        // place outside the range or an unknown top gives 0.
        Assert.Equal(2, Static.GetTopRewardChestId("rating", 2));
        Assert.Equal(0, Static.GetTopRewardChestId("rating", 4));
        Assert.Equal(0, Static.GetTopRewardChestId("speed", 1));

        // Level 0 is below the level of every chest in the list, so the answer is null and not the
        // lowest chest.
        Pers.PlayerData.Level = 0;
        Assert.Null(Static.GetChestByStringIdPrefix("win"));
    }

    [Fact]
    public void TheEnergyRefillIsANewPricedItemWithoutARow()
    {
        StartLoggedIn();
        Static.EnergyPriceHard = 20;
        // The refill is built on each call from EnergyPriceHard, so it has an empty StringID and
        // two calls never give the same object.
        var energy = Static.GetExpendable("energy")!;
        Assert.Equal((0, 20, ""), (energy.Price!.SoftValue, energy.Price.HardValue, energy.StringID));
        Assert.NotSame(energy, Static.GetExpendable("energy"));
        Assert.Equal("nitro", Static.GetExpendable("nitro")!.StringID);
    }

    [Fact]
    public void IndexingWaitsForTheTablesThenAsksForAFullRefresh()
    {
        StartServer();
        Assert.Empty(Static.DummyCars);
        Link.Login(7);
        Assert.Equal(1, Link.CountSent("vars.getAll"));
        Host.Step();
        Assert.Empty(Static.Cars);
        Assert.Equal(0, Link.CountSent("attr.getAll"));

        // Cars 1 and 2 share blueprint 3, which ends up pointing at car 2. Car 1 has parts of
        // grades 3 and 2 and gets 2, while car 5 has no parts and gets 0. The sticker belongs to
        // none of the three cosmetics maps.
        LoadTables(new()
        {
            ["Cars"] = "{'list':[{'id':1,'stringID':'a','blueprintID':3},{'id':2,'stringID':'b','blueprintID':3},{'id':5,'stringID':'c'}]}",
            ["Parts"] = "{'list':[{'id':1,'carID':1,'grade':3},{'id':2,'carID':1,'grade':2},{'id':3,'carID':2,'grade':4}]}",
            ["Blueprints"] = "{'list':[{'id':3,'stringID':'bp'},{'id':4,'stringID':'lonely'}]}",
            ["Cosmetics"] = "{'list':[{'id':1,'type':'avatar'},{'id':2,'type':'frame_gold'},{'id':3,'type':'nameplate'},{'id':4,'type':'sticker'}]}",
        });
        Host.Step();

        Assert.Equal((2, 4, 0), (Static.Cars[1].Grade, Static.Cars[2].Grade, Static.Cars[5].Grade));
        Assert.Equal((2, 0), (Static.Blueprints[3].CarID, Static.Blueprints[4].CarID));
        Assert.Equal([1], Static.CosmeticsAvatars.Keys);
        Assert.Equal([2], Static.CosmeticsFrames.Keys);
        Assert.Equal([3], Static.CosmeticsNameplates.Keys);
        Assert.Equal(["vars.getAll", "attr.getAll", "user.info"], Link.SentNames);

        // DummyCars was already read while empty, so that early result must not be kept. Once the
        // cars are indexed the same list is handed out again, its first car at grade 0, whereas
        // CreateDummyCarByItemID gives car 1 its indexed grade.
        var dummies = Static.DummyCars;
        Assert.Equal(3, dummies.Count);
        Assert.Equal(0, dummies[0].Grade);
        Assert.Same(dummies, Static.DummyCars);
        Assert.Equal(2, Static.CreateDummyCarByItemID(1)!.Grade);
    }

    [Fact]
    public void ALoginWhileTheTablesAreAwaitedIndexesOnceAndAsksForOneRefresh()
    {
        StartServer();
        Link.Login(7);
        Host.Step();
        // The second login sends vars.getAll again but must join the wait already running. Several
        // steps follow the tables so that a second attr.getAll would have time to show up.
        Link.Login(7, "alreadyLoggedIn");
        LoadTables();
        Host.Step(3);
        Assert.Equal(2, Link.CountSent("vars.getAll"));
        Assert.Equal(1, Link.CountSent("attr.getAll"));
    }
}
