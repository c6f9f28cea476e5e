using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Desktop.Tests;

// The contrast check on pixels a real window drew: each text judged against what lies behind its own glyphs,
// with the other texts and panels of the frame still drawn.
[Collection(nameof(OwnWindowCollection))]
public sealed class TextContrastCaptureTests : IDisposable
{
    private readonly RaylibHost _host = new() { Width = 400, Height = 300, AudioEnabled = false, VSync = false, Resizable = false };
    private readonly SynchronizationContext? _savedContext = SynchronizationContext.Current;

    public void Dispose()
    {
        _host.Dispose();
        SynchronizationContext.SetSynchronizationContext(_savedContext);
    }

    // Two panels side by side, each with a text; a third text crosses from one panel into the other.
    private sealed class Panels(Color leftText, Color rightText) : Component, IDrawable
    {
        public void Draw(IRenderer renderer)
        {
            renderer.FillRect(new Rect(0, 0, 200, 300), new Color(30, 30, 30));
            renderer.FillRect(new Rect(200, 0, 200, 300), new Color(225, 225, 225));
            renderer.DrawText("Left", new Vector2(20, 40), 40, leftText);
            renderer.DrawText("Right", new Vector2(220, 40), 40, rightText);
            // Over the right text's box, so that box is drawn over again in the right text's checks.
            renderer.DrawText("Over", new Vector2(230, 50), 20, new Color(0, 0, 0));
        }
    }

    [X11WindowFact]
    public void Each_text_is_judged_against_its_own_panel()
    {
        _host.Open();
        _host.World.Scenes.Current.Add(new Node("Panels") { new Panels(new Color(240, 240, 240), new Color(200, 200, 200)) });
        Assert.True(_host.RunFrame());

        var findings = _host.CheckTextContrast();

        // Light grey on the light panel fails; white on the dark panel and black on the light one pass.
        var finding = Assert.Single(findings);
        Assert.Contains("\"Right\"", finding.ToString());

        // The capture of every text at once says the same.
        var whole = Platform.UI.ScreenChecks.CheckContrast(_host.CaptureText());
        Assert.Equal(findings.Select(f => f.ToString()), whole.Select(f => f.ToString()));
    }

    // A screen of two faint labels with a dialog over them: a dim over the whole window and a panel with a
    // faint label of its own. Whether the labels before it are left out depends on the dim covering the whole
    // window and taking the pointer; the dialog's own label is drawn after the dim, so it is always judged.
    public static TheoryData<string, bool, bool, string[]> Dims => new()
    {
        // The modal dim: the screen under it is pushed back, only the dialog's label is read.
        { "modal dim", true, true, ["Dialog"] },
        // A dim that lets the pointer through is no modal: the screen's labels are still for reading.
        { "dim lets the pointer through", false, true, ["Behind", "Beside", "Dialog"] },
        // A cover over part of the window is a panel of the screen, not a modal: what it shades is still read.
        { "cover over the left half", true, false, ["Behind", "Beside", "Dialog"] },
    };

    [X11WindowTheory]
    [MemberData(nameof(Dims))]
    public void A_text_under_a_modal_dim_is_left_out_of_the_contrast_check_and_one_over_it_is_judged(string _, bool blocksInput, bool wholeWindow, string[] faulted)
    {
        _host.Open();
        var faint = new Color(70, 70, 70);
        Node Text(string name, float x, float y) => new(name)
        {
            RectTransform.TopLeft(x, y, 300, 80),
            new Label { Text = name, FontSize = 48, Color = faint, RaycastTarget = false },
        };
        _host.World.Scenes.Current.Add(new Node("Canvas")
        {
            new Canvas { ReferenceResolution = new System.Numerics.Vector2(400, 300) },
            new Node("Screen") { RectTransform.Stretch(), new Image { Color = new Color(40, 40, 40) } },
            Text("Behind", 10, 10),
            Text("Beside", 210, 200),
            new Node("Dim") { wholeWindow ? RectTransform.Stretch() : RectTransform.Stretch(right: 200), new Image { Color = new Color(8, 16, 36, 150), RaycastTarget = blocksInput } },
            new Node("Panel") { RectTransform.TopLeft(20, 110, 360, 80), new Image { Color = new Color(60, 60, 60) }, Text("Dialog", 10, 0) },
        });
        Assert.True(_host.RunFrame());

        var findings = _host.CheckTextContrast();

        Assert.Equal(faulted.Select(f => $"\"{f}\""), findings.Select(f => f.Label).Order());
    }
}
