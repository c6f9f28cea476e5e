using Platform.Animation;
using Platform.Engine;
using Platform.UI;

/// <summary>Draws the campaign track's progress: the fill follows the animator's "Progress", 0 at mission 1 and 1 at mission 10.</summary>
public sealed class CampaignTrack : Component
{
    public Animator? Source { get; set; }
    public Image? Fill { get; set; }

    protected override void LateUpdate()
    {
        if (Source != null && Fill != null)
            Fill.FillAmount = Math.Clamp(Source.GetFloat(CampaignMissionsWindow.ProgressParameter), 0f, 1f);
    }
}
