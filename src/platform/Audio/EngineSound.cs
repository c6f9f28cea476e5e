using Platform.Engine;

namespace Platform.Audio;

/// <summary>
/// The car's engine sound: streams an <see cref="EngineSynth"/> through the world's audio while the
/// component is enabled (switching it off is disabling it). Give it the engine's RPM and the throttle as
/// they change; <see cref="MasterVolume"/> fades it. A fall of the RPM under an open throttle is heard as
/// a gear change; <see cref="GearChanged"/> says so at once.
/// </summary>
public sealed class EngineSound : Component
{
    // Under an open throttle only a gear change brings the RPM down this far (the limiter drops 300).
    private const float ShiftDropRpm = 450f;

    private IAudioService? _audio;
    private StreamHandle _stream;
    private float _masterVolume = 1f;
    private float _rpm;
    private float _peakRpm;
    private bool _shiftArmed;

    public EngineSound(int sampleRate = SoundLibrary.DefaultSampleRate) => Synth = new EngineSynth(sampleRate);

    /// <summary>The synthesiser this component streams (its settings can be changed directly).</summary>
    public EngineSynth Synth { get; }

    /// <summary>Level of the engine 0..1; a fade lowers it frame by frame.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "volume must be a number");
            _masterVolume = Math.Clamp(value, 0f, 1f);
            Synth.Volume = _masterVolume;
        }
    }

    /// <summary>The engine's current RPM.</summary>
    public float Rpm
    {
        get => _rpm;
        set
        {
            if (float.IsNaN(value)) return;
            _rpm = Math.Max(0f, value);
            Synth.Rpm = _rpm;
            DetectShift();
        }
    }

    /// <summary>Throttle pressed or released.</summary>
    public bool Throttle
    {
        get => Synth.Throttle >= 0.5f;
        set => ThrottleAmount = value ? 1f : 0f;
    }

    /// <summary>Throttle opening 0..1.</summary>
    public float ThrottleAmount
    {
        get => Synth.Throttle;
        set
        {
            Synth.Throttle = value;
            _peakRpm = _rpm;
            _shiftArmed = false;
        }
    }

    /// <summary>The RPM limit of the car: where the limiter stutters.</summary>
    public float RpmLimit
    {
        get => Synth.RpmLimit;
        set => Synth.RpmLimit = value;
    }

    /// <summary>Reversing mode: the gear whine of a car backing up.</summary>
    public bool Reversing
    {
        get => Synth.Reversing;
        set => Synth.Reversing = value;
    }

    /// <summary>True while the sound streams (the component is enabled on an active object).</summary>
    public bool IsPlaying => !_stream.IsNone;

    /// <summary>Plays the gear change now: a short pitch dip and the gearbox's clunk.</summary>
    public void GearChanged()
    {
        Synth.ShiftGear();
        _peakRpm = _rpm;
        _shiftArmed = false;
    }

    protected override void OnEnable()
    {
        _audio = World.Audio;
        // Start at the current RPM rather than gliding up from wherever the last run left off; the level
        // still rises from silence, so switching on does not click.
        Synth.Restart();
        _peakRpm = _rpm;
        _shiftArmed = false;
        _stream = _audio.OpenStream(Synth);
    }

    protected override void OnDisable()
    {
        _audio?.CloseStream(_stream);
        _stream = StreamHandle.None;
        _audio = null;
    }

    private void DetectShift()
    {
        if (Synth.Throttle < 0.5f)
        {
            _peakRpm = _rpm;
            _shiftArmed = false;
            return;
        }
        if (_rpm > _peakRpm)
        {
            _peakRpm = _rpm;
            _shiftArmed = true;
        }
        else if (_shiftArmed && _peakRpm - _rpm > ShiftDropRpm)
        {
            Synth.ShiftGear();
            _shiftArmed = false;
        }
    }
}
