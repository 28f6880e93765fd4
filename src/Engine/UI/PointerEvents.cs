using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.UI;

/// <summary>The pointer as a UI notification sees it. The UI reuses one instance: read it during the call only.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in window pixels, origin bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The pointer button (0 is the primary one).</summary>
    public int Button { get; set; }

    /// <summary>Where the button went down, in pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The wheel's turn this frame, in notches (y positive away from the player).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object that took the press (the down handler, else the click handler), while the button is held.</summary>
    public GameObject? PointerPress { get; set; }
}

/// <summary>Told when the pointer button goes down over this object or a child.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData pointer);
}

/// <summary>Told when the button that went down over this object goes up, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData pointer);
}

/// <summary>Told when the button went down and up over this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData pointer);
}

/// <summary>Told when the pointer first moves while the button pressed over this object is held.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData pointer);
}

/// <summary>Told on every frame the pointer moves while the button pressed over this object is held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData pointer);
}

/// <summary>Told when the button is released after a drag that began over this object.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData pointer);
}

/// <summary>Told when the pointer comes over this object or a child.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData pointer);
}

/// <summary>Told when the pointer is no longer over this object or any child.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData pointer);
}

/// <summary>Told when the mouse wheel turns while the pointer is over this object or a child.</summary>
public interface IScrollHandler
{
    /// <summary><see cref="PointerEventData.ScrollDelta"/> holds the turn: y positive when the wheel turns away from the player (towards the top).</summary>
    void OnScroll(PointerEventData pointer);
}
