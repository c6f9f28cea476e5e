using Platform.Engine;

namespace Korvel;

/// <summary>One paint: the garage's overlay values and the race body's colour adjustment.</summary>
public sealed record CarColor
{
    /// <summary>The paint's name.</summary>
    public string StringID { get; init; } = "";
    /// <summary>Garage: the paint overlay's opacity.</summary>
    public float GarageOverlayOpacity { get; init; } = 0.5f;
    /// <summary>Garage: hue shift, degrees.</summary>
    public float GarageHue { get; init; }
    /// <summary>Garage: saturation factor.</summary>
    public float GarageSaturation { get; init; } = 1f;
    /// <summary>Garage: brightness factor.</summary>
    public float GarageBrightness { get; init; } = 1f;
    /// <summary>Race: the colour the adjusted body is multiplied by.</summary>
    public Color RaceAlbedo { get; init; } = Color.White;
    /// <summary>Race: hue shift, degrees.</summary>
    public float RaceHue { get; init; }
    /// <summary>Race: saturation factor.</summary>
    public float RaceSaturation { get; init; } = 1f;
    /// <summary>Race: brightness factor.</summary>
    public float RaceBrightness { get; init; } = 1f;
    /// <summary>Race: contrast around mid grey.</summary>
    public float RaceContrast { get; init; } = 1.5f;
}

/// <summary>
/// The scene's paint table. One instance lives at a time: a newer one replaces (and destroys) the older, so a
/// reloaded race screen never reads a stale table.
/// </summary>
public sealed class CarColors : Component
{
    private static WeakReference<CarColors>? sInstance;

    /// <summary>The paints, colour id 1 first.</summary>
    public CarColor[] Colors { get; set; } = [];

    /// <summary>A table is alive.</summary>
    public static bool InstanceInitialized => Current != null;

    private static CarColors? Current =>
        sInstance != null && sInstance.TryGetTarget(out var c) && c.IsAlive ? c : null;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var other = Current;
        if (other != null && other != this)
            other.Node.Destroy();
        sInstance = new WeakReference<CarColors>(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Current == this)
            sInstance = null;
    }

    /// <summary>The paint of colour id <paramref name="id"/> (1-based), or a fresh default when there is no such paint or no table.</summary>
    public static CarColor GetColor(int id)
    {
        var table = Current;
        if (table != null && id > 0 && id <= table.Colors.Length)
            return table.Colors[id - 1];
        return GetDefault();
    }

    /// <summary>A new default paint.</summary>
    public static CarColor GetDefault() => new();
}
