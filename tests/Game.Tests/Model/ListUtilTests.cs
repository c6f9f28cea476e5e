/*
 * Checks how ListUtil merges server records into objects already held: into a list that follows
 * the records' order, and into a dictionary keyed by id. Thing is the smallest item the merge can
 * fill, and R builds one record for it. The tests compare references as well as labels, because
 * other code may hold an object across merges.
 */
using Korvel;
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class ListUtilTests
{
    private sealed class Thing : IDataUpdatable
    {
        public int Id { get; private set; }
        public string Label { get; private set; } = string.Empty;

        public void UpdateData(QuorvObject data)
        {
            // The current value is the fallback, so a record without a field leaves that property
            // as it was.
            Id = data.SafeGetValue("id", Id);
            Label = data.SafeGetString("label", Label);
        }

        public bool EqualsById(object? id) => id is int i && i == Id;
    }

    private static QuorvObject R(int id, string label) => new() { ["id"] = id, ["label"] = label };

    [Fact]
    public void ListMergeKeepsTheHeldObjectsInTheRecordsOrderAndDropsTheUnlisted()
    {
        var first = ListUtil.UpdateListItems<Thing>(null, [R(1, "a"), R(2, "b"), R(3, "c")], "id");
        var merged = ListUtil.UpdateListItems(first, [R(3, "C"), R(1, "A")], "id");

        Assert.Equal([first[2], first[0]], merged);
        Assert.Equal(["C", "A"], merged.Select(t => t.Label));
    }

    [Fact]
    public void ListMergeReusesAnOldObjectOnceAndMakesANewOneForARepeatedId()
    {
        var old = ListUtil.UpdateListItems<Thing>(null, [R(5, "x")], "id");
        var merged = ListUtil.UpdateListItems(old, [R(5, "first"), R(5, "second")], "id");

        // One old object cannot stand at two places: the first record with id 5 takes it, the
        // second gets a new one.
        Assert.Same(old[0], merged[0]);
        Assert.NotSame(old[0], merged[1]);
        Assert.Equal(["first", "second"], merged.Select(t => t.Label));
    }

    [Fact]
    public void DictionaryMergeKeepsTheObjectOfAnIdSoHoldersSeeTheNewData()
    {
        var things = new Dictionary<int, Thing>();
        ListUtil.UpdateDictionaryItems(things, [R(1, "a"), R(2, "b")], "id");
        var held = things[1];

        // Id 1 comes twice and the later label wins; 2 is unlisted and goes; null and the record
        // without an id add nothing.
        ListUtil.UpdateDictionaryItems(things, [R(1, "a2"), R(1, "a3"), R(4, "d"), null, new QuorvObject { ["label"] = "no id" }], "id");

        Assert.Same(held, things[1]);
        Assert.Equal("a3", held.Label);
        Assert.Equal([1, 4], things.Keys);
    }

    [Fact]
    public void ARecordThatIsNotAMapIsAnInvalidCast()
    {
        Assert.Throws<InvalidCastException>(() => ListUtil.UpdateListItems<Thing>(null, ["text"], "id"));
    }
}
