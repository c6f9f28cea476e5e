/*
 * Steps an iterator as a routine that pauses at its yields. RoutineRunner resumes it once on
 * start, then asks IsReady in both passes of a frame and calls Resume when the answer is yes.
 * Resume runs the body to its next pause, and SetWait turns the yielded value into a WaitKind plus
 * the fields IsReady tests for it. Stop ends the routine from outside, from within its own body,
 * or from Resume when the body finishes or throws.
 */
using System.Collections;

namespace Platform.Engine;

/// <summary>
/// A running iterator routine of a component, and its handle: check <see cref="IsRunning"/>, stop it with
/// <see cref="Stop"/>, or yield it from another routine to wait for its end.
/// </summary>
public sealed class Routine
{
    private enum WaitKind : byte { Frame, ScaledTime, RealTime, Condition, Op, Task, Routine, EndOfFrame }

    private IEnumerator _current;
    /// <summary>
    /// Iterators paused while a nested one runs, the innermost on top; null until the first
    /// nesting.
    /// </summary>
    private Stack<IEnumerator>? _outer;
    private WaitKind _wait;
    private int _notBeforeFrame;
    private double _until;
    private Wait.ConditionWait? _condition;
    private AsyncOp? _op;
    private Task? _task;
    private Routine? _other;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _current = body;
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine ends, is stopped, or its component is disabled or destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        ClearWait();
        _outer = null;
        Owner.ForgetRoutine(this);
    }

    internal bool IsReady(FrameTime time, bool endOfFramePhase)
    {
        if (!IsRunning) return false;
        if (_wait == WaitKind.EndOfFrame) return endOfFramePhase && time.FrameCount >= _notBeforeFrame;
        // The other waits resume only in the update pass, and not in the frame that set them.
        if (endOfFramePhase || time.FrameCount < _notBeforeFrame) return false;
        // A task counts as complete when it failed or was cancelled too, and its exception is not
        // raised here.
        return _wait switch
        {
            WaitKind.Frame => true,
            WaitKind.ScaledTime => time.Time >= _until,
            WaitKind.RealTime => time.RealtimeSinceStartup >= _until,
            WaitKind.Condition => _condition!.Condition() == _condition.Until,
            WaitKind.Op => _op!.IsDone,
            WaitKind.Task => _task!.IsCompleted,
            WaitKind.Routine => !_other!.IsRunning,
            _ => true,
        };
    }

    // Runs the routine up to its next wait. Returns false once it has ended.
    internal void Resume(World world, bool inEndOfFramePhase)
    {
        ClearWait();
        // Entering or leaving a nested iterator loops without a pause, so its first step, and
        // later the outer body's next step, need no extra frame.
        while (IsRunning)
        {
            bool moved;
            try { moved = _current.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine, outer bodies included.
                // It is reported and not rethrown, so the runner's pass goes on.
                World.Report(world, e, Owner, "routine");
                Stop();
                return;
            }
            if (!moved)
            {
                if (_outer != null && _outer.Count > 0)
                {
                    _current = _outer.Pop();
                    continue;
                }
                Stop();
                return;
            }
            // The body may have stopped this routine during MoveNext; setting a wait now would
            // bring back references that Stop has just cleared.
            if (!IsRunning) return;
            var yielded = _current.Current;
            if (yielded is IEnumerator nested)
            {
                (_outer ??= new Stack<IEnumerator>()).Push(_current);
                _current = nested;
                continue;
            }
            SetWait(yielded, world.Time, inEndOfFramePhase);
            return;
        }
    }

    private void SetWait(object? yielded, FrameTime time, bool inEndOfFramePhase)
    {
        _notBeforeFrame = time.FrameCount + 1;
        switch (yielded)
        {
            case null:
                _wait = WaitKind.Frame;
                break;
            case Wait.EndOfFrameWait:
                _wait = WaitKind.EndOfFrame;
                // Yielded in frame 10's update pass, this resumes after frame 10's drawing;
                // yielded in the end-of-frame pass, it waits for frame 11.
                _notBeforeFrame = inEndOfFramePhase ? time.FrameCount + 1 : time.FrameCount;
                break;
            case Wait.SecondsWait s when s.RealTime:
                _wait = WaitKind.RealTime;
                _until = time.RealtimeSinceStartup + s.Seconds;
                break;
            case Wait.SecondsWait s:
                _wait = WaitKind.ScaledTime;
                // At Time 12, a wait of 1.5 gives 13.5, and the first update pass at or past that
                // resumes the routine.
                _until = time.Time + s.Seconds;
                break;
            case Wait.ConditionWait c:
                _wait = WaitKind.Condition;
                _condition = c;
                break;
            case AsyncOp op:
                _wait = WaitKind.Op;
                _op = op;
                break;
            case Task task:
                _wait = WaitKind.Task;
                _task = task;
                break;
            case Routine other:
                // A routine waiting for itself would never see IsRunning turn false, so that case
                // becomes a one-frame pause.
                _wait = other == this ? WaitKind.Frame : WaitKind.Routine;
                _other = other;
                break;
            default:
                // Anything else is a one-frame pause, so a stray value cannot stall or spin the routine.
                _wait = WaitKind.Frame;
                break;
        }
    }

    private void ClearWait()
    {
        _condition = null;
        _op = null;
        _task = null;
        _other = null;
    }
}
