using Korvel.Quorv;

namespace Game.Tests.Social.Clans;

public sealed class ClanMemberRowsTests
{
    private static UserInfo Profile(int id) => new(new QuorvObject { ["id"] = id, ["name"] = "P" + id });

    private static ClanData Record(params (int Id, int Points)[] users) => new(new QuorvObject
    {
        ["leaderID"] = 1,
        ["users"] = users.Select(u => (object?)new QuorvObject { ["id"] = u.Id, ["points"] = u.Points }).ToList(),
    });

    [Fact]
    public void Members_are_listed_by_points_and_one_missing_from_the_record_counts_zero()
    {
        var rows = ClanMemberRows.Build([Profile(1), Profile(2), Profile(3), Profile(4)], Record((1, 300), (2, 1200), (3, 0)));

        Assert.Equal([2, 1, 3, 4], rows.Select(r => r.UserInfo.id));
        Assert.Equal([1200, 300, 0, 0], rows.Select(r => r.Points));
    }

    [Fact]
    public void The_last_of_several_entries_counts_and_a_record_without_members_gives_zeros()
    {
        Assert.Equal(50, Assert.Single(ClanMemberRows.Build([Profile(7)], Record((7, 10), (7, 50)))).Points);
        Assert.Equal(0, Assert.Single(ClanMemberRows.Build([Profile(7)], new ClanData(null))).Points);
    }

    [Theory]
    // the player's clan shown | its leader | the player | the row's member | kick | mark
    [InlineData(true, 10, 10, 11, true, false)] // the leader sees a kick on others' rows
    [InlineData(true, 10, 10, 10, false, true)] // but not on his own, which carries the mark
    [InlineData(true, 10, 11, 12, false, false)] // an ordinary member sees none
    [InlineData(true, 10, 11, 10, false, true)]
    [InlineData(false, 10, 10, 12, false, false)] // another clan's list: no kick, and its leader is not ours
    [InlineData(false, 0, 5, 0, false, false)] // a player without a clan: the unset record leads nobody
    public void Kick_and_leader_mark_by_role(bool playerClan, int leader, int player, int member, bool kick, bool mark)
    {
        Assert.Equal(kick, ClanMemberRows.KickShown(playerClan, leader, player, member));
        Assert.Equal(mark, ClanMemberRows.LeaderMarkShown(leader, member));
    }
}
