/*
 * Compares the raw pixels of numbered clan icons and frames: the numbers 1 to 20 differ within a
 * set, the layers fit over each other, and odd ids fall back to picture 1.
 */
using Platform.Art.Recipes;

namespace Platform.Tests.Art;

public sealed class ClanEmblemRecipesTests
{
    /// <summary>
    /// A null result makes Value throw, so an id without a picture fails the test here.
    /// </summary>
    private static byte[] Rgba(string folder, string id) => CosmeticsRecipes.Pixels(folder, id)!.Value.Rgba;

    /// <summary>
    /// Pixels lie row by row in four bytes with alpha last, so pixel (2, 1) has its alpha at (Size
    /// + 2) * 4 + 3.
    /// </summary>
    private static byte AlphaAt(byte[] rgba, int x, int y) => rgba[(y * ClanEmblemRecipes.Size + x) * 4 + 3];

    [Theory]
    [InlineData(ClanEmblemRecipes.IconsFolder)]
    [InlineData(ClanEmblemRecipes.FramesFolder)]
    public void Each_number_of_a_set_draws_its_own_picture(string folder)
    {
        // Base64 turns the bytes into strings, because Distinct would compare arrays by reference
        // and find them all different.
        var pictures = Enumerable.Range(1, 20).Select(n => Convert.ToBase64String(Rgba(folder, n.ToString(System.Globalization.CultureInfo.InvariantCulture)))).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
    }

    [Fact]
    public void A_frame_is_clear_in_the_middle_so_the_icon_under_it_shows_and_an_icon_fills_it()
    {
        var middle = ClanEmblemRecipes.Size / 2;
        Assert.Equal(0, AlphaAt(Rgba(ClanEmblemRecipes.FramesFolder, "3"), middle, middle));
        Assert.Equal(255, AlphaAt(Rgba(ClanEmblemRecipes.IconsFolder, "3"), middle, middle));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("x")]
    [InlineData("-4")]
    public void A_number_outside_the_sets_still_draws_the_first_picture(string id) =>
        Assert.Equal(Rgba(ClanEmblemRecipes.IconsFolder, "1"), Rgba(ClanEmblemRecipes.IconsFolder, id));
}
