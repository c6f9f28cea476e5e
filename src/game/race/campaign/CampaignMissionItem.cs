using System.Globalization;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>One mission's marker on the campaign track: its number, its name and rival, and its rival's avatar; a tap on it starts it or says why not.</summary>
public sealed class CampaignMissionItem : Component
{
    public Label? TitleLabel { get; set; }
    public Image? AvatarImage { get; set; }

    /// <summary>The mission's name.</summary>
    public Label? NameLabel { get; set; }

    /// <summary>The mission's goal: the rival's car and its rating points.</summary>
    public Label? RivalLabel { get; set; }

    /// <summary>The window that starts a mission tapped.</summary>
    public CampaignMissionsWindow? Window { get; set; }

    private QuorvTableCampaignItem? mMission;

    public QuorvTableCampaignItem? Mission => mMission;

    /// <summary>The marker's button: the window starts its mission when it is the current one, else says why it does not.</summary>
    public void OnClick()
    {
        if (mMission != null)
            Window?.OnMissionClick(mMission);
    }

    public void SetMission(QuorvTableCampaignItem? row, ICampaignContext context)
    {
        mMission = row;
        if (TitleLabel != null)
            TitleLabel.Text = row == null ? string.Empty : row.mission.ToString(CultureInfo.InvariantCulture);
        if (NameLabel != null)
            NameLabel.Text = row == null ? string.Empty : LocaleManager.GetString("CAMPAIGN_MISSION_NAME_" + row.id.ToString(CultureInfo.InvariantCulture));
        if (RivalLabel != null)
            RivalLabel.Text = row != null && context.CarStringId(row.botCarID) is { } car
                ? LocaleManager.FormatString("CAMPAIGN_CHOOSE_RACE_CAR", LocaleManager.GetString("CAR_MODEL_" + car), row.botRP.ToString(CultureInfo.InvariantCulture))
                : string.Empty;
        if (AvatarImage == null)
            return;
        if (row == null)
        {
            AvatarImage.Node.SetActive(false);
            return;
        }
        context.LoadAvatar(row.botID, sprite =>
        {
            if (sprite == null || !AvatarImage.Exists() || mMission != row)
                return;
            AvatarImage.Sprite = sprite;
            AvatarImage.Color = Style.Colors.NoTint;
            AvatarImage.Node.SetActive(true);
        });
    }
}
