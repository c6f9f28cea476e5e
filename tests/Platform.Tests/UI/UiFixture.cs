using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A headless host with a recording renderer of a chosen size and one canvas in the scene.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>A canvas scaled as the game's are (to fit), or by <paramref name="match"/> when one is given.</summary>
    public UiFixture(int width = 1920, int height = 1080, float? match = null)
    {
        Host = new HeadlessHost { Renderer = Renderer };
        Renderer.Width = width;
        Renderer.Height = height;
        CanvasNode = Host.World.Scenes.Current.Add(new Node("Canvas") { (Canvas = match is float m ? new Canvas { ScaleMode = CanvasScaleMode.Match, MatchWidthOrHeight = m } : new Canvas()) });
        // The window size is known from the first frame on; a layout read before it would use the default size.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public RecordingRenderer Renderer { get; } = new();

    public Canvas Canvas { get; }

    public Node CanvasNode { get; }

    public World World => Host.World;

    public UiSystem Ui => UiSystem.Of(Host.World);

    public Node Add(Node node) => CanvasNode.Add(node);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Lays out now, as a screen would before reading sizes.</summary>
    public void Layout() => Ui.RebuildLayout();

    /// <summary>Press and release at a window pixel, running the frames it takes.</summary>
    public void Tap(float x, float y)
    {
        Host.Input.Tap(x, y);
        Host.Step(2);
    }

    /// <summary>Press at one pixel, move in <paramref name="steps"/> frames to another, and (unless told not to) release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Host.Input.MoveTo(from.X, from.Y);
        Host.Input.PointerPress();
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Host.Input.MoveTo(p.X, p.Y);
            Host.Step();
        }
        if (release)
        {
            Host.Input.PointerRelease();
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}
