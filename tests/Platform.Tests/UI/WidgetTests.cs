/*
 * Drives the toggle, text field, slider and drop-down widgets through the input of a headless host
 * and checks their values, events and focus. Input is queued first and takes effect when frames
 * are run, so a Step or Tap stands between an action and its assertions; values set from code are
 * read back at once. MakeGroup and MakeField build the common scenes and log events into one list,
 * which lets a test check their order as well as their content. Both hand the fixture to the
 * caller, who must dispose it.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// The toggles are 280 wide and start every 300 units, so a tap at x = 450 meets T1 and one at
    /// 750 meets T2. An initiallyOn outside 0 to 2 would start with none switched on.
    /// </summary>
    private static (UiFixture Ui, Toggle[] Toggles, ToggleGroup Group, List<string> Log) MakeGroup(bool allowSwitchOff, int initiallyOn)
    {
        var ui = new UiFixture();
        var group = new ToggleGroup { AllowSwitchOff = allowSwitchOff };
        var node = ui.Add(new Node("Group") { RectTransform.TopLeft(0, 0, 900, 100), group });
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = node.Add(Widgets.Toggle($"T{i}", RectTransform.TopLeft(i * 300, 0, 280, 100), $"T{i}", i == initiallyOn, group)).GetComponent<Toggle>()!;
            // The handler needs its own copy: a for loop has one variable for all its rounds, and
            // by the time an event fires it would read 3 for every toggle.
            int index = i;
            // Attached after the toggle was created with its starting state, so the log holds only
            // what a test does later.
            t.OnValueChanged.Add(on => log.Add($"T{index}={on}"));
            toggles[i] = t;
        }
        ui.Step();
        return (ui, toggles, group, log);
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on()
    {
        var (ui, t, group, log) = MakeGroup(allowSwitchOff: false, initiallyOn: 0);
        using var _ = ui;
        Assert.Same(t[0], group.ActiveToggle);
        ui.Tap(450, 50);
        Assert.Equal([false, true, false], t.Select(x => x.IsOn));
        // The old toggle goes off before the new one reports on, so a listener never hears of two
        // being on.
        Assert.Equal(["T0=False", "T1=True"], log);
        ui.Tap(450, 50);   // the one that is on stays on
        Assert.True(t[1].IsOn);
        Assert.Equal(2, log.Count);
        t[2].IsOn = true;  // from code, the same rule
        Assert.Equal([false, false, true], t.Select(x => x.IsOn));
        // The check marks follow.
        Assert.Equal([false, false, true], t.Select(x => x.Checkmark!.Enabled));
    }

    [Fact]
    public void A_group_that_allows_switching_off_can_end_with_none_on()
    {
        var (ui, t, group, log) = MakeGroup(allowSwitchOff: true, initiallyOn: 2);
        using var _ = ui;
        // T2 is the one that is on. With AllowSwitchOff a tap turns it off, where the stricter
        // group would keep it.
        ui.Tap(750, 50);
        Assert.Null(group.ActiveToggle);
        Assert.Equal(["T2=False"], log);
        t[0].IsOn = true;
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The rule applies as a toggle joins, not at the next frame: A is on when B arrives, so B is
    /// switched off although it was made switched on.
    /// </summary>
    [Fact]
    public void Two_toggles_that_join_a_group_switched_on_leave_only_the_first_on()
    {
        using var ui = new UiFixture();
        var group = new ToggleGroup();
        var node = ui.Add(new Node("Group") { group });
        var a = node.Add(Widgets.Toggle("A", RectTransform.TopLeft(0, 0, 100, 50), "A", true, group)).GetComponent<Toggle>()!;
        var b = node.Add(Widgets.Toggle("B", RectTransform.TopLeft(0, 60, 100, 50), "B", true, group)).GetComponent<Toggle>()!;
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
    }

    /// <summary>
    /// A limit of 0 means no limit. The four events share one log, so their order relative to each
    /// other can be checked. The field covers 600 by 80 from the top left corner, which is where
    /// the taps at (100, 40) land.
    /// </summary>
    private static (UiFixture Ui, TextInput Field, List<string> Log) MakeField(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var ui = new UiFixture();
        var field = ui.Add(Widgets.TextField("Field", RectTransform.TopLeft(0, 0, 600, 80), "Name", limit, type)).GetComponent<TextInput>()!;
        var log = new List<string>();
        field.OnValueChanged.Add(t => log.Add("changed " + t));
        field.OnSubmit.Add(t => log.Add("submit " + t));
        field.OnCancel.Add(t => log.Add("cancel " + t));
        field.OnEndEdit.Add(t => log.Add("end " + t));
        ui.Step();
        return (ui, field, log);
    }

    [Fact]
    public void A_tap_focuses_the_field_typing_goes_in_and_Enter_is_done()
    {
        var (ui, field, log) = MakeField();
        using var _ = ui;
        var placeholder = field.Placeholder!;
        Assert.True(placeholder.Enabled);
        ui.Tap(100, 40);
        Assert.True(field.IsFocused);
        Assert.Same(field, ui.Ui.Selected);
        ui.Host.Input.Type("Гонщик");
        ui.Step();
        Assert.Equal("Гонщик", field.Text);
        Assert.False(placeholder.Enabled);
        ui.Host.Input.TapKey(Key.Backspace);
        ui.Step(2);
        ui.Host.Input.TapKey(Key.Enter);
        ui.Step(2);
        Assert.False(field.IsFocused);
        Assert.Equal("Гонщи", field.Text);
        // Typing arrives as one change for the whole word, not one for each letter. Enter reports
        // the submit before the end of the edit.
        Assert.Equal(["changed Гонщик", "changed Гонщи", "submit Гонщи", "end Гонщи"], log);
        Assert.Equal("Гонщи", field.TextLabel!.Text);
    }

    [Fact]
    public void Escape_cancels_the_edit_back_to_the_text_before_it_and_takes_the_back_key()
    {
        var (ui, field, log) = MakeField();
        using var _ = ui;
        // Set without an event, so the log starts with the typing. This is also the text that
        // Escape must bring back.
        field.SetTextWithoutNotify("Alex");
        ui.Tap(100, 40);
        ui.Host.Input.Type("ander");
        ui.Step();
        Assert.Equal("Alexander", field.Text);
        ui.Host.Input.TapKey(Key.Escape);
        ui.Step();
        // The key still shows as pressed in the world's input, so a screen that goes back on it
        // has to look at BackKeyTaken first. The flag holds for that frame alone.
        Assert.True(ui.Ui.BackKeyTaken);
        Assert.True(ui.World.Input.BackPressed);
        ui.Step();
        Assert.False(ui.Ui.BackKeyTaken);
        Assert.False(field.IsFocused);
        Assert.Equal("Alex", field.Text);
        // Restoring the old text is itself a change, and it is reported before the cancel and the
        // end.
        Assert.Equal(["changed Alexander", "changed Alex", "cancel Alex", "end Alex"], log);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_keeping_the_text_and_typing_then_goes_nowhere()
    {
        var (ui, field, log) = MakeField();
        using var _ = ui;
        ui.Tap(100, 40);
        ui.Host.Input.Type("abc");
        ui.Step();
        // The point lies outside the field. Losing focus this way gives an end without a submit or
        // a cancel, and the later "zzz" finds no field to go to.
        ui.Tap(1500, 900);
        ui.Host.Input.Type("zzz");
        ui.Step();
        Assert.Equal("abc", field.Text);
        Assert.Equal(["changed abc", "end abc"], log);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and each emoji takes two. With a limit of 3 the first one
    /// fits and the second would make 4, so it is left out whole and one unit stays free.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(5, "ab", "ab")]
    [InlineData(3, "😀😀", "😀")]   // a character is never split in half
    [InlineData(0, "no limit at all here", "no limit at all here")]
    public void The_character_limit_holds_for_typing_and_for_code(int limit, string typed, string expected)
    {
        var (ui, field, _) = MakeField(limit);
        using var __ = ui;
        ui.Tap(100, 40);
        ui.Host.Input.Type(typed);
        ui.Step();
        Assert.Equal(expected, field.Text);
        ui.Host.Input.Type("more");
        ui.Step();
        // Typing on may use up what room is left, so only the beginning is compared: "ab" with a
        // limit of 5 becomes "abmor".
        Assert.StartsWith(expected, field.Text);
        if (limit > 0) Assert.True(field.Text.Length <= limit, field.Text);
        // Assigning from code is cut by the same limit as typing.
        field.Text = typed + typed;
        Assert.True(limit == 0 || field.Text.Length <= limit);
    }

    [Fact]
    public void Caret_keys_edit_in_the_middle_and_integer_fields_take_digits_only()
    {
        var (ui, field, _) = MakeField(type: InputContentType.IntegerNumber);
        using var __ = ui;
        ui.Tap(100, 40);
        ui.Host.Input.Type("-12a3b");
        ui.Step();
        // The letters are dropped, and the minus is kept because it comes first.
        Assert.Equal("-123", field.Text);
        ui.Host.Input.TapKey(Key.Left);
        ui.Step(2);
        ui.Host.Input.TapKey(Key.Left);
        ui.Step(2);
        ui.Host.Input.Type("9-");
        ui.Step();
        // Two steps left from the end put the caret in "-1|23". The 9 goes in there, while a minus
        // in the middle of a number is refused.
        Assert.Equal("-1923", field.Text);
        ui.Host.Input.TapKey(Key.Delete);
        ui.Step(2);
        // Delete takes the character after the caret, here the 2 in "-19|23".
        Assert.Equal("-193", field.Text);
        ui.Host.Input.TapKey(Key.Home);
        ui.Step(2);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var (ui, field, _) = MakeField();
        using var __ = ui;
        field.SetTextWithoutNotify(new string('x', 40));
        ui.Tap(100, 40);
        ui.Host.Input.KeyPress(Key.Backspace);
        ui.Step();             // the press deletes one
        Assert.Equal(39, field.Text.Length);
        ui.Step(26);           // 0.45 s later it starts repeating every 0.04 s (one per 1/60 s frame at most)
        Assert.InRange(field.Text.Length, 37, 39);
        // Half a second more gives room for about a dozen repeats. The range below is wide, so it
        // does not hang on the exact frame of each one.
        ui.Step(30);
        ui.Host.Input.KeyRelease(Key.Backspace);
        ui.Step();
        int left = field.Text.Length;
        Assert.InRange(left, 10, 30);
        // No further letter may go once the key is released.
        ui.Step(10);
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void A_password_field_shows_dots_and_the_label_never_parses_markup()
    {
        var (ui, field, _) = MakeField(type: InputContentType.Password);
        using var __ = ui;
        field.Text = "<b>pw</b>";
        // Nine dots for nine characters: the tags are counted as typed text and not taken as
        // markup.
        Assert.Equal("•••••••••", field.TextLabel!.Text);
        var (ui2, plain, _) = MakeField();
        using var ___ = ui2;
        plain.Text = "<color=#FF0000>red</color>";
        Assert.True(plain.TextLabel!.PlainText);
        Assert.Equal("<color=#FF0000>red</color>", plain.TextLabel.VisibleText);
    }

    [Fact]
    public void A_slider_follows_the_press_and_drag_along_its_rectangle()
    {
        using var ui = new UiFixture();
        var slider = ui.Add(Widgets.Slider("Slider", RectTransform.TopLeft(100, 100, 1000, 50), 0, 200, 50, wholeNumbers: true)).GetComponent<Slider>()!;
        var seen = new List<float>();
        slider.OnValueChanged.Add(seen.Add);
        ui.Step();
        // The track runs from x = 100 to 1100, so 350 is 0.25 of the way, and 0.25 of 200 is the
        // 50 it already has.
        ui.Tap(350, 125);
        Assert.Equal(50, slider.Value);      // a quarter: unchanged, so no event
        // The drag ends 100 units beyond the right end, so the value must stop at the maximum of
        // 200.
        ui.Drag(new Vector2(350, 125), new Vector2(1200, 125), steps: 2);
        Assert.Equal(200, slider.Value);
        Assert.Equal(1, slider.FillRect!.AnchorMax.X);
        Assert.Equal(200, seen[^1]);
        // A value set from code is rounded to a whole number too, and the handle follows the
        // rounded one: 33 of 200 is 0.165 of the track.
        slider.Value = 33.4f;
        Assert.Equal(33, slider.Value);
        Assert.Equal(33 / 200f, slider.HandleRect!.AnchorMin.X, 4);
    }

    /// <summary>
    /// The button added after the drop-down covers the whole window, so a tap on the list reaches
    /// an item only if the open list lies above later siblings.
    /// </summary>
    [Fact]
    public void A_dropdown_opens_its_list_over_everything_and_a_pick_sets_the_value()
    {
        using var ui = new UiFixture();
        var node = ui.Add(Widgets.Dropdown("Language", RectTransform.TopLeft(100, 100, 400, 60), ["English", "Русский", "<b>Deutsch</b>"]));
        ui.Add(Widgets.Button("Later", RectTransform.TopLeft(0, 0, 1920, 1080), "covers all"));
        var dropdown = node.GetComponent<Dropdown>()!;
        var changes = new List<int>();
        dropdown.OnValueChanged.Add(changes.Add);
        ui.Step();
        dropdown.Show();   // the button drawn later covers the drop-down itself
        ui.Step();
        Assert.True(dropdown.IsExpanded);
        // The list hangs below the drop-down: items of 60 from y = 160.
        ui.Tap(300, 160 + 60 + 30);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Русский", dropdown.CaptionLabel!.Text);
        Assert.Equal([1], changes);

        dropdown.Show();
        ui.Step();
        // Items are named from 0, so this is the third option. Its tags must show as plain text.
        var item = node.Find("List/Content/Item 2/Label")!.GetComponent<Label>()!;
        Assert.Equal("<b>Deutsch</b>", item.VisibleText);
        ui.Tap(1500, 900);   // elsewhere: closes, nothing picked
        ui.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], changes);
    }

    /// <summary>
    /// One press does one thing: while the list is open Escape closes it and leaves the value
    /// alone, and the flag tells the screen not to go back as well.
    /// </summary>
    [Fact]
    public void The_back_key_closes_an_open_dropdown_list_first_and_is_taken_only_then()
    {
        using var ui = new UiFixture();
        var dropdown = ui.Add(Widgets.Dropdown("Language", RectTransform.TopLeft(100, 100, 400, 60), ["a", "b", "c"])).GetComponent<Dropdown>()!;
        ui.Step();
        dropdown.Show();
        ui.Step();

        ui.Host.Input.TapKey(Key.Escape);
        ui.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.True(ui.Ui.BackKeyTaken);
        Assert.Equal(0, dropdown.Value);

        // With the list closed the key goes back as usual.
        ui.Host.Input.TapKey(Key.Escape);
        ui.Step();
        Assert.True(ui.World.Input.BackPressed);
        Assert.False(ui.Ui.BackKeyTaken);
    }

    /// <summary>
    /// Four items of 60 need 240 units. Below the drop-down, whose lower edge is at 1010, they
    /// would reach 1250 in a window of 1080, so the list stands on its upper edge instead and spans
    /// 710 to 950.
    /// </summary>
    [Fact]
    public void A_dropdown_near_the_bottom_of_the_window_opens_upwards()
    {
        using var ui = new UiFixture();
        var node = ui.Add(Widgets.Dropdown("Language", RectTransform.TopLeft(100, 950, 400, 60), ["a", "b", "c", "d"]));
        var dropdown = node.GetComponent<Dropdown>()!;
        ui.Step();
        dropdown.Show();
        ui.Step();
        var list = dropdown.ListNode!.GetComponent<RectTransform>()!.ScreenRect;
        RectLayoutTests.AssertRect(new Rect(100, 950 - 240, 400, 240), list);
    }
}
