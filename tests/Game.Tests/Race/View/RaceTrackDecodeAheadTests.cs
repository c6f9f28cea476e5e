using Korvel;
using Platform.Art.Recipes;
using Xunit;

namespace Game.Tests.Race.View;

public sealed class RaceTrackDecodeAheadTests
{
    [Theory]
    [InlineData("city_strip", "city_strip")]
    [InlineData("night_highway", "night_highway")]
    // A track without pictures of its own is raced on the city strip, so that one's are decoded.
    [InlineData("no_such_track", "city_strip")]
    [InlineData(null, "city_strip")]
    public async Task The_pictures_a_view_of_the_track_draws_first_are_decoded_ahead_at_their_size(string? asked, string drawn)
    {
        RaceView.DecodeTrackAhead(asked);
        for (int layer = 0; layer < RaceRecipes.Layers.Count; layer++)
        {
            var texture = RaceModels.Drawn(RaceRecipes.BackgroundLayer(drawn, layer)).Texture;
            var decoding = texture.DecodingAhead;
            Assert.NotNull(decoding);
            // The decode runs on a worker; the guard only stops a hang. What a window would upload stays with the texture.
            var pixels = await decoding.WaitAsync(Platform.Time.TestPatience.Of(30));
            Assert.NotNull(pixels);
            Assert.Equal((texture.Width, texture.Height), (pixels.Width, pixels.Height));
        }
    }
}
