/*
 * Animates one value through a getter, a setter and an interpolation function. Make checks the
 * arguments and hands the tween to the world's runner; later Begin fixes the start value and Apply
 * writes a blend of start and end. Lerps holds the blend functions for floats, vectors and
 * colours.
 */
using System.Numerics;
using Platform.Engine;

namespace Platform.Tweens;

/// <summary>A tween of one value of type <typeparamref name="T"/> from its value at the start (or <see cref="From"/>) to an end value.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private Func<T> _getter = null!;
    private Action<T> _setter = null!;
    private Func<T, T, float, T> _lerp = null!;
    private T _start, _end;
    private bool _hasFrom;

    private Tweener() { }

    /// <summary>
    /// Holds default(T) until From or Begin sets it.
    /// </summary>
    public T StartValue => _start;

    public T EndValue => _end;

    internal static Tweener<T> Make(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, object? target, World world)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // The negated comparison also rejects NaN; zero is accepted.
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be finite and not negative");
        var t = new Tweener<T> { _getter = getter, _setter = setter, _end = end, _lerp = lerp, Duration = duration, Target = target };
        TweenRunner.Of(world).Add(t);
        return t;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the value at the start, and sets it at once.</summary>
    public Tweener<T> From(T value)
    {
        EnsureConfigurable();
        _start = value;
        _hasFrom = true;
        _setter(value);
        return this;
    }

    protected override void Begin()
    {
        // Reading here rather than in Make picks up changes made to the value before the tween
        // begins.
        if (!_hasFrom) _start = _getter();
    }

    /// <summary>
    /// Blends from the fixed start, not the current value, so rounding doesn't build up over
    /// frames.
    /// </summary>
    protected override void Apply(float eased, float linear, int loop, bool reversed) => _setter(_lerp(_start, _end, eased));
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => new Color(
        Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));

    /// <summary>
    /// The clamp matters when easing overshoots: 0 to 255 at t = 1.1 gives about 280, stored as
    /// 255.
    /// </summary>
    private static byte Channel(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
}
