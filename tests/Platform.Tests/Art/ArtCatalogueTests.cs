/*
 * Tests the picture catalogue and its renderer: names resolve, pictures come out neither blank nor
 * flat, car layers line up, and bad arguments throw. Tests take a recipe from ArtCatalogue, by
 * name or as a car's paint layer, and draw it through a new ArtRenderer over the shared _fonts.
 * xUnit builds a new instance of the class for each test case, so the fonts are loaded before a
 * case and released by Dispose after it.
 */
using Platform.Art;
using SkiaSharp;

namespace Platform.Tests.Art;

public sealed class ArtCatalogueTests : IDisposable
{
    /// <summary>
    /// The renderers draw with these fonts through their ArtContext, so the field must stay
    /// undisposed until the test case has ended.
    /// </summary>
    private readonly ArtFonts _fonts = new(ArtTestPaths.FontFolder);

    /// <summary>
    /// MemberData needs a static member. It hands out names, not recipes, so that a failing case is
    /// reported under its picture's name and the test looks the recipe up again.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var recipe in ArtCatalogue.All)
            data.Add(recipe.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_picture_draws_something_at_two_sizes(string name)
    {
        var recipe = ArtCatalogue.Get(name);
        var renderer = new ArtRenderer(new ArtContext(_fonts));
        // The second size is a third of the native one, but at least 24 a side, and the extra 7 on
        // the height changes the proportions. A 512x512 picture is drawn again at 170x177, a 60x60
        // one at 24x27.
        foreach (var (w, h) in new[] { (recipe.NativeWidth, recipe.NativeHeight), (Math.Max(24, recipe.NativeWidth / 3), Math.Max(24, recipe.NativeHeight / 3 + 7)) })
        {
            using var bitmap = renderer.Render(recipe, w, h);
            Assert.Equal(w, bitmap.Width);
            Assert.Equal(h, bitmap.Height);
            var opaque = 0;
            var colours = new HashSet<SKColor>();
            foreach (var pixel in bitmap.Pixels)
            {
                if (pixel.Alpha > 0) opaque++;
                // Collecting stops at 64 colours, which keeps the set small for large pictures;
                // the check below needs just nine.
                if (colours.Count < 64) colours.Add(pixel);
            }
            // More than a fiftieth of the area must be visible: at 100x100 that is at least 201
            // pixels with some alpha.
            Assert.True(opaque > w * h / 50, $"{name} at {w}x{h} is nearly blank ({opaque} visible pixels)");
            Assert.True(colours.Count > 8, $"{name} at {w}x{h} is one flat colour");
        }
    }

    [Fact]
    public void The_catalogue_covers_every_grade_slot_material_chest_and_car()
    {
        for (var grade = 1; grade <= 5; grade++)
        {
            Assert.True(ArtCatalogue.TryGet(ArtCatalogue.GradeFrame(grade), out _));
            Assert.True(ArtCatalogue.TryGet(ArtCatalogue.RarityFrame(grade), out _));
            for (var slot = 1; slot <= 6; slot++)
                Assert.True(ArtCatalogue.TryGet(ArtCatalogue.PartForSlotId(slot, grade), out _));
            foreach (var kind in ArtCatalogue.MaterialKinds)
                Assert.True(ArtCatalogue.TryGet(ArtCatalogue.Material(kind, grade), out _));
        }
        // The loop above proves that the names exist, not that they are the right ones. These
        // literals pin the mapping itself, with slot 1 as the engine and slot 6 as the aero part.
        Assert.Equal("Part_engine_1", ArtCatalogue.PartForSlotId(1, 1));
        Assert.Equal("Part_aero_5", ArtCatalogue.PartForSlotId(6, 5));
        Assert.Equal("chest_gold", ArtCatalogue.ChestForStringId("chest_gold_11"));
        Assert.Equal("chest_legend", ArtCatalogue.ChestForStringId("chest_legend_1"));
        Assert.Null(ArtCatalogue.ChestForStringId("chest_unknown_1"));
        foreach (var id in ArtCatalogue.Cars.Keys)
            foreach (var name in new[] { ArtCatalogue.Car(id), ArtCatalogue.CarPaint(id), ArtCatalogue.CarFixed(id), ArtCatalogue.CarWheel(id) })
                Assert.True(ArtCatalogue.TryGet(name, out _), name);
        // Grade 6 and slot 7 are the first values past the ranges walked above, so these two lines
        // hold the upper bounds.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtCatalogue.GradeFrame(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtCatalogue.PartForSlotId(7, 1));
        Assert.Throws<KeyNotFoundException>(() => ArtCatalogue.Get("no_such_picture"));
        Assert.Throws<KeyNotFoundException>(() => ArtCatalogue.AtlasContents("no_such_atlas"));
    }

    [Fact]
    public void Car_layers_line_up_and_wheels_sit_in_the_arches()
    {
        var renderer = new ArtRenderer(new ArtContext(_fonts));
        foreach (var (id, design) in ArtCatalogue.Cars)
        {
            var paint = ArtCatalogue.Get(ArtCatalogue.CarPaint(id));
            using var mask = renderer.Render(paint, paint.NativeWidth, paint.NativeHeight);
            // The layout holds shares of the picture, not pixels: the X values are shares of its
            // width, CentreY and Diameter shares of its height.
            var layout = design.WheelLayout;
            // Over each wheel centre the paint must be absent (the arch), above the wheel it must be present (the body).
            foreach (var share in new[] { layout.RearX, layout.FrontX })
            {
                var x = (int)(share * mask.Width);
                var y = (int)(layout.CentreY * mask.Height);
                Assert.Equal(0, mask.GetPixel(x, y).Alpha);
                // Just over the arch the fender must be there: the arch is cut out of the body, not out of the air.
                var above = (int)((layout.CentreY - layout.Diameter * 0.5f - 0.035f) * mask.Height);
                // With CentreY 0.7 and Diameter 0.2 the probe lies at 0.7 - 0.1 - 0.035 = 0.565 of
                // the height, a little above the top edge of the wheel.
                Assert.True(mask.GetPixel(x, above).Alpha > 0, $"car {id}: no body above the wheel at {x},{above} of {mask.Width}x{mask.Height}");
            }
            Assert.True(layout.RearX < layout.FrontX);
        }
    }

    /// <summary>
    /// Each case breaks one side and leaves the other at a valid 10, so the exception can come from
    /// that side alone: zero, negative, and one past the maximum.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(ArtRenderer.MaxSide + 1, 10)]
    public void A_bad_size_is_refused(int w, int h)
    {
        var renderer = new ArtRenderer(new ArtContext(_fonts));
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.Render(ArtCatalogue.Get(ArtCatalogue.IconLock), w, h));
    }

    [Fact]
    public void A_missing_font_folder_is_a_clear_error()
    {
        // The new folder exists but is empty, so what fails here is the missing font file and not
        // the folder.
        var ex = Assert.Throws<FileNotFoundException>(() => new ArtFonts(ArtTestPaths.NewTempFolder()));
        Assert.Contains(ArtFonts.RegularFile, ex.FileName);
    }

    public void Dispose() => _fonts.Dispose();
}
