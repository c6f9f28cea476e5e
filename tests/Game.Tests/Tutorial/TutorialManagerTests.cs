/*
 * Runs TutorialManager over the model on a fake link, where the tests give the server's answers by
 * hand and read back the requests that were sent. LoggedInWith plays a login with a chosen
 * tutorial attribute, Manager puts a manager into the scene and records the events its runner
 * raises, and StoredStates shows what was saved. State writes the JSON both for what the server
 * holds and for what is expected back. Most tests log in first, then create the manager and call
 * LoadState, because the state is read from the logged-in player.
 */
using Game.Tests.Model;
using Korvel;
using Korvel.Quorv;
using Platform.Engine;

namespace Game.Tests.Tutorial;

/// <summary>The tutorial manager over the model on a fake link: its stored state, its map events and the server's reset.</summary>
public sealed class TutorialManagerTests : ModelTest, IDisposable
{
    /// <summary>
    /// Remembered so that Dispose can take the manager out of the scene.
    /// </summary>
    private TutorialManager? mManager;
    private readonly List<string> mEvents = new();

    private TutorialManager Manager(IReadOnlyList<TutorialGraph>? graphs = null)
    {
        // Without graphs the runner has no steps to run, so a test sees just the raised events.
        var manager = new TutorialManager { Graphs = graphs ?? [] };
        Host.World.Scenes.Current.Add(new Node("Tutorial") { manager });
        manager.Runner.EventRaised += mEvents.Add;
        return mManager = manager;
    }

    // A logged-in player whose stored tutorial attribute is the given JSON.
    private void LoggedInWith(string tutorial)
    {
        StartLoggedIn();
        // The state travels as a string inside the attribute list, so its double quotes are
        // escaped: {"a":1} goes in as {\"a\":1}.
        AnswerFullChain(attributes: "[{'key':'level','val':1},{'key':'tutorial','val':'" + tutorial.Replace("\"", "\\\"") + "'}]");
        // Forgets the requests of the login itself, so later checks see only what the manager
        // sent.
        Link.Requests.Clear();
    }

    /// <summary>
    /// The results are compared as whole strings, so the names and their order must match what the
    /// manager writes.
    /// </summary>
    private static string State(int firstCar, int painting, int race, int shop, int firstFinish) =>
        $"{{\"TutorialLine_FirstCar\":{firstCar},\"TutorialLine_Painting\":{painting},\"TutorialLine_Race\":{race},\"TutorialLine_Shop\":{shop},\"TutorialLine_FirstFinish\":{firstFinish}}}";

    /// <summary>
    /// Picks requests by name alone and not by attribute key, so a write of any other attribute
    /// would show up here as well.
    /// </summary>
    private List<string> StoredStates() => Link.Requests.Where(r => r.Name == "attr.set").Select(r => r.Data.SafeGetString("val")).ToList();

    /// <summary>
    /// In the row 3, 0, 1, 0 the first car is done at 3 and the race at 1, so the shop is the first
    /// unfinished line and ShowShop is raised. Painting at 0 is passed over.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "ShowHello", false)]
    [InlineData(3, 0, 0, 0, "ShowRace", false)]
    [InlineData(3, 0, 1, 0, "ShowShop", false)]
    [InlineData(3, 0, 2, 1, "ShowFirstFinish", true)]
    [InlineData(3, 1, 1, 1, "ShowFirstFinish", true)]
    [InlineData(3, 0, 1, 1, "ShowFirstFinish", true)]   // painting has no event of its own
    [InlineData(3, 1, 1, 1, "", false, 1)]             // the tutorial is done: nothing more
    public void The_map_raises_the_event_of_the_first_unfinished_line(int firstCar, int painting, int race, int shop, string expected, bool storesFinish, int firstFinish = 0)
    {
        LoggedInWith(State(firstCar, painting, race, shop, firstFinish));
        var manager = Manager();
        manager.LoadState();

        manager.CheckMapShown();
        // The second call tells the two kinds of line apart: an unfinished line raises its event
        // again, while ShowFirstFinish stores its step of 1 at once and so is raised only one
        // time.
        manager.CheckMapShown();

        var once = expected.Length == 0 ? Array.Empty<string>() : storesFinish ? [expected] : [expected, expected];
        Assert.Equal(once, mEvents);
        Assert.Equal(storesFinish ? [State(firstCar, painting, race, shop, 1)] : [], StoredStates());
        Assert.Equal(storesFinish || firstFinish == 1, TutorialManager.TutorialFinished);
    }

    [Theory]
    [InlineData(1, 2, 2, true)]
    [InlineData(2, 2, 2, false)]   // the same value stores nothing
    [InlineData(2, 1, 2, false)]   // a lower value changes nothing
    [InlineData(0, 3, 3, true)]
    public void A_step_keeps_the_larger_value_and_stores_only_a_change(int before, int set, int after, bool stored)
    {
        LoggedInWith(State(0, 0, before, 0, 0));
        var manager = Manager();
        manager.LoadState();

        // Assigning Step keeps the larger of the two values and sends the whole state only if it
        // rose: from 1 to 2 stores, from 2 to 1 does neither.
        manager.TutorialLineRace.Step = set;

        Assert.Equal(after, manager.TutorialLineRace.Step);
        Assert.Equal(stored ? [State(0, 0, after, 0, 0)] : [], StoredStates());
    }

    /// <summary>
    /// Steps 1 and 2 are part way, since the line ends at 3. The answer "ok" puts the line back to
    /// 0, "lineFinished" takes it to its end at 3, and an error leaves the stored step as it was.
    /// </summary>
    [Theory]
    [InlineData(1, "ok", 0)]
    [InlineData(2, "ok", 0)]
    [InlineData(1, "lineFinished", 3)]
    [InlineData(2, "lineFinished", 3)]
    [InlineData(2, "internalError", 2)]
    public void A_part_way_first_car_line_asks_the_server_to_reset_it(int stored, string answer, int after)
    {
        LoggedInWith(State(stored, 0, 0, 0, 0));
        var manager = Manager();
        int completed = 0;
        manager.InitializationCompleted += () => completed++;
        manager.LoadState();
        // Loading is not complete until the server has answered the reset.
        Assert.False(manager.Initialized);
        Assert.False(TutorialManager.TutorialFinished);

        Link.Answer("tutorial.reset", answer, new QuorvObject());

        // This holds after an error too, so a refused reset does not keep the manager from
        // starting.
        Assert.True(manager.Initialized);
        Assert.Equal(1, completed);
        Assert.Equal(after, manager.TutorialLineFirstCar.Step);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_first_car_line_at_its_start_or_end_loads_without_a_reset(int stored)
    {
        LoggedInWith(State(stored, 0, 0, 0, 0));
        var manager = Manager();
        manager.LoadState();
        // There is nothing half done to undo at 0 or 3, so LoadState finishes within the call and
        // waits for no answer.
        Assert.True(manager.Initialized);
        Assert.DoesNotContain("tutorial.reset", Link.SentNames);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void An_unreadable_state_counts_as_every_line_at_its_start(string json)
    {
        StartServer();
        var manager = Manager();
        // Writes the field directly, past the Step setter and its storing, to leave a value that
        // Deserialize has to clear.
        manager.TutorialLineRace.mStep = 1;
        manager.Deserialize(json);
        Assert.All(manager.Lines, l => Assert.Equal(0, l.Step));
        Assert.True(manager.Initialized);
    }

    [Fact]
    public void Steps_changed_while_logged_out_are_stored_after_the_next_login_over_the_older_state()
    {
        StartServer();
        Link.LoggedIn = false;
        var manager = Manager();
        manager.Deserialize(State(3, 0, 0, 0, 0));
        manager.TutorialLineRace.Step = 2;
        manager.TutorialLineShop.Step = 1;
        Assert.Empty(StoredStates());
        Assert.True(manager.SavePending);

        // The first update after the login brings the server's copy, which has not seen those steps.
        Link.LoggedIn = true;
        manager.Deserialize(State(3, 1, 1, 0, 0));

        // The merge takes the larger step of each line: race 2 over the server's 1, painting 1
        // from the server, and shop 1 over the server's 0. The merged state is then stored in a
        // single request.
        Assert.Equal([2, 1, 1], new[] { manager.TutorialLineRace.Step, manager.TutorialLinePainting.Step, manager.TutorialLineShop.Step });
        Assert.Equal([State(3, 1, 2, 1, 0)], StoredStates());
        Assert.False(manager.SavePending);
    }

    [Fact]
    public void The_first_player_update_after_a_login_hands_the_state_to_the_manager()
    {
        // LoadState is not called in this test; the login and the server's answers have to bring
        // the state to the manager by themselves.
        StartServer();
        var manager = Manager();
        Link.Login(7);
        LoadTables();
        Host.Step();
        Host.Step();
        AnswerAttributes("[{'key':'level','val':1},{'key':'tutorial','val':'" + State(3, 0, 1, 0, 0).Replace("\"", "\\\"") + "'}]");
        Link.Answer("user.info", "ok", Q("{'timeLeft':0,'vipTime':0}"));
        Assert.True(manager.Initialized);
        Assert.Equal(1, manager.TutorialLineRace.Step);
    }

    /// <summary>
    /// The class names IDisposable again, so a call through the interface lands here before the
    /// base clean-up. The manager is destroyed first and one frame is stepped, while the host is
    /// still there to carry it out.
    /// </summary>
    void IDisposable.Dispose()
    {
        if (mManager != null && mManager.IsAlive)
        {
            mManager.Node.Destroy();
            Host.Step();
        }
        base.Dispose();
    }

    [Theory]
    [InlineData(0, 1, 1, true, false)]
    [InlineData(1, 1, 1, false, false)]   // already there: nothing stored
    [InlineData(1, 0, 1, false, false)]   // steps only rise
    [InlineData(0, 1, 1, true, true)]
    [InlineData(1, 0, 1, false, true)]
    public void The_garage_and_the_shop_raise_their_lines_through_their_own_views_of_the_manager(int before, int raise, int after, bool stored, bool shop)
    {
        // Puts the step under test into the shop or the painting line, with the other lines fixed,
        // so the same helper gives both the starting and the expected state.
        string Lines(int step) => shop ? State(3, 1, 1, step, 0) : State(3, step, 0, 0, 0);
        LoggedInWith(Lines(before));
        var manager = Manager();
        manager.LoadState();

        if (shop)
            ((IShopTutorial)manager).SetShopStep(raise);
        else
            ((IGarageTutorial)manager).RaiseStep(Korvel.TutorialLine.Painting, raise);

        Assert.Equal(after, ((ITutorialManager)manager).GetStep(shop ? Korvel.TutorialLine.Shop : Korvel.TutorialLine.Painting));
        Assert.Equal(stored ? [Lines(after)] : [], StoredStates());
    }

    [Fact]
    public void The_garage_holes_are_cut_over_their_targets_and_read_as_shown_while_they_are()
    {
        var manager = Manager();
        var canvas = new Node("Canvas") { new Platform.UI.Canvas(), Platform.UI.RectTransform.Stretch() };
        Host.World.Scenes.Current.Add(canvas);
        var part = canvas.Add(TutorialTemplates.BuildHole("PartHole"));
        var material = canvas.Add(TutorialTemplates.BuildHole("MaterialHole"));
        var tile = new Node("Tile") { Platform.UI.RectTransform.Stretch() };
        var slot = new Node("Slot") { Platform.UI.RectTransform.Stretch() };
        manager.PartHole = part.GetComponent<TutorialHole>();
        manager.MaterialHole = material.GetComponent<TutorialHole>();
        // The targets are given as functions, which the manager asks when it shows a hole, so a
        // tile only has to exist by then.
        manager.PartTile = () => tile;
        manager.MaterialTile = () => slot;
        ITutorialManager asMain = manager;
        IGarageTutorial asGarage = manager;

        // The part hole is opened through the static method and closed through the interface
        // further down, so both ways must reach the same hole.
        TutorialManager.ShowPartHole(true);
        asGarage.ShowMaterialHole(true);
        Assert.Equal((true, true), (asMain.PartHoleActive, asGarage.MaterialHoleActive));
        Assert.Same(tile, manager.PartHole!.Target);
        Assert.Same(slot, manager.MaterialHole!.Target);

        asMain.ShowPartHole(false);
        asGarage.ShowMaterialHole(false);
        Assert.Equal((false, false), (asMain.PartHoleActive, asGarage.MaterialHoleActive));
        // Hiding the hole also lets go of its target.
        Assert.Null(manager.PartHole.Target);
    }
}
