using Platform.Engine;

namespace Platform.Particles;

/// <summary>Where particles live once born: moving with the emitter, or left behind in the canvas.</summary>
public enum ParticleSpace
{
    /// <summary>In the emitter's own units: they move, turn and scale with it.</summary>
    Local,
    /// <summary>In the canvas's units: the emitter moving later does not drag them along.</summary>
    World,
}

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public static implicit operator FloatRange((float Min, float Max) r) => new(r.Min, r.Max);

    internal float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary>A colour picked between two colours (a random blend) for each particle.</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public static implicit operator ColorRange(Color c) => new(c, c);

    internal Color Pick(Random random)
    {
        if (A == B) return A;
        float t = random.NextSingle();
        return ParticleMath.Mix(A, B, t);
    }
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A value over a particle's life (0 at birth, 1 at death), straight lines between keys.</summary>
public sealed class ParticleCurve
{
    private readonly (float T, float V)[] _keys;

    public ParticleCurve(params (float T, float V)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (!(keys[i].T >= keys[i - 1].T)) throw new ArgumentException("keys must be in ascending order", nameof(keys));
        _keys = ((float, float)[])keys.Clone();
    }

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].T) return k[0].V;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].T)
            {
                float span = k[i].T - k[i - 1].T;
                float f = span <= 0 ? 1 : (t - k[i - 1].T) / span;
                return k[i - 1].V + (k[i].V - k[i - 1].V) * f;
            }
        }
        return k[^1].V;
    }
}

/// <summary>A colour over a particle's life (0 at birth, 1 at death), multiplied into its start colour.</summary>
public sealed class ParticleGradient
{
    private readonly (float T, Color C)[] _keys;

    public ParticleGradient(params (float T, Color C)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (!(keys[i].T >= keys[i - 1].T)) throw new ArgumentException("keys must be in ascending order", nameof(keys));
        _keys = ((float, Color)[])keys.Clone();
    }

    /// <summary>A fade from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static ParticleGradient Fade(Color start, Color end) => new((0, start), (1, end));

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].T) return k[0].C;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].T)
            {
                float span = k[i].T - k[i - 1].T;
                return ParticleMath.Mix(k[i - 1].C, k[i].C, span <= 0 ? 1 : (t - k[i - 1].T) / span);
            }
        }
        return k[^1].C;
    }
}

internal static class ParticleMath
{
    public static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public static Color Multiply(Color a, Color b) => new(
        (byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
