namespace Korvel;

/// <summary>
/// Turns a real-time clock into whole race steps, carrying the remainder to the next frame. The clock is read as a
/// double: a float clock loses step resolution after about a day of uptime and the step rate drifts.
/// </summary>
public sealed class FixedStepPump
{
    /// <summary>The clock reading the last step is counted from.</summary>
    public double LastStepTime { get; private set; }

    /// <summary>Counts steps from <paramref name="now"/> on (the controller's enable and the start signal).</summary>
    public void Reset(double now) => LastStepTime = now;

    /// <summary>How many steps of <paramref name="fixedDeltaTime"/> a frame at <paramref name="now"/> would run, without taking them.</summary>
    public int StepsDue(double now, float fixedDeltaTime) => Count(now - LastStepTime, fixedDeltaTime, out _);

    /// <summary>Takes the steps due at <paramref name="now"/>: every whole step past the last one, the rest kept for later.</summary>
    public int Take(double now, float fixedDeltaTime)
    {
        int steps = Count(now - LastStepTime, fixedDeltaTime, out double rest);
        if (steps > 0)
            LastStepTime = now - rest;
        return steps;
    }

    // A step runs only while more than a whole step is owed, so the carried rest is at most one step; a clock
    // that went back owes nothing.
    private static int Count(double elapsed, float fixedDeltaTime, out double rest)
    {
        double dt = fixedDeltaTime;
        int steps = 0;
        if (elapsed > dt)
        {
            do
            {
                steps++;
                elapsed -= dt;
            }
            while (elapsed > dt);
        }
        rest = elapsed;
        return steps;
    }
}
