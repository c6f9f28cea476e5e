namespace Korvel;

/// <summary>
/// Keeps the rival in the picture: when the gap between the cars grows past what the driver's camera shows,
/// the camera backs off (a larger size draws the strip smaller) until the rival's whole car fits, down to
/// <see cref="MIN_ZOOM"/>. Canvas units of the strip at zoom 1, with the player's car near the zoom's centre.
/// </summary>
public static class RaceCameraFit
{
    /// <summary>The smallest scale the strip is drawn at to keep both cars in; a rival further off leaves the picture.</summary>
    public const float MIN_ZOOM = 0.3f;
    /// <summary>Canvas units kept free between a car and the screen's edge.</summary>
    public const float EDGE_MARGIN = 60f;

    /// <summary>
    /// The camera size that shows what <paramref name="driverSize"/> shows and also the whole rival's car,
    /// <paramref name="rivalOffset"/> canvas units ahead of the player's (negative behind), with the camera's
    /// sideways place <paramref name="cameraX"/> (scene units).
    /// </summary>
    public static float Size(float driverSize, float cameraX, float rivalOffset, float baseSize)
    {
        if (!(driverSize > 0f) || !(baseSize > 0f) || float.IsNaN(rivalOffset))
            return driverSize;
        float zoom = baseSize / driverSize;
        float centre = RaceView.StripPivotX;
        float half = RaceModels.ModelSize.X / 2f;
        // The rival's edges relative to the zoom's centre, after the camera's slide.
        float shift = RaceView.CarX - centre - cameraX * RaceCamera.UnitsPerSceneUnit;
        float front = shift + rivalOffset + half;
        float back = shift + rivalOffset - half;
        float fit = zoom;
        float right = RaceView.StripWidth - centre - EDGE_MARGIN;
        float left = centre - EDGE_MARGIN;
        if (front > 0f)
            fit = Math.Min(fit, right / front);
        if (back < 0f)
            fit = Math.Min(fit, left / -back);
        fit = Math.Max(fit, Math.Min(zoom, MIN_ZOOM));
        return baseSize / fit;
    }
}
