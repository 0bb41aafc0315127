/*
 * Exercises aiming down sights on a complete PlayerRig: entering and leaving the pose, the field
 * of view that goes with it, and the cases in which aiming is refused or ended. The allowADS call
 * acts as a toggle that changes the aim flag at once, while camera and arms move towards their
 * targets over the following frames.
 */
using System.Numerics;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Player;

[Collection(ContentCollection.Name)]
public sealed class AimTests
{
    [Fact]
    public void Aiming_twice_goes_into_the_pose_and_back_to_the_rest_pose_and_field_of_view()
    {
        using var rig = new PlayerRig();
        Assert.Equal(60f, rig.AimDownSights.defaultFOV);
        Assert.True(rig.AimButton.SceneObject.ActiveSelf);
        // Starts a run first, so the check below shows that aiming ends it.
        rig.PlayerMovement.run(0);

        rig.AimDownSights.allowADS();
        Assert.True(rig.AimDownSights.aim);
        Assert.False(rig.PlayerMovement.running);
        rig.World.Frames(1);
        Assert.InRange(rig.Camera.fieldOfView, 40.5f, 59.5f); // approached, not jumped to
        rig.World.Run(2f);
        Assert.Equal(40f, rig.Camera.fieldOfView, 2);
        Assert.Equal(0.1f, rig.CameraObject.Transform.LocalPosition.X, 3);
        Assert.Equal(-0.1f, rig.Arms.Transform.LocalPosition.Y, 3);

        rig.AimDownSights.allowADS();
        Assert.False(rig.AimDownSights.aim);
        rig.World.Run(2f);
        Assert.Equal(60f, rig.Camera.fieldOfView, 2);
        Assert.True(Vector3.Distance(rig.AimDownSights.camDefault, rig.CameraObject.Transform.LocalPosition) < 1e-3f);
        Assert.True(Vector3.Distance(rig.AimDownSights.fpsDefault, rig.Arms.Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void The_aim_button_does_nothing_during_a_reload()
    {
        using var rig = new PlayerRig();
        // A magazine that is not full is needed here, because a reload on a full one does not
        // start and would not block aiming.
        rig.Gun.m_remainMag = 10;
        rig.Gun.Reload();

        rig.AimDownSights.allowADS();

        Assert.False(rig.AimDownSights.aim);
        Assert.Equal(0, rig.AimDownSights.ADSC);
    }

    [Theory]
    [InlineData(true)]  // the gun's record says it cannot aim
    [InlineData(false)] // the gun has no record at all
    public void A_gun_that_cannot_aim_hides_the_button_and_ends_aiming(bool hasRecord)
    {
        using var rig = new PlayerRig(withAimData: hasRecord);
        if (hasRecord)
        {
            rig.AimDownSights.allowADS();
            Assert.True(rig.AimDownSights.aim);
            // The record changes while the player is aiming, and setGunData then applies it.
            // Without a record the rig is already in the refused state after construction.
            rig.RifleAim.aim = false;
            rig.AimDownSights.setGunData();
        }

        Assert.False(rig.AimButton.SceneObject.ActiveSelf);
        Assert.False(rig.AimDownSights.aim);
        Assert.False(rig.AimDownSights.canADS);
        rig.AimDownSights.allowADS();
        Assert.False(rig.AimDownSights.aim);
    }

    [Fact]
    public void A_new_default_field_of_view_is_approached_smoothly()
    {
        using var rig = new PlayerRig();
        rig.AimDownSights.defaultFOV = 75;

        rig.World.Frames(1);
        Assert.InRange(rig.Camera.fieldOfView, 60.5f, 74.5f);
        rig.World.Run(2f);
        Assert.Equal(75f, rig.Camera.fieldOfView, 2);
    }
}
