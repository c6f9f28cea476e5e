/*
 * Covers the record types that are built from a QuorvObject and written back by
 * ConvertToQuorvObject. Most tests parse a small JSON text with Q, pass it to a constructor and
 * compare the text that Show.Of gives for the record or its written map. The cases separate a null
 * map, an empty map and a map with values of the wrong kind, since these give different results.
 * Further tests pin object identity and key order.
 */
using Korvel.Quorv;

namespace Api.Tests;

public sealed class RecordTests
{
    private static QuorvObject Q(string json) => QuorvObject.FromJSONString(json)!;

    [Fact]
    public void ARecordFromNothingHasNullTextsAndListsAndWritesThemAsEmptyTextAndNil()
    {
        // A null map leaves texts and lists null. Writing then treats them differently:
        // upgradeType becomes an empty text, while parts stays nil.
        var car = new CarItem(null);

        Assert.Null(car.upgradeType);
        Assert.Null(car.parts);
        Assert.Equal(
            "{id:0,itemID:0,rating:0,speed:0,accel:0,handling:0,colorID:0,wheelID:0,parts:nil,upgradeTimeLeft:0,upgradeTime:0,upgradeType:\"\",upgradePartID:0,upgradeMaterialID:0}",
            Show.Of(car.ConvertToQuorvObject()));
    }

    [Fact]
    public void ARecordFromAnEmptyMapHasEmptyTextsAndListsAndANestedRecordFromNothing()
    {
        Assert.Equal("ClanData{name:\"\",note:\"\",createTS:0,moderatorLocked:false,isClosed:false,minLevel:0,leaderID:0,iconID:0,frameID:0,points:0,users:[]}",
            Show.Of(new ClanData(new QuorvObject())));
        // The missing node still yields a record, but one built from nothing, so its vars is nil
        // where users above is an empty list.
        Assert.Equal("UserLogicTree{id:0,node:UserLogicNode{id:0,completion:0,vars:nil}}", Show.Of(new UserLogicTree(new QuorvObject())));
    }

    /// <summary>
    /// Unfit values are converted, not rejected: "7" reads as 7, 2.6 rounds to 3, true becomes 1,
    /// "x" becomes 0 and the number 5 becomes the text "5".
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"7\",\"amount\":2.6}", "BaseReward{type:\"\",id:7,amount:3}")]
    [InlineData("{\"type\":5,\"id\":true,\"amount\":\"x\"}", "BaseReward{type:\"5\",id:1,amount:0}")]
    public void FieldsConvertByTheSafeReaders(string json, string expected) => Assert.Equal(expected, Show.Of(new BaseReward(Q(json))));

    /// <summary>
    /// A map in place of a list gives an empty list. A null element is kept as a record built from
    /// nothing, so its materials is nil.
    /// </summary>
    [Theory]
    [InlineData("{\"parts\":{\"a\":1}}", "[]")]
    [InlineData("{\"parts\":[null]}", "[CarPart{slotID:0,itemID:0,materials:nil}]")]
    [InlineData("{\"parts\":[{\"materials\":[{\"slotID\":2}]}]}", "[CarPart{slotID:0,itemID:0,materials:[CarMaterial{slotID:2,itemID:0}]}]")]
    public void NestedRecordListsFollowTheElementRules(string json, string parts) => Assert.Equal(parts, Show.Of(new CarItem(Q(json)).parts));

    /// <summary>
    /// Unlike null, an element that is a number or a text cannot become a record. The second case
    /// shows the exception passing up through the enclosing CarPart list.
    /// </summary>
    [Fact]
    public void AWrongListElementFailsTheWholeRecord()
    {
        Assert.Throws<InvalidDataException>(() => new ChestContentsReward(Q("{\"rewards\":[1]}")));
        Assert.Throws<InvalidDataException>(() => new CarItem(Q("{\"parts\":[{\"materials\":[\"x\"]}]}")));
    }

    /// <summary>
    /// Writing makes no copies, so a change to a list or nested record in the written map also
    /// shows in the source record.
    /// </summary>
    [Fact]
    public void ListsAndNestedRecordsAreWrittenAsTheSameObjects()
    {
        var reward = new ChestContentsReward(Q("{\"rewards\":[{\"a\":1}]}"));
        var tree = new UserLogicTree(Q("{\"node\":{}}"));

        Assert.Same(reward.rewards, reward.ConvertToQuorvObject()["rewards"]);
        Assert.Same(tree.node, tree.ConvertToQuorvObject()["node"]);
    }

    [Fact]
    public void ValuesOfAnyKindAreHeldAndWrittenUnchanged()
    {
        var variable = new GameVariable(Q("{\"key\":\"vip.price\",\"val\":150}"));
        var list = new List<object?> { 1, "a" };
        // oper is left null here and is written as an empty text, while value goes through
        // untouched as the same list.
        var field = new ClanSearchField(null) { name = "name", value = list };

        Assert.Equal(150, variable.val);
        Assert.Equal("{key:\"x\",val:nil}", Show.Of(new GameVariable(Q("{\"key\":\"x\"}")).ConvertToQuorvObject()));
        Assert.Equal("{name:\"name\",oper:\"\",value:[1,\"a\"]}", Show.Of(field.ConvertToQuorvObject()));
        Assert.Same(list, field.ConvertToQuorvObject()["value"]);
    }

    [Fact]
    public void TheWrittenMapFollowsEachRecordsDeclarationOrder()
    {
        // One map feeds both types, so the differing output order comes from the record and not
        // from the order of the input keys.
        var map = Q("{\"id\":1,\"itemID\":2,\"amount\":3}");

        Assert.Equal("{amount:3,id:1,itemID:2}", Show.Of(new BlueprintsItem(map).ConvertToQuorvObject()));
        Assert.Equal("{id:1,itemID:2,amount:3}", Show.Of(new BlueprintItem(map).ConvertToQuorvObject()));
        // The cast is a user-defined conversion from the map to the record. Keys missing from the
        // input are written with their zero values.
        Assert.Equal("{start_booster:1,gear:0,nitro:false,ticks:0,rpm:0f,acceleration:0f,speed:2.5f,distance:0f}",
            Show.Of(((_RaceLog)Q("{\"start_booster\":1,\"speed\":2.5}")).ConvertToQuorvObject()));
    }
}
