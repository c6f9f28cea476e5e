/*
 * Builds window panels with ShellTemplates.WindowPanel and checks the node tree and the measures
 * that come out. The tests look nodes up by name, so the names and the order of children are part
 * of what is fixed here. Each test gets its own headless host, disposed after it.
 */
using System.Numerics;
using Korvel;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

public sealed class WindowPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joining the child names lets one comparison check both which nodes exist and their order.
    /// </summary>
    private static string Names(Node node) => string.Join(' ', node.Children.Select(c => c.Name));

    [Theory]
    [InlineData("icon_tasks", "MAP_TASKS", true, "Icon Title", "Header Body Close")]
    [InlineData(null, "MAP_TASKS", true, "Title", "Header Body Close")]
    [InlineData("icon_tasks", null, false, "Icon Title", "Header Body")]
    [InlineData(null, null, false, "Title", "Header Body")]
    public void The_shell_holds_the_header_then_the_content_then_the_close_button_on_top(
        string? icon, string? titleKey, bool closable, string header, string panel)
    {
        var closed = 0;
        var title = new Label();
        // A null close action is what leaves out the Close node; a null icon leaves out Icon.
        var built = ShellTemplates.WindowPanel(_host.World, new PanelShell(1000, 700), icon, title, titleKey,
            closable ? () => closed++ : null, new Node("Body"));

        Assert.Equal(panel, Names(built));
        Assert.Equal(header, Names(built.Find("Header")!));
        var titleNode = built.Find("Header")!.Find("Title")!;
        // The caller's own label must be used, not a copy, so that the caller can go on changing
        // its text.
        Assert.Same(title, titleNode.GetComponent<Label>());
        // Without a title key no LocalizedLabel is attached.
        Assert.Equal(titleKey != null, titleNode.GetComponent<LocalizedLabel>() != null);
        if (!closable)
            return;
        // Inside the panel's corner, not straddling it as a dialog's close button does.
        var close = built.Find("Close")!.GetComponent<RectTransform>()!;
        Assert.Equal((Anchor.TopRight, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 100)),
            (close.AnchorMin, close.Pivot, close.AnchoredPosition, close.SizeDelta));
        built.Find("Close")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_measures_place_the_panel_header_and_icon()
    {
        var built = ShellTemplates.WindowPanel(_host.World, new PanelShell(1600, 900) { Y = -40, HeaderTop = 20, HeaderHeight = 104, IconSize = 90, TitleMargin = 120 },
            "icon_trophy", new Label(), null, null);

        var panel = built.GetComponent<RectTransform>()!;
        // Y moves the whole panel, here 40 units down from the centre line.
        Assert.Equal((new Vector2(0, -40), new Vector2(1600, 900)), (panel.AnchoredPosition, panel.SizeDelta));
        var header = built.Find("Header")!.GetComponent<RectTransform>()!;
        // HeaderTop becomes a negative Y, and the header is 60 narrower than the panel: 1600 - 60
        // = 1540.
        Assert.Equal((new Vector2(0, -20), new Vector2(1540, 104)), (header.AnchoredPosition, header.SizeDelta));
        Assert.Equal(new Vector2(90, 90), built.Find("Header")!.Find("Icon")!.GetComponent<RectTransform>()!.SizeDelta);
        // TitleMargin is the title's left inset.
        Assert.Equal(new Vector2(120, 8), built.Find("Header")!.Find("Title")!.GetComponent<RectTransform>()!.OffsetMin);
    }
}
