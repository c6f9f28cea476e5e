using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>The root of a wheel-set asset: the wheel's picture and its spinning blur, with their materials.</summary>
public sealed class WheelStructure : Component
{
    /// <summary>The wheel.</summary>
    public Sprite? WheelSprite { get; set; }
    /// <summary>The blurred wheel shown over it at speed.</summary>
    public Sprite? BlurSprite { get; set; }
    /// <summary>The wheel's material.</summary>
    public Material? WheelMaterial { get; set; }
    /// <summary>The blur's material.</summary>
    public Material? BlurMaterial { get; set; }
}
