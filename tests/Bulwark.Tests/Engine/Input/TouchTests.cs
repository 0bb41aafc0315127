/*
 * Checks how raw input set between frames is turned into what one frame reads: touch phases and
 * motion, the mouse standing in for a finger, key states and the screen size. The tests open a
 * TestWorld, inject an InputState, act on it and run a frame before reading the static Input
 * class. Several actions before one frame are merged into a single reading, which is where most of
 * the edge cases lie.
 */
using System.Numerics;
using Bulwark.Engine.Input;
using Bulwark.Tests.Support;
using EngineInput = Bulwark.Engine.Input.Input;

namespace Bulwark.Tests.Engine.Input;

public class TouchTests
{
    /// <summary>What one frame's touches read, as "id:Phase" in list order.</summary>
    private static string Read() =>
        string.Join(" ", EngineInput.touches.Select(t => $"{t.fingerId}:{t.phase}"));

    /// <summary>
    /// Scripts of finger actions between frames ("s3 10 20" sets finger 3 at (10, 20), "r3" releases it,
    /// "c3" cancels it, "|" runs a frame) and what each frame reads.
    /// </summary>
    public static TheoryData<string, string[]> Scripts => new()
    {
        { "s3 10 10 | | s3 15 12 | r3 | |", ["3:Began", "3:Stationary", "3:Moved", "3:Ended", ""] },
        { "s3 10 10 | c3 | |", ["3:Began", "3:Canceled", ""] },
        // A tap shorter than a frame still begins and ends.
        { "s5 1 1 r5 | |", ["5:Began", "5:Ended"] },
        { "s1 0 0 | s2 5 5 s1 1 0 | r1 | r2 | |", ["1:Began", "1:Moved 2:Began", "1:Ended 2:Stationary", "2:Ended", ""] },
        // A finger lifted and put down again before the frame goes on as the same touch.
        { "s4 0 0 | r4 s4 3 0 | |", ["4:Began", "4:Moved", "4:Stationary"] },
    };

    /// <summary>
    /// Plays a script against a fresh world, one frame per step, and gathers what Read returns
    /// after each frame. An empty string in the expected list means that no touch is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Touch_phases_are_made_frame_by_frame(string script, string[] expected)
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        var frames = new List<string>();
        // Splitting at "|" leaves an empty piece after the last bar. Taking as many steps as there
        // are expected readings drops it, so no extra frame is run.
        foreach (var step in script.Split('|').Select(s => s.Trim()).Take(expected.Length))
        {
            // Removing empty entries lets a blank step yield no words: nothing is changed and the
            // frame simply runs, as in the Stationary cases.
            var words = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i < words.Length; i++)
            {
                var id = int.Parse(words[i][1..]);
                switch (words[i][0])
                {
                    // The two words after a set are its coordinates; skipping them keeps the loop
                    // from reading them as actions.
                    case 's': input.SetTouch(id, new Vector2(float.Parse(words[i + 1]), float.Parse(words[i + 2]))); i += 2; break;
                    case 'r': input.ReleaseTouch(id); break;
                    case 'c': input.CancelTouch(id); break;
                }
            }
            world.Frames(1);
            frames.Add(Read());
        }
        Assert.Equal(expected, frames);
    }

    /// <summary>
    /// The move to (131, 190) and the lift happen before the same frame, so Ended must carry that
    /// last bit of motion: from (130, 180) it is (1, 10).
    /// </summary>
    [Fact]
    public void A_moving_touch_reports_its_motion_since_the_last_frame_and_ends_where_it_was_lifted()
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        input.SetTouch(7, new Vector2(100, 200));
        world.Frames(1);
        // A new touch has no earlier position to compare with, so its first delta is zero and not
        // (100, 200).
        Assert.Equal(Vector2.Zero, EngineInput.GetTouch(0).deltaPosition);

        input.SetTouch(7, new Vector2(130, 180));
        world.Frames(1);
        var moved = EngineInput.GetTouch(0);
        Assert.Equal((new Vector2(130, 180), new Vector2(30, -20)), (moved.position, moved.deltaPosition));

        input.SetTouch(7, new Vector2(131, 190));
        input.ReleaseTouch(7);
        world.Frames(1);
        var ended = EngineInput.GetTouch(0);
        Assert.Equal((TouchPhase.Ended, new Vector2(131, 190), new Vector2(1, 10)), (ended.phase, ended.position, ended.deltaPosition));
    }

    [Fact]
    public void The_free_mouse_is_touch_zero_while_its_left_button_is_held()
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        // Capture is turned off before the first frame, since a captured mouse would not give a
        // touch at the cursor.
        input.CaptureMouse = false;
        input.MoveMouseTo(new Vector2(200, 100));
        world.Frames(1);
        Assert.Equal(0, EngineInput.touchCount);

        input.Press(MouseButton.Left);
        world.Frames(1);
        // Compares the whole touch: finger 0 at the cursor, no motion yet, and a time step of one
        // frame at 60 per second.
        Assert.Equal(new Touch(0, new Vector2(200, 100), Vector2.Zero, TouchPhase.Began, 1f / 60f), EngineInput.GetTouch(0));

        // This moves by an offset, where MoveMouseTo above sets a place: (200, 100) plus (5, -3)
        // is (205, 97).
        input.MoveMouse(new Vector2(5, -3));
        world.Frames(1);
        Assert.Equal((TouchPhase.Moved, new Vector2(205, 97), new Vector2(5, -3)),
            (EngineInput.GetTouch(0).phase, EngineInput.GetTouch(0).position, EngineInput.GetTouch(0).deltaPosition));

        input.Release(MouseButton.Left);
        world.Frames(1);
        Assert.Equal("0:Ended", Read());
        world.Frames(1);
        Assert.Equal(0, EngineInput.touchCount);
    }

    /// <summary>
    /// The mouse is free and its button held, which would otherwise give touch 0. With a finger
    /// down, the finger is the only touch listed.
    /// </summary>
    [Fact]
    public void On_a_touch_screen_the_mouse_is_not_a_touch()
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        input.CaptureMouse = false;
        input.SetTouch(4, new Vector2(10, 10));
        input.Press(MouseButton.Left);
        world.Frames(1);
        Assert.Equal("4:Began", Read());
        Assert.True(EngineInput.TouchSupported);
    }

    [Fact]
    public void Keys_go_down_stay_held_and_come_up_one_frame_each_and_a_quick_tap_is_all_three_at_once()
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        // Writes the three key queries of the current frame as words, so one string shows which of
        // them hold together; an empty string means the key is idle.
        string Keys(Key k) => $"{(EngineInput.GetKeyDown(k) ? "down " : "")}{(EngineInput.GetKey(k) ? "held " : "")}{(EngineInput.GetKeyUp(k) ? "up" : "")}".Trim();

        var seen = new List<string>();
        input.Press(Key.W);
        world.Frames(1); seen.Add(Keys(Key.W));
        world.Frames(1); seen.Add(Keys(Key.W));
        input.Release(Key.W);
        world.Frames(1); seen.Add(Keys(Key.W));
        world.Frames(1); seen.Add(Keys(Key.W));
        // Press and release both come before the frame. The frame still reports down, held and up
        // together, so a tap shorter than a frame is not lost to code that asks for any one of
        // them.
        input.Press(Key.R);
        input.Release(Key.R);
        world.Frames(1); seen.Add(Keys(Key.R));
        Assert.Equal(["down held", "held", "up", "", "down held up"], seen);
    }

    /// <summary>
    /// No frame is run between setting the size and reading it, so both Screen and the canvas must
    /// follow the injected state at once.
    /// </summary>
    [Fact]
    public void Screen_size_is_the_current_runtimes()
    {
        using var world = new TestWorld();
        var input = InputState.Inject();
        input.ScreenSize = new Vector2(800, 600);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        Assert.Equal(new Vector2(800, 600), global::Bulwark.Engine.UI.Canvas.ScreenSize);
    }
}
