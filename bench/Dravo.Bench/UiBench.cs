using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.UI;
using Platform.Gallery;

namespace Dravo.Bench;

/// <summary>
/// Headless frames of the widget gallery at 1920×1080 (layout, pointer routing, drawing every widget),
/// into a renderer that draws nothing and into the recording renderer the screen tests use, reported per
/// frame. The peer is the same host with an empty canvas, so the difference is the toolkit's own cost.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class UiBench
{
    private const int Frames = 500;

    private HeadlessHost _empty = null!;
    private HeadlessHost _galleryNull = null!;
    private HeadlessHost _galleryRecording = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Make(new NullRenderer(), scene => scene.Add(new Node("Canvas") { new Canvas() }));
        _galleryNull = Make(new NullRenderer(), GalleryScene.Build);
        _galleryRecording = Make(new RecordingRenderer(), GalleryScene.Build);
    }

    private static HeadlessHost Make(IRenderer renderer, Action<Scene> build)
    {
        if (renderer is NullRenderer n) { n.Width = 1920; n.Height = 1080; }
        if (renderer is RecordingRenderer r) { r.Width = 1920; r.Height = 1080; }
        var host = new HeadlessHost { Renderer = renderer };
        host.World.Scenes.Register("Bench", build);
        host.World.Scenes.Load("Bench");
        // The pointer rests over the list, so hit testing runs every frame as it does in the window.
        host.Input.MoveTo(1500, 400);
        host.Step(60);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _galleryNull.Dispose();
        _galleryRecording.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void EmptyCanvasFrame() => _empty.Step(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void GalleryFrame() => _galleryNull.Step(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void GalleryFrameRecorded() => _galleryRecording.Step(Frames);
}

/// <summary>
/// The widget gallery at 1920×1080 drawn through Raylib into a real window (under Xvfb on a machine
/// without a screen), against the same gallery headless into a renderer that draws nothing, reported
/// per frame. Without a display the window case has nothing to draw into: it says so once and measures
/// an empty call, so a run without a display still finishes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class UiWindowBench
{
    private const int Frames = 50;

    private HeadlessHost _headless = null!;
    private RaylibHost? _window;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [GlobalSetup]
    public void Setup()
    {
        var renderer = new NullRenderer { Width = 1920, Height = 1080 };
        _headless = new HeadlessHost { Renderer = renderer };
        _headless.World.Scenes.Register("Bench", GalleryScene.Build);
        _headless.World.Scenes.Load("Bench");
        _headless.Input.MoveTo(1500, 400);
        _headless.Step(60);

        if (!HasDisplay)
        {
            Console.WriteLine("// UiWindowBench: no display (DISPLAY is not set), the window case is skipped; run under xvfb-run -a");
            return;
        }
        // No vsync and no frame cap: the frame time is the drawing's own.
        _window = new RaylibHost { Width = 1920, Height = 1080, VSync = false, AudioEnabled = false, Resizable = false, TargetFps = 0 };
        _window.World.Scenes.Register("Bench", GalleryScene.Build);
        _window.Open();
        _window.World.Scenes.Load("Bench");
        for (int i = 0; i < 60; i++) _window.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _headless.Dispose();
        _window?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void GalleryFrameHeadless() => _headless.Step(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void GalleryFrameRaylib()
    {
        if (_window == null) return;
        for (int i = 0; i < Frames; i++) _window.RunFrame();
    }
}
