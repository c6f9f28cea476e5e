/*
 * Builds the clan emblem section: the name label and emblem images are made first, so the panel
 * component can hold the same objects that are then placed under its node.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    /// <summary>The emblem choice: the clan's emblem and name.</summary>
    public static Node BuildEmblemPanel(World world, ClansWindow window)
    {
        var name = PlayerText(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var emblem = Emblem("Emblem", RectTransform.At(Anchor.Top, 0, -20, 300, 300, new Vector2(0.5f, 1)), out var icon, out var frame);
        var panel = new ClanEmblemSettingsPanel { EmblemIconImage = icon, EmblemFrameImage = frame, ClanNameLabel = name };
        var node = Section("EmblemPanel", panel);
        node.Add(emblem);
        // The emblem above spans 20 to 320 below the top edge, so a name starting at 340 leaves a
        // gap of 20.
        node.Add(new Node("Name") { RectTransform.At(Anchor.Top, 0, -340, SectionsWidth - 200, 90, new Vector2(0.5f, 1)), name });
        return node;
    }
}
