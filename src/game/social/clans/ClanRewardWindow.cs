using Korvel.Quorv;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The pop-up on the map that an ended clan season left the player a reward. Claiming sends the claim and
/// closes at once; the chest the server grants opens in the chest-opening ceremony when the answer comes,
/// whether the pop-up is still on screen or not.
/// </summary>
public sealed class ClanRewardWindow : MessageWindow
{
    /// <summary>The animation event at the end of "Hide" that hides the window.</summary>
    public const string HiddenEvent = "Hidden";

    private static ClanRewardWindow? sInstance;

    public ClanRewardWindow() => sInstance = this;

    public static ClanRewardWindow? Instance => sInstance.Exists() ? sInstance : null;

    public Animator? WindowAnimator { get; set; }

    /// <summary>Where the claim goes and the chest opens; the game's model unless a test scene gives its own.</summary>
    public IClanPointsData Data { get; set; } = ClanPointsData.Source;

    protected override void OnCreate()
    {
        var overlay = Main.Instance?.MapOverlayCanvas;
        if (overlay.Exists()) UiHierarchy.MoveKeepingPlace(Node, overlay!.Node);
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (sInstance == this) sInstance = null;
    }

    public void Show(Action<int>? callback)
    {
        if (MessageLabel != null) MessageLabel.Text = LocaleManager.GetString("CLAN_REWARD_WINDOW_NOTE");
        mCallback = callback;
        Node.SetActive(true);
        AnalyticsHub.CurrentWindowName = Node.Name;
    }

    /// <summary>The claim button: the claim goes out and the pop-up closes without waiting for the answer.</summary>
    public void ClaimReward()
    {
        if (Data.Available)
        {
            var data = Data;
            data.ClaimReward((code, reward) => OnClaimAnswered(data, code, reward));
        }
        PlayHideAnimation();
    }

    // A refused claim, or a chest the static data lacks, shows nothing: the pop-up is already gone.
    private static void OnClaimAnswered(IClanPointsData data, string code, ChestContentsReward? reward)
    {
        if (code != "ok" || reward == null || data.GetChest(reward.id) is not { } chest)
            return;
        data.OpenChest(chest, reward.ConvertToQuorvObject());
    }

    public void PlayHideAnimation()
    {
        if (WindowAnimator.Exists())
        {
            WindowAnimator!.Play(WindowAnimations.Hide);
            return;
        }
        Hide();
    }
}
