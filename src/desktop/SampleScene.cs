using System.Numerics;
using Platform.Engine;

namespace Dravo.Desktop;

/// <summary>
/// A small scene that shows the engine working (a few rectangles, text, one moving bar) while the game's
/// own screens are not built. Drawn in window pixels, laid out from the window's size.
/// </summary>
internal static class SampleScene
{
    public const string Name = "Sample";

    public static void Build(Scene scene)
    {
        scene.Add(new Node("Sample")
        {
            new Node("Background") { new Box { Color = new Color(36, 40, 52), Area = (0f, 0f, 1f, 1f) } },
            new Node("Header")
            {
                new Box { Color = new Color(220, 70, 50), Area = (0.05f, 0.06f, 0.9f, 0.14f) },
                new Text { Content = "Dravo engine sample", Color = Color.White, Position = (0.08f, 0.09f), Size = 0.06f },
            },
            new Node("Tiles")
            {
                new Node("Blue") { new Box { Color = new Color(60, 120, 220), Area = (0.05f, 0.28f, 0.28f, 0.36f) } },
                new Node("Green") { new Box { Color = new Color(70, 180, 90), Area = (0.36f, 0.28f, 0.28f, 0.36f) } },
                new Node("Yellow") { new Box { Color = new Color(240, 200, 60), Area = (0.67f, 0.28f, 0.28f, 0.36f) } },
            },
            new Node("Note")
            {
                new Text { Content = "The game's screens are not built yet.", Color = new Color(200, 200, 210), Position = (0.08f, 0.70f), Size = 0.04f },
            },
            new Node("Progress")
            {
                new Box { Color = new Color(60, 64, 80), Area = (0.05f, 0.82f, 0.9f, 0.05f) },
                new SweepingBar { Color = new Color(250, 250, 250), Area = (0.05f, 0.82f, 0.9f, 0.05f) },
            },
        });
    }

    /// <summary>A filled rectangle; <see cref="Area"/> is x, y, width, height as fractions of the window.</summary>
    internal class Box : Component, IDrawable
    {
        public Color Color { get; set; }

        public (float X, float Y, float W, float H) Area { get; set; }

        public void Draw(IRenderer r) => r.FillRect(ToPixels(r, Area), Color);

        protected static Rect ToPixels(IRenderer r, (float X, float Y, float W, float H) a) =>
            new(a.X * r.Width, a.Y * r.Height, a.W * r.Width, a.H * r.Height);
    }

    /// <summary>A bar that fills its area and starts again, once every two seconds.</summary>
    internal sealed class SweepingBar : Box, IDrawable
    {
        private float _fill;

        protected override void Update() => _fill = (_fill + Time.DeltaTime / 2f) % 1f;

        void IDrawable.Draw(IRenderer r)
        {
            var full = ToPixels(r, Area);
            r.FillRect(full with { Width = full.Width * _fill }, Color);
        }
    }

    /// <summary>A line of text; position and size are fractions of the window height and width.</summary>
    internal sealed class Text : Component, IDrawable
    {
        public string Content { get; set; } = "";

        public Color Color { get; set; }

        public (float X, float Y) Position { get; set; }

        public float Size { get; set; }

        public void Draw(IRenderer r) =>
            r.DrawText(Content, new Vector2(Position.X * r.Width, Position.Y * r.Height), Size * r.Height, Color);
    }
}
