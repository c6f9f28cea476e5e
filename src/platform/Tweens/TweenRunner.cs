using Platform.Engine;

namespace Platform.Tweens;

/// <summary>
/// The world's running tweens, advanced once per frame before the components' updates. Steady running
/// allocates nothing: tweens live in one list, compacted in place when some end.
/// </summary>
public sealed class TweenRunner : IWorldSystem
{
    private readonly List<Tween> _tweens = new();
    private bool _dirty;
    private bool _updating;

    private TweenRunner(World world) => World = world;

    /// <summary>The tweens of <paramref name="world"/>.</summary>
    public static TweenRunner Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem(static w => new TweenRunner(w));
    }

    public World World { get; }

    /// <summary>Top-level tweens and sequences that have not ended.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && Equals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Kills every running tween. Returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (!_tweens[i].IsActive) continue;
            _tweens[i].Kill(complete);
            n++;
        }
        return n;
    }

    internal void Add(Tween t)
    {
        t.Runner = this;
        _tweens.Add(t);
    }

    // The tween moved into a sequence: the sequence runs it from now on.
    internal void Release(Tween t)
    {
        t.Runner = null;
        int i = _tweens.IndexOf(t);
        if (i < 0) return;
        if (_updating) { _tweens[i] = Placeholder.Instance; _dirty = true; }
        else _tweens.RemoveAt(i);
    }

    internal void MarkDirty() => _dirty = true;

    void IWorldSystem.BeforeUpdates() => Step(World.Time.DeltaTime, World.Time.UnscaledDeltaTime);

    void IWorldSystem.Draw(IRenderer renderer) { }

    internal void Step(float scaled, float unscaled)
    {
        // Tweens made by callbacks during this pass first run next frame.
        int n = _tweens.Count;
        _updating = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.IsPaused) continue;
                t.Advance(t.IsUnscaled ? unscaled : scaled);
                if (t.IsComplete) t.Kill();
            }
        }
        finally
        {
            _updating = false;
        }
        if (_dirty) Compact();
    }

    private void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t.IsActive || t.Runner != this) continue;
            _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    // Holds a released tween's slot until the running pass ends.
    private sealed class Placeholder : Tween
    {
        public static readonly Placeholder Instance = new();

        private Placeholder() => Kill();

        protected override void Begin() { }

        protected override void Apply(float eased, float linear, int loop, bool reversed) { }
    }
}
