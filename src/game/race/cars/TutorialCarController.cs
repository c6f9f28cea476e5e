using Platform.Audio;
using Platform.Engine;

namespace Korvel;

/// <summary>
/// The engine side of the tutorial car: steps on the engine's fixed update, frames on its update, and plays its
/// sounds whatever the sound switch says, so the first race is always heard as it is taught.
/// </summary>
public sealed class TutorialCarController : Component, IPlayerCarView
{
    private TutorialCarDriver? mDriver;

    public TutorialCarController()
    {
        Audio = RaceCarAudio.Always();
        Audio.Haptics = () => IsAlive && IsActiveAndEnabled ? World.Haptics : null;
    }

    /// <summary>The car's sounds and haptic pulse.</summary>
    public RaceCarAudio Audio { get; }

    /// <summary>The engine sound, driven by RPM and throttle.</summary>
    public EngineSound? EngineSound { get => Audio.Engine; set => Audio.Engine = value; }
    /// <summary>The gear change.</summary>
    public AudioSource? ShiftSound { get => Audio.ShiftSound; set => Audio.ShiftSound = value; }
    /// <summary>The nitro burning.</summary>
    public AudioSource? NitroSound { get => Audio.NitroSound; set => Audio.NitroSound = value; }

    /// <summary>The headless tutorial car this component stands for; build it with this component as its view to hear it.</summary>
    public TutorialCarDriver? Driver
    {
        get => mDriver;
        set
        {
            Audio.Follow(mDriver, value);
            mDriver = value;
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (mDriver?.CarParams is { } car)
            Audio.SetRpmLimit(car.MaxRPM);
        Audio.EngineOn(respectSetting: false);
    }

    /// <inheritdoc/>
    protected override void FixedUpdate() => Driver?.FixedStep(Time.FixedDeltaTime);

    /// <inheritdoc/>
    protected override void Update() => Driver?.Frame(Time.DeltaTime);

    void IPlayerCarView.Sound(RaceCarSound sound, bool play) => Audio.Play(sound, play);

    void IPlayerCarView.Haptic() => Audio.Vibrate();
}
