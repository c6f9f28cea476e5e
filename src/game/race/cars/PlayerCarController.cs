using Platform.Audio;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// The engine side of the player's car: hands the HUD controls to its <see cref="PlayerCarDriver"/> and plays
/// its sounds. The frame itself is driven by <see cref="RaceCarsUpdater"/>, which reads the clock once for both cars.
/// </summary>
public sealed class PlayerCarController : Component
{
    private PlayerCarDriver? mDriver;
    private bool? mConvertToMiles;

    public PlayerCarController()
    {
        Audio = RaceCarAudio.FromSettings(() => WorldOrNull()?.Settings);
        Audio.Haptics = () => WorldOrNull()?.Haptics;
    }

    // The race screen may hand over a car before this component is in a world (its template is built first).
    private World? WorldOrNull()
    {
        try
        {
            return World;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The car's sounds and haptic pulse.</summary>
    public RaceCarAudio Audio { get; }

    /// <summary>The engine sound, driven by RPM and throttle.</summary>
    public EngineSound? EngineSound { get => Audio.Engine; set => Audio.Engine = value; }
    /// <summary>The gear change.</summary>
    public AudioSource? ShiftSound { get => Audio.ShiftSound; set => Audio.ShiftSound = value; }
    /// <summary>The nitro burning.</summary>
    public AudioSource? NitroSound { get => Audio.NitroSound; set => Audio.NitroSound = value; }

    /// <summary>Sound is on: the stored switch, read now.</summary>
    public bool SoundEnabled => Audio.SoundEnabled;

    /// <summary>The headless car this component stands for; the race screen sets it before the race.</summary>
    public PlayerCarDriver? Driver
    {
        get => mDriver;
        set
        {
            Audio.Follow(mDriver, value);
            mDriver = value;
            if (value == null)
                return;
            // The units are the player's choice when the controller started; a car set before that reads them now.
            mConvertToMiles ??= RaceCarSettings.ConvertToMiles(WorldOrNull()?.Settings);
            value.ConvertToMiles = mConvertToMiles.Value;
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        Audio.EngineOff();
        mConvertToMiles = RaceCarSettings.ConvertToMiles(World.Settings);
        if (mDriver != null)
            mDriver.ConvertToMiles = mConvertToMiles.Value;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Driver?.OnEnable(Time.RealtimeSinceStartup);

    /// <summary>The race was announced: the gauge waits for the start and the engine is heard when sound is on.</summary>
    public void PrestartRace()
    {
        Driver?.PrestartRace();
        Audio.EngineOn();
    }

    /// <summary>A car sound the driver asks for.</summary>
    public void PlaySound(RaceCarSound sound, bool play) => Audio.Play(sound, play);

    /// <summary>The haptic pulse of a gear up.</summary>
    public void VibrateOnGearUp() => Audio.Vibrate();

    /// <summary>The warming button pressed.</summary>
    public void ThrottleOn() => Driver?.ThrottleOn();
    /// <summary>The warming button released.</summary>
    public void ThrottleOff() => Driver?.ThrottleOff();
    /// <summary>The gear-up button.</summary>
    public void GearUp() => Driver?.GearUp();
    /// <summary>The gear-down button.</summary>
    public void GearDown() => Driver?.GearDown();
    /// <summary>The nitro button pressed.</summary>
    public void OnBtnUseNitroPressed() => Driver?.OnBtnUseNitroPressed();
    /// <summary>The nitro button released.</summary>
    public void OnBtnUseNitroReleased() => Driver?.OnBtnUseNitroReleased();
    /// <summary>The car model's arrival ended.</summary>
    public void OnCarPrestartAnimationFinished() => Driver?.OnCarPrestartAnimationFinished();
}
