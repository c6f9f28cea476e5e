using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.UI;
using Platform.UI.Gallery;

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
