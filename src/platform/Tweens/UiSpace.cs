using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tweens;

/// <summary>
/// Positions of UI objects in their canvas: the layout units of the outermost canvas above them (y up,
/// from its bottom-left corner), the same for every object on screen whatever its parents' scale or
/// rotation. This is the "world position" that moves, particles in world space and reward flights use.
/// Read from the last layout pass and the current anchored position, so a value set this frame is seen at once.
/// </summary>
public static class UiSpace
{
    /// <summary>Where the object's pivot (a rectangle-less object: its parent's pivot) is, in canvas units.</summary>
    public static Vector2 GetCanvasPosition(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return ScreenToCanvas(node, GetScreenPosition(node));
    }

    public static Vector2 GetCanvasPosition(RectTransform rect) => GetCanvasPosition(rect.Node);

    /// <summary>Where the object's pivot is in window pixels (y down).</summary>
    public static Vector2 GetScreenPosition(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var parent = ParentMatrix(node);
        var rt = node.GetComponent<RectTransform>();
        return Vector2.Transform(rt?.LocalPosition ?? Vector2.Zero, parent);
    }

    /// <summary>Moves the rectangle (through its anchored position) so its pivot is at a point of its canvas.</summary>
    public static void SetCanvasPosition(RectTransform rect, Vector2 canvasPosition)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var screen = Vector2.Transform(canvasPosition, RootMatrix(rect.Node));
        if (!Matrix3x2.Invert(ParentMatrix(rect.Node), out var inv)) return;
        var local = Vector2.Transform(screen, inv);
        rect.AnchoredPosition = local - (rect.LocalPosition - rect.AnchoredPosition);
    }

    /// <summary>A window pixel in the canvas units of <paramref name="node"/>'s outermost canvas.</summary>
    public static Vector2 ScreenToCanvas(Node node, Vector2 screen) =>
        Matrix3x2.Invert(RootMatrix(node), out var inv) ? Vector2.Transform(screen, inv) : screen;

    /// <summary>A point of <paramref name="node"/>'s outermost canvas in window pixels.</summary>
    public static Vector2 CanvasToScreen(Node node, Vector2 canvas) => Vector2.Transform(canvas, RootMatrix(node));

    /// <summary>Canvas units to window pixels for <paramref name="node"/>'s outermost canvas (identity outside any canvas).</summary>
    public static Matrix3x2 RootMatrix(Node node)
    {
        Canvas? root = null;
        for (var n = node; n != null; n = n.Parent)
        {
            var c = n.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) root = c;
        }
        return root != null && root.Placed ? root.RootMatrix : Matrix3x2.Identity;
    }

    // Local units of the object's parent to window pixels, as of the last layout pass.
    internal static Matrix3x2 ParentMatrix(Node node)
    {
        for (var a = node.Parent; a != null; a = a.Parent)
        {
            var c = a.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled && c.Placed) return c.RootMatrix;
            var rt = a.GetComponent<RectTransform>();
            if (rt != null && rt.LaidOut) return rt.WorldMatrix;
        }
        return Matrix3x2.Identity;
    }

    // Local units of the object itself to window pixels, as of the last layout pass.
    internal static Matrix3x2 OwnMatrix(Node node)
    {
        var c = node.GetComponent<Canvas>();
        if (c != null && c.IsActiveAndEnabled && c.Placed) return c.RootMatrix;
        var rt = node.GetComponent<RectTransform>();
        if (rt != null && rt.LaidOut) return rt.WorldMatrix;
        return ParentMatrix(node);
    }
}
