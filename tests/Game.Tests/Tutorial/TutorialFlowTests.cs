/*
 * Drives the tutorial's dialogs, step graphs and first-start race on a host that is stepped frame
 * by frame. The dialog tests tap a real speech dialog and wait for its buttonResult to turn from
 * -1 to 0. The graph tests feed events and ticks to a TutorialGraphRunner, while QuickHost writes
 * down what the runner asks for. The race tests give a bare RaceTutorial a runner over
 * LessonDialogHost, so lessons show a real dialog with no cars behind them. TutorialPaused and
 * CustomTutorialDialogue.IsShown are static, so the class sits in the shared-state collection,
 * whose members do not run side by side.
 */
using Game.Tests.Shell;
using Korvel;
using Platform.Engine;

namespace Game.Tests.Tutorial;

/// <summary>The tutorial's dialogs, its lines run on their events, and the first-start race's pauses and policy approval.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class TutorialFlowTests : ServicesTest
{
    private SimpleTextTutorialDialog Dialog(out TextTyper typer)
    {
        GameSetupForTests();
        var node = Host.World.Scenes.Current.Add(TutorialTemplates.BuildSpeechDialog(Host.World, "Dialog", "TUTORIAL_CHARACTER_A"));
        // Starts hidden, so a dialog that is found active later was shown by the code under test.
        node.SetActive(false);
        var dialog = node.GetComponent<SimpleTextTutorialDialog>()!;
        typer = dialog.typer!;
        return dialog;
    }

    private void GameSetupForTests() => GameSetup.Prepare(Host.World);

    /// <summary>
    /// The default of 60 frames is used where a line should finish typing or a closing dialog
    /// should finish hiding; tests that must catch a line half typed pass a small count.
    /// </summary>
    private void Settle(int frames = 60)
    {
        for (int i = 0; i < frames; i++)
            Host.Step();
    }

    [Fact]
    public void A_tap_while_a_line_types_completes_it_the_next_advances_and_the_last_releases_the_step()
    {
        var dialog = Dialog(out var typer);
        dialog.ShowCustomTextBlock(["TUTORIAL_HELLO_1", "TUTORIAL_HELLO_2"]);
        // -1 means the step is still waiting. It is set by hand so that the 0 checked at the end
        // can only come from the last tap.
        dialog.buttonResult = -1;
        Host.Step();
        Host.Step();
        Assert.True(typer.IsPlaying);
        Assert.True(CustomTutorialDialogue.IsShown);

        // (tap, key shown after it, dialog still waiting)
        (string? Key, bool Open)[] taps = [("TUTORIAL_HELLO_1", true), ("TUTORIAL_HELLO_2", true), ("TUTORIAL_HELLO_2", true), (null, false)];
        bool first = true;
        // Two lines take four taps: the first completes HELLO_1, the second brings HELLO_2, the
        // third completes that one, and the fourth finds no line left, so the key becomes null and
        // buttonResult 0.
        foreach (var (key, open) in taps)
        {
            dialog.OnBackgroundClick();
            Host.Step();
            if (first)
                Assert.False(typer.IsPlaying);   // the tap showed the whole line, and moved on to nothing
            first = false;
            // A single frame while the dialog is open keeps the next line typing when the
            // following tap lands. The longer wait after the last tap lets the dialog finish
            // hiding before IsShown is read.
            Settle(open ? 1 : 60);
            Assert.Equal(key, dialog.CurrentKey);
            Assert.Equal(open ? -1 : 0, dialog.buttonResult);
        }
        Assert.False(CustomTutorialDialogue.IsShown);
    }

    /// <summary>
    /// The case text steers the setup: "ringed" shows the button and aims the hole at it, "bottom"
    /// moves the button from -300 down to -900, and "title" adds a title text. Rewording a case
    /// therefore changes the screen that is built.
    /// </summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a ringed button at the top", false)]
    [InlineData("a window title at the top", false)]
    [InlineData("a ringed button at the bottom", true)]
    public void The_lesson_box_takes_the_top_or_the_bottom_whichever_hides_less_and_never_what_is_ringed(string under, bool atTop)
    {
        GameSetupForTests();
        var canvas = Host.World.Scenes.Current.Add(new Node("Screen") { new Platform.UI.Canvas { SortOrder = 0 } });
        var target = canvas.Add(Platform.UI.Widgets.Button("Garage", Platform.UI.RectTransform.At(Platform.UI.Anchor.Top, 0, under.EndsWith("bottom") ? -900 : -300, 300, 160), "Garage"));
        // Without a ring the button is hidden, so in the "nothing" and "title" cases it is not
        // there to be covered.
        target.SetActive(under.Contains("ringed"));
        if (under.Contains("title"))
            canvas.Add(Platform.UI.Widgets.Text("Title", Platform.UI.RectTransform.At(Platform.UI.Anchor.Top, 0, -220, 800, 80), "Engine", Platform.UI.Style.FontSize.DialogTitle));
        var tutorial = Host.World.Scenes.Current.Add(new Node("TutorialCanvas") { new Platform.UI.Canvas { SortOrder = 50 }, Platform.UI.RectTransform.Stretch() });
        var hole = tutorial.Add(TutorialTemplates.BuildHole("MapHole")).GetComponent<TutorialHole>()!;
        hole.Target = under.Contains("ringed") ? target : null;
        hole.Node.SetActive(under.Contains("ringed"));
        var node = tutorial.Add(TutorialTemplates.BuildSpeechDialog(Host.World, "Dialog", "TUTORIAL_CHARACTER_A"));
        node.GetComponent<SimpleTextTutorialDialog>()!.ShowCustomTextBlock(["TUTORIAL_HELLO_1"]);
        Settle(30);

        var panel = node.Find("Panel")!.GetComponent<Platform.UI.RectTransform>()!;
        // A minimum Y anchor of 1 is the top edge, so this checks which side the box chose and not
        // its exact place.
        Assert.Equal(atTop, panel.AnchorMin.Y == 1);
        // Only a ringed target must stay uncovered; the title case is judged by the side alone.
        if (hole.Target != null)
            Assert.False(Overlaps(panel.ScreenRect, hole.Target.GetComponent<Platform.UI.RectTransform>()!.ScreenRect));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: a right edge at
    /// 100 against a left edge at 100 gives false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void An_empty_block_leaves_the_dialog_hidden_and_a_block_read_to_its_end_closes_on_the_next_tap()
    {
        var dialog = Dialog(out _);
        dialog.ShowCustomTextBlock(Array.Empty<string>());
        // The dialog was hidden before the call, so this proves that an empty block does not
        // activate it.
        Assert.False(dialog.Node.ActiveSelf);

        dialog.ShowCustomTextBlock(["TUTORIAL_HELLO_1"]);
        Settle();
        dialog.OnBackgroundClick();
        // If the first tap only completed the line, this one closes the dialog; if the first
        // already closed it, this one lands while it hides and must do no harm.
        dialog.OnBackgroundClick();
        Settle();
        Assert.False(dialog.Node.ActiveSelf);

        // Shown again without a new block: no line, and the next tap closes it.
        dialog.buttonResult = -1;
        dialog.Node.SetActive(true);
        Assert.False(dialog.SetText(1));
        dialog.OnBackgroundClick();
        Settle();
        Assert.Equal(0, dialog.buttonResult);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Taps_that_keep_coming_while_the_dialog_hides_do_not_hold_it_open(int framesBetweenTaps)
    {
        var dialog = Dialog(out var typer);
        dialog.ShowCustomTextBlock(["TUTORIAL_HELLO_1"]);
        dialog.buttonResult = -1;
        Settle(2);
        var closed = 0;
        // Counts the closings, since extra taps during the hiding must not raise Closed again.
        dialog.Closed += _ => closed++;

        // The limit of 120 frames turns a dialog that is held open into a failed assertion below
        // and not an endless loop. With 4 frames between taps, they land on frames 0, 4, 8 and so
        // on.
        for (int frame = 0; frame < 120 && dialog.Node.ActiveSelf; frame++)
        {
            if (frame % framesBetweenTaps == 0)
                dialog.OnBackgroundClick();
            Host.Step();
        }

        Assert.False(dialog.Node.ActiveSelf);
        Assert.Equal(0, dialog.buttonResult);
        Assert.False(CustomTutorialDialogue.IsShown);
        Assert.Equal(1, closed);

        // Shown again, it answers a tap again.
        dialog.ShowCustomTextBlock(["TUTORIAL_HELLO_2"]);
        dialog.buttonResult = -1;
        Settle(2);
        // Completes the line at once, so the single tap that follows is spent on closing the
        // dialog.
        typer.Skip();
        dialog.OnBackgroundClick();
        Settle(60);
        Assert.Equal(0, dialog.buttonResult);
        // The handler from above is still subscribed, so the second closing brings the count to 2.
        Assert.Equal(2, closed);
    }

    // Runs the graphs: a dialog closes as soon as it is shown, an action is written down.
    private sealed class QuickHost : ITutorialStepHost
    {
        /// <summary>
        /// Keeps the calls in the order the runner made them, so a test can check the order of
        /// actions, highlights and dialogs too.
        /// </summary>
        public readonly List<string> Done = new();
        /// <summary>
        /// Save overwrites, so only the latest step of a line remains, ready to be compared with
        /// that line's final step.
        /// </summary>
        public readonly Dictionary<TutorialLine, int> Saved = new();
        /// <summary>
        /// The same dialog is handed out for every step, so a test that sets its buttonResult to 0
        /// closes whichever step is current.
        /// </summary>
        private readonly CustomTutorialDialogue mDialog;

        public QuickHost(CustomTutorialDialogue dialog) => mDialog = dialog;

        public void RunAction(string action) => Done.Add(action);

        public void SetHighlight(TutorialGraphStep step, bool shown) => Done.Add((shown ? "show " : "hide ") + step.Highlight);

        public CustomTutorialDialogue? ShowDialog(TutorialGraphStep step)
        {
            Done.Add("dialog " + step.Id);
            return mDialog;
        }

        public void Save(TutorialLine line, int step) => Saved[line] = step;
    }

    /// <summary>
    /// Takes its cases from the asset lists, so a graph file added to either list is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string> LineFiles() => new(TutorialAssets.LineFiles.Concat(TutorialAssets.RaceFiles));

    [Theory]
    [MemberData(nameof(LineFiles))]
    public void Every_line_runs_from_its_first_step_to_its_last_on_its_events(string file)
    {
        var graph = TutorialAssets.Load(file);
        var dialog = Host.World.Scenes.Current.Add(new Node("D") { new CustomTutorialDialogue() }).GetComponent<CustomTutorialDialogue>()!;
        var host = new QuickHost(dialog);
        var runner = new TutorialGraphRunner([graph], host);

        runner.Raise(graph.StartEvent);
        // A step with neither a dialog nor an ending event goes on at once.
        foreach (var step in graph.Steps.Where(s => s.Dialog.Count > 0 || s.Until.Count > 0))
        {
            Assert.Equal(step.Id, runner.CurrentStep(graph.Name)?.Id);
            dialog.buttonResult = 0;   // the player closed the dialog
            // The runner notices the closed dialog in Tick, so the tick has to come between
            // setting the result and raising the event.
            runner.Tick(0.1f);
            // One of the listed events is enough to end a step, so the first stands for the
            // others.
            if (step.Until.Count > 0)
                runner.Raise(step.Until[0]);
        }

        // No current step means that the graph has run out.
        Assert.Null(runner.CurrentStep(graph.Name));
        // Every line's text is in every locale.
        foreach (var code in new[] { "en", "ru", "de", "it", "pt", "es" })
        {
            // A key is the trimmed text before the first "=", so a line such as "KEY = some =
            // text" yields "KEY".
            var keys = File.ReadLines(Path.Combine(GameSetup.AssetsFolder, "strings", code + ".txt")).Select(l => l.Split('=')[0].Trim()).ToHashSet();
            Assert.All(graph.Steps.SelectMany(s => s.Dialog), key => Assert.Contains(key, keys));
        }
        // Only a graph that belongs to a line and saves somewhere is checked. A line that was
        // never saved reads as 0 here.
        if (graph.Line is { } line && graph.Steps.Any(s => s.Save > 0))
            Assert.Equal(TutorialLines.FinalStep(line), host.Saved.GetValueOrDefault(line));
    }

    [Fact]
    public void A_step_waits_for_its_own_event_and_an_early_one_ends_it_once_its_dialog_closes()
    {
        var graph = TutorialAssets.Load("first-car");
        var dialog = Host.World.Scenes.Current.Add(new Node("D") { new CustomTutorialDialogue() }).GetComponent<CustomTutorialDialogue>()!;
        var host = new QuickHost(dialog);
        var runner = new TutorialGraphRunner([graph], host);

        runner.Raise("ShowHello");
        runner.Raise("PartsShown");          // not this step's event
        runner.Raise("Garage");              // this step's, while its dialog is still open
        Assert.Equal("hello", runner.CurrentStep("first-car")?.Id);
        dialog.buttonResult = 0;
        // One tick is enough: the Garage event was remembered while the dialog was open, so
        // closing the dialog meets the last condition and the runner moves on to "blueprints".
        runner.Tick(0.1f);
        Assert.Equal("blueprints", runner.CurrentStep("first-car")?.Id);
        // The ring is named (hidden) before the unlock shows it, so it never rings the step before's button.
        Assert.Equal(["hide Map", "MapUnlockGarage", "dialog hello", "GiveBlueprints", "dialog blueprints"], host.Done);
        runner.Raise("ShowHello");           // a running graph does not start over
        Assert.Equal("blueprints", runner.CurrentStep("first-car")?.Id);
    }

    /// <summary>
    /// The cases include an empty step list, a missing start event and a start event with one
    /// letter too many. Assert.Throws accepts only the exact type, so even text that is not JSON
    /// must come out as InvalidDataException and not as the JSON reader's own exception.
    /// </summary>
    [Theory]
    [InlineData("{\"start\":\"ShowShop\",\"steps\":[{\"actions\":[\"DropTables\"]}]}")]
    [InlineData("{\"start\":\"ShowShop\",\"steps\":[]}")]
    [InlineData("{\"steps\":[{\"id\":\"a\"}]}")]
    [InlineData("{\"line\":\"Race\",\"start\":\"ShowShop\",\"steps\":[{\"save\":5}]}")]
    [InlineData("{\"start\":\"ShowShop\",\"steps\":[{\"highlight\":\"Everything\"}]}")]
    [InlineData("{\"start\":\"ShowShopp\",\"steps\":[{\"id\":\"a\"}]}")]
    [InlineData("{\"start\":\"ShowShop\",\"steps\":[{\"until\":[\"Garage\",\"ItemClosed\"]}]}")]
    [InlineData("not json")]
    public void A_graph_file_that_is_not_one_of_ours_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => TutorialGraph.Parse("bad", json));

    // A race object with its lessons on a plain dialog and no view or cars.
    private (RaceTutorial Race, SimpleTextTutorialDialog Dialog) Race()
    {
        var dialog = Dialog(out _);
        var race = new RaceTutorial();
        var host = new LessonDialogHost(dialog);
        // Set before the race enters the scene, because the greeting is shown within the first
        // frames and needs this runner's dialog.
        race.Lessons = new TutorialGraphRunner(TutorialAssets.RaceLessons(), host);
        Host.World.Scenes.Current.Add(new Node("Race") { race });
        Settle(3);
        // The race opens with its greeting; the lessons under test come after it.
        CloseDialog(dialog);
        // Drops the greeting's entries, so a test compares only what its own lesson wrote.
        race.Journal.Clear();
        return (race, dialog);
    }

    /// <summary>
    /// Shows a step's lines on the given dialog and ignores actions, highlights and saves, which
    /// leaves the pausing as the only effect to observe.
    /// </summary>
    private sealed class LessonDialogHost(SimpleTextTutorialDialog dialog) : ITutorialStepHost
    {
        public void RunAction(string action) { }
        public void SetHighlight(TutorialGraphStep step, bool shown) { }
        public CustomTutorialDialogue? ShowDialog(TutorialGraphStep step)
        {
            dialog.ShowCustomTextBlock(step.Dialog.ToArray());
            return dialog;
        }
        public void Save(TutorialLine line, int step) { }
    }

    private void CloseDialog(SimpleTextTutorialDialog dialog)
    {
        // A line takes up to two taps, one to complete it and one to move on, so six taps cover
        // three lines. The loop stops once the dialog is hidden, and from the fifth tap on it
        // waits longer for the hiding to finish.
        for (int i = 0; i < 6 && dialog.Node.ActiveSelf; i++)
        {
            dialog.OnBackgroundClick();
            Settle(i < 4 ? 2 : 60);
        }
        Settle(60);
    }

    /// <summary>
    /// With unpause false the race is still paused after the dialog has closed, and lifting the
    /// pause is left to the caller. The callback must have run by then in both cases.
    /// </summary>
    [Theory]
    [InlineData("Warming", false, new[] { "pause", "Warming" }, true)]
    [InlineData("Gear", false, new[] { "pause", "Gear" }, true)]
    [InlineData("Nitro", false, new[] { "pause", "Nitro" }, true)]
    [InlineData("ShowHello", true, new[] { "pause", "ShowHello", "unpause" }, false)]
    public void A_lesson_pauses_the_race_and_only_the_opening_one_lifts_the_pause_itself(string lesson, bool unpause, string[] journal, bool pausedAfter)
    {
        var (race, dialog) = Race();
        bool continued = false;
        RaceTutorial.ShowTutorial(lesson, unpause, () => continued = true);
        Settle(3);
        Assert.True(RaceTutorial.TutorialPaused);
        Assert.True(dialog.Node.ActiveSelf);

        CloseDialog(dialog);

        Assert.True(continued);
        Assert.Equal(journal, race.Journal);
        Assert.Equal(pausedAfter, RaceTutorial.TutorialPaused);
    }

    [Fact]
    public void The_closing_lesson_does_not_stop_the_cars_and_ends_the_race()
    {
        var (race, dialog) = Race();
        int quits = 0;
        race.Quit = () => quits++;

        race.OnRaceReplayAnimationFinished();
        Settle(3);
        Assert.True(dialog.Node.ActiveSelf);
        Assert.False(RaceTutorial.TutorialPaused);
        CloseDialog(dialog);

        // The journal records a pause and an unpause around Finish although TutorialPaused read
        // false while the dialog was up, so journal entries alone do not tell whether the cars
        // stood still.
        Assert.Equal(["pause", "Finish", "unpause", "quit"], race.Journal);
        Assert.Equal(1, quits);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]   // already approved: nothing more happens
    public void The_policy_approval_is_stored_once_and_starts_one_login_load(int storedBefore, int loads)
    {
        Host.World.Settings.SetInt(Korvel.Prefs.PolicyApproved, storedBefore);
        // Returning null keeps the scene from getting a race, which this test does not need.
        var scene = new TutorialRaceScene { BuildRace = _ => null };
        Host.World.Scenes.Current.Add(new Node("Scene") { scene });
        Host.Step();
        var journal = new List<string>();
        // The sink is static, so the old one is kept and put back in the finally block; otherwise
        // later tests would go on writing into this list.
        var before = Korvel.Utils.ShellLog.Sink;
        Korvel.Utils.ShellLog.Sink = (_, line) => journal.Add(line);
        try
        {
            scene.OnClickPolicyApproved();
            // The second click is deliberate: both clicks are logged, but a load may follow only
            // the first, and none follows when the approval was already stored.
            scene.OnClickPolicyApproved();
            Settle(5);
        }
        finally
        {
            Korvel.Utils.ShellLog.Sink = before;
        }

        Assert.Equal(1, Host.World.Settings.GetInt(Korvel.Prefs.PolicyApproved, 0));
        // The text has to match the logged line letter for letter, including the spelling
        // "StartSene".
        Assert.Equal(loads, journal.Count(l => l.Contains("[StartSene] DoLoadLoginScene", StringComparison.Ordinal)));
        Assert.Equal(2, journal.Count(l => l.Contains("[StartSene] OnClickPolicyApproved", StringComparison.Ordinal)));
    }
}
