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
    public void Tone(double at, double seconds, double startHz, double endHz, float amplitude, Wave wave = Wave.Sine,
        double attack = 0.005, double decay = 0, double release = 0.01, double vibratoHz = 0, double vibratoDepth = 0)
    {
        int start = FramesFor(at, SampleRate);
        int count = FramesFor(seconds, SampleRate);
        double phase = 0;
        double dt = 1.0 / SampleRate;
        for (int i = 0; i < count; i++)
        {
            double t = i * dt;
            double progress = count > 1 ? (double)i / (count - 1) : 0;
            double hz = startHz * Math.Pow(endHz / startHz, progress);
            if (vibratoDepth > 0) hz *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += hz * dt;
            double env = Envelope(t, seconds, attack, decay, release);
            if (!Put(start + i, (float)(amplitude * env * Oscillator(wave, phase)))) break;
        }
    }

    /// <summary>Adds white noise through a one-pole low-pass whose cutoff glides between the two values.</summary>
    public void Noise(double at, double seconds, float amplitude, double startCutoffHz, double endCutoffHz, uint seed,
        double attack = 0.005, double decay = 0, double release = 0.02, bool highPass = false)
    {
        int start = FramesFor(at, SampleRate);
        int count = FramesFor(seconds, SampleRate);
        var random = new SynthRandom(seed);
        double low = 0;
        double dt = 1.0 / SampleRate;
        for (int i = 0; i < count; i++)
        {
            double t = i * dt;
            double progress = count > 1 ? (double)i / (count - 1) : 0;
            double cutoff = startCutoffHz + (endCutoffHz - startCutoffHz) * progress;
            double k = 1 - Math.Exp(-2 * Math.PI * cutoff * dt);
            double white = random.NextSigned();
            low += k * (white - low);
            double value = highPass ? white - low : low;
            double env = Envelope(t, seconds, attack, decay, release);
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

    private static double Envelope(double t, double seconds, double attack, double decay, double release)
    {
        double env = attack > 0 && t < attack ? t / attack : 1;
        if (decay > 0) env *= Math.Exp(-t / decay);
        double left = seconds - t;
        if (release > 0 && left < release) env *= Math.Max(0, left / release);
        return env;
    }

    internal static double Oscillator(Wave wave, double phase)
    {
        double x = 2 * Math.PI * phase;
        return wave switch
        {
            Wave.Sine => Math.Sin(x),
            Wave.Triangle => 2 / Math.PI * Math.Asin(Math.Sin(x)),
            Wave.SoftSquare => (Math.Sin(x) + Math.Sin(3 * x) / 3 + Math.Sin(5 * x) / 5 + Math.Sin(7 * x) / 7) * 0.9,
            Wave.SoftSaw => (Math.Sin(x) - Math.Sin(2 * x) / 2 + Math.Sin(3 * x) / 3 - Math.Sin(4 * x) / 4 + Math.Sin(5 * x) / 5) * 0.6,
            _ => 0,
        };
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
