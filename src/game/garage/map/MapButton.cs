using System.Globalization;
using Platform.Engine;
using Platform.UI;

/// <summary>One feature button of the map: its lock, its badge, the level that unlocks it and the effect of a fresh unlock.</summary>
public sealed class MapButton : Component
{
    public Button? Button { get; set; }

    public Node? ActionAvailableIndicator { get; set; }

    public Node? LockedIndicator { get; set; }

    public Node? LockedLevelPanel { get; set; }

    public Label? LockedLevelLabel { get; set; }

    public Node? JustUnlockedIndicator { get; set; }

    /// <summary>The point on the map the zoom and the centring aim at.</summary>
    public RectTransform? ZoomPointTransform { get; set; }

    public bool IsLocked { get; private set; }

    /// <summary>Locks or unlocks the button; a lock hides the badge, and the unlock effect shows only for an unlock with <paramref name="showAnimation"/>.</summary>
    public void SetLocked(bool locked, bool showAnimation)
    {
        IsLocked = locked;
        if (Button != null)
            Button.Interactable = !locked;
        if (locked)
            ShowActionAvailableIndicator(false);
        LockedIndicator?.SetActive(locked);
        JustUnlockedIndicator?.SetActive(!locked && showAnimation);
    }

    public void ShowActionAvailableIndicator(bool show) => ActionAvailableIndicator?.SetActive(show);

    /// <summary>Level 1 needs no panel: every player has it.</summary>
    public void SetLockedLevel(int level)
    {
        LockedLevelPanel?.SetActive(level > 1);
        if (LockedLevelLabel != null)
            LockedLevelLabel.Text = level.ToString(CultureInfo.InvariantCulture);
    }
}
