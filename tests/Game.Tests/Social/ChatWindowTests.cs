/*
 * Drives the chat window against a fixture server: the window's requests pile up as text in Sent,
 * and the tests play the server by calling its Answer and Push methods. A typical test opens a
 * channel, steps a frame, answers the join or login, then reads the rows, the dialogs or Sent. The
 * constructor builds the window and the dialogs in a headless host. The rows, the escape handler
 * and the main screens are static, so CleanUp empties them for the next test.
 */
using System.Globalization;
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Social;

[Collection(SharedStateCollection.Name)]
public sealed class ChatWindowTests : SharedStateTest
{
    /// <summary>
    /// A notice's text is found under CLAN_CHAT_MSG_ plus its type, with _soft or _hard added when
    /// only one kind of money was put in. Each pattern starts with a word of its own and prints its
    /// three values apart, so the expected text shows which pattern was used and with what.
    /// </summary>
    private const string Strings =
        "CHAT_WIN_MUTED_TITLE = Muted\nCHAT_WIN_MUTED_TEXT = again in {0}\nDISCONNECT_WINDOW_HEADER = Lost\n" +
        "CHAT_WIN_TOO_FAST_TITLE = Slower\nCHAT_WIN_TOO_FAST_TEXT = wait a little\n" +
        "CLAN_CHAT_MSG_user.buyPoints = both {0}|{1}|{2}\nCLAN_CHAT_MSG_user.buyPoints_soft = soft {0}|{1}|{2}\n" +
        "CLAN_CHAT_MSG_user.buyPoints_hard = hard {0}|{1}|{2}\nCLAN_CHAT_MSG_user.clanPoints = earned {0}|{1}|{2}\n" +
        "CLAN_CHAT_MSG_user.joined = joined the clan\n";

    /// <summary>
    /// The same id goes to the server and to the profile, which makes lines from it the player's
    /// own.
    /// </summary>
    private const int Me = 4711;
    private const int Rex = 12;
    private const int Lia = 13;

    private readonly HeadlessHost mHost = new();
    /// <summary>
    /// A clan id other than 0 means the player is in a clan; tests set it to 0 to take the player
    /// out.
    /// </summary>
    private readonly FixtureChatServer mServer = new() { LocalUserId = Me, ClanId = 5 };
    private readonly ChatWindow mWindow;

    public ChatWindowTests()
    {
        LocaleManager.SetLocaleData(Strings, "en");
        GameSetup.Prepare(mHost.World);
        var chat = ChatTemplates.BuildChatWindow(mHost.World, new FixtureProfile(Me));
        mWindow = chat.Find(nameof(ChatWindow))!.GetComponent<ChatWindow>()!;
        // Set before the window joins the scene, so that its first frame already finds the fixture
        // server.
        mWindow.Chat = mServer;
        mHost.World.Scenes.Current.Add(new Node("Windows") { new Canvas(), RectTransform.Stretch(), chat });
        mHost.World.Scenes.Current.Add(ShellTemplates.BuildDialogs(mHost.World));
        mHost.Step();
    }

    protected override void CleanUp()
    {
        // ChatController.Items is shared by all chat windows, so rows left here would be counted
        // by the next test.
        ChatController.DeleteMessages();
        Main.EscapePressedHandler = null;
        MainScreens.Clear();
        mHost.Dispose();
    }

    private static QuorvObject Profile(int id, string name = "p") => FixtureChatServer.Profile(id, name);

    private static string Json(QuorvObject map) => map.ToJSONString();

    /// <summary>
    /// Rows come oldest first, and a row that no longer exists is left out even if the list still
    /// holds it.
    /// </summary>
    private static ChatMessageItem[] Rows() => ChatController.Items.Where(i => i.Exists()).ToArray();

    private static string[] Texts() => Rows().Select(r => r.TextLabel!.Text).ToArray();

    private void OpenJoined(bool moderator = false, int muteLeft = 0)
    {
        mWindow.Open();
        // The window gets a frame to start joining before the server answers. The answer carries
        // both the mute time left and the moderator right.
        mHost.Step();
        mServer.AnswerJoin(muteLeft, moderator);
    }

    private void OpenClan(params ClanChatMessage[] last)
    {
        mWindow.OpenClanChat();
        mHost.Step();
        // Two answers are needed, in this order: the last lines are asked for only after the login
        // has been answered.
        mServer.AnswerClanLogin();
        mServer.AnswerClanLast(last);
    }

    private static ClanChatMessage ClanLine(int userId, string info, string line, bool system = false) =>
        new(new QuorvObject { ["userID"] = userId, ["info"] = info, ["line"] = line, ["ts"] = 100, ["isSystem"] = system });

    private static string Notice(string type, int userId, int points = 0, int soft = 0, int hard = 0, QuorvObject? info = null)
    {
        var map = new QuorvObject { ["type"] = type, ["userID"] = userId, ["points"] = points, ["pointsSoft"] = soft, ["pointsHard"] = hard };
        // The key is left out altogether when there is no info, so the notice's member can then be
        // found only in the clan's member list.
        if (info != null) map["info"] = info;
        return Json(map);
    }

    /// <summary>
    /// Looked up afresh on each use; the constructor has put the dialogs in the scene by then.
    /// </summary>
    private MessageWindow Message => DialogWindows.Instance!.MessageWindow!;

    // ---- row kinds ----

    public static TheoryData<string, int, bool, string, string?, string?> CommonLines => new()
    {
        // what, sender id, system, line, row template, row text
        { "own line", Me, false, "mine", "PlayerMessage", "mine" },
        { "another player's line", Rex, false, "<b>yours</b>", "Message", "<b>yours</b>" },
        { "system notice", Rex, true, "{\"type\":\"user.muted\",\"userID\":12}", null, null },
    };

    /// <summary>
    /// A null template in the data means that the line must make no row. The player's own lines and
    /// those of others use different row templates.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommonLines))]
    public void ACommonLineMakesItsKindOfRow(string what, int sender, bool system, string line, string? template, string? text)
    {
        OpenJoined();
        if (system)
            mServer.PushUserMuted(sender);
        else
            mServer.Push(Profile(sender), line, 100);
        var rows = Rows();
        Assert.True(template == null ? rows.Length == 0 : rows.Length == 1, what);
        if (template == null)
            return;
        Assert.Equal((template, text), (rows[0].Node.Name, rows[0].TextLabel!.Text));
        // The text is shown as plain text, so the tags in "<b>yours</b>" appear as typed instead
        // of making the word bold.
        Assert.True(rows[0].TextLabel!.PlainText);
        Assert.Equal(sender, rows[0].UserPanel!.UserId);
    }

    /// <summary>
    /// A player's line needs a sender id other than 0, the sender's info and some text besides
    /// spaces. A system notice needs a known type and a member, taken from its own info or else
    /// from the member list. Whatever fails this is dropped without a row, as is a notice that is
    /// not JSON or whose points are not a number.
    /// </summary>
    public static TheoryData<string, ClanChatMessage, string?, string?> ClanLines => new()
    {
        { "own line", ClanLine(Me, Json(Profile(Me)), "hi"), "PlayerMessage", "hi" },
        { "member's line", ClanLine(Lia, Json(Profile(Lia)), "yo"), "Message", "yo" },
        { "line of a sender with id 0", ClanLine(0, Json(Profile(0)), "ghost"), null, null },
        { "line without info", ClanLine(Lia, "", "lost"), null, null },
        { "blank line", ClanLine(Lia, Json(Profile(Lia)), "   "), null, null },
        { "clan points of a listed member", ClanLine(Lia, "", Notice("user.clanPoints", Lia, points: 70), true), "Message", "earned 70|0|0" },
        { "clan points of a member named in the line", ClanLine(Rex, "", Notice("user.clanPoints", Rex, points: 5, info: Profile(Rex)), true), "Message", "earned 5|0|0" },
        { "notice of a member not in the list", ClanLine(Rex, "", Notice("user.clanPoints", Rex, points: 5), true), null, null },
        { "notice with userID 0", ClanLine(0, "", Notice("user.clanPoints", 0, points: 5, info: Profile(Lia)), true), null, null },
        { "type with its own text", ClanLine(Lia, "", Notice("user.joined", Lia), true), "Message", "joined the clan" },
        { "type without a text", ClanLine(Lia, "", Notice("user.left", Lia), true), null, null },
        { "notice that is not JSON", ClanLine(Lia, "", "{oops", true), null, null },
        { "notice with points of the wrong kind", ClanLine(Lia, "", "{\"type\":\"user.clanPoints\",\"userID\":13,\"points\":\"many\"}", true), null, null },
    };

    [Theory]
    [MemberData(nameof(ClanLines))]
    public void AClanLineMakesItsKindOfRow(string what, ClanChatMessage message, string? template, string? text)
    {
        // Lia and the player are on the list and Rex is not, so a notice about Rex makes a row
        // only when it brings his info along. The list is set before opening because the channel
        // waits for it.
        mServer.Members = [new UserInfo(Profile(Lia, "Lia")), new UserInfo(Profile(Me))];
        OpenClan(message);
        var rows = Rows();
        Assert.True(template == null ? rows.Length == 0 : rows.Length == 1, what);
        if (template != null)
            Assert.Equal((template, text), (rows[0].Node.Name, rows[0].TextLabel!.Text));
    }

    /// <summary>
    /// The first value shown is the larger of points and soft + hard: 2000 + 1000 = 3000 beats 0,
    /// but 9000 beats 3000. The other two are the money divided by its rate: 2000 / 2 = 1000 and
    /// 1000 / 500 = 2. A rate of 0 gives 0 instead of a division by zero. With no soft money the
    /// hard pattern is used, even when both are 0.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> PointLines => new()
    {
        // points, soft, hard, soft rate, hard rate → text
        { 1000, 1000, 0, 1, 500, "soft 1 000|1 000|0" },
        { 10, 0, 5000, 1, 500, "hard 5 000|0|10" },
        { 0, 2000, 1000, 2, 500, "both 3 000|1 000|2" },
        { 9000, 2000, 1000, 2, 500, "both 9 000|1 000|2" },
        { 0, 700, 1000, 0, 0, "both 1 700|0|0" },
        { 0, 0, 0, 1, 500, "hard 0|0|0" },
    };

    [Theory]
    [MemberData(nameof(PointLines))]
    public void AContributionNamesThePointsAndTheMoneyPutIn(int points, int soft, int hard, int rateSoft, int rateHard, string text)
    {
        var notice = QuorvObject.FromJSONString(Notice("user.buyPoints", Lia, points, soft, hard))!;
        // The formatting is called directly, so the rates come from the data and no window or
        // server takes part.
        Assert.Equal(text, ClanChatController.SystemLineText(notice, rateSoft, rateHard));
    }

    [Fact]
    public void TheTwentyFirstLineDropsTheOldestRow()
    {
        OpenJoined();
        for (var i = 1; i <= 21; i++)
            mServer.Push(Profile(Rex), "line " + i, i);
        Assert.Equal(Enumerable.Range(2, 20).Select(i => "line " + i), Texts());
        // The dropped row must leave the container too, not just the controller's list.
        Assert.Equal(20, mWindow.MessagesContainer!.Children.Count);
        Assert.Equal(0, mWindow.MessagesContainerScrollRect!.NormalizedPosition.Y);
    }

    [Fact]
    public void ATimeStampIsTheLocalClockOfItsMoment()
    {
        var culture = CultureInfo.CurrentCulture;
        // The ":" in a time format stands for the culture's own separator, so the culture is fixed
        // during the comparison and put back in the finally block, even when the assert fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The expected text goes through the machine's own time zone, so the test holds
            // wherever it runs.
            var midnight = DateTime.SpecifyKind(DateTime.UnixEpoch, DateTimeKind.Utc).ToLocalTime();
            Assert.Equal(midnight.ToString("HH:mm:ss", CultureInfo.InvariantCulture), ChatMessageItem.FormatTime(0));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    // ---- the keyboard ----

    [Theory]
    [InlineData(Key.Enter, "chat.say hello")]
    [InlineData(Key.Escape, null)]
    public void OnlyAKeyboardClosedWithDoneSendsItsLine(Key close, string? sent)
    {
        OpenJoined();
        mWindow.Say();
        mHost.Step();
        mHost.Input.Type("hello");
        mHost.Step();
        mHost.Input.TapKey(close);
        // A few frames let the window notice that the keyboard has closed and act on how it was
        // closed.
        mHost.Step(3);
        Assert.Null(mWindow.ActiveController!.Keyboard);
        // LastOrDefault gives null when no such request was sent, which is what the Escape case
        // expects.
        Assert.Equal(sent, mServer.Sent.LastOrDefault(s => s.StartsWith("chat.say", StringComparison.Ordinal)));
        Assert.True(mWindow.Node.ActiveSelf, "Escape closes the keyboard, not the window under it");
    }

    [Fact]
    public void TheKeyboardTakesOneHundredTwentyCharactersAtMost()
    {
        OpenJoined();
        mWindow.Say();
        mHost.Step();
        mHost.Input.Type(new string('x', 130));
        mHost.Step();
        // 130 characters were typed; those past MAX_LINE_LENGTH are lost while typing, before
        // anything is sent.
        Assert.Equal(new string('x', ChatController.MAX_LINE_LENGTH), mWindow.ActiveController!.Keyboard!.Text);
    }

    [Fact]
    public void ALineOfSpacesIsNotSent()
    {
        OpenJoined();
        // Called past the keyboard, so it is the controller itself that must refuse the line.
        mWindow.ActiveController!.SendChatMessage("    ");
        Assert.DoesNotContain(mServer.Sent, s => s.StartsWith("chat.say", StringComparison.Ordinal));
    }

    // ---- mute ----

    [Theory]
    [InlineData(0, false)]
    [InlineData(90, true)]
    public void AMutedPlayerGetsTheTimeLeftInsteadOfAKeyboard(int muteLeft, bool muted)
    {
        // The mute time arrives with the answer to the join, so the window knows of it before the
        // player tries to speak.
        OpenJoined(muteLeft: muteLeft);
        mWindow.Say();
        mHost.Step();
        // The pattern is false both for a hidden keyboard and for none at all, so either will do
        // for a muted player.
        Assert.Equal(!muted, mWindow.ActiveController!.Keyboard is { Visible: true });
        Assert.Equal(muted, Message.Node.ActiveSelf);
        if (muted)
            Assert.Equal(("Muted", "again in " + TimeFormatter.SecondsToHHMMSS(90)), (Message.TitleLabel!.Text, Message.MessageLabel!.Text));
    }

    [Fact]
    public void ALineRefusedAsMutedShowsTheTimeLeft()
    {
        OpenJoined();
        // Here the player joined unmuted and learns of the mute only from the server's refusal,
        // which must open the same message.
        mServer.RefuseMuted(30);
        mHost.Step();
        Assert.Equal(("Muted", "again in " + TimeFormatter.SecondsToHHMMSS(30)), (Message.TitleLabel!.Text, Message.MessageLabel!.Text));
    }

    [Fact]
    public void AMutedNoticeMarksEveryRowOfThatPlayerOnly()
    {
        OpenJoined();
        foreach (var (id, line) in new[] { (Rex, "a"), (Lia, "b"), (Rex, "c"), (Me, "d") })
            mServer.Push(Profile(id), line, 1);
        mServer.PushUserMuted(Rex);
        // A notice for id 0 names nobody and must leave the marks as they are.
        mServer.PushUserMuted(0);
        // Rows 1 and 3 are Rex's. The mark goes on rows already shown, not just on lines still to
        // come.
        Assert.Equal([true, false, true, false], Rows().Select(r => r.MutedIndicator!.ActiveSelf));
    }

    /// <summary>
    /// The number sent after the player's id is the value of the toggle switched on: 600 for the
    /// first and 604800 for the fourth. An empty reason sends nothing at all.
    /// </summary>
    public static TheoryData<string, int, string?> MuteAnswers => new()
    {
        // reason typed, time toggle, what reaches the server
        { "spam", 0, "chat.mute 12 600 spam" },
        { "flood", 3, "chat.mute 12 604800 flood" },
        { "", 0, null },
    };

    [Theory]
    [MemberData(nameof(MuteAnswers))]
    public void AModeratorsMuteGoesOutWithTimeAndReason(string reason, int toggle, string? sent)
    {
        OpenJoined(moderator: true);
        mServer.Push(Profile(Rex), "buy gold", 1);
        var row = Rows().Single();
        // The mute button shows on this row because the join answer made the player a moderator.
        Assert.True(row.MuteButton!.Node.ActiveSelf);
        row.OnMuteButtonPressed();
        var dialog = mWindow.MuteWindow!;
        Assert.True(dialog.Node.ActiveSelf);
        dialog.Toggles[toggle].Toggle!.IsOn = true;
        dialog.Input!.Text = reason;
        dialog.OnYesPressed();
        Assert.Equal(sent, mServer.Sent.LastOrDefault(s => s.StartsWith("chat.mute", StringComparison.Ordinal)));
    }

    [Fact]
    public void AMuteDialogWithNoTimeOnStandsForOne()
    {
        // With no toggles at all, or with none switched on, the answer is 1, so a mute never goes
        // out with a time of 0.
        Assert.Equal(1, new ChatMuteWindow().GetMuteTime());
        var off = new ChatMuteWindow { Toggles = [new() { Toggle = new Toggle(), Value = 600 }, new() { Toggle = new Toggle(), Value = 60 }] };
        Assert.Equal(1, off.GetMuteTime());
        // Sets the state without raising the change event; GetMuteTime reads the toggles at the
        // moment it is called.
        off.Toggles[1].Toggle!.SetIsOnWithoutNotify(true);
        Assert.Equal(60, off.GetMuteTime());
    }

    [Fact]
    public void ACancelledMuteAndAPlayerWhoIsNoModeratorSendNothing()
    {
        OpenJoined(moderator: true);
        mServer.Push(Profile(Rex), "buy gold", 1);
        var row = Rows().Single();
        row.OnMuteButtonPressed();
        mWindow.MuteWindow!.Input!.Text = "spam";
        mWindow.MuteWindow.OnNoPressed();
        // The right is taken away after the first row was made, so the second row shows what a
        // player without it gets.
        mServer.IsModerator = false;
        mServer.Push(Profile(Rex), "cheap gold", 2);
        var second = Rows()[^1];
        Assert.False(second.MuteButton!.Node.ActiveSelf);
        // The handler is called although its button is hidden: it has to check the right itself
        // and keep the dialog closed.
        second.OnMuteButtonPressed();
        Assert.False(mWindow.MuteWindow.Node.ActiveSelf);
        Assert.DoesNotContain(mServer.Sent, s => s.StartsWith("chat.mute", StringComparison.Ordinal));
    }

    // ---- channels ----

    [Fact]
    public void SwitchingChannelLeavesTheOldOneAndJoiningAgainRebuildsTheList()
    {
        OpenJoined();
        mServer.Push(Profile(Rex), "old", 1);
        mWindow.ClanChannelToggle!.OnPointerClick(null!);
        // The whole list is compared, so the order counts: the common channel is left before the
        // clan login goes out.
        Assert.Equal(["chat.join 1", "chat.last", "chat.leave", "clan.login"], mServer.Sent);
        // The rows go at the switch itself, before the clan has answered, so lines of two channels
        // never mix.
        Assert.Empty(Rows());
        mServer.AnswerClanLogin();
        mServer.AnswerClanLast(ClanLine(Lia, Json(Profile(Lia)), "clan talk"));
        Assert.Equal(["clan talk"], Texts());

        mWindow.CommonChannelToggle!.OnPointerClick(null!);
        // The clan rows are not kept for a later return; the list fills again from the lines that
        // come with the join answer.
        Assert.Empty(Rows());
        Assert.Equal("chat.join 1", mServer.Sent[^1]);
        mServer.AnswerJoin(last: [(Profile(Rex), "history", 5)]);
        Assert.Equal(["history"], Texts());
        // Going back to the common channel also clears the wish to show the clan, so the next
        // opening stays on the common one.
        Assert.False(mWindow.SwitchToClanOnShow);
    }

    [Fact]
    public void TheWindowReopensOnTheChannelLastUsedUnlessThePlayerLeftTheClan()
    {
        OpenClan();
        mWindow.OnEscapePressed();
        Assert.Empty(Rows());
        // Open names no channel, so landing on the clan chat shows that the window remembered it
        // while closed.
        mWindow.Open();
        mHost.Step();
        Assert.IsType<ClanChatController>(mWindow.ActiveController);
        Assert.True(mWindow.ClanChannelToggle!.IsOn);

        mWindow.OnEscapePressed();
        // Out of the clan, even OpenClanChat ends on the common channel, the clan toggle is
        // disabled, and a direct SwitchToClanChat changes nothing.
        mServer.ClanId = 0;
        mWindow.OpenClanChat();
        mHost.Step();
        Assert.IsType<CommonChatController>(mWindow.ActiveController);
        Assert.False(mWindow.ClanChannelToggle.Interactable);
        Assert.True(mWindow.CommonChannelToggle!.IsOn);
        mWindow.SwitchToClanChat();
        Assert.IsType<CommonChatController>(mWindow.ActiveController);
    }

    [Fact]
    public void TheBackKeyLeavesTheChannelAndEmptiesTheList()
    {
        OpenJoined();
        mServer.Push(Profile(Rex), "hi", 1);
        Assert.NotNull(Main.EscapePressedHandler);
        // The back key reaches the window through this static handler, set while the window is
        // open and cleared on closing, so that a later press does not reach a closed window.
        Main.EscapePressedHandler!();
        Assert.False(mWindow.Node.ActiveSelf);
        Assert.Equal("chat.leave", mServer.Sent[^1]);
        Assert.Empty(Rows());
        Assert.Null(Main.EscapePressedHandler);
        // The window must also drop its server listeners, or pushes would go on reaching it after
        // it closed.
        Assert.Equal(0, mServer.Listeners);
    }

    [Fact]
    public void OpeningBeforeTheConnectionJoinsOnceItIsUp()
    {
        mServer.Connected = false;
        mWindow.Open();
        mHost.Step();
        // Without a connection no request goes out and no joining indicator shows; both wait for
        // Connect.
        Assert.Empty(mServer.Sent);
        Assert.False(mWindow.JoiningIndicator!.ActiveSelf);
        mServer.Connect();
        Assert.Equal(["chat.join 1"], mServer.Sent);
        Assert.True(mWindow.JoiningIndicator.ActiveSelf);
        mServer.Connect();
        // A second connect event must not join again.
        Assert.Single(mServer.Sent);
    }

    [Fact]
    public void ALostConnectionIsNotRejoinedUntilTheNextShow()
    {
        OpenJoined();
        mServer.Disconnect();
        mServer.Connect();
        // Coming back online does not rejoin by itself: there is still just the first join.
        // Closing and opening the window sends the second.
        Assert.Single(mServer.Sent, s => s == "chat.join 1");
        mWindow.OnEscapePressed();
        mWindow.Open();
        mHost.Step();
        Assert.Equal(2, mServer.Sent.Count(s => s == "chat.join 1"));
    }

    [Fact]
    public void ALineOutsideTheChannelTakesThePlayerBackOnceTheMessageCloses()
    {
        OpenJoined();
        mWindow.ActiveController!.SendChatMessage("anyone?");
        mServer.CloseNotInChannel();
        // Nothing taps the message away here; the frames alone must see the window closed and the
        // channel left.
        mHost.Step(30);
        Assert.False(mWindow.Node.ActiveSelf);
        Assert.Equal("chat.leave", mServer.Sent[^1]);
    }

    [Fact]
    public void TheClanChannelWaitsForTheMembersBeforeItsLastLines()
    {
        // With this set the member list is asked for and waited on, even though the login was
        // answered with "notInClan".
        mServer.ClansWindowExists = true;
        mWindow.OpenClanChat();
        mHost.Step();
        mServer.AnswerClanLogin("notInClan");
        mHost.Step(3);
        // Three frames of waiting must still make one request, not one a frame.
        Assert.Equal(1, mServer.ClanDataRequests);
        Assert.DoesNotContain("clan.last", mServer.Sent);
        Assert.True(mWindow.JoiningIndicator!.ActiveSelf);
        mServer.Members = [new UserInfo(Profile(Lia))];
        // One frame after the members arrive, the wait ends: the last lines are asked for and the
        // indicator goes off.
        mHost.Step();
        Assert.Equal("clan.last", mServer.Sent[^1]);
        Assert.False(mWindow.JoiningIndicator.ActiveSelf);
        // The notice brings no info of its own, so it makes a row only because Lia is already on
        // the list; this is why the members have to come first.
        mServer.AnswerClanLast(ClanLine(Lia, "", Notice("user.clanPoints", Lia, points: 3), true));
        Assert.Equal(["earned 3|0|0"], Texts());
    }

    [Fact]
    public void AClanLineGoesOutAsTypedAndPushesAreHeardOnlyWhileOnTheChannel()
    {
        OpenClan();
        mWindow.ActiveController!.SendChatMessage("hello clan");
        Assert.Equal("clan.say hello clan", mServer.Sent[^1]);
        mServer.PushClan(false, Json(Profile(Lia)), "pushed", 7);
        Assert.Equal(["pushed"], Texts());
        mWindow.SwitchToCommonChat();
        // The same kind of push that made a row a moment ago must now be ignored, or clan lines
        // would land in the common list.
        mServer.PushClan(false, Json(Profile(Lia)), "not heard", 8);
        Assert.Empty(Rows());
    }
    [Theory]
    [InlineData("ok", false)]
    [InlineData("tooManyMessages", true)]
    public void AClanLineRefusedForComingTooFastSaysSo(string code, bool told)
    {
        OpenClan();
        mWindow.ActiveController!.SendChatMessage("again and again");
        // The line has already gone out; the server's answer code alone decides whether the
        // message opens, and "ok" must open nothing.
        mServer.AnswerClanSay(code);
        mHost.Step();
        Assert.Equal(told, Message.Node.ActiveSelf);
        if (told)
            Assert.Equal(("Slower", "wait a little"), (Message.TitleLabel!.Text, Message.MessageLabel!.Text));
    }
}
