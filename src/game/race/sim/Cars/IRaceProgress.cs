namespace Korvel;

/// <summary>
/// The race in progress as the car drivers see it: the step, the distance, the progress flags and the rival's
/// motion. The game's races use <see cref="GameRaceProgress"/> (the shared <see cref="RaceState"/>); a race run
/// off the main thread (a bot on the server, a benchmark) uses its own <see cref="RaceSession"/>.
/// </summary>
public interface IRaceProgress : IRaceClock
{
    /// <summary>The simulation step, seconds.</summary>
    float FixedDeltaTime { get; }
    /// <summary>Scale of simulated time per step.</summary>
    float PhysicsTimeScale { get; }
    /// <summary>The race distance, metres.</summary>
    float DistanceLimit { get; }
    /// <summary>Steps since the start signal.</summary>
    int FixedTimeTicks { get; set; }
    /// <summary>The time at the end of the current step.</summary>
    float FixedRaceTime { get; }
    /// <summary>The player's distance; writing it detects the finish.</summary>
    double PassedDistance { get; set; }
    /// <summary>The start signal has been given.</summary>
    bool RaceStarted { get; }
    /// <summary>The player has crossed the line.</summary>
    bool RaceFinishReached { get; }
    /// <summary>While set, the player sends no further reports.</summary>
    bool RaceEnded { get; }
    /// <summary>The player's interpolated finish time.</summary>
    float FinishRaceTime { get; }
    /// <summary>The pre-start wheel warming is running.</summary>
    bool WheelsWarming { get; set; }
    /// <summary>The scripted first-start race: nothing goes to the server.</summary>
    bool Training { get; }
    /// <summary>The rival is replayed from a bot log.</summary>
    bool OpponentIsBot { get; }
    /// <summary>The rival's distance, metres.</summary>
    double OpponentDistance { get; set; }
    /// <summary>The rival's speed, m/s.</summary>
    float OpponentSpeed { get; set; }
    /// <summary>The rival's acceleration, m/s².</summary>
    float OpponentAcceleration { get; set; }
    /// <summary>The player's speed when the finish was processed.</summary>
    float FinishSpeed { get; set; }
    /// <summary>The finish was close enough for the replay.</summary>
    bool FinishReplayNeeded { get; set; }
    /// <summary>The player raced with fuel.</summary>
    bool FuelUsed { get; set; }

    /// <summary>The start signal: clears the race's progress, then marks it started at the current clock.</summary>
    void BeginRace();

    /// <summary>A car whose steps read this race's tunables and clock.</summary>
    RaceCarData CreateCar();
}

/// <summary>The game's race: everything reads and writes <see cref="RaceState"/> and the shared tunables. Main thread only.</summary>
public sealed class GameRaceProgress : IRaceProgress
{
    /// <summary>The one instance; it holds no state of its own.</summary>
    public static readonly GameRaceProgress Instance = new();

    private GameRaceProgress()
    {
    }

    /// <inheritdoc/>
    public float RaceTime => RaceState.RaceTime;
    /// <inheritdoc/>
    public float FixedDeltaTime => RaceState.FixedDeltaTime;
    /// <inheritdoc/>
    public float PhysicsTimeScale => RaceCarData.PhysicsTimeScale;
    /// <inheritdoc/>
    public float DistanceLimit => RaceState.DistanceLimit;
    /// <inheritdoc/>
    public int FixedTimeTicks { get => RaceState.FixedTimeTicks; set => RaceState.FixedTimeTicks = value; }
    /// <inheritdoc/>
    public float FixedRaceTime => RaceState.FixedRaceTime;
    /// <inheritdoc/>
    public double PassedDistance { get => RaceState.PassedDistance; set => RaceState.PassedDistance = value; }
    /// <inheritdoc/>
    public bool RaceStarted => RaceState.RaceStarted;
    /// <inheritdoc/>
    public bool RaceFinishReached => RaceState.RaceFinishReached;
    /// <inheritdoc/>
    public bool RaceEnded => RaceState.RaceEnded;
    /// <inheritdoc/>
    public float FinishRaceTime => RaceState.FinishRaceTime;
    /// <inheritdoc/>
    public bool WheelsWarming { get => RaceState.WheelsWarming; set => RaceState.WheelsWarming = value; }
    /// <inheritdoc/>
    public bool Training => RaceState.Training;
    /// <inheritdoc/>
    public bool OpponentIsBot => RaceState.OpponentIsBot;
    /// <inheritdoc/>
    public double OpponentDistance { get => RaceState.OpponentDistance; set => RaceState.OpponentDistance = value; }
    /// <inheritdoc/>
    public float OpponentSpeed { get => RaceState.OpponentSpeed; set => RaceState.OpponentSpeed = value; }
    /// <inheritdoc/>
    public float OpponentAcceleration { get => RaceState.OpponentAcceleration; set => RaceState.OpponentAcceleration = value; }
    /// <inheritdoc/>
    public float FinishSpeed { get => RaceState.FinishSpeed; set => RaceState.FinishSpeed = value; }
    /// <inheritdoc/>
    public bool FinishReplayNeeded { get => RaceState.FinishReplayNeeded; set => RaceState.FinishReplayNeeded = value; }
    /// <inheritdoc/>
    public bool FuelUsed { get => RaceState.FuelUsed; set => RaceState.FuelUsed = value; }

    /// <inheritdoc/>
    public void BeginRace()
    {
        RaceState.Reset();
        RaceState.RaceStarted = true;
        RaceState.StartTime = RaceState.UnscaledTime();
    }

    /// <inheritdoc/>
    public RaceCarData CreateCar() => new();
}

/// <summary>
/// A race of its own, with no shared state: for a bot driven on the server, a benchmark or a test. Its race time
/// is the step count times the step, so what it times does not depend on a wall clock.
/// </summary>
public sealed class RaceSession : IRaceProgress
{
    private readonly RaceSimSettings mSettings;
    private double mPassedDistance;

    /// <summary>A race under <paramref name="settings"/> over <paramref name="distanceLimit"/> metres.</summary>
    public RaceSession(RaceSimSettings? settings = null, float distanceLimit = 402f)
    {
        mSettings = settings ?? new RaceSimSettings();
        mSettings.Validate();
        if (!(distanceLimit > 0f) || !float.IsFinite(distanceLimit))
            throw new ArgumentOutOfRangeException(nameof(distanceLimit), distanceLimit, "The race distance must be a positive number of metres.");
        DistanceLimit = distanceLimit;
    }

    /// <inheritdoc/>
    public float RaceTime => FixedRaceTime;
    /// <inheritdoc/>
    public float FixedDeltaTime => mSettings.FixedDeltaTime;
    /// <inheritdoc/>
    public float PhysicsTimeScale => mSettings.PhysicsTimeScale;
    /// <inheritdoc/>
    public float DistanceLimit { get; }
    /// <inheritdoc/>
    public int FixedTimeTicks { get; set; }
    /// <inheritdoc/>
    public float FixedRaceTime => FixedDeltaTime * FixedTimeTicks;
    /// <inheritdoc/>
    public bool RaceStarted { get; set; }
    /// <inheritdoc/>
    public bool RaceFinishReached { get; private set; }
    /// <inheritdoc/>
    public bool RaceEnded { get; set; }
    /// <inheritdoc/>
    public float FinishRaceTime { get; private set; }
    /// <inheritdoc/>
    public bool WheelsWarming { get; set; }
    /// <inheritdoc/>
    public bool Training { get; set; }
    /// <inheritdoc/>
    public bool OpponentIsBot { get; set; }
    /// <inheritdoc/>
    public double OpponentDistance { get; set; }
    /// <inheritdoc/>
    public float OpponentSpeed { get; set; }
    /// <inheritdoc/>
    public float OpponentAcceleration { get; set; }
    /// <inheritdoc/>
    public float FinishSpeed { get; set; }
    /// <inheritdoc/>
    public bool FinishReplayNeeded { get; set; }
    /// <inheritdoc/>
    public bool FuelUsed { get; set; }

    /// <inheritdoc/>
    public double PassedDistance
    {
        get => mPassedDistance;
        set
        {
            if (RaceStarted && !RaceFinishReached && value >= DistanceLimit)
            {
                RaceFinishReached = true;
                FinishRaceTime = RaceState.InterpolateFinishTime(FixedTimeTicks, FixedDeltaTime, mPassedDistance, value, DistanceLimit);
            }
            mPassedDistance = value;
        }
    }

    /// <inheritdoc/>
    public void BeginRace()
    {
        FixedTimeTicks = 0;
        RaceStarted = false;
        PassedDistance = 0;
        RaceFinishReached = false;
        RaceEnded = false;
        OpponentDistance = 0;
        OpponentSpeed = 0f;
        OpponentAcceleration = 0f;
        FinishSpeed = 0f;
        FinishRaceTime = 0f;
        FinishReplayNeeded = false;
        FuelUsed = false;
        RaceStarted = true;
    }

    /// <inheritdoc/>
    public RaceCarData CreateCar() => new(mSettings, this);
}
