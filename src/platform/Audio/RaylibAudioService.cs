using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// The audio service of the window: one-shot sounds as Raylib sound aliases of a rendered sound, loops and
/// music as Raylib music streams decoding the rendered WAV in memory, synthesised streams as Raylib audio
/// streams fed from the main thread once per frame. Create it with <see cref="TryCreate"/>.
/// </summary>
public sealed unsafe class RaylibAudioService : AudioService
{
    /// <summary>Frames per device buffer of a synthesised stream: 2048 at 44.1 kHz is 46 ms, enough to ride over a slow frame.</summary>
    public const int StreamBlockFrames = 2048;

    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (nint Data, int Length)> _wavs = new(StringComparer.Ordinal);
    private readonly List<MusicBox> _music = new();
    private readonly float[] _block = new float[StreamBlockFrames];
    private readonly short[] _pcm = new short[StreamBlockFrames];

    private RaylibAudioService(SoundLibrary? library) : base(library) { }

    public override bool HasDevice => true;

    /// <summary>
    /// Opens the default output device; null (with one line to <paramref name="log"/>) when there is none
    /// or the native library cannot open one, so the caller can go on silent.
    /// </summary>
    public static RaylibAudioService? TryCreate(SoundLibrary? library = null, Action<string>? log = null)
    {
        if (!MayHaveOutput())
        {
            log?.Invoke("[audio] no audio output device; the game runs silent");
            return null;
        }
        try
        {
            // Raylib warns about the missing device itself; keep that quiet so the fallback is one line.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                log?.Invoke("[audio] no audio output device; the game runs silent");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Invoke("[audio] the audio library could not be loaded (" + e.GetType().Name + "); the game runs silent");
            return null;
        }
        return new RaylibAudioService(library);
    }

    // On Linux, asking the sound libraries for a device that cannot exist fills standard error with their
    // own complaints; a machine with no sound card, no sound server and no ALSA configuration (a CI
    // container under Xvfb) is recognised first, as the window host does for a missing display.
    private static bool MayHaveOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || File.Exists("/etc/asound.conf")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private protected override void StartVoice(Voice voice)
    {
        if (voice.Loop)
        {
            // A sound alias cannot loop; a music stream over the same rendered sound loops without a gap.
            var box = OpenMusic(voice.Key, voice.Pcm, loop: true);
            Raylib.SetMusicPitch(box.Music, voice.Pitch);
            Raylib.SetMusicVolume(box.Music, voice.Gain);
            Raylib.PlayMusicStream(box.Music);
            voice.Device = box;
            return;
        }
        var alias = Raylib.LoadSoundAlias(SoundOf(voice.Key, voice.Pcm));
        Raylib.SetSoundVolume(alias, voice.Gain);
        Raylib.SetSoundPitch(alias, voice.Pitch);
        Raylib.PlaySound(alias);
        voice.Device = new SoundBox(alias);
    }

    private protected override void StopVoice(Voice voice)
    {
        switch (voice.Device)
        {
            case SoundBox s:
                Raylib.StopSound(s.Sound);
                Raylib.UnloadSoundAlias(s.Sound);
                break;
            case MusicBox m:
                CloseMusic(m);
                break;
        }
        voice.Device = null;
    }

    private protected override void ApplyVoice(Voice voice)
    {
        switch (voice.Device)
        {
            case SoundBox s:
                Raylib.SetSoundVolume(s.Sound, voice.Gain);
                Raylib.SetSoundPitch(s.Sound, voice.Pitch);
                break;
            case MusicBox m:
                Raylib.SetMusicVolume(m.Music, voice.Gain);
                Raylib.SetMusicPitch(m.Music, voice.Pitch);
                break;
        }
    }

    private protected override void StartTrack(Track track)
    {
        var box = OpenMusic(track.Key, track.Pcm, track.Loop);
        Raylib.SetMusicVolume(box.Music, track.Gain);
        Raylib.PlayMusicStream(box.Music);
        track.Device = box;
    }

    private protected override void StopTrack(Track track)
    {
        if (track.Device is MusicBox m) CloseMusic(m);
        track.Device = null;
    }

    private protected override void ApplyTrack(Track track)
    {
        if (track.Device is not MusicBox m) return;
        m.Music.Looping = track.Loop;
        Raylib.SetMusicVolume(m.Music, track.Gain);
    }

    private protected override void StartStream(StreamVoice stream)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamBlockFrames);
        var audio = Raylib.LoadAudioStream((uint)stream.Generator.SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        var box = new StreamBox(audio);
        stream.Device = box;
        Raylib.SetAudioStreamVolume(audio, stream.Gain);
        Fill(stream, box);
        Raylib.PlayAudioStream(audio);
    }

    private protected override void StopStream(StreamVoice stream)
    {
        if (stream.Device is StreamBox box)
        {
            Raylib.StopAudioStream(box.Stream);
            Raylib.UnloadAudioStream(box.Stream);
        }
        stream.Device = null;
    }

    private protected override void ApplyStream(StreamVoice stream)
    {
        if (stream.Device is StreamBox box) Raylib.SetAudioStreamVolume(box.Stream, stream.Gain);
    }

    private protected override void PumpStream(StreamVoice stream, float deltaSeconds)
    {
        if (stream.Device is StreamBox box) Fill(stream, box);
    }

    private protected override void PumpDevice(float deltaSeconds)
    {
        foreach (var m in _music) Raylib.UpdateMusicStream(m.Music);
    }

    private protected override void ReleaseDevice()
    {
        foreach (var m in _music.ToArray()) CloseMusic(m);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var (data, _) in _wavs.Values) NativeMemory.Free((void*)data);
        _wavs.Clear();
        Raylib.CloseAudioDevice();
    }

    // The device asks for a block whenever one of its two buffers has been played; refill both if both are
    // free (start-up, or after a frame slower than a block).
    private void Fill(StreamVoice stream, StreamBox box)
    {
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(box.Stream); i++)
        {
            stream.Generator.Render(_block);
            PcmBuffer.ToPcm16(_block, _pcm);
            fixed (short* data = _pcm) Raylib.UpdateAudioStream(box.Stream, data, StreamBlockFrames);
            stream.FramesRendered += StreamBlockFrames;
        }
    }

    private Sound SoundOf(string key, PcmBuffer pcm)
    {
        if (_sounds.TryGetValue(key, out var sound)) return sound;
        // The 16-bit copy lives only until raylib has copied it into the sound's own buffer, so it is made
        // outside the managed heap: a sound first played in the middle of a race leaves no garbage behind.
        var data = (short*)NativeMemory.Alloc((nuint)pcm.FrameCount, sizeof(short));
        try
        {
            pcm.ToPcm16(new Span<short>(data, pcm.FrameCount));
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)pcm.FrameCount,
                SampleRate = (uint)pcm.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
        _sounds[key] = sound;
        return sound;
    }

    private MusicBox OpenMusic(string key, PcmBuffer pcm, bool loop)
    {
        // The decoder reads the WAV in place for as long as the stream lives, so it stays in native memory
        // until the device is released.
        if (!_wavs.TryGetValue(key, out var wav))
        {
            int length = WavFile.ByteLength(pcm);
            var data = (byte*)NativeMemory.Alloc((nuint)length);
            WavFile.Encode(pcm, new Span<byte>(data, length));
            wav = ((nint)data, length);
            _wavs[key] = wav;
        }
        Music music;
        // Blocks of a tenth of a second or so, like the synthesised streams, so a slow frame does not starve it.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBlockFrames);
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav.Data, wav.Length);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        music.Looping = loop;
        var box = new MusicBox(music);
        _music.Add(box);
        return box;
    }

    private void CloseMusic(MusicBox box)
    {
        if (!_music.Remove(box)) return;
        Raylib.StopMusicStream(box.Music);
        Raylib.UnloadMusicStream(box.Music);
    }

    private sealed class SoundBox(Sound sound)
    {
        public Sound Sound { get; } = sound;
    }

    private sealed class MusicBox(Music music)
    {
        public Music Music = music;
    }

    private sealed class StreamBox(AudioStream stream)
    {
        public AudioStream Stream { get; } = stream;
    }
}
