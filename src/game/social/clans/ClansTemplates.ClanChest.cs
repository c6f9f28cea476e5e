using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    /// <summary>The clan chest column: the season's countdown, the chest with its level, and the player's way to the minimum.</summary>
    internal static Node BuildChestPanel(World world, RectTransform rect, out ClanChestPanel panel)
    {
        var chestPanel = new ClanChestPanel();
        panel = chestPanel;
        var level = Text(Style.FontSize.Huge, Style.Colors.Accent, TextAnchor.MiddleCenter, bold: true);
        var timeLeft = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var minInvest = new Label
        {
            FontSize = Style.FontSize.Body, Color = Style.Colors.Text, Alignment = TextAnchor.MiddleCenter, AutoSize = true,
            MinFontSize = Style.FontSize.Tiny, Wrap = true, Overflow = TextOverflow.Ellipsis,
        };
        chestPanel.ChestLevelLabel = level;
        chestPanel.TimeLeftLabel = timeLeft;
        chestPanel.MinPointsForRewardLabel = minInvest;
        return new Node("ChestPanel")
        {
            rect,
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelListItem, Style.Colors.PanelDark),
            KeyedLabel("Title", RectTransform.At(Anchor.Top, 0, -12, 600, 58, new Vector2(0.5f, 1)), "CLAN_CHEST_TITLE", Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true),
            KeyedLabel("TimeCaption", RectTransform.At(Anchor.Top, 0, -70, 600, 36, new Vector2(0.5f, 1)), "CLAN_CHEST_TIME_LEFT", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleCenter),
            new Node("TimeLeft") { RectTransform.At(Anchor.Top, 0, -106, 600, 48, new Vector2(0.5f, 1)), timeLeft },
            new Node("Chest")
            {
                RectTransform.At(Anchor.Top, -130, -158, 130, 130, new Vector2(0.5f, 1)),
                ShellTemplates.IconImage(world, ArtCatalogue.ChestClosed("Clan")),
                new Button { OnClick = { chestPanel.ShowChestInfo } },
            },
            KeyedLabel("LevelCaption", RectTransform.At(Anchor.Top, 110, -158, 300, 40, new Vector2(0.5f, 1)), "CLAN_CHEST_LEVEL", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleCenter),
            new Node("Level") { RectTransform.At(Anchor.Top, 110, -198, 300, 90, new Vector2(0.5f, 1)), level },
            new Node("MinInvest") { RectTransform.At(Anchor.Bottom, 0, 12, 620, 70, new Vector2(0.5f, 0)), minInvest },
            chestPanel,
        };
    }

    /// <summary>
    /// One threshold item: its level, its points and its reward card, all inside the item's height. Its
    /// transparency group dims only the item's panel: a half-transparent text or card over the panels behind it
    /// would fall below readable contrast, so they stay whole on a threshold not reached yet.
    /// </summary>
    internal static Node BuildProgressItem(World world, string name, RectTransform rect, float height = ProgressItemHeight)
    {
        var item = new ClanProgressItem();
        var level = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft, bold: true);
        var points = Text(Style.FontSize.Large, Style.Colors.Accent, TextAnchor.MiddleLeft, bold: true);
        // The reward card is drawn at its own size and scaled into the item's height.
        var cardScale = (height - 2 * ProgressItemCardMargin) / GarageTemplates.CardSize.Y;
        var rewardWidth = GarageTemplates.CardSize.X * cardScale;
        var rewards = new Node("Reward")
        {
            new RectTransform
            {
                AnchorMin = new Vector2(1, 0.5f), AnchorMax = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f),
                AnchoredPosition = new Vector2(-12, 0), SizeDelta = GarageTemplates.CardSize, Scale = new Vector2(cardScale, cardScale),
            },
        };
        var dim = new AlphaGroup();
        item.LevelLabel = level;
        item.PointsLabel = points;
        item.RewardContainer = rewards;
        item.Group = dim;
        var labelInset = Math.Min(20, height / 6);
        return new Node(name)
        {
            rect,
            new LayoutElement { PreferredHeight = height, MinHeight = height },
            new Node("Back") { RectTransform.Stretch(), dim, ShellTemplates.PanelImage(world, ArtCatalogue.PanelListItem, Style.Colors.PanelDark) },
            // The level above its points, both beside the card.
            new Node("Level")
            {
                new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(1, 1), OffsetMin = new Vector2(20, 0), OffsetMax = new Vector2(-(rewardWidth + 24), -labelInset) },
                level,
            },
            new Node("Points")
            {
                new RectTransform { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0.5f), OffsetMin = new Vector2(20, labelInset), OffsetMax = new Vector2(-(rewardWidth + 24), 0) },
                points,
            },
            rewards,
            item,
        };
    }

    /// <summary>An art button whose disabled look keeps its dark caption readable.</summary>
    internal static Button ReadableWhenDisabled(Node button)
    {
        var component = button.GetComponent<Button>()!;
        component.DisabledTint = Style.ClanPoints.DisabledButtonTint;
        return component;
    }

    /// <summary>The height of one threshold item: its reward card is drawn no smaller than cards are anywhere.</summary>
    internal const float ProgressItemHeight = 2 * ProgressItemCardMargin + GarageTemplates.CardHeight * GarageTemplates.CardSmallestScale;

    /// <summary>The room kept above and below an item's reward card.</summary>
    internal const float ProgressItemCardMargin = 8;

    /// <summary>A bar that shows progress only: no handle, not draggable.</summary>
    internal static Node ProgressBar(string name, RectTransform rect, Color fill, SliderDirection direction, out Slider slider)
    {
        var fillRect = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom
            ? new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), SizeDelta = Vector2.Zero }
            : new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), SizeDelta = Vector2.Zero };
        slider = new Slider { MinValue = 0, MaxValue = 1, FillRect = fillRect, Direction = direction, Interactable = false };
        return new Node(name)
        {
            rect,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, BorderScale = 0.4f, RaycastTarget = false },
            slider,
            new Node("Fill Area")
            {
                RectTransform.Stretch(4, 4, 4, 4),
                new Node("Fill") { fillRect, new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = fill, BorderScale = 0.4f, RaycastTarget = false } },
            },
        };
    }
}
