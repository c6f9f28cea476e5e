using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

public sealed class AttributeTests
{
    private static readonly string[] Keys =
    [
        "softMoney", "hardMoney", "level", "exp", "raceCount", "raceVictory", "daysIngame", "maxSpeed", "reactionTime",
        "energy", "selectedCarID", "selectedTrackID", "facebook", "tutorial", "raceVictoryConsecutive", "raceVictory5",
        "numPayments", "advertisingID", "rating", "leagueID", "lbRatingDeltaWeekPlace", "lbRatingDeltaSeasonPlace",
        "nameIsUserDefined", "avatarID", "frameID", "nameplateID", "lbRatingDeltaDayPlace", "lbSumRPDeltaDayPlace",
        "lbSumRPDeltaWeekPlace", "lbSumRPDeltaSeasonPlace", "campaignMissionID", "clanID", "blackMarketAdCount",
        "blackMarketBuyCount",
    ];

    private static Dictionary<string, object?> AsMap(QuorvObject answer) =>
        ((List<object?>)answer.Data()["data"]!).Cast<QuorvObject>().ToDictionary(r => (string)r["key"]!, r => TestServers.Plain(r["val"]));

    private static QuorvObject Set(string key, object? val) => new() { ["key"] = key, ["val"] = val };

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task A_new_account_reads_all_34_attributes_in_order_with_their_types(Transport transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;

        var answer = await client.RequestAsync("attr.getAll", new QuorvObject());
        Assert.Equal("ok", answer.Code());
        var records = ((List<object?>)answer.Data()["data"]!).Cast<QuorvObject>().ToList();
        Assert.Equal(Keys, records.Select(r => (string)r["key"]!));
        var values = AsMap(answer);
        Assert.Equal(1, values["level"]);
        Assert.Equal(10, values["energy"]);
        Assert.IsType<float>(values["maxSpeed"]);
        Assert.Equal("", values["tutorial"]);
        Assert.True((int)values["softMoney"]! > 0);
    }

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task Sending_attributes_are_written_and_pushed_to_every_link_of_the_account(Transport transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;

        var set = await client.RequestAsync("attr.set", Set("avatarID", 7));
        Assert.Equal("ok", set.Code());
        Assert.Equal(7, set.Data()["val"]);
        var push = await client.WaitForAsync(m => (string?)m["t"] == "attr.changed");
        Assert.Equal(0, push["id"]);
        var changed = Assert.Single((List<object?>)push.Data()["list"]!);
        Assert.Equal("avatarID", ((QuorvObject)changed!)["key"]);
        Assert.Equal(7, ((QuorvObject)changed)["val"]);

        Assert.Equal("ok", (await client.RequestAsync("attr.set", Set("tutorial", "{\"step\":3}"))).Code());
        var inc = await client.RequestAsync("attr.inc", Set("selectedTrackID", 2));
        Assert.Equal(2, inc.Data()["val"]);
        var dec = await client.RequestAsync("attr.dec", Set("selectedTrackID", 5));
        Assert.Equal(-3, dec.Data()["val"]);

        var values = AsMap(await client.RequestAsync("attr.getAll"));
        Assert.Equal(7, values["avatarID"]);
        Assert.Equal("{\"step\":3}", values["tutorial"]);
        Assert.Equal(-3, values["selectedTrackID"]);
    }

    [Theory]
    [InlineData("softMoney", 999999, "accessDenied")]
    [InlineData("hardMoney", 5, "accessDenied")]
    [InlineData("level", 50, "accessDenied")]
    [InlineData("clanID", 3, "accessDenied")]
    [InlineData("vipTime", 1, "noSuchKey")]
    [InlineData("AvatarID", 1, "noSuchKey")]
    [InlineData("avatarID", "seven", "invalidData")]
    [InlineData("avatarID", 1.5, "invalidData")]
    [InlineData("tutorial", 5, "invalidData")]
    public async Task Other_writes_are_refused_and_change_nothing(string key, object val, string code)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _c = client;
        var before = AsMap(await client.RequestAsync("attr.getAll"));

        var answer = await client.RequestAsync("attr.set", Set(key, val));
        Assert.Equal(code, answer.Code());
        Assert.Equal(key, answer.Data()["key"]);
        Assert.Equal(code, (await client.RequestAsync("attr.setMulti", new QuorvObject
        {
            ["data"] = new List<object?> { new QuorvObject { ["key"] = "avatarID", ["val"] = 3, ["action"] = "set" }, Set(key, val) },
        })).Code());

        Assert.Equal(before, AsMap(await client.RequestAsync("attr.getAll")));
    }

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task Writes_outside_the_sending_attributes_are_refused_over_either_transport(Transport transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;
        Assert.Equal("accessDenied", (await client.RequestAsync("attr.set", Set("hardMoney", 100000))).Code());
        Assert.Equal("accessDenied", (await client.RequestAsync("attr.inc", Set("softMoney", 100000))).Code());
        Assert.Equal(25, AsMap(await client.RequestAsync("attr.getAll"))["hardMoney"]);
    }

    [Fact]
    public async Task Increments_on_text_attributes_and_overflows_are_refused()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _c = client;

        Assert.Equal("invalidData", (await client.RequestAsync("attr.inc", Set("tutorial", 1))).Code());
        Assert.Equal("ok", (await client.RequestAsync("attr.set", Set("frameID", int.MaxValue))).Code());
        Assert.Equal("invalidData", (await client.RequestAsync("attr.inc", Set("frameID", 1))).Code());
        Assert.Equal("invalidData", (await client.RequestAsync("attr.set", Set("tutorial", new string('x', 70_000)))).Code());
        Assert.Equal(int.MaxValue, AsMap(await client.RequestAsync("attr.getAll"))["frameID"]);
    }

    [Fact]
    public async Task SetMulti_applies_all_writes_in_order()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _c = client;

        var answer = await client.RequestAsync("attr.setMulti", new QuorvObject
        {
            ["data"] = new List<object?>
            {
                new QuorvObject { ["key"] = "frameID", ["val"] = 4, ["action"] = "set" },
                new QuorvObject { ["key"] = "frameID", ["val"] = 2, ["action"] = "inc" },
                new QuorvObject { ["key"] = "facebook", ["val"] = "{}" },
            },
        });
        Assert.Equal("ok", answer.Code());
        var results = ((List<object?>)answer.Data()["data"]!).Cast<QuorvObject>().Select(r => (r["key"], r["val"])).ToList();
        Assert.Equal([("frameID", (object?)4), ("frameID", 6), ("facebook", "{}")], results);
        Assert.Equal(6, AsMap(await client.RequestAsync("attr.getAll"))["frameID"]);
    }

    [Fact]
    public async Task Other_players_are_readable_only_where_public()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (owner, _, _, ownerId) = await server.NewPlayerAsync(Transport.WebSocket, deviceId: "owner-device");
        await using var _o = owner;
        Assert.Equal("ok", (await owner.RequestAsync("attr.set", Set("avatarID", 12))).Code());
        var (reader, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _r = reader;

        var level = await reader.RequestAsync("attr.get", new QuorvObject { ["key"] = "avatarID", ["userID"] = ownerId });
        Assert.Equal("ok", level.Code());
        Assert.Equal(12, level.Data()["val"]);
        Assert.Equal("Racer" + ownerId, level.Data()["name"]);
        Assert.Equal("accessDenied", (await reader.RequestAsync("attr.get", new QuorvObject { ["key"] = "softMoney", ["userID"] = ownerId })).Code());
        Assert.Equal("accessDenied", (await reader.RequestAsync("attr.getMulti", new QuorvObject
        {
            ["keys"] = new List<object?> { "level", "hardMoney" },
            ["userID"] = ownerId,
        })).Code());

        var multi = await reader.RequestAsync("attr.getMulti", new QuorvObject { ["keys"] = new List<object?> { "level", "avatarID" }, ["userID"] = ownerId, ["tag"] = "t1" });
        Assert.Equal("t1", multi.Data()["tag"]);
        Assert.Equal(new Dictionary<string, object?> { ["level"] = 1, ["avatarID"] = 12 }, AsMap(multi));

        var publicOnes = AsMap(await reader.RequestAsync("attr.getPublic", new QuorvObject { ["userID"] = ownerId }));
        Assert.Contains("level", publicOnes.Keys);
        Assert.DoesNotContain("softMoney", publicOnes.Keys);
        Assert.DoesNotContain("advertisingID", publicOnes.Keys);
        var privateOnes = AsMap(await reader.RequestAsync("attr.getPrivate"));
        Assert.Contains("softMoney", privateOnes.Keys);
        Assert.DoesNotContain("level", privateOnes.Keys);
        Assert.Equal("noSuchUser", (await reader.RequestAsync("attr.get", new QuorvObject { ["key"] = "level", ["userID"] = 999 })).Code());

        // Without logging in, only a public attribute of an account named by its outside id.
        await using var stranger = await server.ConnectAsync(Transport.WebSocket);
        var key = LocalServerOptions.DefaultClientKey;
        var unauthorized = await stranger.RequestAsync("attr.get", new QuorvObject { ["ckey"] = key, ["provider"] = "dvid", ["login"] = "owner-device", ["key"] = "level" });
        Assert.Equal("ok", unauthorized.Code());
        Assert.Equal(1, unauthorized.Data()["val"]);
        Assert.Equal("accessDenied", (await stranger.RequestAsync("attr.get", new QuorvObject { ["ckey"] = key, ["provider"] = "dvid", ["login"] = "owner-device", ["key"] = "hardMoney" })).Code());
        Assert.Equal("notLoggedIn", (await stranger.RequestAsync("attr.get", new QuorvObject { ["ckey"] = key, ["key"] = "level" })).Code());
        Assert.Equal("notLoggedIn", (await stranger.RequestAsync("attr.set", new QuorvObject { ["ckey"] = key, ["key"] = "avatarID", ["val"] = 1 })).Code());
    }

    [Fact]
    public async Task Changes_reach_the_other_links_of_the_same_account_only()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (writer, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _w = writer;
        var (bystander, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _b = bystander;

        Assert.Equal("ok", (await writer.RequestAsync("attr.set", Set("nameplateID", 3))).Code());
        await writer.WaitForAsync(m => (string?)m["t"] == "attr.changed");
        // Setting the same value again changes nothing and pushes nothing: the next message is the later answer.
        Assert.Equal("ok", (await writer.RequestAsync("attr.set", Set("nameplateID", 3))).Code());
        var next = await writer.RequestAsync("vars.getAll");
        Assert.Equal("ok", next.Code());

        // The bystander's stream holds no push of the other account.
        var own = await bystander.RequestAsync("attr.getAll");
        Assert.Equal("ok", own.Code());
        Assert.Equal(0, AsMap(own)["nameplateID"]);
    }
}
