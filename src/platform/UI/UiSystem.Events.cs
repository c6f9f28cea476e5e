using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

public sealed partial class UiSystem
{
    private readonly PointerEvent _event = new();
    private bool _pressing;
    private Component? _downHandler;
    private Component? _clickHandler;
    private Component? _dragHandler;
    private bool _dragging;
    private bool _clickEligible;
    private Vector2 _lastPosition;
    private ISelectHandler? _selected;

    /// <summary>The object holding the keyboard focus (a text field being edited), or null.</summary>
    public ISelectHandler? Selected => _selected is Component c && !c.IsActiveAndEnabled ? null : _selected;

    /// <summary>True while a drag is under way.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Gives the keyboard focus to <paramref name="target"/> (null takes it away), telling the old and the new holder.</summary>
    public void Select(ISelectHandler? target)
    {
        if (ReferenceEquals(_selected, target)) return;
        var old = _selected;
        _selected = target;
        if (old is Component oc && oc.IsAlive)
        {
            try { old.OnDeselect(); }
            catch (Exception e) { World.Report(_world, e, oc, "OnDeselect"); }
        }
        if (target is Component nc)
        {
            try { target.OnSelect(); }
            catch (Exception e) { World.Report(_world, e, nc, "OnSelect"); }
        }
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on <paramref name="from"/>'s object or an object above it.</summary>
    public static T? FindHandler<T>(Node? from) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
            }
        }
        return null;
    }

    /// <summary>False when an alpha group on the object or above it makes it non-interactable.</summary>
    public static bool GroupsAllowInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<AlphaGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>True in a frame where a focused text field took the Escape key (as cancel), or an open drop-down list closed on it: back-key handlers should leave it alone.</summary>
    public bool BackKeyTaken { get; internal set; }

    // The drop-down whose list is open: it is drawn over everything, so the back key closes it first.
    private Dropdown? _openList;

    internal void ListOpened(Dropdown dropdown) => _openList = dropdown;

    internal void ListClosed(Dropdown dropdown)
    {
        if (ReferenceEquals(_openList, dropdown)) _openList = null;
    }

    private void RouteKeyboard()
    {
        BackKeyTaken = false;
        if (_openList is { IsExpanded: true } open && _world.Input.BackPressed)
        {
            BackKeyTaken = true;
            open.Hide();
            return;
        }
        if (_selected is TextInput field && field.IsActiveAndEnabled) field.HandleKeyboard(_world.Input, this);
    }

    private void RoutePointer()
    {
        var input = _world.Input;
        var pos = input.PointerPosition;
        if (_selected is Component sc && !sc.IsActiveAndEnabled) _selected = null;

        // A press and a release can both fall between two frames (a quick click): each still happens, in
        // the order the player made them.
        if (input.PointerUpFirst)
        {
            if (_pressing) PointerLifted(pos);
            PointerWentDown(pos);
        }
        else
        {
            if (input.PointerDown) PointerWentDown(pos);
            else if (_pressing && input.PointerHeld) PointerMoved(pos);
            if (_pressing && input.PointerUp) PointerLifted(pos);
        }

        if (input.Wheel != 0)
        {
            var target = Raycast(pos);
            if (FindHandler<IScrollHandler>(target?.Node) is IScrollHandler scroll)
            {
                var wheel = new PointerEvent { Position = pos, PressPosition = pos, ScrollDelta = input.Wheel, Target = target };
                Call((Component)scroll, () => scroll.OnScroll(wheel));
            }
        }
    }

    private void PointerWentDown(Vector2 pos)
    {
        var target = Raycast(pos);
        var node = target?.Node;
        _event.Position = pos;
        _event.PressPosition = pos;
        _event.Delta = Vector2.Zero;
        _event.Target = target;
        _event.Dragging = false;
        _event.ScrollDelta = 0;
        _pressing = true;
        _dragging = false;
        _clickEligible = true;
        _lastPosition = pos;
        _downHandler = FindHandler<IPointerDownHandler>(node) as Component;
        _clickHandler = FindHandler<IPointerClickHandler>(node) as Component;
        _dragHandler = FindHandler<IDragHandler>(node) as Component;
        Select(FindHandler<ISelectHandler>(node));
        if (_downHandler is IPointerDownHandler down) Call(_downHandler, () => down.OnPointerDown(_event));
    }

    private void PointerMoved(Vector2 pos)
    {
        _event.Position = pos;
        _event.Delta = pos - _lastPosition;
        if (!_dragging && _dragHandler != null && Vector2.Distance(pos, _event.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            _event.Dragging = true;
            // The press goes to the drag: a button inside a scroll view lets go and will not click.
            if (_downHandler != null && !ReferenceEquals(_downHandler.Node, _dragHandler.Node))
            {
                if (_downHandler is IPointerUpHandler up0) Call(_downHandler, () => up0.OnPointerUp(_event));
                _downHandler = null;
            }
            if (_clickHandler != null && !ReferenceEquals(_clickHandler.Node, _dragHandler.Node)) _clickEligible = false;
            if (OnNode<IBeginDragHandler>(_dragHandler.Node) is IBeginDragHandler begin) Call(_dragHandler, () => begin.OnBeginDrag(_event));
        }
        if (_dragging && _event.Delta != Vector2.Zero && _dragHandler is IDragHandler drag && _dragHandler.IsActiveAndEnabled)
            Call(_dragHandler, () => drag.OnDrag(_event));
        _lastPosition = pos;
    }

    private void PointerLifted(Vector2 pos)
    {
        _event.Position = pos;
        _event.Delta = pos - _lastPosition;
        _pressing = false;
        if (_dragging && _event.Delta != Vector2.Zero && _dragHandler is IDragHandler drag && _dragHandler.IsActiveAndEnabled)
            Call(_dragHandler, () => drag.OnDrag(_event));
        if (_downHandler is IPointerUpHandler up) Call(_downHandler, () => up.OnPointerUp(_event));
        if (_clickEligible && _clickHandler is IPointerClickHandler click)
        {
            var over = Raycast(pos);
            if (ReferenceEquals(FindHandler<IPointerClickHandler>(over?.Node), click)) Call(_clickHandler, () => click.OnPointerClick(_event));
        }
        if (_dragging)
        {
            _dragging = false;
            _event.Dragging = false;
            if (_dragHandler != null && OnNode<IEndDragHandler>(_dragHandler.Node) is IEndDragHandler end)
                Call(_dragHandler, () => end.OnEndDrag(_event));
        }
        _downHandler = _clickHandler = _dragHandler = null;
    }

    private static T? OnNode<T>(Node node) where T : class
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    private void Call(Component handler, Action call)
    {
        if (!handler.IsAlive || !handler.IsActiveAndEnabled || !handler.Node.IsAlive) return;
        try { call(); }
        catch (Exception e) { World.Report(_world, e, handler, "pointer event"); }
    }
}
