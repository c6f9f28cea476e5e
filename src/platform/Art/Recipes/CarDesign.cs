using SkiaSharp;

namespace Platform.Art.Recipes;

/// <summary>The body styles the side-view recipe knows.</summary>
public enum CarBodyStyle
{
    Hatch,
    Coupe,
    Sedan,
    Muscle,
    Supercar,
    Pickup,
}

/// <summary>
/// The numbers that shape one car's side view. Lengths are in units of a 480 by 200 design box,
/// facing right, with the ground at y 184.
/// </summary>
public sealed record CarDesign
{
    public required string Id { get; init; }
    public required CarBodyStyle Style { get; init; }
    /// <summary>Distance between the wheel centres.</summary>
    public float Wheelbase { get; init; } = 280;
    /// <summary>Wheel radius, tyre included.</summary>
    public float WheelRadius { get; init; } = 36;
    public float RearOverhang { get; init; } = 62;
    public float FrontOverhang { get; init; } = 70;
    /// <summary>Height of the shoulder line above the ground.</summary>
    public float Beltline { get; init; } = 78;
    /// <summary>Height of the roof above the ground.</summary>
    public float RoofHeight { get; init; } = 128;
    /// <summary>Height of the body's lower edge above the ground.</summary>
    public float Clearance { get; init; } = 18;
    /// <summary>Height of the nose tip above the ground.</summary>
    public float NoseHeight { get; init; } = 52;
    /// <summary>Height of the tail top above the ground.</summary>
    public float TailHeight { get; init; } = 80;
    /// <summary>Where the windscreen meets the hood, as a share of the wheelbase from the rear wheel.</summary>
    public float WindscreenBase { get; init; } = 0.78f;
    /// <summary>Where the roof begins and ends, as shares of the wheelbase from the rear wheel.</summary>
    public float RoofFront { get; init; } = 0.55f;
    public float RoofRear { get; init; } = 0.12f;
    /// <summary>Where the rear window meets the deck, as a share of the wheelbase from the rear wheel.</summary>
    public float RearWindowBase { get; init; } = -0.08f;
    public bool Spoiler { get; init; }
    public bool HoodScoop { get; init; }
    /// <summary>Paint colour id (the cars table's colour); the paint layer itself is grey for tinting.</summary>
    public int ColorId { get; init; } = 1;
    public SKColor RimColor { get; init; } = new(0xD8, 0xDE, 0xE6);
    public int Spokes { get; init; } = 5;

    public const float BoxWidth = 480;
    public const float BoxHeight = 200;
    public const float Ground = 184;

    public float Length => RearOverhang + Wheelbase + FrontOverhang;
    public float Left => (BoxWidth - Length) / 2;
    public float RearWheelX => Left + RearOverhang;
    public float FrontWheelX => RearWheelX + Wheelbase;
    public float WheelY => Ground - WheelRadius;

    /// <summary>
    /// Where the wheels go on the car's layers, as shares of the picture's width and height, and the
    /// wheel picture's diameter as a share of the picture's height: the screens place the separately
    /// drawn wheels there and turn them.
    /// </summary>
    public CarWheelLayout WheelLayout => new(
        RearWheelX / BoxWidth, FrontWheelX / BoxWidth, WheelY / BoxHeight, 2 * WheelRadius / BoxHeight);
}

/// <summary>Wheel placement over a car picture, in shares of its width (x) and height (y, diameter).</summary>
public readonly record struct CarWheelLayout(float RearX, float FrontX, float CentreY, float Diameter);
