using System.Numerics;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

namespace Platform.Particles;

/// <summary>
/// A CPU particle system drawn in its UI canvas (over what comes before it in the tree): sprite quads
/// tinted per particle. Emission runs in cycles of <see cref="Duration"/> seconds (once, or over and over
/// when <see cref="Looping"/>): <see cref="RateOverTime"/> particles a second plus the <see cref="Bursts"/>.
/// Each frame, live particles age and move first, those past their lifetime go, then the new ones of the
/// frame are born (age 0). The first frame after <see cref="Play"/> covers emission time 0 to the frame
/// time, so a burst at 0 appears in that frame. Particles are held in one array of
/// <see cref="MaxParticles"/>: running allocates nothing; births beyond the cap are dropped.
/// <code>
/// node.Add(new ParticleEmitter { Bursts = { new(0, 30) }, Lifetime = (0.6f, 1), StartSpeed = (200, 400), Gravity = new(0, -600) });
/// </code>
/// </summary>
public sealed class ParticleEmitter : Graphic
{
    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _rateCarry;
    private bool _emitting;
    private bool _fresh;
    private bool _paused;
    private Random _random = new();
    private int _maxParticles = 500;

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Rotation, Spin;
        public Color Color;
    }

    public ParticleEmitter() => RaycastTarget = false;

    // ---- settings ----

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1;

    /// <summary>Start a new cycle at the end of each one, until <see cref="Stop"/>.</summary>
    public bool Looping { get; set; }

    /// <summary>Start emitting each time the emitter is switched on.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles born per second while emitting.</summary>
    public float RateOverTime { get; set; }

    /// <summary>Bursts by time within each cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Most particles alive at once; extra births are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxParticles = value;
            if (_count > value) _count = value;
            // An emitter given its cap (as it is built, with its screen) holds its particles from then on, so
            // its first burst in the middle of the action allocates nothing.
            if (_particles.Length < value) Array.Resize(ref _particles, value);
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange Lifetime { get; set; } = 1;

    /// <summary>Units per second at birth, along the emission direction.</summary>
    public FloatRange StartSpeed { get; set; } = 100;

    /// <summary>Width and height in units at birth.</summary>
    public FloatRange StartSize { get; set; } = 16;

    /// <summary>Degrees at birth.</summary>
    public FloatRange StartRotation { get; set; } = 0;

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = 0;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the start colour over each particle's life.</summary>
    public ParticleGradient? ColorOverLife { get; set; }

    /// <summary>Multiplies the start size over each particle's life.</summary>
    public ParticleCurve? SizeOverLife { get; set; }

    /// <summary>Degrees, counter-clockwise from the right: the middle of the emission cone (90 = up).</summary>
    public float Direction { get; set; } = 90;

    /// <summary>Degrees: the width of the emission cone (360 = every way).</summary>
    public float Spread { get; set; } = 360;

    /// <summary>Births are spread over a disc of this radius around the emitter.</summary>
    public float Radius { get; set; }

    /// <summary>Units per second squared (y up: a fall is negative y).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public ParticleSpace Space { get; set; }

    /// <summary>Run on unscaled time (on while the game's time scale is 0).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The particle picture; a soft-edged circle unless set.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Draws a faint larger halo under each particle: a cheap stand-in for additive blending.</summary>
    public bool Glow { get; set; }

    /// <summary>Seeds the random picks (a fixed seed gives the same particles every run); applied on <see cref="Play"/>.</summary>
    public int? Seed { get; set; }

    // ---- state ----

    public int ParticleCount => _count;

    public bool IsEmitting => _emitting && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => _time;

    /// <summary>Starts (or restarts) an emission cycle from its beginning; live particles fly on. Resumes a paused emitter.</summary>
    public void Play()
    {
        if (Seed is int seed) _random = new Random(seed);
        _emitting = true;
        _paused = false;
        _fresh = true;
        _time = 0;
        _rateCarry = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle; emission goes on if it was running.</summary>
    public void Clear() => _count = 0;

    /// <summary>Freezes everything (ages, motion, emission) where it is; still drawn.</summary>
    public void Pause() => _paused = true;

    public void Resume() => _paused = false;

    /// <summary>Births <paramref name="count"/> particles now, emitting or not.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0) return;
        var origin = Space == ParticleSpace.World ? UiSpace.GetCanvasPosition(Node) : Vector2.Zero;
        Spawn(count, origin);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void Update() => Simulate(UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime);

    /// <summary>Runs the emitter forward by <paramref name="dt"/> seconds now, as a frame would.</summary>
    public void Simulate(float dt)
    {
        if (_paused || !(dt >= 0)) return;
        Age(dt);
        if (!_emitting) return;
        float from = _time;
        bool inclusive = _fresh;
        _fresh = false;
        float to = from + dt;
        Vector2 origin = Space == ParticleSpace.World ? UiSpace.GetCanvasPosition(Node) : Vector2.Zero;
        float cycle = Duration > 0 ? Duration : 0;
        for (int guard = 0; guard < 64; guard++)
        {
            float end = Math.Min(to, cycle);
            EmitSpan(from, end, inclusive, origin);
            if (to < cycle || (cycle <= 0 && !Looping))
            {
                _time = to;
                if (cycle <= 0) _emitting = false;
                return;
            }
            if (!Looping)
            {
                _time = cycle;
                _emitting = false;
                return;
            }
            // Next cycle: bursts come again.
            to -= cycle;
            from = 0;
            inclusive = true;
            if (cycle <= 0) break;
        }
        _time = to;
    }

    private void EmitSpan(float from, float to, bool inclusive, Vector2 origin)
    {
        int n = 0;
        for (int i = 0; i < Bursts.Count; i++)
        {
            float t = Bursts[i].Time;
            if ((t > from || (inclusive && t == from)) && t <= to) n += Math.Max(0, Bursts[i].Count);
        }
        if (RateOverTime > 0 && to > from)
        {
            _rateCarry += RateOverTime * (to - from);
            int r = (int)_rateCarry;
            _rateCarry -= r;
            n += r;
        }
        if (n > 0) Spawn(n, origin);
    }

    private void Age(float dt)
    {
        if (dt <= 0) return;
        var g = Gravity * dt;
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        var p = _particles;
        for (int i = 0; i < _count;)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Life)
            {
                p[i] = p[--_count];
                continue;
            }
            q.Velocity = (q.Velocity + g) * keep;
            q.Position += q.Velocity * dt;
            q.Rotation += q.Spin * dt;
            i++;
        }
    }

    private void Spawn(int n, Vector2 origin)
    {
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
        float dir = Direction * (MathF.PI / 180), spread = Math.Clamp(Spread, 0, 360) * (MathF.PI / 180);
        for (int k = 0; k < n && _count < _maxParticles; k++)
        {
            float life = Lifetime.Pick(_random);
            float angle = dir + (_random.NextSingle() - 0.5f) * spread;
            var heading = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var pos = origin;
            if (Radius > 0)
            {
                float a = _random.NextSingle() * MathF.Tau, r = Radius * MathF.Sqrt(_random.NextSingle());
                pos += new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            if (!(life > 0)) continue;
            _particles[_count++] = new Particle
            {
                Position = pos,
                Velocity = heading * StartSpeed.Pick(_random),
                Life = life,
                Size = StartSize.Pick(_random),
                Rotation = StartRotation.Pick(_random),
                Spin = AngularVelocity.Pick(_random),
                Color = StartColor.Pick(_random),
            };
        }
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (_count == 0) return;
        var sprite = Sprite ?? BuiltinSprites.Circle;
        var tex = sprite.Texture;
        var src = sprite.Source;
        var uv0 = new Vector2(src.X / tex.Width, src.Y / tex.Height);
        var uv1 = new Vector2(src.Right / tex.Width, src.Bottom / tex.Height);
        var m = Space == ParticleSpace.World ? UiSpace.RootMatrix(Node) : ctx.Matrix;
        var tint = UiMath.Multiply(Color, Color.White, Alpha * ctx.Alpha);
        if (tint.A == 0) return;
        var renderer = ctx.Renderer;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float life = p.Age / p.Life;
            float size = SizeOverLife != null ? p.Size * SizeOverLife.Evaluate(life) : p.Size;
            if (size <= 0) continue;
            var c = ParticleMath.Multiply(p.Color, tint);
            if (ColorOverLife != null) c = ParticleMath.Multiply(c, ColorOverLife.Evaluate(life));
            if (c.A == 0) continue;
            if (Glow) DrawOne(renderer, tex, m, p.Position, size * 2.2f, p.Rotation, uv0, uv1, c.WithAlpha(0.3f));
            DrawOne(renderer, tex, m, p.Position, size, p.Rotation, uv0, uv1, c);
        }
    }

    internal static void DrawOne(IRenderer renderer, Texture tex, in Matrix3x2 m, Vector2 centre, float size, float rotation, Vector2 uv0, Vector2 uv1, Color color)
    {
        if (color.A == 0) return;
        float h = size / 2;
        Vector2 ax, ay;
        if (rotation == 0) { ax = new Vector2(h, 0); ay = new Vector2(0, h); }
        else
        {
            float r = rotation * (MathF.PI / 180);
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            ax = new Vector2(cos * h, sin * h);
            ay = new Vector2(-sin * h, cos * h);
        }
        // Picture corners: top-left, top-right, bottom-right, bottom-left (local y up).
        var q = new Quad
        {
            P0 = Vector2.Transform(centre - ax + ay, m),
            P1 = Vector2.Transform(centre + ax + ay, m),
            P2 = Vector2.Transform(centre + ax - ay, m),
            P3 = Vector2.Transform(centre - ax - ay, m),
            Uv0 = uv0,
            Uv1 = new Vector2(uv1.X, uv0.Y),
            Uv2 = uv1,
            Uv3 = new Vector2(uv0.X, uv1.Y),
        };
        renderer.DrawQuad(tex, q, color);
    }
}
