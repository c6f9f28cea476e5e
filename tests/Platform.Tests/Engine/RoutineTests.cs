/*
 * Checks when routines begin, resume and stop. StartRoutine runs a routine at once to its first
 * yield, and _host.Step() resumes it once the yielded wait is over. Record logs its begin and end
 * with the frame number, so the log shows both order and timing; frame 0 means before the first
 * step. Routines belong to a component, usually _owner, and end when it is disabled, deactivated
 * or destroyed.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Engine;

// Frames last 0.1 s here, on every clock, so waits resolve on exact frames.
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    private readonly List<string> _log = new();
    private readonly RoutineHost _owner = new();

    /// <summary>
    /// The owner must be active in a scene before a test starts anything on it, as StartRoutine
    /// refuses an inactive component.
    /// </summary>
    public RoutineTests() => _host.World.Scenes.Current.Add(new Node("Owner") { _owner });

    public void Dispose() => _host.Dispose();

    private int Frame => _host.World.Time.FrameCount;

    /// <summary>
    /// The body of an iterator runs only when it is advanced, so the begin entry marks the actual
    /// start. The wait is an object because null, tasks, operations and other routines are yielded
    /// as well.
    /// </summary>
    private IEnumerator Record(object? wait, string name = "r")
    {
        _log.Add($"{name}:begin@{Frame}");
        yield return wait;
        _log.Add($"{name}:end@{Frame}");
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_and_resumes_next_frame_after_the_updates()
    {
        _host.World.Scenes.Current.Add(new Node("U") { new Probe(_log, "U") });
        _host.Step();
        _log.Clear();

        _owner.StartRoutine(Record(Wait.NextFrame));
        Assert.Equal(["r:begin@1"], _log);

        _host.Step();
        Assert.Equal(["r:begin@1", "U.Update", "r:end@2", "U.LateUpdate"], _log);
    }

    /// <summary>
    /// At scale 0.5 a frame adds 0.05 s of scaled time, so one second takes 20 frames; real time
    /// takes 10 whatever the scale, even when it is 0.
    /// </summary>
    public static TheoryData<string, float, int> TimedWaits => new()
    {
        // wait, time scale, frame at which the routine resumes (started before frame 1)
        { "scaled", 1f, 10 },
        { "scaled", 0.5f, 20 },
        { "real", 0.5f, 10 },
        { "real", 0f, 10 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Second_waits_follow_their_clock(string clock, float timeScale, int resumeFrame)
    {
        _host.World.Time.TimeScale = timeScale;
        var r = _owner.StartRoutine(Record(clock == "scaled" ? Wait.Seconds(1f) : Wait.RealSeconds(1f)));

        // Stops one frame short to show that the wait does not end early; the single step after it
        // must finish the routine.
        _host.Step(resumeFrame - 1);
        Assert.True(r.IsRunning);
        _host.Step();
        Assert.False(r.IsRunning);
        Assert.Equal($"r:end@{resumeFrame}", _log[^1]);
    }

    [Fact]
    public void A_zero_second_wait_still_lasts_until_the_next_frame()
    {
        _host.Step();
        _owner.StartRoutine(Record(Wait.Seconds(0)));
        _host.Step();
        Assert.Equal(["r:begin@1", "r:end@2"], _log);
    }

    [Fact]
    public void Wait_until_and_while_check_once_per_frame_from_the_next_frame()
    {
        int checks = 0;
        bool open = false;
        _owner.StartRoutine(Record(Wait.Until(() => { checks++; return open; }), "until"));
        _owner.StartRoutine(Record(Wait.While(() => !open), "while"));
        _host.Step(3);
        // Three steps, three checks: the condition is not tested inside StartRoutine, which would
        // make four.
        Assert.Equal(3, checks);

        open = true;
        _host.Step();
        Assert.Equal(["until:begin@0", "while:begin@0", "until:end@4", "while:end@4"], _log);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_draw_pass_of_the_same_frame()
    {
        // The routine is started from an update in frame 2 so that its begin and its end can fall
        // in the same frame, on either side of the draw.
        _host.World.Scenes.Current.Add(new Node("D") { new DrawProbe(_log, "D"), new Probe(_log, "P") { OnUpdate = p => { if (p.World.Time.FrameCount == 2) _owner.StartRoutine(Record(Wait.EndOfFrame)); } } });
        _host.Step();
        _log.Clear();

        _host.Step();

        Assert.Equal(["P.Update", "r:begin@2", "P.LateUpdate", "D.Draw", "r:end@2"], _log);
    }

    [Fact]
    public void Waits_on_a_task_an_engine_operation_and_another_routine()
    {
        var tcs = new TaskCompletionSource();
        _host.World.Assets.Register("thing", new object());
        var load = _host.World.Assets.LoadAsync<object>("thing");
        var first = _owner.StartRoutine(Record(tcs.Task, "task"));
        _owner.StartRoutine(Record(load, "op"));
        _owner.StartRoutine(Record(first, "other"));

        _host.Step(3);
        Assert.Equal(["task:begin@0", "op:begin@0", "other:begin@0", "op:end@1"], _log);

        tcs.SetResult();
        _host.Step();
        // The waiting routine resumes in the same frame in which the one it waits for ends, not a
        // frame later.
        Assert.Equal(["task:end@4", "other:end@4"], _log[^2..]);
    }

    [Fact]
    public void Nested_iterators_run_to_their_end_before_the_outer_one_goes_on()
    {
        IEnumerator Outer()
        {
            _log.Add($"outer:begin@{Frame}");
            yield return Record(null, "inner");
            _log.Add($"outer:end@{Frame}");
        }

        _owner.StartRoutine(Outer());
        _host.Step(2);

        // The inner iterator begins within the outer one's first run, and the outer goes on in the
        // frame where the inner ends, so nesting costs no extra frame.
        Assert.Equal(["outer:begin@0", "inner:begin@0", "inner:end@1", "outer:end@1"], _log);
    }

    [Fact]
    public void Routines_stop_by_handle_when_the_component_is_disabled_and_when_it_is_destroyed()
    {
        var other = new RoutineHost();
        _host.World.Scenes.Current.Add(new Node("Other") { other });
        var byHandle = _owner.StartRoutine(Record(Wait.Seconds(1), "handle"));
        var byDisable = _owner.StartRoutine(Record(Wait.Seconds(1), "disable"));
        var byDestroy = other.StartRoutine(Record(Wait.Seconds(1), "destroy"));

        _owner.StopRoutine(byHandle);
        Assert.False(byHandle.IsRunning);
        _owner.Enabled = false;
        Assert.False(byDisable.IsRunning);
        other.Node.Destroy();
        // No step has run yet, so each of the three ways to stop takes effect at once.
        Assert.False(byDestroy.IsRunning);

        // Enabling again must not revive stopped routines; 20 frames are 2 s, twice their wait.
        _owner.Enabled = true;
        _host.Step(20);
        Assert.DoesNotContain(_log, l => l.Contains(":end"));
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_starting_one_on_an_inactive_component_is_refused()
    {
        var r = _owner.StartRoutine(Record(null));
        _owner.Node.SetActive(false);

        Assert.False(r.IsRunning);
        Assert.Throws<InvalidOperationException>(() => _owner.StartRoutine(Record(null)));
    }

    [Fact]
    public void A_throwing_routine_is_reported_and_stopped()
    {
        var errors = new List<Exception>();
        _host.World.Error += errors.Add;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad");
        }

        var r = _owner.StartRoutine(Bad());
        // The throw comes in frame 1; the two further steps would add errors if the routine were
        // resumed again.
        _host.Step(3);

        Assert.False(r.IsRunning);
        Assert.Single(errors);
    }

    [Fact]
    public void A_routine_may_stop_itself_and_others_while_running()
    {
        // Declared ahead because the iterator uses both, though they are assigned only when
        // StartRoutine returns. Its first yield delays that use until the next frame.
        Routine? self = null;
        Routine? victim = null;
        IEnumerator StopsAll()
        {
            yield return null;
            _owner.StopRoutine(victim);
            // Stopping does not cut off code that is already running: it continues to the next
            // yield and is not resumed after that.
            self!.Stop();
            _log.Add("after stop");
            yield return null;
            _log.Add("never");
        }

        self = _owner.StartRoutine(StopsAll());
        // Started second, so in frame 1 the other routine runs first and stops it before its end
        // is logged.
        victim = _owner.StartRoutine(Record(null, "victim"));
        _host.Step(3);

        Assert.Equal(["victim:begin@0", "after stop"], _log);
    }
}
