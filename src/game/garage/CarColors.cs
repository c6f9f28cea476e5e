using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>One paint: the values the garage's paint shader and the race body take.</summary>
public sealed class CarColor
{
    public string StringID { get; set; } = string.Empty;
    public float GarageOverlayOpacity { get; set; } = 0.5f;
    /// <summary>Degrees on the colour wheel.</summary>
    public float GarageHue { get; set; }
    public float GarageSaturation { get; set; } = 1f;
    public float GarageBrightness { get; set; } = 1f;
    public Color RaceAlbedo { get; set; } = Style.Colors.NoTint;
    public float RaceHue { get; set; }
    public float RaceSaturation { get; set; } = 1f;
    public float RaceBrightness { get; set; } = 1f;
    public float RaceContrast { get; set; } = 1.5f;
}

/// <summary>The scene's table of paints; colour ids count from 1.</summary>
public sealed class CarColors : Component
{
    private static CarColors? mInstance;

    public CarColor[]? Colors { get; set; }

    public static bool InstanceInitialized => mInstance.Exists();

    // A scene built again brings its own table; the one it replaces goes with its object.
    protected override void OnCreate()
    {
        if (Persistent.Replace(this, ref mInstance, keepAcrossScenes: false) is { } previous && previous.Exists()) previous.Node.Destroy();
    }

    protected override void OnDestroy() => Persistent.Release(this, ref mInstance);

    /// <summary>The paint of that id; the default paint for an id of 0 or less, past the table, or without one.</summary>
    public static CarColor GetColor(int id)
    {
        var colors = mInstance.Exists() ? mInstance!.Colors : null;
        if (colors == null || id <= 0 || id > colors.Length || colors[id - 1] == null) return GetDefault();
        return colors[id - 1];
    }

    public static CarColor GetDefault() => new();

    /// <summary>
    /// The paints the shop offers, in the colour-id order of the cars table: red, blue, yellow, green,
    /// white, black, orange, purple. A white or black paint is brightness and saturation, not hue.
    /// </summary>
    public static CarColor[] DefaultPaints() =>
    [
        Paint("red", Style.CarPaints.Red, 0.5f, raceContrast: 1.1f),
        Paint("blue", Style.CarPaints.Blue, 0.5f, raceHue: 215f, raceContrast: 1.1f),
        Paint("yellow", Style.CarPaints.Yellow, 0.4f, raceHue: 55f, raceBrightness: 1.2f, raceContrast: 1.1f),
        Paint("green", Style.CarPaints.Green, 0.5f, raceHue: 120f, raceContrast: 1.1f),
        Paint("white", Style.CarPaints.White, 0.3f, raceSaturation: 0f, raceBrightness: 1.6f, raceContrast: 1.1f),
        Paint("black", Style.CarPaints.Black, 0.7f, raceSaturation: 0f, raceBrightness: 0.45f, raceContrast: 1.2f),
        Paint("orange", Style.CarPaints.Orange, 0.45f, raceHue: 30f, raceBrightness: 1.1f, raceContrast: 1.1f),
        Paint("purple", Style.CarPaints.Purple, 0.55f, raceHue: 275f, raceContrast: 1.1f),
    ];

    // The garage tints the shop model's paint layer with the paint's own colour; the race body turns the
    // model's own paint by hue and tone, so paint 1 (red, the models' own) keeps its hue there.
    private static CarColor Paint(string id, Color c, float overlay, float raceHue = 0f, float raceSaturation = 1f,
        float raceBrightness = 1f, float raceContrast = 1.5f)
    {
        var (h, s, v) = c.ToHsv();
        return new CarColor
        {
            StringID = id, GarageHue = h, GarageSaturation = s, GarageBrightness = v, GarageOverlayOpacity = overlay,
            RaceAlbedo = Style.Colors.NoTint, RaceHue = raceHue, RaceSaturation = raceSaturation,
            RaceBrightness = raceBrightness, RaceContrast = raceContrast,
        };
    }
}
