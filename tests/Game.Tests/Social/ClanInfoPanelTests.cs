/*
 * Drives the clan card against recorded requests: a test sets the player's clan with Start, opens
 * the card with Card.Show, calls the card's handlers directly and then plays the server by
 * invoking the callback stored with the request. Card.Show takes null for the player's own clan,
 * or the summary of the clan to show. State is checked before and after the reply, because the
 * clan id, the note and the level are expected to change on "ok" and to stay put on a refusal.
 * Message and Yes step the host before they look at a dialog.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Platform.UI;

namespace Game.Tests.Social;

/// <summary>The clan card: its controls by the player's role, and joining, leaving, disbanding and the leader's edits.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class ClanInfoPanelTests : ClansTest
{
    /// <summary>
    /// Differs from 5 and 6, the ids given to foreign clans below, so a summary carrying 21 stands
    /// for the player's own clan.
    /// </summary>
    private const int OwnClan = 21;

    /// <summary>
    /// Read afresh on each use and taken as non-null, so call Start before touching it.
    /// </summary>
    private ClanInfoPanel Card => ClanInfoPanel.Instance!;

    /// <summary>
    /// Reads the control's own flag and not its parents', so a control under a hidden parent still
    /// counts as shown. A wrong path throws instead of giving false.
    /// </summary>
    private bool Shows(string control) => Card.Node.Find(control)!.ActiveSelf;

    /// <summary>
    /// Gives "" when the message window is closed, which lets a table row state "no message" as an
    /// empty string.
    /// </summary>
    private string Message()
    {
        Host.Step();
        return Dialogs.MessageWindow!.Node.ActiveInHierarchy ? Dialogs.MessageWindow.MessageLabel!.Text : "";
    }

    /// <summary>
    /// Asserts that the question is open before answering, so a missing confirmation fails here and
    /// not later as a missing request.
    /// </summary>
    private void Yes()
    {
        Host.Step();
        Assert.True(Dialogs.YesNoWindow!.Node.ActiveInHierarchy);
        Dialogs.YesNoWindow.OnYesPressed();
    }

    /// <summary>Opens the window with the player in clan <see cref="OwnClan"/> (led by <paramref name="leader"/>) or in none.</summary>
    private ClanData? Start(int? leader, int members = 1, int minLevel = 4)
    {
        // Id 0 stands for no clan. It is set before Open so that the window starts with it.
        Fixture.ClanId = leader == null ? 0 : OwnClan;
        Open();
        // The same record object goes into the start-up answer and back to the test, which can
        // then watch whether the card changes it.
        var record = leader is { } id ? ClanFixture.Record("Alpha", id, members, minLevel: minLevel, note: "old") : null;
        Fixture.AnswerStartUp(record);
        return record;
    }

    /// <summary>
    /// The words must keep the order in which the test adds them, since the joined string is
    /// compared whole; "disband levels" would fail.
    /// </summary>
    public static TheoryData<string, string> Roles => new()
    {
        // role → controls shown: levels (− and +), disband, the join requests, leave, join, editable note
        { "leader", "levels disband requests editable" },
        { "member", "leave" },
        { "visitor without a clan", "join" },
        { "visitor in another clan", "" },
        { "leader through his clan's row", "levels disband requests editable" },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void The_card_offers_what_the_role_allows(string role, string controls)
    {
        switch (role)
        {
            // The leader's id decides the role: the player's own id makes him leader, 99 makes him
            // an ordinary member. Clan 5 is foreign in both visitor cases.
            case "leader": Start(Fixture.UserId); Card.Show(null, 0); break;
            case "member": Start(99); Card.Show(null, 0); break;
            case "visitor without a clan": Start(null); Card.Show(ClanFixture.Summary(5, "Beta", 3), 0); break;
            case "visitor in another clan": Start(99); Card.Show(ClanFixture.Summary(5, "Beta", 3), 0); break;
            // Showing the own clan by its summary, as from a list row, must give the same controls
            // as showing it by null.
            default: Start(Fixture.UserId); Card.Show(ClanFixture.Summary(OwnClan, "Alpha", 1), 0); break;
        }
        Host.Step();
        var shown = new List<string>();
        if (Shows("MinLevel/Edit/DecMinLevel") && Shows("MinLevel/Edit/IncMinLevel")) shown.Add("levels");
        if (Shows("Buttons/Disband")) shown.Add("disband");
        if (Shows("Buttons/Requests")) shown.Add("requests");
        if (Shows("Buttons/Leave")) shown.Add("leave");
        // A Join button that is visible but disabled does not count as an offer, so the word needs
        // both conditions.
        if (Shows("Buttons/Join") && Card.JoinButton!.Interactable) shown.Add("join");
        if (Card.ClanNoteInputField!.Interactable && Card.ClanNoteEditableIcon!.ActiveSelf) shown.Add("editable");
        Assert.Equal(controls, string.Join(' ', shown));
        // Another clan's members are loaded for its member list whatever the player's own clan.
        Assert.Equal(role.StartsWith("visitor", StringComparison.Ordinal), Fixture.Of("clan.info").Any());
    }

    /// <summary>
    /// The limit is 20 members: 19 leave one place, 20 leave none.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void A_clan_with_as_many_members_as_allowed_shows_the_full_sign(int members, bool full)
    {
        Start(null);
        Card.Show(ClanFixture.Summary(5, "Beta", members), 0);
        Assert.Equal(full, Card.ClanIsFullSign!.ActiveSelf);
    }

    /// <summary>
    /// Level 5 against a minimum of 5 passes, so the bound is inclusive. An empty code marks a
    /// refusal by the client, as with level 4 against 5 or 20 members. The rows with level 9 and 3
    /// members pass those checks, so their message comes from the server's code, and
    /// "serviceOffline" gives the general "Failed".
    /// </summary>
    public static TheoryData<int, int, int, string, string> Joins => new()
    {
        // level, clan's minimum level, its members, server's code (none: not sent) → message shown
        { 5, 5, 3, "ok", "" },
        { 4, 5, 3, "", "Too low" },
        { 9, 5, 20, "", "Full" },
        { 9, 5, 3, "clanClosed", "Closed" },
        { 9, 5, 3, "levelTooLow", "Too low" },
        { 9, 5, 3, "maxUsers", "Full" },
        { 9, 5, 3, "serviceOffline", "Failed" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Joining_is_checked_on_the_client_then_by_the_server(int level, int minLevel, int members, string code, string message)
    {
        Start(null);
        Fixture.Level = level;
        Card.Show(ClanFixture.Summary(5, "Beta", members, minLevel: minLevel), 0);
        Card.OnJoinButtonClick();
        Assert.Equal(code.Length > 0, Fixture.Of("action clan.join").Any());
        if (code.Length > 0)
        {
            // The button goes off while the request is pending, which blocks a second join before
            // the answer.
            Assert.False(Card.JoinButton!.Interactable);
            Fixture.Last<Action<string>>("action clan.join")(code);
        }
        Assert.Equal(message, Message());
        // The player's clan becomes the summary's id, 5, on "ok"; otherwise it stays 0.
        Assert.Equal(code == "ok" ? 5 : 0, Fixture.ClanId);
        Assert.Equal(code == "ok", !Card.Node.ActiveSelf);
        // Joined, the window reads the clan again; refused, the button stays off.
        Assert.Equal(code == "ok" ? 2 : 1, Fixture.Of("clan.login").Count());
        if (code is not ("ok" or ""))
            Assert.False(Card.JoinButton!.Interactable);
    }

    [Theory]
    [InlineData("ok", 0)]
    [InlineData("accessDenied", OwnClan)]
    public void A_member_leaves_only_when_the_server_lets_him_go(string code, int clanAfter)
    {
        Start(99);
        Card.Show(null, 0);
        Card.OnLeaveButtonClick();
        Yes();
        // Confirming alone changes nothing: the player is still in clan 21 until the server's
        // answer is played on the next step.
        Assert.Equal(OwnClan, Fixture.ClanId);
        Fixture.Last<Action<string>>("action clan.leave")(code);
        Assert.Equal(clanAfter, Fixture.ClanId);
        Assert.Equal(code == "ok", !Card.Node.ActiveSelf);
    }

    [Fact]
    public void The_leader_cannot_leave()
    {
        Start(Fixture.UserId);
        Card.Show(null, 0);
        Card.OnLeaveButtonClick();
        // The step gives a question time to appear; without it the check below could pass too
        // early.
        Host.Step();
        Assert.False(Dialogs.YesNoWindow!.Node.ActiveInHierarchy);
        Assert.Empty(Fixture.Of("action clan.leave"));
    }

    /// <summary>
    /// A clan of one may be disbanded, yet the server can still refuse with "clanNotEmpty". With
    /// two members the client stops first, so the code is empty and no request is expected.
    /// </summary>
    [Theory]
    [InlineData(1, "ok", 0)]
    [InlineData(1, "clanNotEmpty", OwnClan)]
    [InlineData(2, "", OwnClan)]
    public void The_leader_disbands_only_an_empty_clan(int members, string code, int clanAfter)
    {
        Start(Fixture.UserId, members);
        Card.Show(null, 0);
        Card.OnDestroyClanClick();
        // With others in the clan a message replaces the yes/no question, so there is nothing to
        // confirm or answer.
        if (members > 1)
        {
            Assert.Equal("Not alone", Message());
        }
        else
        {
            Yes();
            Fixture.Last<Action<string>>("action clan.destroy")(code);
        }
        Assert.Equal(code.Length > 0, Fixture.Of("action clan.destroy").Any());
        Assert.Equal(clanAfter, Fixture.ClanId);
    }

    /// <summary>
    /// Each row starts from level 4. "++" gives 6, "+-" comes back to 4 and sends nothing, "--"
    /// with a lowest of 3 stops at 3, "-" with a lowest of 4 cannot move, and 120 presses of plus
    /// stop at 99 instead of reaching 124.
    /// </summary>
    public static TheoryData<string, int, string, int?> MinLevels => new()
    {
        // presses, lowest level allowed, how the card closes → level sent (none: nothing sent)
        { "++", 3, "back", 6 },
        { "+-", 3, "back", null },
        { "-", 3, "back", 3 },
        { "--", 3, "window", 3 },
        { "-", 4, "back", null },
        { new string('+', 120), 3, "back", 99 },
    };

    [Theory]
    [MemberData(nameof(MinLevels))]
    public void The_minimum_level_stays_in_bounds_and_is_sent_once_when_the_card_closes(string presses, int lowest, string close, int? sent)
    {
        Fixture.ClanMinLevel = lowest;
        var record = Start(Fixture.UserId)!;
        Card.Show(null, 0);
        foreach (var press in presses)
        {
            if (press == '+') Card.IncMinLevel();
            else Card.DecMinLevel();
        }
        // Presses change the card alone; the request waits until the card closes, so a run of
        // presses costs one request.
        Assert.Empty(Fixture.Of("action clan.setInfo"));
        // Escape closes the card and Hide closes the whole window; both ways must send the pending
        // level.
        if (close == "back") Main.EscapePressedHandler!();
        else Window.Hide();
        Settle();
        var edits = Fixture.Of("action clan.setInfo").ToList();
        // Single also fails on a second request, which proves the level is sent once.
        Assert.Equal(sent, edits.Count == 0 ? null : edits.Single().Fields.SafeGetValue("minLevel", 0));
        // The record takes the level once the server says "ok".
        Assert.Equal(4, record.minLevel);
        if (sent is { } level)
        {
            ((Action<string>)edits[0].Answer!)("ok");
            Assert.Equal(level, record.minLevel);
        }
    }

    [Theory]
    [InlineData("ok", "new")]
    [InlineData("accessDenied", "old")]
    public void The_leaders_note_reaches_the_records_only_when_the_server_takes_it(string code, string noteAfter)
    {
        // The note lives in two objects, the clan's record and the list's summary, both starting
        // as "old". They must change together on "ok" and stay together on a refusal.
        var record = Start(Fixture.UserId)!;
        var summary = ClanFixture.Summary(OwnClan, "Alpha", 1, note: "old");
        Card.Show(summary, 0);
        Card.OnClanNoteInputFieldEndEdit("new");
        var edit = Fixture.Of("action clan.setInfo").Single().Fields;
        // Editing the note sends the current minimum level, 4, in the same request.
        Assert.Equal(("new", 4), (edit.SafeGetString("note", ""), edit.SafeGetValue("minLevel", 0)));
        Fixture.Last<Action<string>>("action clan.setInfo")(code);
        Assert.Equal((noteAfter, noteAfter), (record.note, summary.note));
    }

    [Fact]
    public void A_member_cannot_edit_the_note_or_open_the_emblem_choice()
    {
        Start(99);
        Card.Show(null, 0);
        Card.OnClanNoteInputFieldEndEdit("new");
        Card.OnEmblemClick();
        Assert.Empty(Fixture.Of("action clan.setInfo"));
        // The card is still the active panel, so the emblem click did not switch to another one.
        Assert.Same(Card, ClanWindowSection.ActivePanel);
    }

    [Fact]
    public void The_members_of_a_clan_stay_for_the_same_summary_and_a_late_answer_for_another_is_dropped()
    {
        Start(null);
        var beta = ClanFixture.Summary(5, "Beta", 3);
        Card.Show(beta, 0);
        // A foreign clan is loaded by two requests: "clan.info" brings the members' profiles and
        // "action clan.data" the clan's record.
        Fixture.Last<Action<string, ClanInfo, List<UserInfo>>>("clan.info")("ok", beta, [new UserInfo(null) { id = 1 }]);
        Fixture.Last<Action<string, ClanData>>("action clan.data")("ok", ClanFixture.Record("Beta", 1, 3));
        Card.Show(beta, 0);
        Assert.Single(Card.UserInfos!);

        // Holds on to a callback made for Beta, to run it after the card has moved on to Gamma.
        var late = Fixture.Last<Action<string, ClanInfo, List<UserInfo>>>("clan.info");
        Card.Show(ClanFixture.Summary(6, "Gamma", 2), 0);
        // Showing another clan clears the members at once, so Beta's list is not left under
        // Gamma's name.
        Assert.Null(Card.UserInfos);
        late("ok", beta, [new UserInfo(null) { id = 1 }]);
        Assert.Null(Card.UserInfos);
        Assert.Equal("Gamma", Card.ClanNameLabel!.Text);
    }
}
