using System.Numerics;

namespace Platform.Engine;

/// <summary>A renderer that draws nothing; the headless host's default.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public void Clear(Color color) { }
    public void FillRect(Rect rect, Color color) { }
    public void DrawRectOutline(Rect rect, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color) { }

    // A rough monospace estimate, so layout code run headless gets stable, non-zero sizes.
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void PushClip(Rect rect) { }
    public void PopClip() { }
}
