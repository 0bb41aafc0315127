/*
 * Tests crouching, jumping and running by calling PlayerMovement directly on a PlayerRig that each
 * test builds and disposes for itself. The calls flip their flags at once, but the body and the
 * eye move only while a test advances time, with Runtime.Step for single frames or World.Run for a
 * span of seconds. The results are then read back from the controller, the eye, the camera
 * animator and ccVector, which holds the displacement of one step rather than a speed.
 */
using System.Numerics;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Player;

[Collection(ContentCollection.Name)]
public sealed class MovementTests
{
    /// <summary>
    /// Frame time in seconds; the step counts and distances expected below rely on one movement
    /// step for each frame of this length.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void Crouching_halves_the_controller_and_lowers_the_eye_and_standing_up_restores_them()
    {
        using var rig = new PlayerRig();
        Assert.True(rig.CC.isGrounded);

        rig.PlayerMovement.crouchStand();
        Assert.True(rig.PlayerMovement.crouched);
        Assert.Equal(0.9f, rig.CC.height, 5);
        // The centre stays at half the height (0.45 for 0.9, 0.9 for 1.8), so the foot of the
        // controller remains at the player's origin.
        Assert.Equal(new Vector3(0, 0.45f, 0), rig.CC.center);
        rig.PlayerMovement.jump();
        Assert.False(rig.PlayerMovement.jumped); // no jumping while crouched
        // Height and centre change within the call, but the eye glides to its new place, so time
        // must pass before it is compared.
        rig.World.Run(1.5f);
        Assert.True(Vector3.Distance(rig.PlayerMovement.eyeCrouchPos, rig.Eye.Transform.LocalPosition) < 1e-3f);

        rig.PlayerMovement.crouchStand();
        Assert.False(rig.PlayerMovement.crouched);
        Assert.Equal(1.8f, rig.CC.height, 5);
        Assert.Equal(new Vector3(0, 0.9f, 0), rig.CC.center);
        rig.World.Run(1.5f);
        Assert.True(Vector3.Distance(new Vector3(0, 1.6f, 0), rig.Eye.Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void A_jump_rises_by_a_shrinking_step_without_gravity_then_falls_at_the_gravity_step()
    {
        using var rig = new PlayerRig();
        rig.PlayerMovement.jump();
        Assert.True(rig.PlayerMovement.jumped);

        var rises = new List<float>();
        var airborneSeen = false;
        // The cap of 20 ends the loop if the jump never finishes, so that the assertion after it
        // fails instead of the test hanging.
        while (rig.PlayerMovement.jumped && rises.Count < 20)
        {
            rig.Runtime.Step(Step); // one physics step per frame
            rises.Add(rig.PlayerMovement.ccVector.Y);
            airborneSeen |= rig.CameraAnimator.GetBool("Jump");
        }

        Assert.False(rig.PlayerMovement.jumped);
        Assert.InRange(rises.Count, 11, 12); // 0.2 down to 0 in steps of 0.02, give or take rounding at 0
        for (var i = 0; i < rises.Count; i++) Assert.Equal(0.2f - 0.02f * i, rises[i], 4);
        Assert.True(airborneSeen);

        rig.Runtime.Step(Step);
        Assert.Equal(-rig.PlayerMovement.gravity, rig.PlayerMovement.ccVector.Y, 6);
        rig.World.Run(3f);
        Assert.True(rig.CC.isGrounded);
        Assert.False(rig.CameraAnimator.GetBool("Jump"));
    }

    public enum Blocker { None, Firing, Reloading, Aiming, Crouched, Airborne }

    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.Firing, false)]
    [InlineData(Blocker.Reloading, false)]
    [InlineData(Blocker.Aiming, false)]
    [InlineData(Blocker.Crouched, false)]
    [InlineData(Blocker.Airborne, false)]
    public void Running_starts_only_on_the_ground_standing_and_with_the_gun_idle(Blocker blocker, bool runs)
    {
        using var rig = new PlayerRig();
        switch (blocker)
        {
            case Blocker.Firing: rig.Gun.shooting = true; break;
            case Blocker.Reloading: rig.Gun.m_remainMag = 10; rig.Gun.Reload(); break;
            case Blocker.Aiming: rig.AimDownSights.allowADS(); break;
            case Blocker.Crouched: rig.PlayerMovement.crouchStand(); break;
            // The jump lifts the body only as frames run, hence the 0.1 s before run is tried.
            case Blocker.Airborne: rig.PlayerMovement.jump(); rig.World.Run(0.1f); break;
        }

        rig.PlayerMovement.run(0);
        Assert.Equal(runs, rig.PlayerMovement.running);

        rig.PlayerMovement.run(1);
        Assert.False(rig.PlayerMovement.running);
    }

    [Fact]
    public void Running_goes_straight_ahead_at_run_speed_with_the_joystick_released()
    {
        using var rig = new PlayerRig();
        rig.Player.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // facing +X
        rig.PlayerMovement.run(0);
        var start = rig.Player.Transform.Position;

        for (var i = 0; i < 10; i++) rig.Runtime.Step(Step);

        Assert.True(rig.PlayerMovement.running);
        // Facing +X, each step goes 0.2 ahead and 0.05 down, so ten steps cover about 2 units
        // along X.
        Assert.True(Vector3.Distance(new Vector3(0.2f, -0.05f, 0), rig.PlayerMovement.ccVector) < 1e-4f);
        var moved = rig.Player.Transform.Position - start;
        Assert.InRange(moved.X, 1.95f, 2.05f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.01f);
    }
}
