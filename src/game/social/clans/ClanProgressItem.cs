using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// One reward threshold of the clan season: its level, the clan points it takes and the card of its reward.
/// The progress ladder shows one per ClanRewards row; the investment section shows the last one reached and
/// the next.
/// </summary>
public sealed class ClanProgressItem : Component
{
    private QuorvTableClanRewardsItem? mTableItem;
    private AlphaGroup? mAlphaGroup;
    private bool mAlphaGroupSought;

    public Label? LevelLabel { get; set; }
    public Label? PointsLabel { get; set; }

    /// <summary>Holds the one reward card.</summary>
    public Node? RewardContainer { get; set; }

    /// <summary>The transparency group the item dims; the item's own node's when none is set.</summary>
    public AlphaGroup? Group { get; set; }

    /// <summary>The row shown; null before the first row.</summary>
    public QuorvTableClanRewardsItem? TableItem => mTableItem;

    /// <summary>The clan points of the row shown.</summary>
    public int Points { get; private set; }

    /// <summary>The transparency the item was last given; 1 until then.</summary>
    public float Alpha => FindAlphaGroup()?.Alpha ?? 1f;

    /// <summary>Shows a level and, when one is given and differs from the one shown, a row's points and reward.</summary>
    public void Init(int level, QuorvTableClanRewardsItem? row)
    {
        if (LevelLabel != null)
            LevelLabel.Text = LocaleManager.FormatSafely(LocaleManager.GetString("CLAN_PROGRESS_ITEM_LEVEL_FORMAT"), "CLAN_PROGRESS_ITEM_LEVEL_FORMAT",
                level.ToString(CultureInfo.CurrentCulture));
        if (row == null || ReferenceEquals(row, mTableItem))
            return;
        mTableItem = row;
        Points = row.points;
        if (PointsLabel != null)
            PointsLabel.Text = ClanPointsRules.ThresholdText(row.points);
        if (RewardContainer == null)
            return;
        for (var i = RewardContainer.Children.Count - 1; i >= 0; i--)
            RewardContainer.Children[i].Destroy();
        var card = ChestContentWindow.CreateRewardCard(row.rewardType ?? string.Empty, RewardContainer);
        card?.SetCount(row.rewardCount);
    }

    public void SetAlpha(float alpha)
    {
        if (FindAlphaGroup() is { } group)
            group.Alpha = alpha;
    }

    private AlphaGroup? FindAlphaGroup()
    {
        if (!mAlphaGroupSought)
        {
            mAlphaGroup = Group ?? Node.GetComponent<AlphaGroup>();
            mAlphaGroupSought = true;
        }
        return mAlphaGroup;
    }
}
