using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

namespace Platform.Animation;

/// <summary>
/// The usual window animations: "Show" fades the window in while its panel pops (a little too big, then
/// settling), "Hide" fades it out while the panel shrinks a little. Alpha goes on the window's object
/// (give it an <see cref="AlphaGroup"/>, which <see cref="AddTo"/> does), the scale on the panel at
/// <c>panelPath</c> ("" for the window's own object). "Show" is the default state, so activating the
/// window plays it; "Hide" holds the window transparent at its end (normalised time 1) for the window
/// code to deactivate it.
/// </summary>
public static class WindowAnimations
{
    public const string Show = "Show";
    public const string Hide = "Hide";

    public static AnimationClip ShowClip(string panelPath = "", float seconds = 0.25f, float fromScale = 0.85f) =>
        new AnimationClip(Show, seconds)
            .Animate("", AnimatedProperty.Alpha, (0, 0, Ease.OutQuad), (seconds * 0.6f, 1))
            .Animate(panelPath, AnimatedProperty.Scale, (0, fromScale, Ease.OutQuad), (seconds * 0.7f, 1.04f, Ease.InOutQuad), (seconds, 1));

    public static AnimationClip HideClip(string panelPath = "", float seconds = 0.2f, float toScale = 0.9f) =>
        new AnimationClip(Hide, seconds)
            .Animate("", AnimatedProperty.Alpha, (0, 1, Ease.InQuad), (seconds, 0))
            .Animate(panelPath, AnimatedProperty.Scale, (0, 1, Ease.InQuad), (seconds, toScale));

    /// <summary>A controller with the states "Show" (default) and "Hide".</summary>
    public static AnimatorController Controller(string panelPath = "", float showSeconds = 0.25f, float hideSeconds = 0.2f)
    {
        var c = new AnimatorController();
        c.AddState(Show, ShowClip(panelPath, showSeconds));
        c.AddState(Hide, HideClip(panelPath, hideSeconds));
        return c;
    }

    /// <summary>Gives <paramref name="window"/> an alpha group (when it has none) and an animator with <see cref="Controller"/>; returns the animator.</summary>
    public static Animator AddTo(Node window, string panelPath = "", float showSeconds = 0.25f, float hideSeconds = 0.2f)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (window.GetComponent<AlphaGroup>() == null) window.Add(new AlphaGroup());
        return window.Add(new Animator { Controller = Controller(panelPath, showSeconds, hideSeconds) });
    }
}
