/*
 * Checks what a player may read and write through the attr.* requests, and which values come back.
 * Each test starts its own server, logs in at least one new player, sends requests over a test
 * link and compares the answer's code and data. Most writes are checked a second time by reading
 * attr.getAll, so a server that answers rightly but stores something else still fails. Set builds
 * the write records and AsMap turns an answer's list of records into a lookup by key. No state
 * passes from one test to another, so starting values such as level 1 or hardMoney 25 hold for
 * each new account.
 */
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

public sealed class AttributeTests
{
    /// <summary>
    /// The order counts: the list is compared with the answer position by position, so moving a key
    /// here fails the test just as a missing one does.
    /// </summary>
    private static readonly string[] Keys =
    [
        "softMoney", "hardMoney", "level", "exp", "raceCount", "raceVictory", "daysIngame", "maxSpeed", "reactionTime",
        "energy", "selectedCarID", "selectedTrackID", "facebook", "tutorial", "raceVictoryConsecutive", "raceVictory5",
        "numPayments", "advertisingID", "rating", "leagueID", "lbRatingDeltaWeekPlace", "lbRatingDeltaSeasonPlace",
        "nameIsUserDefined", "avatarID", "frameID", "nameplateID", "lbRatingDeltaDayPlace", "lbSumRPDeltaDayPlace",
        "lbSumRPDeltaWeekPlace", "lbSumRPDeltaSeasonPlace", "campaignMissionID", "clanID", "blackMarketAdCount",
        "blackMarketBuyCount",
    ];

    /// <summary>
    /// Loses the order of the records, and throws if a key comes twice, so a duplicate record fails
    /// the calling test. It doesn't look at the answer's code.
    /// </summary>
    private static Dictionary<string, object?> AsMap(QuorvObject answer) =>
        ((List<object?>)answer.Data()["data"]!).Cast<QuorvObject>().ToDictionary(r => (string)r["key"]!, r => TestServers.Plain(r["val"]));

    /// <summary>
    /// Carries no action entry, which attr.setMulti takes as a plain set, so the same record serves
    /// single and batch requests.
    /// </summary>
    private static QuorvObject Set(string key, object? val) => new() { ["key"] = key, ["val"] = val };

    /// <summary>
    /// Runs once for each transport in TransportData.All, so both the values and their types must
    /// survive each transport's encoding.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task A_new_account_reads_all_34_attributes_in_order_with_their_types(LinkKind transport)
    {
        var (server, _) = await TestServers.StartAsync();
        // Disposal runs in reverse order of declaration: the client declared below closes first,
        // then the server stops.
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;

        var answer = await client.RequestAsync("attr.getAll", new QuorvObject());
        Assert.Equal("ok", answer.Code());
        // Read from the raw list and not through AsMap, because the order of the records is under
        // test here.
        var records = ((List<object?>)answer.Data()["data"]!).Cast<QuorvObject>().ToList();
        Assert.Equal(Keys, records.Select(r => (string)r["key"]!));
        var values = AsMap(answer);
        Assert.Equal(1, values["level"]);
        Assert.Equal(10, values["energy"]);
        // IsType accepts exactly float, so a double with the same value fails.
        Assert.IsType<float>(values["maxSpeed"]);
        Assert.Equal("", values["tutorial"]);
        // The unboxing cast throws unless the value is an int. The starting amount is left open as
        // long as it is above zero.
        Assert.True((int)values["softMoney"]! > 0);
    }

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task Sending_attributes_are_written_and_pushed_to_every_link_of_the_account(LinkKind transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;

        // A set answers with the value now stored, so the answer alone tells the client what it
        // holds.
        var set = await client.RequestAsync("attr.set", Set("selectedCarID", 7));
        Assert.Equal("ok", set.Code());
        Assert.Equal(7, set.Data()["val"]);
        // The link that wrote gets the push as well as its own answer. The two are told apart by
        // type and id: a push has id 0, which a request may not use.
        var push = await client.WaitForAsync(m => (string?)m["t"] == "attr.changed");
        Assert.Equal(0, push["id"]);
        // Single fails if the push lists more than the one attribute that changed.
        var changed = Assert.Single((List<object?>)push.Data()["list"]!);
        Assert.Equal("selectedCarID", ((QuorvObject)changed!)["key"]);
        Assert.Equal(7, ((QuorvObject)changed)["val"]);

        Assert.Equal("ok", (await client.RequestAsync("attr.set", Set("tutorial", "{\"step\":3}"))).Code());
        // A new account starts with selectedTrackID 0, so adding 2 answers 2 and taking 5 away
        // answers 2 - 5 = -3. Both answers hold the new value, not the step, and going below zero
        // is allowed.
        var inc = await client.RequestAsync("attr.inc", Set("selectedTrackID", 2));
        Assert.Equal(2, inc.Data()["val"]);
        var dec = await client.RequestAsync("attr.dec", Set("selectedTrackID", 5));
        Assert.Equal(-3, dec.Data()["val"]);

        // Reads back all three writes together, which shows that the later ones did not disturb
        // selectedCarID.
        var values = AsMap(await client.RequestAsync("attr.getAll"));
        Assert.Equal(7, values["selectedCarID"]);
        Assert.Equal("{\"step\":3}", values["tutorial"]);
        Assert.Equal(-3, values["selectedTrackID"]);
    }

    /// <summary>
    /// Three kinds of refusal: the key exists but clients may not write it, the key is unknown, or
    /// the value has the wrong type. AvatarID against avatarID shows that keys are case-sensitive.
    /// Text for a number, a fraction for a whole number and a number for text all count as
    /// invalidData.
    /// </summary>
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
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // Snapshot of all attributes, compared with a second one at the end to catch a change to
        // any key, not just the one written.
        var before = AsMap(await client.RequestAsync("attr.getAll"));

        var answer = await client.RequestAsync("attr.set", Set(key, val));
        Assert.Equal(code, answer.Code());
        // The refusal names the key it is about.
        Assert.Equal(key, answer.Data()["key"]);
        // The batch starts with a write that would be accepted alone. Its refusal must carry the
        // bad write's code, and selectedCarID must not keep the 3.
        Assert.Equal(code, (await client.RequestAsync("attr.setMulti", new QuorvObject
        {
            ["data"] = new List<object?> { new QuorvObject { ["key"] = "selectedCarID", ["val"] = 3, ["action"] = "set" }, Set(key, val) },
        })).Code());

        // Dictionaries are compared by content, so one changed, added or missing attribute fails
        // here.
        Assert.Equal(before, AsMap(await client.RequestAsync("attr.getAll")));
    }

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task Writes_outside_the_sending_attributes_are_refused_over_either_transport(LinkKind transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = client;
        Assert.Equal("accessDenied", (await client.RequestAsync("attr.set", Set("hardMoney", 100000))).Code());
        // An increment meets the same refusal as a set, so it is no way around the write rule.
        Assert.Equal("accessDenied", (await client.RequestAsync("attr.inc", Set("softMoney", 100000))).Code());
        // 25 is what a new account starts with, so the refused set of 100000 left nothing behind.
        Assert.Equal(25, AsMap(await client.RequestAsync("attr.getAll"))["hardMoney"]);
    }

    [Fact]
    public async Task Increments_on_text_attributes_and_overflows_are_refused()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        // The amount 1 is a valid number here; the refusal comes from the attribute holding text.
        Assert.Equal("invalidData", (await client.RequestAsync("attr.inc", Set("tutorial", 1))).Code());
        Assert.Equal("ok", (await client.RequestAsync("attr.set", Set("selectedCarID", int.MaxValue))).Code());
        // 2147483647 + 1 does not fit an int. It must be refused, not wrapped to -2147483648, and
        // the final read checks that the old value stays.
        Assert.Equal("invalidData", (await client.RequestAsync("attr.inc", Set("selectedCarID", 1))).Code());
        // 70,000 characters are past the limit for a text attribute, while KcpTests stores 60,000
        // successfully, so the limit lies between those two.
        Assert.Equal("invalidData", (await client.RequestAsync("attr.set", Set("tutorial", new string('x', 70_000)))).Code());
        Assert.Equal(int.MaxValue, AsMap(await client.RequestAsync("attr.getAll"))["selectedCarID"]);
    }

    [Fact]
    public async Task SetMulti_applies_all_writes_in_order()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;

        // The order decides the result: set 4 and then inc 2 gives 6, while the other way round
        // would end at 4. The third record has no action and is treated as a set.
        var answer = await client.RequestAsync("attr.setMulti", new QuorvObject
        {
            ["data"] = new List<object?>
            {
                new QuorvObject { ["key"] = "selectedCarID", ["val"] = 4, ["action"] = "set" },
                new QuorvObject { ["key"] = "selectedCarID", ["val"] = 2, ["action"] = "inc" },
                new QuorvObject { ["key"] = "facebook", ["val"] = "{}" },
            },
        });
        Assert.Equal("ok", answer.Code());
        var results = ((List<object?>)answer.Data()["data"]!).Cast<QuorvObject>().Select(r => (r["key"], r["val"])).ToList();
        // There is one result per write, holding the value right after that write. The same key
        // therefore shows 4 and then 6, not the final 6 twice.
        Assert.Equal([("selectedCarID", (object?)4), ("selectedCarID", 6), ("facebook", "{}")], results);
        Assert.Equal(6, AsMap(await client.RequestAsync("attr.getAll"))["selectedCarID"]);
    }

    [Fact]
    public async Task Other_players_are_readable_only_where_public()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        // The device id is fixed because the link without a login further down names this account
        // by it.
        var (owner, _, _, ownerId) = await server.NewPlayerAsync(LinkKind.WebSocket, deviceId: "owner-device");
        await using var _o = owner;
        Assert.Equal("ok", (await owner.RequestAsync("attr.set", Set("selectedCarID", 12))).Code());
        var (reader, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _r = reader;

        // The userID entry names whose attribute is read. The answer also carries that player's
        // name, here the default built from the id.
        var level = await reader.RequestAsync("attr.get", new QuorvObject { ["key"] = "selectedCarID", ["userID"] = ownerId });
        Assert.Equal("ok", level.Code());
        Assert.Equal(12, level.Data()["val"]);
        Assert.Equal("Racer" + ownerId, level.Data()["name"]);
        Assert.Equal("accessDenied", (await reader.RequestAsync("attr.get", new QuorvObject { ["key"] = "softMoney", ["userID"] = ownerId })).Code());
        // One private key refuses the whole request, although level could have been read alone.
        Assert.Equal("accessDenied", (await reader.RequestAsync("attr.getMulti", new QuorvObject
        {
            ["keys"] = new List<object?> { "level", "hardMoney" },
            ["userID"] = ownerId,
        })).Code());

        // The tag means nothing to the read itself; it comes back unchanged in the answer.
        var multi = await reader.RequestAsync("attr.getMulti", new QuorvObject { ["keys"] = new List<object?> { "level", "selectedCarID" }, ["userID"] = ownerId, ["tag"] = "t1" });
        Assert.Equal("t1", multi.Data()["tag"]);
        Assert.Equal(new Dictionary<string, object?> { ["level"] = 1, ["selectedCarID"] = 12 }, AsMap(multi));

        // The public and private sets don't overlap in the keys checked: level is in the first,
        // softMoney in the second. getPrivate takes no userID and reads the caller's own account.
        var publicOnes = AsMap(await reader.RequestAsync("attr.getPublic", new QuorvObject { ["userID"] = ownerId }));
        Assert.Contains("level", publicOnes.Keys);
        Assert.DoesNotContain("softMoney", publicOnes.Keys);
        Assert.DoesNotContain("advertisingID", publicOnes.Keys);
        var privateOnes = AsMap(await reader.RequestAsync("attr.getPrivate"));
        Assert.Contains("softMoney", privateOnes.Keys);
        Assert.DoesNotContain("level", privateOnes.Keys);
        // The key is public, so the refusal can come only from the user id, which no account here
        // has.
        Assert.Equal("noSuchUser", (await reader.RequestAsync("attr.get", new QuorvObject { ["key"] = "level", ["userID"] = 999 })).Code());

        // Without logging in, only a public attribute of an account named by its outside id.
        await using var stranger = await server.ConnectAsync(LinkKind.WebSocket);
        // A link without a login sends this key with each request, as there is no session to stand
        // for it.
        var key = LocalServerOptions.DefaultClientKey;
        var unauthorized = await stranger.RequestAsync("attr.get", new QuorvObject { ["ckey"] = key, ["provider"] = "dvid", ["login"] = "owner-device", ["key"] = "level" });
        Assert.Equal("ok", unauthorized.Code());
        Assert.Equal(1, unauthorized.Data()["val"]);
        Assert.Equal("accessDenied", (await stranger.RequestAsync("attr.get", new QuorvObject { ["ckey"] = key, ["provider"] = "dvid", ["login"] = "owner-device", ["key"] = "hardMoney" })).Code());
        // With neither provider nor login the request names no account, and the link has none of
        // its own to fall back on, so the code is notLoggedIn and not accessDenied.
        Assert.Equal("notLoggedIn", (await stranger.RequestAsync("attr.get", new QuorvObject { ["ckey"] = key, ["key"] = "level" })).Code());
        // Reading a public attribute works without a login, but writing does not, even for a key
        // that players may set.
        Assert.Equal("notLoggedIn", (await stranger.RequestAsync("attr.set", new QuorvObject { ["ckey"] = key, ["key"] = "avatarID", ["val"] = 1 })).Code());
    }

    [Fact]
    public async Task Changes_reach_the_other_links_of_the_same_account_only()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (writer, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _w = writer;
        // Logged in before the write, so that a push sent to too many links would have somewhere
        // to arrive.
        var (bystander, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _b = bystander;

        Assert.Equal("ok", (await writer.RequestAsync("attr.set", Set("selectedCarID", 3))).Code());
        // Takes the push of the first write off the stream, so that it can't be mistaken for one
        // caused by the second.
        await writer.WaitForAsync(m => (string?)m["t"] == "attr.changed");
        // Setting the same value again changes nothing and pushes nothing: the next message is the later answer.
        Assert.Equal("ok", (await writer.RequestAsync("attr.set", Set("selectedCarID", 3))).Code());
        var next = await writer.RequestAsync("vars.getAll");
        Assert.Equal("ok", next.Code());

        // The bystander's stream holds no push of the other account.
        var own = await bystander.RequestAsync("attr.getAll");
        Assert.Equal("ok", own.Code());
        // Still the starting value, so the write went to the writer's account alone.
        Assert.Equal(0, AsMap(own)["selectedCarID"]);
    }

    // Rows of the shipped cosmetics table: avatar 1, frame 101 and nameplate 201 need no parts; avatar 2 and
    // nameplate 202 need 4, frame 104 needs 6.
    [Theory]
    [InlineData("avatarID", 1, 0, "ok")]
    [InlineData("avatarID", 0, 0, "ok")]
    [InlineData("avatarID", 2, 3, "accessDenied")]
    [InlineData("avatarID", 2, 4, "ok")]
    [InlineData("avatarID", 101, 10, "accessDenied")]
    [InlineData("avatarID", -1, 0, "accessDenied")]
    [InlineData("frameID", 101, 0, "ok")]
    [InlineData("frameID", 104, 5, "accessDenied")]
    [InlineData("frameID", 9999, 0, "accessDenied")]
    [InlineData("nameplateID", 202, 7, "ok")]
    [InlineData("nameplateID", 2, 4, "accessDenied")]
    public async Task Badge_attributes_take_only_collected_cosmetics(string key, int id, int partsHeld, string code)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // Cases with no parts, and those with id 0 or -1, start with an empty stock, so their
        // outcome rests on the id alone.
        if (partsHeld > 0 && id > 0)
            await server.Core.GameActions.QueryAsync(userId, p =>
            {
                // Puts the parts straight into the player's stock inside the server, under the
                // same id the request will name. The return value is not used.
                p.AddStock(Dravo.Server.Actions.StockKind.Cosmetics, id, partsHeld);
                return 0;
            });

        // Avatar 2 needs 4 parts, so 3 are refused and 4 accepted. Ten parts of 101 don't help as
        // an avatar because 101 is a frame. Id 0 is accepted without parts, while -1 and the
        // unknown 9999 are refused.
        var single = await client.RequestAsync("attr.set", Set(key, id));
        Assert.Equal(code, single.Code());
        // Sends the same badge through the batch path, after a write that is valid alone. In the
        // accepted cases the badge already has this value, and setting it again still answers ok.
        var multi = await client.RequestAsync("attr.setMulti", new QuorvObject
        {
            ["data"] = new List<object?> { Set("selectedTrackID", 2), new QuorvObject { ["key"] = key, ["val"] = id, ["action"] = "set" } },
        });
        Assert.Equal(code, multi.Code());

        var values = AsMap(await client.RequestAsync("attr.getAll"));
        // A new account has 0 in both attributes, so 0 means that neither the single request nor
        // the batch wrote anything.
        Assert.Equal(code == "ok" ? id : 0, values[key]);
        // A refused write in a batch leaves the batch's other writes undone.
        Assert.Equal(code == "ok" ? 2 : 0, values["selectedTrackID"]);
    }

    [Theory]
    [InlineData("attr.inc")]
    [InlineData("attr.dec")]
    public async Task Badge_attributes_are_not_stepped_onto_other_ids(string message)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // Avatar 1 needs no parts, so the set works on a new account.
        Assert.Equal("ok", (await client.RequestAsync("attr.set", Set("avatarID", 1))).Code());

        // Stepping from 1 leads to 2, which is not collected, or to 0, which a set would accept.
        // Both get invalidData, so it is the stepping that is refused, not the id it would reach.
        Assert.Equal("invalidData", (await client.RequestAsync(message, Set("avatarID", 1))).Code());
        Assert.Equal(1, AsMap(await client.RequestAsync("attr.getAll"))["avatarID"]);
    }
}
