/*
 * Sends car upgrade, purchase and part-swap actions from a client to a running server and checks
 * the reply codes, balances, stock and car state that follow. Every test starts its own server
 * through SpendingTests.StartAsync and takes from it the client and, where needed, the user id and
 * the clock. Steps that must succeed go through OkAsync, while RunAsync is used where the reply
 * code itself is compared. Upgrade timers move when a test calls clock.Advance, so the time left
 * can be checked to the second. Balances are read just before a paid step, because most prices are
 * checked as differences.
 */
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Actions;

public sealed class GarageTests
{
    /// <summary>
    /// The car is the id of the owned car, as CarAsync reports it, and not a row of the Cars table;
    /// car.buy uses the same carID key for the table id.
    /// </summary>
    private static QuorvObject Insert(int car, int partSlot, int matSlot) => new() { ["carID"] = car, ["partSlotID"] = partSlot, ["matSlotID"] = matSlot };

    [Fact]
    public async Task A_material_insertion_runs_its_timer_on_the_server_clock()
    {
        var (server, client, _, clock) = await SpendingTests.StartAsync();
        // These are disposed in reverse order of declaration, so the client goes before the server
        // it is connected to.
        await using var _s = server;
        await using var _c = client;
        var car = await client.CarAsync();
        var id = car.Int("id");
        // Speed and soft money are read before anything is inserted, since the later checks are
        // differences: 2 more speed and 150 less money.
        var speed = car.Int("speed");
        var soft = await client.AttributeAsync("softMoney");

        // Without the material in stock nothing is taken.
        Assert.Equal("wrongState", (await client.RunAsync("car.insertMaterial", Insert(id, 1, 1))).Code());
        await client.OkAsync("tutorial.giveMaterial");
        Assert.Equal(1, await client.StockAsync("materials", 1));

        await client.OkAsync("car.insertMaterial", Insert(id, 1, 1));
        Assert.Equal(soft - 150, (await client.ChangedAsync())["softMoney"]);
        Assert.Equal(0, await client.StockAsync("materials", 1));
        car = await client.CarAsync();
        // The clock has not moved since the insertion, so the time left equals the full 120
        // seconds. 111 is the item id of the part in slot 1, not the slot number.
        Assert.Equal((120, 120, "material", 111, 1), (car.Int("upgradeTimeLeft"), car.Int("upgradeTime"), (string)car["upgradeType"]!, car.Int("upgradePartID"), car.Int("upgradeMaterialID")));
        var material = Assert.Single(car.PartIn(1).Maps("materials"));
        Assert.Equal((1, 1), (material.Int("slotID"), material.Int("itemID")));
        // The speed rises as soon as the insertion starts, while its timer still has 120 seconds
        // to run.
        Assert.Equal(speed + 2, car.Int("speed"));

        // The same slot again, and any upgrade while this one runs, are refused.
        Assert.Equal("wrongState", (await client.RunAsync("car.insertMaterial", Insert(id, 1, 1))).Code());
        Assert.Equal("wrongState", (await client.RunAsync("car.upgradePart", new QuorvObject { ["carID"] = id, ["partSlotID"] = 2 })).Code());
        // No part slot is named here, as the action is about an upgrade already running; the one
        // that runs is a material insertion, so it is refused.
        Assert.Equal("wrongState", (await client.RunAsync("car.upgradePartHard", new QuorvObject { ["carID"] = id })).Code());
        // A slot that does not exist gives invalidData even while an upgrade runs, so it can be
        // told apart from the wrongState above. A part of this car takes materials in slots 1 to
        // 4, which makes 5 the first number past the end.
        Assert.Equal("invalidData", (await client.RunAsync("car.insertMaterial", Insert(id, 1, 5))).Code());
        Assert.Equal("invalidData", (await client.RunAsync("car.insertMaterial", Insert(id, 9, 1))).Code());

        clock.Advance(TimeSpan.FromSeconds(119));
        Assert.Equal(1, (await client.CarAsync()).Int("upgradeTimeLeft"));
        clock.Advance(TimeSpan.FromSeconds(1));
        car = await client.CarAsync();
        // The upgrade ends by the clock alone, with no request to complete it: the type goes back
        // to empty and the material stays in its slot.
        Assert.Equal((0, ""), (car.Int("upgradeTimeLeft"), (string)car["upgradeType"]!));
        Assert.Single(car.PartIn(1).Maps("materials"));
    }

    [Fact]
    public async Task A_full_part_evolves_to_its_next_grade_with_the_evolve_timer_and_boosts()
    {
        // Debug mode is needed for the debug actions below, which are answered with accessDenied
        // without it.
        var (server, client, _, clock) = await SpendingTests.StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;
        var id = (await client.CarAsync()).Int("id");
        await client.OkAsync("debug.giveStuff");
        await client.OkAsync("debug.giveSoftMoney");

        await client.OkAsync("car.insertMaterial", Insert(id, 1, 1));
        // Not every slot is filled yet: the part cannot evolve (and the insertion runs anyway).
        clock.Advance(TimeSpan.FromSeconds(120));
        // The insertion's 120 seconds are over, so this refusal comes from the three empty slots
        // and not from a running timer.
        Assert.Equal("wrongState", (await client.RunAsync("car.upgradePart", new QuorvObject { ["carID"] = id, ["partSlotID"] = 1 })).Code());

        // A car runs one upgrade at a time, so each insertion has to be finished before the next
        // slot can be filled.
        for (var slot = 2; slot <= 4; slot++)
        {
            await client.OkAsync("car.insertMaterial", Insert(id, 1, slot));
            // Read after the insertion has started, so that the difference holds the price of the
            // instant finish and nothing else: 120 / 3600 * 5 is about 0.17, which is charged as
            // 1.
            var hard = await client.AttributeAsync("hardMoney");
            // 120 seconds at 5 hard money an hour round up to 1.
            await client.OkAsync("car.insertMaterialHard", new QuorvObject { ["carID"] = id });
            Assert.Equal(hard - 1, await client.AttributeAsync("hardMoney"));
        }
        Assert.Equal(4, (await client.CarAsync()).PartIn(1).Maps("materials").Count);

        // Read again here because the four insertions have been paid for since the money was
        // given.
        var soft = await client.AttributeAsync("softMoney");
        await client.OkAsync("car.upgradePart", new QuorvObject { ["carID"] = id, ["partSlotID"] = 1 });
        Assert.Equal(soft - 1500, await client.AttributeAsync("softMoney"));
        var car = await client.CarAsync();
        var part = car.PartIn(1);
        // The part takes its next grade, 111 to 112, and loses its materials when the evolution
        // starts, not when its 1800 seconds end.
        Assert.Equal(112, part.Int("itemID"));
        Assert.Empty(part.Maps("materials"));
        Assert.Equal((1800, 1800, "part", 112), (car.Int("upgradeTimeLeft"), car.Int("upgradeTime"), (string)car["upgradeType"]!, car.Int("upgradePartID")));

        // An advert takes 600 seconds off; a material insertion boost does not apply to an evolution.
        await client.OkAsync("car.upgradePartAds", new QuorvObject { ["carID"] = id });
        Assert.Equal(1200, (await client.CarAsync()).Int("upgradeTimeLeft"));
        Assert.Equal("wrongState", (await client.RunAsync("car.insertMaterialAds", new QuorvObject { ["carID"] = id })).Code());
        clock.Advance(TimeSpan.FromSeconds(1200));
        Assert.Equal(0, (await client.CarAsync()).Int("upgradeTimeLeft"));
    }

    [Fact]
    public async Task An_instant_finish_is_refused_when_the_hard_money_is_short_and_nothing_changes()
    {
        var (server, client, _, _) = await SpendingTests.StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;
        var id = (await client.CarAsync()).Int("id");
        await client.OkAsync("debug.giveStuff");
        await client.OkAsync("debug.giveSoftMoney");
        // Spend the hard money on nitro until less than one boost is left.
        while (await client.AttributeAsync("hardMoney") >= 5)
            await client.OkAsync("item.buy", new QuorvObject { ["stringID"] = "nitro" });
        // The loop ends below 5, and an exact 0 means not even the smallest finish price of 1 can
        // be paid.
        Assert.Equal(0, await client.AttributeAsync("hardMoney"));

        await client.OkAsync("car.insertMaterial", Insert(id, 2, 1));
        // The time must be above zero, or the refusal below could come from having nothing to
        // finish instead of from the missing money.
        var left = (await client.CarAsync()).Int("upgradeTimeLeft");
        Assert.True(left > 0);
        Assert.Equal("notEnoughHardMoney", (await client.RunAsync("car.insertMaterialHard", new QuorvObject { ["carID"] = id })).Code());
        Assert.Equal(left, (await client.CarAsync()).Int("upgradeTimeLeft"));
        // An advert's 300 seconds cover the whole insertion.
        Assert.Equal("ok", (await client.RunAsync("car.insertMaterialAds", new QuorvObject { ["carID"] = id })).Code());
        // The time left stops at 0 even when the advert takes off more seconds than remain.
        Assert.Equal(0, (await client.CarAsync()).Int("upgradeTimeLeft"));
    }

    [Fact]
    public async Task A_car_is_assembled_from_its_blueprints()
    {
        var (server, client, _, _) = await SpendingTests.StartAsync(debug: true);
        await using var _s = server;
        await using var _c = client;

        // The Lynx needs its blueprints (10 after the gift) and more soft money than a new account holds.
        Assert.Equal("wrongState", (await client.RunAsync("car.buy", new QuorvObject { ["carID"] = 2 })).Code());
        await client.OkAsync("debug.giveStuff");
        // Car 1 is the one the account already owns, as the list at the end shows, so it cannot be
        // bought again.
        Assert.Equal("wrongState", (await client.RunAsync("car.buy", new QuorvObject { ["carID"] = 1 })).Code());
        // Prices are read from the Cars table, so the checks follow the table when it is changed.
        var row = RefreshChainTests.TableRows("Cars").Single(r => r.Int("id") == 2);
        var soft = await client.AttributeAsync("softMoney");
        // Guards the next step: if a new account could afford the car, the purchase would go
        // through instead of being refused for money.
        Assert.True(soft < row.Int("softPrice"));
        Assert.Equal("notEnoughSoftMoney", (await client.RunAsync("car.buy", new QuorvObject { ["carID"] = 2 })).Code());
        // The refused purchase has taken no blueprints.
        Assert.Equal(10, await client.StockAsync("blueprints", 2));
        await client.OkAsync("debug.giveSoftMoney");
        soft = await client.AttributeAsync("softMoney");
        var answer = await client.RunAsync("car.buy", new QuorvObject { ["carID"] = 2 });
        Assert.Equal("ok", answer.Code());
        Assert.Equal(soft - row.Int("softPrice"), await client.AttributeAsync("softMoney"));
        Assert.Equal(10 - row.Int("blueprints0"), await client.StockAsync("blueprints", 2));
        var cars = (await client.OkAsync("car.get")).Maps("list");
        // The bought car comes after the first one, which is why the next check looks at index 1.
        Assert.Equal([1, 2], cars.Select(c => c.Int("itemID")));
        // The carID in the answer is the id of the new owned car, not the table id 2 that was
        // sent.
        Assert.Equal(answer.Data().Int("carID"), cars[1].Int("id"));
    }

    [Fact]
    public async Task A_spare_part_replaces_the_installed_one_which_goes_back_to_the_inventory()
    {
        var (server, client, userId, _) = await SpendingTests.StartAsync();
        await using var _s = server;
        await using var _c = client;
        var id = (await client.CarAsync()).Int("id");

        // A part that is not held, and a held part of another car, are refused.
        Assert.Equal("invalidData", (await client.RunAsync("car.insertPart", new QuorvObject { ["carID"] = id, ["partID"] = 1 })).Code());
        // Both parts are granted on the server directly. They arrive as items 211 and 113, the
        // second one fitting the player's car.
        await server.Core.GameActions.GrantAsync(userId, "part_coupe_lynx_engine_1", 1);
        await server.Core.GameActions.GrantAsync(userId, "part_hatch_civetta_engine_3", 1);
        var held = (await client.OkAsync("inventory.get")).Maps("parts");
        // car.insertPart takes the id of the held entry, so it has to be looked up by item id
        // first.
        var lynx = held.Single(p => p.Int("itemID") == 211).Int("id");
        var spare = held.Single(p => p.Int("itemID") == 113).Int("id");
        Assert.Equal("invalidData", (await client.RunAsync("car.insertPart", new QuorvObject { ["carID"] = id, ["partID"] = lynx })).Code());

        var soft = await client.AttributeAsync("softMoney");
        await client.OkAsync("car.insertPart", new QuorvObject { ["carID"] = id, ["partID"] = spare });
        Assert.Equal(113, (await client.CarAsync()).PartIn(1).Int("itemID"));
        Assert.Equal(0, await client.StockAsync("parts", 113));
        // The engine that was installed, item 111, is now held as a spare.
        Assert.Equal(1, await client.StockAsync("parts", 111));
        // The price is that of the part going in, 113, not of the one coming out.
        Assert.Equal(soft - RefreshChainTests.TableRows("Parts").Single(r => r.Int("id") == 113).Int("installPriceSoft"), await client.AttributeAsync("softMoney"));
    }
}
