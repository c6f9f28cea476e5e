using System.Globalization;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>One chapter's card: its number and name, and whether it is done, open or still locked, with its final rival.</summary>
public sealed class CampaignChapterItem : Component
{
    public Label? ChapterLabel { get; set; }
    public Label? ChapterNameLabel { get; set; }
    public Label? CarNameLabel { get; set; }
    public Label? CarRPLabel { get; set; }
    public Node? InfoPanel { get; set; }
    public Node? UnavailablePanel { get; set; }
    public Node? CompleteIndicator { get; set; }
    public Image? AvatarImage { get; set; }

    private QuorvTableCampaignItem? mMission;

    /// <summary>The chapter's last mission shown, or null.</summary>
    public QuorvTableCampaignItem? Mission => mMission;

    /// <summary>Fills the card from the chapter's last mission and the player's current one.</summary>
    public void SetChapterMission(QuorvTableCampaignItem? row, ICampaignContext context)
    {
        mMission = row;
        if (row != null)
            SetChapterTitle(ChapterLabel, ChapterNameLabel, row.chapter);

        var state = row == null ? CampaignChapterState.Unknown : CampaignRules.ChapterState(row.chapter, context.Current);
        if (state == CampaignChapterState.Locked)
        {
            InfoPanel?.SetActive(false);
            UnavailablePanel?.SetActive(true);
        }
        else if (state != CampaignChapterState.Unknown)
        {
            InfoPanel?.SetActive(true);
            UnavailablePanel?.SetActive(false);
            CompleteIndicator?.SetActive(state == CampaignChapterState.Completed);
            if (context.CarStringId(row!.botCarID) is { } car)
            {
                SetText(CarNameLabel, LocaleManager.GetString("CAR_MODEL_" + car));
                SetText(CarRPLabel, row.botRP.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (AvatarImage == null)
            return;
        if (row == null)
        {
            AvatarImage.Node.SetActive(false);
            return;
        }
        context.LoadAvatar(row.botID, sprite =>
        {
            // A picture that fails leaves the avatar as it was; one for a row no longer shown is dropped.
            if (sprite == null || !AvatarImage.Exists() || mMission != row)
                return;
            AvatarImage.Sprite = sprite;
            AvatarImage.Color = Style.Colors.NoTint;
            AvatarImage.Node.SetActive(true);
        });
    }

    /// <summary>"Chapter {n}" and the chapter's name, as the chapter and mission windows title it.</summary>
    public static void SetChapterTitle(Label? number, Label? name, int chapter)
    {
        var n = chapter.ToString(CultureInfo.InvariantCulture);
        SetText(number, LocaleManager.FormatString("CAMPAIGN_CHAPTER", n));
        SetText(name, LocaleManager.GetString(string.Format(CultureInfo.InvariantCulture, "CAMPAIGN_CHAPTER_NAME_{0}", n)));
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
