/*
 * Fills a car's name, rating and stars from either of two car types, both SetCar overloads ending
 * in the same private setters. SetCarParams overwrites rating and stars afterwards, so it must be
 * called after SetCar, which would otherwise replace its values. Each label and the slider is
 * optional and skipped when unset.
 */
using System.Globalization;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.UI;

/// <summary>A car's model name, its rating points and its grade as stars.</summary>
public sealed class CarInfoPanel : Platform.Engine.Component
{
    public Label? CarNameLabel { get; set; }
    public Label? CarNameRichLabel { get; set; }
    public Label? CarRPLabel { get; set; }
    public Label? CarRPRichLabel { get; set; }
    public Slider? CarStarsSlider { get; set; }

    public void SetCar(Car? car)
    {
        if (car == null)
        {
            Clear();
            return;
        }
        SetName(car.StringID);
        // The rating is summed here, so 120, 90 and 100 show as 310; the other overload reads a
        // ready total.
        SetRP(car.Speed + car.Accel + car.Handling);
        SetStars(car.Grade);
    }

    public void SetCar(CarItem? car)
    {
        if (car == null)
        {
            Clear();
            return;
        }
        SetName(car.StringID);
        SetRP(car.AwesomePoints);
        SetStars(car.Grade);
    }

    /// <summary>A rival's own values, each only when above 0, over what the table gave.</summary>
    public void SetCarParams(QuorvObject? car_params)
    {
        if (car_params == null) return;
        var points = car_params.SafeGetValue("awesomePoints", 0);
        var grade = car_params.SafeGetValue("grade", 0);
        // Each value stands alone: points 350 with grade 0 changes the rating and leaves the stars
        // as they were.
        if (points > 0) SetRP(points);
        if (grade > 0) SetStars(grade);
    }

    /// <summary>
    /// Writes empty text directly instead of going through SetRP, which would show "0".
    /// </summary>
    public void Clear()
    {
        SetLabels(CarNameLabel, CarNameRichLabel, string.Empty);
        SetLabels(CarRPLabel, CarRPRichLabel, string.Empty);
        SetStars(0);
    }

    private void SetName(string stringId) => SetLabels(CarNameLabel, CarNameRichLabel, LocaleManager.GetString("CAR_MODEL_" + stringId));

    private void SetRP(int points) => SetLabels(CarRPLabel, CarRPRichLabel, points.ToString(CultureInfo.InvariantCulture));

    private void SetStars(int grade)
    {
        if (CarStarsSlider != null) CarStarsSlider.Value = grade;
    }

    private static void SetLabels(Label? plain, Label? rich, string text)
    {
        if (plain != null) plain.Text = text;
        if (rich != null) rich.Text = text;
    }
}
