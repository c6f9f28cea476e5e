using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The race's orthographic camera over the strip: its size zooms the strip (the object it sits on) and its x
/// slides it, in scene units of <see cref="UnitsPerSceneUnit"/> canvas units each.
/// </summary>
public sealed class RaceCamera : Component
{
    /// <summary>Canvas units in one scene unit at the resting size.</summary>
    public const float UnitsPerSceneUnit = 100f;

    /// <summary>Half the height seen, scene units.</summary>
    public float OrthographicSize { get; set; } = 4.5f;
    /// <summary>The size at which the strip is drawn at scale 1.</summary>
    public float BaseSize { get; set; } = 4.5f;
    /// <summary>The camera's sideways offset, scene units.</summary>
    public float X { get; set; }

    /// <summary>The window's width in pixels, for culling edges.</summary>
    public float ScreenWidth => World.ScreenWidth;

    /// <summary>The strip's scale this frame.</summary>
    public float Zoom => OrthographicSize > 0f ? BaseSize / OrthographicSize : 1f;

    private Vector2? mOrigin;

    /// <inheritdoc/>
    protected override void LateUpdate() => Apply();

    /// <summary>Moves the strip to the camera's values now.</summary>
    public void Apply()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
            return;
        mOrigin ??= rect.AnchoredPosition;
        float z = Zoom;
        rect.Scale = new Vector2(z, z);
        rect.AnchoredPosition = new Vector2(mOrigin.Value.X - X * UnitsPerSceneUnit * z, mOrigin.Value.Y);
    }
}

/// <summary>Keeps a second camera's zoom equal to the race camera's.</summary>
public sealed class RaceSubCamera : Component
{
    /// <summary>The camera copied.</summary>
    public RaceCamera? BaseCamera { get; set; }
    /// <summary>The camera that follows; this object's own when not set.</summary>
    public RaceCamera? Camera { get; set; }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var own = Camera ??= GetComponent<RaceCamera>();
        if (BaseCamera != null && own != null && !ReferenceEquals(BaseCamera, own))
            own.OrthographicSize = BaseCamera.OrthographicSize;
    }
}
