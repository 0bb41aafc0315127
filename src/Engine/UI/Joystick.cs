using System.Numerics;
using Bulwark.Engine.Input;
using In = Bulwark.Engine.Input.Input;

namespace Bulwark.Engine.UI;

/// <summary>
/// The on-screen stick: a background (this element, a raycast target) and a handle child. A finger that
/// presses it drags the handle within the background's half size (times <see cref="handleRange"/>);
/// <see cref="Horizontal"/> and <see cref="Vertical"/> give the offset in [−1, 1] and snap back to 0 on
/// release. With <see cref="keyboard"/> on, WASD, the arrow keys and the left gamepad stick drive it while no
/// finger holds it.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The moving part; the first child element when unset.</summary>
    public RectTransform? handle;
    /// <summary>How far the handle travels, as a fraction of the background's half size.</summary>
    public float handleRange = 1f;
    /// <summary>Offsets shorter than this read as zero.</summary>
    public float deadZone;
    /// <summary>WASD, the arrow keys and the left stick drive the stick while no finger does.</summary>
    public bool keyboard;

    private const int NoPointer = int.MinValue;
    private int pointerId = NoPointer;
    private Vector2 fingerInput;
    private Vector2 handleRest;
    private bool restKnown;

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    /// <summary>The stick's offset: a finger's while one holds it, else the keys' and left stick's (when <see cref="keyboard"/>).</summary>
    public Vector2 Direction => pointerId != NoPointer ? fingerInput : keyboard ? KeyboardInput() : Vector2.Zero;

    /// <summary>A finger (or the free mouse) holds the stick.</summary>
    public bool IsHeld => pointerId != NoPointer;

    public RectTransform? Handle => handle ?? FirstChildRect();

    private RectTransform? FirstChildRect()
    {
        // Read every frame while the stick is placed: indexed, as a foreach over Children boxes its enumerator.
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } rt) return rt;
        return null;
    }

    protected internal override void OnEnable() => EventSystem.Of(Runtime);

    protected internal override void OnDisable()
    {
        pointerId = NoPointer;
        fingerInput = Vector2.Zero;
        PlaceHandle(Vector2.Zero);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointerId != NoPointer) return;
        pointerId = eventData.pointerId;
        Track(eventData.position);
    }

    /// <summary>The stick follows the finger from the first pixel.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId == pointerId) Track(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != pointerId) return;
        pointerId = NoPointer;
        fingerInput = Vector2.Zero;
        PlaceHandle(Direction);
    }

    private void Track(Vector2 screenPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var (min, size) = rt.ComputeScreenRect();
        var half = size * 0.5f;
        if (half.X <= 0f || half.Y <= 0f) return;
        var v = (screenPoint - (min + half)) / half;
        fingerInput = Shape(v);
        PlaceHandle(fingerInput);
    }

    private Vector2 Shape(Vector2 v)
    {
        var length = v.Length();
        if (length > 1f) v /= length;
        return length < deadZone ? Vector2.Zero : v;
    }

    private Vector2 KeyboardInput()
    {
        var x = 0f;
        var y = 0f;
        if (In.GetKey(Key.D) || In.GetKey(Key.RightArrow)) x += 1f;
        if (In.GetKey(Key.A) || In.GetKey(Key.LeftArrow)) x -= 1f;
        if (In.GetKey(Key.W) || In.GetKey(Key.UpArrow)) y += 1f;
        if (In.GetKey(Key.S) || In.GetKey(Key.DownArrow)) y -= 1f;
        return Shape(new Vector2(x, y) + In.LeftStick);
    }

    private void PlaceHandle(Vector2 input)
    {
        if (Handle is not { } h || GetComponent<RectTransform>() is not { } rt) return;
        // Where the handle was before the stick first moved it is where it rests.
        if (!restKnown) { handleRest = h.anchoredPosition; restKnown = true; }
        h.anchoredPosition = handleRest + input * (rt.Size * 0.5f) * handleRange;
    }

    /// <summary>Shows the keys' offset on the handle while no finger holds it.</summary>
    protected internal override void LateUpdate()
    {
        if (pointerId == NoPointer && keyboard) PlaceHandle(Direction);
    }
}
