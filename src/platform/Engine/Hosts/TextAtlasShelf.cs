namespace Platform.Engine;

/// <summary>
/// Which text atlases (one per font and pixel size) are kept, and which one a text is drawn from. A size asked
/// for only in passing (a label zooming in, a name shrinking with the camera) is drawn from the nearest atlas
/// of its font already held, scaled, and gets an atlas of its own only once it has been asked for
/// <c>settleFrames</c> frames running; an atlas not drawn for the release time is let go and built again when
/// its size comes back. Main thread only.
/// </summary>
internal sealed class TextAtlasShelf<TFont, TAtlas>(int releaseAfterFrames, int settleFrames, Action<TAtlas> release)
    where TFont : notnull
    where TAtlas : class
{
    // How often the undrawn atlases are looked for.
    private const int SweepEvery = 60;

    private sealed class Held(int pixels, TAtlas atlas, long frame)
    {
        public readonly int Pixels = pixels;
        public TAtlas Atlas = atlas;
        public long LastDrawnFrame = frame;
    }

    private readonly Dictionary<TFont, List<Held>> _held = new();

    // A size without an atlas: the frame it was first asked for in its present run and the last frame it was.
    private readonly Dictionary<(TFont Font, int Pixels), (long First, long Last)> _asked = new();
    private readonly List<(TFont, int)> _stale = [];
    private long _frame;

    /// <summary>Atlases held now.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// The atlas to draw a text of <paramref name="font"/> at <paramref name="pixels"/> from, with its size, or
    /// null when the caller is to build that size's atlas now (and <see cref="Put"/> it). <paramref name="holds"/>
    /// says whether an atlas has every glyph the text needs.
    /// </summary>
    public (TAtlas Atlas, int Pixels)? Find<TState>(TFont font, int pixels, TState state, Func<TAtlas, TState, bool> holds)
    {
        if (!_held.TryGetValue(font, out var sizes)) return null;
        Held? best = null;
        for (int i = 0; i < sizes.Count; i++)
        {
            var h = sizes[i];
            if (h.Pixels == pixels)
            {
                if (!holds(h.Atlas, state)) return null;
                h.LastDrawnFrame = _frame;
                return (h.Atlas, h.Pixels);
            }
        }
        if (Settled(font, pixels)) return null;
        for (int i = 0; i < sizes.Count; i++)
        {
            var h = sizes[i];
            // Within half and twice the size: scaled further, the text would blur or alias visibly even in motion.
            if (h.Pixels * 2 < pixels || h.Pixels > pixels * 2 || !Better(h.Pixels, best?.Pixels, pixels) || !holds(h.Atlas, state)) continue;
            best = h;
        }
        if (best == null) return null;
        best.LastDrawnFrame = _frame;
        return (best.Atlas, best.Pixels);
    }

    // Scaling down keeps the text crisper than scaling up: the smallest size above, else the largest below.
    private static bool Better(int candidate, int? best, int wanted)
    {
        if (best is not int b) return true;
        if (candidate >= wanted) return b < wanted || candidate < b;
        return b < wanted && candidate > b;
    }

    // True once the size has been asked for in settleFrames frames running (this one counted).
    private bool Settled(TFont font, int pixels)
    {
        var key = (font, pixels);
        if (!_asked.TryGetValue(key, out var run) || run.Last < _frame - 1) run = (_frame, _frame);
        run.Last = _frame;
        _asked[key] = run;
        return _frame - run.First + 1 >= settleFrames;
    }

    /// <summary>The atlas held for exactly this size, or null; not counted as drawn.</summary>
    public TAtlas? Exact(TFont font, int pixels)
    {
        if (!_held.TryGetValue(font, out var sizes)) return null;
        foreach (var h in sizes)
            if (h.Pixels == pixels) return h.Atlas;
        return null;
    }

    /// <summary>Holds <paramref name="atlas"/> for its size, drawn this frame; the atlas it replaces (to let go) or null.</summary>
    public TAtlas? Put(TFont font, int pixels, TAtlas atlas)
    {
        _asked.Remove((font, pixels));
        if (!_held.TryGetValue(font, out var sizes)) _held[font] = sizes = [];
        foreach (var h in sizes)
        {
            if (h.Pixels != pixels) continue;
            var old = h.Atlas;
            h.Atlas = atlas;
            h.LastDrawnFrame = _frame;
            return old;
        }
        sizes.Add(new Held(pixels, atlas, _frame));
        Count++;
        return null;
    }

    /// <summary>Ends a frame: every second, atlases not drawn for the release time are let go. The number let go.</summary>
    public int EndFrame()
    {
        _frame++;
        if (_frame % SweepEvery != 0) return 0;
        int released = 0;
        foreach (var sizes in _held.Values)
        {
            for (int i = sizes.Count - 1; i >= 0; i--)
            {
                if (_frame - sizes[i].LastDrawnFrame < releaseAfterFrames) continue;
                var gone = sizes[i].Atlas;
                sizes[i] = sizes[^1];
                sizes.RemoveAt(sizes.Count - 1);
                Count--;
                released++;
                release(gone);
            }
        }
        _stale.Clear();
        foreach (var (key, run) in _asked)
            if (run.Last < _frame - 1) _stale.Add(key);
        foreach (var key in _stale) _asked.Remove(key);
        return released;
    }
}
