using Platform.Engine;
using Platform.Tweens;

namespace Platform.Animation;

/// <summary>What a float curve of a clip drives on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>The rectangle's anchored position, x.</summary>
    PositionX,
    /// <summary>The rectangle's anchored position, y.</summary>
    PositionY,
    ScaleX,
    ScaleY,
    /// <summary>Both scale axes at once.</summary>
    Scale,
    /// <summary>Degrees, counter-clockwise.</summary>
    Rotation,
    /// <summary>The object's alpha group when it has one, else its graphic's own alpha.</summary>
    Alpha,
}

/// <summary>A value at a clip time; <see cref="Ease"/> shapes the way from this key to the next (linear unless set).</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear)
{
    public static implicit operator Keyframe((float Time, float Value) k) => new(k.Time, k.Value);

    public static implicit operator Keyframe((float Time, float Value, Ease Ease) k) => new(k.Time, k.Value, k.Ease);
}

/// <summary>A colour at a clip time, eased towards the next key.</summary>
public readonly record struct ColorKey(float Time, Color Value, Ease Ease = Ease.Linear)
{
    public static implicit operator ColorKey((float Time, Color Value) k) => new(k.Time, k.Value);
}

/// <summary>A clip event: at <see cref="Time"/> seconds of the clip the animator calls the handler registered under <see cref="Name"/>.</summary>
public sealed record AnimationEvent(float Time, string Name, string? Text = null, float Number = 0);

/// <summary>
/// Keyframed changes of an object tree over <see cref="Length"/> seconds, written in code. Curves name
/// their object by a path below the animator's object ("" for the animator's own object, "Panel/Icon"
/// for a descendant); a path that does not resolve is skipped. Before its first key a curve holds the
/// first value, after its last key the last one; activation keys switch at their time.
/// <code>
/// var pop = new AnimationClip("Show", 0.3f)
///     .Animate("", AnimatedProperty.Alpha, (0, 0), (0.2f, 1))
///     .Animate("Panel", AnimatedProperty.Scale, (0, 0.8f, Ease.OutQuad), (0.2f, 1.05f), (0.3f, 1))
///     .Event(0.3f, "OnShown");
/// </code>
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<FloatCurve> Floats = new();
    internal readonly List<ColorCurve> Colors = new();
    internal readonly List<ActiveCurve> Actives = new();
    internal readonly List<AnimationEvent> Events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length must be finite and not negative");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Whether the clip starts over at its end (else it holds its last frame).</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationEvent> ClipEvents => Events;

    /// <summary>Adds a float curve; keys must be in time order.</summary>
    public AnimationClip Animate(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        Floats.Add(new FloatCurve(path, property, CheckOrder(keys, k => k.Time)));
        return this;
    }

    /// <summary>Animates the graphic's colour of the object at <paramref name="path"/>.</summary>
    public AnimationClip Color(string path, params ColorKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        Colors.Add(new ColorCurve(path, CheckOrder(keys, k => k.Time)));
        return this;
    }

    /// <summary>Switches the object at <paramref name="path"/> on or off at the given times.</summary>
    public AnimationClip Active(string path, params (float Time, bool Active)[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        Actives.Add(new ActiveCurve(path, CheckOrder(keys, k => k.Time)));
        return this;
    }

    /// <summary>Calls the animator's handler named <paramref name="name"/> when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string name, string? text = null, float number = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(time >= 0) || time > Length) throw new ArgumentOutOfRangeException(nameof(time), time, $"an event must lie within the clip (0..{Length})");
        var e = new AnimationEvent(time, name, text, number);
        int i = Events.Count;
        while (i > 0 && Events[i - 1].Time > time) i--;
        Events.Insert(i, e);
        return this;
    }

    private static T[] CheckOrder<T>(T[] keys, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        for (int i = 0; i < keys.Length; i++)
        {
            float t = time(keys[i]);
            if (!float.IsFinite(t) || (i > 0 && t < time(keys[i - 1])))
                throw new ArgumentException("keys must have finite times in ascending order", nameof(keys));
        }
        return (T[])keys.Clone();
    }
}

internal sealed record FloatCurve(string Path, AnimatedProperty Property, Keyframe[] Keys)
{
    public float Sample(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        int last = k.Length - 1;
        if (t >= k[last].Time) return k[last].Value;
        int i = 0;
        while (i < last - 1 && k[i + 1].Time <= t) i++;
        float span = k[i + 1].Time - k[i].Time;
        float f = span <= 0 ? 1 : (t - k[i].Time) / span;
        return k[i].Value + (k[i + 1].Value - k[i].Value) * Easing.Evaluate(k[i].Ease, f);
    }
}

internal sealed record ColorCurve(string Path, ColorKey[] Keys)
{
    public Color Sample(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        int last = k.Length - 1;
        if (t >= k[last].Time) return k[last].Value;
        int i = 0;
        while (i < last - 1 && k[i + 1].Time <= t) i++;
        float span = k[i + 1].Time - k[i].Time;
        float f = Easing.Evaluate(k[i].Ease, span <= 0 ? 1 : (t - k[i].Time) / span);
        Color a = k[i].Value, b = k[i + 1].Value;
        return new Color(Mix(a.R, b.R, f), Mix(a.G, b.G, f), Mix(a.B, b.B, f), Mix(a.A, b.A, f));
    }

    private static byte Mix(byte a, byte b, float f) => (byte)Math.Clamp(MathF.Round(a + (b - a) * f), 0, 255);
}

internal sealed record ActiveCurve(string Path, (float Time, bool Active)[] Keys)
{
    public bool Sample(float t)
    {
        bool v = Keys[0].Active;
        for (int i = 0; i < Keys.Length && Keys[i].Time <= t; i++) v = Keys[i].Active;
        return v;
    }
}
