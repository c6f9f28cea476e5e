/*
 * Lays out the section where soft and hard money are turned into clan points, and wires it to a
 * ClanInvestPanel. The panel is made first so that the buttons can take its methods as handlers;
 * the sliders, value labels, threshold items and chest are then stored on it, since no amount or
 * fill is set here. AmountRow runs once for each money and, besides returning the row, adds its
 * two buttons to the panel's AmountButtons. The window keeps the panel too, and its
 * RefreshInfoPanels redraws it only while the section is enabled and visible.
 */
using System.Numerics;
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

public static partial class ClansTemplates
{
    /// <summary>
    /// The investment section: the last threshold reached and the next one with the clan's fill now and after
    /// the investment between them, the soft and hard amounts with their steps, the points they buy and the buy
    /// button; the clan chest on the right.
    /// </summary>
    public static Node BuildInvestPanel(World world, ClansWindow window)
    {
        var panel = new ClanInvestPanel();
        window.InvestPanel = panel;
        // The left column is 860 wide: the two items take 420 each with 20 between them, and the
        // bars and amount rows below span the same 860.
        var prev = BuildProgressItem(world, "PrevItem", RectTransform.At(Anchor.TopLeft, 0, -80, 420, ProgressItemHeight, new Vector2(0, 1)));
        var next = BuildProgressItem(world, "NextItem", RectTransform.At(Anchor.TopLeft, 440, -80, 420, ProgressItemHeight, new Vector2(0, 1)));
        // The two bars lie one under the other, not overlaid: this one ends at 290 + 34 = 324 and
        // the next starts at 334. Each has its own slider, so the fill after the investment can
        // change while the present one stays.
        var now = ProgressBar("PointsSlider", RectTransform.At(Anchor.TopLeft, 0, -290, 860, 34, new Vector2(0, 1)), Style.ClanPoints.PointsNow, SliderDirection.LeftToRight, out var pointsSlider);
        var after = ProgressBar("NewPointsSlider", RectTransform.At(Anchor.TopLeft, 0, -334, 860, 34, new Vector2(0, 1)), Style.ClanPoints.PointsAfter, SliderDirection.LeftToRight, out var newPointsSlider);
        var pointsValue = Text(Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        // The right column starts at 1580 - 680 = 900, 40 clear of the left one.
        var chest = BuildChestPanel(world, RectTransform.At(Anchor.TopRight, 0, -80, 680, 360, new Vector2(1, 1)), out var chestPanel);
        panel.ChestPanel = chestPanel;
        panel.PointsSlider = pointsSlider;
        panel.NewPointsSlider = newPointsSlider;
        panel.PrevItem = prev.GetComponent<ClanProgressItem>();
        panel.NextItem = next.GetComponent<ClanProgressItem>();
        panel.PointsValueLabel = pointsValue;
        var buy = ShellTemplates.ArtButton(world, "Buy", RectTransform.At(Anchor.BottomRight, 0, 0, 420, 120, new Vector2(1, 0)), ArtCatalogue.ButtonGreen, "", panel.OnBuyClick);
        Caption(buy, "CLAN_INVEST_BTN_BUY");
        panel.BuyPointsButton = ReadableWhenDisabled(buy);
        var buyValue = Text(Style.FontSize.Title, Style.Colors.Accent, TextAnchor.MiddleLeft, bold: true);
        panel.BuyValueLabel = buyValue;
        var node = Section("InvestPanel", panel);
        node.Add(KeyedLabel("Title", RectTransform.At(Anchor.TopLeft, 0, 0, 860, 70, new Vector2(0, 1)), "CLAN_INVEST_TITLE", Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true));
        node.Add(prev);
        node.Add(next);
        node.Add(now);
        node.Add(after);
        node.Add(new Node("PointsValue") { RectTransform.At(Anchor.TopLeft, 0, -372, 860, 54, new Vector2(0, 1)), pointsValue });
        // The tops are negative because they count down from the section's top edge: Soft covers
        // 432 to 532 and Hard 542 to 642. The section is 770 high and the buy button 120, so the
        // button begins at 650 and leaves no room for a third row.
        node.Add(AmountRow(world, "Soft", -432, ArtCatalogue.IconSoftMoney, "CLAN_INVEST_SOFT", panel.DecSoft, panel.IncSoft, panel, out var soft));
        node.Add(AmountRow(world, "Hard", -542, ArtCatalogue.IconHardMoney, "CLAN_INVEST_HARD", panel.DecHard, panel.IncHard, panel, out var hard));
        // AmountRow creates these labels, so they can be stored only after its calls.
        panel.SoftValueLabel = soft;
        panel.HardValueLabel = hard;
        node.Add(chest);
        // This caption, the value and the button are placed from the right edge: the caption ends
        // 700 from it, the value covers 690 to 440 and the button the last 420. Widening one means
        // moving its neighbours.
        node.Add(KeyedLabel("BuyCaption", RectTransform.At(Anchor.BottomRight, -700, 20, 440, 80, new Vector2(1, 0)), "CLAN_INVEST_POINTS", Style.FontSize.Large, Style.Colors.TextDim, TextAnchor.MiddleRight));
        node.Add(new Node("BuyValue") { RectTransform.At(Anchor.BottomRight, -440, 20, 250, 80, new Vector2(1, 0)), buyValue });
        node.Add(buy);
        return node;
    }

    // One amount: the money's icon and name, the step down, the chosen amount, the step up.
    private static Node AmountRow(World world, string name, float top, string icon, string key, Action down, Action up, ClanInvestPanel panel, out Label value)
    {
        // Handed back to the caller, which knows whether it belongs to the soft or the hard
        // amount; the row itself does not.
        value = Text(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var minus = ShellTemplates.ArtButton(world, "Down", RectTransform.At(Anchor.Left, 380, 0, 110, 90, new Vector2(0, 0.5f)), ArtCatalogue.ButtonOrange, "-", down);
        var plus = ShellTemplates.ArtButton(world, "Up", RectTransform.At(Anchor.Left, 750, 0, 110, 90, new Vector2(0, 0.5f)), ArtCatalogue.ButtonGreen, "+", up);
        // With Soft built first, the list holds soft down, soft up, hard down, hard up; swapping
        // the calls changes that order.
        panel.AmountButtons.Add(ReadableWhenDisabled(minus));
        panel.AmountButtons.Add(ReadableWhenDisabled(plus));
        // Across the 860 the caption takes 110 to 370, the minus 380 to 490, the amount 500 to 740
        // and the plus 750 to 860, with 10 between neighbours.
        return new Node(name)
        {
            RectTransform.At(Anchor.TopLeft, 0, top, 860, 100, new Vector2(0, 1)),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelListItem, Style.Colors.PanelDark),
            new Node("Icon") { RectTransform.At(Anchor.Left, 20, 0, 80, 80, new Vector2(0, 0.5f)), ShellTemplates.IconImage(world, icon) },
            KeyedLabel("Caption", RectTransform.At(Anchor.Left, 110, 0, 260, 80, new Vector2(0, 0.5f)), key, Style.FontSize.Large, Style.Colors.Text, TextAnchor.MiddleLeft),
            minus,
            new Node("Value") { RectTransform.At(Anchor.Left, 500, 0, 240, 80, new Vector2(0, 0.5f)), value },
            plus,
        };
    }
}
