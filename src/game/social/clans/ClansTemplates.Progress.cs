using Korvel;
using System.Numerics;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    /// <summary>The clan home of a member: the clan's name and the button to its card.</summary>
    public static Node BuildProgressPanel(World world, ClansWindow window)
    {
        var name = PlayerText(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var panel = new ClanProgressPanel { ClanNameLabel = name };
        window.ProgressPanel = panel;
        var card = ShellTemplates.ArtButton(world, "ClanCard", RectTransform.At(Anchor.Center, 0, -80, 460, 130), ArtCatalogue.ButtonBlue, "", panel.OpenClanCard);
        Caption(card, "CLANS_CLAN_CARD");
        var node = Section("ProgressPanel", panel);
        node.Add(new Node("Name") { RectTransform.At(Anchor.Center, 0, 120, SectionsWidth - 200, 110), name });
        node.Add(card);
        return node;
    }
}
