namespace Bulwark.Engine.UI;

public enum ButtonTransition { None, ColorTint }

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A clickable control: a press and release on it clicks (<see cref="onClick"/>); <see cref="onPointerDown"/>
/// and <see cref="onPointerUp"/> report the press itself (a fire button held down). Its target graphic is
/// tinted by state. While not interactable it ignores presses and clicks, but a press it took still gets its up.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public ButtonTransition transition = ButtonTransition.ColorTint;
    /// <summary>The graphic tinted by state; the first graphic on this object when unset.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Hook onClick = new();
    public Hook onPointerDown = new();
    public Hook onPointerUp = new();

    private readonly HashSet<int> pressing = new();
    private readonly HashSet<int> hovering = new();
    private SelectionState shown = (SelectionState)(-1);

    /// <summary>Held down by at least one pointer or binding.</summary>
    public bool IsPressed => pressing.Count > 0;
    public bool IsHighlighted => hovering.Count > 0;

    public SelectionState State =>
        !interactable ? SelectionState.Disabled
        : pressing.Count > 0 ? SelectionState.Pressed
        : hovering.Count > 0 ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Graphic? TargetGraphic => targetGraphic ?? GetComponent<Graphic>();

    public Color StateColor => State switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    /// <summary>Clicks the button from code, as a finger would (nothing happens while not interactable).</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable) return;
        pressing.Add(eventData.pointerId);
        ApplyTint();
        onPointerDown.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!pressing.Remove(eventData.pointerId)) return;
        ApplyTint();
        onPointerUp.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Click();

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovering.Add(eventData.pointerId);
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovering.Remove(eventData.pointerId);
        ApplyTint();
    }

    protected internal override void OnEnable()
    {
        EventSystem.Of(Runtime);
        ApplyTint(force: true);
    }

    protected internal override void OnDisable()
    {
        pressing.Clear();
        hovering.Clear();
        if (transition == ButtonTransition.ColorTint && TargetGraphic is { } g) g.Tint = Color.White;
        shown = (SelectionState)(-1);
    }

    /// <summary>Follows changes of <see cref="interactable"/> made by code.</summary>
    protected internal override void LateUpdate()
    {
        ApplyTint();
    }

    private void ApplyTint(bool force = false)
    {
        var state = State;
        if (!force && state == shown) return;
        shown = state;
        if (transition == ButtonTransition.ColorTint && TargetGraphic is { } g) g.Tint = StateColor;
    }
}
