using Platform.Engine;

/// <summary>One paint swatch of the paint shop; a tap picks its colour.</summary>
public sealed class ColorButton : Component
{
    /// <summary>The paint's colour id, counted from 1 as in <see cref="CarColors"/>.</summary>
    public int ColorId { get; set; }

    /// <summary>Shown on the picked swatch.</summary>
    public Node? SelectedMark { get; set; }

    /// <summary>Shown on the car's own colour.</summary>
    public Node? AppliedMark { get; set; }

    public CarStylingWindow? Window { get; set; }

    public void OnClick() => Window?.SetColor(ColorId);
}
