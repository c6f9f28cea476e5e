using System.Globalization;
using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The pop-up that a leaderboard period ended with a rewarded place: the place, the board's note and the
/// reward chest. Claiming sends the claim and closes at once; the chest the server grants opens in the
/// chest-opening ceremony.
/// </summary>
public sealed class RatingRewardWindow : MessageWindow
{
    /// <summary>The animation event at the end of "Hide" that hides the window.</summary>
    public const string HiddenEvent = "Hidden";

    private static RatingRewardWindow? sInstance;
    private ChestItem? mChestItem;
    private string mLeaderboardId = string.Empty;

    public RatingRewardWindow() => sInstance = this;

    public static RatingRewardWindow? Instance => sInstance.Exists() ? sInstance : null;

    public Image? ChestImage { get; set; }

    public Animator? WindowAnimator { get; set; }

    /// <summary>Where the chests and the claim go; the game's model unless a test scene gives its own.</summary>
    public ILeaderboardData Data { get; set; } = LeaderboardData.Source;

    public ChestItem? ChestItem => mChestItem;

    public string LeaderboardId => mLeaderboardId;

    /// <summary>How many chest pictures the window has asked for.</summary>
    public int SpriteRequests { get; private set; }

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

    public void Show(string boardId, int place, int chestId, Action<int>? callback)
    {
        if (TitleLabel != null) TitleLabel.Text = place.ToString(CultureInfo.CurrentCulture);
        if (MessageLabel != null) MessageLabel.Text = LocaleManager.GetString("RATING_REWARD_WINDOW_NOTE_" + boardId);
        mLeaderboardId = boardId ?? string.Empty;
        if (ChestImage != null)
        {
            mChestItem = Data.GetChest(chestId);
            if (mChestItem != null)
            {
                var name = mChestItem.GetClosedSpriteName();
                if (ChestImage.Sprite == null || ChestImage.Sprite.Name != name)
                {
                    SpriteRequests++;
                    var image = ChestImage;
                    var chest = mChestItem;
                    SpriteAtlasResolver.GetSprite(name, sprite =>
                    {
                        if (image.IsAlive && sprite != null && mChestItem == chest) image.Sprite = sprite;
                    });
                }
            }
            ChestImage.Node.SetActive(mChestItem != null);
        }
        mCallback = callback;
        Node.SetActive(true);
        AnalyticsHub.CurrentWindowName = Node.Name;
    }

    /// <summary>The claim button: the claim goes out and the pop-up closes without waiting for the answer.</summary>
    public void ClaimReward()
    {
        if (Data.Available)
            Data.ClaimReward(mLeaderboardId);
        PlayHideAnimation();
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

    protected override void OnDisable()
    {
        if (TitleLabel != null) TitleLabel.Text = string.Empty;
        if (MessageLabel != null) MessageLabel.Text = string.Empty;
    }
}
