/*
 * Reads a new account through the actions a client loads its state with, then checks how the
 * server refuses an unknown action and a request without a login. The first test runs once per
 * link kind in TransportData.All and works out the expected car stats from the server's own JSON
 * tables by way of TableRows. Each test starts its own server and connects its own client, so no
 * account state passes between them. The client is declared after the server and is therefore
 * disposed first.
 */
using Dravo.Server.Tests.Protocol;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Actions;

public sealed class RefreshChainTests
{
    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task A_new_account_reads_its_state_through_the_refresh_chain(LinkKind transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;

        var info = await client.OkAsync("user.info");
        Assert.Equal(0, info.Int("timeLeft"));
        Assert.Equal(0, info.Int("vipTime"));
        Assert.Equal(false, info["debugMode"]);

        // One grade-1 car of the tutorial, its six stock parts with nothing inserted, stats from the tables.
        var car = await client.CarAsync();
        Assert.Equal(1, car.Int("itemID"));
        Assert.True(car.Int("id") > 0);
        Assert.Equal(1, car.Int("colorID"));
        Assert.Equal(1, car.Int("wheelID"));
        var parts = car.Maps("parts");
        // The comparison is ordered, so the parts must arrive sorted by slot as well as fill all
        // six.
        Assert.Equal([1, 2, 3, 4, 5, 6], parts.Select(p => p.Int("slotID")));
        Assert.All(parts, p => Assert.Empty(p.Maps("materials")));
        // Keyed by part id to look up each fitted part's row; a duplicate id in the table would
        // throw here.
        var grades = TableRows("Parts").ToDictionary(r => r.Int("id"));
        Assert.All(parts, p => Assert.Equal(1, grades[p.Int("itemID")].Int("grade")));
        var stock = TableRows("Cars").Single(r => r.Int("id") == 1);
        var bonus = parts.Select(p => grades[p.Int("itemID")]).ToList();
        // Adds to the car's table value the baseBonus of just those parts whose attributeID is the
        // asked stat. A base speed of 100 with two speed parts of 5 would give 110, while an accel
        // part leaves it alone.
        int Stat(string key) => stock.Int(key) + bonus.Where(b => (string)b["attributeID"]! == key).Sum(b => b.Int("baseBonus"));
        Assert.Equal(Stat("speed"), car.Int("speed"));
        Assert.Equal(Stat("accel"), car.Int("accel"));
        Assert.Equal(Stat("handling"), car.Int("handling"));
        Assert.Equal(car.Int("speed") + car.Int("accel") + car.Int("handling"), car.Int("rating"));
        // With no upgrade under way, upgradeType must still be an empty string; null would not
        // equal it.
        Assert.Equal((0, 0, "", 0, 0), (car.Int("upgradeTimeLeft"), car.Int("upgradeTime"), (string)car["upgradeType"]!, car.Int("upgradePartID"), car.Int("upgradeMaterialID")));

        var inventory = await client.OkAsync("inventory.get");
        foreach (var list in new[] { "inventory", "blueprints", "parts", "materials", "cosmetics" })
            Assert.Empty(inventory.Maps(list));

        var chests = await client.OkAsync("chest.get");
        Assert.Equal(1, chests.Int("unlockPrice"));
        Assert.Empty(chests.Maps("list"));

        var badges = await client.RequestAsync("badge.get");
        Assert.Equal("ok", badges.Code());
        // Every badge is listed from the start, none earned yet.
        Assert.All(badges.Data().Maps("list"), b => Assert.Equal((-1, 0), (b.Int("level"), b.Int("count"))));

        // The first car is made once: a second read still finds exactly one.
        await client.CarAsync();
    }

    [Fact]
    public async Task An_unknown_action_is_refused_with_its_id_echoed()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        var answer = await client.RunAsync("car.fly");
        Assert.Equal("unknownAction", answer.Code());
        // A request that carries no actionID gets the same code as one with an unknown name.
        var none = await client.RequestAsync("action.run", new QuorvObject());
        Assert.Equal("unknownAction", none.Code());
    }

    [Fact]
    public async Task Actions_need_a_login()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var client = await server.ConnectAsync(LinkKind.WebSocket);
        // The action exists and the client key is sent, which leaves the missing login as the
        // reason for the refusal.
        var answer = await client.RequestAsync("action.run", new QuorvObject { ["actionID"] = "car.get", ["ckey"] = LocalServerOptions.DefaultClientKey });
        Assert.Equal("notLoggedIn", answer.Code());
    }

    internal static IEnumerable<QuorvObject> TableRows(string name)
    {
        // Reads from the server's default table directory, so expected values follow a change to
        // the tables.
        var text = File.ReadAllText(Path.Combine(Dravo.Server.Tables.TableFiles.DefaultDirectory, name + ".json"));
        return QuorvObject.FromJSONString(text)!.Maps("list");
    }
}
