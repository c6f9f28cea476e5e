using System.Globalization;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

/// <summary>One mission's marker on the campaign track: its number and its rival's avatar.</summary>
public sealed class CampaignMissionItem : Component
{
    public Label? TitleLabel { get; set; }
    public Image? AvatarImage { get; set; }

    private QuorvTableCampaignItem? mMission;

    public QuorvTableCampaignItem? Mission => mMission;

    public void SetMission(QuorvTableCampaignItem? row, ICampaignContext context)
    {
        mMission = row;
        if (TitleLabel != null)
            TitleLabel.Text = row == null ? string.Empty : row.mission.ToString(CultureInfo.InvariantCulture);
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
