using System.Numerics;
using Platform.Engine;

namespace Platform.UI;

/// <summary>The pointer as a UI event sees it. Positions are window pixels (y down).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this press, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement for a scroll event; positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The graphic the pointer hit (the topmost raycast target), or null.</summary>
    public Graphic? Target { get; internal set; }

    /// <summary>True between the drag's begin and end.</summary>
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Pressed and released over the same object, with no drag in between taken by another object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }

public interface IDragHandler { void OnDrag(PointerEvent e); }

public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }

public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>Something that takes the keyboard focus when pressed (a text field) and loses it when something else is pressed.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}

/// <summary>
/// The pointer events of its object as <see cref="UiEvent{T}"/> lists, for screens that need a press,
/// a drag or the wheel without writing a component. Add a graphic (an image, or a <see cref="HitArea"/>) to catch the pointer.
/// </summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UiEvent<PointerEvent> OnDown { get; } = new();
    public UiEvent<PointerEvent> OnUp { get; } = new();
    public UiEvent<PointerEvent> OnClick { get; } = new();
    public UiEvent<PointerEvent> OnDragBegin { get; } = new();
    public UiEvent<PointerEvent> OnDragMove { get; } = new();
    public UiEvent<PointerEvent> OnDragEnd { get; } = new();
    public UiEvent<PointerEvent> OnScrollWheel { get; } = new();

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => OnDown.Invoke(e);
    void IPointerUpHandler.OnPointerUp(PointerEvent e) => OnUp.Invoke(e);
    void IPointerClickHandler.OnPointerClick(PointerEvent e) => OnClick.Invoke(e);
    void IBeginDragHandler.OnBeginDrag(PointerEvent e) => OnDragBegin.Invoke(e);
    void IDragHandler.OnDrag(PointerEvent e) => OnDragMove.Invoke(e);
    void IEndDragHandler.OnEndDrag(PointerEvent e) => OnDragEnd.Invoke(e);
    void IScrollHandler.OnScroll(PointerEvent e) => OnScrollWheel.Invoke(e);
}

/// <summary>Clips the drawing and the pointer of everything below its object to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component { }

/// <summary>
/// Fades its object and everything below it (<see cref="Alpha"/>), and can make that subtree ignore the
/// pointer (<see cref="BlocksRaycasts"/>) or its widgets non-interactable (<see cref="Interactable"/>).
/// </summary>
public sealed class AlphaGroup : Component
{
    public float Alpha { get; set; } = 1;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
