/*
 * Checks the things a player owns, and prices: counts in the inventory, a chest's countdown and
 * skip price, and how Price and InventoryItem treat their input. The tests log in first, because
 * the inventory and the chests take item data from the loaded tables. Records are then fed
 * straight into the objects, without going through server answers.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class OwnedItemsTests : ModelTest
{
    private void Start() => StartLoggedIn();

    [Fact]
    public void ConsumablesAreCountedFromTheItemsTableAndLeftAloneWithoutAList()
    {
        Start();
        var inventory = Pers.Inventory;
        // Amounts of the same item add up, 3 + 2 = 5 nitro. Item 77 and the entry without an
        // itemID change neither count.
        inventory.UpdateData(Q("{'inventory':[{'itemID':1,'amount':3},{'itemID':1,'amount':2},{'itemID':2,'amount':4},{'itemID':77,'amount':9},{'amount':1}]}"));
        Assert.Equal((5, 4), (inventory.NitroAmount, inventory.FuelAmount));

        // A missing "inventory" list means no news and keeps the counts, whereas the empty list
        // below sets them to zero.
        inventory.UpdateData(Q("{'materials':[]}"));
        Assert.Equal((5, 4), (inventory.NitroAmount, inventory.FuelAmount));

        inventory.UpdateData(Q("{'inventory':[]}"));
        Assert.Equal((0, 0), (inventory.NitroAmount, inventory.FuelAmount));
    }

    [Fact]
    public void MaterialsAndBlueprintsChangeByCount()
    {
        Start();
        var inventory = Pers.Inventory;
        inventory.UpdateData(Q("{'materials':[{'id':1,'itemID':1,'amount':2},{'id':2,'itemID':2,'amount':3}],'blueprints':[{'id':4,'itemID':1,'amount':1},{'id':9,'itemID':2,'amount':1}]}"));
        var held = inventory.GetMaterial(2);

        // Taking 2 of 2 removes the material, so the lookup gives null; taking 2 of 3 leaves 1.
        inventory.DecreaseMaterial(1, 2);
        inventory.DecreaseMaterial(2, 2);
        inventory.AddMaterialsCount(5, 1);
        Assert.Null(inventory.GetMaterial(1));
        Assert.Equal(1, inventory.GetMaterial(2)!.Amount);

        // The amount from the server replaces the local one, in the same object, so holders see 6.
        inventory.UpdateData(Q("{'materials':[{'id':2,'itemID':2,'amount':6}]}"));
        Assert.Same(held, inventory.GetMaterial(2));
        Assert.Equal(6, held!.Amount);

        inventory.AddBlueprintsCount(3, 5);
        Assert.Equal((9, 5), (inventory.Blueprints[^1].Id, inventory.GetBlueprintsCount(3)));
        // Item 1 is already owned once, so its count grows to 1 + 2 = 3.
        inventory.AddBlueprintsCount(1, 2);
        Assert.Equal(3, inventory.GetBlueprintsCount(1));

        // With no blueprint left to go by, the next one added gets id 0.
        inventory.Clear();
        inventory.AddBlueprintsCount(3, 1);
        Assert.Equal(0, inventory.Blueprints[0].Id);
    }

    [Fact]
    public void AChestCountsDownToZeroAndKeepsMinusOneWithoutATimer()
    {
        Start();
        // Without "timeLeft" the chest has -1, and a tick must not move it.
        var silent = new Chest(Q("{'id':1,'itemID':11}"));
        Assert.Equal((-1, false), (silent.TimeLeft, silent.IsOpening));
        silent.OnSecondsTimerTick();
        Assert.Equal(-1, silent.TimeLeft);

        var chest = new Chest(Q("{'id':2,'itemID':11,'timeLeft':1,'isOpen':0}"));
        chest.OnSecondsTimerTick();
        // The second tick finds 0 and must not go below it, as -1 means no timer.
        chest.OnSecondsTimerTick();
        Assert.Equal(0, chest.TimeLeft);
    }

    [Theory]
    [InlineData(0, 60, 10, 10)]
    [InlineData(1, 60, 10, 1)]
    [InlineData(59, 60, 10, 1)]
    [InlineData(3601, 60, 10, 11)]
    [InlineData(0, 60, 0, 1)]
    [InlineData(-1, 90, 7, 11)]
    [InlineData(1800, 480, 20, 10)]
    [InlineData(1, 480, 20, 1)]
    [InlineData(0, 180, 20, 60)]
    public void SkippingTheUnlockCostsTheTimeAtThePerHourPriceAndAtLeastOne(int timeLeft, int unlockMinutes, int perHour, int expected)
    {
        // The one-row Chests table gives each case its own unlock time; the other tables keep the
        // server's data.
        StartLoggedIn(new() { ["Chests"] = "{'list':[{'id':1,'stringID':'c','unlockTime':" + unlockMinutes + "}]}" });
        Static.ChestUnlockPrice = perHour;
        var chest = new Chest(Q("{'id':1,'itemID':1}")) { TimeLeft = timeLeft };
        Assert.Equal(expected, chest.GetSkipUnlockTimerPrice());
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(5, 0, false)]
    [InlineData(5, 3, true)]
    [InlineData(0, 2, true)]
    public void APriceCountsAsHardUnlessOnlySoftMoneyIsAsked(int soft, int hard, bool currencyHard)
    {
        Assert.Equal(currencyHard, new Price(soft, hard).CurrencyHard);
    }

    [Fact]
    public void PricesAddAndTakeTheirCurrencyFromTheFlag()
    {
        var sum = new Price(7, false) + new Price(3, true);
        Assert.Equal((7, 3), (sum.SoftValue, sum.HardValue));
        var item = new InventoryItem(Q("{'id':12,'amount':1,'type':'x'}"));
        Assert.True(item.EqualsById(12));
        // Ids match across int and long, but a string with the same digits does not.
        Assert.True(item.EqualsById(12L));
        Assert.False(item.EqualsById("12"));
        Assert.Equal("x", item.Type);
    }
}
