using Korvel.Utils;
using Korvel;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// A member's home in the clans window: the clan's points against every reward threshold of the season, as a
/// ladder of threshold items with a slider beside it (highest level on top), the clan chest with the level
/// reached, and the ways to the investment section, the clan card and the clan chat.
/// </summary>
public class ClanProgressPanel : ClanWindowSection
{
    private List<ClanProgressItem>? mItems;

    public ClanChestPanel? ChestPanel { get; set; }
    public ScrollView? ContentScrollRect { get; set; }
    public Slider? PointsSlider { get; set; }
    public float PointsSliderBeginningPortion { get; set; } = 0.5f;
    public float PointsSliderEndingPortion { get; set; } = 0.5f;
    public Node? ItemsContainer { get; set; }
    public ClanProgressItem? ItemPrototype { get; set; }

    /// <summary>Builds one item like the prototype; the ladder's items come from here.</summary>
    public Func<Node>? ItemFactory { get; set; }
    public Label? PointsValueLabel { get; set; }

    /// <summary>The caption before the points; shown only while the points have a value to show.</summary>
    public Node? PointsCaption { get; set; }
    public Button? InvestButton { get; set; }

    /// <summary>The player's clan name, shown above the way to its card.</summary>
    public Label? ClanNameLabel { get; set; }

    /// <summary>Opens the clan chat on the clan channel; set by the chat's owner.</summary>
    public static Action? OpenClanChat { get; set; }

    /// <summary>The model and the server; the game's unless a test scene gives its own.</summary>
    public IClanPointsData Data { get; set; } = ClanPointsData.Source;

    /// <summary>The ladder, highest level first; null until it is made.</summary>
    public IReadOnlyList<ClanProgressItem>? Items => mItems;

    protected override void OnCreate()
    {
        ItemPrototype?.Node.SetActive(false);
        InitItems();
    }

    /// <summary>Always a home section: backing out of it closes the window.</summary>
    public override void Show(bool save_panel_to_restore)
    {
        base.Show(save_panel_to_restore);
        PanelToRestore = null;
        ChestPanel?.Show(false);
        ScrollToCurrentValue();
    }

    public override void Hide(bool restore)
    {
        ChestPanel?.Hide(false);
        base.Hide(restore);
    }

    /// <summary>Redraws the section from the player's clan record.</summary>
    public void Refresh()
    {
        InitItems();
        if (ClanNameLabel != null) ClanNameLabel.Text = ClansWindow.PlayerClanData?.name ?? string.Empty;
        SetPoints(ClansWindow.PlayerClanData?.points ?? 0);
        ScrollToCurrentValue();
        ChestPanel?.RefreshClanInfo();
    }

    /// <summary>Makes the ladder once: one item per threshold, the last row first.</summary>
    public void InitItems()
    {
        if (mItems != null || ItemsContainer == null)
            return;
        for (var i = ItemsContainer.Children.Count - 1; i >= 0; i--)
        {
            var child = ItemsContainer.Children[i];
            if ((ItemPrototype != null && ReferenceEquals(child, ItemPrototype.Node)) || child.GetComponent<LayoutElement>() is { IgnoreLayout: true })
                continue;
            child.Destroy();
        }
        if (!Data.Available || Data.ClanRewards is not { } rows || ItemFactory == null)
            return;
        mItems = new List<ClanProgressItem>(rows.Count);
        for (var level = rows.Count; level >= 1; level--)
        {
            var node = ItemFactory();
            node.Name = "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ItemsContainer.Add(node);
            node.SetActive(true);
            var item = node.GetComponent<ClanProgressItem>()!;
            item.Init(level, rows[level - 1]);
            mItems.Add(item);
        }
        Layout.Rebuild(World);
    }

    public void SetPoints(int points)
    {
        if (PointsValueLabel != null)
            PointsValueLabel.Text = points <= 0 ? string.Empty : NumberFormatter.FormatLargeInt(points);
        // A clan with no points yet shows no value; a caption with nothing after it would read as a fault.
        PointsCaption?.SetActive(points > 0);
        var thresholds = (Data.ClanRewards ?? []).Select(r => r.points).ToList();
        var begin = PointsSliderBeginningPortion;
        var end = PointsSliderEndingPortion;
        var (count, position, top) = ClanPointsRules.Ladder(thresholds, points, begin, end);
        if (ChestPanel?.ChestLevelLabel != null)
            ChestPanel.SetChestLevel(count);
        if (InvestButton != null) InvestButton.Interactable = points < top;
        if (PointsSlider == null)
            return;
        if (mItems == null)
        {
            PointsSlider.SetValueWithoutNotify(0f);
            return;
        }
        PointsSlider.MaxValue = ClanPointsRules.LadderMax(mItems.Count, begin, end);
        PointsSlider.SetValueWithoutNotify(Math.Min(position, PointsSlider.MaxValue));
        foreach (var item in mItems)
            item.SetAlpha(points < item.Points ? 0.5f : 1f);
    }

    public void ScrollToCurrentValue()
    {
        if (ContentScrollRect == null || PointsSlider == null)
            return;
        // The section may have come on this frame: the view can only be placed once the ladder has its size.
        Layout.Rebuild(World);
        ContentScrollRect.VerticalNormalizedPosition = ClanPointsRules.ScrollPosition(PointsSlider.Value, PointsSlider.MaxValue);
        SnapToWholeItem();
    }

    // The ladder opens with a whole threshold at its top edge, its caption readable, not cut halfway.
    private void SnapToWholeItem()
    {
        var scroll = ContentScrollRect!;
        Layout.Rebuild(World);
        if (scroll.Content is not { } content || (scroll.Viewport ?? scroll.GetComponent<RectTransform>()) is not { } view) return;
        float k = content.ScreenScale;
        float range = (content.ScreenRect.Height - view.ScreenRect.Height) / MathF.Max(k, 1e-6f);
        if (k <= 0 || range <= 0 || mItems == null) return;
        float offset = (view.ScreenRect.Y - content.ScreenRect.Y) / k;
        float best = offset, bestDistance = float.MaxValue;
        foreach (var item in mItems)
        {
            if (!item.Node.ActiveInHierarchy || item.GetComponent<RectTransform>() is not { } rect) continue;
            float top = (rect.ScreenRect.Y - content.ScreenRect.Y) / k;
            if (MathF.Abs(top - offset) < bestDistance)
            {
                bestDistance = MathF.Abs(top - offset);
                best = top;
            }
        }
        scroll.VerticalNormalizedPosition = Math.Clamp(1f - best / range, 0f, 1f);
    }

    /// <summary>The investment section, returning here when it closes.</summary>
    public void OpenInvest() => ClansWindow.Instance?.InvestPanel?.Show(true);

    /// <summary>Opens the card on the player's own clan.</summary>
    public void OpenClanCard() => ClanInfoPanel.Instance?.Show(null, 0);

    public void OnChatButtonClick() => OpenClanChat?.Invoke();
}
