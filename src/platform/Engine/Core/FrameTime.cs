namespace Platform.Engine;

/// <summary>
/// The engine's clocks for the current frame. Scaled values follow <see cref="TimeScale"/>; unscaled and
/// real-time values do not. Read on the main thread.
/// </summary>
public sealed class FrameTime
{
    private readonly Func<double> _realClock;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    internal FrameTime(Func<double> realClock) => _realClock = realClock;

    /// <summary>Scaled seconds the last frame took (unscaled delta × time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds the last frame took, before scaling; capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, counted frame by frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the engine started, counted frame by frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds on the real-time clock since the engine started, read live.</summary>
    public double RealtimeSinceStartup => _realClock();

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Speed of scaled time; 0 freezes it, 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds between fixed updates.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>A longer frame (a stall, a window drag) counts as this long, so nothing jumps too far.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f)) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
    }
}
