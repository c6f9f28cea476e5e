/*
 * Holds one badge of the achievements grid and loads its picture by the badge's stringID. SetBadge
 * reports back through a callback once the lookup has answered, which lets the window copy the
 * picture of the first badge; a tap passes the item to the window's SetSelectedBadge.
 */
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

/// <summary>One achievement badge's picture; a tap selects it in the achievements window.</summary>
public sealed class AchievementsWindowItem : Component
{
    private UserBadge? mBadge;

    public Image? AchievementImage { get; set; }

    public UserBadge? Badge => mBadge;

    protected override void OnCreate()
    {
        // SetBadge may have run before this, and its picture must not be switched off again.
        if (AchievementImage != null && mBadge == null) AchievementImage.Enabled = false;
        var button = GetComponent<Button>() ?? Node.Add(new Button());
        button.OnClick.AddListener(OnClick);
    }

    /// <summary>Shows a badge; <paramref name="pictureArrived"/> runs once its picture was looked up.</summary>
    public void SetBadge(UserBadge? badge, Action<AchievementsWindowItem>? pictureArrived)
    {
        // The same badge object again starts no lookup and runs no callback.
        if (ReferenceEquals(badge, mBadge)) return;
        mBadge = badge;
        if (badge == null || AchievementImage == null) return;
        SpriteAtlasResolver.GetSprite(badge.stringID ?? string.Empty, sprite =>
        {
            // The grid may have been rebuilt while the lookup was running, which leaves this item
            // dead.
            if (!IsAlive || AchievementImage == null) return;
            AchievementImage.Sprite = sprite;
            AchievementImage.Enabled = sprite != null;
            // Runs even when no sprite was found, so the badge's text and progress can still be
            // shown.
            pictureArrived?.Invoke(this);
        });
    }

    public void OnClick()
    {
        var window = AchievementsWindow.Instance;
        if (window != null) window.SetSelectedBadge(this);
    }
}
