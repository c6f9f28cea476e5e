using Korvel.Quorv;

/// <summary>
/// How the member list is made from a clan's profiles and record, and what each row offers: best points first,
/// the kick button for the leader of the player's own clan, the leader's mark.
/// </summary>
public static class ClanMemberRows
{
    /// <summary>
    /// One entry per profile with the points of its entry in the record's member list (the last one when there are
    /// several, 0 without one), highest points first; equal points keep the profiles' order.
    /// </summary>
    public static List<ClanMembersListController.ItemData> Build(IEnumerable<UserInfo> profiles, ClanData record)
    {
        ArgumentNullException.ThrowIfNull(profiles);
        ArgumentNullException.ThrowIfNull(record);
        var points = new Dictionary<int, int>();
        foreach (var entry in record.users ?? [])
            if (entry != null) points[entry.id] = entry.points;
        return profiles
            .Where(p => p != null)
            .Select(p => new ClanMembersListController.ItemData(p, points.GetValueOrDefault(p.id)))
            .OrderByDescending(d => d.Points)
            .ToList();
    }

    /// <summary>The leader of the shown clan, when it is the player's own and he leads it, may kick anyone but himself.</summary>
    public static bool KickShown(bool isPlayerClan, int playerClanLeaderId, int playerId, int memberId) =>
        isPlayerClan && playerClanLeaderId > 0 && playerClanLeaderId == playerId && memberId != playerClanLeaderId;

    /// <summary>The mark goes on the row of the player's clan's leader only.</summary>
    public static bool LeaderMarkShown(int playerClanLeaderId, int memberId) => playerClanLeaderId > 0 && memberId == playerClanLeaderId;
}
