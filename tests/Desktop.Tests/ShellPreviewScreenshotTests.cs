using Raylib_cs;

namespace Desktop.Tests;

public sealed class ShellPreviewScreenshotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-shell-shot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The curtain is a bright sky over a road; the dialogs are the art pipeline's panels and buttons.
    [DisplayTheory]
    [InlineData("LoadingShutter")]
    [InlineData("YesNoWindow")]
    [InlineData("LoadingShutter.NoConnection")]
    public void The_shell_test_scene_draws_a_full_picture(string scene)
    {
        var shot = Path.Combine(_folder, scene + ".png");
        var (exitCode, output) = ScreenshotTests.RunDesktop("--scene", scene, "--size", "1920x1080", "--screenshot", shot, "--frames", "30");

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1920, image.Width);
            var colours = new HashSet<(byte, byte, byte)>();
            long brightness = 0;
            int samples = 0;
            for (int y = 0; y < image.Height; y += 8)
            {
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                    brightness += c.R + c.G + c.B;
                    samples++;
                }
            }
            Assert.True(colours.Count >= 60, $"only {colours.Count} colours in the picture");
            // Not a dark or cleared frame: the average pixel is well above black.
            Assert.True(brightness / samples > 3 * 50, $"average brightness {brightness / samples / 3}");
            // White text and a green button (the dialogs and the panel) or the yellow title (the curtain).
            Assert.Contains(colours, c => c.Item1 > 240 && c.Item2 > 240 && c.Item3 > 240);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
