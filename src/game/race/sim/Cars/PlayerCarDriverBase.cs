namespace Korvel;

/// <summary>
/// What the player's car and the tutorial car share, without the engine: the physics object, the throttle, the
/// nitro gauge, the speed blur, the nitro camera effect and the camera zoom. The view reads the results as
/// properties after each frame.
/// </summary>
public abstract class PlayerCarDriverBase
{
    /// <summary>The race this car is in.</summary>
    protected readonly IRaceProgress mRace;

    /// <summary>A driver in <paramref name="race"/>.</summary>
    protected PlayerCarDriverBase(IRaceProgress race)
    {
        ArgumentNullException.ThrowIfNull(race);
        mRace = race;
    }

    /// <summary>The race this car is in.</summary>
    public IRaceProgress Race => mRace;
    /// <summary>The physics of this car, once loaded.</summary>
    public RaceCarData? CarParams { get; protected set; }
    /// <summary>The car model is loaded; until then the frame leaves the model's inputs alone. Headless drivers keep it set.</summary>
    public bool ModelReady { get; set; } = true;

    /// <summary>Strength of the speed blur, 0..1.</summary>
    public float SpeedBlurAlpha { get; protected set; }
    /// <summary>Strength of the nitro camera effect, 0..1.</summary>
    public float NitroEffectFactor { get; protected set; }
    /// <summary>The wheels' blur, 0..1.</summary>
    public float WheelsBlur { get; protected set; }
    /// <summary>The nitro button can be pressed.</summary>
    public bool NitroButtonInteractable { get; protected set; }
    /// <summary>The nitro gauge's fill, 0..1.</summary>
    public float NitroScaleFill { get; protected set; }
    /// <summary>The gauge needle's angle, degrees; only meaningful while <see cref="NitroNeedleShown"/>.</summary>
    public float NitroNeedleAngle { get; protected set; }
    /// <summary>The gauge needle is shown.</summary>
    public bool NitroNeedleShown { get; protected set; }
    /// <summary>The gauge's alpha.</summary>
    public float NitroScaleAlpha { get; protected set; }

    /// <summary>Camera zoom: the orthographic size at rest.</summary>
    public float MinSpeedCameraSize { get; set; } = 4.5f;
    /// <summary>Camera zoom: the orthographic size at full speed.</summary>
    public float MaxSpeedCameraSize { get; set; } = 6f;
    /// <summary>Camera offset at full speed.</summary>
    public float MaxSpeedCameraX { get; set; } = -1.8f;
    /// <summary>Speed of full zoom, m/s.</summary>
    public float MaxCameraZoomCarSpeed { get; set; } = 120f;
    /// <summary>The camera's orthographic size this frame.</summary>
    public float CameraSize { get; protected set; } = 4.5f;
    /// <summary>The camera's local x this frame.</summary>
    public float CameraX { get; set; }

    /// <summary>The wheels' distance this frame: the car's plus the spinning wheels' lead off the line.</summary>
    public float WheelsDistance { get; protected set; }
    /// <summary>The spinning wheels' lead over the car while the booster runs.</summary>
    public float FakeWheelsDistance { get; protected set; }
    /// <summary>Degrees the driven wheel turned this frame while warming.</summary>
    public float WarmingWheelTurn { get; protected set; }
    /// <summary>Smoke and body tilt while warming: RPM over MaxRPM.</summary>
    public float WarmingRatio { get; protected set; }
    /// <summary>The start trails are playing.</summary>
    public bool TrailsPlaying { get; protected set; }
    /// <summary>The wheel smoke's intensity; 0 is no smoke.</summary>
    public float WheelsSmokeIntensity { get; protected set; }

    /// <summary>The throttle; with a car, writing the value it has changes nothing.</summary>
    public bool Throttle
    {
        get => CarParams?.Throttle ?? false;
        set
        {
            if (CarParams is { } car)
            {
                if (car.Throttle == value)
                    return;
                car.Throttle = value;
            }
            ThrottleChanged(value);
        }
    }

    /// <summary>The current gear, 0 = neutral.</summary>
    public int Gear => CarParams?.Gear ?? 0;
    /// <summary>Speed, m/s.</summary>
    public double Speed => CarParams?.Speed ?? 0;
    /// <summary>Seconds to 100 km/h, 0 until reached.</summary>
    public double Reached100kmhTime => CarParams?.Reached100kmhTime ?? 0;

    private void ThrottleChanged(bool value) => EngineThrottle?.Invoke(value);

    /// <summary>The engine sound's throttle input, when there is an engine sound.</summary>
    public Action<bool>? EngineThrottle { get; set; }

    /// <summary>The engine sound's RPM after each step, when there is an engine sound.</summary>
    public Action<int>? EngineRpm { get; set; }

    /// <summary>The speed blur and the nitro camera effect follow the speed and the nitro.</summary>
    public void UpdateSpeedBlur(float frameTime)
    {
        var car = CarParams;
        if (car == null)
            return;
        float a = (float)(car.Speed > 10 ? (car.Speed - 10) / 60 : 0);
        float target = Math.Min(car.Nitro ? a + 0.35f : a, 1f);
        SpeedBlurAlpha += frameTime * (target - SpeedBlurAlpha);
        WheelsBlur = (float)Math.Min(car.Speed / 30, 1);
        NitroEffectFactor = car.Nitro
            ? Math.Min(1f, NitroEffectFactor + 1.3f * frameTime)
            : Math.Max(0f, NitroEffectFactor - 1.8f * frameTime);
    }

    /// <summary>The nitro gauge: filled and fading in while nitro is left, else hidden with its button off.</summary>
    public void UpdateNitroScale(float frameTime)
    {
        var car = CarParams;
        if (car != null && car.NitroFull)
        {
            NitroButtonInteractable = true;
            NitroScaleFill = car.NitroAmount;
            NitroNeedleShown = true;
            NitroNeedleAngle = (1f - car.NitroAmount) * 360f - 180f;
            NitroScaleAlpha = Math.Min(1f, NitroScaleAlpha + frameTime);
        }
        else
        {
            NitroButtonInteractable = false;
            NitroScaleAlpha = 0f;
            NitroNeedleShown = false;
        }
    }

    /// <summary>The camera zooms out with the speed (and the nitro effect times <paramref name="nitroZoom"/>) and eases sideways.</summary>
    protected void UpdateCamera(float frameTime, float nitroZoom)
    {
        var car = CarParams!;
        float z = Math.Clamp((float)car.Speed / MaxCameraZoomCarSpeed, 0f, 1f) + NitroEffectFactor * nitroZoom;
        CameraSize = MinSpeedCameraSize + z * (MaxSpeedCameraSize - MinSpeedCameraSize);
        float targetX = MaxSpeedCameraX * (z * SpeedBlurAlpha + 2f * NitroEffectFactor);
        float t = Math.Clamp(frameTime * (NitroEffectFactor * 0.05f + 0.15f), 0f, 1f);
        CameraX += (targetX - CameraX) * t;
    }

    /// <summary>The camera at rest, as the race begins.</summary>
    protected void ResetCamera()
    {
        CameraSize = MinSpeedCameraSize;
        CameraX = 0f;
    }
}
