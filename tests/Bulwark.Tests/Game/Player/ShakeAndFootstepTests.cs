/*
 * Checks two effects in small scenes of their own: the camera shake sent by a signal, and footstep
 * sounds picked by an animation blend. The shake tests place a signal at a chosen distance,
 * trigger it with a text setting and watch the shaken object's rotation. The footstep test sets
 * the animator's blend value, raises a step event and looks at whether the audio source plays.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Audio;
using Bulwark.Game.Player;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Player;

public sealed class ShakeAndFootstepTests
{
    /// <summary>
    /// Puts the shaken object at the origin and the signal straight ahead, so the position's Z is
    /// the distance. The holder is off until its cam is set, so the shake never starts without one.
    /// </summary>
    private static (TestWorld world, CameraShake shake, ShakeSignal signal) ShakeScene(float distance)
    {
        var world = new TestWorld();
        var scripts = world.Create("Scripts");
        scripts.Tag = "Scripts";
        var holder = world.Create("CameraShake", scripts.Transform);
        holder.SetActive(false);
        var shake = holder.AddComponent<CameraShake>();
        shake.cam = holder;
        holder.SetActive(true);
        var source = world.Create("Explosion");
        source.Transform.Position = new Vector3(0, 0, distance);
        return (world, shake, source.AddComponent<ShakeSignal>());
    }

    [Theory]
    [InlineData(15f, 4f)] // half the maximum distance: twice the power
    [InlineData(30f, 2f)] // at the maximum distance: the stated power
    [InlineData(31f, 0f)] // beyond it: nothing
    public void A_shake_signal_scales_the_power_by_closeness(float distance, float power)
    {
        var (world, shake, signal) = ShakeScene(distance);

        // The text reads duration, smoothness, power and maximum distance. Power grows by maximum
        // over actual distance: 2 × 30 / 15 = 4, and 2 × 30 / 30 = 2.
        signal.TriggerShakeDSPMD("0.5/5/2/30");

        Assert.Equal(power, shake.ShakePower, 4);
        Assert.Equal(power > 0 ? 0.5f : 0f, shake.ShakeDuration);
        Assert.Equal(power > 0 ? 5f : 0f, shake.ShakeSmoothness);
        world.Frames(5);
        Assert.Equal(power > 0, Mathx.Angle(Quaternion.Identity, shake.cam!.Transform.LocalRotation) > 0.01f);
    }

    [Fact]
    public void A_shake_settles_back_once_its_time_is_up_even_one_sent_from_the_camera_itself()
    {
        var (world, shake, signal) = ShakeScene(0f);

        signal.TriggerShakeDSPMD("0.3/5/2/30");
        // At distance 0 a plain division by the distance would give infinity, so the power has to
        // be kept finite.
        Assert.True(float.IsFinite(shake.ShakePower));
        world.Run(0.2f);
        Assert.True(Mathx.Angle(Quaternion.Identity, shake.cam!.Transform.LocalRotation) > 0.01f);

        world.Run(3f);
        Assert.True(Mathx.Angle(Quaternion.Identity, shake.cam.Transform.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(0.05f, 0.05f, false)] // standing still
    [InlineData(0.4f, 0.3f, true)]    // both in the band below 0.6
    [InlineData(0.4f, 1.0f, false)]   // the event of the other clip of the blend
    [InlineData(1.5f, 1.4f, true)]    // both beyond every threshold
    public void Footsteps_sound_only_for_the_clip_that_dominates_the_blend(float blendSpeed, float eventValue, bool plays)
    {
        var world = new TestWorld();
        var body = world.Create("Body");
        body.SetActive(false);
        var animator = body.AddComponent<Animator>();
        animator.runtimeAnimatorController = PlayerRig.Controller("Walk", ["Move"], [], ["BlendSpeed"]);
        var steps = body.AddComponent<BlendTreeSound>();
        // The values cut the blend into bands. 0.4 and 0.3 both lie between 0.1 and 0.6, so the
        // step sounds; 1.0 lies in the next band, so it stays silent.
        steps.conditionValues = [0.1f, 0.6f, 1.2f];
        steps.normalizedPitchVariation = 0.1f;
        steps.clips = [AudioClip.Silence("Step1", 0.2f), AudioClip.Silence("Step2", 0.2f)];
        body.SetActive(true);
        // Must come before the lookup below, which relies on the BlendTreeSound child and its
        // audio source being there.
        steps.SetData();
        var source = body.Transform.Find("BlendTreeSound")!.SceneObject.GetComponent<AudioSource>()!;
        Assert.False(source.playOnAwake);
        Assert.Equal(1f, source.spatialBlend);

        animator.SetFloat("BlendSpeed", blendSpeed);
        steps.PlayBlendSound(eventValue);

        Assert.Equal(plays, source.isPlaying);
        // A variation of 0.1 allows the pitch to move by a tenth either way round 1.
        if (plays) Assert.InRange(source.pitch, 0.9f, 1.1f);
    }
}
