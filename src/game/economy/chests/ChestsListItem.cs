using Korvel;
using Korvel.Utils;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

/// <summary>One chest slot of the map: empty, locked with its unlock time or running countdown, or unlocked and ready to open.</summary>
public sealed class ChestsListItem : Component
{
    private Chest? mChest;
    private float mFullUnlockTime;

    public Label? TimerText { get; set; }

    /// <summary>What shows and hides with the timer: its plate, or the label alone without one.</summary>
    public Node? TimerPanel { get; set; }
    public Node? EmptyContainer { get; set; }
    public Node? LockedContainer { get; set; }
    public Image? LockedImage { get; set; }
    public Node? UnlockedContainer { get; set; }
    public Image? UnlockedImage { get; set; }
    public Node? OpeningIndicator { get; set; }

    public bool IsEmpty => mChest == null;

    public Chest? Chest => mChest;

    public void SetChest(Chest? chest)
    {
        mChest = chest;
        if (chest != null)
            mFullUnlockTime = chest.Item?.UnlockTime ?? 0;
        RefreshState();
    }

    public void RefreshState()
    {
        var chest = mChest;
        if (chest == null)
        {
            EmptyContainer?.SetActive(true);
            LockedContainer?.SetActive(false);
            UnlockedContainer?.SetActive(false);
            OpeningIndicator?.SetActive(false);
            ShowTimer(false);
            return;
        }

        EmptyContainer?.SetActive(false);
        LockedContainer?.SetActive(!chest.IsOpen);
        UnlockedContainer?.SetActive(chest.IsOpen);
        OpeningIndicator?.SetActive(chest.TimeLeft > 0);
        var picture = chest.IsOpen ? UnlockedImage : LockedImage;
        var name = PictureName(chest);
        if (picture != null && name != null && picture.Sprite?.Name != name)
            picture.Sprite = ArtAtlases.Get(World, name);

        ShowTimer(!chest.IsOpen);
        if (!chest.IsOpen && TimerText != null)
            TimerText.Text = TimeFormatter.SecondsToHHMMSS(chest.TimeLeft > 0 ? chest.TimeLeft : (int)mFullUnlockTime);
    }

    public void ShowTimer(bool show) => (TimerPanel ?? TimerText?.Node)?.SetActive(show);

    /// <summary>The slot's tap: its chest goes to the map; an empty slot does nothing.</summary>
    public void ShowChestWindow()
    {
        if (mChest != null && MapWindow.Instance is { } map)
            map.ShowChestWindow(mChest);
    }

    protected override void Update()
    {
        var chest = mChest;
        if (chest == null)
            return;
        if (chest.TimeLeft > 0)
        {
            ShowTimer(true);
            if (TimerText != null)
                TimerText.Text = TimeFormatter.SecondsToHHMMSS(chest.TimeLeft);
        }
        else if (chest.IsOpen)
        {
            ShowTimer(false);
        }

        // Between the end of a countdown and the server's word that the chest is open the label keeps its last text.
        OpeningIndicator?.SetActive(chest.TimeLeft > 0);
    }

    // The chests table names its pictures by kind ("chest_gold_11"); the art has one picture per kind.
    private static string? PictureName(Chest chest)
    {
        var stringId = chest.Item?.StringID;
        return string.IsNullOrEmpty(stringId) ? null : ArtCatalogue.ChestForStringId(stringId) ?? ArtCatalogue.Chest(ArtCatalogue.ChestKinds[0]);
    }
}
