/*
 * Opens the on-screen keyboard in a headless world, types into it, closes it and reads the outcome
 * from the object that Open returned. That object outlives the keyboard's component in the world,
 * so status and text can still be read after the component is gone.
 */
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class ScreenKeyboardTests
{
    // Screen points of the bar's keys at 1920×1080: the tick at the right end, the hide key left of it.
    private static readonly (float X, float Y) DoneKey = (1835, 995), HideKey = (1665, 995), Dim = (900, 300);

    [Theory]
    [InlineData("the tick", ScreenKeyboardStatus.Done)]
    [InlineData("Enter", ScreenKeyboardStatus.Done)]
    [InlineData("the hide key", ScreenKeyboardStatus.Canceled)]
    [InlineData("Escape", ScreenKeyboardStatus.Canceled)]
    public void It_opens_on_its_text_keeps_the_typing_within_its_limit_and_closes_done_or_cancelled(string close, ScreenKeyboardStatus status)
    {
        using var ui = new UiFixture();
        var keyboard = ScreenKeyboard.Open(ui.World, "Hi", 10, ScreenKeyboardLayout.Search);
        ui.Step();
        Assert.True(keyboard.Visible);
        Assert.Equal(("Hi", 10, ScreenKeyboardLayout.Search), (keyboard.Text, keyboard.CharacterLimit, keyboard.Layout));

        // A press beside the field takes no typing away.
        ui.Tap(Dim.X, Dim.Y);
        ui.Step();
        ui.Host.Input.Type(" there, all of you");
        ui.Step();
        // "Hi" leaves room for 8 of the limit's 10 characters, so typing stops after " there, "
        // with its trailing space.
        Assert.Equal("Hi there, ", keyboard.Text);
        Assert.True(keyboard.Visible);

        switch (close)
        {
            case "the tick": ui.Tap(DoneKey.X, DoneKey.Y); break;
            case "the hide key": ui.Tap(HideKey.X, HideKey.Y); break;
            case "Enter": ui.Host.Input.TapKey(Key.Enter); break;
            default: ui.Host.Input.TapKey(Key.Escape); break;
        }
        ui.Step(2);
        Assert.Equal(status, keyboard.Status);
        Assert.False(keyboard.Visible);
        if (status == ScreenKeyboardStatus.Done)
            Assert.Equal("Hi there, ", keyboard.Text);
        // Closing must also remove the component from the world, not just hide it.
        Assert.Null(ui.World.FindComponent<ScreenKeyboard>());
    }

    [Fact]
    public void A_keyboard_gone_with_its_scene_counts_as_cancelled()
    {
        using var ui = new UiFixture();
        // A limit of 0 does not cut the text: "draft" comes back whole.
        var keyboard = ScreenKeyboard.Open(ui.World, "draft", 0);
        ui.Step();
        // No closing key is involved here, yet the status must still reach an end, or a caller
        // waiting on it would wait for ever.
        ui.World.FindComponent<ScreenKeyboard>()!.Node.Destroy();
        ui.Step();
        Assert.Equal((ScreenKeyboardStatus.Canceled, "draft"), (keyboard.Status, keyboard.Text));
    }
}
