/*
 * Feeds a headless UI input that starts and ends between two steps, then checks what the widgets,
 * the focused text field and the world's input state report. Each test queues its events through
 * Host.Input and only then calls Step, so that the whole batch falls into one frame. An extra Step
 * inside a batch would turn it into ordinary slow input and the test would no longer cover its
 * case.
 */
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

// A player's press and release, or two key presses, can both fall between two frames; the engine sees
// the frame's state once, so each must still arrive as its own event.
public sealed class QuickInputTests
{
    public static TheoryData<string> Widgets_that_click => new() { "button", "toggle", "dropdown" };

    [Theory]
    [MemberData(nameof(Widgets_that_click))]
    public void A_click_shorter_than_a_frame_still_clicks(string kind)
    {
        using var ui = new UiFixture();
        var clicks = 0;
        var rect = RectTransform.TopLeft(100, 100, 400, 100);
        // Each arm adds its widget at once but returns a probe to run after the click: the button
        // is judged by the counter, the other two by their component's state.
        Func<bool> clicked = kind switch
        {
            "button" => Made(ui.Add(Widgets.Button("B", rect, "Go", () => clicks++)), _ => () => clicks == 1),
            "toggle" => Made(ui.Add(Widgets.Toggle("T", rect, "On")), n => () => n.GetComponent<Toggle>()!.IsOn),
            _ => Made(ui.Add(Widgets.Dropdown("D", rect, ["a", "b"])), n => () => n.GetComponent<Dropdown>()!.IsExpanded),
        };
        ui.Step();

        // The point is the centre of the 400×100 rectangle that starts at (100, 100).
        ui.Host.Input.QuickClick(300, 150);
        ui.Step();

        Assert.True(clicked());
        Assert.False(ui.World.Input.PointerHeld);
    }

    /// <summary>
    /// Keeps each switch arm a single expression, with the probe closing over the node just added.
    /// </summary>
    private static Func<bool> Made(Node node, Func<Node, Func<bool>> probe) => probe(node);

    [Fact]
    public void A_lift_and_a_new_press_in_one_frame_click_once_and_hold_again()
    {
        using var ui = new UiFixture();
        var clicks = 0;
        var button = ui.Add(Widgets.Button("A", RectTransform.TopLeft(0, 0, 400, 100), "A", () => clicks++)).GetComponent<Button>()!;
        ui.Step();
        ui.Host.Input.MoveTo(200, 50);
        ui.Host.Input.PointerPress();
        ui.Step();

        // The first click of a quick double click ends, and the second begins, before the next frame.
        ui.Host.Input.PointerRelease();
        ui.Host.Input.PointerPress();
        ui.Step();
        // The release finishes the first click; the new press only holds the button down, so the
        // second click waits for its own release.
        Assert.Equal(1, clicks);
        Assert.True(button.IsPressed);

        ui.Host.Input.PointerRelease();
        ui.Step();
        Assert.Equal(2, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Every_key_press_in_one_frame_reaches_the_focused_field()
    {
        using var ui = new UiFixture();
        var field = ui.Add(Widgets.TextField("Field", RectTransform.TopLeft(0, 0, 600, 80), "Name")).GetComponent<TextInput>()!;
        ui.Step();
        ui.Tap(100, 40);
        ui.Host.Input.Type("Racer");
        ui.Step();

        ui.Host.Input.QuickKey(Key.Backspace, times: 2);
        ui.Step();
        Assert.Equal("Rac", field.Text);

        // Held down from an earlier frame, then pressed again: that new press counts once more.
        ui.Host.Input.QuickKey(Key.Left, times: 2);
        // Two Left presses take the caret from 3 to 1, so this Delete leaves "Rc" and the later
        // one leaves "R".
        ui.Host.Input.KeyPress(Key.Delete);
        ui.Step();
        ui.Host.Input.KeyRelease(Key.Delete);
        ui.Host.Input.QuickKey(Key.Delete);
        ui.Step();
        Assert.Equal("R", field.Text);
    }

    [Fact]
    public void A_quick_back_key_is_seen_on_its_frame_and_only_there()
    {
        using var host = new HeadlessHost();
        host.Input.QuickKey(Key.Escape, times: 2);
        host.Step();
        Assert.True(host.World.Input.BackPressed);
        // BackPressed is only a yes or no; the count is what keeps both presses apart.
        Assert.Equal(2, host.World.Input.KeyPressCount(Key.Escape));
        Assert.False(host.World.Input.IsKeyHeld(Key.Escape));

        // A step without new input must clear the press and the release.
        host.Step();
        Assert.False(host.World.Input.BackPressed);
        Assert.False(host.World.Input.WasKeyReleased(Key.Escape));
    }
}
