using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Dravo.Desktop;

/// <summary>Objects on the screen by name or path, as the scripted players look for them: only those shown count.</summary>
internal static class ShownObjects
{
    /// <summary>
    /// The shown object a name or path ("ShopWindow/Tabs/Hard") means: the path's first name anywhere,
    /// the rest below it. Of several, the one highest on the screen that a click at its centre would
    /// reach; else the one drawn on top (the highest canvas, then the last drawn).
    /// </summary>
    public static Node? Find(World world, string target)
    {
        int slash = target.IndexOf('/');
        string first = slash < 0 ? target : target[..slash];
        string? rest = slash < 0 ? null : target[(slash + 1)..];
        var found = new List<Node>();
        foreach (var scene in new[] { world.Scenes.Current, world.Scenes.Persistent })
        {
            foreach (var root in scene.Roots)
                Walk(root, first, rest, found);
        }
        if (found.Count <= 1) return found.Count == 1 ? found[0] : null;
        // Of those a click reaches, the one highest on the screen, then leftmost: in a list of rows of one
        // name, the top row.
        var ui = UiSystem.Of(world);
        Node? top = null;
        Rect topRect = default;
        foreach (var node in found)
        {
            if (node.GetComponent<RectTransform>() is not { } rt) continue;
            var r = rt.ScreenRect;
            if (!Reaches(ui, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), node)) continue;
            if (top == null || r.Y < topRect.Y - 0.5f || (MathF.Abs(r.Y - topRect.Y) <= 0.5f && r.X < topRect.X))
            {
                top = node;
                topRect = r;
            }
        }
        if (top != null) return top;
        Node? best = null;
        int bestOrder = int.MinValue;
        foreach (var node in found)
        {
            int order = CanvasOrder(node);
            // Equal orders go to the later object: it is drawn over the earlier.
            if (order >= bestOrder)
            {
                best = node;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>A click at <paramref name="at"/> would land on <paramref name="target"/> or something inside it.</summary>
    public static bool Reaches(UiSystem ui, Vector2 at, Node target) =>
        ui.Raycast(at) is { } hit && Within(hit.Node, target);

    private static bool Within(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == ancestor) return true;
        }
        return false;
    }

    private static void Walk(Node node, string first, string? rest, List<Node> found)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.Name == first && (rest == null ? node : node.Find(rest)) is { ActiveInHierarchy: true } hit)
            found.Add(hit);
        foreach (var child in node.Children)
            Walk(child, first, rest, found);
    }

    private static int CanvasOrder(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() is { } canvas) return canvas.SortOrder;
        }
        return int.MinValue + 1;
    }
}
