using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The measures of a window's panel shell (see <see cref="ShellTemplates.WindowPanel"/>): the panel's size and
/// its offset from the screen's centre, the header band across its top, and the header's icon and title. The
/// defaults are those of the common full-size window.
/// </summary>
public sealed record PanelShell(float Width, float Height)
{
    /// <summary>How far the panel's centre sits above (positive) or below (negative) the screen's centre.</summary>
    public float Y { get; init; }

    /// <summary>The gap between the panel's top edge and the header's.</summary>
    public float HeaderTop { get; init; } = 24;

    public float HeaderHeight { get; init; } = 120;

    /// <summary>How much narrower than the panel the header is, split over both sides.</summary>
    public float HeaderInset { get; init; } = 60;

    public Color HeaderColor { get; init; } = Style.Colors.HeaderInfo;

    /// <summary>The side of the square icon at the header's left; no icon is drawn without a sprite.</summary>
    public float IconSize { get; init; } = 100;

    /// <summary>The title's distance from either end of the header, clear of the icon and the close button.</summary>
    public float TitleMargin { get; init; } = 150;
}
