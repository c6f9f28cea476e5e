namespace Platform.Engine;

/// <summary>
/// What a routine can yield. <c>yield return null</c> waits for the next frame; these wait longer. A routine
/// may also yield an <see cref="AsyncOp"/>, a <see cref="Task"/>, another <see cref="Routine"/> (waits for it
/// to end) or a nested iterator (runs it to its end first). Every wait lasts at least until the next frame,
/// except <see cref="EndOfFrame"/>, which resumes after this frame's drawing.
/// </summary>
public static class Wait
{
    /// <summary>Resumes next frame; the same as yielding null.</summary>
    public static readonly object? NextFrame = null;

    /// <summary>Resumes after the draw pass of the current frame.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes once <paramref name="seconds"/> of scaled time have passed.</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Resumes once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static object RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    /// <summary>Checks <paramref name="condition"/> once per frame from the next frame on, and resumes when it is true.</summary>
    public static object Until(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), until: true);

    /// <summary>Checks <paramref name="condition"/> once per frame from the next frame on, and resumes when it is false.</summary>
    public static object While(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), until: false);

    internal sealed class EndOfFrameWait { }

    internal sealed class SecondsWait(float seconds, bool realTime)
    {
        public readonly float Seconds = seconds;
        public readonly bool RealTime = realTime;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool until)
    {
        public readonly Func<bool> Condition = condition;
        public readonly bool Until = until;
    }
}
