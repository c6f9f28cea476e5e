/*
 * Runs the MotionGallery scene for 40 frames and looks for moving things in the one picture it
 * saves. Pixels are sampled on a grid and sorted by colour and place, so the test needs no stored
 * reference picture.
 */
using Raylib_cs;

namespace Desktop.Tests;

public sealed class MotionScreenshotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-motion-shot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void The_motion_gallery_draws_its_window_tweens_particles_and_coins()
    {
        var shot = Path.Combine(_folder, "motion.png");
        // The size is fixed because the column and stage bounds below are pixel positions in a
        // 1920x1080 picture.
        var (exitCode, output) = ScreenshotTests.RunDesktop("--scene", "MotionGallery", "--size", "1920x1080", "--screenshot", shot, "--frames", "40");

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1920, image.Width);
            var colours = new HashSet<(byte, byte, byte)>();
            // These count samples, not pixels: with steps of 4 both ways one pixel in 16 is read,
            // so 100 samples stand for about 1,600 pixels.
            int coinPixels = 0, particlePixels = 0;
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                    // Coins in flight and on the counter: the currency yellow, right column.
                    if (x > 1290 && c.R == 0xFF && c.G == 0xD5 && c.B == 0x4A) coinPixels++;
                    // The fountain: warm particle colours over the dark stage of the right column.
                    if (x > 1310 && y > 180 && y < 590 && c.R > 180 && c.G < 190 && c.B < 120) particlePixels++;
                }
            }
            Assert.True(colours.Count >= 60, $"only {colours.Count} colours in the picture");
            Assert.True(coinPixels > 100, $"only {coinPixels} coin pixels");
            Assert.True(particlePixels > 100, $"only {particlePixels} particle pixels");
        }
        finally
        {
            // Raylib holds the image in native memory, which the garbage collector does not free;
            // a failed assertion must release it too.
            Raylib.UnloadImage(image);
        }
    }
}
