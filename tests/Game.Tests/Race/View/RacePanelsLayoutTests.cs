using System.Numerics;
using Korvel;
using Platform.Engine;
using Platform.UI;
using Xunit;

namespace Game.Tests.Race.View;

/// <summary>
/// The cars' panels where the race puts the cars: level at the start under the countdown, the rival a
/// little and far ahead, and behind. Each panel stays inside the window, clear of the other panel, of the
/// other car, of the gauge and the controls and of the countdown.
/// </summary>
public sealed class RacePanelsLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 0f, false)]
    [InlineData(800, 600, 0f, false)]
    [InlineData(1920, 1080, 250f, false)]
    [InlineData(1280, 720, 900f, false)]
    [InlineData(800, 600, -500f, false)]
    // Level cars of one model at speed: now one, now the other a hair ahead.
    [InlineData(800, 600, 0f, true)]
    [InlineData(1920, 1080, 0f, true)]
    public void The_panels_keep_clear_of_each_other_the_cars_the_hud_and_the_countdown(int width, int height, float rivalAhead, bool jitter)
    {
        using var host = new HeadlessHost { Renderer = new RecordingRenderer { Width = width, Height = height } };
        GameSetup.Prepare(host.World);
        var parts = RaceView.Build(host.World.Scenes.Current, new RaceViewSetup { RivalCar = jitter ? "hatch_civetta" : "sedan_dash" });
        parts.PlayerPanel.Show("Alex", "12", "Civetta");
        parts.RivalPanel!.Show("Rook", "11", "Dash");
        var rivalCar = parts.Rival!.Node.GetComponent<RectTransform>()!;
        rivalCar.AnchoredPosition += new Vector2(rivalAhead, 0);
        var countdown = parts.Root.Find("Overlays/Countdown/Three")!;
        countdown.SetActive(true);
        // The panels glide to their places.
        var level = rivalCar.AnchoredPosition;
        for (int frame = 0; frame < 90; frame++)
        {
            if (jitter) rivalCar.AnchoredPosition = level + new Vector2(frame % 2 == 0 ? 0.5f : -0.5f, 0);
            host.Step(1);
        }
        UiSystem.Of(host.World).RebuildLayout();

        Rect Screen(Node node) => node.GetComponent<RectTransform>()!.ScreenRect;
        var player = Screen(parts.PlayerPanel.Node);
        var rival = Screen(parts.RivalPanel.Node);
        var window = new Rect(0, 0, width, height);
        foreach (var (name, panel) in new[] { ("player", player), ("rival", rival) })
        {
            Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.Right <= width && panel.Bottom <= height, $"{name} panel {panel} leaves the {width}x{height} window");
            foreach (var keep in new[] { "Hud/Tachometer", "Hud/GearUp", "Hud/GearDown", "Hud/Nitro", "Overlays/Countdown/Three" })
                Assert.False(Overlap(panel, Screen(parts.Root.Find(keep)!)), $"{name} panel {panel} lies on {keep}");
        }
        Assert.False(Overlap(player, rival), $"the panels {player} and {rival} lie on each other");
        Assert.False(Overlap(player, Screen(parts.Rival.Node)), "the player's panel lies on the rival's car");
        Assert.False(Overlap(rival, Screen(parts.Player.Node)), "the rival's panel lies on the player's car");
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
