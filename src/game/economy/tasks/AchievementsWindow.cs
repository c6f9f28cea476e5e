/*
 * Asks the model for the player's badges each time the window is enabled and rebuilds the grid
 * from the answer. OnBadgeGet makes an item from the template of the badge's level; the item looks
 * up its own picture, and the first one then calls SetSelectedBadge to fill the detail area. Later
 * taps reach the same method through the static Instance. The window deactivates itself on
 * creation, so Open has only to activate it, and Hide leads back to the profile after the
 * animation.
 */
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>The player's achievement badges as the server reports them, with the selected one's text and progress.</summary>
public sealed class AchievementsWindow : Window
{
    /// <summary>
    /// One delegate kept for the window's life, so the back key is taken and released with the same
    /// handler.
    /// </summary>
    private readonly Action mEscapeHandler;
    private readonly List<AchievementsWindowItem> mItems = new();
    private AchievementsWindowItem? mSelectedItem;

    public AchievementsWindow()
    {
        Instance = this;
        mEscapeHandler = OnEscapePressed;
    }

    /// <summary>The window last constructed.</summary>
    public static AchievementsWindow? Instance { get; private set; }

    public Image? SelectedItemImage { get; set; }
    public Label? SelectedItemNoteLabel { get; set; }
    public Label? SelectedItemProgressLabel { get; set; }
    public Slider? SelectedItemProgressBar { get; set; }
    public Node? ItemsContainer { get; set; }

    /// <summary>The badge templates, by badge level.</summary>
    public Template[] ItemPrototypes { get; set; } = [];

    public ITasksModel Model { get; set; } = LiveTasksModel.Instance;

    public IReadOnlyList<AchievementsWindowItem> Items => mItems;

    public AchievementsWindowItem? SelectedItem => mSelectedItem;

    /// <summary>Opens the achievements window when the scene has one; the player's profile calls this.</summary>
    public static bool Open()
    {
        // False means nothing was opened: no window has been constructed, or the last one is no
        // longer alive.
        var window = Instance;
        if (window == null || !window.IsAlive) return false;
        window.Node.SetActive(true);
        return true;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        ClearItems();
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A newer window may already have replaced this one in Instance, and its registration must
        // survive.
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        Main.TakeBackKey(mEscapeHandler);
        AnalyticsHub.CurrentWindowName = Node.Name;
        // The previous grid stays on screen until the answer arrives, since only OnBadgeGet clears
        // it.
        Model.GetBadges(OnBadgeGet);
    }

    protected override void OnDisable()
    {
        Main.ReleaseBackKey(mEscapeHandler);
    }

    /// <summary>Opens the player's profile once the window has closed: the window goes back to the profile it is opened from.</summary>
    public static Action? ShowProfileWindow { get; set; }

    public void Hide()
    {
        // Released before the animation starts, so that a back press while it plays does not come
        // here again; OnDisable releases it as well. A window that is already inactive plays
        // nothing and does not open the profile.
        Main.ReleaseBackKey(mEscapeHandler);
        if (Node.ActiveSelf) PlayHideAnimation(() => ShowProfileWindow?.Invoke());
    }

    private void OnEscapePressed() => Hide();

    public void ClearItems()
    {
        mItems.Clear();
        TasksListItem.ClearChildren(ItemsContainer);
        if (SelectedItemNoteLabel != null) SelectedItemNoteLabel.Text = string.Empty;
        if (SelectedItemProgressLabel != null) SelectedItemProgressLabel.Text = string.Empty;
        if (SelectedItemProgressBar != null) SelectedItemProgressBar.Value = 0;
    }

    /// <summary>The "badge.get" answer: the grid again, in ascending id order, the first badge selected once its picture is in.</summary>
    public void OnBadgeGet(string errorCode, List<UserBadge>? badges)
    {
        // The answer can arrive after the window is gone. A null list counts as empty and leaves a
        // cleared grid.
        if (!IsAlive || ItemsContainer == null) return;
        ClearItems();
        mSelectedItem = null;
        var first = true;
        // Null entries are dropped before the sort, which reads each badge's id.
        foreach (var badge in (badges ?? []).Where(b => b != null).OrderBy(b => b.id))
        {
            // The level is an index into the templates: with three of them, levels 0 to 2 are
            // shown and others skipped. A skipped badge does not use up "first", so the selection
            // goes to the first badge really shown.
            if (badge.level < 0 || badge.level >= ItemPrototypes.Length) continue;
            var item = ItemPrototypes[badge.level].Instantiate().GetComponent<AchievementsWindowItem>();
            if (item == null) continue;
            ItemsContainer.Add(item.Node);
            item.Node.SetActive(true);
            item.SetBadge(badge, first ? SetSelectedBadge : null);
            first = false;
            mItems.Add(item);
        }
    }

    public void SetSelectedBadge(AchievementsWindowItem? item)
    {
        // Tapping the selected badge again changes nothing.
        if (item == null || item == mSelectedItem) return;
        mSelectedItem = item;
        var badge = item.Badge;
        if (badge == null || SelectedItemImage == null) return;
        var picture = item.AchievementImage;
        SelectedItemImage.Sprite = picture?.Sprite;
        // The colour is copied with the sprite, so a tinted badge looks the same in the detail
        // area. Without a sprite the image is disabled on the next line.
        if (picture != null) SelectedItemImage.Color = picture.Color;
        SelectedItemImage.Enabled = SelectedItemImage.Sprite != null;
        if (SelectedItemNoteLabel != null) SelectedItemNoteLabel.Text = NoteText(badge);
        // A count of 3 out of 10 reads "3/10".
        if (SelectedItemProgressLabel != null)
            SelectedItemProgressLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", badge.count, badge.total);
        if (SelectedItemProgressBar != null) SelectedItemProgressBar.Value = TasksListItem.Progress(badge.count, badge.total);
    }

    /// <summary>The badge's description with its goal and condition filled in.</summary>
    public static string NoteText(UserBadge badge) =>
        TasksListItem.FillPlaceholders(LocaleManager.GetPlural("ACHIEVEMENT_" + badge.stringID, badge.total), badge.total, badge.condValue);
}
