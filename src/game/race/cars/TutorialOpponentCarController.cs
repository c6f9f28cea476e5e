using Platform.Engine;

namespace Korvel;

/// <summary>The engine side of the tutorial's scripted rival.</summary>
public sealed class TutorialOpponentCarController : Component
{
    /// <summary>The headless scripted rival this component stands for.</summary>
    public TutorialOpponentDriver? Driver { get; set; }

    /// <inheritdoc/>
    protected override void Update() => Driver?.Frame(Time.DeltaTime);
}
