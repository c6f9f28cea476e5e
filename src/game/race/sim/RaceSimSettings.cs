namespace Korvel;

/// <summary>
/// The race-wide tunables one car's physics reads while it steps. A <see cref="RaceCarData"/> made with its own
/// settings never reads the process-wide statics, so the server can time many races at once on worker threads.
/// </summary>
public sealed record RaceSimSettings
{
    /// <summary>The simulation step, seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;
    /// <summary>Scale of simulated time per step (the server's "race.physicsTimeScale").</summary>
    public float PhysicsTimeScale { get; init; } = 1f;
    /// <summary>Seconds of nitro a filled gauge holds.</summary>
    public float NitroTime { get; init; } = 2f;
    /// <summary>Force factor while the nitro burns.</summary>
    public float NitroForceCoef { get; init; } = 1.5f;
    /// <summary>Force factor while the start booster runs.</summary>
    public float StartBoosterForceCoef { get; init; } = 1.5f;

    /// <summary>A snapshot of the process-wide values the game's cars read.</summary>
    public static RaceSimSettings FromStatics() => new()
    {
        FixedDeltaTime = RaceState.FixedDeltaTime,
        PhysicsTimeScale = RaceCarData.PhysicsTimeScale,
        NitroTime = RaceCarData.NitroTime,
        NitroForceCoef = RaceCarData.NitroForceCoef,
        StartBoosterForceCoef = RaceCarData.StartBoosterForceCoef,
    };

    internal void Validate()
    {
        if (!(FixedDeltaTime > 0f) || !float.IsFinite(FixedDeltaTime))
            throw new ArgumentOutOfRangeException(nameof(FixedDeltaTime), FixedDeltaTime, "The race step must be a positive number of seconds.");
        if (!(PhysicsTimeScale > 0f) || !float.IsFinite(PhysicsTimeScale))
            throw new ArgumentOutOfRangeException(nameof(PhysicsTimeScale), PhysicsTimeScale, "The physics time scale must be positive.");
        if (!float.IsFinite(NitroTime) || !float.IsFinite(NitroForceCoef) || !float.IsFinite(StartBoosterForceCoef))
            throw new ArgumentOutOfRangeException(nameof(NitroTime), "Nitro and booster tunables must be finite.");
    }
}

/// <summary>The clock a car reads when it first reaches 100 km/h.</summary>
public interface IRaceClock
{
    /// <summary>Seconds since the start signal.</summary>
    float RaceTime { get; }
}
