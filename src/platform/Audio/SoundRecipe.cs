namespace Platform.Audio;

/// <summary>How to make one sound: its key, its length and the code that renders it.</summary>
public sealed class SoundRecipe
{
    private readonly Func<int, PcmBuffer> _render;

    /// <param name="render">Renders the sound at the given sample rate; must return exactly <see cref="FramesAt"/> frames.</param>
    /// <param name="sampleRate">The rate this sound renders at, when not the library's (music loops are fine at a lower one).</param>
    public SoundRecipe(string key, double seconds, Func<int, PcmBuffer> render, bool loops = false, int? sampleRate = null)
    {
        if (sampleRate is < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be at least 8000");
        SampleRate = sampleRate;
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!(seconds > 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "length must be positive");
        Key = key;
        Seconds = seconds;
        Loops = loops;
        _render = render ?? throw new ArgumentNullException(nameof(render));
    }

    public string Key { get; }

    public double Seconds { get; }

    /// <summary>True for a loop rendered to repeat without a seam (music).</summary>
    public bool Loops { get; }

    /// <summary>The recipe's own sample rate, or null to render at the library's.</summary>
    public int? SampleRate { get; }

    public int FramesAt(int sampleRate) => SampleCanvas.FramesFor(Seconds, sampleRate);

    public PcmBuffer Render(int sampleRate)
    {
        var buffer = _render(sampleRate);
        if (buffer.FrameCount != FramesAt(sampleRate) || buffer.SampleRate != sampleRate)
            throw new InvalidOperationException($"the recipe of \"{Key}\" rendered {buffer.FrameCount} frames at {buffer.SampleRate} Hz instead of {FramesAt(sampleRate)} at {sampleRate} Hz");
        return buffer;
    }
}
