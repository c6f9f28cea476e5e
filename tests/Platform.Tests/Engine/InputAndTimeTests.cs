/*
 * Checks how the world turns raw input and frame times into per-frame state. _host.Input is the
 * sending side, where tests queue taps, keys and window changes; World.Input is what game code
 * reads after Step. Down, up and typed text last one frame, while held state lasts until release.
 * Each step advances the clocks by the host's FrameTime, so expected times can be worked out
 * exactly.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class InputAndTimeTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.05f };

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.World.Input;

    [Fact]
    public void A_tap_goes_down_on_one_frame_and_up_on_the_next()
    {
        _host.Input.Tap(100, 200);
        _host.Step();
        Assert.True(Input.PointerDown);
        Assert.True(Input.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(100, 200), Input.PointerPosition);

        _host.Step();
        Assert.False(Input.PointerDown);
        Assert.True(Input.PointerUp);

        _host.Step();
        Assert.False(Input.PointerUp);
    }

    [Fact]
    public void Keys_typed_text_and_the_back_key()
    {
        _host.Input.TapKey(Key.Escape);
        // Pressed without a release, unlike the Escape tap, so on the next frame Shift is still
        // held but no longer newly pressed.
        _host.Input.KeyPress(Key.LeftShift);
        _host.Input.Type("Привет");
        _host.Step();
        Assert.True(Input.BackPressed);
        Assert.True(Input.WasKeyPressed(Key.LeftShift));
        Assert.Equal("Привет", Input.TypedText);

        _host.Step();
        Assert.False(Input.BackPressed);
        Assert.True(Input.WasKeyReleased(Key.Escape));
        Assert.True(Input.IsKeyHeld(Key.LeftShift));
        Assert.False(Input.WasKeyPressed(Key.LeftShift));
        Assert.Equal("", Input.TypedText);
    }

    [Fact]
    public void Minimising_or_losing_focus_pauses_and_coming_back_resumes()
    {
        var log = new List<string>();
        var changes = new List<bool>();
        _host.World.PauseChanged += changes.Add;
        _host.World.Scenes.Current.Add(new Node("P") { new Probe(log, "P") });
        _host.Step();

        _host.Input.Minimised = true;
        _host.Step();
        _host.Input.Focused = false;
        _host.Step();
        // Restoring the window is not enough while focus is still missing: the world resumes only
        // when both causes are gone. The overlapping causes therefore make one pause and one
        // resume.
        _host.Input.Minimised = false;
        _host.Step();
        Assert.True(_host.World.IsPaused);
        _host.Input.Focused = true;
        _host.Step();

        Assert.Equal([true, false], changes);
        // The filter drops whatever else the probe logged.
        Assert.Equal(["P.Pause", "P.Resume"], log.Where(l => l.EndsWith("Pause") || l.EndsWith("Resume")));
    }

    [Fact]
    public void Frame_clocks_scale_and_count()
    {
        var time = _host.World.Time;
        _host.Step(4);
        time.TimeScale = 0.5f;
        _host.Step(2);

        // Four full frames and two at half speed give 4 * 0.05 + 2 * 0.025 = 0.25 s of scaled
        // time, against 6 * 0.05 = 0.30 s unscaled.
        Assert.Equal(6, time.FrameCount);
        Assert.Equal(0.025f, time.DeltaTime, 6);
        Assert.Equal(0.05f, time.UnscaledDeltaTime, 6);
        Assert.Equal(0.25, time.Time, 5);
        Assert.Equal(0.30, time.UnscaledTime, 5);
        Assert.Equal(0.30, time.RealtimeSinceStartup, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1f);
    }

    [Fact]
    public void A_long_frame_counts_as_the_maximum_delta()
    {
        _host.FrameTime = 5f;
        _host.Step();
        // The cap applies to the frame's delta only; the real-time clock still takes the whole 5
        // s.
        Assert.Equal(_host.World.Time.MaximumDeltaTime, _host.World.Time.UnscaledDeltaTime);
        Assert.Equal(5.0, _host.World.Time.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void The_profiler_reports_update_draw_and_allocations()
    {
        _host.Step(3);
        var report = _host.World.Profiler.Report();
        Assert.Equal(3, _host.World.Profiler.FramesRecorded);
        Assert.Contains("update", report);
        Assert.Contains("draw", report);
        Assert.Contains("B/frame", report);
    }
}
