/*
 * Checks how the held gun's numbers turn into what the player sees: crosshair spread, upward
 * recoil, the kick of the gun and the aiming flags of the hands. Every test builds its own
 * PlayerRig, usually with tuned gun data, calls UpdateGunData where the limits matter, then fires
 * or aims and steps frames. The rig changes the shared layer names, so the class joins the content
 * collection and each rig is disposed by its using.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Player;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Player;

[Collection(ContentCollection.Name)]
public sealed class ViewAnimationTests
{
    /// <summary>
    /// The spread rests at half its length, so 40 gives 20 at rest and 40 as the ceiling.
    /// </summary>
    [Theory]
    [InlineData(40f, 5f, false, 20f, 40f, 5f, "")]
    [InlineData(-10f, -3f, true, 0f, 0f, 0f, "Foregrip")] // negative limits count as 0
    public void The_held_gun_sets_the_spread_and_recoil_limits(float accuracyLength, float recoilAngle, bool foregrip,
        float rest, float ceiling, float recoilCeiling, string attachment)
    {
        using var rig = new PlayerRig(d => { d.accuracyLength = accuracyLength; d.verticalRecoilAngle = recoilAngle; });
        rig.Info.foregrip = foregrip;

        rig.Fps.UpdateGunData();

        Assert.Equal(rest, rig.Fps._minAccuracyLength);
        Assert.Equal(ceiling, rig.Fps._maxAccuracyLength);
        Assert.Equal(recoilCeiling, rig.Fps.n_maxVerticalRecoil);
        Assert.Equal(attachment, rig.Fps.attachmentName);
    }

    /// <summary>The largest distance of the shot point from the crosshair over some frames.</summary>
    private static float SpreadSeen(PlayerRig rig, int frames)
    {
        var largest = 0f;
        for (var i = 0; i < frames; i++)
        {
            rig.World.Frames(1);
            var d = rig.Fps.crosshairPosition - PlayerRig.ScreenCentre;
            // Takes the larger of the two axes, not the diagonal, because the spread is a square
            // round the crosshair.
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
        }
        return largest;
    }

    [Fact]
    public void The_spread_rests_at_half_grows_per_shot_to_the_ceiling_and_settles_back()
    {
        // Tuned so the limits are reached quickly: 20 rounds a second for two seconds is about 40,
        // far fewer than the 500 in the magazine, so no reload interrupts the firing.
        using var rig = new PlayerRig(d =>
        {
            d.accuracyLength = 40; d.accuracyRate = 4; d.accuracyLerp = 5;
            d.verticalRecoilAngle = 5; d.verticalRecoilRate = 0.5f; d.verticalRecoilLerp = 10;
            d.fireRate = 0.05f; d.magCount = 500;
        });
        rig.Fps.UpdateGunData();
        rig.World.Run(3f);
        Assert.InRange(rig.Fps._currentAccuracyLength, 19.95f, 20.0f);
        // With a spread of 20 a shot can land up to 10 away on either axis. Over 60 random frames
        // the largest is practically certain to pass 5.
        Assert.InRange(SpreadSeen(rig, 60), 5f, 10f); // within ±L/2 of the crosshair, drawn anew each frame
        Assert.InRange(rig.CrosshairRect.sizeDelta.X, 19.9f, 20.0f);

        rig.Gun.AllowFire(0);
        rig.World.Run(2f);
        // From rest at 20 with 4 added per shot, about five shots fill the gap to 40; the many
        // after that show that the ceiling holds.
        Assert.Equal(40f, rig.Fps.AccuracyTarget);
        Assert.InRange(rig.Fps._currentAccuracyLength, 39.5f, 40f);
        Assert.InRange(rig.Fps.n_currentVerticalRecoil, 4.9f, 5f);
        // Euler angles may come back as 355 rather than -5, and DeltaAngle brings them to the
        // signed form. Tilt and recoil have opposite signs, so their sum should be close to 0.
        var tilt = Mathx.DeltaAngle(0, rig.RecoilPivot.Transform.LocalEulerAngles.X); // positive recoil tilts the view up
        Assert.InRange(tilt + rig.Fps.n_currentVerticalRecoil, -0.02f, 0.02f);

        rig.Gun.AllowFire(1);
        rig.World.Run(3f);
        // Now approached from above, so the value ends at or slightly over 20, where the first
        // check came from below.
        Assert.InRange(rig.Fps._currentAccuracyLength, 20f, 20.05f);
        Assert.Equal(rig.Fps._currentAccuracyLength, rig.Fps.AccuracyTarget);
        Assert.InRange(rig.Fps.n_currentVerticalRecoil, 0f, 0.01f);
    }

    [Fact]
    public void Without_spread_every_unaimed_shot_goes_through_the_crosshair_centre()
    {
        using var rig = new PlayerRig(d => { d.accuracyLength = -10; d.accuracyRate = 4; d.magCount = 500; });
        rig.Fps.UpdateGunData();
        rig.Gun.AllowFire(0);

        Assert.Equal(0f, SpreadSeen(rig, 60));
        Assert.Equal(0f, rig.Fps.AccuracyTarget);
        // Both directions have length one, so a dot product of 1 means the shot runs exactly along
        // the camera's view.
        Assert.Equal(1f, Vector3.Dot(rig.Gun.ray.Direction, rig.CameraObject.Transform.Forward), 4);
    }

    [Fact]
    public void The_crosshair_hides_while_aiming()
    {
        using var rig = new PlayerRig();
        // allowADS works as a toggle: this call starts aiming and the second one below ends it.
        rig.AimDownSights.allowADS();
        rig.World.Run(0.05f);
        Assert.False(rig.CrosshairRect.SceneObject.ActiveSelf);

        rig.AimDownSights.allowADS();
        rig.World.Run(0.05f);
        Assert.True(rig.CrosshairRect.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Progress per frame is speed / 60. At 100 that is already over 1, so one frame is enough; at
    /// 7 it is about 0.117, which gives 0.93 after eight frames and passes 1 on the ninth.
    /// </summary>
    [Theory]
    [InlineData(100f, 1)]
    [InlineData(7f, 9)] // out at frame time × speed: 9 frames of 1/60 s
    public void The_kick_goes_out_at_its_speed_and_is_back_the_frame_after_its_peak(float speed, int framesOut)
    {
        using var rig = new PlayerRig();
        var rest = rig.RecoilSource.Transform.LocalPosition;
        var peak = rest with { Z = rest.Z - 0.05f };

        rig.Fps.AddRecoil(-0.05f, speed);
        // Covers only the frames before the peak, so at a speed of 100 it does not run at all.
        for (var i = 1; i < framesOut; i++)
        {
            rig.World.Frames(1);
            Assert.NotEqual(peak.Z, rig.RecoilSource.Transform.LocalPosition.Z, 6);
        }
        rig.World.Frames(1);
        Assert.Equal(peak.Z, rig.RecoilSource.Transform.LocalPosition.Z, 6);
        Assert.True(rig.Fps.Recoiling);

        // The way back is not eased: a single frame returns the gun to rest and ends the recoil.
        rig.World.Frames(1);
        Assert.Equal(rest.Z, rig.RecoilSource.Transform.LocalPosition.Z, 6);
        Assert.False(rig.Fps.Recoiling);
    }

    [Fact]
    public void The_aim_bools_wait_for_a_transition_to_end_and_then_clear_every_other_bool()
    {
        using var rig = new PlayerRig();
        var hands = rig.HandsAnimator;
        Assert.True(hands.GetBool("NoAim"));

        hands.CrossFade("Other", 0.5f); // half of the one-second empty state
        rig.AimDownSights.allowADS();
        // Three frames are about 0.05 seconds, well inside the half-second transition, so the old
        // flags must still stand although aiming has been asked for.
        rig.World.Frames(3);
        Assert.True(hands.IsInTransition(0));
        Assert.False(hands.GetBool("Aim"));
        Assert.True(hands.GetBool("NoAim"));

        // Carries the total past the 0.5 seconds of the transition, after which Aim is set and the
        // other flags are cleared.
        rig.World.Run(0.6f);
        Assert.True(hands.GetBool("Aim"));
        Assert.False(hands.GetBool("NoAim"));
        Assert.False(hands.GetBool("AimForegrip"));
    }
}
