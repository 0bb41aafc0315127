using System.Numerics;

namespace Bulwark.Engine.Input;

/// <summary>
/// This frame's input for game code: touches (the mouse is touch 0 when there is no touch screen and the
/// mouse is free; mouse motion while captured and the right stick make the look touch), keys, mouse
/// buttons, the wheel and the gamepad. It reads <see cref="InputState.Current"/>.
/// </summary>
public static class Input
{
    /// <summary>The finger id the mouse uses as a touch.</summary>
    public const int MouseTouchId = 0;
    /// <summary>The finger id of the synthetic look touch (mouse motion while captured, right stick).</summary>
    public const int LookTouchId = 1000;

    public static InputState State => InputState.Current;

    // ---- touches -------------------------------------------------------------------------

    public static int touchCount => State.Touches.Count;
    public static Touch GetTouch(int index) => State.Touches[index];
    public static IReadOnlyList<Touch> touches => State.Touches;
    /// <summary>The device has a touch screen (then the mouse is not a touch).</summary>
    public static bool TouchSupported => State.TouchScreen;

    // ---- keyboard ------------------------------------------------------------------------

    public static bool GetKey(Key key) => State.keys.Held((int)key);
    public static bool GetKeyDown(Key key) => State.keys.Down((int)key);
    public static bool GetKeyUp(Key key) => State.keys.Up((int)key);
    public static bool AnyKey => State.keys.AnyHeld;
    public static bool AnyKeyDown => State.keys.AnyDown;

    // ---- mouse ---------------------------------------------------------------------------

    public static bool GetMouseButton(MouseButton button) => State.mouseButtons.Held((int)button);
    public static bool GetMouseButtonDown(MouseButton button) => State.mouseButtons.Down((int)button);
    public static bool GetMouseButtonUp(MouseButton button) => State.mouseButtons.Up((int)button);
    /// <summary>The cursor in pixels (origin bottom-left, +y up); meaningless while captured.</summary>
    public static Vector2 MousePosition => State.MousePosition;
    /// <summary>Mouse motion this frame in pixels (+y up).</summary>
    public static Vector2 MouseDelta => State.MouseDelta;
    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public static float MouseWheel => State.MouseWheel;
    public static bool MousePresent => State.MousePresent;

    /// <summary>The capture policy (on while playing; menus turn it off). See <see cref="InputState.CaptureMouse"/>.</summary>
    public static bool CaptureMouse { get => State.CaptureMouse; set => State.CaptureMouse = value; }
    /// <summary>The window holds the mouse this frame.</summary>
    public static bool MouseCaptured => State.MouseCaptured;

    // ---- gamepad -------------------------------------------------------------------------

    public static bool GamepadConnected => State.GamepadConnected;
    public static bool GetGamepadButton(GamepadButton button) => State.gamepadButtons.Held((int)button);
    public static bool GetGamepadButtonDown(GamepadButton button) => State.gamepadButtons.Down((int)button);
    public static bool GetGamepadButtonUp(GamepadButton button) => State.gamepadButtons.Up((int)button);
    /// <summary>Left stick with the dead zone removed, +y forward.</summary>
    public static Vector2 LeftStick => State.LeftStick;
    /// <summary>Right stick with the dead zone removed, +y up.</summary>
    public static Vector2 RightStick => State.RightStick;
    public static float LeftTrigger => State.LeftTrigger;
    public static float RightTrigger => State.RightTrigger;
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width => (int)MathF.Round(InputState.Current.ScreenSize.X);
    public static int height => (int)MathF.Round(InputState.Current.ScreenSize.Y);
    public static Vector2 Size => InputState.Current.ScreenSize;
}
