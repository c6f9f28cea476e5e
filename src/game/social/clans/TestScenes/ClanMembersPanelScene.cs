/*
 * Removing a member passes through two fixtures, and the steps follow it from one to the other.
 * sections records the kick and the clan.get that follows its ok; answering that clan.get makes
 * the window send its own action clan.get, which server records. Only the answer from server
 * carries the new record and user list, so the member leaves the list after that last reply. The
 * request counts checked between the answers pin down this order.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The leader's member list opened from his clan's card: best points first, his own row marked and without a kick
/// button; a kick answered no sends nothing, answered yes expels the member and reads the clan again.
/// </summary>
public sealed class ClanMembersPanelScene : TestScene
{
    public override string Name => nameof(ClanMembersPanel);

    protected override void Build(Scene scene)
    {
        var set = ClanSectionsSceneKit.Build(scene);
        var (window, server, sections) = (set.Window, set.Server, set.Sections);
        // Set before the window opens, so the player already has a clan id when the start-up
        // requests go out.
        server.ClanId = 55;
        ClanMembersListController List() => window.MembersPanel!.ListController!;
        // Null while the list has no such row, which is why the label checks use ?. on it.
        ClanMembersListItem? Row(int index) => ClanSectionsFixture.Row<ClanMembersListItem>(List(), index);
        var yesNo = set.Dialogs.YesNoWindow!;

        AddStep("open the window as the clan's leader", () =>
        {
            window.Open();
            server.AnswerStartUp(ClanSectionsSceneKit.Record(7001), ClanSectionsSceneKit.Members(), 300);
        });
        AddStep("press Clan card", () => window.ProgressPanel!.Node.Find("ClanCard")!.GetComponent<Button>()!.Click());
        AddStep("press Members", () => ClanInfoPanel.Instance!.Node.Find("Buttons/Members")!.GetComponent<Button>()!.Click());
        // Two members have 0 points each, so ids are compared for the first two only and the order
        // within the tie is left open.
        AddUntilStep("four members, best points first", () => window.MembersPanel!.Node.ActiveSelf
            && List().Data.Select(d => d.Points).SequenceEqual([1200, 300, 0, 0]) && List().Data.Take(2).Select(d => d.UserInfo.id).SequenceEqual([7002, 7001]));
        AddLabelReads("the first reads 1 200 points", () => Row(0)?.PointsLabel, () => NumberFormatter.FormatLargeInt(1200));
        AddLabelReads("and level 9", () => Row(0)?.UserLevelLabel, () => "9");
        // The leader, 7001, has 300 points and so stands second, at index 1.
        AddAssert("the leader's own row is marked and has no kick button", () => Row(1)!.ClanLeaderIcon!.ActiveSelf && !Row(1)!.KickOutButton!.Node.ActiveSelf);
        AddAssert("the others have a kick button and no mark", () => Row(0)!.KickOutButton!.Node.ActiveSelf && !Row(0)!.ClanLeaderIcon!.ActiveSelf);
        AddStep("press Remove on Lena's row", () => Row(0)!.KickOutButton!.Click());
        AddUntilStep("the question shows", () => yesNo.Node.ActiveInHierarchy);
        AddStep("answer no", () => yesNo.OnNoPressed());
        AddAssert("nothing is sent", () => !sections.Of("action clan.kick").Any());
        // Both calls share one step, so the question must be ready to take its answer as soon as
        // Click returns.
        AddStep("press Remove again and answer yes", () =>
        {
            Row(0)!.KickOutButton!.Click();
            yesNo.OnYesPressed();
        });
        // Single also fails if the earlier no, or a repeated yes, had sent a kick of its own.
        AddAssert("Lena is expelled", () => sections.Of("action clan.kick").Single().Fields.SafeGetValue("userID", 0) == 7002);
        AddStep("server answers ok", () => sections.Last<Action<string>>("action clan.kick")("ok"));
        AddAssert("the clan is read", () => sections.Of("clan.get").Count() == 1);
        // This handler takes no data: it only signals that the read is done, and the window then
        // asks for the clan itself.
        AddStep("server answers the clan", () => sections.Last<Action>("clan.get")());
        AddAssert("the window reads the player's clan again", () => server.Of("action clan.get").Count() == 2);
        AddStep("server answers the clan without Lena", () =>
        {
            // The member must go from both the record and the user list. RemoveAt(1) works by
            // position and so depends on the order in the kit's record, while the list is filtered
            // by id.
            var record = ClanSectionsSceneKit.Record(7001);
            record.users!.RemoveAt(1);
            server.Last<Action<string, int, int, int>>("action clan.get")("ok", 300, 300, 0);
            server.Last<Action<string, ClanData, List<UserInfo>>>("clan.get")("ok", record, ClanSectionsSceneKit.Members().Where(u => u.id != 7002).ToList());
        });
        AddStep("press Clan card and Members", () =>
        {
            window.ProgressPanel!.Node.Find("ClanCard")!.GetComponent<Button>()!.Click();
            ClanInfoPanel.Instance!.Node.Find("Buttons/Members")!.GetComponent<Button>()!.Click();
        });
        // The count is checked along with the ids, because All is also true for an empty list.
        AddUntilStep("three members remain", () => List().Data.Count == 3 && List().Data.All(d => d.UserInfo.id != 7002));
    }
}
