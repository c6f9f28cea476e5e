using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, shows or hides <see cref="Checkmark"/> and raises
/// <see cref="OnValueChanged"/>. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.Register(this);
        }
    }

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) Set(!_isOn, notify: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowCheckmark();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // In a group that must keep one on, the one that is on cannot be switched off by itself.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsRegistered(this) && _group.ActiveToggle == this) return;
        _isOn = value;
        // A toggle not yet in its group (its object not active yet) settles with it when it joins.
        if (value && _group != null && _group.IsRegistered(this)) _group.NotifyOn(this, notify);
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void TurnOffByGroup(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void ShowCheckmark()
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
            {
                if (t.IsOn) return t;
            }
            return null;
        }
    }

    public bool AnyTogglesOn() => ActiveToggle != null;

    /// <summary>Switches every toggle off (even without <see cref="AllowSwitchOff"/>).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.TurnOffByGroup(notify);
    }

    internal bool IsRegistered(Toggle t) => _toggles.Contains(t);

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        // A second toggle that joins switched on loses to the one already on.
        if (t.IsOn && ActiveToggle != null) t.TurnOffByGroup(notify: false);
        _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != on) t.TurnOffByGroup(notify);
        }
    }
}
