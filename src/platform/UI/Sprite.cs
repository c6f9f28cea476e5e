using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>Nine-slice borders in texture pixels: the parts of a sprite that keep their size when it is stretched.</summary>
public readonly record struct Borders(float Left, float Bottom, float Right, float Top)
{
    public Borders(float all) : this(all, all, all, all) { }

    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A picture to draw: a rectangle of a texture (pixels, y down from the texture's top-left), with
/// optional nine-slice borders. An atlas page gives one sprite per packed picture.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? source = null, Borders border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Source = source ?? new Rect(0, 0, texture.Width, texture.Height);
        if (Source.Width <= 0 || Source.Height <= 0 || Source.X < 0 || Source.Y < 0 || Source.Right > texture.Width + 0.01f || Source.Bottom > texture.Height + 0.01f)
            throw new ArgumentOutOfRangeException(nameof(source), $"{Source} is not inside the {texture.Width}×{texture.Height} texture");
        if (border.Left + border.Right > Source.Width + 0.01f || border.Top + border.Bottom > Source.Height + 0.01f || border.Left < 0 || border.Right < 0 || border.Top < 0 || border.Bottom < 0)
            throw new ArgumentOutOfRangeException(nameof(border), "the borders do not fit inside the sprite");
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public Rect Source { get; }

    public Borders Border { get; }

    /// <summary>Size in pixels, which is also its natural size in layout units.</summary>
    public Vector2 Size => new(Source.Width, Source.Height);

    public override string ToString() => Name;
}
