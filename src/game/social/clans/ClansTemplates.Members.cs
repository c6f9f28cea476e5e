using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    public const float MemberRowHeight = 120;

    /// <summary>The member section: its title and the list of members, best clan points first.</summary>
    /// <summary>The members' pictures come from <paramref name="pictures"/> (the live game's when null).</summary>
    public static Node BuildMembersPanel(World world, ClansWindow? window, IProfileContext? pictures = null)
    {
        var scroll = Widgets.ScrollList("List", RectTransform.Stretch(10, 10, 10, 100), out _, 0, new Padding(0));
        var controller = new ClanMembersListController
        {
            ListScrollRect = scroll.GetComponent<ScrollView>(),
            ItemHeight = MemberRowHeight,
            ItemsMargin = Style.Spacing.Small,
            ListItemPrototype = BuildMemberRow(world, pictures).GetComponent<ClanMembersListItem>(),
            ItemTemplate = () => BuildMemberRow(world, pictures),
        };
        var panel = new ClanMembersPanel();
        if (window != null) window.MembersPanel = panel;
        var node = Section("MembersPanel", panel);
        node.Add(KeyedLabel("Title", RectTransform.At(Anchor.Top, 0, 0, SectionsWidth, 90, new Vector2(0.5f, 1)), "CLANS_MEMBERS_TITLE",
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

    /// <summary>One member: avatar in its frame, the name on the nameplate, the leader's mark, level, points and the kick button.</summary>
    public static Node BuildMemberRow(World world, IProfileContext? pictures)
    {
        var item = new ClanMembersListItem();
        var avatar = new Image { Color = Style.Colors.NoTint, PreserveAspect = true };
        var frame = new Image { Color = Style.Colors.NoTint, PreserveAspect = true };
        var nameplate = new Image { Color = Style.Colors.NoTint, Type = ImageType.Simple };
        var name = PlayerText(Style.FontSize.Large, Style.Colors.TextOnDark, TextAnchor.MiddleLeft, bold: true);
        var vip = new Node("Vip") { RectTransform.At(Anchor.TopRight, 0, 0, 40, 40, new Vector2(1, 1)), ShellTemplates.IconImage(world, ArtCatalogue.IconVip) };
        var badge = new UserWithCosmeticsPanel { LabelUserName = name, UserAvatar = avatar, UserFrame = frame, UserNameplate = nameplate, VipIcon = vip };
        if (pictures != null) badge.Context = pictures;
        var level = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        var points = Text(Style.FontSize.Large, Style.Colors.Currency, TextAnchor.MiddleRight, bold: true);
        var leader = new Node("Leader")
        {
            RectTransform.At(Anchor.Right, -770, 0, 190, 64, new Vector2(1, 0.5f)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Accent, RaycastTarget = false },
            KeyedLabel("Label", RectTransform.Stretch(8, 4, 8, 4), "CLANS_MEMBERS_LEADER", Style.FontSize.Body, Style.ButtonCaptions.OnOrange, TextAnchor.MiddleCenter, bold: true),
        };
        var kick = ShellTemplates.ArtButton(world, "Kick", RectTransform.At(Anchor.Right, -10, 0, 220, 90, new Vector2(1, 0.5f)), ArtCatalogue.ButtonOrange, "", item.OnKickOutButtonClick);
        Caption(kick, "CLANS_MEMBERS_KICK");
        item.UserCosmeticsPanel = badge;
        item.UserLevelLabel = level;
        item.PointsLabel = points;
        item.ClanLeaderIcon = leader;
        item.KickOutButton = kick.GetComponent<Button>();
        var node = new Node("Member")
        {
            new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, MemberRowHeight) },
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel, RaycastTarget = false },
            new Node("Picture")
            {
                RectTransform.At(Anchor.Left, 10, 0, 108, 108, new Vector2(0, 0.5f)),
                new Node("Avatar") { RectTransform.Stretch(12, 12, 12, 12), avatar },
                new Node("Frame") { RectTransform.Stretch(), frame },
                vip,
            },
            new Node("Nameplate")
            {
                RectTransform.Stretch(130, 18, 980, 18),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Plate, RaycastTarget = false },
                new Node("Picture") { RectTransform.Stretch(), nameplate },
                new Node("Name") { RectTransform.Stretch(16, 4, 16, 4), name },
            },
            leader,
            new Node("LevelIcon") { RectTransform.At(Anchor.Right, -690, 0, 60, 60, new Vector2(1, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconLevelStar) },
            new Node("Level") { RectTransform.At(Anchor.Right, -560, 0, 120, MemberRowHeight - 30, new Vector2(1, 0.5f)), level },
            new Node("Points") { RectTransform.At(Anchor.Right, -320, 0, 220, MemberRowHeight - 30, new Vector2(1, 0.5f)), points },
            new Node("PointsIcon") { RectTransform.At(Anchor.Right, -250, 0, 60, 60, new Vector2(1, 0.5f)), ShellTemplates.IconImage(world, ArtCatalogue.IconTrophy) },
            kick,
            item,
        };
        vip.Active = false;
        avatar.Node.Active = false;
        frame.Node.Active = false;
        nameplate.Node.Active = false;
        leader.Active = false;
        kick.Active = false;
        return node;
    }
}
