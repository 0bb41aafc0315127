using System.Numerics;
using Bulwark.Engine.Input;
using Bulwark.Engine.Services;

namespace Bulwark.Engine.UI;

/// <summary>How a desktop input works its on-screen control.</summary>
public enum BindingAction
{
    /// <summary>The control is held down as long as the input is (a fire trigger, a run button), and clicked when it is let go.</summary>
    Hold,
    /// <summary>The control is pressed and clicked the moment the input goes down; letting go does nothing.</summary>
    Click,
    /// <summary>The input presses no control: only the binding's own hooks answer it (a hold-to-aim that the control toggles for touch).</summary>
    HooksOnly,
}

/// <summary>
/// The keys, mouse buttons and gamepad buttons that work one named control on the desktop, and how. The mouse counts
/// only while the window holds it: a free mouse works the UI instead. <see cref="Wheel"/> is +1 for wheel notches
/// away from the player, −1 for notches toward them, 0 for none.
/// </summary>
public sealed record InputBinding(IReadOnlyList<Key> Keys, IReadOnlyList<MouseButton> MouseButtons, IReadOnlyList<GamepadButton> GamepadButtons,
    BindingAction Action = BindingAction.Hold, int Wheel = 0)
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

    /// <summary>A wheel notch this frame in the bound direction (a press and release at once).</summary>
    public bool IsPulsed(InputState input) => Wheel != 0 && input.MouseCaptured && MathF.Sign(input.MouseWheel) == Math.Sign(Wheel);
}

/// <summary>
/// Put on an on-screen control (a <see cref="Button"/> or <see cref="PointerHooks"/>) to work it from the desktop
/// input bound to <see cref="control"/>, as its <see cref="BindingAction"/> says: held like a finger on it
/// (<see cref="BindingAction.Hold"/>), clicked at once on key down (<see cref="BindingAction.Click"/>), or not at
/// all (<see cref="BindingAction.HooksOnly"/>). Whatever the action, <see cref="onDown"/> and <see cref="onUp"/> are
/// called when the input goes down and up. The bindings come from <see cref="Defaults"/>.
/// </summary>
public sealed class ControlBinding : Behaviour
{
    /// <summary>One of <see cref="Controls"/>.</summary>
    public string control = "";
    /// <summary>Called when the bound input goes down (once per wheel notch).</summary>
    public Hook onDown = new();
    /// <summary>Called when the bound input is let go, or the binding is switched off while it is held.</summary>
    public Hook onUp = new();

    /// <summary>The named controls, in the order their pointer ids are given.</summary>
    public static readonly IReadOnlyList<string> Controls = ["Fire", "Aim", "Reload", "Jump", "Crouch", "Run", "Swap", "Throw", "Pause", "Shop", "SwapBack"];

    /// <summary>The desktop bindings of every control.</summary>
    public static readonly IReadOnlyDictionary<string, InputBinding> Defaults = new Dictionary<string, InputBinding>(StringComparer.Ordinal)
    {
        ["Fire"] = new([], [MouseButton.Left], [GamepadButton.RightTrigger]),
        ["Aim"] = new([], [MouseButton.Right], [GamepadButton.LeftTrigger], BindingAction.HooksOnly),
        ["Reload"] = new([Key.R], [], [GamepadButton.X], BindingAction.Click),
        ["Jump"] = new([Key.Space], [], [GamepadButton.A], BindingAction.Click),
        ["Crouch"] = new([Key.C], [], [GamepadButton.B], BindingAction.Click),
        ["Run"] = new([Key.LeftShift], [], [GamepadButton.LeftStick]),
        ["Swap"] = new([Key.E], [], [GamepadButton.Y], BindingAction.Click, Wheel: 1),
        ["SwapBack"] = new([Key.Q], [], [], BindingAction.HooksOnly, Wheel: -1),
        ["Throw"] = new([Key.G], [], [GamepadButton.RightBumper], BindingAction.Click),
        ["Pause"] = new([Key.Escape], [], [GamepadButton.Start]),
        ["Shop"] = new([Key.B, Key.Tab], [], [GamepadButton.Back], BindingAction.Click),
    };

    internal readonly PointerEventData eventData = new(0);
    internal bool isDown;

    /// <summary>The pointer id a binding presses with: −100 for Fire, −101 for Aim, and so on in the order of <see cref="Controls"/>.</summary>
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
        // A control switched off while its input is held lets go (without a click) and hears its input go up,
        // so it is not left pressed.
        var events = EventSystem.Of(Runtime);
        events.LetGo(this);
        events.bindings.Remove(this);
    }
}
