using System.Numerics;
using Korvel;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    /// <summary>The request section: its title over an empty list.</summary>
    public static Node BuildRequestsPanel(World world, ClansWindow? window)
    {
        var scroll = Widgets.ScrollList("List", RectTransform.Stretch(10, 10, 10, 100), out _, 0, new Padding(0));
        var controller = new ClanRequestsListController
        {
            ListScrollRect = scroll.GetComponent<ScrollView>(),
            ItemHeight = MemberRowHeight,
            ItemsMargin = Style.Spacing.Small,
            ListItemPrototype = BuildRequestRow().GetComponent<ClanRequestsListItem>(),
            ItemTemplate = BuildRequestRow,
        };
        var panel = new ClanRequestsPanel();
        if (window != null) window.RequestsPanel = panel;
        var node = Section("RequestsPanel", panel);
        node.Add(KeyedLabel("Title", RectTransform.At(Anchor.Top, 0, 0, SectionsWidth, 90, new Vector2(0.5f, 1)), "CLANS_REQUESTS_TITLE",
            Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true));
        node.Add(new Node("ListBack")
        {
            RectTransform.Stretch(0, 0, 0, 90),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
        });
        node.Add(scroll);
        node.Add(controller);
        return node;
    }

    private static Node BuildRequestRow() => new("Request")
    {
        new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, MemberRowHeight) },
        new ClanRequestsListItem(),
    };
}
