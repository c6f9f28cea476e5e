using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>Tree moves that keep what is on screen where it was.</summary>
public static class UiHierarchy
{
    /// <summary>
    /// Makes <paramref name="node"/> the last child of <paramref name="parent"/> and sets its rectangle
    /// (anchors and pivot kept) so that it covers the same pixels with the same size, rotation and scale as
    /// before the move. An object without a rect transform, or one that is not laid out in a canvas, is
    /// only moved.
    /// </summary>
    public static void MoveKeepingPlace(Node node, Node parent)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(parent);
        var rt = node.GetComponent<RectTransform>();
        var world = node.World ?? parent.World;
        if (rt != null && world != null && node.ActiveInHierarchy) UiSystem.Of(world).RebuildLayout();
        bool placed = rt != null && rt.LaidOut && node.ActiveInHierarchy;
        var before = placed ? rt!.WorldMatrix : default;
        var size = placed ? rt!.Size : default;
        parent.Add(node);
        if (!placed || !Frame(parent, out var frame, out var frameMatrix) || !Matrix3x2.Invert(frameMatrix, out var inverse)) return;

        // The local transform is scale, then rotation, then translation (see RectTransform.Compute).
        var local = before * inverse;
        float sx = new Vector2(local.M11, local.M12).Length();
        if (sx < 1e-6f) return;
        float sy = (local.M11 * local.M22 - local.M12 * local.M21) / sx;
        float degrees = MathF.Atan2(local.M12, local.M11) * (180f / MathF.PI);
        rt!.Rotation = MathF.Abs(degrees) < 1e-4f ? 0 : degrees;
        rt.Scale = new Vector2(Snap(sx), Snap(sy));

        var min = new Vector2(frame.X + rt.AnchorMin.X * frame.Width, frame.Y + rt.AnchorMin.Y * frame.Height);
        var max = new Vector2(frame.X + rt.AnchorMax.X * frame.Width, frame.Y + rt.AnchorMax.Y * frame.Height);
        rt.SizeDelta = size - (max - min);
        rt.AnchoredPosition = local.Translation - (min + (max - min) * rt.Pivot);
    }

    private static float Snap(float scale) => MathF.Abs(scale - 1) < 1e-5f ? 1 : scale;

    // The rectangle children of this object are laid out in, and its transform to window pixels.
    private static bool Frame(Node node, out Rect rect, out Matrix3x2 matrix)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var canvas = n.GetComponent<Canvas>();
            if (canvas != null && canvas.IsActiveAndEnabled && canvas.Placed)
            {
                rect = canvas.RootRect;
                matrix = canvas.RootMatrix;
                return true;
            }
            var rt = n.GetComponent<RectTransform>();
            if (rt != null && rt.LaidOut)
            {
                rect = rt.LocalRect;
                matrix = rt.WorldMatrix;
                return true;
            }
        }
        rect = default;
        matrix = default;
        return false;
    }
}
