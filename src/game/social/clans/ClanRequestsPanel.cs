using Korvel.Quorv;
using Korvel.UI;

/// <summary>
/// Requests to join the player's clan. What a request shows and how it is answered is not settled yet: the
/// section opens on an empty list and asks the server for nothing.
/// </summary>
public sealed class ClanRequestsPanel : ClanWindowSection
{
    public ClanRequestsListController? ListController => GetComponent<ClanRequestsListController>();
}

/// <summary>The request list; nothing fills it yet.</summary>
public sealed class ClanRequestsListController : FastListController
{
    /// <summary>One request: the player's public profile and his clan points.</summary>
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

    /// <summary>The entries bound last; empty until something refreshes the list.</summary>
    public IReadOnlyList<ItemData> Data => mData;

    /// <summary>One entry per profile of the player's clan that its record lists, with its first entry's points, in profile order.</summary>
    public void RefreshList()
    {
        if (ClansWindow.PlayerClanData is not { } record || ClansWindow.PlayerClanUsers is not { } users)
            return;
        var entries = record.users ?? [];
        mData = users
            .Select(u => (User: u, Entry: entries.FirstOrDefault(e => e != null && e.id == u.id)))
            .Where(p => p.User != null && p.Entry != null)
            .Select(p => new ItemData(p.User, p.Entry!.points))
            .ToList();
        InitDataList(mData, false);
    }
}

/// <summary>A row of the request list; it draws nothing yet.</summary>
public sealed class ClanRequestsListItem : FastListItem
{
    private int mUserId;

    public UserWithCosmeticsPanel? UserCosmeticsPanel { get; set; }

    public int UserId => mUserId;

    public void ClearData()
    {
        mUserId = 0;
        UserCosmeticsPanel?.ClearData();
    }
}
