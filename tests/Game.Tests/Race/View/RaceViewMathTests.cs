/*
 * Tests the small calculations and lookups the race view draws with. CarColors is a static lookup
 * over a table component, so its tests add or destroy nodes and step the host before they read it.
 * RaceCar and RaceAssetKeys are called as plain static functions with worked numbers.
 * ParallaxBackgroundLayer is driven by calling Shift on a layer in a running host, and its node's
 * active flag and its rect's position show the result.
 */
using Korvel;
using Platform.Engine;
using Platform.UI;
using Xunit;

namespace Game.Tests.Race.View;

/// <summary>
/// The table in use is shared by the whole process, so each test makes its own and steps the host
/// to let it take effect.
/// </summary>
public sealed class CarColorsTests
{
    private static readonly CarColor Red = new() { StringID = "red", RaceHue = 0f, RaceContrast = 1.2f };
    private static readonly CarColor Blue = new() { StringID = "blue", RaceHue = 220f, RaceContrast = 1.1f };

    /// <summary>
    /// The default differs from Red and Blue in its contrast and its StringID, so a table entry
    /// returned by mistake is caught.
    /// </summary>
    private static void AssertDefault(CarColor c)
    {
        Assert.Equal(1.5f, c.RaceContrast);
        Assert.Equal(1f, c.RaceSaturation);
        Assert.Equal(1f, c.RaceBrightness);
        Assert.Equal(Color.White, c.RaceAlbedo);
        Assert.Equal("", c.StringID);
    }

    /// <summary>
    /// Ids count from 1: with two colours, 1 and 2 are valid while 0, -1 and 3 fall outside.
    /// </summary>
    [Fact]
    public void Ids_outside_the_table_and_a_missing_table_give_a_fresh_default()
    {
        using var host = new HeadlessHost();
        var table = new CarColors { Colors = [Red, Blue] };
        var node = host.World.Scenes.Current.Add(new Node("Colors") { table });
        host.Step();

        Assert.True(CarColors.InstanceInitialized);
        Assert.Same(Red, CarColors.GetColor(1));
        Assert.Same(Blue, CarColors.GetColor(2));
        foreach (var id in new[] { 0, -1, 3 })
            AssertDefault(CarColors.GetColor(id));
        // Two calls must give two objects, otherwise a caller that changes its default would
        // change everyone's.
        Assert.NotSame(CarColors.GetColor(0), CarColors.GetColor(0));

        // The table goes with its node, and after a frame even id 1, valid before, gives the
        // default.
        node.Destroy();
        host.Step();
        Assert.False(CarColors.InstanceInitialized);
        AssertDefault(CarColors.GetColor(1));
    }

    /// <summary>
    /// Both tables join before a single step; the second stays and the first one's whole node is
    /// destroyed.
    /// </summary>
    [Fact]
    public void A_newer_table_replaces_the_older_one()
    {
        using var host = new HeadlessHost();
        var first = host.World.Scenes.Current.Add(new Node("First") { new CarColors { Colors = [Red] } });
        host.World.Scenes.Current.Add(new Node("Second") { new CarColors { Colors = [Blue] } });
        host.Step();
        Assert.False(first.IsAlive);
        Assert.Same(Blue, CarColors.GetColor(1));
    }
}

public sealed class RaceCarMotionTests
{
    [Fact]
    public void Wheel_angles_after_ten_metres_with_a_lead_of_one()
    {
        // The other wheel's figure equals 360 × 10 / (π × 0.7) × 0.9 = 1473.32 degrees, negative
        // for driving forward. With a lead of one the driven wheel has turned 148.95 degrees
        // further.
        var (driven, other) = RaceCar.WheelAngles(0.7f, 0.9f, 10f, 1f);
        Assert.Equal(-1473.32f, other, 0.01f);
        Assert.Equal(-1622.27f, driven, 0.01f);
        var (still, _) = RaceCar.WheelAngles(0.7f, 0.9f, 0f, 0f);
        Assert.Equal(0f, still);
    }

    /// <summary>
    /// The last two arguments of the call hold the angle between -2 and 3. In 0.1 s it can rise 1.2
    /// degrees: 2.5 + 1.2 = 3.7 is cut to 3, and 359 is read as -1, which gives 0.2.
    /// </summary>
    [Theory]
    // Hard acceleration at speed: up to the top angle at 12 degrees a second.
    [InlineData(0f, 30f, 50f, 0.1f, 1.2f)]
    [InlineData(2.5f, 30f, 50f, 0.1f, 3f)]
    // The acceleration drops: back down at 4 degrees a second.
    [InlineData(3f, 30f, 5f, 0.1f, 2.6f)]
    // Standing still the target is 0, whatever the acceleration.
    [InlineData(-2f, 0f, 50f, 1f, 0f)]
    // An angle read past 180 is a negative one, held to the range.
    [InlineData(359f, 30f, 50f, 0.1f, 0.2f)]
    public void Body_tilt_eases_towards_its_target(float current, float speed, float acceleration, float dt, float expected) =>
        Assert.Equal(expected, RaceCar.NextBodyAngle(current, speed, acceleration, dt, -2f, 3f), 0.0001f);

    /// <summary>
    /// Names with a slash, a backslash or two dots give no key, and neither do empty and null ones.
    /// </summary>
    [Theory]
    [InlineData("hatch_civetta", "racecar_hatch_civetta")]
    [InlineData("../secrets", null)]
    [InlineData("cars/hatch", null)]
    [InlineData("cars\\hatch", null)]
    [InlineData("a..b", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Car_asset_keys_from_table_values(string? stringId, string? key)
    {
        Assert.Equal(key, RaceAssetKeys.RaceCar(stringId));
        // Backgrounds follow the same rules with another prefix; a null key stays null here, so
        // both must refuse the same names.
        Assert.Equal(key?.Replace("racecar_", "parallax_"), RaceAssetKeys.Background(stringId));
    }
}

/// <summary>
/// The rect starts at X 25, so the expected positions are measured from there and not from 0.
/// </summary>
public sealed class ParallaxLayerTests
{
    private static (HeadlessHost Host, ParallaxBackgroundLayer Layer, RectTransform Rect) Layer(float coef, float width, float on = 0f, float off = 0f)
    {
        var host = new HeadlessHost();
        var layer = new ParallaxBackgroundLayer { SpeedCoef = coef, Width = width, ActivateDistance = on, DeactivateDistance = off };
        var rect = new RectTransform { AnchoredPosition = new(25f, 0f) };
        host.World.Scenes.Current.Add(new Node("Layer") { rect, layer });
        host.Step();
        return (host, layer, rect);
    }

    /// <summary>
    /// The window includes its start and excludes its end: 100 is in, 200 is out. NaN counts as
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(99.9f, false)]
    [InlineData(100f, true)]
    [InlineData(199.99f, true)]
    [InlineData(200f, false)]
    [InlineData(float.NaN, false)]
    public void A_layer_exists_only_inside_its_window(float shift, bool active)
    {
        var (host, layer, _) = Layer(1f, 1997f, 100f, 200f);
        using (host)
        {
            // The layer is already inactive after the first frame, before any shift, so an active
            // result comes from Shift.
            Assert.False(layer.Node.Active);
            layer.Shift(shift);
            Assert.Equal(active, layer.Node.Active);
        }
    }

    /// <summary>
    /// The layer moves left by shift × 0.5 and wraps at its width: 4000 gives 2000 - 1997 = 3, so X
    /// is 22. A negative shift of 10 moves it right by 5, to 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(1000f, 25f - 500f)]
    [InlineData(3994f, 25f)]
    [InlineData(4000f, 22f)]
    [InlineData(-10f, 30f)]
    public void A_half_speed_layer_wraps_every_two_widths(float shift, float x)
    {
        var (host, layer, rect) = Layer(0.5f, 1997f);
        using (host)
        {
            layer.Shift(shift);
            Assert.Equal(x, rect.AnchoredPosition.X, 0.01f);
            // A shift that is not a number must leave the layer where it was.
            layer.Shift(float.NaN);
            Assert.Equal(x, rect.AnchoredPosition.X, 0.01f);
        }
    }
}
