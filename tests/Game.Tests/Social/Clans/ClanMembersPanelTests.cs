/*
 * Opens the members list from the clan card and checks its order, its kick buttons and its leader
 * marks for the player's own clan and for another. The card must be shown first, since its Members
 * button leads to the list. Rows combine members' profiles with the points in the clan's record,
 * so a foreign clan needs both answers before the list is opened. A kick goes from the row's
 * button through a yes/no question to a request, and then the clan is read again.
 */
using Game.Tests.Shell;
using Korvel.Quorv;
using Korvel.Testing;
using Platform.UI;

namespace Game.Tests.Social.Clans;

[Collection(SharedStateCollection.Name)]
public sealed class ClanMembersPanelTests : ClanSectionsTest
{
    private ClanMembersListController List => Window.MembersPanel!.ListController!;

    /// <summary>
    /// Leaves out hidden rows and rows without data, so counts and checks cover the members on
    /// show.
    /// </summary>
    private IEnumerable<ClanMembersListItem> Rows => List.Items.OfType<ClanMembersListItem>().Where(r => r.Node.ActiveSelf && r.ItemData != null);

    private void OpenMembers()
    {
        ClanInfoPanel.Instance!.Node.Find("Buttons/Members")!.GetComponent<Button>()!.Click();
        Steps();
    }

    [Fact]
    public void Another_clans_list_comes_from_its_card_with_no_kick_and_no_leader_mark()
    {
        Server.ClanId = 55;
        Open(ClanSectionsSceneKit.Record(7001), ClanSectionsSceneKit.Members());
        var other = ClanFixture.Summary(90, "Quarter Mile Club", 2);
        ClanInfoPanel.Instance!.Show(other, 500);
        Steps();
        Server.Last<Action<string, ClanInfo, List<UserInfo>>>("clan.info")("ok", other,
            [new UserInfo(null) { id = 8001, name = "Ivo", level = 7 }, new UserInfo(null) { id = 8002, name = "Tess", level = 3 }]);
        var record = ClanFixture.Record("Quarter Mile Club", 8001, 0);
        // The points run against the profiles' order, 10 for 8001 and 70 for 8002, so the expected
        // order proves the sorting.
        record.users = [new ClanDataUsersItem(new QuorvObject { ["id"] = 8001, ["points"] = 10 }), new ClanDataUsersItem(new QuorvObject { ["id"] = 8002, ["points"] = 70 })];
        Server.Last<Action<string, ClanData>>("action clan.data")("ok", record);

        OpenMembers();

        Assert.Equal([8002, 8001], List.Data.Select(d => d.UserInfo.id));
        Assert.Equal(2, Rows.Count());
        // Member 8001 leads the other clan in its record, yet his row carries no mark here.
        Assert.All(Rows, r => Assert.False(r.KickOutButton!.Node.ActiveSelf || r.ClanLeaderIcon!.ActiveSelf));
    }

    [Fact]
    public void A_refused_kick_still_reads_the_clan_again()
    {
        Server.ClanId = 55;
        Open(ClanSectionsSceneKit.Record(7001), ClanSectionsSceneKit.Members());
        ClanInfoPanel.Instance!.Show(null, 0);
        Steps();
        OpenMembers();

        // The player, 7001, leads this clan, so the row of 7003 offers a kick.
        var row = Rows.First(r => r.ItemData!.UserInfo.id == 7003);
        row.KickOutButton!.Click();
        Set.Dialogs.YesNoWindow!.OnYesPressed();
        Sections.Last<Action<string>>("action clan.kick")("accessDenied");
        // The refusal is followed by a fresh read of the clan, whose answer is played here.
        Sections.Last<Action>("clan.get")();

        // One read from opening the window and one after the refused kick; all four members
        // remain.
        Assert.Equal(2, Server.Of("action clan.get").Count());
        Assert.Equal(4, List.Data.Count);
    }

    [Fact]
    public void A_member_who_does_not_lead_cannot_kick_even_through_the_handler()
    {
        Server.ClanId = 55;
        // Here 7002 leads, which makes the player an ordinary member.
        Open(ClanSectionsSceneKit.Record(7002), ClanSectionsSceneKit.Members());
        ClanInfoPanel.Instance!.Show(null, 0);
        Steps();
        OpenMembers();

        Assert.All(Rows, r => Assert.False(r.KickOutButton!.Node.ActiveSelf));
        Assert.True(Rows.Single(r => r.ItemData!.UserInfo.id == 7002).ClanLeaderIcon!.ActiveSelf);
        // Calls the handler directly, past the hidden button, to show that the handler checks the
        // role itself: no question opens.
        Rows.First(r => r.ItemData!.UserInfo.id == 7003).OnKickOutButtonClick();
        Assert.False(Set.Dialogs.YesNoWindow!.Node.ActiveInHierarchy);
    }
}
