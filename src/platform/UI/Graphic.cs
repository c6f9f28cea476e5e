using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// A UI component that draws into its object's rectangle: images, labels and custom graphics. Its
/// <see cref="Color"/> and <see cref="Alpha"/> are plain settable values (animations set them).
/// A graphic with <see cref="RaycastTarget"/> receives the pointer and blocks what is under it.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour's alpha (0..1).</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Whether the pointer stops here (and the handlers on this object or above it get the event).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material drawn with: its shader is in force while this graphic draws. Null: the default pipeline.</summary>
    public Material? Material { get; set; }

    // A multiplier set by selectables (pressed or disabled tints) on their target graphic.
    internal Color StateTint = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The colour to draw with: colour × state tint, alpha × <see cref="Alpha"/> × the alpha groups above.</summary>
    protected Color EffectiveColor(UiDrawContext ctx) => UiMath.Multiply(Color, StateTint, Alpha * ctx.Alpha);

    /// <summary>Draws the graphic; <paramref name="ctx"/> carries the rectangle, transform, clip and group alpha.</summary>
    protected internal abstract void Draw(UiDrawContext ctx);

    /// <summary>A finer hit test than the rectangle, in local units (the rectangle test has already passed).</summary>
    protected internal virtual bool IsRaycastHit(Vector2 local) => true;
}

/// <summary>A graphic that draws nothing but takes the pointer: a click catcher, a drag surface, a modal blocker.</summary>
public sealed class HitArea : Graphic
{
    protected internal override void Draw(UiDrawContext ctx) { }
}
