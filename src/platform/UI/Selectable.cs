using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// Base of the widgets the player presses: an interactable flag and colour tints on a target graphic
/// (normal, pressed, disabled) multiplied over the graphic's own colour.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _pressed;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) _pressed = false; ApplyTint(); }
    }

    /// <summary>The graphic the tints go on; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = Style.Colors.ButtonPressed;

    public Color DisabledTint { get; set; } = Style.Colors.ButtonDisabled;

    /// <summary>Held down by the pointer now.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Interactable, and no alpha group above forbids it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(Node);

    protected override void OnEnable()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        _pressed = false;
        if (TargetGraphic != null) TargetGraphic.StateTint = NormalTint;
    }

    protected override void LateUpdate() => ApplyTint();

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !IsInteractable() ? DisabledTint : _pressed ? PressedTint : NormalTint;
    }
}

/// <summary>A pressable widget: <see cref="OnClick"/> runs when it is pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Acts as if the player clicked it (when interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
