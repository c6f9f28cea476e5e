/*
 * Drives a LoadingShutter, built by ShellTemplates.BuildCurtain, through closing, opening,
 * progress, phrases, restart and failed loads. Most tests take the shutter from the Curtain
 * helper, call it, step the headless host and then check callbacks, animator states and which
 * nodes are active. Many assertions sit on purpose before or after a single step, because they pin
 * down the frame in which an effect happens. Locale data, the ShellEntryPoints hooks and
 * LoadingShutter.Instance are static, so the class joins the shared-state collection, and CleanUp
 * clears the hooks and disposes the host.
 */
using Korvel;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class LoadingShutterTests : SharedStateTest
{
    /// <summary>
    /// Twenty frames make one second, so the Step(20) calls below are long enough for the close
    /// animation to end.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.05f };

    protected override void CleanUp()
    {
        ShellEntryPoints.LocaleChanged = null;
        ShellEntryPoints.StartLoadingScene = null;
        ShellEntryPoints.StopLoadingScene = null;
        _host.Dispose();
    }

    /// <summary>
    /// Everything is set before the canvas joins the scene, so the shutter enters it with its final
    /// animator and a seeded Random that makes its picks repeatable.
    /// </summary>
    private LoadingShutter Curtain(bool withAnimator = true)
    {
        var canvas = ShellTemplates.BuildCurtain(_host.World);
        var shutter = canvas.FindComponent<LoadingShutter>()!;
        if (!withAnimator)
        {
            canvas.FindComponent<Animator>()!.Destroy();
            // Cleared as well as destroyed, since the field would otherwise still refer to the
            // destroyed component.
            shutter.animator = null;
        }
        shutter.Random = new Random(1);
        _host.World.Scenes.Current.Add(canvas);
        return shutter;
    }

    /// <summary>
    /// Opening switches off the canvas, which is the parent of the shutter's node, so visibility is
    /// read there.
    /// </summary>
    private static Node CanvasOf(LoadingShutter s) => s.Node.Parent!;

    [Fact]
    public void Closing_a_closed_curtain_runs_the_callback_next_frame_without_the_phrases()
    {
        LocaleManager.SetLocaleData("LOADING_PHRASES_COUNT = 1\nLOADING_PHRASE_0 = Warming up", "en");
        var s = Curtain();
        var animator = s.animator!;
        _host.Step();
        s.HideLoadingText();
        int calls = 0;
        s.PlayClose(() => calls++);
        // The curtain starts out closed, yet the callback is queued and not run inside PlayClose;
        // it runs in the next frame.
        Assert.Equal(0, calls);
        _host.Step();
        Assert.Equal(1, calls);
        Assert.Equal("ShutterClosedLoop", animator.CurrentStateName);
        Assert.False(s.LoadingPhraseText!.Node.ActiveSelf);
    }

    [Fact]
    public void The_curtain_opens_with_its_animation_then_switches_its_canvas_off()
    {
        var s = Curtain();
        _host.Step();
        int calls = 0;
        s.PlayOpen(() => calls++);
        Assert.Equal("ShutterOpen", s.animator!.CurrentStateName);
        Assert.True(_host.RunUntil(() => calls == 1, 100));
        // Checked with no further step, so the canvas is already off in the frame in which the
        // callback has run.
        Assert.False(CanvasOf(s).ActiveSelf);
        Assert.False(s.ProgressText!.Node.ActiveSelf);

        // Opening an open curtain runs the queued callback at once.
        s.PlayOpen(() => calls++);
        Assert.Equal(2, calls);
        Assert.False(CanvasOf(s).ActiveSelf);
    }

    [Fact]
    public void Two_closes_while_open_run_both_callbacks_next_frame_before_the_animation_ends()
    {
        var s = Curtain();
        _host.Step();
        s.PlayOpen(null);
        _host.RunUntil(() => !CanvasOf(s).ActiveSelf, 100);
        var order = new List<string>();
        s.PlayClose(() => order.Add("first"));
        Assert.True(CanvasOf(s).ActiveSelf);
        Assert.Equal("ShutterClose", s.animator!.CurrentStateName);
        // This call comes while the close animation is playing. One frame later both callbacks
        // have run in the order they were queued, and the animation is still going.
        s.PlayClose(() => order.Add("second"));
        _host.Step();
        Assert.Equal(["first", "second"], order);
        Assert.Equal("ShutterClose", s.animator.CurrentStateName);
        // The animation's own end finds the list empty.
        _host.Step(20);
        Assert.Equal(["first", "second"], order);
        Assert.Equal("ShutterClosedLoop", s.animator.CurrentStateName);
    }

    [Fact]
    public void Without_an_animator_close_and_open_take_effect_next_frame()
    {
        var s = Curtain(withAnimator: false);
        _host.Step();
        int opened = 0, closed = 0;
        s.PlayOpen(() => opened++);
        _host.Step();
        Assert.Equal(1, opened);
        Assert.False(CanvasOf(s).ActiveSelf);
        s.PlayClose(() => closed++);
        // The canvas is back on as soon as PlayClose returns; only the callback waits for the next
        // frame.
        Assert.True(CanvasOf(s).ActiveSelf);
        _host.Step();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_callback_queued_by_a_callback_runs_in_the_same_pass()
    {
        var s = Curtain();
        var order = new List<int>();
        // The list grows while it is being run. A pass over a copy would leave 2 for a later
        // frame, and the single step below would then see only 1.
        s.PlayClose(() => { order.Add(1); s.PlayClose(() => order.Add(2)); });
        _host.Step();
        Assert.Equal([1, 2], order);
    }

    /// <summary>
    /// 0.125 is exactly 12.5 percent and goes to the even 12, while 0.135 goes to 14. 1.5 is
    /// clamped to 1, and -0.2 to 0, where the text is empty and not "0%" because no frame has run
    /// the spinner yet.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, "100%")]
    [InlineData(-0.2f, 0f, "")]
    [InlineData(0.125f, 0.125f, "12%")]
    [InlineData(0.135f, 0.135f, "14%")]
    [InlineData(0.64f, 0.64f, "64%")]
    public void Progress_is_clamped_and_shown_to_the_nearest_whole_percent(float value, float stored, string text)
    {
        var s = Curtain();
        s.Progress = value;
        Assert.Equal(stored, s.Progress);
        Assert.Equal(text, s.ProgressText!.Text);
    }

    [Fact]
    public void At_zero_progress_the_spinner_steps_an_eighth_of_a_second_per_frame()
    {
        // 0.125 is exact in binary, so eight frames add up to exactly 1. A step such as 0.1 would
        // gather rounding error and blur the frame in which the phase wraps.
        using var host = new HeadlessHost { FrameTime = 0.125f };
        var canvas = ShellTemplates.BuildCurtain(host.World);
        var s = canvas.FindComponent<LoadingShutter>()!;
        host.World.Scenes.Current.Add(canvas);
        var seen = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            host.Step();
            seen.Add(s.ProgressText!.Text);
        }
        // Phase 1/8, 2/8 ... 8/8 (exactly 1 shows the ninth frame), then 9/8 wraps to 1/8.
        Assert.Equal(["▃▁▁▁", "▅▃▁▁", "▇▅▃▁", "▅▇▅▃", "▃▅▇▅", "▁▃▅▇", "▁▁▃▅", "▁▁▁▃", "▃▁▁▁"], seen);
        // A percentage stops the spinner.
        s.Progress = 0.5f;
        // With the spinner still running, these three frames would have overwritten the
        // percentage.
        host.Step(3);
        Assert.Equal("50%", s.ProgressText!.Text);
    }

    [Fact]
    public void Phrases_come_from_the_strings_and_change_every_two_seconds()
    {
        LocaleManager.SetLocaleData("LOADING_PHRASES_COUNT = 3\nLOADING_PHRASE_0 = zero\nLOADING_PHRASE_1 = one\nLOADING_PHRASE_2 = two", "en");
        var s = Curtain();
        _host.Step();
        s.RefreshLoadingPhrases();
        Assert.True(s.LoadingPhraseText!.Node.ActiveSelf);
        var seen = new HashSet<string> { s.LoadingPhraseText.Text };
        // Picks may repeat, so many two-second periods are run and a set gathers what was shown;
        // the fixed seed keeps the result the same on each run.
        for (int i = 0; i < 30; i++)
        {
            _host.RunSeconds(2);
            seen.Add(s.LoadingPhraseText.Text);
        }
        Assert.Equal(new HashSet<string> { "zero", "one", "two" }, seen);

        s.ClearLoadingPhrases();
        Assert.Equal("", s.LoadingPhraseText.Text);
        // Two phrase periods pass, so a rotation that was still running would have filled the text
        // again.
        _host.RunSeconds(4);
        Assert.Equal("", s.LoadingPhraseText.Text);
    }

    [Fact]
    public void Without_a_phrase_count_nothing_rotates_and_nothing_fails()
    {
        LocaleManager.SetLocaleData("OTHER = 1", "en");
        var s = Curtain();
        _host.Step();
        s.ShowLoadingText(true);
        // Longer than the two-second phrase period, so a rotation started without a count would
        // have acted by now.
        _host.RunSeconds(3);
        Assert.Equal("", s.LoadingPhraseText!.Text);
    }

    [Fact]
    public void Closing_while_a_language_change_is_applied_shows_no_phrases()
    {
        LocaleManager.SetLocaleData("LOADING_PHRASES_COUNT = 1\nLOADING_PHRASE_0 = zero", "en");
        var s = Curtain();
        _host.Step();
        s.PlayOpen(null);
        _host.RunUntil(() => !CanvasOf(s).ActiveSelf, 100);
        // With this hook returning true, PlayClose still shows the progress text but leaves the
        // phrases off, although a phrase is available.
        ShellEntryPoints.LocaleChanged = () => true;
        s.PlayClose(null);
        Assert.True(s.ProgressText!.Node.ActiveSelf);
        Assert.False(s.LoadingPhraseText!.Node.ActiveSelf);
    }

    [Fact]
    public void Restart_pressed_twice_loads_the_restart_scene_once()
    {
        int loads = 0;
        var records = new List<string>();
        ShellEntryPoints.StartLoadingScene = n => records.Add("start " + n);
        ShellEntryPoints.StopLoadingScene = n => records.Add("stop " + n);
        _host.World.Scenes.Register("Restart", scene => { loads++; scene.Add(ShellTemplates.BuildCurtain(scene.World)); });
        var s = Curtain();
        s.OnRestartButtonClick();
        // Pressed again before any frame has run, so it is the Restarting flag, already set, and
        // not a finished load that has to hold back the second press.
        s.OnRestartButtonClick();
        Assert.True(s.Restarting);
        _host.Step(3);
        Assert.Equal(1, loads);
        Assert.Equal(["start 5", "stop 5"], records);
        Assert.Contains(Log, l => l.Message == "[LoadingShutter] OnRestartButtonClick mRestarting = True");
    }

    [Fact]
    public void A_newer_curtain_keeps_the_slot_and_an_older_waking_one_removes_its_canvas()
    {
        var older = ShellTemplates.BuildCurtain(_host.World);
        // Building alone claims Instance: the newer curtain is never added to the scene and still
        // holds the slot.
        var newer = ShellTemplates.BuildCurtain(_host.World);
        // Adding wakes the older shutter at once. It finds the slot held by another and removes
        // its whole canvas, with no step needed.
        _host.World.Scenes.Current.Add(older);
        Assert.False(older.IsAlive);
        Assert.Same(newer.FindComponent<LoadingShutter>(), LoadingShutter.Instance);
    }

    [Fact]
    public void The_curtain_survives_a_scene_change()
    {
        // The next scene has no curtain of its own, so the one found afterwards must be the one
        // carried over.
        _host.World.Scenes.Register("Next", scene => scene.Add(new Node("Empty")));
        var s = Curtain();
        _host.World.Scenes.Load("Next");
        _host.Step();
        Assert.True(s.IsAlive);
        Assert.Same(s, LoadingShutter.Instance);
    }

    [Fact]
    public void A_failed_load_after_opening_closes_the_curtain_again_onto_the_no_connection_panel()
    {
        var s = Curtain();
        _host.Step();
        s.PlayOpen(null);
        _host.RunUntil(() => !CanvasOf(s).ActiveSelf, 100);

        // Nothing is registered under this name, so the load fails: the success callback must not
        // run, and the open curtain has to come back to show the panel.
        s.LoadOrShowNoConnection<Template>("screens/garage", _ => Assert.Fail("nothing to load"));
        _host.Step(3);
        Assert.True(CanvasOf(s).ActiveSelf);
        Assert.False(s.Opened);
        Assert.True(s.NoConnectionPanel!.ActiveSelf);
        Assert.False(s.LoadingPhraseText!.Node.ActiveSelf);
        _host.Step(20);
        Assert.Equal("ShutterClosedLoop", s.animator!.CurrentStateName);
        Assert.Contains(Warnings, w => w.Contains("screens/garage"));
    }

    [Fact]
    public void An_unknown_screen_shows_the_no_connection_panel_and_its_restart_button_works()
    {
        int restarts = 0;
        _host.World.Scenes.Register("Restart", scene => { restarts++; });
        var s = Curtain();
        _host.Step();
        s.LoadSceneOrShowNoConnection("NoSuchScreen");
        Assert.True(s.NoConnectionPanel!.ActiveSelf);
        var button = s.NoConnectionPanel.FindDescendant("Restart")!.GetComponent<Button>()!;
        // Runs the handlers the button holds, so the test covers the wiring from button to restart
        // and not just the method.
        foreach (var click in button.OnClick) click();
        _host.Step(2);
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void A_loaded_asset_goes_to_the_caller_and_the_panel_stays_hidden()
    {
        _host.World.Assets.RegisterTemplate("screens/shop", () => new Node("Shop"));
        var s = Curtain();
        Template? got = null;
        s.LoadOrShowNoConnection<Template>("screens/shop", t => got = t);
        _host.Step(2);
        Assert.NotNull(got);
        Assert.False(s.NoConnectionPanel!.ActiveSelf);
    }
}
