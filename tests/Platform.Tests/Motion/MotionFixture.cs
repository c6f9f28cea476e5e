using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.Motion;

/// <summary>A headless host at a fixed, exactly representable frame time, with one 1920×1080 canvas and the engine's errors collected.</summary>
internal sealed class MotionFixture : IDisposable
{
    public MotionFixture(float frameTime = 0.125f)
    {
        Host = new HeadlessHost { FrameTime = frameTime, Renderer = Renderer };
        Host.World.Error += e => Errors.Add(e);
        CanvasNode = Host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas() });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public RecordingRenderer Renderer { get; } = new() { Width = 1920, Height = 1080 };

    public Node CanvasNode { get; }

    public List<Exception> Errors { get; } = new();

    public World World => Host.World;

    /// <summary>Frames run so far (the fixture's own first frame included).</summary>
    public int Frame => Host.World.Time.FrameCount;

    public Node Add(Node node) => CanvasNode.Add(node);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Layout() => UiSystem.Of(Host.World).RebuildLayout();

    public void Dispose() => Host.Dispose();
}
