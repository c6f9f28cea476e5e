using Korvel.Utils;
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The level-up pop-up: the new level and the closed picture of the reward chest. Closing it calls the
/// caller back once with 0 (the main controller then opens the chest).
/// </summary>
public sealed class LevelUpWindow : MessageWindow
{
    /// <summary>The animation event at the end of "Hide" that hides the window.</summary>
    public const string HiddenEvent = "Hidden";

    private static LevelUpWindow? mInstance;
    private ChestItem? mChestItem;
    private Action? mEscapeHandler;

    public static LevelUpWindow? Instance => mInstance.Exists() ? mInstance : null;

    public Image? ChestImage { get; set; }

    public Animator? WindowAnimator { get; set; }

    /// <summary>The chest row of the reward, or null when the chest table lacks it.</summary>
    public ChestItem? ChestItem => mChestItem;

    /// <summary>How many chest pictures the window has asked for.</summary>
    public int SpriteRequests { get; private set; }

    protected override void OnCreate()
    {
        // A map load builds the pop-up again; the one it replaces would otherwise linger under the overlay.
        if (Persistent.Replace(this, ref mInstance, keepAcrossScenes: false) is { } previous && previous.Exists()) previous.Node.Destroy();
        var overlay = Main.Instance?.MapOverlayCanvas;
        if (overlay.Exists()) UiHierarchy.MoveKeepingPlace(Node, overlay!.Node);
        // Built switched on so that it is created with its screen; it waits hidden for its first level-up.
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Persistent.Release(this, ref mInstance);
        ReleaseEscape();
    }

    public void Show(int level, int chest_id, Action<int>? callback)
    {
        if (TitleLabel != null) TitleLabel.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ChestImage != null)
        {
            mChestItem = GarageData.Source.GetChest(chest_id);
            if (mChestItem != null)
            {
                var spriteName = mChestItem.GetClosedSpriteName();
                if (ChestImage.Sprite == null || ChestImage.Sprite.Name != spriteName)
                {
                    SpriteRequests++;
                    SpriteAtlasResolver.GetSprite(spriteName, sprite =>
                    {
                        if (ChestImage.IsAlive && sprite != null) ChestImage.Sprite = sprite;
                    });
                }
            }
            ChestImage.Node.SetActive(mChestItem != null);
        }
        mCallback = callback;
        Node.SetActive(true);
        AnalyticsHub.CurrentWindowName = Node.Name;
        mEscapeHandler = PlayHideAnimation;
        Main.TakeBackKey(mEscapeHandler);
    }

    /// <summary>The close control: plays "Hide", whose end hides the window; without an animator it hides at once.</summary>
    public void PlayHideAnimation()
    {
        if (WindowAnimator.Exists())
        {
            WindowAnimator!.Play(WindowAnimations.Hide);
            return;
        }
        Hide();
    }

    public override void Hide(int result)
    {
        ReleaseEscape();
        base.Hide(result);
    }

    private void ReleaseEscape()
    {
        Main.ReleaseBackKey(mEscapeHandler);
        mEscapeHandler = null;
    }
}

/// <summary>
/// The reward pop-ups the dialog queue shows on the map: the level-up pop-up and the item notice. The
/// others are not built yet and close at once, so the queue moves on.
/// </summary>
public sealed class MapRewardPopups : Component, IRewardPopups
{
    protected override void Start()
    {
        var dialogs = DialogWindows.Instance;
        if (dialogs != null) dialogs.Popups = this;
    }

    protected override void OnDestroy()
    {
        var dialogs = DialogWindows.Instance;
        if (dialogs != null && ReferenceEquals(dialogs.Popups, this)) dialogs.Popups = null;
    }

    public void ShowLevelUp(int level, int chest_id, Action<int>? callback, Action closed)
    {
        var window = LevelUpWindow.Instance;
        if (window == null)
        {
            closed();
            return;
        }
        window.Show(level, chest_id, result =>
        {
            callback?.Invoke(result);
            closed();
        });
    }

    public void ShowRatingReward(string leaderboard_id, int place, int chest_id, Action<int>? callback, Action closed)
    {
        var window = RatingRewardWindow.Instance;
        if (window == null)
        {
            closed();
            return;
        }
        window.Show(leaderboard_id, place, chest_id, result =>
        {
            callback?.Invoke(result);
            closed();
        });
    }

    public void ShowClanReward(Action<int>? callback, Action closed)
    {
        var window = ClanRewardWindow.Instance;
        if (window == null)
        {
            closed();
            return;
        }
        window.Show(result =>
        {
            callback?.Invoke(result);
            closed();
        });
    }

    public void ShowTaskFinished(object? node, Action<int>? callback, Action closed)
    {
        var window = Korvel.TaskFinishedWindow.Instance;
        if (window == null || !window.IsAlive || node is not Korvel.Quorv.LogicNode logicNode)
        {
            closed();
            return;
        }
        window.Show(logicNode, result =>
        {
            callback?.Invoke(result);
            closed();
        });
    }

    // The reward pop-up keeps a queue of its own, so the dialog queue goes on at once.
    public void ShowItemBought(string string_id, int amount, Action closed)
    {
        ItemBoughtWindow.Instance?.Show(string_id, amount);
        closed();
    }
}
