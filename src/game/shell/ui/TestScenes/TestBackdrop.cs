using System.Numerics;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>A stand-in for the map under a dialog in its test scene: the game's sky, a road and a top bar.</summary>
public static class TestBackdrop
{
    public static Node Build()
    {
        var canvas = new Node("Backdrop") { new Canvas { SortOrder = 0 } };
        canvas.Add(new Node("Sky") { RectTransform.Stretch(), new Image { Color = Style.Scenery.FlatSky } });
        canvas.Add(new Node("Road") { RectTransform.Stretch(0, 0, 0, 700), new Image { Color = Style.Scenery.FlatRoad } });
        canvas.Add(new Node("Kerb") { RectTransform.At(Anchor.Bottom, 0, 380, 1920 * 2, 16, new Vector2(0.5f, 0)), new Image { Color = Style.Scenery.Kerb } });
        canvas.Add(new Node("TopBar") { RectTransform.Stretch(0, 980, 0, 0), new Image { Color = Style.Scenery.TopBar } });
        return canvas;
    }
}
