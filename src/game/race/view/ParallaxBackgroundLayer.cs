using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// One scrolling layer of a track background: it moves left by its own share of the player's distance and
/// wraps every <see cref="Width"/> units, and may exist only over a stretch of the race.
/// </summary>
public sealed class ParallaxBackgroundLayer : Component
{
    private RectTransform? mTransform;
    private float mStartX;
    private bool mStarted;
    private RaceCamera? mCamera;
    private float mCullEdgeLeft = float.NegativeInfinity;
    private float mCullEdgeRight = float.PositiveInfinity;

    /// <summary>The layer's share of the distance: 1 moves with the road.</summary>
    public float SpeedCoef { get; set; } = 1f;
    /// <summary>The repeat length, scene units.</summary>
    public float Width { get; set; } = 1997f;
    /// <summary>Metres from which the layer exists (with <see cref="DeactivateDistance"/> above 0).</summary>
    public float ActivateDistance { get; set; }
    /// <summary>Metres from which the layer is gone again; 0 or less keeps it for the whole race.</summary>
    public float DeactivateDistance { get; set; }
    /// <summary>Children that culling never switches off.</summary>
    public List<Node> IgnoreCulling { get; } = new();

    /// <summary>The layer's local x before any shift.</summary>
    public float StartX => mStartX;

    /// <inheritdoc/>
    protected override void OnCreate() => TakeStart();

    private void TakeStart()
    {
        if (mStarted)
            return;
        mStarted = true;
        mTransform = GetComponent<RectTransform>();
        mStartX = mTransform?.AnchoredPosition.X ?? 0f;
        if (DeactivateDistance > 0f)
            Node.Active = false;
    }

    /// <summary>Hands the layer the camera its culling edges are measured from.</summary>
    public void SetCamera(RaceCamera? camera)
    {
        mCamera = camera;
        if (camera == null || mTransform == null)
            return;
        float w = camera.ScreenWidth;
        mCullEdgeLeft = mTransform.ScreenToLocal(new Vector2(-1.5f * w, 0f)).X;
        mCullEdgeRight = mTransform.ScreenToLocal(new Vector2(2.5f * w, 0f)).X;
    }

    /// <summary>Places the layer for the player's distance <paramref name="value"/>; NaN is ignored.</summary>
    public void Shift(float value)
    {
        if (float.IsNaN(value))
            return;
        TakeStart();
        if (DeactivateDistance > 0f)
        {
            bool active = ActivateDistance <= value && value < DeactivateDistance;
            if (Node.Active != active)
                Node.Active = active;
        }
        if (!Node.Active || mTransform == null)
            return;
        // The remainder keeps the dividend's sign, so a negative shift scrolls the other way without a jump.
        float x = mStartX - (SpeedCoef * value) % Width;
        mTransform.AnchoredPosition = new Vector2(x, mTransform.AnchoredPosition.Y);
    }

    /// <summary>Shows only the children between the culling edges, leaving the ignored ones alone while shown.</summary>
    public void CullChildren()
    {
        foreach (var child in Node.Children)
        {
            if (child.Active && IgnoreCulling.Contains(child))
                continue;
            float x = child.GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f;
            child.Active = mCullEdgeLeft < x && x < mCullEdgeRight;
        }
    }

    /// <summary>The camera the culling edges came from.</summary>
    public RaceCamera? Camera => mCamera;
}
