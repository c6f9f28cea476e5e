using System.Diagnostics;

namespace Korvel;

/// <summary>
/// The state of the race in progress, shared by the race screen, its windows, the race modules and the main
/// controller: the fixed step, the distance, the rival's motion, the progress flags and the finish detection.
/// Main thread only; code that times races elsewhere uses <see cref="RaceReplay"/>, which never touches it.
/// </summary>
public static class RaceState
{
    /// <summary>Mode of the next race.</summary>
    public enum RaceMode
    {
        Regular = 0,
        Campaign = 1,
    }

    private static float sFixedDeltaTime = 0.02f;
    private static float sDistanceLimit = 402f;
    private static readonly long sClockOrigin = Stopwatch.GetTimestamp();

    /// <summary>The simulation step, seconds.</summary>
    public static float FixedDeltaTime
    {
        get => sFixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The race step must be a positive number of seconds.");
            sFixedDeltaTime = value;
        }
    }

    /// <summary>The player's race count; below 1 marks the first race.</summary>
    public static int RaceCount;
    /// <summary>Mode of the next race.</summary>
    public static RaceMode Mode = RaceMode.Regular;
    /// <summary>The rival's display name.</summary>
    public static string? OpponentName;

    /// <summary>The player's distance, metres; written only through <see cref="PassedDistance"/>.</summary>
    public static double mPassedDistance { get; private set; }

    /// <summary>The race distance, metres.</summary>
    public static float DistanceLimit
    {
        get => sDistanceLimit;
        set
        {
            // A limit of zero or less would "finish" before the first metre with a 0/0 interpolation.
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The race distance must be a positive number of metres.");
            sDistanceLimit = value;
        }
    }

    /// <summary>The engine's unscaled clock at the start signal.</summary>
    public static float StartTime;
    /// <summary>Simulation steps since the start signal.</summary>
    public static int FixedTimeTicks;
    /// <summary>Cleared by <see cref="Reset"/>.</summary>
    public static bool RaceInitialized;
    /// <summary>The room announced the race.</summary>
    public static bool RaceReady;
    /// <summary>The start signal has been given.</summary>
    public static bool RaceStarted;
    /// <summary>The player has crossed the finish line.</summary>
    public static bool RaceFinishReached;
    /// <summary>While set, the player sends no further reports.</summary>
    public static bool RaceEnded;
    /// <summary>Cleared by <see cref="Reset"/>.</summary>
    public static bool RaceFullyEnded;
    /// <summary>The pre-start wheel warming is running.</summary>
    public static bool WheelsWarming;
    /// <summary>The rival is replayed from the server's bot log.</summary>
    public static bool OpponentIsBot;
    /// <summary>The rival's distance, metres.</summary>
    public static double OpponentDistance;
    /// <summary>Cleared by <see cref="Reset"/>.</summary>
    public static float OpponentVisualDistance;
    /// <summary>The rival's speed, m/s.</summary>
    public static float OpponentSpeed;
    /// <summary>The rival's acceleration, m/s².</summary>
    public static float OpponentAcceleration;
    /// <summary>The scripted first-start race: no reports to the server.</summary>
    public static bool Training;
    /// <summary>The player's speed when the finish was processed.</summary>
    public static float FinishSpeed;
    /// <summary>The player's interpolated finish time, seconds.</summary>
    public static float FinishRaceTime;
    /// <summary>The finish was close enough for the replay.</summary>
    public static bool FinishReplayNeeded;
    /// <summary>The player raced with fuel.</summary>
    public static bool FuelUsed;
    /// <summary>Set from the rival data; nothing here depends on it.</summary>
    public static bool OpponentHasNitro;
    /// <summary>The rival's engine torque gets the fuel coefficient.</summary>
    public static bool OpponentHasFuel;

    /// <summary>
    /// The engine's unscaled clock in seconds. The game points it at its engine's clock; until then it counts from
    /// when this class was first used.
    /// </summary>
    public static Func<float> UnscaledTime { get; set; } = () => (float)Stopwatch.GetElapsedTime(sClockOrigin).TotalSeconds;

    /// <summary>The engine's unscaled clock minus <see cref="StartTime"/>.</summary>
    public static float RaceTime => UnscaledTime() - StartTime;

    /// <summary>The time at the end of the current step: <see cref="FixedDeltaTime"/> × <see cref="FixedTimeTicks"/> in float.</summary>
    public static float FixedRaceTime => FixedDeltaTime * FixedTimeTicks;

    /// <summary>The player's distance; writing it detects the finish and interpolates the finish time inside the step.</summary>
    public static double PassedDistance
    {
        get => mPassedDistance;
        set
        {
            if (RaceStarted && !RaceFinishReached && value >= DistanceLimit)
            {
                RaceFinishReached = true;
                FinishRaceTime = InterpolateFinishTime(FixedTimeTicks, FixedDeltaTime, mPassedDistance, value, DistanceLimit);
            }
            mPassedDistance = value;
        }
    }

    /// <summary>The finish time the race shows, else the running race time once started, else 0.</summary>
    public static float GetRaceTimeToDisplay()
    {
        if (RaceFinishReached)
            return FinishRaceTime;
        if (RaceStarted)
            return RaceTime;
        return 0f;
    }

    /// <summary>
    /// The finish time of the step <paramref name="ticks"/> that moved the car from <paramref name="previous"/> to
    /// <paramref name="value"/> across <paramref name="limit"/>: the step's end time less the share of the step
    /// spent past the line. The quotient is in double, narrowed to float; the rest is float.
    /// </summary>
    public static float InterpolateFinishTime(int ticks, float fixedDeltaTime, double previous, double value, float limit)
    {
        float fixedRaceTime = fixedDeltaTime * ticks;
        double moved = value - previous;
        // A car already on or past the line before this step (only possible when the limit or distance was set
        // from outside) has nothing to interpolate: it finishes at the end of the step instead of getting NaN.
        float q = moved > 0 ? (float)((value - limit) / moved) : 0f;
        return fixedRaceTime - fixedDeltaTime * q;
    }

    /// <summary>Clears the progress of a race; keeps the step, the mode, the rival's identity and the settings of the race.</summary>
    public static void Reset()
    {
        FixedTimeTicks = 0;
        StartTime = 0f;
        PassedDistance = 0;
        RaceInitialized = false;
        RaceReady = false;
        RaceStarted = false;
        RaceFinishReached = false;
        RaceEnded = false;
        RaceFullyEnded = false;
        OpponentDistance = 0;
        OpponentVisualDistance = 0f;
        OpponentSpeed = 0f;
        OpponentAcceleration = 0f;
        FinishSpeed = 0f;
        FinishRaceTime = 0f;
        FinishReplayNeeded = false;
        FuelUsed = false;
    }
}
