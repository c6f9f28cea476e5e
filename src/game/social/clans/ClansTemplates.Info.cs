/*
 * Builds the clan card's node tree and hands its live parts to a ClanInfoPanel. BuildInfoPanel
 * makes the panel first, because the button handlers are its methods, then the labels, field and
 * buttons, then stores on the panel the parts it works with later, and last hangs the pieces on
 * the section node. Controls that depend on who is looking start inactive and are reached through
 * the panel, so no role is decided here. Stat lays out one figure with its caption, and Section
 * returns the card switched off until it is shown.
 */
using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    /// <summary>
    /// Stat uses this width for the box, for the step from one column to the next and for the
    /// caption's right inset, so the three change together.
    /// </summary>
    private const float CardStatWidth = 520;

    /// <summary>
    /// The clan card: the emblem (the leader's tap opens the emblem choice), the name, the note (editable by the
    /// leader), the points, members and minimum level (the leader's − and +), and the join, leave and disband buttons.
    /// </summary>
    public static Node BuildInfoPanel(World world, ClansWindow window)
    {
        var panel = new ClanInfoPanel();
        var name = PlayerText(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        var note = PlayerText(Style.FontSize.Body, Style.Colors.Text, TextAnchor.UpperLeft);
        var points = Text(Style.FontSize.Large, Style.Colors.Currency, TextAnchor.MiddleRight, bold: true);
        var users = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleRight, bold: true);
        var minLevel = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        // The emblem ends at x = 340 (40 + 300), which leaves 50 before the name and the note at
        // 390. The icon and the frame come back without a picture and are stored on the panel
        // further down.
        var emblem = Emblem("Emblem", RectTransform.At(Anchor.TopLeft, 40, -20, 300, 300, new Vector2(0, 1)), out var icon, out var frame);
        // Emblem makes its images with RaycastTarget off, so without this area the button would
        // have nothing to receive the tap.
        emblem.Add(new HitArea());
        emblem.Add(new Button { OnClick = { panel.OnEmblemClick } });

        // The field and the plain note label share one rectangle, SectionsWidth - 430 = 1150 wide,
        // from 390 to 1540, so a move has to be made in both places.
        var noteField = Widgets.TextField("NoteInput", RectTransform.At(Anchor.TopLeft, 390, -130, SectionsWidth - 430, 110, new Vector2(0, 1)), "", characterLimit: 200);
        var input = noteField.GetComponent<TextInput>()!;
        input.OnEndEdit.Add(panel.OnClanNoteInputFieldEndEdit);
        var editable = new Node("EditableIcon") { RectTransform.At(Anchor.TopRight, -8, -8, 48, 48, new Vector2(1, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconPaint) };
        editable.Active = false;
        noteField.Add(editable);

        var dec = ShellTemplates.ArtButton(world, "DecMinLevel", RectTransform.At(Anchor.Left, 0, 0, 80, 80, new Vector2(0, 0.5f)), ArtCatalogue.ButtonOrange, "-", panel.DecMinLevel);
        var inc = ShellTemplates.ArtButton(world, "IncMinLevel", RectTransform.At(Anchor.Right, 0, 0, 80, 80, new Vector2(1, 0.5f)), ArtCatalogue.ButtonOrange, "+", panel.IncMinLevel);
        // The steps start off, so until the panel's owner group is switched on the figure shows
        // the bare number.
        dec.Active = false;
        inc.Active = false;

        var join = ShellTemplates.ArtButton(world, "Join", RectTransform.At(Anchor.Center, 0, 0, 380, 110), ArtCatalogue.ButtonGreen, "", panel.OnJoinButtonClick);
        // ArtButton gets an empty text because Caption finds the button's "Label" child and binds
        // the key to it. The "-" and "+" above are plain signs and need no key.
        Caption(join, "CLANS_CARD_JOIN");
        var leave = ShellTemplates.ArtButton(world, "Leave", RectTransform.At(Anchor.Center, 0, 0, 380, 110), ArtCatalogue.ButtonOrange, "", panel.OnLeaveButtonClick);
        Caption(leave, "CLANS_CARD_LEAVE");
        var disband = ShellTemplates.ArtButton(world, "Disband", RectTransform.At(Anchor.Center, 0, 0, 380, 110), ArtCatalogue.ButtonOrange, "", panel.OnDestroyClanClick);
        Caption(disband, "CLANS_CARD_DISBAND");
        join.Active = leave.Active = disband.Active = false;
        // The member list of the clan shown, for everyone; the join requests, for its leader.
        var members = ShellTemplates.ArtButton(world, "Members", RectTransform.At(Anchor.Center, 0, 0, 380, 110), ArtCatalogue.ButtonBlue, "", () => window.MembersPanel?.Show(true));
        Caption(members, "CLANS_CARD_MEMBERS");
        // As with the member list's button, the panel is looked up when the button is tapped and
        // not now, so the order in which BuildClansWindow builds the sections does not matter
        // here. With no panel set, the tap does nothing.
        var requests = ShellTemplates.ArtButton(world, "Requests", RectTransform.At(Anchor.Center, 0, 0, 380, 110), ArtCatalogue.ButtonBlue, "", () => window.RequestsPanel?.Show(true));
        Caption(requests, "CLANS_REQUESTS_BUTTON");
        requests.Active = false;
        // The preferred size repeats the 380 by 110 of each button's own rectangle; change the two
        // together.
        foreach (var button in new[] { join, leave, disband, members, requests })
            button.Add(new LayoutElement { PreferredWidth = 380, PreferredHeight = 110 });
        // Five buttons of 380 would need 1900 of the 1580 there is, so the row counts on some of
        // them being off: the leader's Disband and Requests with Members take 1140 plus two gaps.
        var buttons = new Node("Buttons")
        {
            RectTransform.At(Anchor.Bottom, 0, 10, SectionsWidth, 120, new Vector2(0.5f, 0)),
            new HorizontalLayout { Spacing = Style.Spacing.Huge, ChildAlignment = TextAnchor.MiddleCenter, ControlChildWidth = false, ControlChildHeight = false },
            join, leave, disband, members, requests,
        };

        // Sits 10 below the emblem, whose foot is at 20 + 300 = 320, with the same left edge and
        // width.
        var full = KeyedLabel("FullSign", RectTransform.At(Anchor.TopLeft, 40, -330, 300, 56, new Vector2(0, 1)), "CLANS_CARD_FULL",
            Style.FontSize.Body, Style.Colors.Negative, TextAnchor.MiddleCenter, bold: true);
        full.Active = false;

        panel.EmblemIconImage = icon;
        panel.EmblemFrameImage = frame;
        panel.ClanNameLabel = name;
        panel.ClanNoteLabel = note;
        panel.ClanPointsLabel = points;
        panel.ClanUsersCountLabel = users;
        // One label for the minimum level: the leader's − and + change what it reads until the card closes.
        panel.ClanUsersMinLevelLabel = minLevel;
        panel.OwnerClanUsersMinLevelLabel = minLevel;
        panel.ClanNoteInputField = input;
        panel.ClanNoteEditableIcon = editable;
        // A new control for the leader alone belongs in this list and has to start inactive like
        // the others in it.
        panel.OwnerSubelements.AddRange([dec, inc, disband, requests]);
        panel.MemberSubelements.Add(leave);
        panel.JoinButton = join.GetComponent<Button>();
        panel.ClanIsFullSign = full;

        var node = Section("InfoPanel", panel);
        node.Add(emblem);
        node.Add(full);
        node.Add(new Node("Name") { RectTransform.At(Anchor.TopLeft, 390, -20, SectionsWidth - 430, 90, new Vector2(0, 1)), name });
        // The note's record: the field shows it, editable or not.
        var noteHolder = new Node("Note") { RectTransform.At(Anchor.TopLeft, 390, -130, SectionsWidth - 430, 110, new Vector2(0, 1)), note };
        // Off because the field covers the same rectangle and the two texts would be drawn over
        // each other; the label stays there for the panel to write to.
        noteHolder.Active = false;
        node.Add(noteHolder);
        node.Add(noteField);
        // Columns -1, 0 and 1 count from the middle of the section. The value starts at 260, 10
        // past the caption's default end of 250.
        node.Add(Stat(world, "Points", -1, ArtCatalogue.IconTrophy, "CLANS_CARD_POINTS", new Node("Value") { RectTransform.Stretch(260, 4, 20, 4), points }));
        node.Add(Stat(world, "Members", 0, ArtCatalogue.IconClan, "CLANS_CARD_MEMBERS", new Node("Value") { RectTransform.Stretch(260, 4, 20, 4), users }));
        // The leader's steps take room from the caption: it ends short of the "-", with a gap between.
        node.Add(Stat(world, "MinLevel", 1, ArtCatalogue.IconLevelStar, "CLANS_CARD_MIN_LEVEL", new Node("Edit")
        {
            RectTransform.Stretch(MinLevelEditLeft, 4, 10, 4),
            dec,
            new Node("Value") { RectTransform.Stretch(84, 0, 84, 0), minLevel },
            inc,
        }, captionEnd: MinLevelEditLeft - Style.Spacing.Medium));
        node.Add(buttons);
        return node;
    }

    // Where the minimum level's steps begin in their figure.
    private const float MinLevelEditLeft = 270;

    // One of the three figures under the note: an icon, its caption and its value.
    private static Node Stat(World world, string name, int column, string iconName, string key, Node value, float captionEnd = 250) => new(name)
    {
        RectTransform.At(Anchor.Bottom, column * (CardStatWidth + Style.Spacing.Medium), 150, CardStatWidth, 96, new Vector2(0.5f, 0)),
        new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel, RaycastTarget = false },
        new Node("Icon") { RectTransform.At(Anchor.Left, 12, 0, 64, 64, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, iconName) },
        KeyedLabel("Caption", RectTransform.Stretch(86, 4, CardStatWidth - captionEnd, 4), key, Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft),
        value,
    };
}
