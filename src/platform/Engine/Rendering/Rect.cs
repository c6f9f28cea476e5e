namespace Platform.Engine;

/// <summary>An axis-aligned rectangle in window pixels, y pointing down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;
}
