using Platform.Engine;

namespace Korvel;

/// <summary>The engine side of the tutorial car: steps on the engine's fixed update, frames on its update.</summary>
public sealed class TutorialCarController : Component
{
    /// <summary>The headless tutorial car this component stands for.</summary>
    public TutorialCarDriver? Driver { get; set; }

    /// <inheritdoc/>
    protected override void FixedUpdate() => Driver?.FixedStep(Time.FixedDeltaTime);

    /// <inheritdoc/>
    protected override void Update() => Driver?.Frame(Time.DeltaTime);
}
