using System.Runtime.CompilerServices;

namespace Platform.Audio;

/// <summary>
/// A car engine made from its firing frequency: a few harmonics of RPM / 60 × cylinders / 2, the crank's
/// half-frequency rumble and low-passed noise pulsed by the firing, louder and brighter with throttle.
/// Every input is a target that the sound glides to over a few milliseconds, so no change clicks. A gear
/// change dips the pitch and adds the gearbox's clunk; holding the throttle at the RPM limit stutters like
/// a rev limiter cutting ignition. Renders offline (tests, files) or through a stream.
/// </summary>
public sealed class EngineSynth : IAudioGenerator
{
    private const int Harmonics = 6;
    private const float MaxRpm = 20000f;
    private const double LimiterPeriod = 0.075;
    private const double LimiterCut = 0.028;

    private readonly double _dt;
    private readonly double _rpmGlide;
    private readonly double _throttleGlide;
    private readonly double _volumeGlide;
    private readonly double _gateGlide;
    private SynthRandom _random;

    private float _rpm;
    private float _throttle;
    private float _volume = 1f;
    private float _rpmLimit = 7000f;
    private int _cylinders = 4;

    private double _rpmNow;
    private double _throttleNow;
    private double _volumeNow;
    private double _gateNow = 1;
    private double _reverseNow;
    private double _phase;
    private double _whinePhase;
    private double _noiseLow1;
    private double _noiseLow2;
    private double _clickNoise;
    private double _limiterClock;
    private double _sinceShift = double.PositiveInfinity;

    public EngineSynth(int sampleRate = SoundLibrary.DefaultSampleRate, uint seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        _dt = 1.0 / sampleRate;
        _rpmGlide = Glide(0.03);
        _throttleGlide = Glide(0.04);
        _volumeGlide = Glide(0.015);
        _gateGlide = Glide(0.003);
        _random = new SynthRandom(seed);
    }

    public int SampleRate { get; }

    /// <summary>Engine speed to sound, 0 (stopped) up to 20 000.</summary>
    public float Rpm
    {
        get => _rpm;
        set => _rpm = float.IsNaN(value) ? _rpm : Math.Clamp(value, 0f, MaxRpm);
    }

    /// <summary>Throttle opening 0..1: loudness and brightness follow it.</summary>
    public float Throttle
    {
        get => _throttle;
        set => _throttle = float.IsNaN(value) ? _throttle : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Overall level 0..1, faded smoothly.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The RPM the limiter holds the engine under; loudness is scaled against it too.</summary>
    public float RpmLimit
    {
        get => _rpmLimit;
        set
        {
            if (!(value >= 1000f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the RPM limit must be at least 1000");
            _rpmLimit = Math.Min(value, MaxRpm);
        }
    }

    /// <summary>Cylinders of a four-stroke engine (2 to 16): each fires once every two turns of the crank.</summary>
    public int Cylinders
    {
        get => _cylinders;
        set => _cylinders = value is >= 2 and <= 16 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "cylinders must be 2 to 16");
    }

    /// <summary>Stutter at the RPM limit with the throttle open.</summary>
    public bool LimiterStutter { get; set; } = true;

    /// <summary>Reverse gear: the straight-cut gears' whine rises over the engine.</summary>
    public bool Reversing { get; set; }

    /// <summary>Firing frequency for <paramref name="rpm"/> with this engine's cylinders.</summary>
    public double FiringFrequency(double rpm) => rpm / 60.0 * _cylinders / 2.0;

    /// <summary>A gear change: the pitch dips for a moment and the gearbox clunks.</summary>
    public void ShiftGear() => _sinceShift = 0;

    /// <summary>True while a gear change is sounding.</summary>
    public bool IsShifting => _sinceShift < 0.4;

    /// <summary>Jumps the RPM and throttle to their targets and the level to silence, for a sound that starts afresh.</summary>
    public void Restart()
    {
        _rpmNow = _rpm;
        _throttleNow = _throttle;
        _volumeNow = 0;
        _gateNow = 1;
        _sinceShift = double.PositiveInfinity;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> output)
    {
        double nyquistGuard = SampleRate * 0.42;
        double limit = _rpmLimit;
        bool limiterOn = LimiterStutter && _throttle > 0.5f && _rpm >= limit - 60;
        double reverseTarget = Reversing ? 1 : 0;
        for (int i = 0; i < output.Length; i++)
        {
            _rpmNow += _rpmGlide * (_rpm - _rpmNow);
            _throttleNow += _throttleGlide * (_throttle - _throttleNow);
            _volumeNow += _volumeGlide * (_volume - _volumeNow);
            _reverseNow += _volumeGlide * (reverseTarget - _reverseNow);

            double gateTarget = 1;
            if (limiterOn)
            {
                _limiterClock += _dt;
                if (_limiterClock >= LimiterPeriod) _limiterClock -= LimiterPeriod;
                if (_limiterClock < LimiterCut) gateTarget = 0.2;
            }
            else _limiterClock = 0;
            _gateNow += _gateGlide * (gateTarget - _gateNow);

            // The gear change: a fast dip of the pitch that recovers over about a tenth of a second.
            double dip = 0, click = 0;
            if (_sinceShift < 0.4)
            {
                double t = _sinceShift;
                double attack = Math.Min(1, t / 0.008);
                dip = 0.12 * attack * Math.Exp(-t / 0.07);
                double clickAttack = Math.Min(1, t / 0.0015);
                _clickNoise += 0.25 * (_random.NextSigned() - _clickNoise);
                click = clickAttack * (0.55 * Math.Sin(2 * Math.PI * 65 * t) * Math.Exp(-t / 0.03) + 0.6 * _clickNoise * Math.Exp(-t / 0.008));
                _sinceShift += _dt;
            }

            double firing = FiringFrequency(_rpmNow) * (1 - dip);
            // The phase runs over two firing periods so the crank's half-frequency rumble stays continuous.
            _phase += firing * _dt;
            if (_phase >= 2) _phase -= 2;
            double x = 2 * Math.PI * _phase;

            double brightness = 0.3 + 0.55 * _throttleNow;
            double sin1 = Math.Sin(x), cos1 = Math.Cos(x);
            double prev = 0, cur = sin1, weight = 1, tone = 0;
            for (int k = 1; k <= Harmonics; k++)
            {
                double hz = k * firing;
                if (hz >= nyquistGuard) break;
                // Fade each harmonic out as it nears the top of the band instead of dropping it on a step.
                double edge = hz > nyquistGuard * 0.8 ? (nyquistGuard - hz) / (nyquistGuard * 0.2) : 1;
                tone += weight / k * edge * cur;
                double next = 2 * cos1 * cur - prev;
                prev = cur;
                cur = next;
                weight *= brightness;
            }
            double rumble = 0.25 * Math.Sin(Math.PI * _phase);

            double cutoff = 300 + 1500 * _throttleNow + 0.5 * firing;
            double k1 = 1 - Math.Exp(-2 * Math.PI * cutoff * _dt);
            _noiseLow1 += k1 * (_random.NextSigned() - _noiseLow1);
            _noiseLow2 += k1 * (_noiseLow1 - _noiseLow2);
            double pulse = 0.5 + 0.5 * cos1;
            double noise = (0.3 + 0.5 * _throttleNow) * pulse * pulse * _noiseLow2;

            double running = Smooth(_rpmNow / 400);
            double loudness = (0.3 + 0.7 * _throttleNow) * (0.55 + 0.45 * Math.Min(1, _rpmNow / limit)) * running;

            _whinePhase += _rpmNow / 60 * 9 * _dt;
            if (_whinePhase >= 1) _whinePhase -= 1;
            double whine = 0.12 * _reverseNow * running * Math.Sin(2 * Math.PI * _whinePhase);

            double sample = _volumeNow * (_gateNow * loudness * (0.55 * tone + rumble + noise) + whine + 0.8 * click);
            output[i] = (float)(0.9 * Math.Tanh(1.1 * sample));
        }
    }

    /// <summary>Renders <paramref name="seconds"/> of sound into a new buffer.</summary>
    public PcmBuffer RenderSeconds(double seconds)
    {
        var samples = new float[SampleCanvas.FramesFor(seconds, SampleRate)];
        Render(samples);
        return new PcmBuffer(samples, SampleRate);
    }

    private double Glide(double seconds) => 1 - Math.Exp(-1.0 / (seconds * SampleRate));

    private static double Smooth(double x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        return x * x * (3 - 2 * x);
    }
}
