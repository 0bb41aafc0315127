namespace Bulwark.Engine.UI;

/// <summary>
/// Hooks for the pointer events of one element, for wiring in content (a fire button held down, a look pad
/// dragged). It takes presses, clicks and drags from the elements under it that have no handler of their own.
/// </summary>
public sealed class PointerHooks : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Hook<PointerEventData> onPointerDown = new();
    public Hook<PointerEventData> onPointerUp = new();
    public Hook<PointerEventData> onClick = new();
    public Hook<PointerEventData> onBeginDrag = new();
    public Hook<PointerEventData> onDrag = new();
    public Hook<PointerEventData> onEndDrag = new();

    private readonly HashSet<int> pressing = new();

    /// <summary>Held down by at least one pointer or binding.</summary>
    public bool IsPressed => pressing.Count > 0;

    protected internal override void OnEnable() => EventSystem.Of(Runtime);
    protected internal override void OnDisable() => pressing.Clear();

    public void OnPointerDown(PointerEventData eventData)
    {
        pressing.Add(eventData.pointerId);
        onPointerDown.Invoke(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressing.Remove(eventData.pointerId);
        onPointerUp.Invoke(eventData);
    }

    public void OnPointerClick(PointerEventData eventData) => onClick.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => onDrag.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => onEndDrag.Invoke(eventData);
}
