using Platform.Engine;
using Platform.UI;

/// <summary>The plain shop tile: its labels and marks, each optional. The VIP tiles use it as it is; the offers build on it.</summary>
public class ShopWindowItem : Component
{
    public Label? NameLabel { get; set; }
    public Label? AmountLabel { get; set; }
    public PriceLabel? PriceLabel { get; set; }
    public Node? TimerContainer { get; set; }
    public Label? TimerLabel { get; set; }
    public Label? FreeLabel { get; set; }

    /// <summary>The mark that the offer is claimed by watching a rewarded ad.</summary>
    public Node? WatchAdsMarker { get; set; }

    public Node? SaleIcon { get; set; }
    public Label? SaleLabel { get; set; }

    protected static void Show(Node? node, bool on)
    {
        if (node.Exists()) node!.SetActive(on);
    }

    protected static void Show(Component? part, bool on)
    {
        if (part.Exists()) part!.Node.SetActive(on);
    }
}
