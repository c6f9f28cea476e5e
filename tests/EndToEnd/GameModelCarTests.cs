using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;

namespace EndToEnd;

/// <summary>Materials and part upgrades of the game model against the local server, both on one fake clock.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class GameModelCarTests
{
    private static FakeTimeProvider NewClock() => new(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));

    /// <summary>Lets the model's tick count the running upgrade down to its end and waits for the refresh it asks for.</summary>
    private static void RunUpgradeOut(ModelHarness h, int seconds)
    {
        var record = h.Model.Pers.CurrentCar!.GetQuorvCar()!;
        Assert.Equal(seconds, record.upgradeTimeLeft);
        h.Seconds(seconds - 1);
        Assert.Equal(1, record.upgradeTimeLeft);
        h.Seconds(1);
        Assert.Equal(0, record.upgradeTimeLeft);
        // Only a new listing from the server clears the upgrade's type: the model asked for it on its own.
        h.Until(() => h.Model.Pers.CurrentCar!.GetQuorvCar()!.upgradeType == "", "the listing at the end of the upgrade");
        Assert.Equal(0, h.Model.Pers.CurrentCar!.GetQuorvCar()!.upgradeTimeLeft);
    }

    [Fact]
    public void MaterialsGoInWithTheirTimersAndTheFullPartEvolvesOnceItsTimerRunsOut()
    {
        using var h = new ModelHarness(NewClock());
        var pers = h.Model.Pers;
        h.Debug();
        Assert.Equal("ok", h.Run("debug.giveStuff").Code);
        Assert.Equal("ok", h.Run("debug.giveSoftMoney").Code);
        h.Refresh(() => pers.Inventory.GetMaterial(4)?.Amount == 10, "the materials in the inventory");
        var car = pers.CurrentCar!;
        var part = car.Parts[1];
        Assert.Empty(part.InstalledMaterials);
        var speed = car.Speed;
        var failures = new List<string>();
        h.Model.CarInsertMaterialFailed += failures.Add;

        for (var slot = 1; slot <= 4; slot++)
        {
            var mark = h.Heard.Count;
            h.Model.Shop.InstallMaterial(car.Id, 1, slot);
            var inserted = h.Hear("car.insertMaterial", mark);
            Assert.Equal("ok", inserted.Code);
            // The refresh the answer asks for: the server lists the material in its slot, and the model takes it.
            var listing = (QuorvObject)((List<object?>)h.Hear("car.get", inserted.Index + 1).Data!["list"]!)[0]!;
            var listedPart = ((List<object?>)listing["parts"]!).Cast<QuorvObject>().Single(p => p.SafeGetValue("slotID", 0) == 1);
            Assert.Equal(slot, ((List<object?>)listedPart["materials"]!).Count);
            Assert.Empty(failures);
            part = pers.CurrentCar!.Parts[1];
            Assert.Equal(Enumerable.Range(1, slot), part.InstalledMaterials.Select(m => m.SlotID));
            Assert.Equal(part.MaterialSlots[slot].MaterialID, part.InstalledMaterials[^1].ItemID);
            Assert.Equal("material", car.GetQuorvCar()!.upgradeType);
            // A second insertion while this one runs is refused and says so.
            if (slot < 4)
            {
                h.Model.Shop.InstallMaterial(car.Id, 1, slot + 1);
                h.Until(() => failures.Count == 1, "the refusal while the timer runs");
                Assert.Equal("wrongState", failures[0]);
                failures.Clear();
            }

            RunUpgradeOut(h, part.MaterialSlots[slot].InstallTime);
        }

        part = pers.CurrentCar!.Parts[1];
        Assert.True(part.CheckAllMaterialsInstalled());
        Assert.Equal(speed + part.MaterialSlots.Values.Sum(s => s.Bonus), pers.CurrentCar.Speed);
        var next = part.GetNextGradePart()!;
        var evolveTime = part.Item!.Item!.evolveTime;

        var before = h.Heard.Count;
        h.Model.Shop.UpgradePart(car.Id, 1);
        Assert.Equal("ok", h.Hear("car.upgradePart", before).Code);
        // The shop's own upgrade sends no refresh; the garage's next one brings the evolved part and its timer.
        h.Refresh(() => pers.CurrentCar!.Parts[1].ItemID == next.Id, "the evolved part");
        var evolved = pers.CurrentCar!.Parts[1];
        Assert.Equal(next.Id, evolved.ItemID);
        Assert.Equal(2, evolved.Grade);
        Assert.Empty(evolved.InstalledMaterials);
        Assert.Equal(("part", next.Id), (car.GetQuorvCar()!.upgradeType, car.GetQuorvCar()!.upgradePartID));
        RunUpgradeOut(h, evolveTime);
        Assert.Equal(next.Id, pers.CurrentCar!.Parts[1].ItemID);
    }
}
