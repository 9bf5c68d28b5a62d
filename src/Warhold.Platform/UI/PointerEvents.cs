using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>One pointer event as handlers see it. Positions are screen pixels, bottom-left origin, y up.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer (drags).</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel steps for scroll events, positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The element under the pointer when the event was raised (null over nothing).</summary>
    public Entity? Hovered { get; internal set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool IsPressed { get; internal set; }
}

/// <summary>Marker of every pointer handler, so a walk up the tree can find the nearest one.</summary>
public interface IEventHandler { }

public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Up over the same element that took the down.</summary>
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Every movement of a held pointer, with <see cref="PointerEventData.Delta"/> since the last one.</summary>
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }

public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }

public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>Elements that keep the keyboard focus (text inputs) learn when they lose it.</summary>
public interface ISelectHandler : IEventHandler
{
    void OnSelect();

    void OnDeselect();
}
