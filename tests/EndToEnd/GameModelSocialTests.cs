/*
 * Tests the game model's chat from both ends: the model joins and speaks through its own API while
 * a second player on a raw link talks in the same channel. The first test covers history, pushed
 * lines and a mute given by a moderator during the chat. The second mutes the player before
 * joining and runs on a fake clock, so the countdown can be checked to the second. Model events
 * feed local lists and counters, which the tests wait on before asserting.
 */
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;

namespace EndToEnd;

/// <summary>The game model's common chat against the local server, with a second player on a raw link.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class GameModelSocialTests
{
    private static T Wait<T>(ModelHarness h, Task<T> task, string what) => h.Session.Result(task, what);

    private static Task<QuorvObject> Say(RawPlayer other, string line) => other.RequestAsync("chat.say", new QuorvObject { ["line"] = line });

    [Fact]
    public void AJoinedPlayerHearsTheHistoryAnotherPlayersLinesAndAModeratorsMute()
    {
        using var h = new ModelHarness();
        var chat = h.Model.Chat;
        using var other = Wait(h, RawPlayer.RegisterAsync(h.Session.Server.WebSocketUrl), "the second player");
        // The other player joins and speaks before the model does, so its line can reach the model
        // only as the channel's history.
        Assert.Equal("ok", RawPlayer.Code(Wait(h, other.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 3 }), "the second player's join")));
        Assert.Equal("ok", RawPlayer.Code(Wait(h, Say(other, "before you came"), "the first line")));
        var heard = new List<(int From, string Line)>();
        h.Model.ChatMessage += (info, line, _) => heard.Add((info?.SafeGetValue("id", 0) ?? 0, line));
        var muted = new List<QuorvObject?>();
        h.Model.ChatUserMuted += muted.Add;
        var joined = 0;
        h.Model.ChatJoined += () => joined++;

        chat.Join(3);
        h.Until(() => heard.Count == 1, "the channel's history");
        // Checks four things at once: one join event, channel 3, no mute time and no moderator
        // rights.
        Assert.Equal((1, 3, 0, false), (joined, chat.ChannelId, chat.MuteSecondsLeft, chat.IsModerator));
        Assert.Equal((other.UserId, "before you came"), heard[0]);

        Assert.Equal("ok", RawPlayer.Code(Wait(h, Say(other, "hello <b>there</b>"), "the second line")));
        h.Until(() => heard.Count == 2, "the pushed line");
        Assert.Equal((other.UserId, "hello <b>there</b>"), heard[1]);

        // The model's own line reaches the other player, and comes back to the model as the channel's.
        chat.Say("hi back");
        var pushed = Wait(h, other.WaitForAsync(m => RawPlayer.Type(m) == "chat.msg" && RawPlayer.Data(m).SafeGetString("line", "") == "hi back"), "the model's line at the other player");
        Assert.Equal(h.UserId, QuorvObject.FromJSONString(RawPlayer.Data(pushed).SafeGetString("info", ""))!.SafeGetValue("id", 0));
        h.Until(() => heard.Count == 3, "the model's own line");
        Assert.Equal((h.UserId, "hi back"), heard[2]);

        // A moderator's mute shows as a notice about the player; the player's next line is refused with the time left.
        h.Session.Await(h.Session.Server.Core.Chat.SetModeratorAsync(other.UserId, true), "the moderator");
        var mute = new QuorvObject { ["userID"] = h.UserId, ["time"] = 600, ["reason"] = "spam" };
        Assert.Equal("ok", RawPlayer.Code(Wait(h, other.RequestAsync("chat.mute", mute), "the mute")));
        h.Until(() => muted.Count == 1, "the mute notice");
        Assert.Equal(h.UserId, muted[0]!.SafeGetValue("userID", 0));
        var refusals = 0;
        h.Model.ChatMuted += () => refusals++;
        chat.Say("why?");
        h.Until(() => refusals == 1, "the refused line");
        // No fake clock is passed to this harness, so the range allows ten seconds to pass between
        // the mute and the refusal.
        Assert.InRange(chat.MuteSecondsLeft, 590, 600);
        // Still three lines: the refused one was not added to the channel as the model hears it.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void AMutedPlayerStillJoinsHearsTheChannelAndCountsTheMuteDown()
    {
        using var h = new ModelHarness(new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero)));
        var chat = h.Model.Chat;
        var now = h.Clock!.GetUtcNow().ToUnixTimeSeconds();
        // The mute ends at an absolute Unix time in seconds, taken from the harness clock; with
        // that clock standing still, exactly 30 seconds are left at the join.
        h.Session.Await(h.Session.Server.Core.Chat.MuteAsync(h.UserId, now + 30, "spam", 0), "the mute");
        using var other = Wait(h, RawPlayer.RegisterAsync(h.Session.Server.WebSocketUrl), "the second player");
        Wait(h, other.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 }), "the second player's join");
        var heard = new List<string>();
        h.Model.ChatMessage += (_, line, _) => heard.Add(line);
        var joined = 0;
        h.Model.ChatJoined += () => joined++;

        // The server puts a muted player into the channel and says so with the mute's time left.
        chat.Join(1);
        h.Until(() => joined == 1, "the join");
        Assert.Equal((1, 30), (chat.ChannelId, chat.MuteSecondsLeft));
        Wait(h, Say(other, "can you read this?"), "the other player's line");
        h.Until(() => heard.Count == 1, "the line at the muted player");
        Assert.Equal("can you read this?", heard[0]);

        // 30 - 29 leaves 1, which shows the count moves with the clock and has not ended early.
        h.Seconds(29);
        Assert.Equal(1, chat.MuteSecondsLeft);
        // Runs four seconds past the end, to show that the count stops at 0 and does not go
        // negative.
        h.Seconds(5);
        Assert.Equal(0, chat.MuteSecondsLeft);
    }
}
