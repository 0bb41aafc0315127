/*
 * Checks how mouse capture is gained and lost, and how captured mouse motion or the right stick is
 * turned into a look touch. Each test opens a TestWorld and, except where the lack of input is the
 * point, injects an InputState. It then changes that state, runs a frame and reads the result
 * through the static Input class, so a change has to come before the frame meant to see it.
 */
using System.Numerics;
using Bulwark.Engine.Input;
using Bulwark.Tests.Support;
using EngineInput = Bulwark.Engine.Input.Input;

namespace Bulwark.Tests.Engine.Input;

public class MouseCaptureTests
{
    /// <summary>
    /// The cast to a nullable makes FirstOrDefault return null when there is no look touch; without
    /// it a default Touch would come back and look like a real one.
    /// </summary>
    private static Touch? Look() =>
        EngineInput.touches.Where(t => t.fingerId == EngineInput.LookTouchId).Select(t => (Touch?)t).FirstOrDefault();

    [Fact]
    public void Captured_mouse_motion_is_a_look_touch_on_the_right_half_that_begins_moves_and_ends_when_still()
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        world.Frames(1);
        Assert.True(EngineInput.MouseCaptured);

        var phases = new List<TouchPhase>();
        var total = Vector2.Zero;
        // The three motions add up to (6, 9), the total that the deltas are checked against below.
        Vector2[] motion = [new(8, 3), new(2, 0), new(-4, 6)];
        foreach (var m in motion)
        {
            input.MoveMouse(m);
            world.Frames(1);
            var t = Look()!.Value;
            phases.Add(t.phase);
            total += t.deltaPosition;
            Assert.True(t.position.X > 640, "the look touch stays on the right half");
        }
        // The still frames read Stationary until the one numbered LookTouchEndFrames, which reads
        // Ended. The extra frame has no touch, which the null check skips.
        for (var i = 0; i < input.LookTouchEndFrames + 1; i++)
        {
            world.Frames(1);
            if (Look() is { } t) { phases.Add(t.phase); total += t.deltaPosition; }
        }

        // Began carries its motion to the next frame, so none of it is lost.
        Assert.Equal(new Vector2(6, 9), total);
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved], phases.Take(3));
        Assert.Equal(TouchPhase.Ended, phases[^1]);
        // Dropping the three moving frames and the final Ended leaves just the Stationary ones,
        // one fewer than LookTouchEndFrames.
        Assert.Equal(Enumerable.Repeat(TouchPhase.Stationary, input.LookTouchEndFrames - 1), phases.Skip(3).SkipLast(1));
        world.Frames(1);
        Assert.Null(Look());
        // No touch follows the cursor while captured, even with the button held.
        input.Press(MouseButton.Left);
        world.Frames(1);
        Assert.Equal(0, EngineInput.touchCount);
    }

    [Fact]
    public void The_right_stick_turns_the_same_look_touch_at_the_look_speed()
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        input.SetRightStick(new Vector2(1, 0));
        // Three frames put the read past Began and past the frame that receives its held-back
        // motion, so the delta is one frame's turn: the look speed divided by 60.
        world.Frames(3);
        var t = Look()!.Value;
        Assert.Equal(TouchPhase.Moved, t.phase);
        Assert.Equal(input.GamepadLookSpeed / 60f, t.deltaPosition.X, 3);
        // Inside the dead zone it reads as still.
        input.SetRightStick(new Vector2(0.1f, 0.05f));
        world.Frames(1);
        // One still frame is too few to end the touch, so it is still listed.
        Assert.Equal(TouchPhase.Stationary, Look()!.Value.phase);
    }

    /// <summary>
    /// Follows one button through the whole cycle: the key frees the mouse, motion then makes no
    /// look touch, and the click that recaptures is swallowed for as long as it is held.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.LeftAlt)]
    [InlineData(Key.RightAlt)]
    public void Escape_or_alt_lets_the_mouse_go_and_a_click_takes_it_again_without_clicking_anything(Key key)
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        world.Frames(1);
        input.Press(key);
        world.Frames(1);
        Assert.False(EngineInput.MouseCaptured);
        input.Release(key);

        input.MoveMouse(new Vector2(30, 0));
        world.Frames(1);
        Assert.Null(Look());

        input.Press(MouseButton.Left);
        world.Frames(1);
        Assert.True(EngineInput.MouseCaptured);
        Assert.False(EngineInput.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(0, EngineInput.touchCount);
        // A second frame with the button still down shows that the swallowed press does not turn
        // up late as a held button.
        world.Frames(1);
        Assert.False(EngineInput.GetMouseButton(MouseButton.Left));

        // The next press is the player's.
        input.Release(MouseButton.Left);
        // The release gets a frame of its own, so the press after it is read as a new one.
        world.Frames(1);
        input.Press(MouseButton.Left);
        world.Frames(1);
        Assert.True(EngineInput.GetMouseButtonDown(MouseButton.Left));
    }

    /// <summary>
    /// Here the setting is switched, not a key pressed, so capture returns on the next frame
    /// without a click. The button is held throughout to show what happens to a touch already under
    /// way.
    /// </summary>
    [Fact]
    public void With_capture_off_the_mouse_stays_free_and_turning_it_on_captures_at_once()
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        EngineInput.CaptureMouse = false;
        input.Press(MouseButton.Left);
        world.Frames(1);
        Assert.False(EngineInput.MouseCaptured);
        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).phase);

        EngineInput.CaptureMouse = true;
        world.Frames(1);
        Assert.True(EngineInput.MouseCaptured);
        // The held button ends its touch and does not fire.
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).phase);
        Assert.False(EngineInput.GetMouseButton(MouseButton.Left));

        EngineInput.CaptureMouse = false;
        world.Frames(1);
        Assert.False(EngineInput.MouseCaptured);
    }

    /// <summary>
    /// InputState.Inject is left out on purpose; the two frames give capture and touches a chance
    /// to appear.
    /// </summary>
    [Fact]
    public void A_runtime_without_injected_input_reads_no_mouse_and_never_captures()
    {
        using var world = new TestWorld();
        world.Frames(2);
        Assert.False(EngineInput.MouseCaptured);
        Assert.Equal(0, EngineInput.touchCount);
    }
}
