using System.Numerics;

namespace Bulwark.Engine.UI;

/// <summary>
/// What a UI handler is told about one pointer (a finger, the mouse, or a desktop binding pressing a control).
/// One object per pointer, updated as it moves: copy what you keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The finger id (0 is the mouse); desktop bindings use negative ids (<see cref="ControlBinding.PointerId"/>).</summary>
    public int pointerId;
    /// <summary>Screen pixels, origin bottom-left, +y up.</summary>
    public Vector2 position;
    /// <summary>Motion since the last frame.</summary>
    public Vector2 delta;
    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition;
    /// <summary>The element under the pointer (the front-most raycast target), or null.</summary>
    public SceneObject? pointerEnter;
    /// <summary>The element that took the press (the down handler, else the click handler), or null.</summary>
    public SceneObject? pointerPress;
    /// <summary>The element that takes drags from this press, or null.</summary>
    public SceneObject? pointerDrag;
    /// <summary>The element the pointer went down on (whatever handles it).</summary>
    public SceneObject? rawPointerPress;
    public bool dragging;
    /// <summary>Cleared when a drag hands the press over, so the release does not click.</summary>
    public bool eligibleForClick;
    /// <summary>Drags begin once the pointer has moved this far from the press, unless a handler turns it off at press.</summary>
    public bool useDragThreshold = true;
    /// <summary>True when a desktop binding (a key or button) made this press rather than a finger.</summary>
    public bool fromBinding;

    internal SceneObject? clickTarget;
    internal bool pressed;
    internal bool finished;
    internal bool seen;
    internal bool overUi;

    public PointerEventData(int pointerId) => this.pointerId = pointerId;

    public override string ToString() => $"pointer {pointerId} at ({position.X:0.#}, {position.Y:0.#})";
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Told at press when this element will take the drags; it may set <see cref="PointerEventData.useDragThreshold"/>.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
