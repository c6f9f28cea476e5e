using Platform.Engine;

namespace Korvel;

/// <summary>The engine side of the rival's car: its arrival event and its reports reach its <see cref="OpponentCarDriver"/>.</summary>
public sealed class OpponentCarController : Component
{
    /// <summary>The headless rival this component stands for; the race screen sets it before the race.</summary>
    public OpponentCarDriver? Driver { get; set; }

    /// <inheritdoc/>
    protected override void OnEnable() => Driver?.OnEnable(Time.RealtimeSinceStartup);

    /// <summary>The rival car model's arrival ended: the rival warms its wheels.</summary>
    public void OnCarPrestartAnimationFinished() => Driver?.OnCarPrestartAnimationFinished();

    /// <summary>A report relayed by the race room.</summary>
    public void OnRaceReport(IReadOnlyDictionary<string, object?>? data) => Driver?.OnRaceReport(data);
}
