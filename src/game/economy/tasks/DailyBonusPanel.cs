using System.Text.RegularExpressions;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The daily bonus tab: one item per day of the bonus node's reward list, the take of the current day, the
/// countdown to the next, and the extra reward for a rewarded advert.
/// </summary>
public sealed partial class DailyBonusPanel : Component
{
    private int mLogicNodeId;
    private int mDay;
    private int mPendingScrollDay;
    private Action? mLogicUpdatedHandler;

    public ScrollView? ScrollView { get; set; }
    public List<DailyBonusListItem> Items { get; } = new();
    public Node? AdsItem { get; set; }
    public Button? ShowAdsButton { get; set; }
    public Node? AdsCardContainer { get; set; }

    public ITasksModel Model { get; set; } = LiveTasksModel.Instance;

    /// <summary>The day number of the bonus node last drawn (from 1), 0 before one.</summary>
    public int Day => mDay;

    protected override void OnEnable()
    {
        if (!Model.Available) return;
        RefreshItems(true);
        mLogicUpdatedHandler ??= () => RefreshItems(false);
        Model.LogicUpdated += mLogicUpdatedHandler;
    }

    protected override void OnDisable()
    {
        if (mLogicUpdatedHandler != null) Model.LogicUpdated -= mLogicUpdatedHandler;
    }

    /// <summary>The advert offer and the days; the days are drawn once per bonus node.</summary>
    public void RefreshItems(bool scroll)
    {
        if (AdsItem != null)
        {
            var ad = Model.DailyBonusAdNode;
            var offered = ad != null && !(ad.node?.name ?? string.Empty).Contains(TasksListItem.WaitSuffix, StringComparison.Ordinal);
            AdsItem.SetActive(offered);
            if (offered)
            {
                TasksListItem.ClearChildren(AdsCardContainer);
                if (AdsCardContainer != null) TasksListItem.CreateResultCard(ad, AdsCardContainer, Model);
                if (ShowAdsButton != null) ShowAdsButton.Interactable = true;
            }
        }

        var node = Model.DailyBonusNode;
        if (node == null) return;
        if (node.id == mLogicNodeId)
        {
            // The same node after a take: the claim changed nothing, so the day may be taken again.
            if (mDay >= 1 && mDay <= Items.Count) Items[mDay - 1].RestoreTake();
            if (scroll) ScrollToDay(mDay);
            return;
        }

        if (TasksListItem.ParseJson(node.node?.note) is not { } note) return;
        if (!TryDayNumber(node.node?.name, out var day)) return;
        var waiting = (node.node?.name ?? string.Empty).EndsWith(TasksListItem.WaitSuffix, StringComparison.Ordinal);
        mLogicNodeId = node.id;
        mDay = day;

        if (!note.TryGetValue("results", out var raw) || raw is not List<object?> results) return;
        for (var i = 0; i < results.Count && i < Items.Count; i++)
        {
            if (results[i] is not QuorvObject entry) break;
            var item = Items[i];
            if (!item.Exists()) continue;
            item.CreateResultCard(entry);
            item.SetDay(i, day - 1, waiting);
        }
        if (scroll) ScrollToDay(day);
    }

    /// <summary>The first run of digits in the node's name, as the day number.</summary>
    public static bool TryDayNumber(string? name, out int day)
    {
        day = 0;
        var match = Digits().Match(name ?? string.Empty);
        return match.Success && int.TryParse(match.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out day);
    }

    public void ScrollToDay(int day)
    {
        var content = ScrollView?.Content;
        if (content == null || content.Node.Children.Count == 0) return;
        ScrollView!.VerticalNormalizedPosition = ScrollPosition(day, content.Node.Children.Count);
        // While the panel is being shown its list has no size yet and the position does not take: it is set
        // again on the next frame, once the list is laid out.
        mPendingScrollDay = day;
    }

    protected override void Update()
    {
        if (mPendingScrollDay == 0) return;
        var day = mPendingScrollDay;
        mPendingScrollDay = 0;
        var content = ScrollView?.Content;
        if (content == null || content.Node.Children.Count == 0) return;
        ScrollView!.VerticalNormalizedPosition = ScrollPosition(day, content.Node.Children.Count);
    }

    /// <summary>The vertical position (1 = top) that brings day <paramref name="day"/> of <paramref name="count"/> into view.</summary>
    public static float ScrollPosition(int day, int count)
    {
        if (day <= 3) return 1;
        if (day > count - 4) return 0;
        var k = day < count / 2 ? day - 1 : day;
        return 1 - (float)k / count;
    }

    public void OnAdsButtonPressed()
    {
        if (ShowAdsButton != null) ShowAdsButton.Interactable = false;
        Model.ShowRewardedVideo(success =>
        {
            if (!IsAlive) return;
            if (success && Model.Available)
            {
                Model.TakeDailyBonusAd();
                AdsItem?.SetActive(false);
                Model.Track("daily_bonus_ad");
            }
            else if (ShowAdsButton != null)
                ShowAdsButton.Interactable = true;
        });
    }

    [GeneratedRegex(@"\d+", RegexOptions.CultureInvariant)]
    private static partial Regex Digits();
}
