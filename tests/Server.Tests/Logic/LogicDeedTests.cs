/*
 * Plays chest and car actions as a client and checks, after each stage, three counters on a single
 * logic node. The constructor writes that one-node table through LogicConfirmTests.WriteTables,
 * and CountsAsync reads the counters back as one tuple in the order chests, materials, parts. The
 * stages build on each other: gifts supply the goods, a chest is unlocked and opened, four
 * materials are inserted, and then the part can be upgraded. Refused requests are mixed in so that
 * the next tuple would show it if one had counted.
 */
using Dravo.Server.Tests.Actions;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Logic;

/// <summary>The garage and chest deeds that only the server sees, counted for the tasks when their actions go through.</summary>
public sealed class LogicDeedTests : IDisposable
{
    // One node that counts all three deeds and is never done, so every count stays readable.
    private const string Table = """
        {"list":[
          {"id":1,"name":"Deeds","stringID":"deeds","tags":["deeds"],"entryNodeID":1,"parentID":0,"nodes":[
            {"id":1,"name":"deeds","sendProgress":true,
             "vars":[{"type":"counter","name":"openChests"},{"type":"counter","name":"insertMaterials"},{"type":"counter","name":"upgradeParts"}],
             "checks":[{"type":"relative","name":"openChests","operator":">=","value":99},
                       {"type":"relative","name":"insertMaterials","operator":">=","value":99},
                       {"type":"relative","name":"upgradeParts","operator":">=","value":99}],
             "results":[]}
          ]}
        ]}
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-deeds-").FullName;

    public LogicDeedTests() => LogicConfirmTests.WriteTables(_folder, Table);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Part slot 1 is fixed because the upgrade at the end is made on that same slot; only the
    /// material slot varies.
    /// </summary>
    private static QuorvObject Insert(int car, int matSlot) => new() { ["carID"] = car, ["partSlotID"] = 1, ["matSlotID"] = matSlot };

    private static async Task<(int Chests, int Materials, int Parts)> CountsAsync(ITestClient client)
    {
        // The index is the tree id. The lookup works throughout because no count comes near 99, so
        // the tree stays on its node.
        var node = (await client.NodesAsync())[1];
        return (LogicKit.Int(node.Var("openChests")["value"]), LogicKit.Int(node.Var("insertMaterials")["value"]),
            LogicKit.Int(node.Var("upgradeParts")["value"]));
    }

    [Fact]
    public async Task Opened_chests_inserted_materials_and_evolved_parts_count_once_each_and_refusals_not_at_all()
    {
        var (server, clock) = await LogicKit.StartAsync(configure: o => o.TablesDirectory = _folder);
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // Debug mode is switched on through the server core, ahead of the debug requests that
        // follow.
        await server.Core.GameActions.SetDebugModeAsync(userId, true);
        foreach (var gift in new[] { "debug.giveStuff", "debug.giveSoftMoney", "debug.giveHardMoney", "debug.giveChests" })
            await client.OkAsync(gift);
        var car = (await client.CarAsync()).Int("id");
        // Taken after the gifts, so it also shows that being given chests and materials is no
        // deed; only opening and inserting are.
        Assert.Equal((0, 0, 0), await CountsAsync(client));

        var chest = new QuorvObject { ["chestID"] = (await client.OkAsync("chest.get")).Maps("list")[0].Int("id") };
        // Opening before unlocking is refused; the count of 1 further down proves this attempt
        // added nothing.
        Assert.Equal("wrongState", (await client.RunAsync("chest.open", chest)).Code());
        await client.OkAsync("chest.unlock", chest);
        // Unlocking takes time on the fake clock; the same open request succeeds after these
        // fifteen minutes.
        clock.Advance(TimeSpan.FromMinutes(15));
        await client.OkAsync("chest.open", chest);
        Assert.Equal((1, 0, 0), await CountsAsync(client));

        // The loop below uses material slots 1 to 4, and 9 is rejected as invalid data.
        Assert.Equal("invalidData", (await client.RunAsync("car.insertMaterial", Insert(car, 9))).Code());
        // The same upgrade succeeds later, once the four slots are filled, so the refusal comes
        // from the part's state and not from the request's shape.
        Assert.Equal("wrongState", (await client.RunAsync("car.upgradePart", new QuorvObject { ["carID"] = car, ["partSlotID"] = 1 })).Code());
        for (var slot = 1; slot <= 4; slot++)
        {
            await client.OkAsync("car.insertMaterial", Insert(car, slot));
            // Finishing an insertion early is no second insertion.
            await client.OkAsync("car.insertMaterialHard", new QuorvObject { ["carID"] = car });
        }
        // Four insertions and four early finishes give 4, not 8, and the refused slot 9 has not
        // made it 5.
        Assert.Equal((1, 4, 0), await CountsAsync(client));

        await client.OkAsync("car.upgradePart", new QuorvObject { ["carID"] = car, ["partSlotID"] = 1 });
        Assert.Equal((1, 4, 1), await CountsAsync(client));
    }
}
