using Dravo.Server.Tests.Protocol;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using static Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.PlatformMessages;

public sealed class ChatTests
{
    private static QuorvObject Line(string text) => new() { ["line"] = text };

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task Two_players_in_a_channel_see_each_others_lines_and_the_history(LinkKind transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (a, _, _, idA) = await server.NewPlayerAsync(transport);
        await using var _a = a;
        var (b, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _b = b;

        var join = await a.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 });
        Assert.Equal("ok", join.Code());
        AssertShape(join.Data(), "muteTimeLeft:int", "channelID:int", "isModerator:bool");
        Assert.Equal(1, join.Data().Int("channelID"));
        Assert.Equal("ok", (await b.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 })).Code());

        // Markup is a player's text like any other: stored and relayed as given.
        var say = await a.RequestAsync("chat.say", Line("<b>hi</b> all"));
        Assert.Equal("ok", say.Code());
        AssertShape(say.Data(), "muteTimeLeft:int");
        foreach (var client in new[] { a, b })
        {
            var push = await client.PushAsync("chat.msg");
            Assert.Equal("ok", push.Code());
            AssertShape(push.Data(), "isSystem:bool", "channelID:int", "info:text", "line:text", "ts:int");
            Assert.Equal("<b>hi</b> all", push.Data()["line"]);
            Assert.Equal(idA, Json(push.Data()["info"], UserInfoShape).Int("id"));
        }

        var last = await b.RequestAsync("chat.last");
        var entry = Assert.Single(last.Data().Maps("list"));
        AssertShape(entry, "info:text", "line:text", "ts:int", "isSystem:bool");
        Assert.Equal("<b>hi</b> all", entry["line"]);

        // A player in another channel hears nothing of channel 1.
        var (c, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = c;
        Assert.Equal("ok", (await c.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 2 })).Code());
        Assert.Empty((await c.RequestAsync("chat.last")).Data().Maps("list"));
        await a.RequestAsync("chat.say", Line("second"));
        await c.RequestAsync("chat.say", Line("in two"));
        var own = await c.PushAsync("chat.msg");
        Assert.Equal("in two", own.Data()["line"]);
        Assert.Equal(2, own.Data().Int("channelID"));
    }

    [Theory]
    [InlineData(0, "x", "notInChannel")]
    [InlineData(1001, "x", "notInChannel")]
    [InlineData(1, "", "invalidData")]
    [InlineData(1, "   ", "invalidData")]
    [InlineData(1, null, "invalidData")]
    [InlineData(1, "121", "invalidData")]
    [InlineData(1, "120", "ok")]
    [InlineData(-1, "x", "notInChannel")]
    public async Task Lines_need_a_channel_from_1_to_1000_and_a_text_of_at_most_120_units(int channel, string? line, string code)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (a, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _a = a;
        if (channel != -1)
        {
            var join = await a.RequestAsync("chat.join", new QuorvObject { ["channelID"] = channel });
            Assert.Equal(channel is >= 1 and <= 1000 ? "ok" : "invalidData", join.Code());
        }
        var text = line is "120" or "121" ? new string('é', int.Parse(line, System.Globalization.CultureInfo.InvariantCulture)) : line;
        var say = await a.RequestAsync("chat.say", new QuorvObject { ["line"] = text });
        Assert.Equal(code, say.Code());
        Assert.Equal(0, say.Data().Int("muteTimeLeft"));
    }

    [Fact]
    public async Task Only_a_moderator_mutes_and_a_muted_player_is_refused_until_the_time_has_passed()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 10, 0, 0, TimeSpan.Zero));
        // The first account of a fresh database is number 1.
        var (server, _) = await TestServers.StartAsync(o => { o.TimeProvider = clock; o.EnableKcp = false; o.ChatModerators.Add(1); });
        await using var _s = server;
        var (mod, _, _, modId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _m = mod;
        Assert.Equal(1, modId);
        var (b, _, _, idB) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _b = b;

        var modJoin = await mod.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 });
        Assert.True((bool)modJoin.Data()["isModerator"]!);
        var bJoin = await b.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 });
        Assert.False((bool)bJoin.Data()["isModerator"]!);

        var mute = new QuorvObject { ["userID"] = modId, ["time"] = 60, ["reason"] = "spam" };
        Assert.Equal("accessDenied", (await b.RequestAsync("chat.mute", mute)).Code());
        foreach (var bad in new[] { (idB, 0, "spam"), (idB, 60, ""), (modId, 60, "spam"), (idB, 31 * 24 * 3600, "spam") })
            Assert.Equal("invalidData", (await mod.RequestAsync("chat.mute", new QuorvObject { ["userID"] = bad.Item1, ["time"] = bad.Item2, ["reason"] = bad.Item3 })).Code());
        Assert.Equal("noSuchUser", (await mod.RequestAsync("chat.mute", new QuorvObject { ["userID"] = 999, ["time"] = 60, ["reason"] = "spam" })).Code());

        Assert.Equal("ok", (await mod.RequestAsync("chat.mute", new QuorvObject { ["userID"] = idB, ["time"] = 60, ["reason"] = "spam" })).Code());
        var notice = await b.PushAsync("chat.msg");
        Assert.True((bool)notice.Data()["isSystem"]!);
        Assert.Equal(idB, QuorvObject.FromJSONString((string)notice.Data()["line"]!)!.Int("userID"));

        var refused = await b.RequestAsync("chat.say", Line("let me talk"));
        Assert.Equal("userMuted", refused.Code());
        Assert.Equal(60, refused.Data().Int("muteTimeLeft"));
        var rejoin = await b.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 });
        Assert.Equal("userMuted", rejoin.Code());
        Assert.Equal(60, rejoin.Data().Int("muteTimeLeft"));

        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(1, (await b.RequestAsync("chat.say", Line("now?"))).Data().Int("muteTimeLeft"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("ok", (await b.RequestAsync("chat.say", Line("thanks"))).Code());
    }
}
