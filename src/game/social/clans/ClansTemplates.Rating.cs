/*
 * Builds the season's rating and the rows in it. BuildRatingPanel makes an empty list and gives
 * the panel a RowTemplate that calls BuildRatingRow, so a row is made when the template is called
 * for a clan and not along with the window. The window shows this section when the request for the
 * player's clan answers "notInClan". A row copies the clan's name and member count as it is built
 * and does not follow later changes.
 */
using Korvel;
using System.Globalization;
using System.Numerics;
using Korvel.Quorv;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    /// <summary>
    /// Leaves 6 above and below the 84 high emblem.
    /// </summary>
    public const float RatingRowHeight = 96;

    /// <summary>The rating section: the season's best clans, a row per clan that opens its card.</summary>
    public static Node BuildRatingPanel(World world, ClansWindow window)
    {
        // The top inset of 90 clears the 80 high title and a gap of 10. ListBack repeats these
        // insets to lie exactly behind the list, and is added before it so that it is drawn
        // underneath.
        var scroll = Widgets.ScrollList("List", RectTransform.Stretch(0, 0, 0, 90), out var content, Style.Spacing.Small, new Padding(Style.Spacing.Small));
        var panel = new ClansRatingPanel { Content = content, RowTemplate = clan => BuildRatingRow(world, clan) };
        window.RatingPanel = panel;
        var node = Section("RatingPanel", panel);
        node.Add(KeyedLabel("Title", RectTransform.At(Anchor.Top, 0, 0, SectionsWidth, 80, new Vector2(0.5f, 1)), "CLANS_RATING_TITLE",
            Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true));
        node.Add(new Node("ListBack")
        {
            RectTransform.Stretch(0, 0, 0, 90),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
        });
        node.Add(scroll);
        return node;
    }

    /// <summary>One clan of the rating: its emblem, name and member count.</summary>
    public static Node BuildRatingRow(World world, ClanInfo clan)
    {
        var name = PlayerText(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        name.Text = clan.name ?? string.Empty;
        var users = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleRight);
        users.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", clan.usersLength, ClanServer.Source.ClanMaxUsers);
        var emblem = Emblem("Emblem", RectTransform.At(Anchor.Left, 10, 0, 84, 84, new Vector2(0, 0.5f)), out var icon, out var frame);
        // Switched off before loading, so that an image without its picture is not drawn; doing it
        // after LoadEmblem could hide a picture already loaded.
        icon.Enabled = false;
        frame.Enabled = false;
        // The record counts emblems from 0 and the loader from 1, so iconID 0 asks for picture 1.
        // The first argument chooses the frame (true) or the icon (false).
        ClanServer.Source.LoadEmblem(false, clan.iconID + 1, icon);
        ClanServer.Source.LoadEmblem(true, clan.frameID + 1, frame);
        // Anchored to both sides with a width difference of 0, the row takes its parent's width;
        // only its height is fixed.
        return new Node("Row")
        {
            new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, RatingRowHeight) },
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel },
            new Button { OnClick = { () => ClansRatingPanel.OpenClan(clan) } },
            emblem,
            new Node("Name") { RectTransform.Stretch(120, 8, 300, 8), name },
            new Node("Users") { RectTransform.At(Anchor.Right, -30, 0, 240, RatingRowHeight - 20, new Vector2(1, 0.5f)), users },
            new Node("UsersIcon") { RectTransform.At(Anchor.Right, -280, 0, 56, 56, new Vector2(1, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconClan) },
        };
    }
}
