/*
 * Turns a press or drag on a rectangle into a number within a range and mirrors that number in the
 * anchors of two optional rectangles. Pointer positions become a 0..1 fraction, then a value, and
 * every change ends in Set, which clamps, rounds, stores, redraws and then notifies. Enabling runs
 * the same path silently, so anchors match the stored value before any input.
 */
using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along
/// the slider's rectangle. The fill rectangle's far anchor and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;

    /// <summary>
    /// Assigning a bound neither re-clamps the stored value nor moves the visuals; that waits for
    /// the next Set that gets past its equality check, or for enabling.
    /// </summary>
    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1;

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; }

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between the ends.</summary>
    public float NormalizedValue
    {
        // Equal ends would divide by zero, so they read as 0.
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Forced because the stored value usually equals itself, and Set would otherwise return
        // before placing the fill and handle.
        Set(_value, notify: false, force: true);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var p = rt.ScreenToLocal(screen);
        var r = rt.Rect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal ? (r.Width <= 0 ? 0 : (p.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height);
        // Reversed directions measure from the far edge: 50 units into a 200-wide RightToLeft
        // slider gives 0.25, then 0.75, or 7.5 on a 0..10 range.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0, 1);
    }

    private void Set(float value, bool notify, bool force = false)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        // The ends are sorted first because Math.Clamp throws when min exceeds max; NaN falls to
        // the lower end.
        float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value && !force) return;
        _value = v;
        UpdateVisuals();
        // Raised last, so handlers already see the new value and anchors.
        if (notify && !force) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0, 1);
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (axis == 0) { if (reverse) min.X = 1 - t; else max.X = t; }
            else { if (reverse) min.Y = 1 - t; else max.Y = t; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float at = reverse ? 1 - t : t;
            // Starts from the handle's own anchors so its cross-axis placement survives, whereas
            // the fill is reset to span the full cross axis.
            Vector2 min = HandleRect.AnchorMin, max = HandleRect.AnchorMax;
            if (axis == 0) { min.X = at; max.X = at; } else { min.Y = at; max.Y = at; }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }
}
