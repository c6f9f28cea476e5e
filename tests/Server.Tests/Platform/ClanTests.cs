/*
 * Exercises clans from founding to destruction through a client's own messages: creation and its
 * price, search, joining, the leader's rights, the clan chat, investing money and what a restart
 * keeps. Each test starts its own server, gives its players money and level directly, and then
 * sends requests and actions, checking answer codes, the shape of the data and the pushes to other
 * players. Where a message cannot show or reach something cheaply, the test goes to server.Core,
 * for instance to read a wallet or fill a clan. The same name can answer differently as a request
 * and as an action, as clan.get does.
 */
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using static Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.PlatformMessages;

public sealed class ClanTests
{
    /// <summary>
    /// One string with commas, split by the tests because AssertShape takes each field as an
    /// argument of its own.
    /// </summary>
    private const string ClanDataShape =
        "name:text,note:text,createTS:int,moderatorLocked:bool,isClosed:bool,minLevel:int,leaderID:int,iconID:int,frameID:int,points:int,users:list";

    /// <summary>
    /// The short form shown to players outside the clan as well. It travels as JSON text and gives
    /// only the number of members, where the full data lists them.
    /// </summary>
    private const string ClanInfoShape = "id:int,name:text,note:text,isClosed:bool,minLevel:int,iconID:int,frameID:int,usersLength:int";

    /// <summary>
    /// The defaults pass every check on creation, so a test changes just the value it is about.
    /// </summary>
    private static QuorvObject Create(string? name, int icon = 0, int frame = 0, int minLevel = 5) => new()
    {
        ["name"] = name,
        ["note"] = "fast people",
        ["iconID"] = icon,
        ["frameID"] = frame,
        ["minLevel"] = minLevel,
    };

    /// <summary>
    /// 1000 hard coins are twice the price of a clan, so 500 remain after founding one. Soft money
    /// is left as the new account has it. The caller must dispose of the client.
    /// </summary>
    private static async Task<(ITestClient Client, int UserId)> RichPlayerAsync(LocalServer server, int level = 10)
    {
        var (client, _, _, id) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await server.SetAttributesAsync(id, ("hardMoney", 1000), ("level", level));
        return (client, id);
    }

    [Fact]
    public async Task A_founded_clan_is_paid_for_and_answers_get_info_and_search_in_the_clients_shapes()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (leader, leaderId) = await RichPlayerAsync(server);
        await using var _l = leader;

        var created = await leader.ActionAsync("clan.create", Create("Night Riders", icon: 3, frame: 2, minLevel: 7));
        Assert.Equal("ok", created.Code());
        AssertShape(created.Data(), "clanID:int", "actionID:text");
        var clanId = created.Data().Int("clanID");
        // One push carries both effects of the creation, the new clan number and the money left:
        // 1000 less the price of 500.
        var changed = await leader.PushAsync("attr.changed");
        var values = changed.Data().Maps("list").ToDictionary(m => (string)m["key"]!, m => m.Int("val"));
        Assert.Equal(clanId, values["clanID"]);
        Assert.Equal(500, values["hardMoney"]);

        // As a request, clan.get gives the clan's full data and, in a second list, the user info
        // of its members as JSON texts. The action of the same name further down gives points
        // instead.
        var get = await leader.RequestAsync("clan.get");
        Assert.Equal("ok", get.Code());
        AssertShape(get.Data(), "data:map", "info:list");
        var data = (QuorvObject)get.Data()["data"]!;
        AssertShape(data, ClanDataShape.Split(','));
        Assert.Equal("Night Riders", data["name"]);
        Assert.Equal(leaderId, data.Int("leaderID"));
        Assert.Equal(3, data.Int("iconID"));
        AssertShape(Assert.Single(data.Maps("users")), "id:int", "points:int", "ts:int");
        Assert.Equal(leaderId, Json(Assert.Single((List<object?>)get.Data()["info"]!), UserInfoShape).Int("id"));

        var info = await leader.RequestAsync("clan.info", new QuorvObject { ["id"] = clanId });
        AssertShape(info.Data(), "info:text", "userInfos:list");
        var summary = Json(info.Data()["info"], ClanInfoShape);
        Assert.Equal(clanId, summary.Int("id"));
        Assert.Equal(1, summary.Int("usersLength"));
        // A number that no clan has. The answer still has its info field, holding the text "null",
        // which a client can parse like any other JSON.
        var missing = await leader.RequestAsync("clan.info", new QuorvObject { ["id"] = clanId + 100 });
        Assert.Equal("noSuchClan", missing.Code());
        Assert.Equal("null", missing.Data()["info"]);

        var data2 = await leader.ActionAsync("clan.data", new QuorvObject { ["clanID"] = clanId });
        AssertShape((QuorvObject)data2.Data()["data"]!, ClanDataShape.Split(','));

        var points = await leader.ActionAsync("clan.get");
        AssertShape(points.Data(), "clanPoints:int", "clanPointsSoft:int", "clanPointsHard:int", "hasReward:bool", "actionID:text");

        static QuorvObject Field(string value) => new() { ["fields"] = new List<object?> { new QuorvObject { ["name"] = "name", ["oper"] = "", ["value"] = value } } };
        // "rider" finds "Night Riders": the search looks inside the name and ignores case.
        var found = await leader.RequestAsync("clan.search", Field("rider"));
        AssertShape(found.Data(), "results:list");
        Assert.Equal(clanId, Json(Assert.Single((List<object?>)found.Data()["results"]!), ClanInfoShape).Int("id"));
        // Wildcards of the database are plain characters in a search.
        Assert.Empty((List<object?>)(await leader.RequestAsync("clan.search", Field("%"))).Data()["results"]!);
        // Without fields there is no filter, so the only clan on the server is listed.
        Assert.Single((List<object?>)(await leader.RequestAsync("clan.search", new QuorvObject { ["fields"] = null })).Data()["results"]!);
        // A filter on the leader's number is refused outright; it is not dropped, which would list
        // clans the player did not ask for.
        var wrongField = new QuorvObject { ["fields"] = new List<object?> { new QuorvObject { ["name"] = "leaderID", ["value"] = 1 } } };
        Assert.Equal("invalidData", (await leader.RequestAsync("clan.search", wrongField)).Code());
    }

    /// <summary>
    /// Spaces do not help a short name: five of them are refused like four letters or none. The
    /// long name has 31 characters, and "NIGHT riders" collides although its case differs. The
    /// emblem and level cases sit just outside their ranges, and the last row takes the highest
    /// values allowed: icon 19, frame 9 and level 99.
    /// </summary>
    [Theory]
    [InlineData("Abcd", 0, 0, 5, "nameTooShort")]
    [InlineData("     ", 0, 0, 5, "nameTooShort")]
    [InlineData(null, 0, 0, 5, "nameTooShort")]
    [InlineData("abcdefghijabcdefghijabcdefghijk", 0, 0, 5, "nameTooLong")]
    [InlineData("NIGHT riders", 0, 0, 5, "nameTaken")]
    [InlineData("Other clan", 20, 0, 5, "invalidData")]
    [InlineData("Other clan", 0, 10, 5, "invalidData")]
    [InlineData("Other clan", 0, 0, 4, "invalidData")]
    [InlineData("Other clan", 0, 0, 100, "invalidData")]
    [InlineData(" Abcde ", 19, 9, 99, "ok")]
    public async Task Creation_checks_the_name_the_emblem_and_the_minimum_level(string? name, int icon, int frame, int minLevel, string code)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (first, _) = await RichPlayerAsync(server);
        await using var _f = first;
        // This clan has to exist first, or the case for a taken name would have nothing to collide
        // with.
        Assert.Equal("ok", (await first.ActionAsync("clan.create", Create("Night Riders"))).Code());
        var (second, id) = await RichPlayerAsync(server);
        await using var _c = second;

        var answer = await second.ActionAsync("clan.create", Create(name, icon, frame, minLevel));
        Assert.Equal(code, answer.Code());
        // Only a created clan costs its 500; a refusal must leave the whole 1000.
        var expectedMoney = code == "ok" ? 500 : 1000;
        var values = await server.Core.Attributes.GetAllAsync(id);
        Assert.Equal(expectedMoney, values["hardMoney"]);
    }

    [Fact]
    public async Task Creation_needs_the_price_in_hard_money_and_no_clan_yet()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (poor, _, _, poorId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _p = poor;
        Assert.Equal("notEnoughHardMoney", (await poor.ActionAsync("clan.create", Create("Poor people"))).Code());
        // A clanID of 0 means no clan: the refused creation left no trace on the player.
        Assert.Equal(0, (await server.Core.Attributes.GetAllAsync(poorId))["clanID"]);

        var (rich, _) = await RichPlayerAsync(server);
        await using var _r = rich;
        Assert.Equal("ok", (await rich.ActionAsync("clan.create", Create("First clan"))).Code());
        // The player still has 500 hard coins, enough for another clan, so the refusal can only
        // come from being in one.
        Assert.Equal("alreadyInClan", (await rich.ActionAsync("clan.create", Create("Second clan"))).Code());
    }

    [Fact]
    public async Task Joining_follows_the_level_closed_and_size_rules()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (leader, _) = await RichPlayerAsync(server);
        await using var _l = leader;
        // Minimum level 8 sets the boundary for the players below: level 7 is refused and level 8
        // gets in.
        var clanId = (await leader.ActionAsync("clan.create", Create("Night Riders", minLevel: 8))).Data().Int("clanID");
        var join = new QuorvObject { ["clanID"] = clanId };

        var (low, _) = await RichPlayerAsync(server, level: 7);
        await using var _low = low;
        Assert.Equal("levelTooLow", (await low.ActionAsync("clan.join", join)).Code());
        // The server has only one clan, so the next number belongs to none. It is also reported
        // ahead of the level.
        Assert.Equal("noSuchClan", (await low.ActionAsync("clan.join", new QuorvObject { ["clanID"] = clanId + 1 })).Code());

        var (member, _) = await RichPlayerAsync(server, level: 8);
        await using var _m = member;
        // The clan is closed and opened again through the store, and the same player tries both
        // times, so nothing but the flag decides between refusal and success.
        await server.Core.Clans.SetClosedAsync(clanId, true);
        Assert.Equal("clanClosed", (await member.ActionAsync("clan.join", join)).Code());
        await server.Core.Clans.SetClosedAsync(clanId, false);
        Assert.Equal("ok", (await member.ActionAsync("clan.join", join)).Code());
        Assert.Equal(clanId, (await member.PushAsync("attr.changed")).Data().Maps("list")[0].Int("val"));
        Assert.Equal("alreadyInClan", (await member.ActionAsync("clan.join", join)).Code());

        // Fill the clan up to "clan.maxUsers" (30) with accounts of the store.
        for (var i = 2; i < 30; i++)
        {
            // 28 accounts, for i from 2 to 29, join the leader and the first member and make 30.
            // They are created in the store without a connection, which is much cheaper than 28
            // clients.
            var (id, _) = await server.Core.Accounts.CreateUserAsync();
            await server.SetAttributesAsync(id, ("level", 10));
            Assert.Equal("ok", (await server.Core.Clans.JoinAsync(id, clanId, 30, 0)).Code);
        }
        var (late, _) = await RichPlayerAsync(server);
        await using var _late = late;
        // The 31st player has the level and finds the clan open, so the size alone stops the join.
        Assert.Equal("maxUsers", (await late.ActionAsync("clan.join", join)).Code());
        // Asked by a player who is in no clan: clan.info is open to outsiders, and the refused
        // join has not changed the count.
        Assert.Equal(30, Json((await late.RequestAsync("clan.info", new QuorvObject { ["id"] = clanId })).Data()["info"], ClanInfoShape).Int("usersLength"));
    }

    [Fact]
    public async Task Leader_rights_are_checked_by_the_server()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (leader, leaderId) = await RichPlayerAsync(server);
        await using var _l = leader;
        var clanId = (await leader.ActionAsync("clan.create", Create("Night Riders"))).Data().Int("clanID");
        var (member, memberId) = await RichPlayerAsync(server);
        await using var _m = member;
        // A second plain member, so that a member can try to kick someone other than the leader.
        var (other, otherId) = await RichPlayerAsync(server);
        await using var _o = other;
        Assert.Equal("ok", (await member.ActionAsync("clan.join", new QuorvObject { ["clanID"] = clanId })).Code());
        Assert.Equal("ok", (await other.ActionAsync("clan.join", new QuorvObject { ["clanID"] = clanId })).Code());
        var (outsider, _) = await RichPlayerAsync(server);
        await using var _x = outsider;

        var info = new QuorvObject { ["note"] = "ours", ["iconID"] = 1, ["frameID"] = 1, ["minLevel"] = 6 };
        // The three actions kept for the leader, each tried by a plain member with data that the
        // leader may use.
        Assert.Equal("accessDenied", (await member.ActionAsync("clan.kick", new QuorvObject { ["userID"] = otherId })).Code());
        Assert.Equal("accessDenied", (await member.ActionAsync("clan.setInfo", info)).Code());
        Assert.Equal("accessDenied", (await member.ActionAsync("clan.destroy")).Code());
        // The leader cannot walk out and leave the clan without one; the way out is to destroy it.
        Assert.Equal("accessDenied", (await leader.ActionAsync("clan.leave")).Code());
        // Someone without a clan gets notInClan, not accessDenied: membership is looked at before
        // rank.
        Assert.Equal("notInClan", (await outsider.ActionAsync("clan.kick", new QuorvObject { ["userID"] = otherId })).Code());
        Assert.Equal("notInClan", (await outsider.ActionAsync("clan.leave")).Code());
        Assert.Equal("notInClan", (await outsider.RequestAsync("clan.get")).Code());
        // An unknown user and the leader's own number are refused with different codes, and
        // neither counts as a matter of rights.
        Assert.Equal("noSuchUser", (await leader.ActionAsync("clan.kick", new QuorvObject { ["userID"] = 12345 })).Code());
        Assert.Equal("invalidData", (await leader.ActionAsync("clan.kick", new QuorvObject { ["userID"] = leaderId })).Code());
        // Two members are still in, so the clan cannot go yet. The same action succeeds below,
        // once both have left.
        Assert.Equal("clanNotEmpty", (await leader.ActionAsync("clan.destroy")).Code());

        Assert.Equal("ok", (await leader.ActionAsync("clan.setInfo", info)).Code());
        // Read back by the member, which shows that the change is stored for the clan and not just
        // echoed to the leader.
        Assert.Equal("ours", ((QuorvObject)(await member.RequestAsync("clan.get")).Data()["data"]!)["note"]);

        Assert.Equal("ok", (await leader.ActionAsync("clan.kick", new QuorvObject { ["userID"] = memberId })).Code());
        // The kicked player is told by a push, without having asked for anything.
        await member.PushAsync("clan.removed");
        Assert.Equal(0, (await server.Core.Attributes.GetAllAsync(memberId))["clanID"]);
        // With one member kicked and the other gone, the leader is alone, and the clan counts as
        // empty enough to destroy.
        Assert.Equal("ok", (await other.ActionAsync("clan.leave")).Code());
        Assert.Equal("ok", (await leader.ActionAsync("clan.destroy")).Code());
        // Destroying the clan also takes the leader out of it, and its number is unknown from then
        // on.
        Assert.Equal("notInClan", (await leader.RequestAsync("clan.get")).Code());
        Assert.Equal("noSuchClan", (await leader.RequestAsync("clan.info", new QuorvObject { ["id"] = clanId })).Code());
    }

    [Fact]
    public async Task Members_hear_the_clan_chat_and_outsiders_cannot_use_it()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (leader, _) = await RichPlayerAsync(server);
        await using var _l = leader;
        var clanId = (await leader.ActionAsync("clan.create", Create("Night Riders"))).Data().Int("clanID");
        // Sent before the member joins, as the leader waits for the notice of that join.
        Assert.Equal("ok", (await leader.RequestAsync("clan.login")).Code());
        var (member, memberId) = await RichPlayerAsync(server);
        await using var _m = member;
        // All three chat messages are tried before joining, so that reading the history is shown
        // to be closed to outsiders as well as speaking.
        Assert.Equal("notInClan", (await member.RequestAsync("clan.login")).Code());
        Assert.Equal("notInClan", (await member.RequestAsync("clan.say", new QuorvObject { ["line"] = "hello?" })).Code());
        Assert.Equal("notInClan", (await member.RequestAsync("clan.last")).Code());

        Assert.Equal("ok", (await member.ActionAsync("clan.join", new QuorvObject { ["clanID"] = clanId })).Code());
        var joined = await leader.PushAsync("clan.msg");
        Assert.True((bool)joined.Data()["isSystem"]!);
        // The text of a system line is JSON with a type, unlike a player's line, so a client has
        // to look at isSystem before showing it.
        var notice = QuorvObject.FromJSONString((string)joined.Data()["line"]!)!;
        Assert.Equal("user.join", notice["type"]);
        Assert.Equal(memberId, notice.Int("userID"));

        Assert.Equal("ok", (await member.RequestAsync("clan.login")).Code());
        Assert.Equal("ok", (await member.RequestAsync("clan.say", new QuorvObject { ["line"] = "hi team" })).Code());
        foreach (var client in new[] { leader, member })
        {
            // System lines arrive under the same message name. The condition skips them, or the
            // notice of the join could be taken for the line that was said.
            var push = await client.WaitForAsync(m => (string?)m["t"] == "clan.msg" && ((QuorvObject)m["data"]!)["isSystem"] is false);
            AssertShape(push.Data(), "isSystem:bool", "info:text", "line:text", "ts:int");
            Assert.Equal("hi team", push.Data()["line"]);
            Assert.Equal(memberId, Json(push.Data()["info"], UserInfoShape).Int("id"));
        }
        var last = (await leader.RequestAsync("clan.last")).Data().Maps("list");
        // The history keeps system lines too: the notice of the join comes first, then "hi team".
        // Its entries carry a userID that the push does not have.
        Assert.Equal(2, last.Count);
        AssertShape(last[1], "userID:int", "info:text", "line:text", "ts:int", "isSystem:bool");
        Assert.Equal(memberId, last[1].Int("userID"));

        // A kicked member hears no more of the clan.
        Assert.Equal("ok", (await leader.ActionAsync("clan.kick", new QuorvObject { ["userID"] = memberId })).Code());
        await member.PushAsync("clan.removed");
        Assert.Equal("ok", (await leader.RequestAsync("clan.say", new QuorvObject { ["line"] = "bye" })).Code());
        // Waiting for the line to reach the leader makes sure it has gone out before the kicked
        // player is tried.
        await leader.WaitForAsync(m => (string?)m["t"] == "clan.msg" && (string?)((QuorvObject)m["data"]!)["line"] == "bye");
        var probe = await member.RequestAsync("clan.last");
        Assert.Equal("notInClan", probe.Code());
    }

    [Fact]
    public async Task Members_invest_money_into_clan_points_within_the_season_limits()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (leader, _) = await RichPlayerAsync(server);
        await using var _l = leader;
        var clanId = (await leader.ActionAsync("clan.create", Create("Night Riders"))).Data().Int("clanID");
        Assert.Equal("ok", (await leader.RequestAsync("clan.login")).Code());
        var (outsider, _) = await RichPlayerAsync(server);
        await using var _o = outsider;
        // Coins to spend, the same payload for valid and invalid purchases.
        static QuorvObject Buy(int soft, int hard) => new() { ["softMoney"] = soft, ["hardMoney"] = hard };

        Assert.Equal("notInClan", (await outsider.ActionAsync("clan.buyPoints", Buy(10, 0))).Code());
        // Nothing at all is not a purchase, and a negative amount is refused even when the other
        // one is valid.
        Assert.Equal("invalidData", (await leader.ActionAsync("clan.buyPoints", Buy(0, 0))).Code());
        Assert.Equal("invalidData", (await leader.ActionAsync("clan.buyPoints", Buy(-10, 5))).Code());
        // 5000 is over the season's limit as well as over the balance. The answer names the money,
        // so the purse is checked before the limit.
        Assert.Equal("notEnoughSoftMoney", (await leader.ActionAsync("clan.buyPoints", Buy(5000, 0))).Code());

        // Rates: 1000 points a soft coin, 10 a hard one; at most 100 soft and 50 hard a season.
        Assert.Equal("ok", (await leader.ActionAsync("clan.buyPoints", Buy(60, 5))).Code());
        var line = QuorvObject.FromJSONString((string)(await leader.PushAsync("clan.msg")).Data()["line"]!)!;
        // 60 soft coins bring 60000 points and 5 hard coins bring 50, together 60050. The notice
        // splits the sum by kind of money, in points.
        Assert.Equal(("user.buyPoints", 60050, 60000, 50), ((string)line["type"]!, line.Int("points"), line.Int("pointsSoft"), line.Int("pointsHard")));
        // What was bought before counts: 60 and 50 make 110 soft coins, over 100, and 5 and 46
        // make 51 hard coins, over 50. The purse could pay for either, so only the limit refuses
        // them.
        Assert.Equal("limitReached", (await leader.ActionAsync("clan.buyPoints", Buy(50, 0))).Code());
        Assert.Equal("limitReached", (await leader.ActionAsync("clan.buyPoints", Buy(0, 46))).Code());

        var points = (await leader.ActionAsync("clan.get")).Data();
        // Despite their names, clanPointsSoft and clanPointsHard count coins here, 60 and 5, while
        // clanPoints counts points.
        Assert.Equal((60050, 60, 5, false), (points.Int("clanPoints"), points.Int("clanPointsSoft"), points.Int("clanPointsHard"), (bool)points["hasReward"]!));
        var data = (QuorvObject)(await leader.ActionAsync("clan.data", new QuorvObject { ["clanID"] = clanId })).Data()["data"]!;
        Assert.Equal(60050, data.Int("points"));
        var wallet = await server.Core.Attributes.GetAllAsync(data.Int("leaderID"));
        // 60 soft coins were taken from 1000. Of the hard coins, 500 went on the clan and 5 on
        // points, which leaves 495 and shows that the refused purchases cost nothing.
        Assert.Equal((940, 495), ((int)wallet["softMoney"], (int)wallet["hardMoney"]));

        var reward = await leader.ActionAsync("clan.reward");
        Assert.Equal("noReward", reward.Code());
        // Even a refusal carries a reward object with all its fields, so a client can read it
        // without a special case.
        AssertShape((QuorvObject)reward.Data()["reward"]!, "type:text", "id:int", "rewards:list", "softMoney:int", "hardMoney:int");
    }

    [Fact]
    public async Task A_restart_keeps_clans_members_and_chat_history()
    {
        // The database is a file so that the second server can open what the first one wrote.
        var path = Path.Combine(Path.GetTempPath(), "dravo-social-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            string uid, password;
            int clanId;
            // Both servers get the same path and nothing else in common, so whatever the second
            // one knows must come from the file.
            var (first, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
            await using (first)
            {
                var (client, u, p, id) = await first.NewPlayerAsync(LinkKind.WebSocket);
                await using var _c = client;
                (uid, password) = (u, p);
                await first.SetAttributesAsync(id, ("hardMoney", 1000));
                clanId = (await client.ActionAsync("clan.create", Create("Kept Clan"))).Data().Int("clanID");
                // One line goes into each of the two chats, with different texts, so the histories
                // cannot be mistaken for each other after the restart.
                await client.RequestAsync("clan.say", new QuorvObject { ["line"] = "clan line" });
                await client.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 3 });
                await client.RequestAsync("chat.say", new QuorvObject { ["line"] = "common line" });
            }

            var (second, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
            await using (second)
            {
                var client = await second.ConnectAsync(LinkKind.WebSocket);
                await using var _c = client;
                Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());
                var get = await client.RequestAsync("clan.get");
                Assert.Equal("Kept Clan", ((QuorvObject)get.Data()["data"]!)["name"]);
                // Exactly one entry: the restart neither lost the line nor doubled it, and
                // founding the clan alone wrote no notice.
                Assert.Equal("clan line", Assert.Single((await client.RequestAsync("clan.last")).Data().Maps("list"))["line"]);
                // The channel is joined again on the new connection before its history is asked
                // for, whereas the clan chat needs only the stored membership.
                await client.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 3 });
                Assert.Equal("common line", Assert.Single((await client.RequestAsync("chat.last")).Data().Maps("list"))["line"]);
                // The player's own attribute must still name the clan, in agreement with the
                // clan's record of its leader.
                Assert.Equal(clanId, (await second.Core.Attributes.GetAllAsync(((QuorvObject)get.Data()["data"]!).Int("leaderID")))["clanID"]);
            }
        }
        finally
        {
            // Runs when a check fails too, and after both servers are closed, so no database is
            // left in the temporary folder.
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(file);
        }
    }
}
