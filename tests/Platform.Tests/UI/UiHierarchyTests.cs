/*
 * Checks that UiHierarchy.MoveKeepingPlace gives an object a new parent without moving it on
 * screen. The icon's corners are recorded after one layout, the move is made, and they are
 * compared after a second.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class UiHierarchyTests
{
    /// <summary>
    /// The old parent's scale and rotation are lost with the move, so the icon has to take them on
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(2f, 30f)]
    public void A_moved_object_covers_the_same_pixels_under_its_new_parent(float itemScale, float itemRotation)
    {
        using var ui = new UiFixture(1280, 720);
        Node icon;
        var list = ui.Add(new Node("List")
        {
            RectTransform.Stretch(100, 50, 300, 80),
            new Node("Item")
            {
                new RectTransform { Anchor = Anchor.TopLeft, Pivot = new(0, 1), AnchoredPosition = new(40, -60), SizeDelta = new(500, 120), Scale = new(itemScale, itemScale), Rotation = itemRotation },
                (icon = new Node("Icon") { new RectTransform { AnchorMin = new(0, 0), AnchorMax = new(0.5f, 1), SizeDelta = new(-20, -10), AnchoredPosition = new(15, 5) }, new Image() }),
            },
        });
        ui.Layout();
        var rt = icon.GetComponent<RectTransform>()!;
        var corners = Corners(rt);

        UiHierarchy.MoveKeepingPlace(icon, list);
        ui.Layout();

        Assert.Same(list, icon.Parent);
        // The moved object becomes the last child, so it is drawn over its new siblings.
        Assert.Equal(list.Children.Count - 1, icon.SiblingIndex);
        var after = Corners(rt);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(corners[i].X, after[i].X, 0.01f);
            Assert.Equal(corners[i].Y, after[i].Y, 0.01f);
        }
        // The anchors are the object's own; only position, size, scale and rotation make up for the move.
        Assert.Equal(new Vector2(0.5f, 1), rt.AnchorMax);
    }

    /// <summary>
    /// Returns the corners in a fixed order, so comparing them by index also catches a turn or a
    /// flip that leaves the outline unchanged.
    /// </summary>
    private static Vector2[] Corners(RectTransform rt)
    {
        var r = rt.Rect;
        return [rt.LocalToScreen(new(r.X, r.Y)), rt.LocalToScreen(new(r.Right, r.Y)), rt.LocalToScreen(new(r.Right, r.Bottom)), rt.LocalToScreen(new(r.X, r.Bottom))];
    }
}
