using Korvel.Utils;
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Platform.UI;

/// <summary>
/// A section that shows one clan: its emblem, name, note, points, minimum level and member count. It shows the
/// player's own clan record, or the summary of another clan it was opened with.
/// </summary>
public class ClanBaseInfoPanel : ClanWindowSection
{
    /// <summary>The clan record shown; set only while the shown clan is the player's own.</summary>
    protected ClanData? mClanData;

    /// <summary>The summary the section was opened with; null for the player's own clan.</summary>
    protected ClanInfo? mClanInfo;

    /// <summary>The points shown with <see cref="mClanInfo"/>.</summary>
    protected int mClanPoints;

    public Image? EmblemIconImage { get; set; }
    public Image? EmblemFrameImage { get; set; }
    public Label? ClanNameLabel { get; set; }
    public Label? ClanNoteLabel { get; set; }
    public Label? ClanPointsLabel { get; set; }
    public Label? ClanUsersMinLevelLabel { get; set; }
    public Label? ClanUsersCountLabel { get; set; }

    /// <summary>The summary shown, or null on the player's own clan.</summary>
    public ClanInfo? ClanInfo => mClanInfo;

    /// <summary>True when the record shown is the player's own clan.</summary>
    public bool IsPlayerClan => mClanData != null && ClansWindow.PlayerClanData is { } own && mClanData.leaderID == own.leaderID;

    protected override void OnCreate()
    {
        // Each emblem picture comes on once its picture has been applied.
        if (EmblemIconImage != null) EmblemIconImage.Enabled = false;
        if (EmblemFrameImage != null) EmblemFrameImage.Enabled = false;
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        RefreshClanInfo();
    }

    protected override void OnDisable() => Forget();

    /// <summary>Forgets the clan shown, when the section goes out of sight.</summary>
    protected virtual void Forget()
    {
        mClanData = null;
        mClanInfo = null;
    }

    /// <summary>Opens the section on a clan's summary and its points; null opens it on the player's own clan.</summary>
    public virtual void Show(ClanInfo? info, int points)
    {
        mClanInfo = info;
        mClanPoints = points;
        Show(true);
    }

    /// <summary>Fills the emblem and the labels from the record or the summary shown.</summary>
    public virtual void RefreshClanInfo()
    {
        var server = ClanServer.Source;
        mClanData = mClanInfo != null && mClanInfo.id != server.ClanId ? null : ClansWindow.PlayerClanData;
        RefreshEmblem();
        var data = mClanData;
        var info = mClanInfo;
        if (ClanNameLabel != null)
            ClanNameLabel.Text = data?.name ?? info?.name ?? string.Empty;
        if (ClanNoteLabel != null)
            ClanNoteLabel.Text = data?.note ?? info?.note ?? string.Empty;
        if (ClanPointsLabel != null)
            ClanPointsLabel.Text = data != null ? NumberFormatter.FormatLargeInt(data.points)
                : info != null ? NumberFormatter.FormatLargeInt(mClanPoints) : string.Empty;
        if (ClanUsersMinLevelLabel != null)
            ClanUsersMinLevelLabel.Text = (data?.minLevel ?? info?.minLevel ?? server.ClanMinLevel).ToString(CultureInfo.InvariantCulture);
        if (ClanUsersCountLabel != null)
        {
            var count = data != null ? data.users?.Count ?? 0 : info?.usersLength ?? 0;
            ClanUsersCountLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", count, server.ClanMaxUsers);
        }
    }

    /// <summary>Loads the emblem's two pictures, numbered from 1.</summary>
    public void RefreshEmblem()
    {
        var (icon, frame) = mClanInfo != null ? (mClanInfo.iconID + 1, mClanInfo.frameID + 1)
            : mClanData != null ? (mClanData.iconID + 1, mClanData.frameID + 1)
            : (1, 1);
        if (EmblemIconImage != null)
            ClanServer.Source.LoadEmblem(false, icon, EmblemIconImage);
        if (EmblemFrameImage != null)
            ClanServer.Source.LoadEmblem(true, frame, EmblemFrameImage);
    }
}
