using System.Runtime.CompilerServices;

namespace Platform.Audio;

internal enum Wave
{
    Sine,
    Triangle,
    // Band-limited by construction: a few odd harmonics instead of a hard edge that would alias.
    SoftSquare,
    SoftSaw,
}

/// <summary>
/// A float buffer that recipes mix notes, sweeps and noise into. With <c>wrap</c> set, what runs past the
/// end continues at the start, so a loop's last notes ring into its first bar and the seam is inaudible.
/// </summary>
internal sealed class SampleCanvas
{
    private readonly bool _wrap;

    public SampleCanvas(double seconds, int sampleRate, bool wrap = false)
    {
        SampleRate = sampleRate;
        Samples = new float[FramesFor(seconds, sampleRate)];
        _wrap = wrap;
    }

    public static int FramesFor(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);

    public float[] Samples { get; }

    public int SampleRate { get; }

    private bool Put(int index, float value)
    {
        if (index >= Samples.Length)
        {
            if (!_wrap) return false;
            index %= Samples.Length;
        }
        Samples[index] += value;
        return true;
    }

    /// <summary>
    /// Adds a tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> with a linear attack
    /// and an exponential decay (<paramref name="decay"/> seconds to fall to 1/e; 0 holds), ending with a short
    /// release so nothing stops on a step.
    /// </summary>
    // Straight to optimised code: these loops run once per sound, too few times for tiered compilation to
    // reach them, and unoptimised they are several times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tone(double at, double seconds, double startHz, double endHz, float amplitude, Wave wave = Wave.Sine,
        double attack = 0.005, double decay = 0, double release = 0.01, double vibratoHz = 0, double vibratoDepth = 0)
    {
        int start = FramesFor(at, SampleRate);
        int count = FramesFor(seconds, SampleRate);
        double dt = 1.0 / SampleRate;
        // A rotating phasor instead of a sine per sample: the rotation is recomputed only while the pitch
        // moves, and the harmonics come from the Chebyshev recurrence, so a note costs a few multiplies.
        double glide = count > 1 ? Math.Pow(endHz / startHz, 1.0 / (count - 1)) : 1;
        double hz = startHz;
        double lastHz = double.NaN;
        double c = 1, s = 0, cd = 1, sd = 0;
        double decayStep = decay > 0 ? Math.Exp(-dt / decay) : 1;
        double decayed = 1;
        for (int i = 0; i < count; i++)
        {
            double t = i * dt;
            double now = vibratoDepth > 0 ? hz * (1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t)) : hz;
            if (now != lastHz)
            {
                double w = 2 * Math.PI * now * dt;
                cd = Math.Cos(w);
                sd = Math.Sin(w);
                lastHz = now;
            }
            double nc = c * cd - s * sd;
            s = s * cd + c * sd;
            c = nc;
            if ((i & 1023) == 1023)
            {
                double norm = 1 / Math.Sqrt(c * c + s * s);
                c *= norm;
                s *= norm;
            }
            hz *= glide;
            double env = (attack > 0 && t < attack ? t / attack : 1) * decayed;
            decayed *= decayStep;
            double left = seconds - t;
            if (release > 0 && left < release) env *= Math.Max(0, left / release);
            if (!Put(start + i, (float)(amplitude * env * Oscillator(wave, s, c)))) break;
        }
    }

    /// <summary>Adds white noise through a one-pole low-pass whose cutoff glides between the two values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(double at, double seconds, float amplitude, double startCutoffHz, double endCutoffHz, uint seed,
        double attack = 0.005, double decay = 0, double release = 0.02, bool highPass = false)
    {
        int start = FramesFor(at, SampleRate);
        int count = FramesFor(seconds, SampleRate);
        var random = new SynthRandom(seed);
        double low = 0;
        double dt = 1.0 / SampleRate;
        double decayStep = decay > 0 ? Math.Exp(-dt / decay) : 1;
        double decayed = 1;
        for (int i = 0; i < count; i++)
        {
            double t = i * dt;
            double progress = count > 1 ? (double)i / (count - 1) : 0;
            double w = 2 * Math.PI * (startCutoffHz + (endCutoffHz - startCutoffHz) * progress) * dt;
            double k = w / (1 + w);
            double white = random.NextSigned();
            low += k * (white - low);
            double value = highPass ? white - low : low;
            double env = (attack > 0 && t < attack ? t / attack : 1) * decayed;
            decayed *= decayStep;
            double left = seconds - t;
            if (release > 0 && left < release) env *= Math.Max(0, left / release);
            if (!Put(start + i, (float)(amplitude * env * value))) break;
        }
    }

    /// <summary>Scales the whole buffer so its peak is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public PcmBuffer ToBuffer(float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max > 0)
        {
            float gain = peak / max;
            for (int i = 0; i < Samples.Length; i++) Samples[i] *= gain;
        }
        return new PcmBuffer(Samples, SampleRate);
    }

    // The waveforms as sums of their first harmonics, from sin x and cos x: band-limited, so high notes
    // do not alias.
    private static double Oscillator(Wave wave, double s1, double c1)
    {
        if (wave == Wave.Sine) return s1;
        double s2 = 2 * c1 * s1;
        double s3 = 2 * c1 * s2 - s1;
        switch (wave)
        {
            case Wave.Triangle:
            {
                double s5 = 2 * c1 * (2 * c1 * s3 - s2) - s3;
                return 0.8106 * (s1 - s3 / 9 + s5 / 25);
            }
            case Wave.SoftSquare:
            {
                double s4 = 2 * c1 * s3 - s2;
                double s5 = 2 * c1 * s4 - s3;
                double s6 = 2 * c1 * s5 - s4;
                double s7 = 2 * c1 * s6 - s5;
                return (s1 + s3 / 3 + s5 / 5 + s7 / 7) * 0.9;
            }
            case Wave.SoftSaw:
            {
                double s4 = 2 * c1 * s3 - s2;
                double s5 = 2 * c1 * s4 - s3;
                return (s1 - s2 / 2 + s3 / 3 - s4 / 4 + s5 / 5) * 0.6;
            }
            default:
                return 0;
        }
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
