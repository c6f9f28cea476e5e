using Platform.Animation;
using Platform.Engine;
using Platform.Particles;
using Platform.UI;

namespace Korvel;

/// <summary>
/// A prepared race-car model: its body and wheels, the wheels' blur, the effects (nitro flame, wheel smoke,
/// trails, exhaust smoke, the perfect-start burst), the arrival animator and the panel over the car.
/// </summary>
public sealed class RaceCarStructure : Component
{
    /// <summary>The rear wheels drive (else the front).</summary>
    public bool RearWheelDrive { get; set; } = true;
    /// <summary>The body, tilted by acceleration.</summary>
    public Node? BodyContainer { get; set; }
    /// <summary>The rear wheel.</summary>
    public Node? WheelRear { get; set; }
    /// <summary>The front wheel.</summary>
    public Node? WheelFront { get; set; }
    /// <summary>The rear wheel's blur.</summary>
    public Image? WheelBlurRendererRear { get; set; }
    /// <summary>The front wheel's blur.</summary>
    public Image? WheelBlurRendererFront { get; set; }
    /// <summary>The wheel's diameter, scene units.</summary>
    public float WheelDiameter { get; set; } = 0.7f;
    /// <summary>How far one turn carries the car, as a share of the wheel's circumference.</summary>
    public float WheelLengthCoef { get; set; } = 0.9f;
    /// <summary>The body's lowest tilt, degrees.</summary>
    public float MinBodyAngle { get; set; } = -2f;
    /// <summary>The body's highest tilt, degrees.</summary>
    public float MaxBodyAngle { get; set; } = 3f;

    /// <summary>The nitro flames.</summary>
    public List<ParticleEmitter> NitroFlame { get; } = new();
    /// <summary>The smoke off the driven wheel.</summary>
    public List<ParticleEmitter> WheelsSmoke { get; } = new();
    /// <summary>The start trails on the road.</summary>
    public List<ParticleEmitter> Trails { get; } = new();
    /// <summary>The exhaust smoke.</summary>
    public List<ParticleEmitter> Smoke { get; } = new();
    /// <summary>The perfect-start burst.</summary>
    public List<ParticleEmitter> PerfectStartEffect { get; } = new();
    /// <summary>The car's own speed streaks.</summary>
    public List<Image> SpeedBlurSprites { get; } = new();

    /// <summary>The nitro flames are on.</summary>
    public bool NitroEnabled { get; private set; }
    /// <summary>The wheel smoke is on.</summary>
    public bool WheelsSmokeEnabled { get; private set; }
    /// <summary>The trails are on.</summary>
    public bool TrailsEnabled { get; private set; }

    /// <summary>The body's painted picture (the body material's stand-in).</summary>
    public Image? BodyPaint { get; set; }
    /// <summary>Paints the body in a paint of the table; set by the model's template.</summary>
    public Func<CarColor, Sprite?>? Repaint { get; set; }
    /// <summary>The body reflection's sideways shift.</summary>
    public float ReflectionShiftX { get; set; }

    /// <summary>The panel over the car.</summary>
    public RaceUserInfoPanel? UserPanel { get; set; }
    /// <summary>The arrival animator.</summary>
    public Animator? Animator { get; private set; }
    /// <summary>The player's car whose blur this model's streaks follow; unset for the rival.</summary>
    public PlayerCarDriverBase? PlayerController { get; set; }
    /// <summary>Called when the arrival ends, for the player's car controller.</summary>
    public Action? PrestartAnimationFinished { get; set; }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        foreach (var list in new[] { NitroFlame, WheelsSmoke, Trails, PerfectStartEffect })
            foreach (var e in list)
                e.Node.Active = false;
        NitroEnabled = WheelsSmokeEnabled = TrailsEnabled = false;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        foreach (var s in SpeedBlurSprites)
            s.Alpha = 0f;
        SetWheelsBlur(0f);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (PlayerController is { } p)
            foreach (var s in SpeedBlurSprites)
                s.Alpha = p.SpeedBlurAlpha;
    }

    /// <summary>Starts or stops the wheel smoke (only on a change).</summary>
    public void EmitWheelsSmoke(bool on)
    {
        if (on == WheelsSmokeEnabled)
            return;
        WheelsSmokeEnabled = on;
        Switch(WheelsSmoke, on);
    }

    /// <summary>The wheel smoke's opacity.</summary>
    public void SetWheelsSmokeIntensity(float v)
    {
        foreach (var e in WheelsSmoke)
            e.StartColor = Style.Colors.NoTint.WithAlpha(Math.Clamp(v, 0f, 1f));
    }

    /// <summary>Starts or stops the trails (only on a change).</summary>
    public void EmitTrails(bool on)
    {
        if (on == TrailsEnabled)
            return;
        TrailsEnabled = on;
        Switch(Trails, on);
    }

    /// <summary>Starts or stops the nitro flames (only on a change).</summary>
    public void EmitNitroFlame(bool on)
    {
        if (on == NitroEnabled)
            return;
        NitroEnabled = on;
        Switch(NitroFlame, on);
    }

    /// <summary>Starts or stops the perfect-start burst, every time.</summary>
    public void EmitPerfectStartEffect(bool on) => Switch(PerfectStartEffect, on);

    /// <summary>The wheels' blur opacity, 0..1; only when both blurs exist.</summary>
    public void SetWheelsBlur(float v)
    {
        if (WheelBlurRendererRear == null || WheelBlurRendererFront == null)
            return;
        float a = Math.Clamp(v, 0f, 1f);
        WheelBlurRendererRear.Alpha = a;
        WheelBlurRendererFront.Alpha = a;
    }

    /// <summary>Freezes or resumes every effect.</summary>
    public void PauseParticles(bool paused)
    {
        foreach (var list in new[] { NitroFlame, WheelsSmoke, Trails, Smoke, PerfectStartEffect })
            foreach (var e in list)
            {
                if (paused)
                    e.Pause();
                else
                    e.Resume();
            }
    }

    /// <summary>Gives the model its arrival animations, unless it already has some.</summary>
    public void InitAnimator(AnimatorController set)
    {
        Animator ??= GetComponent<Animator>() ?? Node.Add(new Animator { Enabled = false });
        if (Animator.Controller == null)
            Animator.Controller = set;
        Animator.On("OnRacePrestartAnimationFinished", _ => OnRacePrestartAnimationFinished());
    }

    /// <summary>Trails and the start burst live in <paramref name="target"/>'s space, so they stay on the road.</summary>
    public void InitTrails(Node? target)
    {
        if (target == null)
            return;
        foreach (var e in Trails.Concat(PerfectStartEffect))
            e.Space = ParticleSpace.World;
    }

    /// <summary>The arrival ended: the animator stops and the player's controller goes on.</summary>
    public void OnRacePrestartAnimationFinished()
    {
        if (Animator != null)
            Animator.Enabled = false;
        PrestartAnimationFinished?.Invoke();
    }

    private static void Switch(List<ParticleEmitter> list, bool on)
    {
        foreach (var e in list)
        {
            if (on)
            {
                e.Node.Active = true;
                e.Play();
            }
            else
            {
                e.Stop();
            }
        }
    }
}
