/*
 * Checks how JSON text for the logic table turns into trees, nodes and typed variables and checks.
 * Most tests go through Read, which parses the text and passes the result to FromTableData;
 * OneNode wraps a single node in the smallest table that holds it. Variables and checks stay raw
 * in a node until a cast to QuorvTableLogicNodeVar picks the typed class, so the last two tests
 * build raw objects and cast them without any JSON. The tests share no state and need no order.
 */
using Korvel.Quorv;
using Quorv.Tests.Tables;

namespace Quorv.Tests.Logic;

public sealed class LogicRowsTests
{
    /// <summary>
    /// FromTableData returns null when the map has no usable list. The null-forgiving mark hides
    /// that from the compiler only, so texts given here need a list or are expected to throw.
    /// </summary>
    private static QuorvTableLogicItemsWrapper Read(string json) =>
        QuorvTableLogicItemsWrapper.FromTableData(QuorvObject.FromJSONString(json))!;

    private static QuorvTableLogicNode OneNode(string nodeJson) =>
        Read("{\"list\":[{\"id\":1,\"nodes\":[" + nodeJson + "]}]}").list!.Single().nodes.Single();

    [Fact]
    public void TheGamesLogicTableReadsIntoTreesNodesAndTypedDefinitions()
    {
        var json = File.ReadAllText(Path.Combine(RepoFiles.TableSources, "Logic.json"));
        var source = QuorvObject.FromJSONString(json)!;
        var trees = Read(json).list!;

        // The count comes from the untyped parse of the same text, so a tree lost during
        // conversion would show up here.
        Assert.Equal(((List<object?>)source["list"]!).Count, trees.Count);
        Assert.Equal(trees.Count, trees.Select(t => t.id).Distinct().Count());
        var daily = trees.Single(t => t.stringID == "daily_bonus");
        Assert.Equal("Daily bonus", daily.name);
        Assert.Equal(new[] { "daily_bonus" }, daily.tags);
        Assert.Equal(101, daily.entryNodeID);
        var first = daily.nodes.First(n => n.id == daily.entryNodeID);
        Assert.Equal("daily_bonus_day1", first.name);
        Assert.StartsWith("{\"results\":", first.note);
        Assert.False(first.hasConfirm);

        // The cast runs the conversion from raw to typed, and IsType demands that exact class
        // rather than a subclass.
        var counter = Assert.IsType<QuorvTableLogicNodeVarCounter>((QuorvTableLogicNodeVar?)first.vars.Single());
        Assert.Equal("login", counter.name);
        var checks = first.checks.Select(c => (QuorvTableLogicNodeVar?)c).ToList();
        var relative = Assert.IsType<QuorvTableLogicNodeVarCheckRelative>(checks[0]);
        Assert.Equal(">=", relative.@operator);
        Assert.Equal(1, relative.value);
        var timeout = Assert.IsType<QuorvTableLogicNodeVarTimeout>(checks[1]);
        Assert.Equal(172800, timeout.value);
        Assert.Null(timeout.name);
        Assert.Equal(new[] { 0, 102, 101 }, first.results.Select(r => r.nodeID));
        Assert.True(first.results[2].onFail);

        // Every node the trees point at is a node of the table.
        var nodeIds = trees.SelectMany(t => t.nodes).Select(n => n.id).ToHashSet();
        // Ids are pooled over the whole table, so this holds even when a tree's entry node sits in
        // another tree.
        Assert.All(trees, t => Assert.Contains(t.entryNodeID, nodeIds));
    }

    [Fact]
    public void ATreeWithoutTagsOrNodesHasEmptyListsAndEmptyTagsAreDropped()
    {
        var trees = Read("{\"list\":[{\"id\":1,\"name\":\"bare\"},{\"id\":2,\"tags\":[\"a\",\"\",\"c\"],\"nodes\":[{\"id\":5}]}]}").list!;
        Assert.Empty(trees[0].tags);
        Assert.Empty(trees[0].nodes);
        // A tree's missing stringID stays null, while a node's stringID given as null reads as
        // empty text, as TextsTakeAnyValueInPlainFormAndNullIsEmpty shows.
        Assert.Null(trees[0].stringID);
        Assert.Equal(new[] { "a", "c" }, trees[1].tags);
        var node = trees[1].nodes.Single();
        Assert.Empty(node.requires);
        Assert.Empty(node.vars);
        Assert.Empty(node.checks);
        Assert.Empty(node.results);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4, where rounding away from zero
    /// would give 3 and 4.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("\"17\"", 17)]
    [InlineData("null", 0)]
    [InlineData("true", 1)]
    public void AnIntegerFieldRoundsHalvesToEvenAndTakesWholeNumberTexts(string value, int expected)
    {
        var node = OneNode("{\"id\":5,\"vars\":[{\"type\":\"client\",\"value\":" + value + "}]}");
        Assert.Equal(expected, node.vars.Single().value);
    }

    /// <summary>
    /// For numbers only zero is false, and nothing is rounded first.
    /// </summary>
    [Theory]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"false\"", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2.5", true)]
    [InlineData("null", false)]
    public void AFlagTakesTrueFalseTheirTextsInAnyCaseOrANumber(string value, bool expected)
    {
        Assert.Equal(expected, OneNode("{\"id\":5,\"hasConfirm\":" + value + "}").hasConfirm);
    }

    [Fact]
    public void TextsTakeAnyValueInPlainFormAndNullIsEmpty()
    {
        // The flag becomes "True", the .NET spelling of a bool, not JSON's "true". The text "1.25"
        // is exact in a float, so it can be compared without a tolerance.
        var node = OneNode("{\"id\":5,\"name\":12,\"stringID\":null,\"note\":true,\"vars\":[{\"type\":\"condCounter\",\"condValue\":\"1.25\",\"operator\":\">\"}]}");
        Assert.Equal("12", node.name);
        Assert.Equal(string.Empty, node.stringID);
        Assert.Equal("True", node.note);
        Assert.Equal(1.25f, node.vars.Single().condValue);
    }

    /// <summary>
    /// A vars value that is not a list counts as empty and reading goes on to checks. A wrong
    /// element inside a list is treated more harshly and throws, as the next test shows.
    /// </summary>
    [Fact]
    public void ANodeWhoseVarsIsAnObjectHasNoVarsAndIsStillRead()
    {
        var node = OneNode("{\"id\":5,\"name\":\"n\",\"vars\":{\"type\":\"attr\"},\"checks\":[{\"type\":\"timer\",\"value\":600}]}");
        Assert.Equal("n", node.name);
        Assert.Empty(node.vars);
        Assert.Single(node.checks);
    }

    /// <summary>
    /// One bad value at any of these depths costs the whole table instead of being skipped. The
    /// last case fails on range: 3000000000 is above 2147483647, the largest int.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":[5]}")]
    [InlineData("{\"list\":[null]}")]
    [InlineData("{\"list\":[{\"id\":\"seven\"}]}")]
    [InlineData("{\"list\":[{\"id\":1,\"nodes\":[{\"id\":{}}]}]}")]
    [InlineData("{\"list\":[{\"id\":1,\"nodes\":[{\"id\":2,\"checks\":[\"timer\"]}]}]}")]
    [InlineData("{\"list\":[{\"id\":1,\"entryNodeID\":3000000000}]}")]
    public void AnElementThatIsNotAnObjectOrAValueThatDoesNotConvertFailsTheWholeRead(string json)
    {
        Assert.Throws<FormatException>(() => Read(json));
    }

    /// <summary>
    /// A missing or wrongly typed list yields null, not an exception, so callers must tell this
    /// result apart from a failed conversion.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"list\":{}}")]
    [InlineData("{\"list\":\"x\"}")]
    public void AMapWithoutAUsableListGivesNothing(string json)
    {
        Assert.Null(QuorvTableLogicItemsWrapper.FromTableData(QuorvObject.FromJSONString(json)));
        Assert.Null(QuorvTableLogicItemsWrapper.FromTableData(null));
    }

    /// <summary>
    /// Kinds match by case, so "Attr" converts to null. So does "timer", which is a kind of check
    /// and not of variable.
    /// </summary>
    [Theory]
    [InlineData("attr", typeof(QuorvTableLogicNodeVarAttr))]
    [InlineData("client", typeof(QuorvTableLogicNodeVarClient))]
    [InlineData("counter", typeof(QuorvTableLogicNodeVarCounter))]
    [InlineData("condCounter", typeof(QuorvTableLogicNodeVarCondCounter))]
    [InlineData("timer", null)]
    [InlineData("Attr", null)]
    [InlineData(null, null)]
    public void ARawVariableConvertsByItsExactKind(string? type, Type? expected)
    {
        var converted = (QuorvTableLogicNodeVar?)new QuorvTableLogicRawNodeVar { type = type, name = "v", value = 3, condValue = 1.5f, @operator = ">=" };
        Assert.Equal(expected, converted?.GetType());
        // Kinds that convert to null have nothing more to compare.
        if (converted == null)
            return;
        Assert.Equal("v", converted.name);
        Assert.Equal(type, converted.type);
        if (converted is QuorvTableLogicNodeVarCondCounter cond)
            Assert.Equal((">=", 1.5f), (cond.@operator, cond.condValue));
        if (converted is QuorvTableLogicNodeVarClient client)
            Assert.Equal(3, client.value);
    }

    /// <summary>
    /// A timer and a timeout drop the name "v" given to the raw check, while the other two kinds
    /// keep it. "counter" belongs to variables and gives null here.
    /// </summary>
    [Theory]
    [InlineData("relative", typeof(QuorvTableLogicNodeVarCheckRelative), "v")]
    [InlineData("timer", typeof(QuorvTableLogicNodeVarTimer), null)]
    [InlineData("timeout", typeof(QuorvTableLogicNodeVarTimeout), null)]
    [InlineData("paymentItemStringID", typeof(QuorvTableLogicNodeVarPaymentItemStringID), "v")]
    [InlineData("counter", null, null)]
    public void ARawCheckConvertsByItsExactKindAndATimerHasNoName(string type, Type? expected, string? name)
    {
        var converted = (QuorvTableLogicNodeVar?)new QuorvTableLogicRawNodeCheck { type = type, name = "v", value = 600 };
        Assert.Equal(expected, converted?.GetType());
        if (converted == null)
            return;
        Assert.Equal(name, converted.name);
        if (converted is QuorvTableLogicNodeVarTimer timer)
            Assert.Equal(600, timer.value);
        // Casting a null raw check gives null instead of throwing.
        Assert.Null((QuorvTableLogicNodeVar?)(QuorvTableLogicRawNodeCheck?)null);
    }
}
