/*
 * Keeps the playing sounds, music tracks and generated streams in three lists and tells an output
 * about each change through abstract hooks. Public calls check their arguments, change the lists
 * or levels, recompute the gain and then call the matching hook, so a hook sees up-to-date values.
 * Update moves positions and fades forward, drops what has ended and then pumps the streams and
 * the device. Handles carry only an id, and one whose sound or stream is gone is ignored. After
 * Dispose, starting anything throws, while Update does nothing.
 */
namespace Platform.Audio;

/// <summary>
/// The audio state shared by every output: which sounds, tracks and streams play, their positions, fades
/// and gains. The state advances by the time given to <see cref="Update"/>, so the silent service and the
/// device service agree on it; a device output only mirrors it onto real voices.
/// </summary>
public abstract class AudioService : IAudioService
{
    private readonly List<Voice> _voices = new();
    private readonly List<Track> _tracks = new();
    private readonly List<StreamVoice> _streams = new();
    /// <summary>
    /// Scratch list for Update, empty between calls.
    /// </summary>
    private readonly List<StreamVoice> _pumping = new();
    /// <summary>
    /// The track that is playing or fading in, also present in _tracks. Tracks on their way out
    /// stay in _tracks but are no longer current, so several can sound at once during a cross-fade.
    /// </summary>
    private Track? _current;
    /// <summary>
    /// Shared by sounds and streams and raised before use, so the first id is 1 and no sound has
    /// the same id as a stream.
    /// </summary>
    private int _nextId;
    private float _master = 1f;
    private float _music = 1f;
    private float _effects = 1f;
    private bool _muted;
    private bool _disposed;

    private protected AudioService(SoundLibrary? library) => Library = library ?? SoundLibrary.CreateDefault();

    public abstract bool HasDevice { get; }

    public SoundLibrary Library { get; }

    public float MasterVolume
    {
        get => _master;
        // Level throws on NaN before the assignment, so a bad value leaves the old volume in
        // force. ApplyAll then carries the new one to everything already playing.
        set { _master = Level(value, nameof(MasterVolume)); ApplyAll(); }
    }

    public float MusicVolume
    {
        get => _music;
        set { _music = Level(value, nameof(MusicVolume)); ApplyAll(); }
    }

    public float EffectsVolume
    {
        get => _effects;
        set { _effects = Level(value, nameof(EffectsVolume)); ApplyAll(); }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            // Muting only takes gains to zero. Positions and fades keep moving, so unmuting
            // resumes where the sound would have been.
            _muted = value;
            ApplyAll();
        }
    }

    public string? CurrentMusic => _current?.Key;

    public SoundHandle Play(string key, float volume = 1f, float pitch = 1f, bool loop = false, AudioBus bus = AudioBus.Effects)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The lookup and the checks below run before the voice joins the list, so a call that
        // throws leaves nothing half started.
        var pcm = Library.Get(key);
        var voice = new Voice(++_nextId, key, pcm, bus, loop)
        {
            Volume = Level(volume, nameof(volume)),
            Pitch = CheckPitch(pitch),
        };
        // The gain is set directly rather than through Apply, because the output has not been told
        // of this voice yet; StartVoice can then begin at the right level.
        voice.Gain = GainOf(bus, voice.Volume);
        _voices.Add(voice);
        StartVoice(voice);
        return new SoundHandle(voice.Id);
    }

    public void Stop(SoundHandle sound)
    {
        var voice = Find(sound);
        if (voice == null) return;
        // The voice leaves the list before the hook runs, so IsPlaying is already false when the
        // output stops it.
        _voices.Remove(voice);
        StopVoice(voice);
    }

    public bool IsPlaying(SoundHandle sound) => Find(sound) != null;

    public void SetVolume(SoundHandle sound, float volume)
    {
        float level = Level(volume, nameof(volume));
        var voice = Find(sound);
        if (voice == null) return;
        voice.Volume = level;
        Apply(voice);
    }

    public void SetPitch(SoundHandle sound, float pitch)
    {
        float checkedPitch = CheckPitch(pitch);
        var voice = Find(sound);
        if (voice == null) return;
        voice.Pitch = checkedPitch;
        Apply(voice);
    }

    public void StopAllSounds()
    {
        // Running backwards lets entries be removed without shifting those still to be visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            _voices.RemoveAt(i);
            StopVoice(voice);
        }
    }

    public void PlayMusic(string key, float fadeSeconds = 0f, bool loop = true)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        float fade = CheckFade(fadeSeconds);
        // Asking for the current music again does not restart it: the position is kept, and only
        // looping and the fade speed change. A track already fading out is not current, so asking
        // for its key starts a second track from the beginning.
        if (_current != null && _current.Key == key)
        {
            _current.Loop = loop;
            _current.FadeRate = fade > 0 ? 1f / fade : 0f;
            // Zero means no fade, so a track still fading in jumps to full level at once.
            if (fade == 0) _current.Fade = 1f;
            ApplyTrackGain(_current);
            return;
        }
        // Looked up before the old track is let go, so if the lookup throws, the current music
        // carries on.
        var pcm = Library.Get(key);
        FadeOutCurrent(fade);
        var track = new Track(key, pcm, loop)
        {
            Fade = fade > 0 ? 0f : 1f,
            Target = 1f,
            FadeRate = fade > 0 ? 1f / fade : 0f,
        };
        track.Gain = TrackGain(track);
        _tracks.Add(track);
        _current = track;
        StartTrack(track);
    }

    public void StopMusic(float fadeSeconds = 0f) => FadeOutCurrent(CheckFade(fadeSeconds));

    public StreamHandle OpenStream(IAudioGenerator generator, float volume = 1f, AudioBus bus = AudioBus.Effects)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(generator);
        ArgumentOutOfRangeException.ThrowIfLessThan(generator.SampleRate, 8000, nameof(generator));
        var stream = new StreamVoice(++_nextId, generator, bus) { Volume = Level(volume, nameof(volume)) };
        stream.Gain = GainOf(bus, stream.Volume);
        _streams.Add(stream);
        StartStream(stream);
        return new StreamHandle(stream.Id);
    }

    public void SetStreamVolume(StreamHandle stream, float volume)
    {
        float level = Level(volume, nameof(volume));
        var s = Find(stream);
        // An unchanged level returns early, so setting the same volume every frame costs the
        // output nothing.
        if (s == null || s.Volume == level) return;
        s.Volume = level;
        s.Gain = GainOf(s.Bus, level);
        ApplyStream(s);
    }

    public void CloseStream(StreamHandle stream)
    {
        var s = Find(stream);
        if (s == null) return;
        _streams.Remove(s);
        StopStream(s);
    }

    public void Update(float deltaSeconds)
    {
        if (_disposed) return;
        // Negative, NaN and infinite times count as zero. The pass still runs, so ended items are
        // cleared and streams are pumped.
        float dt = deltaSeconds > 0 && float.IsFinite(deltaSeconds) ? deltaSeconds : 0f;

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            // Position counts seconds of the sound's own material, so pitch scales it: at pitch 2
            // a one-second sound ends after half a second.
            voice.Position += dt * voice.Pitch;
            double length = voice.Pcm.DurationSeconds;
            if (voice.Position < length) continue;
            // The overshoot is kept on a loop: position 1.2 in a one-second sound becomes 0.2. An
            // empty sound is removed even when looping, since a remainder by zero would make its
            // position NaN.
            if (voice.Loop && length > 0)
            {
                voice.Position %= length;
                continue;
            }
            _voices.RemoveAt(i);
            StopVoice(voice);
        }

        for (int i = _tracks.Count - 1; i >= 0; i--)
        {
            var track = _tracks[i];
            if (track.Fade != track.Target)
            {
                // A rate of zero means no fade, and a step of 1 crosses the whole range in one go,
                // even when dt is zero.
                float step = track.FadeRate > 0 ? dt * track.FadeRate : 1f;
                // Min and Max stop the level exactly on its target, which is what makes the exact
                // float comparisons in this loop dependable.
                track.Fade = track.Fade < track.Target ? Math.Min(track.Target, track.Fade + step) : Math.Max(track.Target, track.Fade - step);
                ApplyTrackGain(track);
            }
            track.Position += dt;
            double length = track.Pcm.DurationSeconds;
            bool ended = track.Position >= length && !track.Loop;
            if (track.Position >= length && track.Loop && length > 0) track.Position %= length;
            // A track goes when it runs out without looping or when its fade-out reaches silence.
            // One fading in may also be at level 0, so the target has to be checked too.
            if (ended || (track.Target == 0f && track.Fade == 0f))
            {
                _tracks.RemoveAt(i);
                // An outgoing track must not clear the reference to the one that has replaced it.
                if (_current == track) _current = null;
                StopTrack(track);
            }
        }

        // A copy, as a stream's feed may stop streams; one list kept for it, so a frame allocates nothing.
        _pumping.Clear();
        _pumping.AddRange(_streams);
        // A stream closed by an earlier feed in this pass is still in the copy, so PumpStream may
        // be called for it after StopStream.
        foreach (var stream in _pumping) PumpStream(stream, dt);
        // Emptied again so that closed streams are not kept alive until the next update.
        _pumping.Clear();
        PumpDevice(dt);
    }

    public SoundState? GetSound(SoundHandle sound)
    {
        var v = Find(sound);
        return v == null ? null : Snapshot(v);
    }

    /// <summary>
    /// Builds a new array of snapshots on each read, so a caller's list does not change as playback
    /// moves on.
    /// </summary>
    public IReadOnlyList<SoundState> Sounds => _voices.Select(Snapshot).ToArray();

    public IReadOnlyList<MusicState> Music =>
        _tracks.Select(t => new MusicState(t.Key, t.Loop, t.Position, t.Fade, t == _current, t.Gain)).ToArray();

    public IReadOnlyList<StreamState> Streams =>
        _streams.Select(s => new StreamState(new StreamHandle(s.Id), s.Bus, s.Volume, s.Gain, s.FramesRendered)).ToArray();

    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is stopped, so a hook that calls back cannot start new sounds or run
        // Update during the teardown.
        _disposed = true;
        StopAllSounds();
        foreach (var t in _tracks) StopTrack(t);
        _tracks.Clear();
        _current = null;
        foreach (var s in _streams) StopStream(s);
        _streams.Clear();
        // The device goes last, because the stop hooks above may still need it.
        ReleaseDevice();
        GC.SuppressFinalize(this);
    }

    // What an output does with the state; the silent one renders streams and plays nothing.
    private protected abstract void StartVoice(Voice voice);
    private protected abstract void StopVoice(Voice voice);
    /// <summary>
    /// Called after a change of volume, pitch, a bus level or mute, with Gain already recomputed.
    /// </summary>
    private protected abstract void ApplyVoice(Voice voice);
    private protected abstract void StartTrack(Track track);
    private protected abstract void StopTrack(Track track);
    private protected abstract void ApplyTrack(Track track);
    private protected abstract void StartStream(StreamVoice stream);
    private protected abstract void StopStream(StreamVoice stream);
    private protected abstract void ApplyStream(StreamVoice stream);
    /// <summary>
    /// Called once per stream in each update, in the order they were opened; deltaSeconds can be
    /// zero but not negative.
    /// </summary>
    private protected abstract void PumpStream(StreamVoice stream, float deltaSeconds);
    private protected virtual void PumpDevice(float deltaSeconds) { }
    private protected virtual void ReleaseDevice() { }

    /// <summary>
    /// Gives up the current track at once, so CurrentMusic is null even while it is still audible.
    /// With a fade the track stays in _tracks until Update brings it to silence; without one it is
    /// removed and stopped here.
    /// </summary>
    private void FadeOutCurrent(float fade)
    {
        var track = _current;
        if (track == null) return;
        _current = null;
        if (fade <= 0)
        {
            _tracks.Remove(track);
            StopTrack(track);
            return;
        }
        track.Target = 0f;
        // The rate is per full level, so a track caught half-way through its fade-in leaves in half the time.
        track.FadeRate = 1f / fade;
    }

    private void Apply(Voice voice)
    {
        voice.Gain = GainOf(voice.Bus, voice.Volume);
        ApplyVoice(voice);
    }

    private void ApplyAll()
    {
        foreach (var v in _voices) Apply(v);
        foreach (var t in _tracks) ApplyTrackGain(t);
        foreach (var s in _streams)
        {
            s.Gain = GainOf(s.Bus, s.Volume);
            ApplyStream(s);
        }
    }

    /// <summary>
    /// The fade level stands in for a volume, as tracks have none of their own.
    /// </summary>
    private float TrackGain(Track track) => GainOf(AudioBus.Music, track.Fade);

    private void ApplyTrackGain(Track track)
    {
        track.Gain = TrackGain(track);
        ApplyTrack(track);
    }

    /// <summary>
    /// Master, bus and own level multiply: 0.5 master, 0.8 effects and 0.5 volume give 0.2. Any bus
    /// other than Music follows the effects level.
    /// </summary>
    private float GainOf(AudioBus bus, float volume) =>
        _muted ? 0f : _master * (bus == AudioBus.Music ? _music : _effects) * volume;

    /// <summary>
    /// Returns null for the none handle and for sounds that have ended or been stopped, which
    /// callers treat as nothing to do.
    /// </summary>
    private Voice? Find(SoundHandle sound)
    {
        if (sound.IsNone) return null;
        foreach (var v in _voices) if (v.Id == sound.Id) return v;
        return null;
    }

    private StreamVoice? Find(StreamHandle stream)
    {
        if (stream.IsNone) return null;
        foreach (var s in _streams) if (s.Id == stream.Id) return s;
        return null;
    }

    private static SoundState Snapshot(Voice v) =>
        new(new SoundHandle(v.Id), v.Key, v.Bus, v.Volume, v.Pitch, v.Loop, v.Position, v.Gain);

    private static float Level(float value, string name)
    {
        // Clamp would let NaN through and it would spoil each gain it touched, so it is refused
        // here. Infinities are simply clamped to 0 or 1.
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(name, value, "volume must be a number");
        return Math.Clamp(value, 0f, 1f);
    }

    private static float CheckPitch(float pitch)
    {
        // Written as a negated comparison so that NaN, for which every comparison is false, is
        // rejected too.
        if (!(pitch > 0f) || float.IsInfinity(pitch)) throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "pitch must be positive and finite");
        // Extreme values are limited rather than refused: 20 becomes 8, and 0.001 becomes 0.05.
        return Math.Clamp(pitch, 0.05f, 8f);
    }

    private static float CheckFade(float seconds)
    {
        // Zero is allowed and means an immediate change; NaN fails the comparison and throws.
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "fade time must be zero or positive and finite");
        return seconds;
    }

    private protected sealed class Voice(int id, string key, PcmBuffer pcm, AudioBus bus, bool loop)
    {
        public int Id { get; } = id;
        public string Key { get; } = key;
        public PcmBuffer Pcm { get; } = pcm;
        public AudioBus Bus { get; } = bus;
        public bool Loop { get; } = loop;
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public float Gain { get; set; }
        public double Position { get; set; }
        /// <summary>
        /// A slot for the output's own object; the shared code neither reads nor writes it.
        /// </summary>
        public object? Device { get; set; }
    }

    private protected sealed class Track(string key, PcmBuffer pcm, bool loop)
    {
        public string Key { get; } = key;
        public PcmBuffer Pcm { get; } = pcm;
        public bool Loop { get; set; } = loop;
        public float Fade { get; set; }
        /// <summary>
        /// Either 1 while the track is current or 0 once it is leaving; Update moves Fade towards
        /// it.
        /// </summary>
        public float Target { get; set; }
        public float FadeRate { get; set; }
        public float Gain { get; set; }
        public double Position { get; set; }
        public object? Device { get; set; }
    }

    private protected sealed class StreamVoice(int id, IAudioGenerator generator, AudioBus bus)
    {
        public int Id { get; } = id;
        public IAudioGenerator Generator { get; } = generator;
        public AudioBus Bus { get; } = bus;
        public float Volume { get; set; }
        public float Gain { get; set; }
        /// <summary>
        /// The shared code only reports this count in Streams; keeping it up to date is left to the
        /// output.
        /// </summary>
        public long FramesRendered { get; set; }
        public double PendingFrames { get; set; }
        public object? Device { get; set; }
    }
}
