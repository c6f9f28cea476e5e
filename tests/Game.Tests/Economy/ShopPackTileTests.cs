using Game.Tests.Shell;
using Korvel;
using Korvel.Testing;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Economy;

/// <summary>The starter pack's tile as the shop's scene fills it: its texts and its pictures each keep a place of their own.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class ShopPackTileTests : SharedStateTest
{
    [Fact]
    public void No_text_of_the_pack_is_drawn_over_a_picture_and_no_picture_over_another()
    {
        using var host = new HeadlessHost();
        var runner = TestSceneRunner.RunHeadless(host, TestScenes.Create(nameof(ShopWindow))!);
        Assert.Null(runner.Failure);

        var tile = ShopWindow.Instance!.ItemOffer!.Node;
        var bounds = Rect(tile);
        var pictures = Shown<Image>(tile).Where(i => i.Node.Name.StartsWith("Picture", StringComparison.Ordinal)).ToList();
        var texts = Shown<Label>(tile).Where(l => l.Text.Length > 0).ToList();
        // The car, the chest and the nitro of the pack, and the chest it holds with its name and both amounts.
        Assert.Equal(4, pictures.Count);
        var pack = (ShopWindowPackItem)ShopWindow.Instance.ItemOffer;
        Assert.Subset(texts.ToHashSet(), new HashSet<Label> { pack.ChestNameLabel!, pack.MoneySoftAmountLabel!, pack.MoneyHardAmountLabel!, pack.TimerLabel!, pack.NameLabel! });

        var overlaps = new List<string>();
        foreach (var picture in pictures)
        {
            foreach (var text in texts.Where(t => Overlap(Rect(t.Node), Rect(picture.Node))))
                overlaps.Add($"\"{text.Text}\" over {Path(picture.Node, tile)}");
            foreach (var other in pictures.Where(p => p != picture && Overlap(Rect(p.Node), Rect(picture.Node))))
                overlaps.Add($"{Path(other.Node, tile)} over {Path(picture.Node, tile)}");
        }
        // The discount badge alone sits over the tile's corner.
        foreach (var node in pictures.Select(p => p.Node).Concat(texts.Where(t => t != pack.SaleLabel).Select(t => t.Node)))
            if (!Inside(Rect(node), bounds))
                overlaps.Add(Path(node, tile) + " outside the tile");
        Assert.Empty(overlaps);
    }

    private static List<T> Shown<T>(Node root) where T : Component
    {
        var found = new List<T>();
        root.FindComponents(found);
        return found.Where(c => c.Node.ActiveInHierarchy).ToList();
    }

    private static Rect Rect(Node node) => node.GetComponent<RectTransform>()!.ScreenRect;

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static bool Inside(Rect a, Rect b) => a.X >= b.X && a.Y >= b.Y && a.Right <= b.Right && a.Bottom <= b.Bottom;

    private static string Path(Node node, Node root) => node == root || node.Parent == null ? node.Name : Path(node.Parent, root) + "/" + node.Name;
}
