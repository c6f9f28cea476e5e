using Dravo.Server.Attributes;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Microsoft.Extensions.Time.Testing;
using Platform.Engine;

namespace EndToEnd;

/// <summary>
/// The chat window in the running game against the local server, with a second player on a raw link: both talk in
/// the common channel and in their clan's, a moderator's mute silences the other until it ends, and the clan hears
/// a contribution as a system line.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class ChatTests : GameFlowTest
{
    public ChatTests()
        : base("chat")
    {
    }

    private static ChatMessageItem[] Rows() => ChatController.Items.Where(i => i.Exists()).ToArray();

    private static string[] Texts() => Rows().Select(r => r.TextLabel!.Text).ToArray();

    private static bool Heard(QuorvObject envelope, string type, string line) =>
        RawPlayer.Type(envelope) == type && RawPlayer.Data(envelope).SafeGetString("line", "") == line;

    private static int Sent(ClientSession s, string type) => s.ServerLog.Count(l => l.Contains("<- " + type, StringComparison.Ordinal));

    private static ChatWindow OpenFromTheMap(ClientSession s)
    {
        MapWindow.Instance!.DoShowChatWindow();
        var window = ChatWindow.Instance!;
        s.Until(() => window.IsActive && !window.JoiningIndicator!.ActiveSelf, "the chat joined");
        return window;
    }

    // Types a line on the keyboard the say button brings up, and presses Enter.
    private static void Type(ClientSession s, ChatWindow window, string line)
    {
        window.Say();
        s.Until(() => window.ActiveController!.Keyboard is { Visible: true }, "the keyboard");
        s.Host.Input.Type(line);
        s.Host.Step();
        s.Host.Input.TapKey(Key.Enter);
        s.Until(() => window.ActiveController!.Keyboard == null, "the keyboard closed");
    }

    private static string Say(ClientSession s, RawPlayer other, string type, string line) =>
        RawPlayer.Code(s.Result(other.RequestAsync(type, new QuorvObject { ["line"] = line }), type));

    [Fact]
    public void Two_players_talk_in_the_common_channel_and_a_moderators_mute_silences_one_until_it_ends()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero));
        using var s = ClientSession.Start(kcp: false, configure: o => o.TimeProvider = clock);
        MapHubTests.BootToMap(s);
        var me = Server.Instance!.Pers.PlayerData!.Id;
        s.Await(s.Server.Core.Chat.SetModeratorAsync(me, true), "the moderator");
        using var other = s.Result(RawPlayer.RegisterAsync(s.Server.WebSocketUrl), "the second player");
        Assert.Equal("ok", RawPlayer.Code(s.Result(other.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 }), "the second player's join")));
        Assert.Equal("ok", Say(s, other, "chat.say", "before you came"));

        // The map's button joins the common channel and shows its history.
        var (joins, lasts) = (Sent(s, "chat.join"), Sent(s, "chat.last"));
        var window = OpenFromTheMap(s);
        Assert.IsType<CommonChatController>(window.ActiveController);
        s.Until(() => Texts().Contains("before you came"), "the history");
        Assert.Equal((joins + 1, lasts + 1), (Sent(s, "chat.join"), Sent(s, "chat.last")));

        // Each hears the other; the own line comes back in the own row.
        Type(s, window, "hello <b>there</b>");
        s.Result(other.WaitForAsync(m => Heard(m, "chat.msg", "hello <b>there</b>")), "the line at the other player");
        s.Until(() => Rows().Any(r => r.Node.Name == "PlayerMessage" && r.TextLabel!.Text == "hello <b>there</b>"), "the own line");
        Assert.Equal("ok", Say(s, other, "chat.say", "hi back"));
        s.Until(() => Texts().Contains("hi back"), "the other player's line");
        var row = Rows().Last(r => r.TextLabel!.Text == "hi back");
        Assert.Equal(other.UserId, row.UserPanel!.UserId);

        // The moderator mutes the other player for ten minutes through the row's dialog.
        Assert.True(row.MuteButton!.Node.ActiveSelf);
        row.OnMuteButtonPressed();
        var dialog = window.MuteWindow!;
        s.Until(() => dialog.Node.ActiveSelf, "the mute dialog");
        dialog.Input!.Text = "spam";
        dialog.OnYesPressed();
        s.Until(() => Rows().Where(r => r.UserPanel!.UserId == other.UserId).All(r => r.MutedIndicator!.ActiveSelf), "the muted marks");
        Assert.All(Rows().Where(r => r.UserPanel!.UserId == me), r => Assert.False(r.MutedIndicator!.ActiveSelf));
        Assert.Equal("userMuted", Say(s, other, "chat.say", "why?"));

        // Ten minutes on, the mute has ended.
        clock.Advance(TimeSpan.FromSeconds(601));
        Assert.Equal("ok", Say(s, other, "chat.say", "sorry"));
        s.Until(() => Texts().Contains("sorry"), "the line after the mute");

        // The back key leaves the channel and the map comes back.
        Main.EscapePressedHandler!();
        s.Until(() => Sent(s, "chat.leave") == 1, "the leave");
        Assert.Empty(Rows());
        Assert.True(MapWindow.Instance!.Node.ActiveSelf);
    }

    [Fact]
    public void A_muted_player_sees_the_time_left_and_gets_no_keyboard()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var window = OpenFromTheMap(s);
        using var moderator = s.Result(RawPlayer.RegisterAsync(s.Server.WebSocketUrl), "the moderator");
        s.Await(s.Server.Core.Chat.SetModeratorAsync(moderator.UserId, true), "the moderator's right");
        s.Result(moderator.RequestAsync("chat.join", new QuorvObject { ["channelID"] = 1 }), "the moderator's join");
        var mute = new QuorvObject { ["userID"] = Server.Instance!.Pers.PlayerData!.Id, ["time"] = 3600, ["reason"] = "flood" };
        Assert.Equal("ok", RawPlayer.Code(s.Result(moderator.RequestAsync("chat.mute", mute), "the mute")));

        // The first refused line tells the player; from then on the say button shows the time left instead of a keyboard.
        Type(s, window, "am I muted?");
        var message = DialogWindows.Instance!.MessageWindow!;
        s.Until(() => message.Node.ActiveSelf, "the muted message");
        Assert.Equal(LocaleManager.GetString("CHAT_WIN_MUTED_TITLE"), message.TitleLabel!.Text);
        Assert.InRange(Server.Instance.Chat.MuteSecondsLeft, 3590, 3600);
        message.Hide();
        window.Say();
        s.Until(() => message.Node.ActiveSelf, "the muted message again");
        Assert.Null(window.ActiveController!.Keyboard);
        Assert.DoesNotContain("am I muted?", Texts());
    }

    [Fact]
    public void Two_clan_members_talk_in_their_channel_and_hear_a_contribution()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        using var other = s.Result(RawPlayer.RegisterAsync(s.Server.WebSocketUrl), "the clan's leader");
        var clan = s.Result(s.Server.Core.Clans.CreateAsync(other.UserId, "Night Riders", "", 0, 0, 1, 0, 0), "the clan");
        Assert.Equal("ok", clan.Code);
        Assert.Equal("ok", RawPlayer.Code(s.Result(other.RequestAsync("clan.login"), "the leader's clan login")));
        Assert.Equal("ok", Say(s, other, "clan.say", "welcome aboard"));
        var joined = s.RoundTrip("action.run", new QuorvObject { ["actionID"] = "clan.join", ["clanID"] = clan.ClanId });
        Assert.Equal("ok", joined.Code);
        s.Until(() => (QuorvApi.UserAttr?.UserAttributes.clanID ?? 0) == clan.ClanId, "the player's clan attribute");

        // The clan channel logs in, waits for the clans window's members, then draws the clan's last lines.
        var window = ChatWindow.Instance!;
        window.OpenClanChat();
        s.Until(() => window.IsActive && Texts().Contains("welcome aboard"), "the clan's history");
        // The history tells of the player's own joining, in his language and with his badge.
        var join = LocaleManager.GetString("CLAN_CHAT_MSG_user.join");
        Assert.NotEqual("CLAN_CHAT_MSG_user.join", join);
        s.Until(() => Texts().Contains(join), "the joining line");
        Assert.Equal(Server.Instance!.Pers.PlayerData!.Id, Rows().Single(r => r.TextLabel!.Text == join).UserPanel!.UserId);
        Assert.IsType<ClanChatController>(window.ActiveController);
        Assert.NotNull(ClansWindow.PlayerClanData);
        Assert.Equal(0, Sent(s, "chat.join"));

        Type(s, window, "glad to be here");
        s.Result(other.WaitForAsync(m => Heard(m, "clan.msg", "glad to be here")), "the line at the leader");
        s.Until(() => Rows().Any(r => r.Node.Name == "PlayerMessage" && r.TextLabel!.Text == "glad to be here"), "the own line");

        // The leader puts coins into the clan: the channel shows the contribution with the leader's badge.
        var soft = 100;
        var bought = s.Result(other.RunAsync("clan.buyPoints", new QuorvObject { ["softMoney"] = soft, ["hardMoney"] = 0 }), "the contribution");
        Assert.Equal("ok", RawPlayer.Code(bought));
        var rate = Server.Instance!.Static.ClanBuyPointsRateSoft;
        var expected = LocaleManager.FormatString("CLAN_CHAT_MSG_user.buyPoints_soft",
            NumberFormatter.FormatLargeInt(soft * rate), NumberFormatter.FormatLargeInt(soft), NumberFormatter.FormatLargeInt(0));
        s.Until(() => Texts().Contains(expected), "the contribution line");
        Assert.Equal(other.UserId, Rows().Single(r => r.TextLabel!.Text == expected).UserPanel!.UserId);

        // The leader opens a chest that carries clan points: the clan hears of them too.
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(other.UserId, true), "the leader's debug mode");
        s.Await(s.Server.Core.Attributes.ApplyAsync(other.UserId, [new AttributeWrite(AttributeCatalog.Find("hardMoney")!, AttributeOperation.Set, 1000)]), "the leader's gems");
        Assert.Equal("ok", RawPlayer.Code(s.Result(other.RunAsync("debug.giveChests"), "the chests")));
        var chests = (List<object?>)RawPlayer.Data(s.Result(other.RunAsync("chest.get"), "the chest list"))["list"]!;
        var chest = new QuorvObject { ["chestID"] = RawPlayer.Int((QuorvObject)chests[2]!, "id") };
        Assert.Equal("ok", RawPlayer.Code(s.Result(other.RunAsync("chest.unlockHard", chest), "the unlock")));
        var opened = s.Result(other.RunAsync("chest.open", chest), "the chest");
        var share = RawPlayer.Int(RawPlayer.Data(opened), "clanPoints");
        Assert.True(share > 0);
        var earned = LocaleManager.FormatString("CLAN_CHAT_MSG_user.clanPoints",
            NumberFormatter.FormatLargeInt(share), NumberFormatter.FormatLargeInt(0), NumberFormatter.FormatLargeInt(0));
        s.Until(() => Texts().Contains(earned), "the clan points line");

        // Back on the common channel, the clan's lines are no longer drawn.
        window.CommonChannelToggle!.OnPointerClick(null!);
        s.Until(() => Sent(s, "chat.last") == 1 && !window.JoiningIndicator!.ActiveSelf, "the common channel");
        Assert.Equal("ok", Say(s, other, "clan.say", "still there?"));
        s.Host.Step(10);
        Assert.DoesNotContain("still there?", Texts());
    }
}
