using Platform.Engine;

namespace Korvel;

/// <summary>
/// Steps both race cars once per frame from one reading of the real-time clock, the player's car first, so the
/// rival's catch-up never depends on which component the engine updates first.
/// </summary>
public sealed class RaceCarsUpdater : Component
{
    /// <summary>The player's car, when one is racing.</summary>
    public PlayerCarController? Player { get; set; }
    /// <summary>The rival's car, when one is racing.</summary>
    public OpponentCarController? Rival { get; set; }

    /// <inheritdoc/>
    protected override void Update()
    {
        double now = Time.RealtimeSinceStartup;
        var player = Player is { IsActiveAndEnabled: true } p ? p.Driver : null;
        var rival = Rival is { IsActiveAndEnabled: true } r ? r.Driver : null;
        RaceCarsFrame.Step(now, Time.DeltaTime, Time.UnscaledDeltaTime, player, rival);
    }
}
