using System.Numerics;
using Bulwark.Engine.Input;
using Bulwark.Engine.Services;

namespace Bulwark.Engine.UI;

/// <summary>
/// The keys, mouse buttons and gamepad buttons that work one named control on the desktop. The mouse counts
/// only while the window holds it: a free mouse works the UI instead.
/// </summary>
public sealed record InputBinding(IReadOnlyList<Key> Keys, IReadOnlyList<MouseButton> MouseButtons, IReadOnlyList<GamepadButton> GamepadButtons, bool Wheel = false)
{
    /// <summary>Whether any bound key or button is held this frame.</summary>
    public bool IsHeld(InputState input)
    {
        // Indexed loops: a foreach over the read-only lists would allocate an enumerator every frame.
        for (var i = 0; i < Keys.Count; i++) if (input.keys.Held((int)Keys[i])) return true;
        if (input.MouseCaptured)
            for (var i = 0; i < MouseButtons.Count; i++) if (input.mouseButtons.Held((int)MouseButtons[i])) return true;
        for (var i = 0; i < GamepadButtons.Count; i++) if (input.gamepadButtons.Held((int)GamepadButtons[i])) return true;
        return false;
    }

    /// <summary>A wheel notch this frame (a press and release at once).</summary>
    public bool IsPulsed(InputState input) => Wheel && input.MouseCaptured && input.MouseWheel != 0f;
}

/// <summary>
/// Put on an on-screen control (a <see cref="Button"/> or <see cref="PointerHooks"/>): when the desktop input
/// bound to <see cref="control"/> goes down, the control is pressed as if by a finger (pointer down), and
/// when it goes up it is released and clicked. The bindings come from <see cref="Defaults"/>.
/// </summary>
public sealed class ControlBinding : Behaviour
{
    /// <summary>One of <see cref="Controls"/>.</summary>
    public string control = "";

    /// <summary>The named controls, in the order their pointer ids are given.</summary>
    public static readonly IReadOnlyList<string> Controls = ["Fire", "Aim", "Reload", "Jump", "Crouch", "Run", "Swap", "Throw", "Pause", "Shop"];

    /// <summary>The desktop bindings of every control.</summary>
    public static readonly IReadOnlyDictionary<string, InputBinding> Defaults = new Dictionary<string, InputBinding>(StringComparer.Ordinal)
    {
        ["Fire"] = new([], [MouseButton.Left], [GamepadButton.RightTrigger]),
        ["Aim"] = new([], [MouseButton.Right], [GamepadButton.LeftTrigger]),
        ["Reload"] = new([Key.R], [], [GamepadButton.X]),
        ["Jump"] = new([Key.Space], [], [GamepadButton.A]),
        ["Crouch"] = new([Key.C], [], [GamepadButton.B]),
        ["Run"] = new([Key.LeftShift], [], [GamepadButton.LeftStick]),
        ["Swap"] = new([Key.Q, Key.E], [], [GamepadButton.Y], Wheel: true),
        ["Throw"] = new([Key.G], [], [GamepadButton.RightBumper]),
        ["Pause"] = new([Key.Escape], [], [GamepadButton.Start]),
        ["Shop"] = new([Key.B, Key.Tab], [], [GamepadButton.Back]),
    };

    internal readonly PointerEventData eventData = new(0);
    internal bool isDown;

    /// <summary>The pointer id a binding presses with: −100 for Fire, −101 for Aim, and so on.</summary>
    public static int PointerId(string control)
    {
        for (var i = 0; i < Controls.Count; i++) if (Controls[i] == control) return -100 - i;
        return -99;
    }

    /// <summary>The bound input down this frame.</summary>
    public bool IsDown => isDown;

    internal InputBinding? Definition
    {
        get
        {
            if (Defaults.TryGetValue(control, out var def)) return def;
            Log.ReportOnce("binding:" + control, $"{this}: there is no control named '{control}' ({string.Join(", ", Controls)})");
            return null;
        }
    }

    /// <summary>The middle of the control on screen, where its presses land.</summary>
    internal Vector2 Centre()
    {
        if (GetComponent<RectTransform>() is not { } rt) return Vector2.Zero;
        var (min, size) = rt.ComputeScreenRect();
        return min + size * 0.5f;
    }

    protected internal override void OnEnable() => EventSystem.Of(Runtime).bindings.Add(this);

    protected internal override void OnDisable()
    {
        // A control switched off while its input is held lets go (without a click), so it is not left pressed.
        var events = EventSystem.Of(Runtime);
        events.LetGo(this);
        events.bindings.Remove(this);
    }
}
