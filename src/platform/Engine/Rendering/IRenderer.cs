using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// The drawing primitives the draw pass hands to components. Coordinates are window pixels with y down;
/// widgets convert their own layout units before they call in.
/// </summary>
public interface IRenderer
{
    /// <summary>Width of the drawing surface in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawing surface in pixels.</summary>
    int Height { get; }

    void Clear(Color color);

    void FillRect(Rect rect, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    Vector2 MeasureText(string text, float size);

    /// <summary>Restricts drawing to <paramref name="rect"/> (intersected with the clip already in force).</summary>
    void PushClip(Rect rect);

    void PopClip();

    /// <summary>Draws the <paramref name="source"/> pixels of <paramref name="texture"/> (y down) stretched over <paramref name="dest"/>, multiplied by <paramref name="tint"/>.</summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => FillRect(dest, tint);

    /// <summary>Draws a quad with any corners; without a texture it is filled with <paramref name="tint"/>.</summary>
    void DrawQuad(Texture? texture, in Quad quad, Color tint) => FillRect(quad.Bounds, tint);

    /// <summary>
    /// Draws one line of <paramref name="text"/> in <paramref name="font"/>, the top of the line at
    /// <paramref name="position"/>, each character advancing by the font's own metrics.
    /// </summary>
    void DrawText(Font font, string text, Vector2 position, float size, Color color) => DrawText(text, position, size, color);

    /// <summary>
    /// Draws the calls up to the matching <see cref="EndShader"/> with <paramref name="shader"/>; pairs nest,
    /// the inner one winning. A renderer without programs draws them as usual.
    /// </summary>
    void BeginShader(Shader shader) { }

    /// <summary>Ends the innermost <see cref="BeginShader"/>.</summary>
    void EndShader() { }
}
