/*
 * Compares library-driven motion with the same kind of motion written by hand, in two pairs of
 * benchmarks. Each pair has its own set-up, which builds a headless host with a null renderer,
 * fills the scene and steps it until the load is steady; the benchmark methods then only advance
 * that state. The tween pair writes to the same rectangles, images and floats, while the
 * hand-written particles live in arrays apart from the emitter. State carries over from one
 * operation to the next, and Cleanup disposes the host whichever set-up made it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Platform.Engine;
using Platform.Particles;
using Platform.Tweens;
using Platform.UI;

namespace Dravo.Bench;

/// <summary>
/// Per-frame cost and allocations of 500 running tweens (rectangles, graphics and plain floats, looping
/// for ever so they never end) and of 2,000 live particles (simulated and drawn to a null renderer),
/// 1,000 frames per operation. The peers do the same arithmetic by hand: eased lerps written into the
/// same properties, and the same motion over a plain array of structs, so the ratios are the libraries'
/// own overhead.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class MotionBench
{
    private const int Tweens = 500;
    private const int Particles = 2_000;
    private const int Frames = 1_000;
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Which fields are filled depends on the set-up that ran: SetupTweens leaves the emitter and
    /// particle arrays null, SetupParticles leaves the runner, rectangles and floats null. A new
    /// benchmark must be named in the Targets of the set-up whose fields it uses.
    /// </summary>
    private HeadlessHost _host = null!;
    private TweenRunner _runner = null!;
    private ParticleEmitter _emitter = null!;
    private RectTransform[] _rects = null!;
    private float[] _floats = null!;
    /// <summary>
    /// Seconds of motion for the hand-written lerps only; it keeps running across operations.
    /// </summary>
    private float _clock;
    private Vector2[] _pos = null!, _vel = null!;
    private float[] _age = null!;

    [GlobalSetup(Targets = [nameof(TweenFrame500), nameof(HandWrittenLerps500)])]
    public void SetupTweens()
    {
        _host = new HeadlessHost { FrameTime = Dt, Renderer = new NullRenderer() };
        var canvas = _host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas() });
        _rects = new RectTransform[Tweens];
        _floats = new float[Tweens];
        for (int i = 0; i < Tweens; i++)
        {
            var rect = RectTransform.At(Anchor.Center, 0, 0, 20, 20);
            var image = new Image();
            canvas.Add(new Node($"Item{i}") { rect, image });
            _rects[i] = rect;
        }
        _host.Step();
        var eases = new[] { Ease.Linear, Ease.InOutQuad, Ease.OutCubic, Ease.OutBack, Ease.OutBounce };
        for (int i = 0; i < Tweens; i++)
        {
            // The lambdas below outlive this pass and run on later frames. Capturing i itself
            // would leave them all with its final value, 500, which is past the end of _floats.
            int k = i;
            var ease = eases[i % eases.Length];
            // Splits the 500 into 167 positions, 167 fades and 166 floats. With five eases against
            // three kinds, every pairing turns up within 15 items.
            switch (i % 3)
            {
                case 0: _rects[i].DOAnchorPos(new Vector2(300, 200), 1.5f).SetEase(ease).SetLoops(-1, LoopType.Yoyo); break;
                case 1: _rects[i].Node.GetComponent<Image>()!.DOFade(0.2f, 1.1f).SetEase(ease).SetLoops(-1, LoopType.Yoyo); break;
                default: Tween.To(() => _floats[k], v => _floats[k] = v, 1, 0.9f).SetEase(ease).SetLoops(-1, LoopType.Restart); break;
            }
        }
        _runner = TweenRunner.Of(_host.World);
        _host.Step(10);
        Console.WriteLine($"// tweens running: {_runner.ActiveCount}");
    }

    [GlobalSetup(Targets = [nameof(ParticleFrame2000), nameof(PlainParticleArray2000)])]
    public void SetupParticles()
    {
        _host = new HeadlessHost { FrameTime = Dt, Renderer = new NullRenderer() };
        var canvas = _host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas() });
        // Born at a steady rate that keeps about 2,000 alive.
        _emitter = new ParticleEmitter { Looping = true, RateOverTime = Particles / 1.5f, Lifetime = 1.5f, MaxParticles = Particles, Gravity = new Vector2(0, -300), StartSpeed = (50, 200), Seed = 1 };
        canvas.Add(new Node("Emitter") { RectTransform.At(Anchor.Center, 0, 0, 10, 10), _emitter });
        // 200 frames are about 3.3 seconds, over twice the 1.5 second lifetime, so births and
        // deaths have evened out before anything is measured.
        _host.Step(200);

        _pos = new Vector2[Particles];
        _vel = new Vector2[Particles];
        _age = new float[Particles];
        var random = new Random(1);
        for (int i = 0; i < Particles; i++) _vel[i] = new Vector2(random.NextSingle() * 100 - 50, random.NextSingle() * 200);
        Console.WriteLine($"// particles alive: {_emitter.ParticleCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [BenchmarkCategory("Tweens"), Benchmark(OperationsPerInvoke = Frames)]
    public void TweenFrame500()
    {
        // Steps the runner alone, not the host, so no drawing is timed and the ratio to the lerps
        // concerns tweening only.
        for (int f = 0; f < Frames; f++) _runner.Step(Dt, Dt);
    }

    [BenchmarkCategory("Tweens"), Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void HandWrittenLerps500()
    {
        for (int f = 0; f < Frames; f++)
        {
            _clock += Dt;
            for (int i = 0; i < Tweens; i++)
            {
                // Wraps the clock to a 0 to 1 sawtooth: at 2.25 seconds the remainder is 0.75 and
                // t is 0.5. The alpha below then runs from 1 towards 0.2, the same end value as
                // the fade tween.
                float t = (_clock % 1.5f) / 1.5f;
                float e = Easing.Evaluate(Ease.InOutQuad, t);
                switch (i % 3)
                {
                    case 0: _rects[i].AnchoredPosition = new Vector2(300, 200) * e; break;
                    case 1: _rects[i].Node.GetComponent<Image>()!.Alpha = 1 - 0.8f * e; break;
                    default: _floats[i] = e; break;
                }
            }
        }
    }

    [BenchmarkCategory("Particles"), Benchmark(OperationsPerInvoke = Frames)]
    public void ParticleFrame2000()
    {
        // A whole headless frame: the emitter's simulation and its quads drawn, over a canvas holding nothing else.
        for (int f = 0; f < Frames; f++) _host.Step();
    }

    [BenchmarkCategory("Particles"), Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PlainParticleArray2000()
    {
        // Gravity's change of velocity for one frame, (0, -5), worked out once outside the loops.
        var g = new Vector2(0, -300) * Dt;
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < Particles; i++)
            {
                _age[i] += Dt;
                // Restarts a particle at the origin in place, so the count stays at 2,000 without
                // any allocation.
                if (_age[i] >= 1.5f) { _age[i] = 0; _pos[i] = Vector2.Zero; }
                _vel[i] += g;
                _pos[i] += _vel[i] * Dt;
            }
        }
    }
}
