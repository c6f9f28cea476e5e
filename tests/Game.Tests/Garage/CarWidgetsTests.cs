/*
 * Checks the garage's small display pieces: stat labels that count to a value, car pictures that
 * load over frames, the paint on those pictures and the car info panel. Each test builds its own
 * nodes in the base class's scene and moves time with Host.Step, one frame being an eighth of a
 * second. Loads finish on a step, so calls made before stepping overlap a pending load. Where
 * paint values are compared, the static CarColors table is put into the scene first, by the test
 * or by RegisterShopCar.
 */
using System.Diagnostics;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Garage;

public sealed class StatsValueLabelTests : GarageTest
{
    /// <summary>
    /// Label and stat sit on one node, so switching that node off hides both at once.
    /// </summary>
    private (StatsValueLabel Stat, Label Label) NewStat()
    {
        var label = new Label();
        var stat = new StatsValueLabel { ValueLabel = label, PositiveEffectColor = Color.FromHex("#4CC76A"), NegativeEffectColor = Color.FromHex("#E5484D") };
        Scene.Add(new Node("Speed") { label, stat });
        return (stat, label);
    }

    /// <summary>
    /// Half a second is four frames of 0.125. The count is linear, so from 100 to 120 two frames
    /// show 110 and four show 120, and the text does not move before the first frame.
    /// </summary>
    [Fact]
    public void A_value_counts_up_over_half_a_second_and_ends_on_the_target()
    {
        var (stat, label) = NewStat();
        stat.SetValue(100, 0, false);
        stat.SetValue(120, 0, true);
        Assert.Equal("100", label.Text);
        Host.Step(2);
        Assert.Equal("110", label.Text);
        Host.Step(2);
        Assert.Equal("120", label.Text);
    }

    /// <summary>
    /// The plus is added for a positive bonus only: -3 brings its own minus sign, and 0 leaves out
    /// both the number and the colour tag.
    /// </summary>
    [Theory]
    [InlineData(5, "120 <color=#4CC76A>+5</color>")]
    [InlineData(-3, "120 <color=#E5484D>-3</color>")]
    [InlineData(0, "120")]
    public void A_bonus_follows_the_value_in_its_colour_with_a_sign_only_when_positive(int bonus, string text)
    {
        var (stat, label) = NewStat();
        stat.SetValue(120, bonus, false);
        Assert.Equal(text, label.Text);
    }

    /// <summary>
    /// Value and bonus run on the same clock: after two of four frames, 100 to 200 stands at 150
    /// and 0 to 8 at +4. Asking for the same target again must not restart the count, or the next
    /// frame would show about 162 instead of 175.
    /// </summary>
    [Fact]
    public void The_same_targets_during_a_count_up_change_nothing_and_a_new_target_starts_from_what_is_shown()
    {
        var (stat, label) = NewStat();
        stat.SetValue(100, 0, false);
        stat.SetValue(200, 8, true);
        Host.Step(2);
        Assert.Equal("150 <color=#4CC76A>+4</color>", label.Text);
        stat.SetValue(200, 8, true);
        Host.Step(1);
        Assert.Equal("175 <color=#4CC76A>+6</color>", label.Text);
        // The new count starts from the 175 and +6 on screen, not from the old target of 200 and
        // +8, so the number does not jump.
        stat.SetValue(100, 0, true);
        Assert.Equal((175, 6), (stat.DisplayValue, stat.DisplayEffectValue));
        Host.Step(4);
        Assert.Equal("100", label.Text);
    }

    /// <summary>
    /// Nobody sees a count on a hidden label, so the target is written at once. Hiding the label
    /// one frame into the way from 90 to 150 has to end the count in the same manner, at 150.
    /// </summary>
    [Fact]
    public void A_hidden_label_jumps_to_its_target_and_one_hidden_mid_count_shows_the_target()
    {
        var (stat, label) = NewStat();
        stat.Node.SetActive(false);
        stat.SetValue(90, -2, true);
        Assert.Equal("90 <color=#E5484D>-2</color>", label.Text);

        stat.Node.SetActive(true);
        stat.SetValue(150, 0, true);
        Host.Step(1);
        stat.Node.SetActive(false);
        Assert.Equal("150", label.Text);
    }
}

public sealed class CarPictureTests : GarageTest
{
    /// <summary>
    /// The preloader is a child of the same node that receives the loaded car, so checks on the
    /// children have to tell the two apart.
    /// </summary>
    private CarImageWrapper NewWrapper()
    {
        var preloader = new Node("Preloader");
        var wrapper = new CarImageWrapper { CarImagePreloader = preloader };
        Scene.Add(new Node("Picture") { preloader, wrapper });
        return wrapper;
    }

    /// <summary>
    /// Init comes twice before the first load can finish and once after it. A request must
    /// therefore be compared with the pending load as well as with the car on show, which gives one
    /// load and one build for three calls.
    /// </summary>
    [Fact]
    public void The_same_car_and_colour_load_once_and_another_colour_loads_again()
    {
        var built = RegisterShopCar("coupe_lynx");
        var wrapper = NewWrapper();
        wrapper.Init("coupe_lynx", 2);
        wrapper.Init("coupe_lynx", 2);
        Host.Step();
        wrapper.Init("coupe_lynx", 2);
        Assert.Equal((1, 1), (wrapper.LoadsStarted, built.Count));

        wrapper.Init("coupe_lynx", 3);
        Host.Step();
        Assert.Equal(2, wrapper.LoadsStarted);
        // Single fails if the car in the old colour is still there beside the new one.
        var car = Assert.Single(wrapper.Node.Children, c => c.Name.StartsWith("Car_", StringComparison.Ordinal));
        Assert.Equal(CarColors.GetColor(3).GarageHue, car.GetComponent<GarageCarStructure>()!.CarImage!.Material!.GetFloat("_Hue"));
        Assert.False(wrapper.CarImagePreloader!.ActiveSelf);
    }

    /// <summary>
    /// Both calls come before a step, so the first load is overtaken while it is pending and its
    /// car must not appear.
    /// </summary>
    [Fact]
    public void Only_the_newest_of_two_loads_shows_and_a_missing_model_leaves_the_preloader()
    {
        RegisterShopCar("coupe_lynx");
        RegisterShopCar("hatch_civetta");
        var wrapper = NewWrapper();
        wrapper.Init("coupe_lynx", 1);
        wrapper.Init("hatch_civetta", 1);
        Host.Step();
        Assert.Equal("Car_hatch_civetta", Assert.Single(wrapper.Node.Children, c => c != wrapper.CarImagePreloader).Name);

        // An unknown model ends in a warning, and the preloader stays on because there is no
        // picture to take its place.
        wrapper.Init("no_such_car", 1);
        Host.Step();
        Assert.True(wrapper.CarImagePreloader!.ActiveSelf);
        Assert.Contains(Warnings, w => w == "[CarImageWrapper] Failed to load car");
    }

    /// <summary>
    /// CarObject must be the very child on show. A car left over from the first request would
    /// either make a second child or leave the item holding the wrong one.
    /// </summary>
    [Fact]
    public void A_list_item_asked_for_two_cars_in_a_row_shows_only_the_second()
    {
        RegisterShopCar("coupe_lynx");
        RegisterShopCar("hatch_civetta");
        var preloader = new Node("Preloader");
        var item = new CarsListItem { Preloader = preloader };
        var node = Scene.Add(new Node("Opponent") { preloader, item });

        item.LoadCar("coupe_lynx", 2);
        item.LoadCar("hatch_civetta", 4);
        Host.Step(2);

        var car = Assert.Single(node.Children, c => c != preloader);
        Assert.Same(item.CarObject, car);
        Assert.Equal("Car_hatch_civetta", car.Name);
        Assert.Equal(CarColors.GetColor(4).GarageBrightness, car.GetComponent<GarageCarStructure>()!.CarImage!.Material!.GetFloat("_Brightness"));
        Assert.False(preloader.ActiveSelf);
    }

    /// <summary>
    /// The node goes off after the request but before the step that would finish it, so the item
    /// must check its own state when the load comes in, not only when it is asked.
    /// </summary>
    [Fact]
    public void A_list_item_switched_off_ignores_its_load_and_keeps_the_preloader()
    {
        RegisterShopCar("coupe_lynx");
        var preloader = new Node("Preloader");
        var item = new CarsListItem { Preloader = preloader };
        var node = Scene.Add(new Node("Opponent") { preloader, item });
        item.LoadCar("coupe_lynx", 2);
        node.SetActive(false);
        Host.Step(2);
        Assert.Null(item.CarObject);
        Assert.True(preloader.ActiveSelf);
    }
}

public sealed class GarageCarStructureTests : GarageTest
{
    /// <summary>
    /// The image starts with a material that other pictures could share. The first SetColor swaps
    /// in a private one that keeps the mask texture, and later calls reuse it: three paints, one
    /// material made, and no _Hue written to the shared one.
    /// </summary>
    [Fact]
    public void Repainting_makes_the_pictures_own_material_once_and_each_paint_sets_its_own_values()
    {
        Scene.Add(new Node("Paints") { new CarColors { Colors = CarColors.DefaultPaints() } });
        ShaderRegistry.Of(Host.World).Register(new Shader(GarageTemplates.PaintShaderName));
        var mask = new object();
        var shared = new Material("CarPaint", new Shader(GarageTemplates.PaintShaderName));
        shared.SetTexture(GarageCarStructure.MaskTexture, mask);
        var image = new Image { Material = shared };
        var car = Scene.Add(new Node("Car") { image, new GarageCarStructure { CarImage = image } }).GetComponent<GarageCarStructure>()!;

        foreach (var id in new[] { 5, 6, 2 })
        {
            car.SetColor(id);
            var paint = CarColors.GetColor(id);
            var m = image.Material!;
            Assert.Equal((paint.GarageHue, paint.GarageSaturation, paint.GarageBrightness, paint.GarageOverlayOpacity),
                (m.GetFloat("_Hue"), m.GetFloat("_Saturation"), m.GetFloat("_Brightness"), m.GetFloat("_OverlayOpacity")));
            Assert.Equal(Color.FromHsv(paint.GarageHue, paint.GarageSaturation, paint.GarageBrightness), image.Color);
        }
        // Two paints in a row differ in overlay opacity, so a value left over from the paint
        // before would have failed inside the loop.
        Assert.NotEqual(CarColors.GetColor(5).GarageOverlayOpacity, CarColors.GetColor(6).GarageOverlayOpacity);
        Assert.Equal(1, car.MaterialsCreated);
        Assert.NotSame(shared, image.Material);
        Assert.Same(mask, image.Material!.GetTexture(GarageCarStructure.MaskTexture));
        Assert.False(shared.HasFloat("_Hue"));
    }

    /// <summary>
    /// A repaint needs its shader in the world's registry. Without it the call must give up before
    /// it touches the image: the colour stays white and no material is made.
    /// </summary>
    [Fact]
    public void A_paint_shader_that_is_not_registered_is_logged_and_the_car_keeps_its_look()
    {
        var image = new Image { Material = new Material("CarPaint", new Shader("Unknown/Paint")), Color = Color.White };
        var car = Scene.Add(new Node("Car") { image, new GarageCarStructure { CarImage = image } }).GetComponent<GarageCarStructure>()!;
        car.SetColor(2);
        Assert.Contains(Warnings, w => w == "[GarageCarStructure] SetColor - Could not find shader Unknown/Paint");
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(0, car.MaterialsCreated);
    }

    /// <summary>
    /// Paint ids count from 1. Zero, a negative id and one past the table fall back to a fixed
    /// paint instead of failing, so a bad id still gives a car that can be drawn.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(9)]
    public void A_paint_id_outside_the_table_is_the_default_paint(int id)
    {
        Scene.Add(new Node("Paints") { new CarColors { Colors = CarColors.DefaultPaints() } });
        var paint = CarColors.GetColor(id);
        Assert.Equal((0f, 1f, 1f, 0.5f, 1.5f), (paint.GarageHue, paint.GarageSaturation, paint.GarageBrightness, paint.GarageOverlayOpacity, paint.RaceContrast));
    }

    /// <summary>
    /// For #E02B2B the largest channel is 224 and the smallest 43, so brightness is 224/255,
    /// saturation 181/224 and hue 0, and from these the same three channels must come back.
    /// </summary>
    [Theory]
    [InlineData("#E02B2B")]
    [InlineData("#F2F4F7")]
    [InlineData("#2A2D34")]
    [InlineData("#8A3FE0")]
    public void A_paint_given_as_hue_saturation_and_brightness_gives_back_its_colour(string hex)
    {
        var (h, s, v) = Color.FromHex(hex).ToHsv();
        Assert.Equal(Color.FromHex(hex), Color.FromHsv(h, s, v));
    }
}

public sealed class CarInfoPanelTests : GarageTest
{
    /// <summary>
    /// The 210 is the sum of the fixture car's 80, 70 and 60. An awesomePoints of 0 counts as not
    /// given and leaves it alone, while grade 3 moves the stars. A null car then empties the panel.
    /// </summary>
    [Fact]
    public void A_rivals_own_values_override_only_where_they_are_above_zero()
    {
        var name = new Label();
        var rp = new Label();
        var stars = new Slider { MinValue = 0, MaxValue = 5, WholeNumbers = true };
        var panel = new CarInfoPanel { CarNameLabel = name, CarRPLabel = rp, CarStarsSlider = stars };
        Scene.Add(new Node("Info") { new Node("Name") { name }, new Node("RP") { rp }, new Node("Stars") { stars }, panel });

        panel.SetCar(Car(2, "coupe_lynx", 2, 10));
        Assert.Equal(("Lynx", "210"), (name.Text, rp.Text));
        panel.SetCarParams(new QuorvObject { ["awesomePoints"] = 0, ["grade"] = 3 });
        Assert.Equal(("210", 3f), (rp.Text, stars.Value));
        panel.SetCar((Car?)null);
        Assert.Equal(("", "", 0f), (name.Text, rp.Text, stars.Value));
    }
}
