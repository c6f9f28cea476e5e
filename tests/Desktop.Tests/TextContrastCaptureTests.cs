using System.Numerics;
using Platform.Engine;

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
}
