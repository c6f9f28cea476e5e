/*
 * Drives Animator components frame by frame and checks their states, events, parameters and the
 * poses they apply. Most tests describe states and clips in an AnimatorController, let Build place
 * an animator on a small window with a panel, and then step the fixture. Event handlers write to a
 * log, often with the frame number, so order and timing can be compared exactly. Expected values
 * follow from the fixed frame length: after n frames, a state entered in the first one stands at
 * (n - 1) × 0.125 s.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

namespace Platform.Tests.Motion;

public sealed class AnimatorTests
{
    // The animator's first frame shows the state's start; each later frame adds 0.125 s.
    private static (MotionFixture, Animator, List<string>) Build(AnimatorController controller, Action<Animator>? setup = null)
    {
        var f = new MotionFixture();
        var log = new List<string>();
        var animator = new Animator { Controller = controller };
        // Runs before the node joins the scene, so the settings are in place when the animator
        // switches on.
        setup?.Invoke(animator);
        f.Add(new Node("Window") { RectTransform.At(Anchor.Center, 0, 0, 200, 200), new AlphaGroup(), animator }
            .Also(w => w.Add(new Node("Panel") { RectTransform.At(Anchor.Center, 0, 0, 100, 100), new Image() })));
        return (f, animator, log);
    }

    [Fact]
    public void Clip_events_fire_once_per_crossing_in_the_frame_whose_time_reaches_them()
    {
        var c = new AnimatorController();
        c.AddState("Once", new AnimationClip("Once", 1).Event(0, "Start").Event(0.3f, "Mid", "text", 7).Event(1, "End"));
        var (f, animator, log) = Build(c);
        using var _ = f;
        // Frames are counted from here, so the expected numbers do not depend on frames the
        // fixture has already run.
        int first = f.Frame;
        AnimationEvent? mid = null;
        animator.On("Start", () => log.Add($"Start@{f.Frame - first}"))
            .On("Mid", e => { mid = e; log.Add($"Mid@{f.Frame - first}"); })
            .On("End", () => log.Add($"End@{f.Frame - first}"));
        f.Step(20);
        // Frame 4 stands at 0.375 s, the first time at or past 0.3, and frame 9 stands at exactly
        // 1 s. Each event appears once although the clip is stepped well past its end.
        Assert.Equal(["Start@1", "Mid@4", "End@9"], log);
        Assert.Equal(("text", 7f), (mid!.Text, mid.Number));
        Assert.Equal(19 * 0.125f, animator.NormalizedTime, 4);     // past 1: the clip holds its last frame

        // A looping clip calls its events again on every pass, also several in one long frame.
        var loop = new AnimatorController();
        loop.AddState("Idle", new AnimationClip("Idle", 0.5f, loop: true).Event(0.25f, "Tick"));
        var (g, looping, ticks) = Build(loop);
        using var __ = g;
        int start = g.Frame;
        looping.On("Tick", () => ticks.Add($"{g.Frame - start}"));
        g.Step(12);
        // The tick at 0.25 s is reached in frame 3 and then every 0.5 s, which is four frames.
        Assert.Equal(["3", "7", "11"], ticks);
        // Time goes from 1.375 to 2.375 s and passes the ticks at 1.75 and 2.25.
        looping.Step(1.0f);                                          // two more crossings at once
        Assert.Equal(5, ticks.Count);
    }

    [Fact]
    public void Automatic_next_states_follow_at_the_exit_time_carrying_the_time_left_over()
    {
        var c = new AnimatorController();
        // The event sits exactly at the clip's end, so it must still fire before the state is
        // left.
        var close = c.AddState("ShutterClose", new AnimationClip("ShutterClose", 0.3f).Event(0.3f, "Closed"));
        var closed1 = c.AddState("ShutterClosed1");                   // empty: passes straight on
        var loop = c.AddState("ShutterClosedLoop", new AnimationClip("Loop", 1, loop: true).Event(0, "LoopStart"));
        close.Then(closed1);
        closed1.Then(loop);
        var (f, animator, log) = Build(c);
        using var _ = f;
        int first = f.Frame;
        animator.On("Closed", () => log.Add($"Closed@{f.Frame - first}:{animator.CurrentStateName}"))
            .On("LoopStart", () => log.Add($"LoopStart@{f.Frame - first}"));
        f.Step(3);                                                   // t = 0, 0.125, 0.25
        Assert.Equal("ShutterClose", animator.CurrentStateName);
        f.Step();                                                    // t = 0.375: 0.075 s into the loop
        Assert.Equal("ShutterClosedLoop", animator.CurrentStateName);
        // 0.375 - 0.3 leaves 0.075 s. The empty state uses none of it, so the loop receives it
        // all.
        Assert.Equal(0.075f, animator.NormalizedTime, 4);
        // Both events fall in the same frame. The first still sees the old state as current, and
        // the loop's event at time 0 fires although the state is entered past it.
        Assert.Equal(["Closed@4:ShutterClose", "LoopStart@4"], log);
        Assert.True(animator.GetCurrentStateInfo().IsName("ShutterClosedLoop"));
        Assert.True(animator.GetCurrentStateInfo().Loop);
    }

    [Fact]
    public void Bool_float_and_trigger_parameters_drive_transitions()
    {
        var c = new AnimatorController().AddBool("Open").AddFloat("Progress").AddTrigger("Flash");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1, loop: true));
        var open = c.AddState("Opened", new AnimationClip("Opened", 1, loop: true));
        var done = c.AddState("Done", new AnimationClip("Done", 1));
        var flash = c.AddState("Flash", new AnimationClip("Flash", 0.25f));
        idle.AddTransition(open).WhenTrue("Open");
        open.AddTransition(idle).WhenFalse("Open");
        // Both parts must hold: Progress above 0.5 and the state at least half played.
        open.AddTransition(done).WhenGreater("Progress", 0.5f).AtExitTime(0.5f);
        // Leaves from whichever state is current, so Flash needs no transition of its own on each
        // state.
        c.AnyState.AddTransition(flash).OnTrigger("Flash");
        flash.Then(idle);
        var (f, animator, _) = Build(c);
        using var __ = f;
        f.Step(2);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetBool("Open", true);
        f.Step();
        Assert.Equal("Opened", animator.CurrentStateName);
        animator.SetBool("Open", false);
        f.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetBool("Open", true);
        // The condition is met from the start, so only the exit time keeps the animator in Opened.
        animator.SetFloat("Progress", 0.9f);
        f.Step(4);                                                   // entered at 0, then 0.125 .. 0.375: below the exit time
        Assert.Equal("Opened", animator.CurrentStateName);
        Assert.Equal(0.375f, animator.NormalizedTime);
        f.Step();                                                    // 0.5: the exit time is reached
        Assert.Equal("Done", animator.CurrentStateName);
        Assert.Equal(0.9f, animator.GetFloat("Progress"));

        // Done has no transition that reads Open. It is cleared so that Idle does not move on to
        // Opened once Flash has ended.
        animator.SetBool("Open", false);
        animator.SetTrigger("Flash");
        Assert.True(animator.IsTriggerSet("Flash"));
        f.Step();
        Assert.Equal("Flash", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Flash"));               // used up by the transition
        // Flash was entered at 0 and lasts 0.25 s, so the second of these frames ends it and the
        // third already runs in Idle.
        f.Step(3);
        Assert.Equal("Idle", animator.CurrentStateName);

        // Names the controller lacks, or of another type, are ignored.
        animator.SetBool("Missing", true);
        // Open is a bool, so setting it as a float changes nothing, and it still reads false
        // below.
        animator.SetFloat("Open", 3);
        Assert.False(animator.GetBool("Missing"));
        Assert.False(animator.GetBool("Open"));
        // Building a transition is stricter than setting a value: a condition of the wrong type
        // throws at once.
        Assert.Throws<ArgumentException>(() => idle.AddTransition(open).WhenTrue("Progress"));
    }

    [Fact]
    public void Play_at_a_normalised_time_applies_that_pose_at_once_and_skips_earlier_events()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("Slide", new AnimationClip("Slide", 1)
            .Animate("Panel", AnimatedProperty.PositionX, (0, 0), (1, 100))
            .Event(0.25f, "Early").Event(0.5f, "Half").Event(0.75f, "Late"));
        var (f, animator, log) = Build(c);
        using var _ = f;
        animator.On("Early", () => log.Add("Early")).On("Half", () => log.Add("Half")).On("Late", () => log.Add("Late"));
        var panel = f.World.Find("Canvas/Window/Panel")!.GetComponent<RectTransform>()!;
        // Lets Idle run first, so that Play really changes state.
        f.Step();
        Assert.True(animator.Play("Slide", 0.5f));
        Assert.Equal("Slide", animator.CurrentStateName);
        Assert.Equal(0.5f, animator.NormalizedTime);
        // The position runs evenly from 0 to 100, so half time gives 50. It is read before the
        // next frame, which shows that Play applied the pose itself.
        Assert.Equal(50, panel.AnchoredPosition.X, 3);
        f.Step();
        Assert.Equal(["Half"], log);                                 // the event at the start time fires in the first frame
        f.Step(2);
        // The frame after Play stayed at 0.5, so these two reach 0.625 and 0.75, where Late fires.
        // Early lies before the start time and is left out.
        Assert.Equal(["Half", "Late"], log);
        Assert.Equal(75, panel.AnchoredPosition.X, 3);

        // An unknown name returns false and leaves the current state as it is.
        Assert.False(animator.Play("NoSuchState"));
        Assert.Equal("Slide", animator.CurrentStateName);
        // States can also be played by the hash of their name.
        Assert.True(animator.Play(Animator.StringToHash("Idle")));
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(1, animator.NormalizedTime);                    // an empty state is over at once
    }

    [Fact]
    public void Clips_drive_position_scale_rotation_alpha_colour_and_activation_with_eases()
    {
        var c = new AnimatorController();
        c.AddState("All", new AnimationClip("All", 1)
            .Animate("", AnimatedProperty.Alpha, (0, 0), (1, 1))
            .Animate("Panel", AnimatedProperty.Scale, (0, 1, Ease.InQuad), (1, 3))
            .Animate("Panel", AnimatedProperty.PositionY, (0, 10), (0.5f, 20))
            .Animate("Panel", AnimatedProperty.Rotation, (0.5f, 0), (1, 90))
            .Animate("Panel", AnimatedProperty.Alpha, (0, 1), (1, 0.5f))
            .Color("Panel", (0, Color.Black), (1, Color.White))
            .Active("Panel", (0, true), (0.75f, false))
            .Animate("Nowhere", AnimatedProperty.Alpha, (0, 1)));   // a path that does not resolve is skipped
        var (f, animator, _) = Build(c);
        using var __ = f;
        var window = f.World.Find("Canvas/Window")!;
        var panel = window.Find("Panel")!;
        var rt = panel.GetComponent<RectTransform>()!;
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(0, window.GetComponent<AlphaGroup>()!.Alpha);   // the start pose is set as soon as the animator is on
        f.Step(5);                                                   // t = 0.5
        Assert.Equal(0.5f, window.GetComponent<AlphaGroup>()!.Alpha, 4);
        // The ease belongs to the key that starts the stretch: InQuad at half time gives 0.5² =
        // 0.25, so the scale is 1 + 2 × 0.25 = 1.5.
        Assert.Equal(new Vector2(1 + 2 * 0.25f), rt.Scale);
        // The last key is at 0.5 s, and its value holds from then on.
        Assert.Equal(20, rt.AnchoredPosition.Y, 4);
        // The first rotation key is at 0.5 s, so the turn is only about to begin.
        Assert.Equal(0, rt.Rotation, 4);
        Assert.Equal(0.75f, image.Alpha, 4);
        // Halfway between black and white is 127.5, which is rounded up to 128.
        Assert.Equal(new Color(128, 128, 128), image.Color);
        Assert.True(panel.ActiveSelf);
        f.Step(2);                                                   // t = 0.75
        // 0.75 s is halfway between the keys at 0.5 and 1, so 90 degrees gives 45.
        Assert.Equal(45, rt.Rotation, 3);
        // Activation switches at its key and is not blended.
        Assert.False(panel.ActiveSelf);
        // The path that resolves to nothing must not raise an error either.
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Speed_and_update_mode_set_how_fast_time_runs()
    {
        var c = new AnimatorController();
        // The state's speed multiplies the animator's own: the first animator gains 0.125 × 2 ×
        // 0.5 = 0.125 per frame, the second 0.125 × 2 = 0.25.
        c.AddState("A", new AnimationClip("A", 1, loop: true), speed: 2);
        var (f, scaled, _) = Build(c, a => a.Speed = 0.5f);
        using var __ = f;
        // Both animators use the same controller, yet each keeps its own time.
        var unscaled = new Animator { Controller = c, UpdateMode = AnimatorUpdateMode.UnscaledTime };
        f.World.Find("Canvas/Window/Panel")!.Add(unscaled);
        f.Step();                                                    // both at their start
        f.World.Time.TimeScale = 0;
        f.Step(2);
        // A time scale of 0 stops the animator on scaled time, while the other one runs on.
        Assert.Equal(0, scaled.NormalizedTime);
        Assert.Equal(0.5f, unscaled.NormalizedTime, 4);              // 2 × 0.125 × state speed 2
        f.World.Time.TimeScale = 1;
        f.Step(2);
        Assert.Equal(0.25f, scaled.NormalizedTime, 4);               // 2 × 0.125 × 2 × 0.5
    }

    [Fact]
    public void Switching_on_starts_the_default_state_or_the_one_played_while_off()
    {
        var c = WindowAnimations.Controller();
        var (f, animator, _) = Build(c);
        using var __ = f;
        var window = f.World.Find("Canvas/Window")!;
        f.Step(4);
        Assert.Equal(WindowAnimations.Show, animator.CurrentStateName);
        // Switching off and on starts the default state again from 0, although it had already
        // played for some frames.
        window.SetActive(false);
        window.SetActive(true);
        Assert.Equal(WindowAnimations.Show, animator.CurrentStateName);
        Assert.Equal(0, animator.NormalizedTime);
        window.SetActive(false);
        // Play is accepted while the node is off, and its state and time then replace the default
        // when the node comes back on.
        Assert.True(animator.Play(WindowAnimations.Hide, 0.5f));
        window.SetActive(true);
        Assert.Equal(WindowAnimations.Hide, animator.CurrentStateName);
        Assert.Equal(0.5f, animator.NormalizedTime);
    }

    [Fact]
    public void A_handler_that_plays_another_state_ends_the_old_state_s_pass()
    {
        var c = new AnimatorController();
        // Both events lie close together, so one long step can cross them in a single pass.
        c.AddState("A", new AnimationClip("A", 1).Event(0.1f, "Jump").Event(0.2f, "Skipped"));
        c.AddState("B", new AnimationClip("B", 1).Event(0, "BStart"));
        var (f, animator, log) = Build(c);
        using var __ = f;
        animator.On("Jump", () => { log.Add("Jump"); animator.Play("B"); })
            .On("Skipped", () => log.Add("Skipped"))
            .On("BStart", () => log.Add("BStart"));
        f.Step();
        animator.Step(0.5f);                                          // crosses both events of A at once
        // Once the handler has changed the state, the rest of A's pass is dropped, so Skipped does
        // not fire. B's own start event waits for the next frame.
        Assert.Equal(["Jump"], log);
        Assert.Equal("B", animator.CurrentStateName);
        f.Step();
        Assert.Equal(["Jump", "BStart"], log);
    }

    [Fact]
    public void The_window_clips_fade_and_pop_in_then_fade_out_and_report_the_end_of_hide()
    {
        using var f = new MotionFixture();
        var window = f.Add(new Node("Dialog") { RectTransform.Stretch() });
        window.Add(new Node("Panel") { RectTransform.At(Anchor.Center, 0, 0, 600, 400), new Image() });
        // The test adds no AlphaGroup itself, yet the lookup below must find one on the window
        // after this call.
        var animator = WindowAnimations.AddTo(window, "Panel", showSeconds: 0.25f, hideSeconds: 0.25f);
        var group = window.GetComponent<AlphaGroup>()!;
        var panel = window.Find("Panel")!.GetComponent<RectTransform>()!;
        Assert.Equal(0, group.Alpha);
        // The show clip starts at scale 0.85 with alpha 0, and this pose is in place before the
        // first frame.
        Assert.Equal(new Vector2(0.85f), panel.Scale);
        f.Step(3);                                                   // t = 0.25: the end of "Show"
        Assert.Equal(1, group.Alpha);
        Assert.Equal(Vector2.One, panel.Scale);

        animator.Play(WindowAnimations.Hide);
        int frames = 0;
        // The name check ends the loop if another state takes over, and the limit of 100 keeps a
        // stalled animation from hanging the test.
        while (animator.GetCurrentStateInfo().IsName(WindowAnimations.Hide) && animator.NormalizedTime < 1 && frames < 100)
        {
            f.Step();
            frames++;
        }
        // The first frame shows the start of Hide, and the next two add 0.125 s each to reach the
        // full 0.25 s.
        Assert.Equal(3, frames);
        Assert.Equal(0, group.Alpha);
        // Hide shrinks the panel only to 0.9, so it ends at a different scale from the 0.85 where
        // Show began.
        Assert.Equal(new Vector2(0.9f), panel.Scale);
    }
}

internal static class NodeTestExtensions
{
    /// <summary>
    /// Runs the action on the node and returns that same node, so children can be added inside a
    /// nested expression, as Build does for the panel.
    /// </summary>
    public static Node Also(this Node node, Action<Node> more)
    {
        more(node);
        return node;
    }
}
