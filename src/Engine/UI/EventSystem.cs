using System.Numerics;
using Bulwark.Engine.Input;
using Bulwark.Engine.Rendering;

namespace Bulwark.Engine.UI;

/// <summary>
/// Sends pointer events to the UI at the start of every frame, right after the input is made. Each touch
/// (the mouse is touch 0 while it is free) is hit-tested against the screen canvases front to back — the
/// highest sorting order first, later siblings before earlier ones, children before their parent — and the
/// first active raycast target under it takes the events. A press, click or drag goes to the first handler
/// found walking up from that element; enter and exit go to every element between the old and the new one.
/// Desktop bindings (<see cref="ControlBinding"/>) press their controls here too.
/// </summary>
public sealed class EventSystem : RuntimeSystem
{
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<int> scratchIds = new();
    private readonly List<Canvas> canvasOrder = new();
    internal readonly List<ControlBinding> bindings = new();
    private readonly List<ControlBinding> bindingScratch = new();

    /// <summary>Right after the input system.</summary>
    public override int Order => -900;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The event system of a runtime, made (with the input and render systems it needs) on first use.</summary>
    public static EventSystem Of(Runtime runtime)
    {
        if (runtime.GetSystem<EventSystem>() is { } existing) return existing;
        var input = InputSystem.Of(runtime);
        RenderWorld.Of(runtime);
        var system = runtime.AddSystem(new EventSystem());
        input.PointIsOverUi = p => system.Raycast(p) is not null;
        return system;
    }

    /// <summary>The event system of the current runtime, if it has one.</summary>
    public static EventSystem? Current => Runtime.Current?.GetSystem<EventSystem>();

    /// <summary>
    /// True when the pointer is on a UI element this frame, or went down on one and has not been lifted
    /// (a finger that starts on the stick and slides away is still the stick's). The look touch never is.
    /// </summary>
    public static bool IsPointerOverUI(int pointerId) => Current?.IsOverUI(pointerId) ?? false;

    public bool IsOverUI(int pointerId) => pointers.TryGetValue(pointerId, out var p) && p.overUi;

    /// <summary>This frame's data of a pointer (a finger id, 0 for the mouse), or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    // ---- hit-testing ---------------------------------------------------------------------

    /// <summary>The front-most active raycast target at a screen point (pixels, origin bottom-left), or null.</summary>
    public SceneObject? Raycast(Vector2 point)
    {
        BuildCanvasOrder();
        for (var i = canvasOrder.Count - 1; i >= 0; i--)
            if (RaycastIn(canvasOrder[i].SceneObject, point) is { } hit) return hit;
        return null;
    }

    private void BuildCanvasOrder()
    {
        canvasOrder.Clear();
        foreach (var c in RenderWorld.Of(Runtime).canvases)
        {
            // World canvases (bars over units) take no pointer; nested canvases are walked with their root.
            if (c.renderMode != CanvasRenderMode.ScreenSpaceOverlay || !c.IsActiveAndEnabled) continue;
            if (c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is not null) continue;
            // Stable by sorting order: among equals, the later canvas draws later, so it is in front.
            var at = canvasOrder.Count;
            while (at > 0 && canvasOrder[at - 1].sortingOrder > c.sortingOrder) at--;
            canvasOrder.Insert(at, c);
        }
    }

    private static SceneObject? RaycastIn(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy) return null;
        // Outside a mask nothing under it can be hit: what is scrolled out of view takes no clicks.
        if (RectMask.IsOn(obj) && obj.GetComponent<RectTransform>() is { } mask && !Contains(mask, point)) return null;
        var kids = obj.Transform.Children;
        for (var i = kids.Count - 1; i >= 0; i--)
            if (RaycastIn(kids[i].SceneObject, point) is { } hit) return hit;
        return IsTargetAt(obj, point) ? obj : null;
    }

    private static bool IsTargetAt(SceneObject obj, Vector2 point)
    {
        var target = false;
        RectTransform? rt = null;
        foreach (var c in obj.Components)
        {
            if (c is Graphic { raycastTarget: true } g && g.IsActiveAndEnabled) target = true;
            else if (c is RectTransform r) rt = r;
        }
        return target && rt is not null && Contains(rt, point);
    }

    private static bool Contains(RectTransform rt, Vector2 point)
    {
        var (min, size) = rt.ComputeScreenRect();
        return point.X >= min.X && point.Y >= min.Y && point.X <= min.X + size.X && point.Y <= min.Y + size.Y;
    }

    // ---- the frame -------------------------------------------------------------------------

    protected internal override void FrameStart()
    {
        var input = InputSystem.Of(Runtime).State;

        scratchIds.Clear();
        foreach (var (id, p) in pointers)
        {
            if (p.finished) scratchIds.Add(id);
            p.seen = false;
        }
        foreach (var id in scratchIds) pointers.Remove(id);

        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.IsVirtual) continue;
            ProcessTouch(touch, input);
        }
        if (input.MouseIsPointer && !(pointers.TryGetValue(Input.Input.MouseTouchId, out var m) && m.seen))
            ProcessHover(Input.Input.MouseTouchId, input.MousePosition, input.MouseDelta);
        if (input.MouseIsPointer && input.MouseWheel != 0f && pointers.TryGetValue(Input.Input.MouseTouchId, out var wheel))
            Scroll(wheel, input.MouseWheel);

        // A pointer that vanished without ending (the mouse captured, the input replaced) lets go.
        scratchIds.Clear();
        foreach (var (id, p) in pointers)
            if (!p.seen && !p.finished) scratchIds.Add(id);
        foreach (var id in scratchIds) Abandon(pointers[id]);

        ProcessBindings(input);
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var p)) pointers[id] = p = new PointerEventData(id);
        return p;
    }

    private void ProcessTouch(in Touch touch, InputState input)
    {
        var data = Pointer(touch.fingerId);
        data.seen = true;
        data.position = touch.position;
        data.delta = touch.deltaPosition;
        var hit = Raycast(touch.position);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                if (data.pressed) Release(data, null, false);
                UpdateHover(data, hit);
                Press(data, hit);
                data.overUi = hit is not null;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                data.overUi = hit is not null || (data.pressed && data.rawPointerPress is not null);
                UpdateHover(data, hit);
                if (data.pressed) Drag(data);
                break;
            default:
                data.overUi = hit is not null || (data.pressed && data.rawPointerPress is not null);
                UpdateHover(data, hit);
                if (data.pressed)
                {
                    Drag(data);
                    Release(data, hit, touch.phase == TouchPhase.Ended);
                }
                // The free mouse goes on hovering after its button is let go; a finger leaves.
                if (touch.fingerId != Input.Input.MouseTouchId || !input.MouseIsPointer)
                {
                    UpdateHover(data, null);
                    data.finished = true;
                }
                break;
        }
    }

    private void ProcessHover(int id, Vector2 position, Vector2 delta)
    {
        var data = Pointer(id);
        data.seen = true;
        data.position = position;
        data.delta = delta;
        var hit = Raycast(position);
        data.overUi = hit is not null;
        UpdateHover(data, hit);
    }

    private void Abandon(PointerEventData data)
    {
        if (data.pressed) Release(data, null, false);
        UpdateHover(data, null);
        data.overUi = false;
        data.finished = true;
    }

    // ---- the events ------------------------------------------------------------------------

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.pressed = true;
        data.pressPosition = data.position;
        data.eligibleForClick = true;
        data.dragging = false;
        data.useDragThreshold = true;
        data.rawPointerPress = hit;
        var down = FindHandler<IPointerDownHandler>(hit);
        data.clickTarget = FindHandler<IPointerClickHandler>(hit);
        data.pointerPress = down ?? data.clickTarget;
        data.pointerDrag = FindHandler<IDragHandler>(hit);
        Execute<IPointerDownHandler>(down, data, static (h, e) => h.OnPointerDown(e));
        Execute<IInitializePotentialDragHandler>(data.pointerDrag, data, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || data.delta == Vector2.Zero) return;
        if (!data.dragging)
        {
            var threshold = DragThreshold;
            if (data.useDragThreshold && Vector2.DistanceSquared(data.position, data.pressPosition) < threshold * threshold) return;
            data.dragging = true;
            Execute<IBeginDragHandler>(data.pointerDrag, data, static (h, e) => h.OnBeginDrag(e));
            if (data.pointerPress != data.pointerDrag)
            {
                // Another element takes the drag: the press is over and will not click.
                Execute<IPointerUpHandler>(data.pointerPress, data, static (h, e) => h.OnPointerUp(e));
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.clickTarget = null;
            }
        }
        if (data.pointerDrag is not null) Execute<IDragHandler>(data.pointerDrag, data, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData data, SceneObject? hit, bool allowClick)
    {
        Execute<IPointerUpHandler>(data.pointerPress, data, static (h, e) => h.OnPointerUp(e));
        if (allowClick && data.eligibleForClick && data.clickTarget is not null && FindHandler<IPointerClickHandler>(hit) == data.clickTarget)
            Execute<IPointerClickHandler>(data.clickTarget, data, static (h, e) => h.OnPointerClick(e));
        if (data.dragging) Execute<IEndDragHandler>(data.pointerDrag, data, static (h, e) => h.OnEndDrag(e));
        data.pressed = false;
        data.dragging = false;
        data.pointerPress = null;
        data.pointerDrag = null;
        data.clickTarget = null;
        data.rawPointerPress = null;
    }

    private void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        var old = data.pointerEnter;
        if (old == hit) return;
        if (old is not null && !EngineObject.Alive(old)) old = null;
        var common = CommonAncestor(old, hit);
        data.pointerEnter = hit;
        for (var o = old; o is not null && o != common; o = Parent(o))
            Execute<IPointerExitHandler>(o, data, static (h, e) => h.OnPointerExit(e));
        for (var o = hit; o is not null && o != common; o = Parent(o))
            Execute<IPointerEnterHandler>(o, data, static (h, e) => h.OnPointerEnter(e));
    }

    private static SceneObject? Parent(SceneObject o) => o.Transform.Parent?.SceneObject;

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a; x is not null; x = Parent(x))
            for (var y = b; y is not null; y = Parent(y))
                if (x == y) return x;
        return null;
    }

    /// <summary>The first object, from <paramref name="start"/> up through its parents, with an active handler of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = Parent(o))
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            foreach (var c in o.Components)
                if (c is T && Usable(c)) return o;
        }
        return null;
    }

    private static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Calls every active handler of the kind on one object; a handler's exception is reported and the rest still run.</summary>
    /// <summary>The wheel turned over a pointer's object. Its own method: the closure over the amount is made only when the wheel turns.</summary>
    private void Scroll(PointerEventData wheel, float amount) =>
        Execute<IScrollHandler>(FindHandler<IScrollHandler>(wheel.pointerEnter), wheel, (h, e) => h.OnScroll(e, new Vector2(0f, amount)));

    private void Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !Usable(c)) continue;
            try { call(handler, data); }
            catch (Exception e) when (e is not ComponentException) { Runtime.Report(c, e); }
        }
    }

    // ---- desktop bindings ------------------------------------------------------------------

    private void ProcessBindings(InputState input)
    {
        if (bindings.Count == 0) return;
        // A pressed control may switch bindings on or off: walk a copy.
        bindingScratch.Clear();
        bindingScratch.AddRange(bindings);
        foreach (var binding in bindingScratch)
        {
            if (!binding.IsActiveAndEnabled || binding.Definition is not { } def) continue;
            var held = def.IsHeld(input);
            var data = binding.eventData;
            data.position = binding.Centre();
            data.delta = Vector2.Zero;
            data.fromBinding = true;
            data.pointerId = ControlBinding.PointerId(binding.control);
            if (held && !binding.isDown)
            {
                binding.isDown = true;
                BindingDown(binding, def.Action, data);
            }
            else if (!held && binding.isDown)
            {
                binding.isDown = false;
                BindingUp(binding, def.Action, data);
            }
            else if (!binding.isDown && def.IsPulsed(input))
            {
                BindingDown(binding, def.Action, data);
                BindingUp(binding, def.Action, data);
            }
        }
        bindingScratch.Clear();
    }

    private void BindingDown(ControlBinding binding, BindingAction action, PointerEventData data)
    {
        var target = binding.SceneObject;
        if (action != BindingAction.HooksOnly) Press(data, target);
        if (action == BindingAction.Click) Release(data, target, true);
        binding.onDown.Invoke();
    }

    private void BindingUp(ControlBinding binding, BindingAction action, PointerEventData data)
    {
        if (action == BindingAction.Hold) Release(data, binding.SceneObject, true);
        binding.onUp.Invoke();
    }

    /// <summary>Releases a binding's control if its input holds it down, without a click, and runs its up hooks.</summary>
    internal void LetGo(ControlBinding binding)
    {
        if (!binding.isDown) return;
        binding.isDown = false;
        if ((binding.Definition?.Action ?? BindingAction.Hold) == BindingAction.Hold) Release(binding.eventData, binding.SceneObject, false);
        binding.onUp.Invoke();
    }
}
