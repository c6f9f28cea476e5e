using Platform.Engine;

namespace Korvel;

/// <summary>
/// A tutorial dialog a graph step opens and waits for: shown, it marks a tutorial dialog as up; a tap on its
/// full-screen background hides it, and once the hide has played it answers 0, which lets the step go on.
/// </summary>
public class CustomTutorialDialogue : Window
{
    private static int sShownCount;

    /// <summary>A custom tutorial dialog is on screen (the tutorial race waits on it).</summary>
    public static bool IsShown => sShownCount > 0;

    private bool mCountedShown;
    // Taps while the hide plays would start it over each time, and a player tapping on would never get past the dialog.
    private bool mClosing;

    /// <summary>-1 while the dialog is open and unanswered; 0 once a background tap has closed it.</summary>
    public int buttonResult = -1;

    /// <summary>Raised once the dialog has closed through a background tap.</summary>
    public event Action<CustomTutorialDialogue>? Closed;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        mClosing = false;
        if (!mCountedShown)
        {
            mCountedShown = true;
            sShownCount++;
        }
        OnShown();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => ClearShown();

    /// <summary>The hook run each time the dialog is shown.</summary>
    protected virtual void OnShown()
    {
    }

    /// <summary>The full-screen background was tapped: the dialog hides and then answers.</summary>
    public virtual void OnBackgroundClick()
    {
        if (mClosing)
            return;
        mClosing = true;
        PlayHideAnimation(CloseAnswered);
    }

    /// <summary>The dialog's hide is under way after a background tap.</summary>
    protected bool Closing => mClosing;

    /// <summary>Forgets every open dialog; for tests that drop their scenes half-way.</summary>
    internal static void ResetShown() => sShownCount = 0;

    private void CloseAnswered()
    {
        buttonResult = 0;
        ClearShown();
        Closed?.Invoke(this);
    }

    private void ClearShown()
    {
        if (!mCountedShown)
            return;
        mCountedShown = false;
        sShownCount = Math.Max(0, sShownCount - 1);
    }
}
