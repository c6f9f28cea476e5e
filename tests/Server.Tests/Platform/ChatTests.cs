/*
 * Drives the public channel chat over real connections to a server started for each test: joining,
 * speaking, reading the history, mutes, cleaning of text and the limit on floods. A player first
 * joins a channel with chat.join, then sends chat.say, and the line comes back to the channel's
 * players as a chat.msg push and stays readable through chat.last. Tests that depend on time give
 * the server a fake clock and move it by hand. Clients are declared after their server, so await
 * using closes them before it.
 */
using Dravo.Server.Tests.Protocol;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using static Dravo.Server.Tests.PlatformMessages.PlatformKit;

namespace Dravo.Server.Tests.PlatformMessages;

public sealed class ChatTests
{
    /// <summary>
    /// Payload for chat.say, and for clan.say too, since both take the text under the same key.
    /// </summary>
    private static QuorvObject Line(string text) => new() { ["line"] = text };

    /// <summary>
    /// Runs once for each transport that TransportData.All lists, so the chat has to behave alike
    /// on all of them.
    /// </summary>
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
        // The sender is in the loop as well: a player's own line comes back as a push like anyone
        // else's.
        foreach (var client in new[] { a, b })
        {
            var push = await client.PushAsync("chat.msg");
            Assert.Equal("ok", push.Code());
            AssertShape(push.Data(), "isSystem:bool", "channelID:int", "info:text", "line:text", "ts:int");
            Assert.Equal("<b>hi</b> all", push.Data()["line"]);
            // The info field is a text holding JSON, so it is parsed before its id can be compared
            // with the speaker's.
            Assert.Equal(idA, Json(push.Data()["info"], UserInfoShape).Int("id"));
        }

        // The request names no channel; the server takes the one the player joined. That is also
        // why a history entry has no channelID field while a push has one.
        var last = await b.RequestAsync("chat.last");
        var entry = Assert.Single(last.Data().Maps("list"));
        AssertShape(entry, "info:text", "line:text", "ts:int", "isSystem:bool");
        Assert.Equal("<b>hi</b> all", entry["line"]);

        // A player in another channel hears nothing of channel 1.
        var (c, _, _, _) = await server.NewPlayerAsync(transport);
        await using var _c = c;
        Assert.Equal("ok", (await c.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 2 })).Code());
        Assert.Empty((await c.RequestAsync("chat.last")).Data().Maps("list"));
        // The order matters. Channel 1 speaks first, so if its line leaked into channel 2, the
        // first push c reads would be "second" and not "in two".
        await a.RequestAsync("chat.say", Line("second"));
        await c.RequestAsync("chat.say", Line("in two"));
        var own = await c.PushAsync("chat.msg");
        Assert.Equal("in two", own.Data()["line"]);
        Assert.Equal(2, own.Data().Int("channelID"));
    }

    /// <summary>
    /// Channel -1 means that no join is sent at all. The lines "120" and "121" are not sent as they
    /// stand but give the length of the text to build. Channels 0 and 1001 lie just outside the
    /// range: their join is refused, so the line that follows finds the player in no channel.
    /// </summary>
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
        // The letter é is one UTF-16 unit but two bytes in UTF-8. 120 of them make 240 bytes and
        // still pass, which shows that the limit does not count bytes.
        var text = line is "120" or "121" ? new string('é', int.Parse(line, System.Globalization.CultureInfo.InvariantCulture)) : line;
        var say = await a.RequestAsync("chat.say", new QuorvObject { ["line"] = text });
        Assert.Equal(code, say.Code());
        // Checked for refusals too: each answer carries the field, and 0 tells the client that no
        // mute is behind it.
        Assert.Equal(0, say.Data().Int("muteTimeLeft"));
    }

    [Fact]
    public async Task Only_a_moderator_mutes_and_a_muted_player_is_refused_until_the_time_has_passed()
    {
        // Time stands still until the test advances it, which lets the seconds left be compared
        // exactly.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 10, 0, 0, TimeSpan.Zero));
        // The first account of a fresh database is number 1.
        var (server, _) = await TestServers.StartAsync(o => { o.TimeProvider = clock; o.EnableKcp = false; o.ChatModerators.Add(1); });
        await using var _s = server;
        var (mod, _, _, modId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _m = mod;
        // Guards the setup: the moderator was named by number before any account existed, so the
        // rest of the test means nothing if this player got another number.
        Assert.Equal(1, modId);
        var (b, _, _, idB) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _b = b;

        var modJoin = await mod.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 });
        Assert.True((bool)modJoin.Data()["isModerator"]!);
        var bJoin = await b.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 });
        Assert.False((bool)bJoin.Data()["isModerator"]!);

        var mute = new QuorvObject { ["userID"] = modId, ["time"] = 60, ["reason"] = "spam" };
        Assert.Equal("accessDenied", (await b.RequestAsync("chat.mute", mute)).Code());
        // Each case spoils one value of a request that is otherwise good: no time, no reason, the
        // moderator as own target, and a time of 31 days (2678400 seconds).
        foreach (var bad in new[] { (idB, 0, "spam"), (idB, 60, ""), (modId, 60, "spam"), (idB, 31 * 24 * 3600, "spam") })
            Assert.Equal("invalidData", (await mod.RequestAsync("chat.mute", new QuorvObject { ["userID"] = bad.Item1, ["time"] = bad.Item2, ["reason"] = bad.Item3 })).Code());
        Assert.Equal("noSuchUser", (await mod.RequestAsync("chat.mute", new QuorvObject { ["userID"] = 999, ["time"] = 60, ["reason"] = "spam" })).Code());

        Assert.Equal("ok", (await mod.RequestAsync("chat.mute", new QuorvObject { ["userID"] = idB, ["time"] = 60, ["reason"] = "spam" })).Code());
        // A mute is announced in the channel as a system line whose text is JSON naming the muted
        // player, who hears it too.
        var notice = await b.PushAsync("chat.msg");
        Assert.True((bool)notice.Data()["isSystem"]!);
        Assert.Equal(idB, QuorvObject.FromJSONString((string)notice.Data()["line"]!)!.Int("userID"));

        var refused = await b.RequestAsync("chat.say", Line("let me talk"));
        Assert.Equal("userMuted", refused.Code());
        Assert.Equal(60, refused.Data().Int("muteTimeLeft"));
        // Joining again is no way round a mute: the join is refused with the same time left.
        var rejoin = await b.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 });
        Assert.Equal("userMuted", rejoin.Code());
        Assert.Equal(60, rejoin.Data().Int("muteTimeLeft"));

        // 59 of the 60 seconds leave 1. One more second reaches the end exactly, and the mute is
        // over at that moment, not a second later. No join is sent in between, so the refused one
        // must not have taken the player out of the channel.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(1, (await b.RequestAsync("chat.say", Line("now?"))).Data().Int("muteTimeLeft"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("ok", (await b.RequestAsync("chat.say", Line("thanks"))).Code());
    }
    // Each case: the line sent, and what the other players get of it (null: refused, nothing sent on).
    public static TheoryData<string, string?> ControlCharacters => new()
    {
        { "null\u0000byte", "nullbyte" },
        { "two\nlines\r\nhere", "two lines  here" },
        { "tab\tbed", "tab bed" },
        { "\u001b[2J\u001b[31mred", "[2J[31mred" },
        { "bell\u0007 and delete\u007f and next line\u0085", "bell and delete and next line" },
        { "\u0007\u0000\n", null },
        { "é ok ✓", "é ok ✓" },
    };

    /// <summary>
    /// Tab, line feed and carriage return each turn into one space, so "\r\n" gives two. The other
    /// control characters in the cases are dropped: an escape sequence loses its escape but keeps
    /// the printable "[2J". The case with null loses two characters and keeps one space, which is a
    /// blank line and therefore refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(ControlCharacters))]
    public async Task Control_characters_never_reach_the_other_players(string sent, string? heard)
    {
        var (server, _) = await TestServers.StartAsync(o => o.EnableKcp = false);
        await using var _s = server;
        var (a, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _a = a;
        var (b, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _b = b;
        foreach (var client in new[] { a, b })
            Assert.Equal("ok", (await client.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 })).Code());

        var say = await a.RequestAsync("chat.say", Line(sent));
        Assert.Equal(heard is null ? "invalidData" : "ok", say.Code());
        // A plain line after it: the first line the other player hears, if the refused one was not passed on.
        Assert.Equal("ok", (await a.RequestAsync("chat.say", Line("after"))).Code());
        Assert.Equal(heard ?? "after", (await b.PushAsync("chat.msg")).Data()["line"]);
        // The history must hold the cleaned text as well, oldest line first, otherwise a player
        // who reads it later would get what the push had filtered.
        var history = (await b.RequestAsync("chat.last")).Data().Maps("list").Select(l => (string)l["line"]!).ToList();
        Assert.Equal(heard is null ? ["after"] : [heard, "after"], history);
    }

    [Fact]
    public async Task A_flood_is_refused_past_the_burst_in_both_chats_and_lines_come_back_with_time()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 10, 0, 0, TimeSpan.Zero));
        var (server, _) = await TestServers.StartAsync(o =>
        {
            // The clock does not move during the flood, so no allowance can grow back while the 30
            // lines are sent, however slow the machine is.
            o.TimeProvider = clock;
            o.EnableKcp = false;
            o.ChatLineBurst = 5;
            o.ChatLineIntervalMilliseconds = 2000;
        });
        await using var _s = server;
        var (a, _, _, idA) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _a = a;
        var (b, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _b = b;
        foreach (var client in new[] { a, b })
            Assert.Equal("ok", (await client.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 })).Code());
        // Money and level for founding a clan. Without a clan, clan.say would be refused for that
        // reason and would show nothing about the shared allowance.
        await server.SetAttributesAsync(idA, ("hardMoney", 1000), ("level", 10));
        var clan = new QuorvObject { ["name"] = "Loud Ones", ["note"] = "", ["iconID"] = 0, ["frameID"] = 0, ["minLevel"] = 5 };
        Assert.Equal("ok", (await a.ActionAsync("clan.create", clan)).Code());

        var codes = new List<string>();
        for (var i = 0; i < 30; i++)
            codes.Add((await a.RequestAsync("chat.say", Line("flood " + i))).Code());
        Assert.Equal(Enumerable.Repeat("ok", 5).Concat(Enumerable.Repeat("tooManyMessages", 25)), codes);
        var refused = await a.RequestAsync("chat.say", Line("more"));
        // A refusal for speed is not a mute, so it reports no time left.
        Assert.Equal(0, refused.Data().Int("muteTimeLeft"));
        // The clan chat draws on the same allowance.
        Assert.Equal("tooManyMessages", (await a.RequestAsync("clan.say", Line("elsewhere"))).Code());
        // The other player is written to alone, not the sender's rate.
        Assert.Equal("ok", (await b.RequestAsync("chat.say", Line("my turn"))).Code());

        // One interval of 2000 ms gives back exactly one line: the first passes and the second is
        // refused. The refusals before it must not have cost anything, or one interval would not
        // be enough.
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("ok", (await a.RequestAsync("chat.say", Line("after the wait"))).Code());
        Assert.Equal("tooManyMessages", (await a.RequestAsync("chat.say", Line("too soon"))).Code());
        var heard = new List<string>();
        // Seven lines were accepted in the channel: five of the flood, b's own and the one after
        // the wait. Reading them in order also shows that no refused line slipped in between.
        for (var i = 0; i < 7; i++)
            heard.Add((string)(await b.PushAsync("chat.msg")).Data()["line"]!);
        Assert.Equal([.. Enumerable.Range(0, 5).Select(i => "flood " + i), "my turn", "after the wait"], heard);
    }
}
