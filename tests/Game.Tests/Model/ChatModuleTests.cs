/*
 * Follows the chat module through joining, talking, muting and leaving against a fake link. A call
 * on Chat records a request, the test answers it by name or raises a push, and the events the
 * facade emits are collected as strings in order. Handlers run during the answer itself, so the
 * results can be checked without stepping frames. Only countdowns and dialogs need time or a
 * scene.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class ChatModuleTests : ModelTest
{
    private readonly List<string> _events = new();

    private ChatModule Chat => Facade.Chat;

    /// <summary>
    /// Login requests are cleared so that the counts cover chat traffic only. The subscriptions
    /// come after login, so the list starts with the test's own events.
    /// </summary>
    private void Start()
    {
        StartLoggedIn();
        Link.Requests.Clear();
        Facade.ChatJoined += () => _events.Add("joined");
        Facade.ChatMuted += () => _events.Add("muted");
        Facade.ChatUserMuted += m => _events.Add("userMuted " + m?.SafeGetValue("userID", 0));
        Facade.ChatMessage += (info, line, ts) => _events.Add(info?.SafeGetString("name", "") + ": " + line + " @" + ts);
    }

    /// <summary>
    /// Needs an unanswered chat.join, as the link throws when none is pending. The flags are sent
    /// with refusals too, which lets a test prove they are ignored.
    /// </summary>
    private void AnswerJoin(string code = "ok", int channel = 1, int mute = 0, bool moderator = false) =>
        Link.Answer("chat.join", code, new QuorvObject { ["channelID"] = channel, ["muteTimeLeft"] = mute, ["isModerator"] = moderator });

    [Fact]
    public void TheChatIsTheLastModule()
    {
        StartServer();
        Assert.Same(Facade.Chat, Facade.Modules![^1]);
    }

    /// <summary>
    /// Joining twice must not subscribe to pushes twice, so bob appears once. The info field is
    /// JSON inside a string, and the blank history line is skipped.
    /// </summary>
    [Fact]
    public void AJoinTakesTheFlagsAsksForTheLastLinesAndHearsEachPushOnce()
    {
        Start();
        Chat.Join(1);
        Assert.Equal(1, Link.Pending("chat.join")[0].Data.SafeGetValue("channelID", 0));
        AnswerJoin(mute: 5, moderator: true);
        Assert.True(Chat.IsModerator);
        Assert.Equal((5, 1), (Chat.MuteSecondsLeft, Chat.ChannelId));
        Link.Answer("chat.last", "ok", Q("{'list':[{'info':'{\\'name\\':\\'ann\\'}','line':'hi','ts':3,'isSystem':false},{'info':'','line':'  ','ts':4}]}"));
        Chat.Join(1);
        AnswerJoin();

        Link.Raise("chat.msg", "ok", Q("{'isSystem':false,'channelID':1,'info':'{\\'name\\':\\'bob\\'}','line':'yo','ts':9}"));
        // A system line carries JSON naming the muted user; the one after it does not parse and
        // must raise no event.
        Link.Raise("chat.msg", "ok", Q("{'isSystem':true,'channelID':1,'info':'','line':'{\\'userID\\':5}','ts':9}"));
        Link.Raise("chat.msg", "ok", Q("{'isSystem':true,'channelID':1,'info':'','line':'not json','ts':9}"));

        Assert.Equal(["joined", "ann: hi @3", "joined", "bob: yo @9", "userMuted 5"], _events);
    }

    /// <summary>
    /// The answer carries a mute time and a moderator flag, yet nothing is taken from it. Without a
    /// joined channel, Leave sends nothing.
    /// </summary>
    [Fact]
    public void ARefusedJoinIsNotAJoin()
    {
        Start();
        Chat.Join(1);
        AnswerJoin("channelFull", channel: 1, mute: 99, moderator: true);
        Assert.Empty(_events);
        Assert.Equal((0, 0, false), (Chat.ChannelId, Chat.MuteSecondsLeft, Chat.IsModerator));
        Assert.Equal(0, Link.CountSent("chat.last"));
        Chat.Leave();
        Assert.Equal(0, Link.CountSent("chat.leave"));
    }

    /// <summary>
    /// Unlike other refusals, userMuted still puts the player in the channel, so the last lines are
    /// requested as well.
    /// </summary>
    [Fact]
    public void AMutedPlayersJoinIsAJoinWithTheMuteTimeLeft()
    {
        Start();
        Chat.Join(2);
        AnswerJoin("userMuted", channel: 2, mute: 40);
        Assert.Equal(["joined"], _events);
        Assert.Equal((2, 40), (Chat.ChannelId, Chat.MuteSecondsLeft));
        Assert.Equal(1, Link.CountSent("chat.last"));
    }

    /// <summary>
    /// Only the latest wish is remembered: channel 1 is forgotten, and both logins ask for channel
    /// 2, which also covers a reconnect.
    /// </summary>
    [Fact]
    public void AJoinBeforeLoginWaitsAndEveryLoginJoinsTheLastAskedChannel()
    {
        StartServer();
        Link.LoggedIn = false;
        Chat.Join(1);
        Chat.Join(2);
        Assert.Equal(0, Link.CountSent("chat.join"));
        Link.LoggedIn = true;
        Link.Login(7);
        Link.Login(7);
        var joins = Link.Requests.Where(r => r.Name == "chat.join").ToList();
        Assert.Equal([2, 2], joins.Select(r => r.Data.SafeGetValue("channelID", 0)));
    }

    /// <summary>
    /// Blank and null lines send no request. A mute of 30 stands at 1 after 29 seconds and stops at
    /// 0 after 32, without going negative.
    /// </summary>
    [Fact]
    public void SayingSendsOnlyRealLinesAndAMuteCountsDown()
    {
        Start();
        Chat.Say("   ");
        Chat.Say(null);
        Assert.Equal(0, Link.CountSent("chat.say"));
        Chat.Say("hello");
        Assert.Equal("hello", Link.Pending("chat.say")[0].Data.SafeGetString("line", ""));
        Link.Answer("chat.say", "userMuted", new QuorvObject { ["muteTimeLeft"] = 30 });
        Assert.Equal(["muted"], _events);
        Tick(29);
        Assert.Equal(1, Chat.MuteSecondsLeft);
        Tick(3);
        Assert.Equal(0, Chat.MuteSecondsLeft);
    }

    /// <summary>
    /// The callback waits for the dialog: the count is 0 while the message shows and 1 after Hide,
    /// so the caller can hold its own window until then.
    /// </summary>
    [Fact]
    public void ALineOutsideTheChannelSaysSoAndTellsTheCallerOnlyWhenTheMessageCloses()
    {
        Start();
        Host.World.Scenes.Current.Add(Korvel.ShellTemplates.BuildDialogs(Host.World));
        Host.Step();
        var closed = 0;
        Chat.Say("anyone?", () => closed++);
        Link.Answer("chat.say", "notInChannel", new QuorvObject { ["muteTimeLeft"] = 0 });
        var message = Korvel.DialogWindows.Instance!.MessageWindow!;
        Assert.True(message.Node.ActiveSelf);
        Assert.Equal((0, 0), (closed, Chat.MuteSecondsLeft));
        message.Hide();
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The expected texts are looked up by key, so the test does not depend on the wording or on
    /// the loaded language.
    /// </summary>
    [Fact]
    public void ALineRefusedForComingTooFastSaysSo()
    {
        Start();
        Host.World.Scenes.Current.Add(Korvel.ShellTemplates.BuildDialogs(Host.World));
        Host.Step();
        Chat.Say("again");
        Link.Answer("chat.say", "tooManyMessages", new QuorvObject { ["muteTimeLeft"] = 0 });
        var message = Korvel.DialogWindows.Instance!.MessageWindow!;
        Assert.True(message.Node.ActiveSelf);
        Assert.Equal((Korvel.Utils.LocaleManager.GetString("CHAT_WIN_TOO_FAST_TITLE"), Korvel.Utils.LocaleManager.GetString("CHAT_WIN_TOO_FAST_TEXT")),
            (message.TitleLabel!.Text, message.MessageLabel!.Text));
        Assert.Equal(0, Chat.MuteSecondsLeft);
    }

    /// <summary>
    /// The first leave is never answered, so the module must forget the channel when it sends the
    /// request, not when the answer arrives.
    /// </summary>
    [Fact]
    public void LeavingTwiceSendsOneLeave()
    {
        Start();
        Chat.Join(1);
        AnswerJoin();
        Chat.Leave();
        Chat.Leave();
        Assert.Equal(1, Link.CountSent("chat.leave"));
    }
}
