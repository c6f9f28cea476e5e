/*
 * Checks scrolling by position, wheel, drag and fling on a view whose geometry makes the numbers
 * easy to follow. Make builds the view, runs one Step to lay it out and hands over the fixture,
 * which each caller must dispose. Input is queued on the host and takes effect at the next Step,
 * so the tests compare the content's position frame by frame with the same formulas worked out
 * locally.
 */
using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class ScrollViewTests
{
    // A 600×400 view at the window's top-left over a 2000-unit-tall content (1920×1080: one unit per pixel).
    private static (UiFixture Ui, ScrollView View, RectTransform Content) Make(ScrollMovement movement = ScrollMovement.Elastic)
    {
        var ui = new UiFixture();
        // Anchors and pivot sit at the top, so an AnchoredPosition.Y of 0 shows the top and larger
        // values show lower parts. The end is 2000 - 400 = 1600, the range behind the expected
        // values in these tests.
        var content = new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 2000) };
        var view = new ScrollView { Content = content, Movement = movement };
        ui.Add(new Node("View") { RectTransform.TopLeft(0, 0, 600, 400), new HitArea(), new RectMask(), view, new Node("Content") { content } });
        ui.Step();
        return (ui, view, content);
    }

    [Fact]
    public void The_normalised_position_is_one_at_the_top_and_zero_at_the_bottom()
    {
        var (ui, view, content) = Make();
        using var _ = ui;
        Assert.Equal(1, view.VerticalNormalizedPosition, 4);
        view.VerticalNormalizedPosition = 0;
        Assert.Equal(1600, content.AnchoredPosition.Y, 3);
        view.VerticalNormalizedPosition = 0.25f;
        // The normalised value runs the other way from the position: (1 - 0.25) · 1600 = 1200.
        Assert.Equal(1200, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, view.VerticalNormalizedPosition, 4);
        view.VerticalNormalizedPosition = 7;   // clamped
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_shorter_than_the_view_sits_at_the_top_and_reads_as_the_top()
    {
        var (ui, view, content) = Make(ScrollMovement.Clamped);
        using var _ = ui;
        // 100 units in a view of 400 leave no range to scroll, so the position cannot be a plain
        // division and has to read as 1.
        content.SizeDelta = new Vector2(0, 100);
        ui.Step();
        Assert.Equal(1, view.VerticalNormalizedPosition);
        ui.Host.Input.MoveTo(300, 200);
        ui.Host.Input.Scroll(-3);
        ui.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_moves_by_the_sensitivity_and_stops_at_the_ends()
    {
        var (ui, view, content) = Make();
        using var _ = ui;
        var seen = new List<float>();
        view.OnValueChanged.Add(p => seen.Add(p.Y));
        ui.Host.Input.MoveTo(300, 200);
        ui.Host.Input.Scroll(-1);   // towards the user: further down the list
        ui.Step();
        Assert.Equal(60, content.AnchoredPosition.Y, 3);
        // Five notches back would be 300 units, but only 60 remain to the top.
        ui.Host.Input.Scroll(5);
        ui.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        // The listener hears one value per change, 1 - 60 / 1600 = 0.9625 and then 1.
        Assert.Equal([1 - 60 / 1600f, 1], seen);
        ui.Host.Input.MoveTo(900, 200);   // outside the view
        ui.Host.Input.Scroll(-1);
        ui.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void After_a_fling_the_content_coasts_with_exponential_slowing_on_a_fixed_frame_time()
    {
        var (ui, view, content) = Make();
        using var _ = ui;
        const float dt = 1f / 60f;
        var drag = new List<string>();
        view.OnDragStarted.Add(() => drag.Add("start"));
        view.OnDragEnded.Add(() => drag.Add("end"));

        ui.Host.Input.MoveTo(300, 350);
        ui.Host.Input.PointerPress();
        // The press gets its own frame, so that the moves after it count as a drag from (300,
        // 350).
        ui.Step();
        for (int i = 1; i <= 5; i++)
        {
            ui.Host.Input.MoveTo(300, 350 - 30 * i);   // up 30 px a frame: the list moves up
            ui.Step();
        }
        Assert.Equal(150, content.AnchoredPosition.Y, 3);
        // The drag velocity follows the frame-to-frame speed (1800/s) by a tenth of a second's lag.
        float expected = 1800 * (1 - MathF.Pow(1 - dt * 10, 5));
        // dt * 10 is one sixth, so after five frames the velocity has covered 1 - (5/6)^5, about
        // 0.598 of 1800, or roughly 1077.
        Assert.Equal(expected, view.Velocity.Y, 1);

        float v = view.Velocity.Y, p = content.AnchoredPosition.Y;
        ui.Host.Input.PointerRelease();
        // The speed keeps 0.135 of itself per second, which is about 0.967 per frame at 60 frames
        // a second.
        float rate = MathF.Pow(0.135f, dt);
        for (int frame = 0; frame < 30; frame++)
        {
            ui.Step();
            // The order matters: the speed drops first and the reduced speed moves the content.
            // Swapped, each position would be ahead by one frame's slowing.
            v *= rate;
            p += v * dt;
            Assert.Equal(p, content.AnchoredPosition.Y, 2);
        }
        Assert.Equal(["start", "end"], drag);

        ui.Step(600);
        // Multiplying alone would still leave a tiny speed after ten seconds, so an exact zero
        // shows that slow motion is cut off.
        Assert.Equal(Vector2.Zero, view.Velocity);
        float rest = content.AnchoredPosition.Y;
        ui.Step(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.InRange(rest, 150, 1600);
    }

    [Fact]
    public void Pulled_past_the_top_the_content_stretches_elastically_and_springs_back_without_overshooting_the_end()
    {
        var (ui, view, content) = Make();
        using var _ = ui;
        // The pointer stays down, so that the stretch can be read before the spring starts to act.
        ui.Drag(new Vector2(300, 50), new Vector2(300, 250), steps: 4, release: false);
        // 200 over the top of a 400-unit view gives (1 - 1/(200·0.55/400 + 1))·400 of stretch.
        float stretch = (1 - 1 / (200 * 0.55f / 400 + 1)) * 400;
        // The formula gives (1 - 1/1.275) · 400, about 86 units for a 200-unit pull. It is
        // negative because the content hangs below its top position.
        Assert.Equal(-stretch, content.AnchoredPosition.Y, 2);

        ui.Host.Input.PointerRelease();
        // The pull's own speed carries it a little further first; then the spring brings it back, never past the top.
        float last = content.AnchoredPosition.Y;
        for (int i = 0; i < 60; i++)
        {
            ui.Step();
            float y = content.AnchoredPosition.Y;
            Assert.True(y <= 1e-3f, $"frame {i}: {y} is past the top");
            // The first three frames are exempt, since the pull's remaining speed may still carry
            // the content away.
            if (i >= 3) Assert.True(y >= last - 1e-3f, $"frame {i}: {last} -> {y} moves away again");
            last = y;
        }
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Assert.Equal(1, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_clamped_view_does_not_move_past_its_ends()
    {
        var (ui, view, content) = Make(ScrollMovement.Clamped);
        using var _ = ui;
        ui.Drag(new Vector2(300, 50), new Vector2(300, 300), steps: 5);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        view.VerticalNormalizedPosition = 0;
        ui.Drag(new Vector2(300, 350), new Vector2(300, 50), steps: 5);
        // Any speed left from the drag gets a second to play out, and must not push the content
        // past 1600.
        ui.Step(60);
        Assert.Equal(1600, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_not_drawn()
    {
        using var ui = new UiFixture();
        // Without spacing and padding the rows start at exact multiples of 100, so exactly four
        // fill the 400-unit view.
        ui.Add(Widgets.ScrollList("List", RectTransform.TopLeft(0, 0, 600, 400), out var content, spacing: 0, padding: new Padding(0)));
        for (int i = 0; i < 50; i++)
            content.Add(new Node($"Row {i}") { new RectTransform { SizeDelta = new Vector2(0, 100) }, new Image { Color = new Color(10, (byte)i, 0) } });
        ui.Step();
        // Red 10 marks a row's fill and green carries its number, so the list shows which rows
        // were drawn and in what order.
        var drawn = ui.Renderer.Calls.Where(c => c.Kind == DrawCallKind.FillRect && c.Color.R == 10).Select(c => (int)c.Color.G).ToList();
        Assert.Equal([0, 1, 2, 3], drawn);
        // Rows that are not drawn still count for layout: 50 · 100 = 5000.
        Assert.Equal(5000, content.GetComponent<RectTransform>()!.Size.Y, 2);
    }
}
