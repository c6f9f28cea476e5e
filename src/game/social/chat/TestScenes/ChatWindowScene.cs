/*
 * Plays one moderator's session from start to end against a FixtureChatServer, which records the
 * requests and answers when a step tells it to. Build wires the window to that server, then queues
 * steps and asserts that build on one another: row counts, the joined channel and the Sent list
 * all carry over, so moving or removing a step changes what later ones see. Until-steps are used
 * where the chat may need more frames to react.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The chat over the map for a moderator in a clan: the common channel joins and shows its history, a line is
/// typed and sent, a rival is muted through the dialog and his rows are marked; then the clan channel shows its
/// last lines with a contribution notice, and the window ends on it.
/// </summary>
public sealed class ChatWindowScene : TestScene
{
    /// <summary>
    /// The id also appears written out in the expected request "chat.mute 12 3600 spam", so change
    /// both together.
    /// </summary>
    public const int Rex = 12;
    public const int Lia = 13;

    public override string Name => nameof(ChatWindow);

    /// <summary>
    /// The clan id and the existing clans window set up the later clan part, where the chat asks
    /// that window for members.
    /// </summary>
    public FixtureChatServer Server { get; } = new() { ClanId = 5, ClansWindowExists = true };

    /// <summary>
    /// Clan messages carry the sender's profile, and a system notice its data, as JSON text inside
    /// a string field.
    /// </summary>
    private static string Json(QuorvObject map) => map.ToJSONString();

    /// <summary>
    /// ChatController.Items is static, so rows that no longer exist are filtered out before
    /// counting.
    /// </summary>
    private static ChatMessageItem[] Rows() => ChatController.Items.Where(i => i.Exists()).ToArray();

    /// <summary>
    /// Gives the first row of that user, or null when there is none; once the player has two lines,
    /// it is the earlier in the list.
    /// </summary>
    private static ChatMessageItem? RowOf(int userId) => Rows().FirstOrDefault(i => i.UserPanel!.UserId == userId);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var fixture = Server;
        var profile = new FixtureProfile(fixture.LocalUserId).WithCachedPictures();
        scene.Add(TestBackdrop.Build());
        var chat = ChatTemplates.BuildChatWindow(world, profile);
        var window = chat.Find(nameof(ChatWindow))!.GetComponent<ChatWindow>()!;
        // Set before the chat is added to the scene, so the window enters it with this server
        // already in place.
        window.Chat = fixture;
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), chat });
        scene.Add(ShellTemplates.BuildDialogs(world));
        var me = FixtureChatServer.Profile(fixture.LocalUserId, "Ace Driver");
        var rex = FixtureChatServer.Profile(Rex, "<b>Rex</b>");
        var lia = FixtureChatServer.Profile(Lia, "Lia");

        AddStep("the map's chat button", () => MainScreens.FeatureWindow(MapFeature.Chat)!.Open());
        // Compares the whole list, so any extra request before or after the join fails the step.
        AddAssert("the common channel is asked for and the joining mark shows", () =>
            fixture.Sent.SequenceEqual(["chat.join 1"]) && window.JoiningIndicator!.ActiveSelf && window.CommonChannelToggle!.IsOn);
        AddStep("server answers the join, with three lines", () =>
            fixture.AnswerJoin(moderator: true, last: [(rex, "Who wants a race?", 1_700_000_000), (me, "Me!", 1_700_000_030), (lia, "gg", 1_700_000_060)]));
        AddAssert("three rows, the joining mark gone", () => Rows().Length == 3 && !window.JoiningIndicator!.ActiveSelf);
        AddAssert("the player's own line uses the own row", () => RowOf(fixture.LocalUserId)!.Node.Name == "PlayerMessage" && RowOf(Rex)!.Node.Name == "Message");
        AddLabelReads("Rex's row reads his line", () => RowOf(Rex)?.TextLabel, () => "Who wants a race?");
        // The expected text comes from the same formatter as the row, so the check holds in any
        // time zone.
        AddLabelReads("Rex's row reads the local time", () => RowOf(Rex)?.TimeLabel, () => ChatMessageItem.FormatTime(1_700_000_000));
        AddAssert("a moderator sees the mute buttons", () => RowOf(Rex)!.MuteButton!.Node.ActiveSelf);

        AddStep("press Say", window.Say);
        AddAssert("the keyboard opens empty, 120 characters at most", () =>
            window.ActiveController!.Keyboard is { Visible: true, Text: "", CharacterLimit: ChatController.MAX_LINE_LENGTH });
        AddStep("type \"See you at the track\" and press done", () =>
        {
            var keyboard = window.ActiveController!.Keyboard!;
            keyboard.Field!.Text = "See you at the track";
            keyboard.Submit();
        });
        AddUntilStep("the line goes to the server", () => fixture.Sent.Contains("chat.say See you at the track"));
        // The fixture's Say only records the request; this push is what brings the fourth row.
        AddStep("server brings the line back", () => fixture.Push(me, "See you at the track", 1_700_000_090));
        AddAssert("four rows", () => Rows().Length == 4);

        AddStep("press Mute on Rex's row", () => RowOf(Rex)!.OnMuteButtonPressed());
        AddAssert("the mute dialog shows", () => window.MuteWindow!.Node.ActiveSelf);
        AddStep("choose 1 hour, give the reason \"spam\" and confirm", () =>
        {
            // Index 1 is the 1 hour choice, which arrives at the server as 3600 seconds.
            window.MuteWindow!.Toggles[1].Toggle!.IsOn = true;
            window.MuteWindow.Input!.Text = "spam";
            window.MuteWindow.OnYesPressed();
        });
        AddAssert("the server gets the mute", () => fixture.Sent.Contains("chat.mute 12 3600 spam"));
        // Recording the mute raises no event, so the marks checked next come from this push.
        AddStep("server tells the channel Rex is muted", () => fixture.PushUserMuted(Rex));
        AddAssert("only Rex's row is marked", () =>
            RowOf(Rex)!.MutedIndicator!.ActiveSelf && !RowOf(Lia)!.MutedIndicator!.ActiveSelf && !RowOf(fixture.LocalUserId)!.MutedIndicator!.ActiveSelf);

        AddStep("press the Clan tab", () => window.ClanChannelToggle!.OnPointerClick(null!));
        // Reads the last two requests from the end: the leave has to come before the login. The
        // fixture records a leave only while a channel is joined.
        AddAssert("the common channel is left and the clan channel logged into", () =>
            fixture.Sent[^2] == "chat.leave" && fixture.Sent[^1] == "clan.login" && Rows().Length == 0);
        AddStep("server answers the login", () => fixture.AnswerClanLogin());
        AddAssert("the clan's members are asked for first", () => fixture.ClanDataRequests == 1 && !fixture.Sent.Contains("clan.last"));
        // Setting Members raises no event, so the chat has to notice the list by itself; the next
        // step therefore waits.
        AddStep("the clans window has the members", () => fixture.Members = [new UserInfo(lia), new UserInfo(me)]);
        AddUntilStep("the last lines are asked for", () => fixture.Sent[^1] == "clan.last");
        // The middle message is a system notice: its info is empty and its line is a JSON object,
        // here 1000 points, all of them soft and none hard.
        AddStep("server answers two lines and a contribution", () => fixture.AnswerClanLast(
            new ClanChatMessage(new QuorvObject { ["userID"] = Lia, ["info"] = Json(lia), ["line"] = "Chest tonight?", ["ts"] = 1_700_001_000, ["isSystem"] = false }),
            new ClanChatMessage(new QuorvObject
            {
                ["userID"] = Lia, ["info"] = "", ["ts"] = 1_700_001_030, ["isSystem"] = true,
                ["line"] = Json(new QuorvObject { ["type"] = "user.buyPoints", ["userID"] = Lia, ["points"] = 1000, ["pointsSoft"] = 1000, ["pointsHard"] = 0 }),
            }),
            new ClanChatMessage(new QuorvObject { ["userID"] = fixture.LocalUserId, ["info"] = Json(me), ["line"] = "Count me in", ["ts"] = 1_700_001_060, ["isSystem"] = false })));
        AddAssert("three clan rows", () => Rows().Length == 3 && !window.JoiningIndicator!.ActiveSelf);
        // Index 1 is the notice, so this also checks that rows keep the order of the answer. With
        // 1000 soft and 0 hard points the text key ending in "_soft" is expected.
        AddLabelReads("the contribution row reads its notice", () => Rows()[1].TextLabel,
            () => LocaleManager.FormatString("CLAN_CHAT_MSG_user.buyPoints_soft", NumberFormatter.FormatLargeInt(1000), NumberFormatter.FormatLargeInt(1000), NumberFormatter.FormatLargeInt(0)));
    }
}
