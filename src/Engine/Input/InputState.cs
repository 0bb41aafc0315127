using System.Numerics;

namespace Bulwark.Engine.Input;

/// <summary>
/// Everything the input devices report, and this frame's view of it. Hosts fill it between frames (the
/// window polls Raylib); tests inject one and drive it by hand. The engine turns it into a frame at the
/// start of every <see cref="Runtime.Step"/>: key edges, touch phases, mouse capture and the look touch.
/// </summary>
public sealed class InputState
{
    [ThreadStatic] private static InputState? detached;
    [ThreadStatic] private static Runtime? cachedRuntime;
    [ThreadStatic] private static InputState? cachedState;

    private sealed class RawTouch(int id, Vector2 position)
    {
        public readonly int Id = id;
        public Vector2 Position = position;
        public bool Released;
        public bool Canceled;
    }

    internal readonly ButtonStates keys = new(InputLimits.KeyCount);
    internal readonly ButtonStates mouseButtons = new(InputLimits.MouseButtonCount);
    internal readonly ButtonStates gamepadButtons = new(InputLimits.GamepadButtonCount);

    private readonly List<RawTouch> rawTouches = new();
    private readonly List<int> trackedOrder = new();
    private readonly Dictionary<int, Vector2> trackedLast = new();
    private bool mouseTouchTracked;
    private readonly List<Touch> touches = new();

    private Vector2 rawMousePosition;
    private Vector2 rawMouseDelta;
    private float rawWheel;
    private Vector2 rawLeftStick, rawRightStick;
    private float rawLeftTrigger, rawRightTrigger;

    private bool captureMouse = true;
    private bool captureRequested = true;
    private bool swallowLeftButton;

    private bool lookActive;
    private Vector2 lookPosition;
    private Vector2 lookCarry;
    private int lookStillFrames;

    // ---- the current state ----------------------------------------------------------------

    /// <summary>
    /// The input of the current runtime (<see cref="Runtime.Current"/>), or an empty one of this thread when
    /// that runtime has no input system.
    /// </summary>
    public static InputState Current
    {
        get
        {
            var rt = Runtime.Current;
            if (rt is null) return detached ??= new InputState();
            if (ReferenceEquals(rt, cachedRuntime) && cachedState is not null) return cachedState;
            var system = rt.GetSystem<InputSystem>();
            if (system is null) return detached ??= new InputState();
            cachedRuntime = rt;
            cachedState = system.State;
            return cachedState;
        }
    }

    internal static void Forget(Runtime rt)
    {
        if (ReferenceEquals(rt, cachedRuntime)) { cachedRuntime = null; cachedState = null; }
    }

    /// <summary>
    /// Gives the current runtime a fresh input state that the caller drives (a desktop with a mouse and no
    /// touch screen until a touch is set), and returns it. Create the runtime first.
    /// </summary>
    public static InputState Inject()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("create the runtime before injecting input");
        var state = new InputState { MousePresent = true };
        InputSystem.Of(rt).State = state;
        return state;
    }

    // ---- settings -------------------------------------------------------------------------

    /// <summary>
    /// The capture policy: on, the window holds the mouse (hidden cursor, relative motion) from the next frame,
    /// Esc lets it go and a click in the window outside the UI takes it again; off (menus), the mouse is free.
    /// </summary>
    public bool CaptureMouse
    {
        get => captureMouse;
        set
        {
            if (captureMouse == value) return;
            captureMouse = value;
            captureRequested = value;
        }
    }

    /// <summary>
    /// The keys that let a held mouse go: Esc (a game may also pause on it) and either Alt, which only frees it.
    /// A click in the window outside the UI takes it again.
    /// </summary>
    public static readonly IReadOnlyList<Key> FreeMouseKeys = [Key.Escape, Key.LeftAlt, Key.RightAlt];

    /// <summary>Whether the mouse is held by the window this frame (the host hides and locks the cursor).</summary>
    public bool MouseCaptured { get; private set; }

    /// <summary>A mouse is attached (the window host); headless runs have none.</summary>
    public bool MousePresent { get; set; }

    /// <summary>The device reports touches; then the mouse is not touch 0. Setting a touch turns it on.</summary>
    public bool TouchScreen { get; set; }

    /// <summary>The window's size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Frames without motion after which the look touch ends.</summary>
    public int LookTouchEndFrames { get; set; } = 6;

    /// <summary>Look touch speed in pixels per second with the right stick fully over.</summary>
    public float GamepadLookSpeed { get; set; } = 1800f;

    /// <summary>Stick deflections below this radius read as zero; the rest is rescaled to [0, 1].</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    public bool GamepadConnected { get; set; }

    // ---- feeding: hosts and tests ---------------------------------------------------------

    /// <summary>Puts a finger down, or moves it (pixels, origin bottom-left).</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        TouchScreen = true;
        var t = FindRaw(fingerId);
        if (t is null) rawTouches.Add(new RawTouch(fingerId, position));
        else
        {
            t.Position = position;
            t.Released = t.Canceled = false;
        }
    }

    /// <summary>Lifts a finger: the touch reads Ended on the next frame, at its last position.</summary>
    public void ReleaseTouch(int fingerId)
    {
        if (FindRaw(fingerId) is { } t) t.Released = true;
    }

    /// <summary>The system took the finger away (a call came in): the touch reads Canceled on the next frame.</summary>
    public void CancelTouch(int fingerId)
    {
        if (FindRaw(fingerId) is { } t) t.Released = t.Canceled = true;
    }

    /// <summary>The fingers the device reports now; any other finger is released (for hosts that poll).</summary>
    public void SetTouches(IReadOnlyList<(int id, Vector2 position)> current)
    {
        foreach (var t in rawTouches)
        {
            var found = false;
            foreach (var c in current) if (c.id == t.Id) { found = true; break; }
            if (!found) t.Released = true;
        }
        foreach (var c in current) SetTouch(c.id, c.position);
    }

    private RawTouch? FindRaw(int id)
    {
        foreach (var t in rawTouches) if (t.Id == id) return t;
        return null;
    }

    public void Press(Key key) => keys.Set((int)key, true);
    public void Release(Key key) => keys.Set((int)key, false);
    public void SetKey(Key key, bool down) => keys.Set((int)key, down);

    public void Press(MouseButton button) => mouseButtons.Set((int)button, true);
    public void Release(MouseButton button) => mouseButtons.Set((int)button, false);
    public void SetMouseButton(MouseButton button, bool down) => mouseButtons.Set((int)button, down);

    public void Press(GamepadButton button) => gamepadButtons.Set((int)button, true);
    public void Release(GamepadButton button) => gamepadButtons.Set((int)button, false);
    public void SetGamepadButton(GamepadButton button, bool down) => gamepadButtons.Set((int)button, down);

    /// <summary>Moves the mouse by a delta in pixels (+y up); the motion adds up until the next frame.</summary>
    public void MoveMouse(Vector2 delta)
    {
        rawMousePosition += delta;
        rawMouseDelta += delta;
    }

    /// <summary>Moves the mouse to a point, as a motion from where it was.</summary>
    public void MoveMouseTo(Vector2 position) => MoveMouse(position - rawMousePosition);

    /// <summary>What a polling host read this frame: the cursor position and the motion since the last poll.</summary>
    public void FeedMouse(Vector2 position, Vector2 delta)
    {
        rawMousePosition = position;
        rawMouseDelta += delta;
    }

    /// <summary>Wheel notches, positive away from the player.</summary>
    public void ScrollWheel(float notches) => rawWheel += notches;

    /// <summary>Left stick in [−1, 1] per axis, +y forward.</summary>
    public void SetLeftStick(Vector2 value) { GamepadConnected = true; rawLeftStick = value; }
    /// <summary>Right stick in [−1, 1] per axis, +y up.</summary>
    public void SetRightStick(Vector2 value) { GamepadConnected = true; rawRightStick = value; }
    /// <summary>Trigger pressure in [0, 1].</summary>
    public void SetTriggers(float left, float right) { GamepadConnected = true; rawLeftTrigger = left; rawRightTrigger = right; }

    /// <summary>Lets the mouse go (the window lost focus); a click takes it again.</summary>
    public void ReleaseCapture()
    {
        captureRequested = false;
        if (MouseCaptured && mouseButtons.RawHeld((int)MouseButton.Left)) swallowLeftButton = true;
        MouseCaptured = false;
    }

    /// <summary>Lets go of every key and button (the window lost focus).</summary>
    public void ReleaseAllButtons()
    {
        keys.Clear();
        mouseButtons.Clear();
        gamepadButtons.Clear();
    }

    // ---- this frame -----------------------------------------------------------------------

    public IReadOnlyList<Touch> Touches => touches;
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }

    /// <summary>The mouse works the UI this frame: present, free and not replaced by a touch screen.</summary>
    public bool MouseIsPointer => MousePresent && !MouseCaptured && !TouchScreen;

    private Runtime? advancedBy;
    private int advancedFrame = -1;

    /// <summary>
    /// Makes this frame: key and button edges, mouse capture, then the touches. <paramref name="overUi"/>
    /// says whether a screen point is on a UI element (a click there does not capture the mouse).
    /// </summary>
    internal void Advance(Runtime runtime, float deltaTime, Func<Vector2, bool>? overUi)
    {
        // Two systems (or two runtimes) sharing a state advance it once per frame.
        if (ReferenceEquals(advancedBy, runtime) && advancedFrame == runtime.Time.FrameCount) return;
        advancedBy = runtime;
        advancedFrame = runtime.Time.FrameCount;

        keys.Advance();
        mouseButtons.Advance();
        gamepadButtons.Advance();
        MousePosition = rawMousePosition;
        MouseDelta = rawMouseDelta;
        MouseWheel = rawWheel;
        rawMouseDelta = Vector2.Zero;
        rawWheel = 0f;
        LeftStick = DeadZone(rawLeftStick);
        RightStick = DeadZone(rawRightStick);
        LeftTrigger = Math.Clamp(rawLeftTrigger, 0f, 1f);
        RightTrigger = Math.Clamp(rawRightTrigger, 0f, 1f);

        UpdateCapture(overUi);
        UpdateTouches(deltaTime);
    }

    private void UpdateCapture(Func<Vector2, bool>? overUi)
    {
        const int left = (int)MouseButton.Left;
        if (!captureMouse || !MousePresent)
        {
            if (MouseCaptured) ReleaseCapture();
        }
        else if (MouseCaptured)
        {
            for (var i = 0; i < FreeMouseKeys.Count; i++)
                if (keys.Down((int)FreeMouseKeys[i])) { ReleaseCapture(); break; }
        }
        else if (captureRequested)
        {
            captureRequested = false;
            MouseCaptured = true;
            if (mouseButtons.Held(left)) swallowLeftButton = true;
        }
        else if (mouseButtons.Down(left) && !(overUi?.Invoke(MousePosition) ?? false))
        {
            // The click that takes the mouse does nothing else.
            MouseCaptured = true;
            swallowLeftButton = true;
        }

        if (swallowLeftButton)
        {
            var stillHeld = mouseButtons.RawHeld(left);
            mouseButtons.Suppress(left);
            if (!stillHeld) swallowLeftButton = false;
        }
    }

    private Vector2 DeadZone(Vector2 v)
    {
        var length = v.Length();
        if (length <= StickDeadZone || length < 1e-6f) return Vector2.Zero;
        var scaled = Math.Min(1f, (length - StickDeadZone) / Math.Max(1e-6f, 1f - StickDeadZone));
        return v / length * scaled;
    }

    private void UpdateTouches(float dt)
    {
        touches.Clear();
        var mouseContact = MouseIsPointer && mouseButtons.Held((int)MouseButton.Left);

        for (var i = 0; i < trackedOrder.Count; i++)
        {
            var id = trackedOrder[i];
            var last = trackedLast[id];
            bool present, canceled = false;
            Vector2 position;
            if (id == Input.MouseTouchId && mouseTouchTracked)
            {
                present = mouseContact;
                position = present ? MousePosition : last;
            }
            else
            {
                var raw = FindRaw(id);
                present = raw is { Released: false };
                canceled = raw is { Canceled: true };
                position = raw?.Position ?? last;
            }
            if (present)
            {
                touches.Add(new Touch(id, position, position - last, position != last ? TouchPhase.Moved : TouchPhase.Stationary, dt));
                trackedLast[id] = position;
                continue;
            }
            touches.Add(new Touch(id, position, position - last, canceled ? TouchPhase.Canceled : TouchPhase.Ended, dt));
            trackedOrder.RemoveAt(i--);
            trackedLast.Remove(id);
            if (id == Input.MouseTouchId && mouseTouchTracked) mouseTouchTracked = false;
            else rawTouches.RemoveAll(t => t.Id == id);
        }

        foreach (var raw in rawTouches)
        {
            if (trackedLast.ContainsKey(raw.Id)) continue;
            Begin(raw.Id, raw.Position, dt);
        }
        if (mouseContact && !trackedLast.ContainsKey(Input.MouseTouchId))
        {
            Begin(Input.MouseTouchId, MousePosition, dt);
            mouseTouchTracked = true;
        }

        UpdateLookTouch(dt);
    }

    private void Begin(int id, Vector2 position, float dt)
    {
        touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began, dt));
        trackedOrder.Add(id);
        trackedLast[id] = position;
    }

    /// <summary>Where the look touch goes down: the middle of the right half of the screen.</summary>
    public Vector2 LookTouchAnchor => new(ScreenSize.X * 0.75f, ScreenSize.Y * 0.5f);

    private void UpdateLookTouch(float dt)
    {
        var fromMouse = MouseCaptured;
        var fromStick = captureMouse && GamepadConnected;
        var delta = Vector2.Zero;
        if (fromMouse) delta += MouseDelta;
        if (fromStick) delta += RightStick * GamepadLookSpeed * dt;

        if (!lookActive)
        {
            if (delta == Vector2.Zero) return;
            // The first motion is carried to the next frame, so Began has no delta and none is lost.
            lookActive = true;
            lookPosition = LookTouchAnchor;
            lookCarry = delta;
            lookStillFrames = 0;
            touches.Add(new Touch(Input.LookTouchId, lookPosition, Vector2.Zero, TouchPhase.Began, dt));
            return;
        }

        delta += lookCarry;
        lookCarry = Vector2.Zero;
        if (delta != Vector2.Zero)
        {
            lookStillFrames = 0;
            // The finger stays on the right half of the screen; the delta is the whole motion.
            lookPosition = new Vector2(
                Math.Clamp(lookPosition.X + delta.X, ScreenSize.X * 0.5f + 1f, Math.Max(ScreenSize.X * 0.5f + 1f, ScreenSize.X - 1f)),
                Math.Clamp(lookPosition.Y + delta.Y, 1f, Math.Max(1f, ScreenSize.Y - 1f)));
            touches.Add(new Touch(Input.LookTouchId, lookPosition, delta, TouchPhase.Moved, dt));
            return;
        }
        if (++lookStillFrames >= LookTouchEndFrames || (!fromMouse && !fromStick))
        {
            lookActive = false;
            touches.Add(new Touch(Input.LookTouchId, lookPosition, Vector2.Zero, TouchPhase.Ended, dt));
            return;
        }
        touches.Add(new Touch(Input.LookTouchId, lookPosition, Vector2.Zero, TouchPhase.Stationary, dt));
    }
}
