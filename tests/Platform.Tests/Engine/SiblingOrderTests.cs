/*
 * Checks that moving a child takes it out of its parent's list and puts it back at the index asked
 * for, and that a node without a parent refuses the move.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class SiblingOrderTests
{
    [Theory]
    [InlineData("C", 0, "C A B D")]
    [InlineData("A", 2, "B C A D")]
    [InlineData("B", 3, "A C D B")]
    [InlineData("A", 99, "B C D A")]
    public void Setting_a_sibling_index_pushes_the_children_from_there_down(string moved, int index, string order)
    {
        var parent = new Node("P") { new Node("A"), new Node("B"), new Node("C"), new Node("D") };
        var node = parent.FindChild(moved)!;
        // Moving A to 2 leaves B C D, then inserts to give B C A D; 99 is cut to the last index,
        // 3.
        node.SetSiblingIndex(index);
        Assert.Equal(order, string.Join(' ', parent.Children.Select(c => c.Name)));
        Assert.Equal(Math.Min(index, 3), node.SiblingIndex);
    }

    [Fact]
    public void A_top_level_object_has_no_sibling_index_to_set()
    {
        var root = new Node("Root");
        Assert.Equal(-1, root.SiblingIndex);
        Assert.Throws<InvalidOperationException>(() => root.SetSiblingIndex(0));
    }
}
