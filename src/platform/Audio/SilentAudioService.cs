namespace Platform.Audio;

/// <summary>
/// The audio service with no output device: the headless host's and the tests'. It keeps the whole state
/// (what plays, volumes, positions, fades) exactly as the device service does, and still runs the streams'
/// synthesis in real time so a generator behaves as it would with a speaker.
/// </summary>
public sealed class SilentAudioService : AudioService
{
    // Streams render through this one block, as many times as a frame needs: a long frame (a stall, a
    // screen being built) makes more calls, never a larger buffer, so no frame allocates for its length.
    private readonly float[] _scratch = new float[1024];

    public SilentAudioService(SoundLibrary? library = null) : base(library) { }

    public override bool HasDevice => false;

    /// <summary>Render the streams as time passes (on by default); off skips the synthesis and only counts frames.</summary>
    public bool RenderStreams { get; set; } = true;

    /// <summary>Raised with every block a stream renders (at most 1024 frames; a long frame gives several), for tests that listen to a generator through the service; the block is reused after the call.</summary>
    public event Action<StreamHandle, ReadOnlyMemory<float>>? StreamRendered;

    private protected override void StartVoice(Voice voice) { }
    private protected override void StopVoice(Voice voice) { }
    private protected override void ApplyVoice(Voice voice) { }
    private protected override void StartTrack(Track track) { }
    private protected override void StopTrack(Track track) { }
    private protected override void ApplyTrack(Track track) { }
    private protected override void StartStream(StreamVoice stream) { }
    private protected override void StopStream(StreamVoice stream) { }
    private protected override void ApplyStream(StreamVoice stream) { }

    private protected override void PumpStream(StreamVoice stream, float deltaSeconds)
    {
        double due = stream.PendingFrames + deltaSeconds * (double)stream.Generator.SampleRate;
        // A stall longer than a second is not made up: the generator only needs to go on, not catch up.
        int frames = (int)Math.Min(due, stream.Generator.SampleRate);
        stream.PendingFrames = Math.Max(0, due - frames);
        if (frames <= 0) return;
        stream.FramesRendered += frames;
        if (!RenderStreams) return;
        for (int done = 0; done < frames; done += _scratch.Length)
        {
            var block = _scratch.AsMemory(0, Math.Min(_scratch.Length, frames - done));
            stream.Generator.Render(block.Span);
            StreamRendered?.Invoke(new StreamHandle(stream.Id), block);
        }
    }
}
