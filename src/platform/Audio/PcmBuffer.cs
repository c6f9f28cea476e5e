namespace Platform.Audio;

/// <summary>
/// Mono audio as 32-bit float samples in −1..1 at a sample rate. Sounds and music are rendered into these
/// once and shared; treat <see cref="Samples"/> as read-only after rendering.
/// </summary>
public sealed class PcmBuffer
{
    public PcmBuffer(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int FrameCount => Samples.Length;

    public double DurationSeconds => (double)Samples.Length / SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float peak = 0f;
        foreach (var s in Samples)
        {
            float a = Math.Abs(s);
            if (a > peak) peak = a;
        }
        return peak;
    }

    /// <summary>Root mean square of all samples.</summary>
    public double Rms()
    {
        if (Samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in Samples) sum += (double)s * s;
        return Math.Sqrt(sum / Samples.Length);
    }

    /// <summary>Writes the samples as signed 16-bit values, clamped to full scale.</summary>
    public void ToPcm16(Span<short> destination)
    {
        if (destination.Length < Samples.Length) throw new ArgumentException("destination is shorter than the buffer", nameof(destination));
        ToPcm16(Samples, destination);
    }

    internal static void ToPcm16(ReadOnlySpan<float> source, Span<short> destination)
    {
        for (int i = 0; i < source.Length; i++)
        {
            float s = source[i];
            // NaN must not reach the device as a full-scale click.
            if (!(s > -1f)) s = s < 0f ? -1f : 0f;
            else if (s > 1f) s = 1f;
            destination[i] = (short)MathF.Round(s * 32767f);
        }
    }
}
