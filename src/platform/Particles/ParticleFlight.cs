using System.Numerics;
using Platform.Engine;
using Platform.Tweens;
using Platform.UI;

namespace Platform.Particles;

/// <summary>
/// Reward particles that fly to a target: coins burst out around a start point, then one after another
/// fly to a target rectangle (the top bar's counter), following it if it moves; each arrival calls back
/// (to bump the counter, play a tick), and the last one calls the finishing callback. Put it on a
/// full-screen object of a canvas drawn over the screens; it draws in canvas units, so start and target
/// may sit in different parents. A target destroyed meanwhile is flown to where it last was.
/// </summary>
public sealed class ParticleFlight : Graphic
{
    private Item[] _items = new Item[32];
    private int _count;
    private readonly List<(Flight, int)> _arrived = new();
    private Random _random = new();

    private struct Item
    {
        public Flight Flight;
        public int Index;
        public Vector2 Start, Spread;
        public float Age, Depart, Arc;
    }

    private sealed class Flight(RectTransform? target, Vector2 targetPosition, Action<int>? onArrive, Action? onDone, int count)
    {
        public readonly RectTransform? Target = target;
        public Vector2 TargetPosition = targetPosition;
        public readonly Action<int>? OnArrive = onArrive;
        public readonly Action? OnDone = onDone;
        public int Remaining = count;
    }

    public ParticleFlight() => RaycastTarget = false;

    public Sprite? Sprite { get; set; }

    /// <summary>Units across each particle.</summary>
    public float Size { get; set; } = 48;

    /// <summary>How far particles scatter from the start before they fly.</summary>
    public float SpreadRadius { get; set; } = 140;

    /// <summary>Seconds of the scatter.</summary>
    public float SpreadTime { get; set; } = 0.35f;

    /// <summary>Seconds of each particle's flight to the target.</summary>
    public float FlyTime { get; set; } = 0.6f;

    /// <summary>Seconds between two departures.</summary>
    public float Stagger { get; set; } = 0.05f;

    public Ease FlyEase { get; set; } = Ease.InCubic;

    /// <summary>Size at arrival, as a fraction of <see cref="Size"/>.</summary>
    public float EndScale { get; set; } = 0.6f;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Seeds the scatter; a fixed seed gives the same paths every run.</summary>
    public int? Seed
    {
        set { if (value is int s) _random = new Random(s); }
    }

    /// <summary>Particles in the air.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds from launch to the last arrival for <paramref name="count"/> particles.</summary>
    public float TotalTime(int count) => SpreadTime + Stagger * Math.Max(0, count - 1) + FlyTime;

    /// <summary>Launches <paramref name="count"/> particles from <paramref name="from"/>'s pivot to <paramref name="target"/>'s.</summary>
    public void Launch(RectTransform from, RectTransform target, int count, Action<int>? onArrive = null, Action? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(from);
        Launch(UiSpace.GetCanvasPosition(from), target, count, onArrive, onDone);
    }

    /// <summary>Launches from a point in canvas units; <paramref name="onArrive"/> gets each particle's number (0, 1, ...) as it lands.</summary>
    public void Launch(Vector2 from, RectTransform target, int count, Action<int>? onArrive = null, Action? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var flight = new Flight(target, UiSpace.GetCanvasPosition(target), onArrive, onDone, count);
        if (count == 0)
        {
            Call(onDone);
            return;
        }
        if (_items.Length < _count + count) Array.Resize(ref _items, Math.Max(_items.Length * 2, _count + count));
        for (int i = 0; i < count; i++)
        {
            float a = _random.NextSingle() * MathF.Tau, r = SpreadRadius * (0.35f + 0.65f * MathF.Sqrt(_random.NextSingle()));
            _items[_count++] = new Item
            {
                Flight = flight,
                Index = i,
                Start = from,
                Spread = from + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r,
                Depart = SpreadTime + Stagger * i,
                Arc = (_random.NextSingle() - 0.5f) * SpreadRadius,
            };
        }
    }

    /// <summary>Drops every particle in the air without calling back.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    protected override void Update() => Simulate(UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime);

    /// <summary>Runs the flights forward by <paramref name="dt"/> seconds now, as a frame would.</summary>
    public void Simulate(float dt)
    {
        if (!(dt >= 0)) return;
        for (int i = 0; i < _count; i++)
        {
            var f = _items[i].Flight;
            if (f.Target != null && f.Target.IsAlive) f.TargetPosition = UiSpace.GetCanvasPosition(f.Target);
        }
        // Arrivals are collected first and called after, in order, so callbacks may launch more.
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var it = _items[r];
            it.Age += dt;
            if (it.Age >= it.Depart + FlyTime) _arrived.Add((it.Flight, it.Index));
            else _items[w++] = it;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        for (int i = 0; i < _arrived.Count; i++)
        {
            var (flight, index) = _arrived[i];
            flight.Remaining--;
            if (flight.OnArrive != null)
            {
                try { flight.OnArrive(index); }
                catch (Exception e) { World.Report(Node.World, e, this, "flight arrival"); }
            }
            if (flight.Remaining == 0) Call(flight.OnDone);
        }
        _arrived.Clear();
    }

    private void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { World.Report(Node.World, e, this, "flight callback"); }
    }

    private Vector2 PositionOf(in Item it, out float scale)
    {
        scale = 1;
        if (it.Age < SpreadTime)
        {
            float s = Easing.Evaluate(Ease.OutCubic, SpreadTime > 0 ? it.Age / SpreadTime : 1);
            return it.Start + (it.Spread - it.Start) * s;
        }
        if (it.Age < it.Depart) return it.Spread;
        float p = FlyTime > 0 ? Math.Clamp((it.Age - it.Depart) / FlyTime, 0, 1) : 1;
        float e = Easing.Evaluate(FlyEase, p);
        var to = it.Flight.TargetPosition;
        var line = to - it.Spread;
        var side = line.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(-line.Y, line.X)) : Vector2.Zero;
        scale = 1 + (EndScale - 1) * e;
        return it.Spread + line * e + side * (it.Arc * MathF.Sin(MathF.PI * e));
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (_count == 0) return;
        var sprite = Sprite ?? BuiltinSprites.Circle;
        var tex = sprite.Texture;
        var src = sprite.Source;
        var uv0 = new Vector2(src.X / tex.Width, src.Y / tex.Height);
        var uv1 = new Vector2(src.Right / tex.Width, src.Bottom / tex.Height);
        var m = UiSpace.RootMatrix(Node);
        var tint = UiMath.Multiply(Color, Color.White, Alpha * ctx.Alpha);
        for (int i = 0; i < _count; i++)
        {
            var pos = PositionOf(_items[i], out float scale);
            ParticleEmitter.DrawOne(ctx.Renderer, tex, m, pos, Size * scale, 0, uv0, uv1, tint);
        }
    }
}
