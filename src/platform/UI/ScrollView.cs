using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

public enum ScrollMovement
{
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// Scrolls a <see cref="Content"/> rectangle inside a <see cref="Viewport"/> (which clips it): by dragging,
/// with inertia after the release and elastic ends, and by the mouse wheel. The normalised position is
/// 0..1 on each axis, with 1 at the top vertically and 0 at the left horizontally. Motion runs on the
/// unscaled frame time. Put a graphic on the viewport (a <see cref="HitArea"/> will do) so empty space drags too.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private bool _dragging;
    private bool _hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping rectangle; the scroll view's own rectangle unless set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of its velocity the content keeps after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units moved per wheel notch.</summary>
    public float WheelSensitivity { get; set; } = 60;

    /// <summary>Layout units per second, as of the last frame.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public UiEvent OnDragStarted { get; } = new();

    public UiEvent OnDragEnded { get; } = new();

    private RectTransform? View => Viewport ?? GetComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 0;
            float excess = content.Width - view.Width;
            if (excess <= 0) return view.X > content.X ? 1 : 0;
            return (view.X - content.X) / excess;
        }
        set => SetNormalized(0, value);
    }

    /// <summary>1 at the top end, 0 at the bottom end.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 1;
            float excess = content.Height - view.Height;
            if (excess <= 0) return content.Bottom < view.Bottom ? 0 : 1;
            return 1 - (content.Bottom - view.Bottom) / excess;
        }
        set => SetNormalized(1, value);
    }

    /// <summary>Stops the coasting (and a spring in progress).</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || !Bounds(out var view, out var content)) return;
        value = Math.Clamp(value, 0, 1);
        var pos = Content.AnchoredPosition;
        if (axis == 0)
        {
            float excess = content.Width - view.Width;
            float wantedX = view.X - value * MathF.Max(0, excess);
            pos.X += wantedX - content.X;
        }
        else
        {
            float excess = content.Height - view.Height;
            float wantedTop = view.Bottom + (1 - value) * MathF.Max(0, excess);
            pos.Y += wantedTop - content.Bottom;
        }
        SetContentPosition(pos);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        var view = View;
        if (Content == null || view == null) return;
        Velocity = Vector2.Zero;
        // From where the press began, so the content follows the pointer exactly (the drag threshold is not lost).
        _pointerStart = view.ScreenToLocal(e.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
        OnDragStarted.Invoke();
    }

    public void OnDrag(PointerEvent e)
    {
        var view = View;
        if (!_dragging || Content == null || view == null) return;
        var delta = view.ScreenToLocal(e.Position) - _pointerStart;
        var pos = _contentStart + delta;
        var current = Content.AnchoredPosition;
        if (!Horizontal) pos.X = current.X;
        if (!Vertical) pos.Y = current.Y;
        var offset = CalculateOffset(pos - current);
        pos += offset;
        if (Movement == ScrollMovement.Elastic && Bounds(out var vb, out _))
        {
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, vb.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, vb.Height);
        }
        else if (Movement == ScrollMovement.Unrestricted) pos -= offset;
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!_dragging) return;
        _dragging = false;
        OnDragEnded.Invoke();
    }

    public void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        float amount = e.ScrollDelta * WheelSensitivity;
        var pos = Content.AnchoredPosition;
        // Wheel away from the user shows what is above (or, for a horizontal-only view, to the left).
        if (Vertical) pos.Y -= amount;
        else if (Horizontal) pos.X += amount;
        if (Movement != ScrollMovement.Unrestricted) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
        _hasPrev = false;
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                float speed = axis == 0 ? v.X : v.Y;
                if (Movement == ScrollMovement.Elastic && off != 0)
                {
                    float target = p + off;
                    p = SmoothDamp(p, target, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    // The spring only nears its end; settle once within a tenth of a unit.
                    if (MathF.Abs(target - p) < 0.1f) { p = target; speed = 0; }
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { pos.X = p; v.X = speed; } else { pos.Y = p; v.Y = speed; }
            }
            Velocity = v;
            if (Movement == ScrollMovement.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && _hasPrev)
        {
            var now = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, now, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
        _hasPrev = true;
    }

    private void SetContentPosition(Vector2 pos)
    {
        if (Content == null) return;
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // View and content rectangles in the viewport's units, the content with its current anchored position.
    private bool Bounds(out Rect view, out Rect content)
    {
        var v = View;
        view = default;
        content = default;
        if (v == null || Content == null || !Content.LaidOut) return false;
        view = v.Rect;
        var c = Content;
        var r = c.Rect;
        var origin = c.LocalPosition;
        // The content is normally a direct child of the viewport; otherwise go through the screen.
        if (c.Node.Parent != v.Node)
        {
            var pivotScreen = c.LocalToScreen(Vector2.Zero);
            origin = v.ScreenToLocal(pivotScreen);
        }
        content = new Rect(origin.X + r.X * c.Scale.X, origin.Y + r.Y * c.Scale.Y, r.Width * c.Scale.X, r.Height * c.Scale.Y);
        return true;
    }

    // How far the content must move (after moving by delta) to sit inside the view again; 0 when it does.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted && !_dragging) return Vector2.Zero;
        if (!Bounds(out var view, out var content)) return Vector2.Zero;
        content = new Rect(content.X + delta.X, content.Y + delta.Y, content.Width, content.Height);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (content.Width <= view.Width) offset.X = view.X - content.X;
            else if (content.X > view.X) offset.X = view.X - content.X;
            else if (content.Right < view.Right) offset.X = view.Right - content.Right;
        }
        if (Vertical)
        {
            // Content shorter than the view sits at the top.
            if (content.Height <= view.Height) offset.Y = view.Bottom - content.Bottom;
            else if (content.Bottom < view.Bottom) offset.Y = view.Bottom - content.Bottom;
            else if (content.Y > view.Y) offset.Y = view.Y - content.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring step towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
