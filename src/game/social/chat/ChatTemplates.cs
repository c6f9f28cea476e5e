/*
 * Builds the chat window, its message rows and the mute dialog as node trees in code and wires
 * them to the components that run them. BuildChatWindow creates the ChatWindow component first, so
 * buttons can bind to its methods, fills in its references, and adds it to its node last. Rows are
 * not built up front: the window gets two delegates that call BuildMessageRow when a row is
 * wanted. The mute dialog is built by BuildChatMuteWindow, which turns MuteTimes into toggles
 * whose seconds ChatMuteWindow.GetMuteTime later reads. Captions go through LocalizedLabel with a
 * key, so no wording is fixed here.
 */
using System.Numerics;
using Korvel;
using Platform.Animation;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>The chat window, its two row kinds and the moderator's mute dialog, built once for the game and for their test scenes.</summary>
public static class ChatTemplates
{
    private const float PanelWidth = 1640;
    private const float PanelHeight = 940;

    /// <summary>Sort order of the mute dialog's canvas: over the shared dialogs, since it opens outside their queue.</summary>
    public const int MuteWindowSortOrder = ShellTemplates.DialogSortOrder + 10;

    /// <summary>The mute times a moderator chooses from, in seconds, with their captions.</summary>
    public static readonly IReadOnlyList<(int Seconds, string Key)> MuteTimes =
        [(600, "CHAT_MUTE_TIME_10M"), (3600, "CHAT_MUTE_TIME_1H"), (86400, "CHAT_MUTE_TIME_1D"), (7 * 86400, "CHAT_MUTE_TIME_7D")];

    /// <summary>
    /// The window over a dim: the header, the channel tabs, the list of rows, the joining mark and the say button;
    /// beside it (hidden) the mute dialog. <paramref name="profile"/> is the badges' player source (the game's when null).
    /// </summary>
    public static Node BuildChatWindow(World world, IProfileContext? profile = null)
    {
        // Created before the nodes because the say and close buttons bind to its Say and Hide
        // methods.
        var window = new ChatWindow();
        // Both tabs join this one group, which is added to the Tabs node below; that ties the
        // common and clan toggles into a single choice.
        var group = new ToggleGroup();
        var common = Tab(world, "CommonTab", -170, "CHAT_WIN_COMMON", group, out var commonToggle);
        var clan = Tab(world, "ClanTab", 170, "CHAT_WIN_CLAN", group, out var clanToggle);
        // The insets are each 10 larger than those of ListBack below (30, 190, 30, 240), so the
        // rows keep a 10 unit rim inside the dark plate.
        var scroll = Widgets.ScrollList("List", RectTransform.Stretch(40, 200, 40, 250), out var content, Style.Spacing.Small, new Padding(Style.Spacing.Small));
        var joining = new Node("Joining")
        {
            RectTransform.At(Anchor.Center, 0, 0, 700, 110),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate, RaycastTarget = false },
            Keyed("Text", RectTransform.Stretch(30, 10, 30, 10), "CHAT_WIN_JOINING", Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter),
        };
        joining.Active = false;
        var title = Keyed("Title", RectTransform.Stretch(150, 8, 150, 8), "MAP_CHAT", Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter);
        var say = ShellTemplates.ArtButton(world, "Say", RectTransform.At(Anchor.Bottom, 0, 50, 460, 120, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", window.Say);
        Caption(say, "CHAT_WIN_SAY");

        // These references must be set before the window is added to its node: ChatWindow.OnCreate
        // subscribes to the two toggles through null-conditional calls, so a toggle that is still
        // null there would be skipped silently and its tab would do nothing.
        window.MessagesContainer = content;
        window.MessagesContainerScrollRect = scroll.GetComponent<ScrollView>();
        // A delegate, not a finished node: each call builds a separate row, with the same world
        // and profile captured here. The two delegates differ only in the own flag.
        window.MessagePrototype = () => BuildMessageRow(world, own: false, profile);
        window.PlayerMessagePrototype = () => BuildMessageRow(world, own: true, profile);
        window.JoiningIndicator = joining;
        window.CommonChannelToggle = commonToggle;
        window.ClanChannelToggle = clanToggle;

        // The dialog is handed over as a component; ChatWindow.OnEnable passes it to the shared
        // dialogs if they have no mute dialog yet.
        var muteNode = BuildChatMuteWindow(world);
        window.MuteWindow = muteNode.GetComponent<ChatMuteWindow>();

        // The name is more than a label: ChatWindow.OnEnable reports Node.Name to analytics as the
        // current window, so renaming the node changes what is reported.
        var node = new Node(nameof(ChatWindow))
        {
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, -40, PanelWidth, PanelHeight),
                ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
                new Node("Header")
                {
                    RectTransform.At(Anchor.Top, 0, -20, PanelWidth - 60, 104, new Vector2(0.5f, 1)),
                    ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
                    new Node("Icon") { RectTransform.At(Anchor.Left, 30, 0, 90, 90, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconChat) },
                    title,
                },
                new Node("Tabs") { RectTransform.At(Anchor.Top, 0, -140, 700, 84, new Vector2(0.5f, 1)), group, common, clan },
                new Node("ListBack")
                {
                    RectTransform.Stretch(30, 190, 30, 240),
                    new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
                },
                scroll,
                joining,
                say,
                new Node("Close")
                {
                    RectTransform.At(Anchor.TopRight, -10, -10, 100, 100, new Vector2(1, 1)),
                    ShellTemplates.IconImage(world, ArtCatalogue.IconClose),
                    new Button { OnClick = { window.Hide } },
                },
            },
        };
        // The second argument repeats the name of the Panel child above; the two have to change
        // together.
        WindowAnimations.AddTo(node, "Panel");
        // The node is left active here on purpose, because ChatWindow.OnCreate has to run; it then
        // hides the node itself.
        node.Add(window);
        // The dialog is a sibling of the chat window, not its child, so deactivating the window's
        // node does not deactivate the dialog with it.
        return new Node("Chat") { RectTransform.Stretch(), node, muteNode };
    }

    /// <summary>
    /// One row: the sender's badge, the line, its time, the muted mark and the moderator's mute button. The local
    /// player's own rows are tinted and carry the badge on the right.
    /// </summary>
    public static Node BuildMessageRow(World world, bool own, IProfileContext? profile = null)
    {
        const float badge = Style.Chat.BadgeWidth;
        const float side = Style.Chat.SideColumnWidth;
        var item = new ChatMessageItem();
        // The line is text typed by players, hence PlainText. A long one wraps, shrinks no further
        // than LineFontMin and then ends in an ellipsis, as the row's height is fixed.
        var text = new Label
        {
            FontSize = Style.Chat.LineFont, Color = Style.Colors.TextOnDark, Alignment = own ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft,
            Wrap = true, AutoSize = true, MinFontSize = Style.Chat.LineFontMin, Overflow = TextOverflow.Ellipsis, PlainText = true,
        };
        var time = new Label { FontSize = Style.Chat.TimeFont, Color = Style.Colors.TextDim, Alignment = TextAnchor.MiddleCenter, Wrap = false };
        // Offsets are measured from the anchored edge, so the sign flips with the side: +Medium
        // from the left for others, -Medium from the right for the player's own row.
        var badgeNode = ProfileTemplates.BuildUserBadge(world, "UserPanel",
            RectTransform.At(own ? Anchor.Right : Anchor.Left, own ? -Style.Spacing.Medium : Style.Spacing.Medium, 0, badge, Style.Chat.RowHeight - Style.Spacing.Medium, new Vector2(own ? 1 : 0, 0.5f)),
            profile, out var userPanel);
        // The side column lies opposite the badge: top left with pivot (0, 1) for own rows, top
        // right with pivot (1, 1) for others. Time, muted mark and mute button share these three
        // values, so they stay in one column.
        var sideAnchor = own ? Anchor.TopLeft : Anchor.TopRight;
        var sideX = own ? Style.Spacing.Medium : -Style.Spacing.Medium;
        var sidePivot = new Vector2(own ? 0 : 1, 1);
        // The column is stacked by hand from the row's top: time from 6 to 50, muted mark from 52
        // to 96, mute button from 100 to 170. Changing one height means moving the parts below it.
        var mute = ShellTemplates.ArtButton(world, "Mute", RectTransform.At(sideAnchor, sideX, -100, side, 70, sidePivot), ArtCatalogue.ButtonOrange, "", item.OnMuteButtonPressed);
        Caption(mute, "CHAT_MSG_MUTE");
        mute.Find("Label")!.GetComponent<Label>()!.FontSize = Style.FontSize.Body;
        var muted = new Node("Muted")
        {
            RectTransform.At(sideAnchor, sideX, -52, side, 44, sidePivot),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Chat.MutedPlate, RaycastTarget = false },
            Keyed("Text", RectTransform.Stretch(10, 2, 10, 2), "CHAT_MSG_MUTED", Style.FontSize.Small, Style.Colors.TextOnDark, TextAnchor.MiddleCenter),
        };
        // The muted mark, the mute button and the time all start hidden, and nothing in this
        // method turns them on; a row shows them only once something activates them.
        muted.Active = false;
        mute.Active = false;
        var timeNode = new Node("Time") { RectTransform.At(sideAnchor, sideX, -6, side, 44, sidePivot), time };
        timeNode.Active = false;
        item.TextLabel = text;
        item.TimeLabel = time;
        item.UserPanel = userPanel;
        item.MuteButton = mute.GetComponent<Button>();
        item.MutedIndicator = muted;
        // Space kept free for the badge on one side and the side column on the other, each with
        // two Large gaps. An own row swaps the two, matching the mirrored anchors above.
        var left = own ? side + Style.Spacing.Large * 2 : badge + Style.Spacing.Large * 2;
        var right = own ? badge + Style.Spacing.Large * 2 : side + Style.Spacing.Large * 2;
        // Anchored to both top corners with a zero width delta, the row takes its parent's full
        // width and keeps the fixed RowHeight.
        return new Node(own ? "PlayerMessage" : "Message")
        {
            new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, Style.Chat.RowHeight) },
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = own ? Style.Chat.OwnRow : Style.Colors.Panel, RaycastTarget = false },
            badgeNode,
            new Node("Text") { RectTransform.Stretch(left, Style.Spacing.Medium, right, Style.Spacing.Medium), text },
            timeNode,
            muted,
            mute,
            item,
        };
    }

    /// <summary>The mute dialog (hidden): the title, one toggle per mute time, the reason field, cancel and mute.</summary>
    public static Node BuildChatMuteWindow(World world)
    {
        var dialog = new ChatMuteWindow();
        var group = new ToggleGroup();
        var toggles = new Node("Times") { RectTransform.At(Anchor.Top, 0, -180, Style.Dialog.Width - 120, 70, new Vector2(0.5f, 1)), group };
        var items = new List<ChatMuteWindow.TimeToggleItem>();
        // The 4 matches the number of entries in MuteTimes. A fifth entry would start at 4 * step,
        // which is already the right edge of the row, so change both together.
        const float step = (Style.Dialog.Width - 120) / 4;
        for (var i = 0; i < MuteTimes.Count; i++)
        {
            var (seconds, key) = MuteTimes[i];
            // Only the first toggle starts on, so an untouched dialog yields 600 seconds. For i =
            // 2 the node is Time3, it starts at 2 * step + Medium, and it stands for 86400
            // seconds.
            var toggleNode = Widgets.Toggle("Time" + (i + 1), RectTransform.At(Anchor.Left, i * step + Style.Spacing.Medium, 0, step - Style.Spacing.Medium, 70, new Vector2(0, 0.5f)), "", isOn: i == 0, group: group);
            var label = toggleNode.Find("Label")!;
            label.Add(new LocalizedLabel(key, label.GetComponent<Label>()!));
            var caption = label.GetComponent<Label>()!;
            caption.AutoSize = true;
            caption.MinFontSize = Style.FontSize.Tiny;
            caption.Color = Style.Colors.TextOnDark;
            toggles.Add(toggleNode);
            // Keeps the toggle and its seconds together; GetMuteTime walks this array in order and
            // returns the value of the first toggle that is on.
            items.Add(new ChatMuteWindow.TimeToggleItem { Toggle = toggleNode.GetComponent<Toggle>(), Value = seconds });
        }

        dialog.Toggles = items.ToArray();
        var field = Widgets.TextField("Input", RectTransform.At(Anchor.Center, 0, -20, 860, 110), "", 200);
        field.GetComponent<Image>()!.Color = Style.Colors.PlateLight;
        var input = field.GetComponent<TextInput>()!;
        input.CaretColor = Style.Colors.TextOnLight;
        input.TextLabel!.FontSize = Style.FontSize.Field;
        input.TextLabel.Color = Style.Colors.TextOnLight;
        // The hint is styled and localised only when the placeholder is a Label, the same test
        // ChatMuteWindow.Show makes before it replaces the hint with a given text.
        if (input.Placeholder is Label hint)
        {
            hint.FontSize = Style.FontSize.Field;
            hint.Color = Style.Colors.TextHint;
            hint.Node.Add(new LocalizedLabel("CHAT_MUTE_WIN_REASON", hint));
        }

        // Show empties this field on each opening, so a reason typed earlier does not carry over.
        dialog.Input = input;
        var no = ShellTemplates.ArtButton(world, "No", RectTransform.At(Anchor.Bottom, -Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonRed, "", dialog.OnNoPressed);
        var yes = ShellTemplates.ArtButton(world, "Yes", RectTransform.At(Anchor.Bottom, Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", dialog.OnYesPressed);
        Caption(no, "BTN_CANCEL");
        Caption(yes, "CHAT_MUTE_WIN_BTN");
        // Its own canvas gives the dialog a sort order 10 above the shared dialogs, whatever its
        // place in the tree.
        var node = new Node(nameof(ChatMuteWindow))
        {
            new Canvas { SortOrder = MuteWindowSortOrder },
            RectTransform.Stretch(),
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.DimDialog } },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, 0, Style.Dialog.Width, Style.Dialog.Height),
                ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
                new Node("Header")
                {
                    RectTransform.At(Anchor.Top, 0, -Style.Dialog.HeaderInset, Style.Dialog.HeaderWidth, Style.Dialog.HeaderHeight, new Vector2(0.5f, 1)),
                    ShellTemplates.HeaderImage(world, Style.Colors.HeaderAlert),
                    Keyed("Title", RectTransform.Stretch(100, 8, 100, 8), "CHAT_MUTE_WIN_TITLE", Style.FontSize.DialogTitle, Style.Colors.TextOnDark, TextAnchor.MiddleCenter),
                },
                toggles,
                field,
                no,
                yes,
            },
            dialog,
        };
        WindowAnimations.AddTo(node, "Panel");
        // Hidden only after the tree is complete; ChatMuteWindow.Show activates this same node.
        node.Active = false;
        return node;
    }

    // A channel tab: the art's tab pictures, the caption keyed.
    private static Node Tab(World world, string name, float x, string key, ToggleGroup group, out Toggle toggle)
    {
        // The lit picture lies over the unlit one and ignores raycasts, so taps reach the unlit
        // picture, which is the toggle's target graphic.
        var on = ShellTemplates.PanelImage(world, ArtCatalogue.PanelTabOn, Style.Colors.Button);
        on.RaycastTarget = false;
        // The tint is meant for the art; with no sprite the plain Button colour stays, so the
        // chosen tab still stands out.
        if (on.Sprite != null) on.Color = Style.Leaderboards.TabOnTint;
        var off = ShellTemplates.PanelImage(world, ArtCatalogue.PanelTabOff, Style.Colors.PanelDark);
        // As the checkmark, the lit picture follows the toggle's state, so no code here has to
        // swap pictures.
        toggle = new Toggle { Checkmark = on, TargetGraphic = off, Group = group };
        return new Node(name)
        {
            RectTransform.At(Anchor.Center, x, 0, 320, 80),
            off,
            toggle,
            new Node("On") { RectTransform.Stretch(), on },
            Keyed("Label", RectTransform.Stretch(12, 6, 12, 6), key, Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter),
        };
    }

    private static Node Keyed(string name, RectTransform rect, string key, float size, Color color, TextAnchor alignment)
    {
        // The given size is the upper limit: the text shrinks to fit on one line, down to Tiny,
        // which leaves room for longer translations.
        var label = new Label { FontSize = size, Bold = true, Color = color, Alignment = alignment, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.Tiny, Overflow = TextOverflow.Ellipsis };
        return new Node(name) { rect, label, new LocalizedLabel(key, label) };
    }

    private static void Caption(Node button, string key)
    {
        // The button must have a child named Label that carries a Label component; the
        // null-forgiving marks check nothing at run time. Callers pass an empty caption to
        // ArtButton and let the key supply the text.
        var caption = button.Find("Label")!;
        caption.Add(new LocalizedLabel(key, caption.GetComponent<Label>()!));
    }
}
