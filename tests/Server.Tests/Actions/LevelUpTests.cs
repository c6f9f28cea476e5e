using Dravo.Server.Tests.Logic;
using Dravo.Server.Tests.PlatformMessages;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Actions;

/// <summary>Experience that comes other than from a race still passes through the level rules.</summary>
public sealed class LevelUpTests : IDisposable
{
    private const string Table = """
        {"list":[
          {"id":1,"name":"Bonus","stringID":"bonus","entryNodeID":1,"parentID":0,"nodes":[
            {"id":1,"name":"tap_for_exp","vars":[{"type":"counter","name":"tap"}],
             "checks":[{"type":"relative","name":"tap","operator":">=","value":1}],
             "results":[{"type":"attr","name":"exp","value":5},{"type":"attr","name":"softMoney","value":7}]}
          ]}
        ]}
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-levels-").FullName;

    public LevelUpTests() => LogicConfirmTests.WriteTables(_folder, Table);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // A reward of "exp" (a chest's item, a race card) and a logic node's "attr" result on "exp".
    [InlineData("reward")]
    [InlineData("logic")]
    public async Task Experience_past_a_levels_end_raises_the_level_with_its_chest_and_notice(string source)
    {
        var (server, _) = await LogicKit.StartAsync(configure: o => o.TablesDirectory = _folder);
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        var start = RefreshChainTests.TableRows("Experience").Single(r => r.Int("id") == 11).Int("value");
        await server.SetAttributesAsync(userId, ("level", 10), ("exp", start - 1));
        var soft = (int)(await client.AttributesAsync())["softMoney"]!;

        if (source == "reward")
            Assert.NotNull(await server.Core.GameActions.GrantAsync(userId, "exp", 5));
        else
            Assert.Equal("ok", (await client.IncVarAsync("tap", 1)).Code());

        var level = (await client.PushAsync("user.level")).Data();
        Assert.Equal(11, LogicKit.Int(level["level"]));
        Assert.Equal("chestContents", ((QuorvObject)level["reward"]!)["type"]);
        var attributes = await client.AttributesAsync();
        Assert.Equal((11, start + 4), ((int)attributes["level"]!, (int)attributes["exp"]!));
        // The level chest may pay soft money of its own; the node's other result still lands beside it.
        if (source == "logic")
            Assert.True((int)attributes["softMoney"]! >= soft + 7);
    }
}
