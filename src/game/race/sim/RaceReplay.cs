using System.Globalization;

namespace Korvel;

/// <summary>How a race is replayed: the race-wide tunables and what the player brought to it.</summary>
public sealed record RaceReplayOptions
{
    /// <summary>The step, time scale and nitro and booster tunables of the race.</summary>
    public RaceSimSettings Settings { get; init; } = new();
    /// <summary>The race distance, metres.</summary>
    public float DistanceLimit { get; init; } = 402f;
    /// <summary>The torque factor of fuel when the player raced with fuel, else null.</summary>
    public float? FuelTorqueCoef { get; init; }
    /// <summary>Whether the player's nitro gauge was filled at the start.</summary>
    public bool HasNitro { get; init; }
    /// <summary>The most steps a race may take (and the highest tick a record may carry); 15,000 is five minutes.</summary>
    public int MaxTicks { get; init; } = 15_000;
}

/// <summary>What a replayed race came to.</summary>
public readonly record struct RaceReplayResult
{
    /// <summary>Whether the car reached the distance within the step cap.</summary>
    public bool Finished { get; init; }
    /// <summary>The finish time interpolated inside the last step, seconds (0 when not finished).</summary>
    public float FinishRaceTime { get; init; }
    /// <summary>Steps run: the step that crossed the line, or the cap.</summary>
    public int Ticks { get; init; }
    /// <summary>The distance after the last step, metres.</summary>
    public double Distance { get; init; }
    /// <summary>The speed after the last step, m/s.</summary>
    public double Speed { get; init; }
    /// <summary>The top speed reached, m/s.</summary>
    public float MaxSpeed { get; init; }
    /// <summary>The race time at the end of the first step at 100 km/h or more (step count × step, not a wall clock), 0 if never.</summary>
    public float Reached100kmhTime { get; init; }
}

/// <summary>
/// Times a race from its log: the car is stepped exactly as the player's controller steps it, with the log's
/// inputs applied between steps, and the finish is interpolated as <see cref="RaceState"/> does. Uses no static
/// state, so replays can run on many threads at once; one instance may be shared.
/// </summary>
public sealed class RaceReplay
{
    private readonly IRaceCarStats mCar;
    private readonly RaceReplayOptions mOptions;

    /// <summary>A replay of races driven in <paramref name="car"/> under <paramref name="options"/> (the defaults when null).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The options cannot time a race (no distance, no step, no cap).</exception>
    public RaceReplay(IRaceCarStats car, RaceReplayOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(car);
        mCar = car;
        mOptions = options ?? new RaceReplayOptions();
        ArgumentNullException.ThrowIfNull(mOptions.Settings, nameof(options));
        mOptions.Settings.Validate();
        if (!(mOptions.DistanceLimit > 0f) || !float.IsFinite(mOptions.DistanceLimit))
            throw new ArgumentOutOfRangeException(nameof(options), mOptions.DistanceLimit, "The race distance must be a positive number of metres.");
        if (mOptions.MaxTicks < 1)
            throw new ArgumentOutOfRangeException(nameof(options), mOptions.MaxTicks, "The step cap must be at least 1.");
        if (mOptions.FuelTorqueCoef is float coef && !float.IsFinite(coef))
            throw new ArgumentOutOfRangeException(nameof(options), coef, "The fuel torque factor must be finite.");
    }

    /// <summary>Replays a log in its message form (see <see cref="RaceLog.FromMessage"/>).</summary>
    /// <exception cref="RaceLogException">The log is refused.</exception>
    public RaceReplayResult RunMessage(IEnumerable<object?>? log) => Run(RaceLog.FromMessage(log));

    /// <summary>Replays a log: a record at tick t takes effect from step t + 1.</summary>
    /// <exception cref="RaceLogException">The log is refused: ticks going back or past the cap, a start that is not first, a gear out of range, an unknown kind.</exception>
    /// <exception cref="InvalidOperationException">The car's stats cannot be simulated.</exception>
    public RaceReplayResult Run(IReadOnlyList<RaceLogRecord> log)
    {
        var clock = new FixedClock(mOptions.Settings.FixedDeltaTime);
        var car = new RaceCarData(mOptions.Settings, clock);
        car.SetPhysicsValues(mCar, mOptions.FuelTorqueCoef, true);
        Validate(log, car.NumGears);

        float dt = mOptions.Settings.FixedDeltaTime;
        float s = mOptions.Settings.PhysicsTimeScale * dt;
        float limit = mOptions.DistanceLimit;

        int next = 0;
        int booster = 0;
        if (log.Count > 0 && log[0].Kind == RaceLogKind.Start)
        {
            booster = log[0].Value;
            next = 1;
        }

        // The player's start signal: the booster, then the gauge.
        car.RPM = car.MinRPM;
        car.StartRace(booster * 0.01f);
        car.ResetNitro(mOptions.HasNitro);

        double distance = 0;
        for (int ticks = 1; ticks <= mOptions.MaxTicks; ticks++)
        {
            // Inputs logged after step t - 1 are the ones the controller handled before step t.
            while (next < log.Count && log[next].Ticks < ticks)
                Apply(car, log[next++]);

            clock.Ticks = ticks;
            car.Throttle = true;
            car.Update(dt, false);
            double previous = distance;
            distance = distance + RaceMath.Round(car.Speed * s, 4);
            if (distance >= limit)
            {
                return new RaceReplayResult
                {
                    Finished = true,
                    FinishRaceTime = RaceState.InterpolateFinishTime(ticks, dt, previous, distance, limit),
                    Ticks = ticks,
                    Distance = distance,
                    Speed = car.Speed,
                    MaxSpeed = car.MaxSpeed,
                    Reached100kmhTime = car.Reached100kmhTime,
                };
            }
        }
        return new RaceReplayResult
        {
            Finished = false,
            Ticks = mOptions.MaxTicks,
            Distance = distance,
            Speed = car.Speed,
            MaxSpeed = car.MaxSpeed,
            Reached100kmhTime = car.Reached100kmhTime,
        };
    }

    // The same effects the player's controls have on the car during the race.
    private static void Apply(RaceCarData car, RaceLogRecord record)
    {
        switch (record.Kind)
        {
            case RaceLogKind.Gear:
                int previous = car.Gear;
                car.Gear = record.Value;
                if (record.Value > previous)
                    car.RPMLimiter = false;
                break;
            case RaceLogKind.Nitro:
                if (record.Value != 0)
                {
                    // A press only lights nitro that is left in the gauge, with a gear engaged.
                    if (car.NitroFull && car.Gear >= 1)
                        car.Nitro = true;
                }
                else
                {
                    car.Nitro = false;
                }
                break;
        }
    }

    private void Validate(IReadOnlyList<RaceLogRecord> log, int numGears)
    {
        if (log == null)
            throw new RaceLogException("The race log is missing.");
        if (log.Count > RaceLog.MaxRecords)
            throw new RaceLogException($"The race log holds more than {RaceLog.MaxRecords.ToString(CultureInfo.InvariantCulture)} records.");
        int lastTicks = 0;
        for (int i = 0; i < log.Count; i++)
        {
            var record = log[i];
            string at = i.ToString(CultureInfo.InvariantCulture);
            if (record.Ticks < lastTicks)
                throw new RaceLogException($"Race log record {at} goes back in time (tick {Str(record.Ticks)} after {Str(lastTicks)}).");
            if (record.Ticks > mOptions.MaxTicks)
                throw new RaceLogException($"Race log record {at} is past the last step ({Str(record.Ticks)} > {Str(mOptions.MaxTicks)}).");
            lastTicks = record.Ticks;
            switch (record.Kind)
            {
                case RaceLogKind.Start:
                    if (i != 0 || record.Ticks != 0)
                        throw new RaceLogException($"Race log record {at}: the start must be the first record, at tick 0.");
                    if (record.Value is < 0 or > 100)
                        throw new RaceLogException($"Race log record {at}: start booster {Str(record.Value)} is not 0 to 100.");
                    break;
                case RaceLogKind.Gear:
                    if (record.Value < 1 || record.Value > numGears)
                        throw new RaceLogException($"Race log record {at}: gear {Str(record.Value)} is not 1 to {Str(numGears)}.");
                    break;
                case RaceLogKind.Nitro:
                    if (record.Value is not (0 or 1))
                        throw new RaceLogException($"Race log record {at}: nitro must be 0 or 1, not {Str(record.Value)}.");
                    break;
                default:
                    throw new RaceLogException($"Race log record {at} has an unknown kind {Str((int)record.Kind)}.");
            }
        }
    }

    private static string Str(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The race time of the step being run, from the step count rather than a wall clock, so a replay always
    // gives the same 0-100 time.
    private sealed class FixedClock(float fixedDeltaTime) : IRaceClock
    {
        public int Ticks;

        public float RaceTime => fixedDeltaTime * Ticks;
    }
}
