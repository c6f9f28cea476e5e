using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.UI;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// One recycled row of the member list: the member's badge, level and clan points, the leader's mark, and for the
/// leader of the player's clan a button that expels the member.
/// </summary>
public sealed class ClanMembersListItem : FastListItem
{
    private ClanMembersListController.ItemData? mItemData;

    public UserWithCosmeticsPanel? UserCosmeticsPanel { get; set; }
    public Label? UserLevelLabel { get; set; }
    public Node? LeagueIconContainer { get; set; }
    public Image? LeagueIcon { get; set; }
    public List<Node> LeagueStarsIcons { get; } = [];
    public Node? ClanLeaderIcon { get; set; }
    public Label? PointsLabel { get; set; }
    public Button? KickOutButton { get; set; }

    /// <summary>The member shown; null on a cleared row.</summary>
    public ClanMembersListController.ItemData? ItemData => mItemData;

    public override void SetListItemData(IList? data_list, int index)
    {
        base.SetListItemData(data_list, index);
        SetData(data_list != null && index >= 0 && index < data_list.Count ? data_list[index] as ClanMembersListController.ItemData : null);
    }

    public void SetData(ClanMembersListController.ItemData? data)
    {
        mItemData = data;
        if (data?.UserInfo == null)
        {
            ClearData(false);
            return;
        }
        var user = data.UserInfo;
        UserCosmeticsPanel?.SetUserInfo(user);
        if (UserLevelLabel != null) UserLevelLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", user.level);
        if (PointsLabel != null) PointsLabel.Text = NumberFormatter.FormatLargeInt(data.Points);
        // Decided now, from the player's clan as it stands.
        var leaderId = ClansWindow.PlayerClanData?.leaderID ?? 0;
        var playerClan = ClanInfoPanel.Instance?.IsPlayerClan ?? false;
        KickOutButton?.Node.SetActive(ClanMemberRows.KickShown(playerClan, leaderId, ClanServer.Source.UserId, user.id));
        ClanLeaderIcon?.SetActive(ClanMemberRows.LeaderMarkShown(leaderId, user.id));
    }

    public void ClearData(bool keep_place)
    {
        mItemData = null;
        UserCosmeticsPanel?.ClearData();
        if (UserLevelLabel != null) UserLevelLabel.Text = string.Empty;
        if (PointsLabel != null) PointsLabel.Text = string.Empty;
        LeagueIconContainer?.SetActive(false);
        KickOutButton?.Node.SetActive(false);
        ClanLeaderIcon?.SetActive(false);
    }

    /// <summary>The kick button: asks the leader, then expels the member and reads the clan again.</summary>
    public void OnKickOutButtonClick()
    {
        var leaderId = ClansWindow.PlayerClanData?.leaderID ?? 0;
        var server = ClanServer.Source;
        if (leaderId <= 0 || leaderId != server.UserId || mItemData?.UserInfo is not { } member || member.id == leaderId)
            return;
        var memberId = member.id;
        var list = ListController as ClanMembersListController;
        DialogWindows.ShowYesNoWindow(LocaleManager.GetString("CLAN_DIALOG_KICK_TITLE"), LocaleManager.GetString("CLAN_DIALOG_KICK_TEXT"),
            LocaleManager.GetString("CLAN_DIALOG_KICK_BTN_YES"), LocaleManager.GetString("CLAN_DIALOG_KICK_BTN_NO"), result =>
            {
                if (result != 1) return;
                var data = ClanSectionsData.Source;
                // A refused kick is not reported: the clan read again still lists the member.
                data.Kick(memberId, _ =>
                {
                    AnalyticsHub.TrackClanKick(memberId);
                    data.GetClan(() =>
                    {
                        ClansWindow.Instance?.RequestClanData();
                        if (list is { IsAlive: true }) list.RefreshList();
                    });
                });
            });
    }
}
