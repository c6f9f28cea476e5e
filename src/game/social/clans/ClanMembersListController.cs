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
}
