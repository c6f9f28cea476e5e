/*
 * Shows a number and its signed bonus in one label, either at once or counted up over half a
 * second. The code keeps two pairs of numbers: the targets last set, and the pair on display,
 * which lags behind while a count-up runs. SetValue moves the targets and then either copies them
 * to the display or starts the routine that walks the display towards them. Hiding the label ends
 * a running count on the targets.
 */
using System.Collections;
using System.Globalization;
using Platform.Engine;
using Platform.UI;

/// <summary>A car stat with its pending bonus: "120 +5" with the bonus coloured, counted up when it changes.</summary>
public sealed class StatsValueLabel : Component
{
    public const float ANIMATION_DURATION = 0.5f;

    private int mValue;
    private int mEffectValue;
    private int mDisplayValue;
    private int mDisplayEffectValue;
    /// <summary>
    /// Not null only while a count-up is running; OnDisable relies on this to tell whether the
    /// display still lags behind the targets.
    /// </summary>
    private Routine? mCountUp;

    public Label? ValueLabel { get; set; }
    public Color PositiveEffectColor { get; set; } = Style.Colors.Positive;
    public Color NegativeEffectColor { get; set; } = Style.Colors.Negative;

    public int Value => mValue;
    public int EffectValue => mEffectValue;
    public int DisplayValue => mDisplayValue;
    public int DisplayEffectValue => mDisplayEffectValue;

    public void SetValue(int value, int effect_value, bool animate)
    {
        if (value == mValue && effect_value == mEffectValue) return;
        mValue = value;
        mEffectValue = effect_value;
        // Stopped before a new count starts, since two routines would write the same display
        // fields in turn.
        StopCountUp();
        if (animate && Node.ActiveInHierarchy && IsAlive)
        {
            // Counts from the numbers on show, not from the old targets, so a change in the middle
            // of a count goes on without a jump.
            mCountUp = StartRoutine(CountUp(mDisplayValue, mDisplayEffectValue));
            return;
        }
        mDisplayValue = value;
        mDisplayEffectValue = effect_value;
        UpdateText();
    }

    public void SetEffectValue(int effect_value, bool animate) => SetValue(mValue, effect_value, animate);

    protected override void OnDisable()
    {
        // A count-up stopped by hiding the label leaves the targets on show, not a value half-way.
        if (mCountUp == null) return;
        mCountUp = null;
        mDisplayValue = mValue;
        mDisplayEffectValue = mEffectValue;
        UpdateText();
    }

    private void StopCountUp()
    {
        if (mCountUp == null) return;
        StopRoutine(mCountUp);
        mCountUp = null;
    }

    private IEnumerator CountUp(int fromValue, int fromEffect)
    {
        var elapsed = 0f;
        mDisplayValue = fromValue;
        mDisplayEffectValue = fromEffect;
        UpdateText();
        while (true)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            // Leaving here keeps t below 1; the exact targets are written after the loop.
            if (elapsed >= ANIMATION_DURATION) break;
            var t = elapsed / ANIMATION_DURATION;
            // From 100 to 120, 0.25 s gives t = 0.5 and shows 110; the cast drops the fraction, so
            // a bonus halfway from 0 to 5 shows 2.
            mDisplayValue = (int)(fromValue + (mValue - fromValue) * t);
            mDisplayEffectValue = (int)(fromEffect + (mEffectValue - fromEffect) * t);
            UpdateText();
        }
        mDisplayValue = mValue;
        mDisplayEffectValue = mEffectValue;
        mCountUp = null;
        UpdateText();
    }

    private void UpdateText()
    {
        if (ValueLabel != null) ValueLabel.Text = Format(mDisplayValue, mDisplayEffectValue, PositiveEffectColor, NegativeEffectColor);
    }

    /// <summary>The value, then the bonus when it is not 0: a blank and the signed bonus in its colour.</summary>
    public static string Format(int value, int effect, Color positive, Color negative)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        if (effect == 0) return text;
        var c = effect > 0 ? positive : negative;
        // Only a positive bonus needs its sign added, as a negative number brings its own minus:
        // 120 with -5 reads "120 -5".
        return string.Format(CultureInfo.InvariantCulture, "{0} <color=#{1:X2}{2:X2}{3:X2}>{4}{5}</color>",
            text, c.R, c.G, c.B, effect > 0 ? "+" : string.Empty, effect);
    }
}
