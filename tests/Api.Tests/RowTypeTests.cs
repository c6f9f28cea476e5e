/*
 * Checks how JSON table rows become typed row objects, by writing a one-table file into a
 * temporary cache and loading it through TablesLoader. The file-based tests pass their rows to
 * Read, which wraps them in a list, loads them and returns them keyed by id; the assertions then
 * look at single fields. The lookup test builds its row directly and needs no file. The sandbox
 * changes global settings as soon as the test object is built, so Dispose has to put them back
 * after each test.
 */
using Korvel.Quorv;

namespace Api.Tests;

/// <summary>Row types read from table files put in the cache, where the loader reads them first.</summary>
public sealed class RowTypeTests : IDisposable
{
    private readonly TableSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    private async Task<Dictionary<int, T>> Read<T, W>(string name, string rows)
        where T : QuorvTableItem
        where W : IQuorvTableItemsListWrapper<T>, new()
    {
        // The rows argument is the inside of a JSON array: several rows are comma-separated
        // objects without the surrounding brackets.
        _sandbox.WriteCache(name, "{\"list\":[" + rows + "]}");
        var table = new QuorvTable<T>();
        var loader = new TablesLoader();
        loader.Add<T, W>(table, name);
        Assert.True(await loader.Load().WaitAsync(TestPatience.Of(30)));
        // Without this check a load from some other copy of the table could pass unnoticed, and
        // the test would judge rows it did not write.
        Assert.Equal(QuorvTable.LoadingLocation.Cache, table.LoadedFrom);
        return table.Items;
    }

    [Fact]
    public async Task ItemsDeriveTheirPricesFromAttrsOnly()
    {
        var rows = await Read<QuorvTableItemsItem, QuorvTableItemsItemsWrapper>("Items",
            "{\"id\":1,\"hardPrice\":50,\"stringID\":\"nitro\"},{\"id\":2,\"attrs\":{\"hardPrice\":7,\"softPrice\":8,\"bundleID\":1,\"effectID\":2,\"maxAmount\":3}}");

        var bare = rows[1];
        Assert.Null(bare.attrs);
        // Row 1 holds hardPrice 50 at its top level but has no attrs, so the price reads 0 and not
        // 50.
        Assert.Equal([0, 0, 0, 0, 0], new[] { bare.hardPrice, bare.softPrice, bare.bundleID, bare.effectID, bare.maxAmount });
        Assert.Equal("nitro", bare.stringID);
        var priced = rows[2];
        Assert.Equal([7, 8, 1, 2, 3], new[] { priced.hardPrice, priced.softPrice, priced.bundleID, priced.effectID, priced.maxAmount });
        // The price is derived and is not a field of the row, so the lookup misses it although the
        // member itself reads 7.
        Assert.False(priced.TryGetField("hardPrice", out _));
    }

    [Fact]
    public async Task KeysMatchFieldsInAnyCaseAndUnknownKeysAreDropped()
    {
        var rows = await Read<QuorvTableMaterialsItem, QuorvTableMaterialsItemsWrapper>("Materials",
            "{\"id\":3,\"STRINGID\":\"bolts\",\"colour\":\"red\",\"name\":5}");

        var row = rows[3];
        Assert.Equal("bolts", row.stringID);
        Assert.Equal("5", row.name);
        Assert.Equal(0, row.grade);
        Assert.Null(row.imageID);
    }

    [Fact]
    public async Task TheFirstChestItemSlotIsFilledThoughDeclaredAfterTheTenth()
    {
        var rows = await Read<QuorvTableChestsItem, QuorvTableChestsItemsWrapper>("Chests", "{\"id\":1,\"item1ID\":\"a\",\"item10ID\":\"j\",\"item15prob\":4}");

        Assert.Equal("a", rows[1].item1ID);
        Assert.Equal("j", rows[1].item10ID);
        Assert.Equal(4, rows[1].item15prob);
    }

    [Fact]
    public async Task RawFieldsKeepWhatTheFileHolds()
    {
        var rows = await Read<QuorvTableCarsItem, QuorvTableCarsItemsWrapper>("Cars", "{\"id\":1,\"transmissions\":[3.2,2.1],\"cx\":0.3,\"mass\":\"1200\"}");

        Assert.Equal("[3.2f,2.1f]", Show.Of(rows[1].transmissions));
        Assert.Equal(0.3f, rows[1].cx);
        Assert.Equal(1200, rows[1].mass);
    }

    [Fact]
    public void ALookupByNameAnswersOnlyForTheRowsOwnFields()
    {
        var campaign = new QuorvTableCampaignItem { id = 4, botCarImage = "car" };

        Assert.True(campaign.TryGetField("botCarImage", out var image));
        Assert.Equal("car", image);
        Assert.True(campaign.TryGetField("id", out var id));
        Assert.Equal(4, id);
        Assert.False(campaign.TryGetField("grade", out var grade));
        Assert.Null(grade);
        // Unlike the keys in a table file, a name looked up here must match the letter case
        // exactly.
        Assert.False(campaign.TryGetField("BotCarImage", out _));
    }
}
