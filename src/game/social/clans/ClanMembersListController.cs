using Korvel.Quorv;
using Korvel.UI;

/// <summary>The member list of the clan on the clan card: one recycled row per member, best points first.</summary>
public sealed class ClanMembersListController : FastListController
{
    /// <summary>One member: his public profile and his clan points.</summary>
    public sealed class ItemData
    {
        public ItemData(UserInfo userInfo, int points)
        {
            UserInfo = userInfo;
            Points = points;
        }

        public UserInfo UserInfo { get; }
        public int Points { get; }
    }

    private List<ItemData> mData = new();

    /// <summary>The entries bound last.</summary>
    public IReadOnlyList<ItemData> Data => mData;

    /// <summary>
    /// The rows again: the card's member profiles of another clan, else the player's clan's; the points come from
    /// the card's clan record. Without profiles or without that record the list keeps what it showed.
    /// </summary>
    public void RefreshList()
    {
        var card = ClanInfoPanel.Instance;
        var profiles = card?.UserInfos
            ?? (ClansWindow.PlayerClanData != null && ClansWindow.PlayerClanUsers is { } own ? own : null);
        if (profiles == null || card?.ClanData is not { } record)
            return;
        mData = ClanMemberRows.Build(profiles, record);
        InitDataList(mData, false);
    }
}
