using System.Numerics;
using Bulwark.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineGamepadButton = Bulwark.Engine.Input.GamepadButton;
using EngineMouseButton = Bulwark.Engine.Input.MouseButton;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and first gamepad into the runtime's <see cref="InputState"/> before
/// each frame, and hides and locks the cursor while the state says the mouse is captured. Raylib's screen
/// origin is the top-left; the state's is the bottom-left. The desktop window reports no touch screen, so
/// the mouse stands in for touch 0.
/// </summary>
public static class RaylibInput
{
    private const int Gamepad = 0;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private static readonly (EngineGamepadButton engine, RlGamepadButton raylib)[] GamepadButtons =
    [
        (EngineGamepadButton.A, RlGamepadButton.RightFaceDown),
        (EngineGamepadButton.B, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.X, RlGamepadButton.RightFaceLeft),
        (EngineGamepadButton.Y, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.LeftBumper, RlGamepadButton.LeftTrigger1),
        (EngineGamepadButton.RightBumper, RlGamepadButton.RightTrigger1),
        (EngineGamepadButton.Back, RlGamepadButton.MiddleLeft),
        (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.Guide, RlGamepadButton.Middle),
        (EngineGamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (EngineGamepadButton.RightStick, RlGamepadButton.RightThumb),
        (EngineGamepadButton.DPadUp, RlGamepadButton.LeftFaceUp),
        (EngineGamepadButton.DPadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DPadLeft, RlGamepadButton.LeftFaceLeft),
        (EngineGamepadButton.DPadRight, RlGamepadButton.LeftFaceRight),
    ];

    private static readonly HashSet<int> tapped = new();
    private static bool cursorLocked;
    private static bool skipDelta;
    private static bool wasFocused = true;

    /// <summary>Fills the runtime's input from the window; call once per frame, before <see cref="Runtime.Step"/>.</summary>
    public static void Poll(Runtime runtime)
    {
        if (!Rl.IsWindowReady()) return;
        var state = InputSystem.Of(runtime).State;
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        state.ScreenSize = new Vector2(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        state.MousePresent = true;
        state.TouchScreen = false;

        var focused = Rl.IsWindowFocused();
        if (wasFocused && !focused)
        {
            state.ReleaseCapture();
            state.ReleaseAllButtons();
        }
        wasFocused = focused;

        ApplyCapture(state.MouseCaptured);

        // A key pressed and let go between two polls (a tap shorter than a frame) reads as held for one frame.
        tapped.Clear();
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed()) tapped.Add(k);
        foreach (var key in AllKeys) state.SetKey(key, focused && (Rl.IsKeyDown((KeyboardKey)(int)key) || tapped.Contains((int)key)));
        state.SetMouseButton(EngineMouseButton.Left, focused && Rl.IsMouseButtonDown(RlMouseButton.Left));
        state.SetMouseButton(EngineMouseButton.Right, focused && Rl.IsMouseButtonDown(RlMouseButton.Right));
        state.SetMouseButton(EngineMouseButton.Middle, focused && Rl.IsMouseButtonDown(RlMouseButton.Middle));

        // Window coordinates to render pixels (they differ on scaled displays), and the origin to the bottom-left.
        var scale = new Vector2(width > 0 ? state.ScreenSize.X / width : 1f, height > 0 ? state.ScreenSize.Y / height : 1f);
        var p = Rl.GetMousePosition() * scale;
        var d = Rl.GetMouseDelta() * scale;
        if (skipDelta) { d = Vector2.Zero; skipDelta = false; }
        state.FeedMouse(new Vector2(p.X, state.ScreenSize.Y - p.Y), focused ? new Vector2(d.X, -d.Y) : Vector2.Zero);
        if (focused) state.ScrollWheel(Rl.GetMouseWheelMove());

        PollGamepad(state);
    }

    private static void ApplyCapture(bool captured)
    {
        if (captured == cursorLocked) return;
        if (captured) Rl.DisableCursor();
        else Rl.EnableCursor();
        cursorLocked = captured;
        // Locking and unlocking move the cursor: that jump is not motion.
        skipDelta = true;
    }

    private static void PollGamepad(InputState state)
    {
        var connected = Rl.IsGamepadAvailable(Gamepad);
        state.GamepadConnected = connected;
        if (!connected)
        {
            foreach (var (engine, _) in GamepadButtons) state.SetGamepadButton(engine, false);
            state.SetGamepadButton(EngineGamepadButton.LeftTrigger, false);
            state.SetGamepadButton(EngineGamepadButton.RightTrigger, false);
            state.SetLeftStick(Vector2.Zero);
            state.SetRightStick(Vector2.Zero);
            state.SetTriggers(0f, 0f);
            state.GamepadConnected = false;
            return;
        }
        foreach (var (engine, raylib) in GamepadButtons) state.SetGamepadButton(engine, Rl.IsGamepadButtonDown(Gamepad, raylib));
        // Sticks: Raylib's +y is down. Triggers rest at −1 and read 1 when fully pulled.
        state.SetLeftStick(new Vector2(Rl.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY)));
        state.SetRightStick(new Vector2(Rl.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightX), -Rl.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightY)));
        var left = (Rl.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        var right = (Rl.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        state.SetTriggers(left, right);
        state.SetGamepadButton(EngineGamepadButton.LeftTrigger, left > 0.5f);
        state.SetGamepadButton(EngineGamepadButton.RightTrigger, right > 0.5f);
    }
}
