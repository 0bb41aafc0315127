/*
 * Drives buttons, joysticks and control bindings with simulated touch, mouse, key and gamepad
 * input, and checks the events, tints and quads that come out. A test changes the state of
 * ui.Input and then calls ui.Frame(), which is when the UI reacts to it. Listeners append words to
 * one list, so a single comparison checks which events fired, how often and in what order. The
 * setup helpers return a live UiFixture that the caller must dispose; the extra _ui variable does
 * so, because a variable from a deconstructed tuple cannot itself be declared with using.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.UI;

namespace Bulwark.Tests.Engine.UI;

public class ButtonTests
{
    /// <summary>
    /// The button covers 100 to 200 on both axes. Its label, placed relative to the button, covers
    /// 110 to 190 across and 110 to 140 up, so a tap at (150, 150) misses the label and one at
    /// (120, 120) lands on it.
    /// </summary>
    private static (UiFixture ui, Button button, Image image, List<string> calls) Setup()
    {
        var ui = new UiFixture();
        var obj = ui.Panel("Fire", ui.Canvas(), 100, 100, 100, 100);
        ui.Panel("Label", obj, 10, 10, 80, 30).AddComponent<Text>().text = "FIRE";
        var button = obj.AddComponent<Button>();
        var calls = new List<string>();
        button.onClick.AddListener(() => calls.Add("click"));
        button.onPointerDown.AddListener(() => calls.Add("down"));
        button.onPointerUp.AddListener(() => calls.Add("up"));
        return (ui, button, obj.GetComponent<Image>()!, calls);
    }

    [Fact]
    public void A_tap_on_the_button_or_its_label_fires_down_up_and_click()
    {
        var (ui, _, _, calls) = Setup();
        using var _ui = ui;
        ui.Swipe(new Vector2(150, 150));
        ui.Swipe(new Vector2(120, 120)); // on the label
        Assert.Equal(["down", "up", "click", "down", "up", "click"], calls);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_no_press_but_still_blocks_what_is_behind_it()
    {
        var (ui, button, _, calls) = Setup();
        using var _ui = ui;
        button.interactable = false;
        ui.Swipe(new Vector2(150, 150));
        Assert.Empty(calls);
        Assert.Equal("Fire", ui.Events.Raycast(new Vector2(150, 150))?.Name);
    }

    [Fact]
    public void A_press_taken_before_the_button_was_disabled_still_gets_its_up()
    {
        var (ui, button, _, calls) = Setup();
        using var _ui = ui;
        // The touch is held by hand over two frames because interactable has to change between the
        // down and the up. The up must still arrive, so that listeners can end what the down
        // began, while the click is withheld.
        ui.Input.SetTouch(1, new Vector2(150, 150));
        ui.Frame();
        button.interactable = false;
        ui.Input.ReleaseTouch(1);
        ui.Frame();
        Assert.Equal(["down", "up"], calls);
    }

    [Fact]
    public void The_tint_follows_the_state_normal_highlighted_pressed_and_disabled()
    {
        var (ui, button, image, _) = Setup();
        using var _ui = ui;
        button.highlightedColor = Color.Yellow;
        button.pressedColor = Color.Red;
        button.disabledColor = Color.Gray;
        // The base colour is not white, so the expected values show that the tint multiplies it
        // instead of replacing it.
        image.color = new Color(0.5f, 1f, 1f);
        var seen = new List<Color>();
        ui.Frame();
        seen.Add(image.DrawColor);
        ui.Input.MoveMouseTo(new Vector2(150, 150));
        ui.Frame();
        seen.Add(image.DrawColor);
        ui.Input.Press(MouseButton.Left);
        ui.Frame();
        seen.Add(image.DrawColor);
        ui.Input.Release(MouseButton.Left);
        ui.Frame();
        button.interactable = false;
        ui.Frame();
        seen.Add(image.DrawColor);
        Assert.Equal([image.color, image.color * Color.Yellow, image.color * Color.Red, image.color * Color.Gray], seen);
    }
}

public class JoystickTests
{
    /// <summary>A 200×200 stick centred at (300, 300) with a 50×50 handle in its middle.</summary>
    private static (UiFixture ui, Joystick stick, RectTransform handle) Setup(bool keyboard = false)
    {
        var ui = new UiFixture();
        var back = ui.Panel("Stick", ui.Canvas(), 200, 200, 200, 200);
        // At rest the handle sits at (200 - 50) / 2 = 75 on both axes, the value expected again
        // after release. It is not handed to the stick, which has to find it among its children.
        var handle = ui.Panel("Handle", back, 75, 75, 50, 50).GetComponent<RectTransform>()!;
        var stick = back.AddComponent<Joystick>();
        stick.keyboard = keyboard;
        return (ui, stick, handle);
    }

    /// <summary>
    /// dx and dy are pixels from the centre, h and v the expected axes. Within the radius of 100
    /// the offset is divided by it, so (-30, 40) gives (-0.3, 0.4). Beyond it the direction is kept
    /// and the length becomes 1, so (300, 300) gives 0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0.5f, 0f)]
    [InlineData(0, -100, 0f, -1f)]
    [InlineData(-30, 40, -0.3f, 0.4f)]
    [InlineData(300, 0, 1f, 0f)]             // beyond the rim: clamped to the radius
    [InlineData(300, 300, 0.7071f, 0.7071f)]
    public void A_drag_moves_the_stick_within_its_radius_and_release_snaps_it_back(float dx, float dy, float h, float v)
    {
        var (ui, stick, handle) = Setup();
        using var _ui = ui;
        var centre = new Vector2(300, 300);
        ui.Input.SetTouch(1, centre + new Vector2(3, 0));
        ui.Frame();
        Assert.Equal(0.03f, stick.Horizontal, 3); // it follows from the first pixel, with no drag threshold
        ui.Input.SetTouch(1, centre + new Vector2(dx, dy));
        ui.Frame();
        Assert.Equal((h, v), (MathF.Round(stick.Horizontal, 4), MathF.Round(stick.Vertical, 4)));
        // The handle travels 100 pixels per unit, so h = 0.5 puts it at x = 125. The tolerance
        // absorbs the rounding of the case data to four decimals.
        Assert.Equal(new Vector2(75, 75) + new Vector2(h, v) * 100f, handle.anchoredPosition, new ToleranceComparer(0.05f));

        ui.Input.ReleaseTouch(1);
        ui.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(new Vector2(75, 75), handle.anchoredPosition);
    }

    /// <summary>
    /// Opposite keys cancel, which leaves S alone in the last case. A diagonal is brought back to
    /// length 1, so W with D gives 0.7071 on both axes instead of 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { Key.A, Key.D, Key.S }, 0f, -1f)]
    public void Keys_drive_a_keyboard_stick(Key[] keys, float h, float v)
    {
        var (ui, stick, _) = Setup(keyboard: true);
        using var _ui = ui;
        foreach (var k in keys) ui.Input.Press(k);
        ui.Frame();
        Assert.Equal((h, v), (MathF.Round(stick.Horizontal, 4), MathF.Round(stick.Vertical, 4)));
    }

    [Fact]
    public void The_left_stick_drives_a_keyboard_stick_a_finger_overrides_both_and_a_plain_stick_ignores_keys()
    {
        var (ui, stick, _) = Setup(keyboard: true);
        using var _ui = ui;
        ui.Input.SetLeftStick(new Vector2(-1, 0));
        ui.Frame();
        Assert.Equal(-1f, stick.Horizontal, 3);

        // The left stick is still held at -1 here, so a horizontal value of exactly 0 shows that
        // the finger replaces it and is not added to it. The finger is 50 pixels above the centre,
        // which gives 50 / 100 = 0.5.
        ui.Input.SetTouch(1, new Vector2(300, 350));
        ui.Frame();
        Assert.Equal(new Vector2(0, 0.5f), stick.Direction);

        stick.keyboard = false;
        ui.Input.ReleaseTouch(1);
        ui.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_second_finger_does_not_take_a_held_stick()
    {
        var (ui, stick, _) = Setup();
        using var _ui = ui;
        ui.Input.SetTouch(1, new Vector2(350, 300));
        ui.Frame();
        // Finger 2 would give -0.5 here and -0.4 after its move. The value stays at finger 1's
        // 0.5, and lifting finger 2 does not end the hold.
        ui.Input.SetTouch(2, new Vector2(250, 300));
        ui.Frame();
        ui.Input.SetTouch(2, new Vector2(260, 300));
        ui.Frame();
        Assert.Equal(0.5f, stick.Horizontal, 3);
        ui.Input.ReleaseTouch(2);
        ui.Frame();
        Assert.True(stick.IsHeld);
    }
}

internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal values must share a hash code, and no split into different codes could keep all close
    /// pairs together, so one constant serves for every vector.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

public class ControlBindingTests
{
    /// <summary>
    /// The control name doubles as the object name, so a test can find the object again under
    /// Canvas. The binding is given no target; it works on the button beside it.
    /// </summary>
    private static (UiFixture ui, List<string> calls) WithButton(string control, bool captureMouse = false)
    {
        var ui = new UiFixture(captureMouse);
        var obj = ui.Panel(control, ui.Canvas(), 0, 0, 100, 100);
        var button = obj.AddComponent<Button>();
        obj.AddComponent<ControlBinding>().control = control;
        var calls = new List<string>();
        // IsPressed must already be true when the down event is raised; if it were not, the list
        // would hold "down?" and the comparison would fail.
        button.onPointerDown.AddListener(() => calls.Add(button.IsPressed ? "down" : "down?"));
        button.onPointerUp.AddListener(() => calls.Add("up"));
        button.onClick.AddListener(() => calls.Add("click"));
        return (ui, calls);
    }

    [Theory]
    [InlineData("Run", Key.LeftShift)]
    [InlineData("Pause", Key.Escape)]
    public void A_held_control_is_pressed_while_its_key_is_held_and_clicked_when_it_is_let_go(string control, Key key)
    {
        var (ui, calls) = WithButton(control);
        using var _ui = ui;
        ui.Input.Press(key);
        ui.Frame();
        ui.Frame();
        Assert.Equal(["down"], calls);
        ui.Input.Release(key);
        ui.Frame();
        Assert.Equal(["down", "up", "click"], calls);
    }

    /// <summary>
    /// For these controls the key going down gives the whole down, up, click sequence within one
    /// frame. The later frames, with the key held and then released, must add nothing.
    /// </summary>
    [Theory]
    [InlineData("Reload", Key.R)]
    [InlineData("Jump", Key.Space)]
    [InlineData("Crouch", Key.C)]
    [InlineData("Swap", Key.E)]
    [InlineData("Throw", Key.G)]
    [InlineData("Shop", Key.B)]
    [InlineData("Shop", Key.Tab)]
    public void A_clicked_control_acts_on_key_down_and_once_however_long_the_key_is_held(string control, Key key)
    {
        var (ui, calls) = WithButton(control);
        using var _ui = ui;
        ui.Input.Press(key);
        ui.Frame();
        Assert.Equal(["down", "up", "click"], calls);
        ui.Frame();
        ui.Input.Release(key);
        ui.Frame();
        ui.Frame();
        Assert.Equal(["down", "up", "click"], calls);
    }

    [Fact]
    public void A_hooks_only_binding_calls_its_hooks_on_down_and_up_presses_nothing_and_lets_go_when_switched_off()
    {
        var (ui, calls) = WithButton("SwapBack");
        using var _ui = ui;
        var binding = ui.Runtime.ActiveScene.Find("Canvas/SwapBack")!.GetComponent<ControlBinding>()!;
        // The hooks write to the same list as the button's listeners. The object does have a
        // button, so the absence of down, up and click shows that this control leaves it alone.
        binding.onDown.AddListener(() => calls.Add("onDown"));
        binding.onUp.AddListener(() => calls.Add("onUp"));

        ui.Input.Press(Key.Q);
        ui.Frame();
        ui.Frame();
        Assert.Equal(["onDown"], calls);
        ui.Input.Release(Key.Q);
        ui.Frame();
        Assert.Equal(["onDown", "onUp"], calls);

        ui.Input.Press(Key.Q);
        ui.Frame();
        binding.Enabled = false; // a held input whose control goes away is let go
        // No frame runs after Enabled is cleared, so the last onUp has to be raised from within
        // that assignment.
        Assert.Equal(["onDown", "onUp", "onDown", "onUp"], calls);
    }

    [Fact]
    public void Another_key_does_nothing_and_a_gamepad_button_works_the_same_control()
    {
        var (ui, calls) = WithButton("Jump");
        using var _ui = ui;
        ui.Input.Press(Key.R);
        ui.Frame();
        Assert.Empty(calls);
        ui.Input.Press(GamepadButton.A);
        ui.Frame();
        ui.Input.Release(GamepadButton.A);
        ui.Frame();
        Assert.Equal(["down", "up", "click"], calls);
    }

    [Theory]
    [InlineData(true, new[] { "down", "up", "click" })]
    [InlineData(false, new string[0])]
    public void The_left_mouse_button_fires_only_while_the_mouse_is_captured(bool captured, string[] expected)
    {
        var (ui, calls) = WithButton("Fire", captureMouse: captured);
        using var _ui = ui;
        // Over the button, a free mouse would press it as an ordinary pointer, and the case that
        // expects nothing could not tell the two routes apart.
        ui.Input.MoveMouseTo(new Vector2(500, 500)); // away from the button
        ui.Frame();
        ui.Input.Press(MouseButton.Left);
        ui.Frame();
        ui.Input.Release(MouseButton.Left);
        ui.Frame();
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_wheel_notch_away_clicks_swap_once_and_a_notch_back_calls_swap_back_once()
    {
        var (ui, calls) = WithButton("Swap", captureMouse: true);
        using var _ui = ui;
        var back = ui.Panel("SwapBack", ui.Canvas(), 200, 0, 100, 100).AddComponent<ControlBinding>();
        back.control = "SwapBack";
        back.onDown.AddListener(() => calls.Add("back"));
        ui.Frame();
        ui.Input.ScrollWheel(1);
        ui.Frame();
        Assert.Equal(["down", "up", "click"], calls);
        ui.Input.ScrollWheel(-1);
        ui.Frame();
        ui.Frame();
        Assert.Equal(["down", "up", "click", "back"], calls);
    }

    [Fact]
    public void A_binding_on_pointer_hooks_fires_its_hooks_with_the_controls_centre()
    {
        using var ui = new UiFixture();
        var obj = ui.Panel("Aim", ui.Canvas(), 200, 100, 100, 50);
        var hooks = obj.AddComponent<PointerHooks>();
        obj.AddComponent<ControlBinding>().control = "Run";
        var seen = new List<(string, Vector2, bool, int)>();
        hooks.onPointerDown.AddListener(e => seen.Add(("down", e.position, e.fromBinding, e.pointerId)));
        hooks.onPointerUp.AddListener(e => seen.Add(("up", e.position, e.fromBinding, e.pointerId)));
        ui.Input.Press(Key.LeftShift);
        ui.Frame();
        Assert.True(hooks.IsPressed);
        ui.Input.Release(Key.LeftShift);
        ui.Frame();
        // The expected position is the middle of the panel, (200 + 100 / 2, 100 + 50 / 2) = (250,
        // 125). The id is worked out from the control name and is the same on down and up, so a
        // handler can pair them.
        var id = ControlBinding.PointerId("Run");
        Assert.Equal([("down", new Vector2(250, 125), true, id), ("up", new Vector2(250, 125), true, id)], seen);
        Assert.False(hooks.IsPressed);
    }

    [Fact]
    public void A_binding_switched_off_while_its_key_is_held_lets_its_control_go_without_a_click_and_on_again_presses_anew()
    {
        var (ui, calls) = WithButton("Run");
        using var _ui = ui;
        var obj = ui.Runtime.ActiveScene.Find("Canvas/Run")!;
        var binding = obj.GetComponent<ControlBinding>()!;
        ui.Input.Press(Key.LeftShift);
        ui.Frame();
        binding.Enabled = false;
        // Checked before another frame runs: switching off releases the button on the spot. It
        // gives no click, because the key was not let go.
        Assert.Equal(["down", "up"], calls);
        Assert.False(obj.GetComponent<Button>()!.IsPressed);
        ui.Frame();
        // The key has been down all along, so the next frame presses the button anew without a
        // fresh key press. The real release then ends with a click.
        binding.Enabled = true;
        ui.Frame();
        ui.Input.Release(Key.LeftShift);
        ui.Frame();
        Assert.Equal(["down", "up", "down", "up", "click"], calls);
    }

    [Fact]
    public void A_binding_on_an_inactive_control_does_nothing()
    {
        var (ui, calls) = WithButton("Jump");
        using var _ui = ui;
        ui.Runtime.ActiveScene.Find("Canvas/Jump")!.SetActive(false);
        ui.Input.Press(Key.Space);
        ui.Frame();
        Assert.Empty(calls);
    }
}

public class UiDrawingTests
{
    [Fact]
    public void The_drawn_quads_carry_the_button_tint_and_the_vertical_fill()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var fire = ui.Panel("Fire", canvas, 0, 0, 100, 100);
        fire.GetComponent<Image>()!.color = new Color(1f, 0.5f, 0.5f);
        fire.AddComponent<Button>().pressedColor = new Color(0.5f, 0.5f, 0.5f);
        var bar = ui.Panel("Bar", canvas, 200, 0, 20, 100).GetComponent<Image>()!;
        bar.fillMethod = FillMethod.Vertical;
        bar.FillAmount = 0.25f;

        ui.Input.SetTouch(1, new Vector2(50, 50));
        ui.Frame();
        var frame = new Bulwark.Engine.Rendering.RenderFrame();
        Bulwark.Engine.Rendering.RenderWorld.Of(ui.Runtime).Collect(frame, new Vector2(1280, 720));

        // The tint multiplies the image colour: (1, 0.5, 0.5) by 0.5 gives (0.5, 0.25, 0.25).
        // These fractions are exact in binary, so no tolerance is needed.
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f), frame.Quads[0].Color);
        // Quads come in sibling order here, so index 0 is Fire and index 1 is Bar. Fire's false
        // shows that the vertical flag belongs to the single quad.
        Assert.Equal((false, true, 0.25f), (frame.Quads[0].FillVertical, frame.Quads[1].FillVertical, frame.Quads[1].FillAmount));
    }
}
