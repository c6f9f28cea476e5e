/*
 * Pins how the wrapper items turn table rows into the values the game reads: defaults when there
 * is no row, fallbacks between ids, and derived prices, slots and contents. Each test builds a row
 * in memory, wraps it and reads the wrapper's properties. No host, login or shared state is
 * involved, so the tests do not depend on each other.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class TableItemTests
{
    [Fact]
    public void AWrapperWithoutARowAnswersItsDefaults()
    {
        var item = new TableItem();
        Assert.Equal((0, "", "", "", "", 1), (item.Id, item.StringID, item.ImageID, item.Name, item.NameID, item.Grade));

        var car = new CarItem();
        Assert.Equal((5, 1, 1, 0f), (car.NumTransmissions, car.ColorID, car.WheelID, car.EngineTorque));
        // The array has ten entries even though NumTransmissions is 5, so its length says nothing
        // about the number of gears.
        Assert.Equal(new double[10], car.Transmissions);
        // A car's Price exists without a row, unlike that of an ExpendableItem, which can be null.
        Assert.Equal((0, 0), (car.Price.SoftValue, car.Price.HardValue));
    }

    [Fact]
    public void ImageAndNameIdsFallBackToTheStringId()
    {
        var car = new CarItem(new QuorvTableCarsItem { id = 3, stringID = "muscle" });
        Assert.Equal(("muscle", "muscle"), (car.ImageID, car.NameID));
        Assert.Equal(1, ((TableItem)car).Grade);

        // The name id falls back to the image id first and to the string id only when there is no
        // image id. The closed sprite name is "ChestClosed" plus that same image id with its
        // casing untouched, and a null row leaves just the prefix.
        var chest = new ChestItem(new QuorvTableChestsItem { stringID = "chest_gold", imageID = "Gold" });
        Assert.Equal("Gold", chest.NameID);
        var plain = new ChestItem(new QuorvTableChestsItem { stringID = "chest_gold" });
        Assert.Equal("chest_gold", plain.NameID);
        Assert.Equal("ChestClosedGold", chest.GetClosedSpriteName());
        Assert.Equal("ChestClosedchest_gold", ChestItem.GetClosedSpriteName(new QuorvTableChestsItem { stringID = "chest_gold" }));
        Assert.Equal("ChestClosed", ChestItem.GetClosedSpriteName(null));
    }

    [Fact]
    public void TransmissionsKeepFloatPrecisionAndTenEntries()
    {
        // Entries may be whole numbers or fractions. Each passes through float, which turns 0.1
        // into 0.10000000149011612, and the eleventh and twelfth are dropped.
        var twelve = new CarItem(new QuorvTableCarsItem { transmissions = new List<object?> { 0.1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 } });
        Assert.Equal(0.10000000149011612, twelve.Transmissions[0]);
        Assert.Equal([0.10000000149011612, 2, 3, 4, 5, 6, 7, 8, 9, 10], twelve.Transmissions);

        // A short list is filled up with zeros to ten entries, so a reader can index all ten
        // whatever the row holds.
        var three = new CarItem(new QuorvTableCarsItem { transmissions = new List<object?> { 3.5, 2.1, 1.45 } });
        Assert.Equal(10, three.Transmissions.Length);
        Assert.All(three.Transmissions.Skip(3), r => Assert.Equal(0.0, r));
        Assert.Equal((double)2.1f, three.Transmissions[1]);
    }

    /// <summary>
    /// The attribute is matched without regard to case or surrounding blanks. Anything unknown,
    /// empty or null counts as Speed, so a misspelt attribute in the table raises no error but
    /// changes which stat the part improves.
    /// </summary>
    [Theory]
    [InlineData(" ACCEL ", CarBonusCategory.Acceleration)]
    [InlineData("acceleration", CarBonusCategory.Acceleration)]
    [InlineData("HANDLING", CarBonusCategory.Handling)]
    [InlineData("speed", CarBonusCategory.Speed)]
    [InlineData("grip", CarBonusCategory.Speed)]
    [InlineData("", CarBonusCategory.Speed)]
    [InlineData(null, CarBonusCategory.Speed)]
    public void APartRaisesTheStatItsAttributeNames(string? attribute, CarBonusCategory expected)
    {
        Assert.Equal(expected, new CarPartItem(new QuorvTablePartsItem { attributeID = attribute }).BonusCategory);
    }

    [Fact]
    public void APartRowAlwaysHasFourMaterialSlots()
    {
        var part = new CarPartItem(new QuorvTablePartsItem
        {
            material1materialID = 7, material1price = 150, material1count = 2, material1bonus = 3, material1physics = 1.5f, material1time = 60, material1adBoost = 9,
            material4materialID = 0,
        });

        // Slots 2 and 3 exist although the row names nothing for them, so callers can look up 1 to
        // 4 without a check. The keys are sorted first because the order of a dictionary is not a
        // promise.
        Assert.Equal([1, 2, 3, 4], part.MaterialSlots.Keys.Order());
        var slot = part.MaterialSlots[1];
        Assert.Equal((7, 150, 0, 2, 3, 1.5f, 60, 9), (slot.MaterialID, slot.Price.SoftValue, slot.Price.HardValue, slot.Count, slot.Bonus, slot.PhysicsBonus, slot.InstallTime, slot.InstallAdBoost));
        Assert.Equal(0, part.MaterialSlots[4].MaterialID);
    }

    [Fact]
    public void AChestRowGivesSecondsAndOnlyPricedCountedContents()
    {
        var chest = new ChestItem(new QuorvTableChestsItem
        {
            unlockTime = 90,
            item1ID = "softMoney", item1prob = 40, item1count = 2,
            item2ID = "", item2prob = 10, item2count = 1,
            item3ID = "part", item3prob = 0, item3count = 5,
            item15ID = "hardMoney", item15prob = 5, item15count = 1,
        });

        Assert.Equal(5400, chest.UnlockTime);
        Assert.Equal(["softMoney", "hardMoney"], chest.ContentItems.Select(c => c.StringID));
        // Clone carries over the id and the count but not the probability, which goes from 40 to
        // 0.
        var copy = chest.ContentItems[0].Clone();
        Assert.Equal(("softMoney", 2, 0), (copy.StringID, copy.Count, copy.Probability));
    }

    [Fact]
    public void AnItemsRowIsPricedOnlyWhenItAsksForMoney()
    {
        // Price stays null only when both amounts are zero; one amount above zero is enough to
        // create it.
        Assert.Null(new ExpendableItem(new QuorvTableItemsItem { attrs = new QuorvTableItemsAttrs { softPrice = 0, hardPrice = 0 } }).Price);
        var fuel = new ExpendableItem(new QuorvTableItemsItem { attrs = new QuorvTableItemsAttrs { softPrice = 0, hardPrice = 25 } });
        Assert.Equal((0, 25), (fuel.Price!.SoftValue, fuel.Price.HardValue));

        var price = fuel.Price;
        // The update writes into the existing price object, so anyone who already holds it sees 5
        // and 0 in place of 0 and 25.
        fuel.UpdateData(new QuorvTableItemsItem { attrs = new QuorvTableItemsAttrs { softPrice = 5, hardPrice = 0 } });
        Assert.Same(price, fuel.Price);
        Assert.Equal((5, 0), (price.SoftValue, price.HardValue));

        // A raw map works like a typed row: the absent softPrice reads as 0 and the absent
        // stringID as an empty text.
        var fromMap = new ExpendableItem(new QuorvObject { ["attrs"] = new QuorvObject { ["hardPrice"] = 3 } });
        Assert.Equal((0, 3, ""), (fromMap.Price!.SoftValue, fromMap.Price.HardValue, fromMap.StringID));
    }
}
