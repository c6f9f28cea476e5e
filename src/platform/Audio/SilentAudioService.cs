namespace Platform.Audio;

/// <summary>
/// The audio service with no output device: the headless host's and the tests'. It keeps the whole state
/// (what plays, volumes, positions, fades) exactly as the device service does, and still runs the streams'
/// synthesis in real time so a generator behaves as it would with a speaker.
/// </summary>
public sealed class SilentAudioService : AudioService
{
    private float[] _scratch = new float[1024];

    public SilentAudioService(SoundLibrary? library = null) : base(library) { }

    public override bool HasDevice => false;

    /// <summary>Render the streams as time passes (on by default); off skips the synthesis and only counts frames.</summary>
    public bool RenderStreams { get; set; } = true;

    /// <summary>Raised with every block a stream renders, for tests that listen to a generator through the service; the block is reused after the call.</summary>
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
        if (_scratch.Length < frames) _scratch = new float[Math.Max(frames, _scratch.Length * 2)];
        var block = _scratch.AsMemory(0, frames);
        stream.Generator.Render(block.Span);
        StreamRendered?.Invoke(new StreamHandle(stream.Id), block);
    }
}
