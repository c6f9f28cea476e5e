namespace Platform.Tests.Audio;

// Small measuring tools for synthesised sound: the strongest frequency by a scan of single DFT bins, RMS,
// and the largest step between neighbouring samples.
internal static class Spectrum
{
    public static double Magnitude(ReadOnlySpan<float> samples, int sampleRate, double hz)
    {
        // Goertzel's recurrence gives one DFT bin at any frequency; a Hann window keeps leakage down.
        double w = 2 * Math.PI * hz / sampleRate;
        double coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        int n = samples.Length;
        for (int i = 0; i < n; i++)
        {
            double window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s0 = samples[i] * window + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - coeff * s1 * s2) / n;
    }

    public static double StrongestFrequency(ReadOnlySpan<float> samples, int sampleRate, double fromHz, double toHz, double stepHz = 1)
    {
        double best = fromHz, bestMagnitude = -1;
        for (double hz = fromHz; hz <= toHz; hz += stepHz)
        {
            double m = Magnitude(samples, sampleRate, hz);
            if (m > bestMagnitude)
            {
                bestMagnitude = m;
                best = hz;
            }
        }
        return best;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    public static float LargestStep(ReadOnlySpan<float> samples)
    {
        float largest = 0;
        for (int i = 1; i < samples.Length; i++) largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        return largest;
    }
}
