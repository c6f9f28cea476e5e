using Korvel.Utils;
using Platform.Engine;

/// <summary>One paint: the values the garage's paint shader and the race body take.</summary>
public sealed class CarColor
{
    public string StringID { get; set; } = string.Empty;
    public float GarageOverlayOpacity { get; set; } = 0.5f;
    /// <summary>Degrees on the colour wheel.</summary>
    public float GarageHue { get; set; }
    public float GarageSaturation { get; set; } = 1f;
    public float GarageBrightness { get; set; } = 1f;
    public Color RaceAlbedo { get; set; } = Color.White;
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

    protected override void OnCreate()
    {
        if (mInstance.Exists() && mInstance != this) mInstance!.Node.Destroy();
        mInstance = this;
    }

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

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
        Paint("red", "#E02B2B", 0.5f),
        Paint("blue", "#1F6FE6", 0.5f),
        Paint("yellow", "#FFC81F", 0.4f),
        Paint("green", "#2EB84F", 0.5f),
        Paint("white", "#F2F4F7", 0.3f),
        Paint("black", "#2A2D34", 0.7f),
        Paint("orange", "#FF7A12", 0.45f),
        Paint("purple", "#8A3FE0", 0.55f),
    ];

    private static CarColor Paint(string id, string hex, float overlay)
    {
        var c = Color.FromHex(hex);
        var (h, s, v) = PaintMath.ToHsv(c);
        return new CarColor
        {
            StringID = id, GarageHue = h, GarageSaturation = s, GarageBrightness = v, GarageOverlayOpacity = overlay,
            RaceAlbedo = c, RaceHue = 0, RaceSaturation = 1, RaceBrightness = 1,
        };
    }
}

/// <summary>Hue, saturation and brightness to and from colours, as the paint shader reads its values.</summary>
public static class PaintMath
{
    public static (float Hue, float Saturation, float Brightness) ToHsv(Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        float h = 0;
        if (d > 0)
        {
            if (max == r) h = 60 * (((g - b) / d) % 6);
            else if (max == g) h = 60 * ((b - r) / d + 2);
            else h = 60 * ((r - g) / d + 4);
        }
        if (h < 0) h += 360;
        return (h, max == 0 ? 0 : d / max, max);
    }

    public static Color FromHsv(float hue, float saturation, float brightness)
    {
        var h = ((hue % 360) + 360) % 360 / 60f;
        var s = Math.Clamp(saturation, 0, 1);
        var v = Math.Clamp(brightness, 0, 1);
        var c = v * s;
        var x = c * (1 - MathF.Abs(h % 2 - 1));
        var m = v - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        static byte B(float f) => (byte)Math.Clamp(MathF.Round(f * 255), 0, 255);
        return new Color(B(r + m), B(g + m), B(b + m));
    }
}
