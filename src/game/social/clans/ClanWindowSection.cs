using Korvel;
using Platform.Engine;

/// <summary>
/// One section of the clans window. Exactly one section is visible at a time; each remembers the section to
/// show again when it is closed with restore, and takes the back key while it is the visible one.
/// </summary>
public class ClanWindowSection : Component
{
    private static ClanWindowSection? sActivePanel;
    private readonly Action mBackKeyHandler;

    public ClanWindowSection() => mBackKeyHandler = OnBackKey;

    /// <summary>The one visible section; null when none (a destroyed one reads as none).</summary>
    public static ClanWindowSection? ActivePanel => sActivePanel is { IsAlive: true } p ? p : null;

    /// <summary>The section shown again when this one closes with restore; null closes the window instead.</summary>
    public ClanWindowSection? PanelToRestore { get; protected set; }

    /// <summary>This section's back-key handler, as it sits in <see cref="Main.EscapePressedHandler"/>.</summary>
    public Action BackKeyHandler => mBackKeyHandler;

    /// <summary>Makes this the visible section; with the flag, the section visible until now becomes its restore target.</summary>
    public virtual void Show(bool save_panel_to_restore)
    {
        var current = ActivePanel;
        if (save_panel_to_restore)
            PanelToRestore = ReferenceEquals(current, this) ? null : current;
        if (current != null && !ReferenceEquals(current, this))
            current.Hide(false);
        sActivePanel = this;
        Node.SetActive(true);
        Main.TakeBackKey(mBackKeyHandler);
    }

    /// <summary>Hides this section; with <paramref name="restore"/>, shows its restore target or closes the window.</summary>
    public virtual void Hide(bool restore)
    {
        if (ReferenceEquals(sActivePanel, this))
            sActivePanel = null;
        Node.SetActive(false);
        if (!restore)
            return;
        if (PanelToRestore is { IsAlive: true } previous)
            previous.Show(false);
        else
            ClansWindow.Instance?.PlayHideAnimation();
    }

    protected override void OnEnable() => OnActivated();

    /// <summary>
    /// Runs whenever the section's object becomes active: a section made visible other than through
    /// <see cref="Show"/> (by its template, or its parent coming on) becomes the visible one.
    /// </summary>
    protected virtual void OnActivated()
    {
        if (!ReferenceEquals(ActivePanel, this))
            Show(true);
    }

    private void OnBackKey() => Hide(true);

    /// <summary>Forgets the visible section; for tests that build the window again.</summary>
    internal static void ResetActivePanel() => sActivePanel = null;
}
