/*
 * Checks the tween engine by stepping a fixture frame by frame and comparing the animated values,
 * and the order of callbacks, with numbers worked out by hand. Most tests tween a local variable
 * through a getter and a setter, so no scene object is needed; the others tween interface
 * components to cover their shortcuts and what happens when their node is destroyed. A frame lasts
 * 0.125 s, so a one-second tween takes eight steps. Creating a tween changes nothing by itself:
 * its value moves when the world steps.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

namespace Platform.Tests.Motion;

public sealed class TweenTests
{
    // Expected values worked out by hand from each curve's formula.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    public void Eases_give_the_curve_s_value(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// The expected value comes from Easing.Evaluate, so this checks timing and the mapping onto 10
    /// to 110, not the shape of the curve. For InOutQuad at k = 2 the time is 0.25, the curve gives
    /// 0.125 and the value is 22.5. OutBack rises above 1 on its way, so a tween that clamped its
    /// value to the end would fail.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutBack)]
    public void A_float_tween_follows_its_ease_frame_by_frame_and_completes_once(Ease ease)
    {
        using var f = new MotionFixture();
        float value = 10;
        int completed = 0;
        Tween.To(() => value, v => value = v, 110, 1f).SetEase(ease).OnComplete(() => completed++);
        Assert.Equal(10, value);                       // nothing happens before the next frame
        for (int k = 1; k <= 8; k++)
        {
            f.Step();
            Assert.Equal(10 + 100 * Easing.Evaluate(ease, k / 8f), value, 3);
            Assert.Equal(k == 8 ? 1 : 0, completed);
        }
        // Four frames past the end show that the value holds, completion does not come again, and
        // the runner has let go of the tween.
        f.Step(4);
        Assert.Equal(110, value, 3);
        Assert.Equal(1, completed);
        Assert.Equal(0, TweenRunner.Of(f.World).ActiveCount);
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_the_start_value_is_read_after_the_delay()
    {
        using var f = new MotionFixture();
        float value = 0;
        Tween.To(() => value, v => value = v, 1, 0.5f).SetDelay(0.25f);
        f.Step();
        value = 0.5f;                                   // changed during the delay: the tween starts from here
        f.Step();                                       // t = 0.25: the first pass begins
        Assert.Equal(0.5f, value, 4);
        f.Step();                                       // 0.125 into 0.5 s
        // OutQuad at a quarter of the way is 1 - 0.75² = 0.4375, so the value is 0.5 + 0.5 ×
        // 0.4375 = 0.71875. A start read when the tween was made would give 0.4375 instead.
        Assert.Equal(0.5f + 0.5f * (1 - 0.75f * 0.75f), value, 4);
    }

    [Fact]
    public void Restart_and_yoyo_loops_run_their_passes_and_complete_after_the_last()
    {
        using var f = new MotionFixture();
        float a = 0, b = 0;
        int steps = 0, done = 0;
        Tween.To(() => a, v => a = v, 1, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart).OnStepComplete(() => steps++);
        Tween.To(() => b, v => b = v, 1, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnComplete(() => done++);
        var seenA = new List<float>();
        var seenB = new List<float>();
        // Three yoyo passes of four frames fill twelve frames; the thirteenth shows the end value
        // held.
        for (int i = 0; i < 13; i++)
        {
            f.Step();
            seenA.Add(a);
            seenB.Add(b);
        }
        // A frame that falls on the border of two passes already shows the start of the next one.
        // So frame 4 reads 0 and not 1, while frame 8, the end of the last pass, stays at 1.
        Assert.Equal([0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1f, 1f, 1f], seenA);
        // For a yoyo the border is the turning point, so 1 does show in frame 4. An odd number of
        // passes ends at the far value.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f], seenB);
        // The step callback runs for the last pass too, hence two calls for two loops.
        Assert.Equal(2, steps);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_sequence_runs_appended_joined_and_inserted_parts_and_callbacks_in_order_at_their_frames()
    {
        using var f = new MotionFixture();
        float x = 0, y = 0, z = 0;
        var log = new List<string>();
        int start = f.Frame;
        void Note(string what) => log.Add($"{what}@{f.Frame - start}");
        // On the timeline x runs from 0 to 0.5 s, and y, joined to it, from 0 to 0.25. "middle"
        // sits at 0.5, the interval reaches 0.75 and z ends at 1 s, which is frame 8. "early" is
        // added last but placed at 0.125 s.
        Tween.Sequence()
            .AppendCallback(() => Note("begin"))
            .Append(Tween.To(() => x, v => x = v, 1, 0.5f).SetEase(Ease.Linear).OnComplete(() => Note("x")))
            .Join(Tween.To(() => y, v => y = v, 2, 0.25f).SetEase(Ease.Linear).OnComplete(() => Note("y")))
            .AppendCallback(() => Note("middle"))
            .AppendInterval(0.25f)
            .Append(Tween.To(() => z, v => z = v, 3, 0.25f).SetEase(Ease.Linear))
            .InsertCallback(0.125f, () => Note("early"))
            .OnComplete(() => Note("done"));

        f.Step();
        Assert.Equal(0.25f, x, 4);
        Assert.Equal(1f, y, 4);
        f.Step(3);
        Assert.Equal(1f, x, 4);
        Assert.Equal(0f, z);                           // still in the interval
        f.Step(2);
        Assert.Equal(0f, z, 4);                        // t = 0.75: the last tween begins
        f.Step(2);
        Assert.Equal(3f, z, 4);
        // Entries follow the time on the timeline, not the order of the building calls. "begin" at
        // 0 and "early" at 0.125 fall in the same frame and still come out in that order.
        Assert.Equal(["begin@1", "early@1", "y@2", "x@4", "middle@4", "done@8"], log);
        f.Step(3);
        Assert.Equal(6, log.Count);
    }

    [Fact]
    public void Killing_stops_where_it_is_or_completes_first_and_kill_all_finds_a_target_s_tweens()
    {
        using var f = new MotionFixture();
        float a = 0, b = 0;
        var events = new List<string>();
        var ta = Tween.To(() => a, v => a = v, 1, 1).SetEase(Ease.Linear).OnComplete(() => events.Add("a complete")).OnKill(() => events.Add("a kill"));
        var tb = Tween.To(() => b, v => b = v, 1, 1).SetEase(Ease.Linear).OnComplete(() => events.Add("b complete")).OnKill(() => events.Add("b kill"));
        f.Step(2);
        ta.Kill();
        tb.Kill(complete: true);
        f.Step(4);
        Assert.Equal(0.25f, a, 4);
        Assert.Equal(1f, b, 4);
        // A plain kill leaves a at 0.25 and skips completion. Killing with completion moves b to
        // its end first, then reports complete before kill.
        Assert.Equal(["a kill", "b complete", "b kill"], events);
        Assert.False(ta.IsActive);
        ta.Kill(true);                                  // a second kill does nothing
        Assert.Equal(0.25f, a, 4);

        // A target can be given as the last argument or through SetTarget, and KillAll must find
        // both kinds. It returns how many it stopped, so a second call gives 0, and the tween
        // without that target runs on to 1.
        var owner = new object();
        float c = 0, d = 0, e = 0;
        Tween.To(() => c, v => c = v, 1, 1, owner);
        Tween.To(() => d, v => d = v, 1, 1).SetTarget(owner);
        Tween.To(() => e, v => e = v, 1, 1);
        f.Step();
        Assert.Equal(2, Tween.KillAll(owner));
        Assert.Equal(0, Tween.KillAll(owner));
        f.Step(8);
        Assert.True(c < 1 && d < 1);
        Assert.Equal(1f, e, 4);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop_quietly()
    {
        using var f = new MotionFixture();
        RectTransform rect;
        Image image;
        var node = f.Add(new Node("Badge") { (rect = RectTransform.At(Anchor.Center, 0, 0, 100, 100)), (image = new Image()) });
        int completed = 0, killed = 0;
        rect.DOAnchorPos(new Vector2(100, 0), 1).OnComplete(() => completed++).OnKill(() => killed++);
        image.DOFade(0, 1).OnComplete(() => completed++);
        // The callback after the scale tween adds to the same counter, so a sequence that ran on
        // after losing its member would show up as a completion.
        var seq = Tween.Sequence().Append(rect.DOScale(2, 1)).AppendCallback(() => completed++);
        f.Step(2);
        node.Destroy();
        // Ten more frames go past the one-second end of these tweens, so a survivor would have
        // completed or raised an error by now.
        f.Step(10);
        Assert.Empty(f.Errors);
        Assert.Equal(0, completed);
        // Destruction still runs the kill callback, which one tween here carries, but not the
        // completion callbacks.
        Assert.Equal(1, killed);
        Assert.False(seq.IsActive);                    // a sequence stops with its destroyed member
        Assert.Equal(0, TweenRunner.Of(f.World).ActiveCount);
        Assert.True(rect.AnchoredPosition.X < 100);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero()
    {
        using var f = new MotionFixture();
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, v => scaled = v, 1, 0.5f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1, 0.5f).SetEase(Ease.Linear).SetUnscaled();
        f.World.Time.TimeScale = 0;
        // Two frames are 0.25 s of unscaled time, half of the 0.5 s tween, while the scaled one
        // gets no time at all.
        f.Step(2);
        Assert.Equal(0, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        f.World.Time.TimeScale = 2;
        // At scale 2 one frame counts as 0.25 s, so the scaled tween reaches its half in a single
        // step.
        f.Step();
        Assert.Equal(0.5f, scaled, 4);
    }

    [Fact]
    public void Ui_tweens_move_scale_turn_fade_and_colour_their_components()
    {
        using var f = new MotionFixture();
        RectTransform rect, other;
        Image image;
        AlphaGroup group;
        f.Add(new Node("Panel") { RectTransform.At(Anchor.BottomLeft, 200, 100, 400, 400, Vector2.Zero), (group = new AlphaGroup()) })
            .Add(new Node("Icon") { (rect = RectTransform.At(Anchor.Center, 0, 0, 50, 50)), (image = new Image { Color = Color.White }) });
        f.Add(new Node("Target") { (other = RectTransform.At(Anchor.TopRight, -100, -100, 60, 60)) });
        f.Layout();
        // The panel's zero pivot puts its lower left corner at (200, 100). The icon sits at the
        // centre of its 400 by 400 area, so at (400, 300).
        Assert.Equal(new Vector2(400, 300), UiSpace.GetCanvasPosition(rect));

        rect.DOAnchorPos(new Vector2(40, -40), 0.5f).SetEase(Ease.Linear);
        rect.DOScale(2, 0.5f).SetEase(Ease.Linear);
        rect.DORotate(90, 0.5f).SetEase(Ease.Linear);
        group.DOFade(0.5f, 0.5f).SetEase(Ease.Linear);
        image.DOColor(new Color(0, 0, 255), 0.5f).SetEase(Ease.Linear);
        // Two of four frames is halfway for all five tweens. Red and green fall from 255 to 127.5,
        // which rounds to 128.
        f.Step(2);
        Assert.Equal(new Vector2(20, -20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(1.5f), rect.Scale);
        Assert.Equal(45, rect.Rotation, 3);
        Assert.Equal(0.75f, group.Alpha, 4);
        Assert.Equal(new Color(128, 128, 255), image.Color);
        Assert.Equal(3, rect.DOKill());                // the rectangle's own three; fade and colour go on
        Assert.Equal(0, rect.DOKill());
        f.Step(2);
        Assert.Equal(new Vector2(20, -20), rect.AnchoredPosition);
        Assert.Equal(0.5f, group.Alpha, 4);

        // Moving to another object's place in the canvas, across parents.
        rect.DOMove(other, 0.5f).SetEase(Ease.Linear);
        f.Step(4);
        // Canvas positions come from the layout, so it is rebuilt before reading. The target lies
        // 100 in from the top right corner: 1920 - 100 and 1080 - 100.
        f.Layout();
        Assert.Equal(new Vector2(1820, 980), UiSpace.GetCanvasPosition(rect));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Sequences_refuse_changes_once_started_and_endless_members()
    {
        using var f = new MotionFixture();
        float v = 0;
        var endless = Tween.To(() => v, x => v = x, 1, 1).SetLoops(-1);
        // A member that loops for ever has no end, so nothing could be placed after it; Append
        // refuses it at once.
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(endless));
        var seq = Tween.Sequence().AppendInterval(1);
        // One frame starts the sequence, and from then on its timeline is fixed. Before this step
        // the same call is allowed.
        f.Step();
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => v, x => v = x, 1, -1));
    }
}

public sealed class SequenceLoopTests
{
    /// <summary>
    /// One pass is 0.5 s, four frames. Frame 4 would show 3 but is also the start of the second
    /// pass, so it reads 0; the last pass has no successor and stays at 3.
    /// </summary>
    [Fact]
    public void A_looping_sequence_rewinds_its_tweens_and_runs_its_callbacks_once_per_pass()
    {
        using var f = new MotionFixture();
        float x = 0;
        int calls = 0;
        Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1, 0.25f).SetEase(Ease.Linear))
            .Append(Tween.To(() => x, v => x = v, 3, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2);
        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            f.Step();
            seen.Add(x);
        }
        // The second tween starts from where the first left off; at 0.5 s the second pass starts from 0 again.
        Assert.Equal([0.5f, 1f, 2f, 0f, 0.5f, 1f, 2f, 3f, 3f, 3f], seen);
        // The callback at the very end of the first pass runs even though the value has already
        // gone back to 0 in that frame.
        Assert.Equal(2, calls);

        float y = 0;
        Tween.Sequence().Append(Tween.To(() => y, v => y = v, 1, 0.25f).SetEase(Ease.Linear)).AppendInterval(0.25f).SetLoops(2, LoopType.Yoyo);
        var back = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            f.Step();
            back.Add(y);
        }
        // The way back plays the timeline mirrored: the interval comes first and holds 1 through
        // frame 6, then the tween runs down through 0.5 to 0 in frame 8.
        Assert.Equal([0.5f, 1f, 1f, 1f, 1f, 1f, 0.5f, 0f], back);
    }
}
