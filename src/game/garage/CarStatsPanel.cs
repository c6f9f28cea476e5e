/*
 * Writes a car's three stats and its rating into whichever labels are set.
 */
using System.Globalization;
using Platform.UI;

/// <summary>A car's speed, acceleration and handling with their pending bonuses, and its rating points.</summary>
public sealed class CarStatsPanel : Window
{
    public StatsValueLabel? SpeedLabel { get; set; }
    public StatsValueLabel? AccelLabel { get; set; }
    /// <summary>Handling.</summary>
    public StatsValueLabel? ClutchLabel { get; set; }
    public Label? CarRPLabel { get; set; }

    /// <summary>
    /// Throws on a null car. Every stat is written with an effect of 0.
    /// </summary>
    public void SetValues(Car car)
    {
        ArgumentNullException.ThrowIfNull(car);
        SpeedLabel?.SetValue(car.Speed, 0, true);
        AccelLabel?.SetValue(car.Accel, 0, true);
        ClutchLabel?.SetValue(car.Handling, 0, true);
        if (CarRPLabel != null) CarRPLabel.Text = car.AwesomePoints.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Zeroes only the effect part of the three stats; their base values and the rating label stay,
    /// so no car is needed.
    /// </summary>
    public void RemoveEffectValues(bool animate)
    {
        SpeedLabel?.SetEffectValue(0, animate);
        AccelLabel?.SetEffectValue(0, animate);
        ClutchLabel?.SetEffectValue(0, animate);
    }
}
