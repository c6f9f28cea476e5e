using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// A renderer that keeps the calls of the last frame, so headless tests can check what a screen drew.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCall> _calls = new();
    private readonly Stack<Shader> _shaders = new();

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>The calls since the last <see cref="Clear"/>, in drawing order.</summary>
    public IReadOnlyList<DrawCall> Calls => _calls;

    public void Clear(Color color)
    {
        _calls.Clear();
        _shaders.Clear();
        Record(new DrawCall(DrawCallKind.Clear, default, color, null, 0));
    }

    public void FillRect(Rect rect, Color color) => Record(new DrawCall(DrawCallKind.FillRect, rect, color, null, 0));

    public void DrawRectOutline(Rect rect, float thickness, Color color) =>
        Record(new DrawCall(DrawCallKind.RectOutline, rect, color, null, thickness));

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        var measured = MeasureText(text, size);
        Record(new DrawCall(DrawCallKind.Text, new Rect(position.X, position.Y, measured.X, measured.Y), color, text, size));
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void PushClip(Rect rect) => Record(new DrawCall(DrawCallKind.PushClip, rect, default, null, 0));

    public void PopClip() => Record(new DrawCall(DrawCallKind.PopClip, default, default, null, 0));

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) =>
        Record(new DrawCall(DrawCallKind.Texture, dest, tint, null, 0) { Texture = texture, Source = source });

    public void DrawQuad(Texture? texture, in Quad quad, Color tint) =>
        Record(new DrawCall(DrawCallKind.Quad, quad.Bounds, tint, null, 0) { Texture = texture });

    public void BeginShader(Shader shader) => _shaders.Push(shader);

    public void EndShader()
    {
        if (_shaders.Count > 0) _shaders.Pop();
    }

    private void Record(DrawCall call) => _calls.Add(_shaders.Count == 0 ? call : call with { Shader = _shaders.Peek() });

    public void DrawText(Font font, string text, Vector2 position, float size, Color color) =>
        Record(new DrawCall(DrawCallKind.Text, new Rect(position.X, position.Y, font.Measure(text, size), font.LineHeight(size)), color, text, size) { Font = font });
}

public enum DrawCallKind { Clear, FillRect, RectOutline, Text, PushClip, PopClip, Texture, Quad }

/// <summary>One recorded drawing call.</summary>
public readonly record struct DrawCall(DrawCallKind Kind, Rect Rect, Color Color, string? Text, float Size)
{
    /// <summary>The texture of a texture or quad call.</summary>
    public Texture? Texture { get; init; }

    /// <summary>The source pixels of a texture call.</summary>
    public Rect Source { get; init; }

    /// <summary>The font of a text call made with one.</summary>
    public Font? Font { get; init; }

    /// <summary>The shader in force when the call was made, or null for the default pipeline.</summary>
    public Shader? Shader { get; init; }
}
