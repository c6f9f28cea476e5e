/*
 * Builds a shop window from nodes and widgets in a headless host, then drives it with simulated
 * taps and frame steps. The scene is assembled first, the rows are added through the container
 * that ScrollList hands out, and layout is rebuilt before sizes are read. Taps take effect only
 * through the Step calls that follow them, so each click assertion comes after stepping.
 */
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

// The window of the toolkit's usage notes, built and driven as a screen test would.
public sealed class WindowExampleTests
{
    [Fact]
    public void A_window_with_a_title_a_plain_name_a_button_and_a_scroll_list_works_headless()
    {
        // The 1920 by 1080 screen fixes the coordinates below: its centre is 960, 540, so the
        // window spans x 360 to 1560 and y 140 to 940.
        using var host = new HeadlessHost { Renderer = new RecordingRenderer { Width = 1920, Height = 1080 } };
        int bought = 0;
        void Buy() => bought++;
        // The markup-like name shows that a label made with plain: true displays its tags
        // literally.
        string playerName = "<b>Vasya</b>";
        var items = Enumerable.Range(1, 30).Select(i => $"item{i}").ToList();
        var scene = host.World.Scenes.Current;

        scene.Add(new Node("Shop")
        {
            new Canvas { SortOrder = 10 },
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.Overlay } },
            new Node("Window")
            {
                RectTransform.At(Anchor.Center, 0, 0, 1200, 800),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel },
                Widgets.Text("Title", RectTransform.TopLeft(40, 30, 1120, 60), "Магазин", Style.FontSize.Title),
                Widgets.Text("Player", RectTransform.TopLeft(40, 100, 600, 40), playerName, plain: true),
                Widgets.Button("Buy", RectTransform.At(Anchor.Bottom, 0, 40, 360, Style.Size.ButtonHeight), "Купить", Buy),
                Widgets.ScrollList("Items", RectTransform.Stretch(40, 140, 40, 160), out var rows),
            },
        });
        foreach (var item in items)
            rows.Add(Widgets.Panel(item, new RectTransform { SizeDelta = new(0, Style.Size.RowHeight) }, Style.Colors.PanelLight));
        UiSystem.Of(host.World).RebuildLayout();

        Assert.Equal("<b>Vasya</b>", host.World.Find("Shop/Window/Player")!.GetComponent<Label>()!.VisibleText);
        var content = rows.GetComponent<RectTransform>()!;
        // Expected height is 8 at each end, 30 rows and the 29 gaps between them, compared to 2
        // decimals.
        Assert.Equal(8 + 30 * Style.Size.RowHeight + 29 * Style.Spacing.Small + 8, content.Size.Y, 2);

        // The window is centred: its bottom edge at 540 + 400 = 940, the button 40 above it.
        host.Input.Tap(960, 940 - 40 - 30);
        host.Step(2);
        Assert.Equal(1, bought);
        // The point 100, 100 lies left of 360 and above 140, so it misses the window.
        host.Input.Tap(100, 100);   // on the dim layer: nothing below reacts
        host.Step(2);
        Assert.Equal(1, bought);

        var list = host.World.Find("Shop/Window/Items")!.GetComponent<ScrollView>()!;
        // Zero must survive a step, so the update may not move the list away from the position set
        // here.
        list.VerticalNormalizedPosition = 0;
        host.Step();
        Assert.Equal(0, list.VerticalNormalizedPosition, 3);
    }
}
