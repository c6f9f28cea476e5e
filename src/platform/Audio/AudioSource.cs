using Platform.Engine;

namespace Platform.Audio;

/// <summary>
/// A sound held by an object, as screens hold their shift, nitro or music sounds: set <see cref="Sound"/>,
/// then <see cref="Play"/> and <see cref="Stop"/>. <see cref="Volume"/> and <see cref="Pitch"/> apply to the
/// playing sound at once (a fade sets the volume each frame). The sound stops when the component is
/// disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioService? _audio;
    private SoundHandle _handle;
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>Key of the sound in the audio library (<see cref="Sounds"/>); null plays nothing.</summary>
    public string? Sound { get; set; }

    public AudioBus Bus { get; set; } = AudioBus.Effects;

    public bool Loop { get; set; }

    /// <summary>Start playing whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "volume must be a number");
            _volume = Math.Clamp(value, 0f, 1f);
            _audio?.SetVolume(_handle, _volume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "pitch must be positive and finite");
            _pitch = value;
            _audio?.SetPitch(_handle, _pitch);
        }
    }

    /// <summary>True while this source's last sound is still playing.</summary>
    public bool IsPlaying => _audio != null && _audio.IsPlaying(_handle);

    /// <summary>Plays the sound from its start, stopping this source's previous one.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Sound == null) return;
        Stop();
        _audio = World.Audio;
        _handle = _audio.Play(Sound, _volume, _pitch, Loop, Bus);
    }

    /// <summary>Plays the sound once over whatever this source is playing (a sound clip played once).</summary>
    public void PlayOneShot()
    {
        if (!IsActiveAndEnabled || Sound == null) return;
        World.Audio.Play(Sound, _volume, _pitch, loop: false, Bus);
    }

    public void Stop()
    {
        _audio?.Stop(_handle);
        _audio = null;
        _handle = SoundHandle.None;
    }

    protected override void OnEnable()
    {
        // The sound is made ready as its source wakes (a screen's loading), so its first play in the middle
        // of the action renders nothing.
        if (Sound != null && World.Audio.Library.Contains(Sound)) World.Audio.Library.Get(Sound);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();
}
