using System.Collections;
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.UI;
using Korvel.Utils;
using Platform.UI;

/// <summary>
/// One recycled row of the clan rating or of the search results: place, points, name, member count and emblem.
/// Tapping it opens the clan card on that clan. The pinned row of the player's own clan is one of these too.
/// </summary>
public sealed class ClansRatingListItem : FastListItem
{
    private ClanInfo? mClanInfo;
    private int mClanPoints;

    public Label? LabelPlaceNumber { get; set; }
    public Label? LabelValue { get; set; }
    public Label? LabelClanName { get; set; }
    public Label? LabelClanUsersCount { get; set; }
    public Image? EmblemIconImage { get; set; }
    public Image? EmblemFrameImage { get; set; }

    /// <summary>The row's clan; null for a place not received yet.</summary>
    public ClanInfo? ClanInfo => mClanInfo;

    public int ClanPoints => mClanPoints;

    public override void SetListItemData(IList? data_list, int index)
    {
        base.SetListItemData(data_list, index);
        SetData(data_list != null && index >= 0 && index < data_list.Count ? data_list[index] as QuorvObject : null);
    }

    public void SetData(QuorvObject? data)
    {
        if (data == null)
        {
            ClearData(false);
            return;
        }
        var place = data.SafeGetValue("place", 0);
        if (place <= 0) ClearData(false);
        else SetText(LabelPlaceNumber, place.ToString(CultureInfo.InvariantCulture));

        // After a clearing too: an empty place shows 0 points.
        mClanPoints = ReadInt(data["score"]);
        SetText(LabelValue, NumberFormatter.FormatLargeInt(mClanPoints));

        mClanInfo = data["info"] as ClanInfo;
        if (mClanInfo == null) return;
        SetText(LabelClanName, mClanInfo.name ?? string.Empty);
        SetText(LabelClanUsersCount, string.Format(CultureInfo.InvariantCulture, "{0} / {1}", mClanInfo.usersLength, ClanServer.Source.ClanMaxUsers));
        RefreshEmblem(mClanInfo.iconID, mClanInfo.frameID);
    }

    public void ClearData(bool keep_place)
    {
        if (!keep_place) SetText(LabelPlaceNumber, "-");
        SetText(LabelValue, string.Empty);
        SetText(LabelClanName, string.Empty);
    }

    /// <summary>The emblem of the row's clan, or the first icon and frame without one.</summary>
    public void RefreshEmblem() => RefreshEmblem(mClanInfo?.iconID ?? 0, mClanInfo?.frameID ?? 0);

    /// <summary>The emblem by the record's numbers, which count from 0.</summary>
    public void RefreshEmblem(int iconId, int frameId) => ClanEmblems.Load(EmblemIconImage, EmblemFrameImage, iconId + 1, frameId + 1);

    /// <summary>The row's button: the clan card on the row's clan.</summary>
    public void OnClick()
    {
        if (mClanInfo != null) ClanInfoPanel.Instance?.Show(mClanInfo, mClanPoints);
    }

    // Scores come as any number kind over the wire.
    private static int ReadInt(object? value)
    {
        try
        {
            return value == null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}
