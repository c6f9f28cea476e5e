namespace Platform.Audio;

/// <summary>
/// The game's audio: one-shot and looped sound effects by key, one music track at a time with crossfades,
/// synthesised streams (the engine sound), and master, music and effects volumes with a mute. Main thread
/// only; the host calls <see cref="Update"/> once per frame.
/// </summary>
public interface IAudioService : IDisposable
{
    /// <summary>True when sound reaches a real output device; false for the silent service.</summary>
    bool HasDevice { get; }

    SoundLibrary Library { get; }

    /// <summary>Volume over everything, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Volume of the music bus, 0..1.</summary>
    float MusicVolume { get; set; }

    /// <summary>Volume of the effects bus (sounds and the engine), 0..1.</summary>
    float EffectsVolume { get; set; }

    /// <summary>Silences everything while set; sounds keep playing (and advancing) unheard.</summary>
    bool Muted { get; set; }

    /// <summary>Starts the sound of <paramref name="key"/>; an unknown key throws <see cref="KeyNotFoundException"/>.</summary>
    SoundHandle Play(string key, float volume = 1f, float pitch = 1f, bool loop = false, AudioBus bus = AudioBus.Effects);

    /// <summary>Stops a sound; a finished or unknown handle is ignored.</summary>
    void Stop(SoundHandle sound);

    bool IsPlaying(SoundHandle sound);

    void SetVolume(SoundHandle sound, float volume);

    void SetPitch(SoundHandle sound, float pitch);

    void StopAllSounds();

    /// <summary>
    /// Makes <paramref name="key"/> the music: the track playing now fades out over <paramref name="fadeSeconds"/>
    /// while the new one fades in (0 switches at once). Asking for the track already current keeps it playing.
    /// </summary>
    void PlayMusic(string key, float fadeSeconds = 0f, bool loop = true);

    /// <summary>Fades the current music out over <paramref name="fadeSeconds"/> (0 stops it at once).</summary>
    void StopMusic(float fadeSeconds = 0f);

    /// <summary>Key of the current music track, or null when none is playing (a track fading out is not current).</summary>
    string? CurrentMusic { get; }

    /// <summary>Starts streaming what <paramref name="generator"/> renders, until <see cref="CloseStream"/>.</summary>
    StreamHandle OpenStream(IAudioGenerator generator, float volume = 1f, AudioBus bus = AudioBus.Effects);

    void SetStreamVolume(StreamHandle stream, float volume);

    void CloseStream(StreamHandle stream);

    /// <summary>Advances fades and positions by <paramref name="deltaSeconds"/> of real time and feeds the streams.</summary>
    void Update(float deltaSeconds);

    SoundState? GetSound(SoundHandle sound);

    /// <summary>The sounds playing now, oldest first.</summary>
    IReadOnlyList<SoundState> Sounds { get; }

    /// <summary>The music tracks playing now: the current one and any still fading out.</summary>
    IReadOnlyList<MusicState> Music { get; }

    IReadOnlyList<StreamState> Streams { get; }
}
