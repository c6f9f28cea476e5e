using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tweens;

/// <summary>
/// Tweens of the UI's values, with the component as their target: <c>rect.DOAnchorPos(new(0, 40), 0.3f)</c>,
/// <c>group.DOFade(0, 0.2f)</c>, <c>rect.DOKill()</c>. The component must be in a world.
/// </summary>
public static class TweenExtensions
{
    public static Tweener<Vector2> DOAnchorPos(this RectTransform rect, Vector2 end, float duration) =>
        Make(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration, Lerps.Vector2);

    public static Tweener<float> DOAnchorPosX(this RectTransform rect, float end, float duration) =>
        Make(rect, () => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, end, duration, Lerps.Float);

    public static Tweener<float> DOAnchorPosY(this RectTransform rect, float end, float duration) =>
        Make(rect, () => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, end, duration, Lerps.Float);

    /// <summary>Moves the rectangle's pivot to a point of its canvas (canvas units, y up; see <see cref="UiSpace"/>).</summary>
    public static Tweener<Vector2> DOMove(this RectTransform rect, Vector2 canvasPosition, float duration) =>
        Make(rect, () => UiSpace.GetCanvasPosition(rect), v => UiSpace.SetCanvasPosition(rect, v), canvasPosition, duration, Lerps.Vector2);

    /// <summary>Moves the rectangle's pivot onto another rectangle's pivot, following it if it moves meanwhile.</summary>
    public static Tweener<float> DOMove(this RectTransform rect, RectTransform target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Vector2 from = default;
        float progress = 0;
        return Make(rect, () => { from = UiSpace.GetCanvasPosition(rect); return 0f; }, p =>
        {
            progress = p;
            var to = target.IsAlive ? UiSpace.GetCanvasPosition(target) : UiSpace.GetCanvasPosition(rect);
            UiSpace.SetCanvasPosition(rect, from + (to - from) * progress);
        }, 1f, duration, Lerps.Float);
    }

    public static Tweener<Vector2> DOScale(this RectTransform rect, Vector2 end, float duration) =>
        Make(rect, () => rect.Scale, v => rect.Scale = v, end, duration, Lerps.Vector2);

    public static Tweener<Vector2> DOScale(this RectTransform rect, float end, float duration) => rect.DOScale(new Vector2(end), duration);

    /// <summary>Turns to <paramref name="degrees"/> (counter-clockwise), the short or long way as the numbers say.</summary>
    public static Tweener<float> DORotate(this RectTransform rect, float degrees, float duration) =>
        Make(rect, () => rect.Rotation, v => rect.Rotation = v, degrees, duration, Lerps.Float);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        Make(rect, () => rect.SizeDelta, v => rect.SizeDelta = v, end, duration, Lerps.Vector2);

    /// <summary>Fades the graphic's own <see cref="Graphic.Alpha"/>.</summary>
    public static Tweener<float> DOFade(this Graphic graphic, float end, float duration) =>
        Make(graphic, () => graphic.Alpha, v => graphic.Alpha = v, end, duration, Lerps.Float);

    /// <summary>Fades a whole group.</summary>
    public static Tweener<float> DOFade(this AlphaGroup group, float end, float duration) =>
        Make(group, () => group.Alpha, v => group.Alpha = v, end, duration, Lerps.Float);

    public static Tweener<Color> DOColor(this Graphic graphic, Color end, float duration) =>
        Make(graphic, () => graphic.Color, v => graphic.Color = v, end, duration, Lerps.Color);

    public static Tweener<float> DOFillAmount(this Image image, float end, float duration) =>
        Make(image, () => image.FillAmount, v => image.FillAmount = v, end, duration, Lerps.Float);

    /// <summary>Kills the tweens whose target is <paramref name="target"/> (a component's own tweens); with <paramref name="complete"/> they jump to their end first. Returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) =>
        Tween.KillAll(target, complete);

    private static Tweener<T> Make<T>(Component c, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp) where T : struct
    {
        ArgumentNullException.ThrowIfNull(c);
        return Tweener<T>.Make(get, set, end, duration, lerp, c, c.World);
    }
}
