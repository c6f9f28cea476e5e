namespace Korvel;

/// <summary>
/// Keeps the rival in the picture when the cars are far apart: first the camera backs off (a larger size draws
/// the strip smaller), down to <see cref="MIN_ZOOM"/>; a gap wider still is drawn scaled down, the rival easing
/// towards the screen's edge instead of leaving it. Canvas units of the strip at zoom 1, with the player's car
/// near the zoom's centre.
/// </summary>
public static class RaceCameraFit
{
    /// <summary>The smallest scale the strip is drawn at to keep both cars in; the cars stay big enough to read.</summary>
    public const float MIN_ZOOM = 0.7f;
    /// <summary>Canvas units kept free between a car and the screen's edge.</summary>
    public const float EDGE_MARGIN = 60f;
    /// <summary>The share of the room to the edge a gap is drawn true to scale; past it the gap is scaled down.</summary>
    public const float KNEE = 0.6f;

    /// <summary>
    /// The camera size that shows what <paramref name="driverSize"/> shows and also the whole rival's car,
    /// <paramref name="rivalOffset"/> canvas units ahead of the player's (negative behind), with the camera's
    /// sideways place <paramref name="cameraX"/> (scene units); never further out than <see cref="MIN_ZOOM"/>.
    /// </summary>
    public static float Size(float driverSize, float cameraX, float rivalOffset, float baseSize)
    {
        if (!(driverSize > 0f) || !(baseSize > 0f) || !float.IsFinite(rivalOffset))
            return driverSize;
        float zoom = baseSize / driverSize;
        float shift = Shift(cameraX);
        float front = shift + rivalOffset + Half;
        float back = shift + rivalOffset - Half;
        float fit = zoom;
        if (front > 0f)
            fit = Math.Min(fit, Right / front);
        if (back < 0f)
            fit = Math.Min(fit, Left / -back);
        fit = Math.Max(fit, Math.Min(zoom, MIN_ZOOM));
        return baseSize / fit;
    }

    /// <summary>
    /// Where the rival is drawn, canvas units from the player's car, at <paramref name="zoom"/>: true to scale
    /// while it fits, then scaled down so that the whole car stays on screen however far ahead or behind.
    /// </summary>
    public static float DrawnOffset(float rivalOffset, float zoom, float cameraX)
    {
        if (!float.IsFinite(rivalOffset) || !(zoom > 0f))
            return rivalOffset;
        float shift = Shift(cameraX);
        float max = Right / zoom - shift - Half;
        float min = -Left / zoom - shift + Half;
        if (rivalOffset > 0f && max > 0f)
            return Squeeze(rivalOffset, max);
        if (rivalOffset < 0f && min < 0f)
            return -Squeeze(-rivalOffset, -min);
        return rivalOffset;
    }

    // True to scale up to the knee, then easing towards the limit without reaching it.
    private static float Squeeze(float offset, float limit)
    {
        float knee = limit * KNEE;
        if (offset <= knee)
            return offset;
        float room = limit - knee;
        return knee + room * MathF.Tanh((offset - knee) / room);
    }

    private static float Half => RaceModels.ModelSize.X / 2f;
    private static float Right => RaceView.StripWidth - RaceView.StripPivotX - EDGE_MARGIN;
    private static float Left => RaceView.StripPivotX - EDGE_MARGIN;

    // The player's car relative to the zoom's centre, after the camera's slide.
    private static float Shift(float cameraX) => RaceView.CarX - RaceView.StripPivotX - cameraX * RaceCamera.UnitsPerSceneUnit;
}
