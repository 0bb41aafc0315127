using System.Numerics;
using Bulwark.Engine;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Player;

[Collection(ContentCollection.Name)]
public sealed class LookTests
{
    private static float Yaw(PlayerRig rig) => Mathx.DeltaAngle(0, rig.Player.Transform.LocalEulerAngles.Y);
    private static float Pitch(PlayerRig rig) => Mathx.DeltaAngle(0, rig.CameraObject.Transform.LocalEulerAngles.X);

    /// <summary>Puts a finger down at <paramref name="at"/> (one frame), then drags it by <paramref name="by"/> (one frame).</summary>
    private static void Drag(PlayerRig rig, int finger, Vector2 at, Vector2 by)
    {
        rig.Input.SetTouch(finger, at);
        rig.World.Frames(1);
        rig.Input.SetTouch(finger, at + by);
        rig.World.Frames(1);
    }

    [Theory]
    [InlineData(20f, 1000f, 10f)] // the whole drag at sensitivity 20: a pixel a degree
    [InlineData(10f, 1000f, 5f)]
    [InlineData(20f, 6f, 1f)]     // frame time × smooth = 0.1: a tenth of the drag this frame
    public void A_drag_on_the_right_turns_the_player_by_sensitivity_and_smoothness(float sensitivity, float smooth, float degrees)
    {
        using var rig = new PlayerRig();
        rig.Look.sensitivity = sensitivity;
        rig.Look.smooth = smooth;

        Drag(rig, 3, new Vector2(1000, 300), new Vector2(10, 0));

        Assert.Equal(new Vector2(10, 0), rig.Touch.TouchDist);
        Assert.Equal(degrees, Yaw(rig), 3);
        Assert.Equal(0f, Pitch(rig), 3);

        rig.Input.ReleaseTouch(3);
        rig.World.Frames(2);
        Assert.Equal(Vector2.Zero, rig.Touch.TouchDist);
        Assert.False(rig.Touch.found);
    }

    [Theory]
    [InlineData(50f, -50f)]     // a drag up looks up
    [InlineData(2000f, -70f)]   // clamped
    [InlineData(-2000f, 70f)]
    public void Pitch_follows_the_vertical_drag_within_the_clamp(float dy, float pitch)
    {
        using var rig = new PlayerRig();

        Drag(rig, 3, new Vector2(1000, 360), new Vector2(0, dy));

        Assert.Equal(pitch, Pitch(rig), 2);
        Assert.Equal(0f, Yaw(rig), 3);
    }

    [Fact]
    public void The_left_of_the_screen_never_steers_but_a_second_finger_on_the_right_does()
    {
        using var rig = new PlayerRig();

        Drag(rig, 1, new Vector2(300, 200), new Vector2(40, 0)); // the joystick side: 300 < 1280 / 2.5
        Assert.Equal(0f, Yaw(rig), 3);
        rig.Input.ReleaseTouch(1);
        rig.World.Frames(1);

        rig.Input.SetTouch(2, new Vector2(900, 400)); // the look finger goes down first ...
        rig.World.Frames(1);
        Drag(rig, 1, new Vector2(300, 200), new Vector2(40, 0)); // ... so a later finger on the left comes last
        Assert.Equal(0f, Yaw(rig), 3);

        rig.Input.SetTouch(2, new Vector2(910, 400));
        rig.World.Frames(1);
        Assert.Equal(10f, Yaw(rig), 3);

        rig.Touch.dontTouch();
        rig.Input.SetTouch(2, new Vector2(950, 400));
        rig.World.Frames(1);
        Assert.Equal(10f, Yaw(rig), 3);
    }

    /// <summary>Runs frames of 1/<paramref name="fps"/> s and adds up the yaw turned in each (so turns past half a circle count in full).</summary>
    private static float TurnOver(PlayerRig rig, int fps, int frames, Action<int>? eachFrame = null)
    {
        var turned = 0f;
        for (var i = 0; i < frames; i++)
        {
            eachFrame?.Invoke(i);
            var before = rig.Player.Transform.LocalEulerAngles.Y;
            rig.Runtime.Step(1f / fps);
            turned += Mathx.DeltaAngle(before, rig.Player.Transform.LocalEulerAngles.Y);
        }
        return turned;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_mouse_sweep_turns_a_tenth_of_a_degree_a_count_at_any_frame_rate(int fps)
    {
        using var rig = new PlayerRig();
        rig.Look.smooth = 40; // the player template's: a finger's drag is smoothed, the mouse is not
        Assert.True(rig.Input.MouseCaptured);

        // 2,000 counts to the right within one second, then the mouse rests.
        var turned = TurnOver(rig, fps, fps + 12, i => { if (i < fps) rig.Input.MoveMouse(new Vector2(2000f / fps, 0)); });

        Assert.Equal(200f, turned, 1);
        Assert.Equal(0f, Pitch(rig), 3);
    }

    [Fact]
    public void A_held_right_stick_keeps_turning_and_a_long_upward_sweep_stops_at_the_clamp()
    {
        using var rig = new PlayerRig();
        rig.Input.SetRightStick(new Vector2(1, 0));
        // Full over for two seconds: 1800 counts a second at a tenth of a degree each, a full circle.
        var turned = TurnOver(rig, 60, 120);
        Assert.Equal(360f, turned, 0);

        rig.Input.SetRightStick(Vector2.Zero);
        for (var i = 0; i < 20; i++)
        {
            rig.Input.MoveMouse(new Vector2(0, 100));
            rig.World.Frames(1);
        }
        Assert.Equal(-70f, Pitch(rig), 2); // 200 degrees up, held at the clamp
    }
}
