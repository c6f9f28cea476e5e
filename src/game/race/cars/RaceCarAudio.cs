using Platform.Audio;
using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// The sounds and the haptic pulse of a car the player drives: the engine sound from RPM and throttle, the
/// shift and nitro sounds, the gear-up pulse. Every part is optional; a missing one only drops its effect.
/// </summary>
public sealed class RaceCarAudio
{
    private readonly Func<bool> mSoundEnabled;

    /// <summary>Sounds gated by <paramref name="soundEnabled"/>, asked at every use so a change in the options is heard at once.</summary>
    public RaceCarAudio(Func<bool> soundEnabled) => mSoundEnabled = soundEnabled ?? throw new ArgumentNullException(nameof(soundEnabled));

    /// <summary>Sounds that play whatever the setting says (the tutorial's).</summary>
    public static RaceCarAudio Always() => new(() => true);

    /// <summary>Sounds gated by the player's sound switch in <paramref name="settings"/>.</summary>
    public static RaceCarAudio FromSettings(Func<SettingsStore?> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new RaceCarAudio(() => RaceCarSettings.SoundEnabled(settings()));
    }

    /// <summary>The engine sound.</summary>
    public EngineSound? Engine { get; set; }
    /// <summary>The gear change.</summary>
    public AudioSource? ShiftSound { get; set; }
    /// <summary>The nitro burning.</summary>
    public AudioSource? NitroSound { get; set; }
    /// <summary>Where the gear-up pulse goes.</summary>
    public Func<Haptics?>? Haptics { get; set; }

    /// <summary>The sound setting, read now.</summary>
    public bool SoundEnabled => mSoundEnabled();

    /// <summary>The engine is silent until the race is announced.</summary>
    public void EngineOff()
    {
        if (Engine != null)
            Engine.Enabled = false;
    }

    /// <summary>The race was announced: the engine is heard when sound is on, at full level.</summary>
    public void EngineOn(bool respectSetting = true)
    {
        if (Engine == null)
            return;
        Engine.Enabled = !respectSetting || SoundEnabled;
        Engine.MasterVolume = 1f;
    }

    /// <summary>Moves the engine sound's inputs from <paramref name="old"/> (if any) to <paramref name="next"/> (if any) and takes its RPM limit.</summary>
    public void Follow(PlayerCarDriverBase? old, PlayerCarDriverBase? next)
    {
        if (old != null)
        {
            old.EngineRpm = null;
            old.EngineThrottle = null;
        }
        if (next == null)
            return;
        next.EngineRpm = EngineRpm;
        next.EngineThrottle = EngineThrottle;
        if (next.CarParams is { } car)
            SetRpmLimit(car.MaxRPM);
    }

    /// <summary>The car's RPM limit, where the engine sound's limiter stutters.</summary>
    public void SetRpmLimit(int maxRpm)
    {
        if (Engine != null)
            Engine.RpmLimit = maxRpm;
    }

    /// <summary>The engine's RPM after a step; an engine switched off is left alone.</summary>
    public void EngineRpm(int rpm)
    {
        if (Engine is { Enabled: true } engine)
            engine.Rpm = rpm;
    }

    /// <summary>The throttle input; an engine switched off is left alone.</summary>
    public void EngineThrottle(bool pressed)
    {
        if (Engine is { Enabled: true } engine)
            engine.Throttle = pressed;
    }

    /// <summary>A car sound starts or stops; starting asks the sound setting, stopping never does.</summary>
    public void Play(RaceCarSound sound, bool play)
    {
        var source = sound == RaceCarSound.Shift ? ShiftSound : NitroSound;
        if (source == null)
            return;
        if (!play)
        {
            source.Stop();
            return;
        }
        if (!SoundEnabled)
            return;
        if (sound == RaceCarSound.Shift)
            source.PlayOneShot();
        else
            source.Play();
    }

    /// <summary>The gear-up pulse; the haptics library failing must never stop a race.</summary>
    public void Vibrate()
    {
        try
        {
            Haptics?.Invoke()?.Impact(HapticImpact.Medium);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ShellLog.Warning("[PlayerCarController] haptics failed: " + e.Message);
        }
    }
}

/// <summary>The stored settings a race car reads.</summary>
public static class RaceCarSettings
{
    /// <summary>Sound is on only when the stored value is 1; absent reads 1.</summary>
    public static bool SoundEnabled(SettingsStore? settings) => (settings?.GetInt(Prefs.SoundEnabled, 1) ?? 1) == 1;

    /// <summary>Distances in miles only when the stored value is 1; absent reads 0.</summary>
    public static bool ConvertToMiles(SettingsStore? settings) => (settings?.GetInt(Prefs.ConvertToMiles, 0) ?? 0) == 1;
}
