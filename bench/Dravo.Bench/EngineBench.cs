using System.Collections;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Dravo.Bench;

/// <summary>
/// The headless frame loop over a scene of 2,000 active objects (each with an updating and a drawing
/// component, some with a running routine), 10,000 frames per operation set, reported per frame.
/// The peer is the same per-object work called from a plain array, so the ratio is the engine's overhead.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class EngineBench
{
    private const int Objects = 2_000;
    private const int Frames = 10_000;

    private HeadlessHost _host = null!;
    private Spinner[] _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var scene = _host.World.Scenes.Current;
        // 40 groups of 50, so the tree has depth as real screens do.
        for (int g = 0; g < Objects / 50; g++)
        {
            var group = scene.Add(new Node($"Group{g}"));
            for (int i = 0; i < 50; i++)
            {
                var spinner = new Spinner();
                group.Add(new Node($"Item{i}") { spinner, new Marker() });
                if (i % 10 == 0) spinner.StartRoutine(spinner.Blink());
            }
        }
        _host.Step(100);

        _direct = new Spinner[Objects];
        for (int i = 0; i < Objects; i++) _direct[i] = new Spinner();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void HeadlessFrame() => _host.Step(Frames);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void DirectCalls()
    {
        var items = _direct;
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < items.Length; i++) items[i].Work(1f / 60f);
        }
    }

    private sealed class Spinner : Component
    {
        // One wait object yielded again and again: a routine's steady state allocates nothing.
        private static readonly object HalfSecond = Wait.Seconds(0.5f);
        private float _angle;
        private bool _lit;

        public void Work(float dt) => _angle = (_angle + 90f * dt) % 360f;

        protected override void Update() => Work(Time.DeltaTime);

        public IEnumerator Blink()
        {
            while (true)
            {
                _lit = !_lit;
                yield return HalfSecond;
            }
        }
    }

    private sealed class Marker : Component, IDrawable
    {
        public void Draw(IRenderer renderer) => renderer.FillRect(new Rect(0, 0, 4, 4), Color.White);
    }
}
