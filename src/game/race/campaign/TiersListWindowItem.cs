using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>One track tier in the list: its preview and name, greyed out with a note when the current car cannot enter it.</summary>
public sealed class TiersListWindowItem : Component
{
    public Label? TrackNameLabel { get; set; }
    public Image? PreviewImage { get; set; }
    public Node? UnavailableFader { get; set; }
    public Node? SelectedIcon { get; set; }
    public Label? ConditionLabel { get; set; }

    private TiersListWindow? mTiersListWindow;
    private QuorvTableTracksItem? mTrack;
    private bool mAvailable;

    public QuorvTableTracksItem? Track => mTrack;
    public bool Available => mAvailable;

    public void Init(TiersListWindow window, QuorvTableTracksItem row)
    {
        mTiersListWindow = window;
        mTrack = row;
        var context = window.Context;
        var points = context.CarPoints;
        mAvailable = TierRules.IsAvailable(row, points);
        SpriteAtlasResolver.GetSprite(ChooseRaceWindow.TrackPreviewSprite(row.stringID ?? string.Empty), sprite =>
        {
            if (sprite != null && PreviewImage.Exists())
                PreviewImage!.Sprite = sprite;
        });
        if (TrackNameLabel != null)
            TrackNameLabel.Text = LocaleManager.GetString("TRACK_NAME_" + row.stringID);
        UnavailableFader?.SetActive(!mAvailable);
        SelectedIcon?.SetActive(row.id == context.TrackID);
        if (ConditionLabel != null)
            ConditionLabel.Text = TierRules.ConditionText(row, points);
    }

    /// <summary>The entry's button: an open tier becomes the next race's track, and the list returns to the pre-race window.</summary>
    public void OnClick()
    {
        if (!mAvailable || mTrack == null)
            return;
        SelectedIcon?.SetActive(true);
        if (!mTiersListWindow.Exists())
            return;
        var context = mTiersListWindow!.Context;
        context.TrackID = mTrack.id;
        context.SelectTrack(mTrack.id);
        mTiersListWindow.ShowChooseRaceWindow();
    }
}
