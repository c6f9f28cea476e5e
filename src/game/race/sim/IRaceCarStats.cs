namespace Korvel;

/// <summary>
/// The stats of a car that the race physics reads, with the names and number types of the car model, so that
/// the game's owned and dummy cars can hand themselves to <see cref="RaceCarData.SetPhysicsValues(IRaceCarStats?, float?, bool)"/>.
/// </summary>
public interface IRaceCarStats
{
    /// <summary>Mass, kg.</summary>
    int Mass { get; }
    /// <summary>Frontal area, m².</summary>
    float CrossSect { get; }
    /// <summary>Drag coefficient.</summary>
    float Cx { get; }
    /// <summary>Idle RPM.</summary>
    int RPMMin { get; }
    /// <summary>Nominal maximum RPM.</summary>
    int RPMMax { get; }
    /// <summary>RPM under which the limiter releases; shift point of the top gear.</summary>
    int RPMDamage { get; }
    /// <summary>Lower end of the full-force band.</summary>
    int RPMExtraMin { get; }
    /// <summary>Upper end of the full-force band.</summary>
    int RPMExtraMax { get; }
    /// <summary>Number of forward gears.</summary>
    int NumTransmissions { get; }
    /// <summary>Engine torque with the parts' bonuses, N·m.</summary>
    float EngineTorque { get; }
    /// <summary>Wheel diameter, inches.</summary>
    int WheelDiameter { get; }
    /// <summary>Effective overall ratio per gear, index 0 = first gear.</summary>
    IReadOnlyList<double> Transmissions { get; }
    /// <summary>RPM change per second while the wheels are warmed.</summary>
    int WarmingRPMSpeed { get; }
    /// <summary>Lower end of the start window.</summary>
    int WarmingRPMMin { get; }
    /// <summary>Upper end of the start window.</summary>
    int WarmingRPMMax { get; }
}

/// <summary>A plain set of car stats, for the server, bots and tests that have no car model object.</summary>
public sealed record RaceCarStats : IRaceCarStats
{
    /// <inheritdoc/>
    public int Mass { get; init; }
    /// <inheritdoc/>
    public float CrossSect { get; init; }
    /// <inheritdoc/>
    public float Cx { get; init; }
    /// <inheritdoc/>
    public int RPMMin { get; init; }
    /// <inheritdoc/>
    public int RPMMax { get; init; }
    /// <inheritdoc/>
    public int RPMDamage { get; init; }
    /// <inheritdoc/>
    public int RPMExtraMin { get; init; }
    /// <inheritdoc/>
    public int RPMExtraMax { get; init; }
    /// <inheritdoc/>
    public int NumTransmissions { get; init; }
    /// <inheritdoc/>
    public float EngineTorque { get; init; }
    /// <inheritdoc/>
    public int WheelDiameter { get; init; }
    /// <inheritdoc/>
    public IReadOnlyList<double> Transmissions { get; init; } = [];
    /// <inheritdoc/>
    public int WarmingRPMSpeed { get; init; }
    /// <inheritdoc/>
    public int WarmingRPMMin { get; init; }
    /// <inheritdoc/>
    public int WarmingRPMMax { get; init; }
}
