using Platform.Engine;

namespace Platform.UI;

/// <summary>The look every screen shares: palette, font sizes (layout units) and spacing.</summary>
public static class Style
{
    public static class Colors
    {
        public static readonly Color Background = Color.FromHex("#14171E");
        public static readonly Color Panel = Color.FromHex("#1F2430");
        public static readonly Color PanelLight = Color.FromHex("#2A3142");
        public static readonly Color PanelDark = Color.FromHex("#11141A");
        public static readonly Color Border = Color.FromHex("#3A4358");
        public static readonly Color Text = Color.FromHex("#F2F4F8");
        public static readonly Color TextDim = Color.FromHex("#9AA3B5");
        public static readonly Color TextDark = Color.FromHex("#1A1D24");
        public static readonly Color Accent = Color.FromHex("#FFB020");
        public static readonly Color AccentDark = Color.FromHex("#C7861A");
        public static readonly Color Positive = Color.FromHex("#4CC76A");
        public static readonly Color Negative = Color.FromHex("#E5484D");
        public static readonly Color Warning = Color.FromHex("#F5A524");
        public static readonly Color Link = Color.FromHex("#4EA8FF");
        public static readonly Color Overlay = new(0, 0, 0, 170);
        public static readonly Color Button = Color.FromHex("#3B82F6");
        public static readonly Color ButtonPressed = Color.FromHex("#B8C4D9");
        public static readonly Color ButtonDisabled = Color.FromHex("#8A8F99");
        public static readonly Color Currency = Color.FromHex("#FFD54A");
        public static readonly Color Premium = Color.FromHex("#7FD4FF");
        /// <summary>A dark see-through plate that makes light text readable over a bright picture.</summary>
        public static readonly Color Plate = new(12, 20, 40, 150);
    }

    /// <summary>Colours of the five grades (and rarities), lowest first: grey, green, blue, purple, orange.</summary>
    public static readonly IReadOnlyList<Color> GradeColors =
    [
        Color.FromHex("#9DA3AE"),
        Color.FromHex("#4CC76A"),
        Color.FromHex("#3B8BEB"),
        Color.FromHex("#A05CE6"),
        Color.FromHex("#F28C28"),
    ];

    /// <summary>The colour of grade <paramref name="grade"/> (0 = grey .. 4 = orange); out-of-range grades take the nearest end.</summary>
    public static Color GradeColor(int grade) => GradeColors[Math.Clamp(grade, 0, GradeColors.Count - 1)];

    public static class FontSize
    {
        public const float Tiny = 20;
        public const float Small = 24;
        public const float Body = 30;
        public const float Large = 38;
        public const float Title = 50;
        public const float Huge = 72;
    }

    public static class Spacing
    {
        public const float Tiny = 4;
        public const float Small = 8;
        public const float Medium = 16;
        public const float Large = 24;
        public const float Huge = 48;
    }

    /// <summary>Common control sizes.</summary>
    public static class Size
    {
        public const float ButtonHeight = 72;
        public const float RowHeight = 64;
        public const float IconSmall = 40;
        public const float Icon = 64;
        public const float CornerRadius = 12;
    }

    // ---- the map hub ----

    /// <summary>The map hub's own colours.</summary>
    public static class MapHub
    {
        /// <summary>Captions on the light art buttons over the map; black keeps them readable when a dialog dims the map.</summary>
        public static readonly Color ButtonCaption = new(0, 0, 0);
    }
}
