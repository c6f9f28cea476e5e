namespace Platform.Engine;

/// <summary>
/// A component that draws. The draw pass visits the tree depth-first, parents before children, and calls
/// <see cref="Draw"/> on every enabled drawable component of every active object.
/// </summary>
public interface IDrawable
{
    void Draw(IRenderer renderer);
}
