/*
 * Covers the small interface components: the counting label, the text typer, the message resender
 * and the sliding image, together with the camera size calculation. Components are added to the
 * scene of a headless host and driven by Step, whose fixed frame time lets the expected values be
 * worked out by hand. Tests share no host, since xUnit makes a new instance for each one.
 */
using System.Globalization;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

public sealed class SmallWidgetsTests : IDisposable
{
    /// <summary>
    /// A quarter of a second is exact in binary, so eight frames add up to the two-second count
    /// without rounding error.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Number formatting that follows the current culture must not vary with the machine; Dispose
    /// puts the earlier culture back.
    /// </summary>
    public SmallWidgetsTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    private (AnimatedIntLabel Counter, Label Label) Counter(bool hideZero = false, string format = "")
    {
        var label = new Label { PlainText = true };
        var counter = new AnimatedIntLabel { HideZero = hideZero, Format = format };
        _host.World.Scenes.Current.Add(new Node("Money") { RectTransform.Stretch(), label, counter });
        return (counter, label);
    }

    [Fact]
    public void The_first_value_shows_at_once_and_later_ones_count_over_two_seconds()
    {
        var (c, label) = Counter(format: "{0} coins");
        c.Value = 1000;
        Assert.Equal("1 000 coins", label.Text);
        c.Value = 2000;
        var shown = new List<int>();
        for (int i = 0; i < 8; i++) { _host.Step(); shown.Add(c.DisplayValue); }
        // Each frame covers 0.25 of 2 seconds, an eighth of the 1000 to go, so the value grows by
        // 125 and lands on 2000 at the eighth frame.
        Assert.Equal([1125, 1250, 1375, 1500, 1625, 1750, 1875, 2000], shown);
        Assert.Equal("2 000 coins", label.Text);
    }

    [Fact]
    public void A_new_value_during_a_count_restarts_it_from_the_value_shown()
    {
        var (c, _) = Counter();
        c.Value = 0;
        c.Value = 400;
        _host.Step(4);
        Assert.Equal(200, c.DisplayValue);
        // Four frames are half the time, so 200 of 400 is showing. The new count runs from 200 to
        // 900 over a full two seconds: 200 + 700 / 2 = 550 after four frames, 900 after eight.
        c.Value = 900;
        Assert.Equal(200, c.DisplayValue);
        _host.Step(4);
        Assert.Equal(550, c.DisplayValue);
        _host.Step(4);
        Assert.Equal(900, c.DisplayValue);
    }

    [Fact]
    public void A_value_set_while_inactive_shows_at_once()
    {
        var (c, label) = Counter();
        c.Value = 5;
        c.Node.SetActive(false);
        c.Value = 70;
        // No frame runs after the assignment, so the setter itself must have written the text.
        Assert.Equal("70", label.Text);
    }

    [Fact]
    public void Hide_zero_keeps_the_label_empty_for_a_whole_count_down_to_zero()
    {
        var (c, label) = Counter(hideZero: true);
        c.Value = 120;
        c.Value = 0;
        // After five frames the count is still on its way, at 120 - 5 × 15 = 45, yet the label
        // stays empty: hiding goes by the target value, not by the number reached.
        for (int i = 0; i < 5; i++) { _host.Step(); Assert.Equal("", label.Text); }
    }

    [Fact]
    public void The_typer_types_one_character_per_delay_and_skip_shows_the_rest()
    {
        // The frame time equals the type delay, so one Step types one character; the first
        // character shows as soon as the node is added.
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var label = new Label { Text = "Go!" };
        var typer = new TextTyper { TypeDelay = 0.1f };
        host.World.Scenes.Current.Add(new Node("Tip") { RectTransform.Stretch(), label, typer });
        Assert.Equal("G", label.Text);
        host.Step();
        Assert.Equal("Go", label.Text);
        typer.Skip();
        Assert.Equal("Go!", label.Text);
        Assert.False(typer.IsPlaying);
        // Skipping a text that is already complete must change nothing.
        typer.Skip();
        Assert.Equal("Go!", label.Text);

        typer.ChangeText("Shift now", 0);
        host.Step(2);
        typer.Node.SetActive(false);
        var partial = label.Text;
        host.Step(5);
        Assert.Equal(partial, label.Text);
        // Without this check the test would also pass if typing had never begun, as an unchanged
        // empty text equals itself.
        Assert.StartsWith("Shi", partial);
    }

    private sealed class Listener : Component
    {
        public readonly List<string> Calls = new();
        public void OnClickPolicyApproved() => Calls.Add("approved");
        public void Open(string what) => Calls.Add("open " + what);
    }

    /// <summary>
    /// The part after the first bar is passed as the argument and a further part is dropped, so
    /// "Open|shop|ignored" calls Open with "shop".
    /// </summary>
    [Theory]
    [InlineData("OnClickPolicyApproved", "approved")]
    [InlineData("Open|shop", "open shop")]
    [InlineData("Open|shop|ignored", "open shop")]
    public void The_resender_calls_the_named_method(string message, string expected)
    {
        var listener = new Listener();
        var resender = new MessageResender { listener = listener };
        _host.World.Scenes.Current.Add(new Node("Policy") { listener, resender });
        resender.ResendMessage(message);
        // An unknown name must neither throw nor call anything; the list below still holds the one
        // expected call.
        resender.ResendMessage("NoSuchMethod");
        Assert.Equal([expected], listener.Calls);
    }

    /// <summary>
    /// The first two rows differ only in width and both expect 5 × 2 = 10; the last has the design
    /// height and keeps 5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2)]
    [InlineData(800, 1920, 2)]
    [InlineData(1920, 960, 1)]
    public void The_camera_size_follows_the_screen_height_whatever_the_width(float width, float height, float factor)
    {
        // Design 1920×960: a 1920-tall screen is twice the design height.
        Assert.Equal(5 * factor, CameraSizeAdjustment.Adjust(5, 1920, 960, width, height == 1920 ? 1920 : 960), 3);
    }

    [Fact]
    public void The_raw_image_slider_moves_the_uv_rectangle_by_its_velocity_each_frame_keeping_its_size()
    {
        var image = new RawImage { UvRect = new Rect(0.1f, 0.2f, 2, 1) };
        _host.World.Scenes.Current.Add(new Node("Stripes") { RectTransform.Stretch(), image, new RawImageSlider { Velocity = new(0.4f, -0.2f) } });
        // Five frames make 1.25 seconds: X goes to 0.1 + 0.4 × 1.25 = 0.6 and Y to 0.2 - 0.2 ×
        // 1.25 = -0.05, so the offset is not wrapped at zero.
        _host.Step(5);
        Assert.Equal(0.6f, image.UvRect.X, 0.0001f);
        Assert.Equal(-0.05f, image.UvRect.Y, 0.0001f);
        Assert.Equal((2f, 1f), (image.UvRect.Width, image.UvRect.Height));
    }
}
