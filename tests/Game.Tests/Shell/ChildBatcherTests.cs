/*
 * Tests ChildBatcher, which moves its node out of a nested item to sit directly under a container,
 * so that like objects from different items become neighbours. Order is read from the container's
 * child names, and placement is checked against an unbatched twin of the same list. A batcher with
 * group 0 is placed by its depth below the container, one with a positive group by that number,
 * and one from outside the container goes last with depth -1. The moves are done once the tree is
 * in the scene, so the order tests need no step.
 */
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

public sealed class ChildBatcherTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Node Canvas() => _host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas() });

    private static string Order(Node container) => string.Join(' ', container.Children.Select(c => c.Name));

    // A list of two items, each with an icon (one level below the list) and a star inside a badge (two levels below).
    private static Node List(bool batched, out Node list)
    {
        list = new Node("List") { RectTransform.Stretch(100, 100, 100, 100) };
        for (int i = 1; i <= 2; i++)
        {
            // The 0.8 scale makes the move harder: an icon of 100 units measures 80 in the list's
            // units, and it must keep that size once it sits under the unscaled list.
            list.Add(new Node("Item" + i)
            {
                new RectTransform { Anchor = Anchor.TopLeft, Pivot = new(0, 1), AnchoredPosition = new(30, -160 * i), SizeDelta = new(900, 150), Scale = new(0.8f, 0.8f) },
                new Node("Icon" + i) { RectTransform.TopLeft(20, 20, 100, 100), new Image(), Batcher(batched, list, 0) },
                new Node("Badge" + i)
                {
                    RectTransform.TopLeft(200, 30, 80, 80),
                    new Node("Star" + i) { RectTransform.TopLeft(10, 10, 40, 40), new Image(), Batcher(batched, list, 0) },
                },
            });
        }
        return list;
    }

    /// <summary>
    /// The reference list gets an inert Probe instead, so both lists have the same nodes but
    /// nothing moves in this one.
    /// </summary>
    private static Component Batcher(bool batched, Node container, int group) =>
        batched ? new ChildBatcher { Container = container, GroupId = group } : new Probe();

    private sealed class Probe : Component;

    [Fact]
    public void Objects_of_one_depth_end_up_together_under_the_container_where_they_were_on_screen()
    {
        var canvas = Canvas();
        canvas.Add(List(batched: false, out var reference));
        // Layout must run before the rectangles are read, and they are read before the reference
        // list is destroyed.
        UiSystem.Of(_host.World).RebuildLayout();
        string[] moved = ["Icon1", "Icon2", "Star1", "Star2"];
        var places = moved.ToDictionary(n => n, n => reference.FindDescendant(n)!.GetComponent<RectTransform>()!.ScreenRect);
        reference.Destroy();

        canvas.Add(List(batched: true, out var list));
        _host.Step();

        Assert.Equal("Item1 Item2 Icon1 Icon2 Star1 Star2", Order(list));
        foreach (var name in moved)
        {
            var node = list.FindChild(name)!;
            var place = node.GetComponent<RectTransform>()!.ScreenRect;
            Assert.Equal(places[name].X, place.X, 0.01f);
            Assert.Equal(places[name].Y, place.Y, 0.01f);
            Assert.Equal(places[name].Width, place.Width, 0.01f);
            Assert.Equal(places[name].Height, place.Height, 0.01f);
            Assert.False(node.GetComponent<Image>()!.RaycastTarget);
            Assert.False(node.GetComponent<ChildBatcher>()!.Enabled);
        }
        // Item1 is depth 0, so its icon is 1; the star is 2 because the badge lies between.
        Assert.Equal([1, 1, 2, 2], moved.Select(n => list.FindChild(n)!.GetComponent<ChildBatcher>()!.Depth));
    }

    [Fact]
    public void Grouped_objects_are_ordered_by_group_whatever_order_they_come_in()
    {
        var list = new Node("List") { RectTransform.Stretch() };
        // Groups arrive as 2, 1, 3, 2 and end as 1, 2, 2, 3. A stays ahead of D, since equal
        // groups keep the order in which they came.
        foreach (var (item, group) in new[] { ("A", 2), ("B", 1), ("C", 3), ("D", 2) })
            list.Add(new Node("Item" + item) { new Node(item + "_group" + group) { new ChildBatcher { Container = list, GroupId = group } } });
        Canvas().Add(list);

        Assert.Equal("ItemA ItemB ItemC ItemD B_group1 A_group2 D_group2 C_group3", Order(list));
        Assert.All(list.Children.Skip(4), n => Assert.Equal(-1, n.GetComponent<ChildBatcher>()!.Depth));
    }

    [Fact]
    public void An_object_from_outside_the_container_goes_last_without_taking_a_place_by_depth()
    {
        var canvas = Canvas();
        var list = new Node("List") { RectTransform.Stretch() };
        list.Add(new Node("Item") { new Node("Icon") { new ChildBatcher { Container = list } } });
        canvas.Add(list);
        canvas.Add(new Node("Elsewhere") { new Node("Stray") { new ChildBatcher { Container = list } } });

        Assert.Equal("Item Icon Stray", Order(list));
        Assert.Equal(-1, list.FindChild("Stray")!.GetComponent<ChildBatcher>()!.Depth);
    }

    [Fact]
    public void Without_a_container_the_batcher_removes_itself_and_the_object_stays()
    {
        // With no Container the batcher must not switch off the image's raycast target, as it does
        // for objects it moves.
        var item = Canvas().Add(new Node("Item") { new Node("Icon") { new Image(), new ChildBatcher() } });
        var icon = item.FindChild("Icon")!;
        Assert.Null(icon.GetComponent<ChildBatcher>());
        Assert.Same(item, icon.Parent);
        Assert.True(icon.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void The_depth_search_counts_levels_below_the_container_in_child_order()
    {
        var target = new Node("Target");
        // Direct children are depth 0, so the path B, B1, target gives 2; the container itself
        // counts as not found.
        var container = new Node("C") { new Node("A") { new Node("A1") }, new Node("B") { new Node("B1") { target } } };
        Assert.Equal(2, ChildBatcher.FindDepth(container, target));
        Assert.Equal(0, ChildBatcher.FindDepth(container, container.FindChild("A")!));
        Assert.Equal(-1, ChildBatcher.FindDepth(container, new Node("Outside")));
        Assert.Equal(-1, ChildBatcher.FindDepth(container, container));
    }
}
