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
}
