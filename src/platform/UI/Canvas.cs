using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// The root of a UI tree: everything below it is laid out in layout units and drawn over the window
/// after the object tree, canvases in ascending <see cref="SortOrder"/> (equal orders in the order they
/// were switched on). The reference resolution (1920×1080 by default) is scaled to the window: wholly
/// inside it (<see cref="CanvasScaleMode.Fit"/>, so a screen laid out for 16:9 keeps its sides on a 4:3
/// window and gains height instead), or matching the width, the height, or a blend
/// (<see cref="CanvasScaleMode.Match"/> with <see cref="MatchWidthOrHeight"/>). Switch a canvas off by disabling
/// it or deactivating its object. A canvas under another canvas is laid out inside its parent's
/// rectangle but drawn and hit-tested in its own sort order (a drop-down's list over everything).
/// </summary>
public sealed class Canvas : Component
{
    internal int Sequence;
    internal readonly List<HitEntry> Hits = new();
    internal Rect NestedParentRect;
    internal Matrix3x2 NestedParentMatrix;
    internal int NestedPass = -1;
    internal int Depth;
    internal Rect RootRect;
    internal Matrix3x2 RootMatrix;
    internal bool Placed;

    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>How the reference resolution is scaled to the window.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;

    /// <summary>With <see cref="CanvasScaleMode.Match"/>: 0 scales by the window's width, 1 by its height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per layout unit, as of the last layout pass.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>The canvas's size in layout units, as of the last layout pass.</summary>
    public Vector2 Size => new(RootRect.Width, RootRect.Height);

    /// <summary>A window pixel position in the canvas's layout units (y up, from the bottom-left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        Matrix3x2.Invert(RootMatrix, out var inv) ? Vector2.Transform(screen, inv) : Vector2.Zero;

    /// <summary>The scale factor of a window of that size for a reference resolution and match.</summary>
    public static float ComputeScale(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1;
        float logW = MathF.Log2(screenWidth / reference.X), logH = MathF.Log2(screenHeight / reference.Y);
        float m = Math.Clamp(match, 0, 1);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }

    /// <summary>The scale factor at which the whole reference resolution fits a window of that size: the smaller of the two ratios.</summary>
    public static float ComputeFitScale(float screenWidth, float screenHeight, Vector2 reference)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1;
        return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
    }

    protected override void OnEnable() => UiSystem.Of(World).Register(this);

    protected override void OnDisable() => UiSystem.Of(World).Unregister(this);

    internal void PlaceAsRoot(int screenW, int screenH)
    {
        float s = ScaleMode == CanvasScaleMode.Fit
            ? ComputeFitScale(screenW, screenH, ReferenceResolution)
            : ComputeScale(screenW, screenH, ReferenceResolution, MatchWidthOrHeight);
        ScaleFactor = s;
        RootRect = new Rect(0, 0, screenW / s, screenH / s);
        RootMatrix = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, screenH);
        Placed = true;
    }

    internal void PlaceNested(RectTransform? rt)
    {
        if (rt == null)
        {
            RootRect = NestedParentRect;
            RootMatrix = NestedParentMatrix;
        }
        else
        {
            rt.Compute(NestedParentRect, NestedParentMatrix);
            RootRect = rt.LocalRect;
            RootMatrix = rt.WorldMatrix;
        }
        ScaleFactor = new Vector2(RootMatrix.M11, RootMatrix.M12).Length();
        Placed = true;
    }
}

/// <summary>How a root canvas turns its reference resolution into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference resolution inside the window; the longer side of the window gives the canvas more room.</summary>
    Fit,
    /// <summary>Scaled by the window's width, its height or a blend of the two (<see cref="Canvas.MatchWidthOrHeight"/>): a side may fall outside.</summary>
    Match,
}

internal readonly record struct HitEntry(Graphic Graphic, Matrix3x2 Matrix, Rect Rect, Rect Clip, bool HasClip);
