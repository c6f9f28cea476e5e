using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    public const float RatingRowHeight = 96;
    private const float RatingTopBar = 96;

    /// <summary>
    /// The rating section: the title, the search field with its search and clear buttons, the creation button,
    /// the paged list of clans, the not-found sign and the pinned row of the player's clan.
    /// </summary>
    public static Node BuildRatingPanel(World world, ClansWindow window)
    {
        var scroll = Widgets.ScrollList("List", RectTransform.Stretch(10, RatingRowHeight + 30, 10, RatingTopBar + 10), out _, 0, new Padding(0));
        var controller = new ClansRatingListController
        {
            ListScrollRect = scroll.GetComponent<ScrollView>(),
            ItemHeight = RatingRowHeight,
            ItemsMargin = Style.Spacing.Small,
            ListItemPrototype = BuildRatingRow(world, "Row").GetComponent<ClansRatingListItem>(),
            ItemTemplate = () => BuildRatingRow(world, "Row"),
        };
        var pinned = BuildRatingRow(world, "PlayerItem", RectTransform.At(Anchor.Bottom, 0, 10, SectionsWidth - 20, RatingRowHeight + 10, new Vector2(0.5f, 0)));
        pinned.GetComponent<Button>()!.OnClick.Add(controller.OnPlayerItemClick);
        pinned.Active = false;
        controller.PlayerItem = pinned.GetComponent<ClansRatingListItem>();

        var field = Widgets.TextField("SearchInput", RectTransform.At(Anchor.TopRight, -610, -6, 520, 84, new Vector2(1, 1)), "", ClansRatingPanel.SearchTextLimit);
        Hint(field, "CLANS_SEARCH_HINT");
        var panel = new ClansRatingPanel { SearchInput = field.GetComponent<TextInput>() };
        var search = ShellTemplates.ArtButton(world, "Search", RectTransform.At(Anchor.TopRight, -350, -6, 240, 84, new Vector2(1, 1)), ArtCatalogue.ButtonBlue, "", panel.OnSearchButtonClick);
        Caption(search, "CLANS_SEARCH_BUTTON");
        var clear = ShellTemplates.ArtButton(world, "ClearSearch", RectTransform.At(Anchor.TopRight, -350, -6, 240, 84, new Vector2(1, 1)), ArtCatalogue.ButtonOrange, "", panel.ClearSearch);
        Caption(clear, "CLANS_SEARCH_CLEAR");
        clear.Active = false;
        var create = ShellTemplates.ArtButton(world, "CreateClan", RectTransform.At(Anchor.TopRight, 0, -6, 330, 84, new Vector2(1, 1)), ArtCatalogue.ButtonGreen, "", panel.OnCreateClanButtonClick);
        Caption(create, "CLANS_CREATE_BUTTON");
        create.Active = false;
        var notFound = KeyedLabel("NotFound", RectTransform.At(Anchor.Center, 0, 0, 900, 90), "CLANS_SEARCH_NOT_FOUND",
            Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        notFound.Active = false;

        panel.SearchButton = search.GetComponent<Button>();
        panel.ClearSearchButton = clear.GetComponent<Button>();
        panel.CreateClanButton = create;
        panel.SearchNotFoundSign = notFound;
        window.RatingPanel = panel;

        var node = Section("RatingPanel", panel);
        node.Add(KeyedLabel("Title", RectTransform.At(Anchor.TopLeft, 10, 0, 560, RatingTopBar, new Vector2(0, 1)), "CLANS_RATING_TITLE",
            Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true));
        node.Add(field);
        node.Add(search);
        node.Add(clear);
        node.Add(create);
        node.Add(new Node("ListBack")
        {
            RectTransform.Stretch(0, RatingRowHeight + 20, 0, RatingTopBar),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
        });
        node.Add(scroll);
        node.Add(notFound);
        node.Add(pinned);
        node.Add(controller);
        return node;
    }

    /// <summary>One row of the rating: place, emblem, name, member count and points; a tap opens the clan's card.</summary>
    public static Node BuildRatingRow(World world, string name, RectTransform? pinnedAt = null)
    {
        var item = new ClansRatingListItem();
        var place = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var clanName = PlayerText(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        var users = Text(Style.FontSize.Body, Style.Colors.Text, TextAnchor.MiddleLeft);
        var points = Text(Style.FontSize.Large, Style.Colors.Currency, TextAnchor.MiddleRight, bold: true);
        var emblem = Emblem("Emblem", RectTransform.At(Anchor.Left, 130, 0, 84, 84, new Vector2(0, 0.5f)), out var icon, out var frame);
        icon.Enabled = false;
        frame.Enabled = false;
        item.LabelPlaceNumber = place;
        item.LabelClanName = clanName;
        item.LabelClanUsersCount = users;
        item.LabelValue = points;
        item.EmblemIconImage = icon;
        item.EmblemFrameImage = frame;
        return new Node(name)
        {
            pinnedAt ?? new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, RatingRowHeight) },
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = pinnedAt != null ? Style.Leaderboards.OwnRow : Style.Colors.Panel },
            new Button { OnClick = { item.OnClick } },
            new Node("Place") { RectTransform.At(Anchor.Left, 10, 0, 110, RatingRowHeight - 16, new Vector2(0, 0.5f)), place },
            emblem,
            new Node("Name") { RectTransform.Stretch(240, 8, 760, 8), clanName },
            new Node("UsersIcon") { RectTransform.At(Anchor.Right, -620, 0, 56, 56, new Vector2(1, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconClan) },
            new Node("Users") { RectTransform.At(Anchor.Right, -440, 0, 170, RatingRowHeight - 20, new Vector2(1, 0.5f)), users },
            new Node("Points") { RectTransform.At(Anchor.Right, -100, 0, 320, RatingRowHeight - 20, new Vector2(1, 0.5f)), points },
            new Node("PointsIcon") { RectTransform.At(Anchor.Right, -20, 0, 64, 64, new Vector2(1, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconTrophy) },
            item,
        };
    }
}
