/*
 * Follows the clans window from its start-up requests to the choice of a home section, then
 * through the stack of sections and the back key until it closes. ClansTest, at the end, builds
 * the window over a recording ClanFixture and resets the static state. Tests call Open, answer the
 * recorded requests in order, and run frames so that sections appear and hide animations finish.
 * The emblem tests use only the static properties of ClansWindow, where a choice either changes
 * the record or becomes a request, depending on the player's role.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Social;

/// <summary>The clans window over a recording server: the start-up and home choice, the section stack and the back key, the emblem numbers.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class ClansWindowTests : ClansTest
{
    public static TheoryData<string, string> HomeChoices => new()
    {
        // "clan.get" answer → section shown
        { "ok", "ProgressPanel" },
        { "notInClan", "RatingPanel" },
        { "serviceOffline", "" },
    };

    [Theory]
    [MemberData(nameof(HomeChoices))]
    public void The_clan_answer_chooses_the_home_section_and_always_replaces_the_records(string code, string shown)
    {
        // A leftover member from an earlier clan: the check at the end shows that every answer
        // replaces the list, a failed one included.
        ClansWindow.PlayerClanUsers = [new UserInfo(null) { id = 1 }];
        Open();
        Assert.True(Window.Preloader!.ActiveSelf);
        Fixture.Last<Action<string>>("clan.login")("ok");
        Fixture.Last<Action<string, int, int, int>>("action clan.get")(code, 0, 0, 0);
        // Without a clan the answer still carries a record, an unset one, and the window must
        // store that same object.
        var record = code == "ok" ? ClanFixture.Record("Alpha", 99, 2) : new ClanData(null);
        Fixture.Last<Action<string, ClanData, List<UserInfo>>>("clan.get")(code, record, []);
        Host.Step();

        // Any code other than the two known ones leaves no section active, which reads here as an
        // empty name.
        Assert.Equal(shown, ClanWindowSection.ActivePanel?.Node.Name ?? "");
        // The rating home puts the busy sign up again while its first page is on its way.
        Assert.Equal(shown == "RatingPanel", Window.Preloader!.ActiveSelf);
        Assert.Same(record, ClansWindow.PlayerClanData);
        Assert.Empty(ClansWindow.PlayerClanUsers);
    }

    [Fact]
    public void The_points_of_any_answer_are_stored_and_the_clan_asked_after_them()
    {
        Open();
        // A failed login does not stop the start-up: the points are still awaited, and only their
        // answer sends the request for the clan.
        Fixture.Last<Action<string>>("clan.login")("serviceOffline");
        Assert.Empty(Fixture.Of("clan.get"));
        Fixture.Last<Action<string, int, int, int>>("action clan.get")("ok", 700, 500, 200);
        Assert.Equal((700, 500, 200), (ClansWindow.PlayerClanPoints, ClansWindow.PlayerClanPointsSoft, ClansWindow.PlayerClanPointsHard));
        Assert.Single(Fixture.Of("clan.get"));
    }

    [Fact]
    public void Shown_while_disconnected_it_waits_for_the_connection_then_for_every_login()
    {
        Fixture.Connected = Fixture.LoggedIn = false;
        Open();
        Assert.True(Window.Preloader!.ActiveSelf);
        Assert.Empty(Fixture.Requests);
        // Refreshing while already waiting must not add a second connection handler, or the
        // start-up would run twice on connecting.
        Window.RefreshContent();
        Assert.Equal(1, Fixture.ConnectionHandlers);

        Fixture.Connect();
        // Once connected, the window swaps its connection handler for a login handler, which stays
        // for later logins.
        Assert.Equal((0, 1), (Fixture.ConnectionHandlers, Fixture.LoginHandlers));
        Fixture.Login();
        Assert.Single(Fixture.Of("clan.login"));

        // A reconnection's login reads the clan again, with the window closed too.
        Window.Hide();
        Settle();
        Fixture.Login();
        Assert.Equal(2, Fixture.Of("clan.login").Count());
    }

    // Operations: "home" answers the start-up (member or not), "show X" / "keep X" show a section with or
    // without remembering the visible one, "on X" switches a section's object on, "card" opens the card on a
    // summary, "back" presses the back key. The result is the visible section, or "closed".
    public static TheoryData<string, string> Stacks => new()
    {
        { "home none; back", "closed" },
        { "home none; card; back", "RatingPanel" },
        { "home none; card; back; back", "closed" },
        { "home member; show InfoPanel; show EmblemPanel; back", "InfoPanel" },
        { "home member; show InfoPanel; show EmblemPanel; back; back", "ProgressPanel" },
        { "home member; show InfoPanel; show EmblemPanel; back; back; back", "closed" },
        // The clan home never remembers a section: backing out of it closes the window.
        { "home none; show ProgressPanel; back", "closed" },
        // Shown without remembering, a section keeps its own way back.
        { "home none; show MembersPanel; show InfoPanel; keep MembersPanel; back", "RatingPanel" },
        // A section switched on by other means takes over and remembers the one it replaced.
        { "home none; on MembersPanel; back", "RatingPanel" },
    };

    /// <summary>
    /// Each section remembers one predecessor. In the "keep" case MembersPanel first remembers
    /// RatingPanel; showing it again without remembering does not overwrite that with InfoPanel, so
    /// back leads to RatingPanel. When a section has nothing to go back to, the back key closes the
    /// window.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_back_key_walks_the_section_stack(string script, string visible)
    {
        Open();
        foreach (var step in script.Split("; "))
        {
            // Splits at the first space: "show InfoPanel" becomes the operation and its argument,
            // while "back" has no space and gets an empty argument.
            var (op, arg) = step.IndexOf(' ') is var i and > 0 ? (step[..i], step[(i + 1)..]) : (step, "");
            switch (op)
            {
                case "home":
                    Fixture.AnswerStartUp(arg == "member" ? ClanFixture.Record("Alpha", 99, 2) : null);
                    break;
                case "show": Section(arg).Show(true); break;
                case "keep": Section(arg).Show(false); break;
                case "on": Section(arg).Node.SetActive(true); break;
                case "card": ClanInfoPanel.Instance!.Show(ClanFixture.Summary(5, "Beta", 3), 0); break;
                // The handler is read anew at each press, because it changes with the section on
                // top. A press after the window has closed would find none and fail the test.
                case "back": Main.EscapePressedHandler!(); break;
                default: throw new ArgumentException(step);
            }
            // A frame after each operation lets a section that was just switched on take over
            // before the next step.
            Host.Step();
        }
        // A section being left stays active during its hide animation, so the visible ones are
        // listed only afterwards.
        Settle();
        var sections = Sections().Where(s => s.Node.ActiveSelf).Select(s => s.Node.Name).ToList();
        if (visible == "closed")
            Assert.False(Window.Node.ActiveSelf);
        else
            Assert.Equal([visible], sections);
    }

    [Fact]
    public void Closed_over_the_card_the_window_shows_the_card_again_then_the_home_takes_it_as_its_way_back()
    {
        Open();
        Fixture.AnswerStartUp(null);
        var summary = ClanFixture.Summary(5, "Beta", 3);
        ClanInfoPanel.Instance!.Show(summary, 0);
        Window.Hide();
        Settle();
        // Hiding the window does not clear the active section, which is how the next Show knows
        // what to bring back.
        Assert.Same(ClanInfoPanel.Instance, ClanWindowSection.ActivePanel);

        Window.Show();
        Host.Step();
        Assert.True(ClanInfoPanel.Instance!.Node.ActiveSelf);
        // The second start-up chooses the home again. It takes the card's place and remembers it,
        // so back from the rating would lead to the card.
        Fixture.AnswerStartUp(null);
        Assert.Same(Window.RatingPanel, ClanWindowSection.ActivePanel);
        Assert.Same(ClanInfoPanel.Instance, Window.RatingPanel!.PanelToRestore);
    }

    public static TheoryData<string, bool> BackKeyHolders => new()
    {
        // who holds the back key when the window hides → cleared
        { "window", true },
        { "section", true },
        { "another screen", false },
    };

    [Theory]
    [MemberData(nameof(BackKeyHolders))]
    public void Hiding_the_window_clears_the_back_key_only_when_the_window_holds_it(string holder, bool cleared)
    {
        Open();
        Fixture.AnswerStartUp(null);
        Action other = () => { };
        // Simulates each possible holder by putting its handler in the static slot just before the
        // window hides.
        Main.EscapePressedHandler = holder switch
        {
            "window" => Window.BackKeyHandler,
            "section" => Window.RatingPanel!.BackKeyHandler,
            _ => other,
        };
        Window.Hide();
        Settle();
        Assert.False(Window.Node.ActiveSelf);
        // A handler the window does not own must stay, or hiding the window would disable the back
        // key of another screen.
        Assert.Equal(cleared ? null : other, Main.EscapePressedHandler);
    }

    [Fact]
    public void The_back_control_closes_the_top_section_first()
    {
        Open();
        Fixture.AnswerStartUp(null);
        // Puts the card above the rating, so the first press has a section to close before the
        // window.
        ClanInfoPanel.Instance!.Show(ClanFixture.Summary(5, "Beta", 3), 0);
        Window.OnBackButtonPressed();
        Assert.Same(Window.RatingPanel, ClanWindowSection.ActivePanel);
        // With the back key's handler gone, the second press shows that the control closes the
        // window on its own.
        Main.EscapePressedHandler = null;
        Window.OnBackButtonPressed();
        Settle();
        Assert.False(Window.Node.ActiveSelf);
    }

    // who: "none" (before any answer), "free" (the unset record), "member", "leader"
    public static TheoryData<string, int, int, bool> EmblemChoices => new()
    {
        // who, icon chosen (from 1), icon the record holds after (from 0; -1: no record), sent
        { "none", 4, -1, false },
        { "free", 4, 3, false },
        { "free", 1, 0, false },
        { "member", 4, 0, false },
        { "leader", 4, 0, true },
        { "leader", 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(EmblemChoices))]
    public void Choosing_an_emblem_changes_the_record_or_asks_the_server_by_role(string who, int chosen, int recordIcon, bool sent)
    {
        ClansWindow.PlayerClanData = who switch
        {
            "none" => null,
            "free" => new ClanData(null),
            "member" => ClanFixture.Record("Alpha", 99, 2),
            _ => ClanFixture.Record("Alpha", Fixture.UserId, 2, note: "n", minLevel: 6, frame: 2),
        };
        // The property counts icons from 1 and the record's iconID from 0, so choosing 4 means 3.
        // The setter acts by role: with no record it does nothing, with the unset record it writes
        // directly, for a member it changes nothing, and for a leader it sends a request.
        ClansWindow.PlayerClanEmblemIconId = chosen;
        Assert.Equal(recordIcon, ClansWindow.PlayerClanData?.iconID ?? -1);
        Assert.Equal(sent, Fixture.Of("action clan.setInfo").Any());
        // A leader choosing the icon already in use falls in here too, since nothing would change.
        if (!sent)
            return;
        var edit = Fixture.Of("action clan.setInfo").Single().Fields;
        // The request carries the note, the frame and the minimum level along with the icon, so an
        // emblem change keeps the clan's other settings.
        Assert.Equal(("n", chosen - 1, 2, 6), (edit.SafeGetString("note", ""), edit.SafeGetValue("iconID", -1), edit.SafeGetValue("frameID", -1), edit.SafeGetValue("minLevel", -1)));
        // The record is untouched while the request is pending; it takes the new icon only with
        // the "ok" below.
        Assert.Equal(1, ClansWindow.PlayerClanEmblemIconId);
        Fixture.Last<Action<string>>("action clan.setInfo")("ok");
        Assert.Equal(chosen, ClansWindow.PlayerClanEmblemIconId);
    }

    [Fact]
    public void A_refused_emblem_leaves_the_record_and_a_second_choice_goes_on_top_of_the_first()
    {
        ClansWindow.PlayerClanData = ClanFixture.Record("Alpha", Fixture.UserId, 1);
        ClansWindow.PlayerClanEmblemIconId = 3;
        ClansWindow.PlayerClanEmblemFrameId = 5;
        // The record still holds the old icon at this point, yet the second request carries both
        // choices, 3 − 1 and 5 − 1. Built from the record alone, it would undo the first one.
        var second = Fixture.Of("action clan.setInfo").Last().Fields;
        Assert.Equal((2, 4), (second.SafeGetValue("iconID", -1), second.SafeGetValue("frameID", -1)));

        // ToList collects the callbacks before any is run, so the fixture's records are not being
        // read while the answers are handled.
        Fixture.Of("action clan.setInfo").Select(r => (Action<string>)r.Answer!).ToList().ForEach(a => a("accessDenied"));
        Assert.Equal((1, 1), (ClansWindow.PlayerClanEmblemIconId, ClansWindow.PlayerClanEmblemFrameId));
    }

    [Fact]
    public void With_no_clan_data_an_info_section_shows_empty_texts_and_the_limits()
    {
        Open();
        // Null stands for a clan that is not loaded. The texts are empty, but the minimum level
        // and the member limit still show their defaults, 3 and 0 / 20.
        ClanInfoPanel.Instance!.Show(null, 0);
        var card = ClanInfoPanel.Instance!;
        Assert.Equal(("", "", ""), (card.ClanNameLabel!.Text, card.ClanNoteLabel!.Text, card.ClanPointsLabel!.Text));
        Assert.Equal(("3", "0 / 20"), (card.ClanUsersMinLevelLabel!.Text, card.ClanUsersCountLabel!.Text));
    }
}

/// <summary>The clans window built as the game builds it, over a recording server and the shared dialogs.</summary>
public abstract class ClansTest : SharedStateTest
{
    protected readonly HeadlessHost Host = new() { FrameTime = 0.125f };
    protected readonly ClanFixture Fixture = new();
    private Node? mNode;
    private Node? mDialogs;

    /// <summary>
    /// Locale data, server source and a cleared window state are set before Open builds anything.
    /// The back key is cleared as well, so a handler found later was set by the test's own screens.
    /// </summary>
    protected ClansTest()
    {
        LocaleManager.SetLocaleData(
            "CLAN_DIALOG_DESTROY_TITLE = Disband\nCLAN_DIALOG_DESTROY_FULL_TEXT = Not alone\nCLAN_DIALOG_DESTROY_TEXT = Sure?\n" +
            "CLAN_DIALOG_LEAVE_TITLE = Leave\nCLAN_DIALOG_LEAVE_TEXT = Sure?\n" +
            "CLAN_JOIN_LEVEL_TOO_LOW_ERROR_MESSAGE = Too low\nCLAN_JOIN_CLAN_CLOSED_ERROR_MESSAGE = Closed\n" +
            "CLAN_JOIN_MAX_USERS_ERROR_MESSAGE = Full\nCLAN_JOIN_FAILED_ERROR_MESSAGE = Failed\n", "en");
        GameSetup.Prepare(Host.World);
        ClanServer.Source = Fixture;
        ClansWindow.ResetState();
        Main.EscapePressedHandler = null;
    }

    /// <summary>
    /// Usable only after Open, which creates the node; before that the field is null and the access
    /// throws.
    /// </summary>
    protected ClansWindow Window => mNode!.GetComponent<ClansWindow>()!;

    protected DialogWindows Dialogs => mDialogs!.GetComponent<DialogWindows>()!;

    /// <summary>Builds the window and the dialogs and shows the window.</summary>
    protected void Open()
    {
        // Both trees are built before either joins the scene. One frame then runs before Show, and
        // another lets the window send its first requests.
        mNode = ClansTemplates.BuildClansWindow(Host.World);
        mDialogs = ShellTemplates.BuildDialogs(Host.World);
        Host.World.Scenes.Current.Add(new Node("Windows") { new Canvas(), RectTransform.Stretch(), mNode });
        Host.World.Scenes.Current.Add(mDialogs);
        Host.Step();
        Window.Show();
        Host.Step();
    }

    // The window's sections; the clan chest rides inside the investment and progress sections and is never one.
    protected IEnumerable<ClanWindowSection> Sections()
    {
        var list = new List<ClanWindowSection>();
        mNode!.FindComponents(list);
        return list.Where(s => s is not ClanChestPanel);
    }

    /// <summary>
    /// Single throws on an unknown name, so a misspelt script fails instead of passing unnoticed.
    /// </summary>
    protected ClanWindowSection Section(string name) => Sections().Single(s => s.Node.Name == name);

    /// <summary>Runs frames until the hide animations are over.</summary>
    protected void Settle()
    {
        // 40 frames of 0.125 make 5 seconds of game time.
        for (var i = 0; i < 40; i++)
            Host.Step();
    }

    protected override void CleanUp()
    {
        // Source, window state, screens and back key are static, so each is put back here before
        // the host is disposed of.
        ClanServer.Reset();
        ClansWindow.ResetState();
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        Host.Dispose();
    }
}
