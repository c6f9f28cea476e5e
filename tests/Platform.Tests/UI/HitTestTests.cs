/*
 * Checks which widget the pointer reaches when several overlap, and which events follow. The tests
 * build nodes on a UiFixture, step it so that the tree is laid out and drawn, then tap, drag or
 * scroll. Handlers append to a list shared within the test, so the order of its entries tells who
 * was hit, and an empty list tells that the pointer was blocked or cancelled. Some tests also read
 * the renderer's recorded calls to check colour and clipping.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class HitTestTests
{
    /// <summary>
    /// The click handler writes the name into the caller's list, so buttons built with the same
    /// list record the order of their clicks across the whole test. The tuple hands back the Button
    /// too, for tests that change or inspect its state.
    /// </summary>
    private static (Node Node, Button Button, List<string> Log) MakeButton(string name, RectTransform rect, List<string> log)
    {
        var b = new Button();
        b.OnClick.Add(() => log.Add(name));
        return (new Node(name) { rect, new Image(), b }, b, log);
    }

    [Fact]
    public void The_last_drawn_target_gets_the_click_and_blocks_the_one_below()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Add(MakeButton("Under", RectTransform.TopLeft(100, 100, 300, 300), log).Node);
        ui.Add(MakeButton("Over", RectTransform.TopLeft(200, 200, 300, 300), log).Node);
        ui.Step();
        ui.Tap(250, 250);   // both
        ui.Tap(150, 150);   // only the lower one
        ui.Tap(450, 450);   // only the upper one
        ui.Tap(900, 900);   // nothing
        // Four taps give three entries: the squares span 100 to 400 and 200 to 500, so the tap at
        // 900 meets neither.
        Assert.Equal(["Over", "Under", "Over"], log);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_hit_first_even_when_switched_on_earlier()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var scene = ui.World.Scenes.Current;
        // The popup is added before the other nodes, so only its sort order of 10 can put it on
        // top.
        scene.Add(new Node("Popup") { new Canvas { SortOrder = 10 }, MakeButton("Popup", RectTransform.TopLeft(0, 0, 500, 500), log).Node });
        ui.Add(MakeButton("Main", RectTransform.TopLeft(0, 0, 500, 500), log).Node);
        // This canvas comes after the fixture's own, which holds Main, and ties with it on sort
        // order. The second tap depends on that tie.
        scene.Add(new Node("Hud") { new Canvas { SortOrder = 0 }, MakeButton("Hud", RectTransform.TopLeft(0, 0, 500, 500), log).Node });
        ui.Step();
        ui.Tap(100, 100);
        Assert.Equal(["Popup"], log);
        scene.Find("Popup")!.SetActive(false);
        ui.Step();
        ui.Tap(100, 100);
        // Equal sort orders: the canvas switched on last is on top.
        Assert.Equal(["Popup", "Hud"], log);
    }

    [Fact]
    public void A_hit_only_blocker_stops_clicks_and_targets_off_raycasting_let_them_through()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Add(MakeButton("Button", RectTransform.TopLeft(0, 0, 400, 400), log).Node);
        var blocker = ui.Add(new Node("Blocker") { RectTransform.Stretch(), new HitArea() });
        // The label is added after the blocker and so is drawn above it, yet the raycast below
        // returns the blocker: a Label created like this does not take the pointer.
        var decoration = ui.Add(new Node("Label") { RectTransform.TopLeft(0, 0, 400, 400), new Label { Text = "over the button" } });
        ui.Step();
        ui.Tap(100, 100);
        Assert.Empty(log);
        Assert.IsType<HitArea>(ui.Ui.Raycast(new Vector2(100, 100)));

        blocker.SetActive(false);
        ui.Step();
        ui.Tap(100, 100);   // the label on top does not take the pointer
        Assert.Equal(["Button"], log);
    }

    [Fact]
    public void An_alpha_group_can_let_the_pointer_through_or_make_its_widgets_inert()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Add(MakeButton("Below", RectTransform.TopLeft(0, 0, 400, 400), log).Node);
        AlphaGroup group;
        var (node, button, _) = MakeButton("Faded", RectTransform.Stretch(), log);
        // The group is assigned inside the initializer so that the test can switch its flags
        // later. With BlocksRaycasts false the pointer passes the whole group, including the
        // button in it, and reaches "Below".
        ui.Add(new Node("Group") { RectTransform.TopLeft(0, 0, 400, 400), (group = new AlphaGroup { Alpha = 0.5f, BlocksRaycasts = false }), node });
        ui.Step();
        ui.Tap(100, 100);
        Assert.Equal(["Below"], log);

        group.BlocksRaycasts = true;
        // The two flags differ in who else hears the tap. A group that does not block lets the
        // widget below click, while one that blocks but is not interactable swallows the tap, so
        // the log stays as it was.
        group.Interactable = false;
        ui.Step();
        ui.Tap(100, 100);
        Assert.Equal(["Below"], log);   // hit, but not interactable: nothing clicks
        Assert.False(button.IsInteractable());

        group.Interactable = true;
        ui.Tap(100, 100);
        Assert.Equal(["Below", "Faded"], log);

        // Half alpha reaches the drawn colour.
        var fill = ui.Renderer.Calls.Last(c => c.Kind == DrawCallKind.FillRect);
        // The last filled rectangle belongs to "Faded", which is drawn on top. Its alpha is 255 *
        // 0.5 = 127.5, rounded up to 128.
        Assert.Equal(128, fill.Color.A);
    }

    [Fact]
    public void A_mask_clips_hits_and_drawing_of_what_is_below_it()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var mask = ui.Add(new Node("Mask") { RectTransform.TopLeft(100, 100, 200, 200), new RectMask() });
        // The button spans 100 to 1100 on screen, but the mask ends at 300, so a tap at 500 lies
        // on the button and still must not count.
        mask.Add(MakeButton("Inside", RectTransform.TopLeft(0, 0, 1000, 1000), log).Node);
        ui.Step();
        ui.Tap(150, 150);
        ui.Tap(500, 500);   // on the button's rectangle, outside the mask
        Assert.Equal(["Inside"], log);
        var kinds = ui.Renderer.Calls.Select(c => c.Kind).ToList();
        int push = kinds.IndexOf(DrawCallKind.PushClip);
        // IndexOf gives -1 when a kind is missing, so this line requires a push and, after it, the
        // first pop.
        Assert.True(push >= 0 && kinds.IndexOf(DrawCallKind.PopClip) > push);
        Assert.Equal(new Rect(100, 100, 200, 200), ui.Renderer.Calls[push].Rect);
    }

    [Fact]
    public void Press_release_click_and_drag_events_reach_the_topmost_handlers()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var events = new PointerEvents();
        events.OnDown.Add(e => log.Add("down"));
        events.OnUp.Add(e => log.Add("up"));
        events.OnClick.Add(e => log.Add("click"));
        events.OnDragBegin.Add(e => log.Add("begin"));
        events.OnDragMove.Add(e => log.Add($"drag {e.Delta.X}"));
        events.OnDragEnd.Add(e => log.Add("end"));
        events.OnScrollWheel.Add(e => log.Add($"wheel {e.ScrollDelta}"));
        ui.Add(new Node("Surface") { RectTransform.TopLeft(0, 0, 800, 800), new HitArea(), events });
        ui.Step();

        ui.Tap(100, 100);
        Assert.Equal(["down", "up", "click"], log);
        log.Clear();

        // The drag begins in the same frame as its first move, so all four 25 px steps are
        // reported and none is lost to the threshold. A click still follows the release because
        // the pointer goes up over the same node, and the end of the drag comes last.
        ui.Drag(new Vector2(100, 100), new Vector2(200, 100), steps: 4);
        // 25 px steps: the first passes the 10 px threshold and begins the drag.
        Assert.Equal(["down", "begin", "drag 25", "drag 25", "drag 25", "drag 25", "up", "click", "end"], log);
        log.Clear();

        // The wheel goes to the handler under the pointer, so the pointer is moved over the
        // surface first. No button is pressed, so only the wheel is logged.
        ui.Host.Input.MoveTo(50, 50);
        ui.Host.Input.Scroll(2);
        ui.Step();
        Assert.Equal(["wheel 2"], log);
    }

    [Fact]
    public void Dragging_from_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Add(Widgets.ScrollList("List", RectTransform.TopLeft(0, 0, 600, 400), out var content, spacing: 0, padding: new Padding(0)));
        Button first = null!;
        for (int i = 0; i < 20; i++)
        {
            // Twenty rows of 100 px make 2000 px of content in a 400 px view, which leaves plenty
            // of room to scroll. The width of 0 is left to the list to set.
            var (node, b, _) = MakeButton($"Row {i}", new RectTransform { SizeDelta = new Vector2(0, 100) }, log);
            if (i == 0) first = b;
            content.Add(node);
        }
        ui.Step();
        // The pointer moves up 150 px in steps of 30, so the first step already passes the drag
        // threshold. The list takes over the pointer, which releases the pressed row without a
        // click.
        ui.Drag(new Vector2(300, 300), new Vector2(300, 150), steps: 5);
        Assert.Empty(log);
        Assert.False(first.IsPressed);
        Assert.True(content.GetComponent<RectTransform>()!.AnchoredPosition.Y > 100);

        // The 120 frames let any remaining scroll motion die down before the tap. Which row then
        // lies under the pointer is not checked, only that exactly one is clicked.
        ui.Step(120);
        ui.Tap(300, 200);
        Assert.Single(log);
    }

    [Fact]
    public void A_button_destroyed_while_pressed_is_not_clicked_and_afterwards_the_one_below_is_hit()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Add(MakeButton("Under", RectTransform.TopLeft(0, 0, 400, 400), log).Node);
        var (over, _, _) = MakeButton("Over", RectTransform.TopLeft(0, 0, 400, 400), log);
        ui.Add(over);
        ui.Step();
        // This queues the press and the release on the input itself, and each Step below handles
        // one of them. That leaves a gap between the two in which the button can be destroyed.
        ui.Host.Input.Tap(100, 100);
        ui.Step();        // pressed
        over.Destroy();   // by the screen, between the press and the release
        ui.Step();        // released: the dead button hears nothing
        Assert.Empty(log);
        ui.Tap(100, 100);
        Assert.Equal(["Under"], log);
    }

    [Fact]
    public void A_disabled_button_takes_the_pointer_but_does_not_click()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var (node, button, _) = MakeButton("Buy", RectTransform.TopLeft(0, 0, 200, 100), log);
        ui.Add(node);
        button.Interactable = false;
        ui.Step();
        ui.Tap(50, 50);
        Assert.Empty(log);
        // The disabled colour has to be applied while drawing, with the Image's own colour left
        // white. If the button overwrote Image.Color, the expression would yield the default
        // colour instead of the drawn one.
        Assert.Equal(Style.Colors.ButtonDisabled, node.GetComponent<Image>()!.Color == Color.White ? ui.Renderer.Calls.Last(c => c.Kind == DrawCallKind.FillRect).Color : default);
        button.Interactable = true;
        ui.Tap(50, 50);
        Assert.Equal(["Buy"], log);
    }
}
