using Platform.Art;
using Platform.Engine;
using Platform.UI;
using SkiaSharp;

namespace Platform.Tests.UI;

public sealed class StyleTests
{
    // The data set's grades run 1..5, while the grade list is indexed from 0: an off-by-one here would
    // paint every Common material green.
    [Theory]
    [InlineData(int.MinValue, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    [InlineData(6, 4)]
    [InlineData(int.MaxValue, 4)]
    public void Rarity_colour_follows_the_data_grade_and_clamps_at_both_ends(int grade, int index) =>
        Assert.Equal(Style.RarityColors[index], Style.RarityColor(grade));

    public static readonly TheoryData<string, SKColor> ButtonPictures = new()
    {
        { ArtCatalogue.ButtonGreen, ArtPalette.ButtonGreen },
        { ArtCatalogue.ButtonBlue, ArtPalette.ButtonBlue },
        { ArtCatalogue.ButtonOrange, ArtPalette.ButtonOrange },
        { ArtCatalogue.ButtonRed, ArtPalette.ButtonRed },
        { ArtCatalogue.ButtonGrey, ArtPalette.ButtonGrey },
    };

    // The caption must stay readable on the colour the button picture is painted from, with the same
    // margin the screen check asks of every drawn text.
    [Theory]
    [MemberData(nameof(ButtonPictures))]
    public void Caption_on_each_button_picture_reads_against_its_paint(string sprite, SKColor paint)
    {
        var ground = new Color(paint.Red, paint.Green, paint.Blue);
        var ratio = ScreenChecks.ContrastRatio(Style.ButtonCaptions.On(sprite), ground);
        Assert.True(ratio >= ScreenChecks.MinContrast, $"{sprite}: caption contrast {ratio:F2}");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("button_green_pressed")]
    [InlineData("panel_window")]
    public void A_picture_that_is_not_a_button_takes_the_plain_buttons_caption(string? sprite) =>
        Assert.Equal(Style.ButtonCaptions.OnPlain, Style.ButtonCaptions.On(sprite));
}
