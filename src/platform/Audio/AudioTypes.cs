namespace Platform.Audio;

/// <summary>The volume group a sound plays in: each has its own volume under the master volume.</summary>
public enum AudioBus
{
    Effects,
    Music,
}

/// <summary>A sound started by <see cref="IAudioService.Play"/>; <see cref="None"/> stands for no sound.</summary>
public readonly record struct SoundHandle(int Id)
{
    public static SoundHandle None => default;

    public bool IsNone => Id == 0;
}

/// <summary>A synthesised stream opened by <see cref="IAudioService.OpenStream"/>.</summary>
public readonly record struct StreamHandle(int Id)
{
    public static StreamHandle None => default;

    public bool IsNone => Id == 0;
}

/// <summary>What a playing sound is doing; <see cref="Gain"/> is what reaches the speaker after bus, master and mute.</summary>
public sealed record SoundState(SoundHandle Handle, string Key, AudioBus Bus, float Volume, float Pitch, bool Loop, double PositionSeconds, float Gain);

/// <summary>
/// A music track: the current one, or one fading out after another took over. <see cref="Fade"/> is the
/// crossfade level 0..1; <see cref="Gain"/> adds the music and master volumes and mute.
/// </summary>
public sealed record MusicState(string Key, bool Loop, double PositionSeconds, float Fade, bool IsCurrent, float Gain);

/// <summary>An open synthesised stream and how many frames it has rendered.</summary>
public sealed record StreamState(StreamHandle Handle, AudioBus Bus, float Volume, float Gain, long FramesRendered);

/// <summary>Synthesises audio on demand: a stream asks it for the next block of mono samples in −1..1.</summary>
public interface IAudioGenerator
{
    int SampleRate { get; }

    /// <summary>Fills <paramref name="output"/> with the next samples, continuing where the last call stopped.</summary>
    void Render(Span<float> output);
}
