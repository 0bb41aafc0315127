/*
 * Checks the Animator through fixture controllers: typed parameters, state playback, blends,
 * layers, controller swaps, transitions and clip events. A test builds its own AnimRig, on the
 * "Gun" controller unless it names another, then steers it with Play, cross-fades or parameter
 * setters and advances the rig's world by frames or seconds. State queries made before the next
 * frame pin down what a call changes at once, while poses on Body and Arm are read only after
 * frames have run. Expected numbers follow from the lengths, curves and defaults in the fixtures,
 * so editing a fixture clip or controller shifts results here. Refused calls are observed through
 * the static Log.Recent instead of exceptions.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Services;

namespace Bulwark.Tests.Engine.Animation;

/// <summary>
/// Covers the typed parameter store. The wrong-type and unknown-name cases expect no exception: the
/// call must leave the values alone and put the parameter's name in the log.
/// </summary>
public class AnimatorParameterTests
{
    [Fact]
    public void Parameters_start_at_the_controllers_defaults_and_keep_what_is_set_by_type()
    {
        using var rig = new AnimRig();
        var a = rig.Anim;

        // Sequence equality is order-sensitive, so names and types must come back in this exact
        // order and pair up by position.
        Assert.Equal(["Fire", "Walking", "Speed", "Ammo"], a.parameters.Select(p => p.name));
        Assert.Equal(
            [AnimatorControllerParameterType.Trigger, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Float, AnimatorControllerParameterType.Int],
            a.parameters.Select(p => p.type));
        Assert.False(a.GetBool("Walking"));
        Assert.Equal(1f, a.GetFloat("Speed"));
        Assert.Equal(30, a.GetInteger("Ammo"));

        a.SetBool("Walking", true);
        a.SetFloat("Speed", 0.25f);
        a.SetInteger("Ammo", 7);
        a.SetTrigger("Fire");
        // Running frames between the writes and the reads shows that the update loop does not put
        // the defaults back.
        rig.Frames(3);

        Assert.True(a.GetBool("Walking"));
        Assert.Equal(0.25f, a.GetFloat("Speed"));
        Assert.Equal(7, a.GetInteger("Ammo"));
        Assert.True(a.GetBool("Fire")); // no transition uses it here, so it stays set
        a.ResetTrigger("Fire");
        Assert.False(a.GetBool("Fire"));
    }

    [Theory]
    [InlineData("Speed", "bool")]   // a Float set as a bool
    [InlineData("Walking", "float")] // a Bool set as a float
    [InlineData("Ammo", "float")]
    [InlineData("Speed", "trigger")]
    public void A_value_of_the_wrong_type_is_refused_and_reported(string parameter, string setAs)
    {
        using var rig = new AnimRig();
        var a = rig.Anim;
        // Reads the three values through their matching getters, so the later tuple comparison
        // catches a change to the targeted parameter as well as a spill into another one.
        var before = (a.GetBool("Walking"), a.GetFloat("Speed"), a.GetInteger("Ammo"));

        switch (setAs)
        {
            case "bool": a.SetBool(parameter, true); break;
            // 99 lies far from Ammo's default of 30, so a float converted and stored in the Int
            // would show up in the comparison.
            case "float": a.SetFloat(parameter, 99f); break;
            case "trigger": a.SetTrigger(parameter); break;
        }

        Assert.Equal(before, (a.GetBool("Walking"), a.GetFloat("Speed"), a.GetInteger("Ammo")));
        Assert.Contains(Log.Recent, l => l.Contains($"parameter '{parameter}'") && l.Contains("is a"));
    }

    [Fact]
    public void An_unknown_parameter_reads_zero_and_is_reported_by_name()
    {
        using var rig = new AnimRig();
        // The odd name occurs only in this test, so a log line that contains it can be traced to
        // these two calls.
        rig.Anim.SetFloat("NoSuchKnob_4711", 3f);
        Assert.Equal(0f, rig.Anim.GetFloat("NoSuchKnob_4711"));
        Assert.Contains(Log.Recent, l => l.Contains("no parameter 'NoSuchKnob_4711'"));
    }
}

/// <summary>
/// Covers which state a layer reports, how its time and length are counted, and what pose results
/// from blending, layering, swapping, disabling and copying.
/// </summary>
public class AnimatorStateTests
{
    [Fact]
    public void Play_reports_the_new_state_at_once_at_the_asked_time()
    {
        using var rig = new AnimRig();
        var a = rig.Anim;
        rig.Frames(5);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Calm"));

        // No frame runs from here to the end of the test, so the results below come from Play
        // itself and not from a later update.
        a.Play("Recoil");
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Recoil"));
        // IsName accepts the bare state name and the name qualified by its layer. The same holds
        // for "Upper.Wave" on layer 1 below.
        Assert.True(info.IsName("Base Layer.Recoil"));
        Assert.False(info.IsName("Idle"));
        Assert.Equal(0f, info.normalizedTime);
        Assert.Equal(0.5f, info.length);
        Assert.Equal("Recoil", a.CurrentClipName());

        // The third argument is a normalised start time, so 0.5 begins half-way through the state
        // whatever its length in seconds.
        a.Play("Low", 0, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);

        // A state without a clip is valid: the clip list is empty and CurrentClipName gives the
        // text "null", not a null reference.
        a.Play("Empty");
        Assert.Equal("null", a.CurrentClipName());
        Assert.Empty(a.GetCurrentAnimatorClipInfo(0));

        a.Play("Wave"); // layer -1: the first layer holding the state
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Upper.Wave"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Empty"));
    }

    [Fact]
    public void Playing_a_state_that_does_not_exist_changes_nothing_and_is_reported()
    {
        // The frames let Idle get under way first, so the test shows that a failed Play leaves a
        // running state in place.
        using var rig = new AnimRig();
        rig.Frames(2);
        rig.Anim.Play("Reload_NotInGun");
        Assert.True(rig.Anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Contains(Log.Recent, l => l.Contains("no state 'Reload_NotInGun'"));
    }

    /// <summary>
    /// Normalised time is seconds times animator speed, divided by the reported length. With Speed
    /// 2 the length is 0.5, so 1.25 / 0.5 = 2.5; with animator speed 0.5 the length stays 1, so 1.5
    /// * 0.5 / 1 = 0.75. Recoil gives 1.2 / 0.5 = 2.4, past its end, and its pose stays at z -1.
    /// </summary>
    [Theory]
    // state, Speed parameter, animator speed, seconds, normalised time, state length, Body y, Body z
    [InlineData("Idle", 1f, 1f, 2.5f, 2.5f, 1f, 1f, 0f)]     // loops counted; pose at the half-way peak
    [InlineData("Idle", 2f, 1f, 1.25f, 2.5f, 0.5f, 1f, 0f)]  // the speed parameter doubles the rate and halves the length
    [InlineData("Idle", 1f, 0.5f, 1.5f, 0.75f, 1f, 0.5f, 0f)] // the animator's speed slows it, the length stays
    [InlineData("Recoil", 1f, 1f, 1.2f, 2.4f, 0.5f, 0f, -1f)] // a one-shot keeps counting and holds its last pose
    public void Normalised_time_counts_play_throughs_and_the_pose_follows(
        string state, float speedParam, float animatorSpeed, float seconds, float normalized, float length, float bodyY, float bodyZ)
    {
        using var rig = new AnimRig();
        var a = rig.Anim;
        // Both rates are set before any time passes, so the whole run advances at one rate and the
        // expected value is a single product.
        a.SetFloat("Speed", speedParam);
        a.speed = animatorSpeed;
        a.Play(state);

        rig.World.Run(seconds);

        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(state));
        Assert.Equal(normalized, info.normalizedTime, 1e-3f);
        Assert.Equal(length, info.length, 1e-4f);
        Assert.Equal(bodyY, rig.Body.LocalPosition.Y, 1e-2f);
        Assert.Equal(bodyZ, rig.Body.LocalPosition.Z, 1e-2f);
    }

    [Fact]
    public void CrossFade_blends_the_two_poses_over_the_duration_and_the_short_way_round_for_angles()
    {
        using var rig = new AnimRig();
        var a = rig.Anim;
        a.Play("Low"); // Body y 0, Arm pitch 350
        rig.Frames(2);
        Assert.Equal(0f, rig.Body.LocalPosition.Y, 1e-4f);

        a.CrossFade("High", 0.5f); // half a Low length: 0.5 s towards Body y 2, Arm pitch 10
        // During a blend the state being left stays the current one and the target is reported as
        // the next one. They change places only when the blend completes.
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Low"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("High"));

        rig.Frames(15); // 0.25 s: half-way
        Assert.True(a.IsInTransition(0));
        Assert.Equal(0.5f, a.GetAnimatorTransitionInfo(0).normalizedTime, 1e-3f);
        Assert.Equal(0.5f, a.GetAnimatorTransitionInfo(0).duration, 1e-4f);
        // Body y is the weighted mean of the two held poses: 0 * 0.5 + 2 * 0.5 = 1.
        Assert.Equal(1f, rig.Body.LocalPosition.Y, 1e-3f);
        // Half-way between 350° and 10° is 0°, not 180°.
        Assert.True(AnimRig.AngleBetween(rig.Arm.LocalRotation, Quaternion.Identity) < 0.1f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorClipInfo(0)[0].weight, 1e-3f);
        Assert.Equal("HoldHigh", a.GetNextAnimatorClipInfo(0)[0].clip.name);

        // The blend needs 30 frames of 1/60 s. With the earlier 15 this makes 31, one spare, so
        // float rounding in the summed time cannot leave it open.
        rig.Frames(16);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("High"));
        // Once the blend is over, the next-state info must no longer name the target, which has
        // become the current state.
        Assert.False(a.GetNextAnimatorStateInfo(0).IsName("High"));
        Assert.Equal(2f, rig.Body.LocalPosition.Y, 1e-4f);
        Assert.True(AnimRig.AngleBetween(rig.Arm.LocalRotation, Mathx.Euler(10, 0, 0)) < 0.1f);
    }

    [Fact]
    public void CrossFade_in_fixed_time_takes_seconds_and_Play_cuts_a_blend_short()
    {
        using var rig = new AnimRig();
        var a = rig.Anim;
        a.Play("Low");
        rig.Frames(1);
        // The duration here is in seconds, where CrossFade takes a fraction of the source state's
        // length. Six frames are 0.1 s of 0.2, so the weight is 0.5 and Body y is 1.
        a.CrossFadeInFixedTime("High", 0.2f);
        rig.Frames(6); // 0.1 s of 0.2
        Assert.Equal(1f, rig.Body.LocalPosition.Y, 1e-3f);

        // Play during a blend drops it at once: Low is current with no transition left, and one
        // frame later the pose holds nothing of High.
        a.Play("Low");
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Low"));
        rig.Frames(1);
        Assert.Equal(0f, rig.Body.LocalPosition.Y, 1e-4f);
    }

    /// <summary>
    /// Body y mixes the base pose 0 with the upper pose 10: at weight 0.25 that is 0 * 0.75 + 10 *
    /// 0.25 = 2.5. Wave has no curve for Arm, so Arm keeps the base layer's 350 degrees at whatever
    /// weight.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5f)] // the weight written in the controller: 0.5
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    public void A_layer_overrides_the_ones_below_by_its_weight_on_the_properties_it_animates(float weight, float bodyY)
    {
        using var rig = new AnimRig();
        var a = rig.Anim;
        Assert.Equal(2, a.layerCount);
        Assert.Equal("Upper", a.GetLayerName(1));
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        a.Play("Low");      // base: Body y 0, Arm pitch 350
        a.Play("Wave", 1);  // upper: Body y 10 only
        // A negative weight is only this test's marker for leaving the layer untouched, so that
        // the controller's own 0.5 is what gets read back.
        if (weight >= 0) a.SetLayerWeight(1, weight);

        rig.Frames(2);

        Assert.Equal(weight >= 0 ? weight : 0.5f, a.GetLayerWeight(1));
        Assert.Equal(bodyY, rig.Body.LocalPosition.Y, 1e-4f);
        Assert.True(AnimRig.AngleBetween(rig.Arm.LocalRotation, Mathx.Euler(350, 0, 0)) < 0.1f);
    }

    [Fact]
    public void The_base_layer_always_plays_at_full_weight()
    {
        using var rig = new AnimRig();
        rig.Anim.Play("High");
        // The call has no effect on layer 0: the weight still reads 1, and Body reaches High's
        // full y of 2 instead of staying at 0.
        rig.Anim.SetLayerWeight(0, 0f);
        rig.Frames(2);
        Assert.Equal(1f, rig.Anim.GetLayerWeight(0));
        Assert.Equal(2f, rig.Body.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void Swapping_the_controller_starts_it_afresh_and_null_and_back_resets()
    {
        using var rig = new AnimRig();
        var a = rig.Anim;
        var gun = a.runtimeAnimatorController!;
        // Moves a parameter and the state away from their defaults, so that keeping them and
        // resetting them can be told apart below.
        a.SetInteger("Ammo", 5);
        a.Play("Recoil");
        rig.Frames(6);

        a.runtimeAnimatorController = gun; // the same one: nothing changes
        Assert.Equal(5, a.GetInteger("Ammo"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Recoil"));

        a.runtimeAnimatorController = AnimFixtures.Controller("Plain");
        Assert.Equal(1, a.layerCount);
        // Plain declares Ammo as a Float with default 2, so the same name changes type and value
        // with the controller and nothing carries over from Gun's 5.
        Assert.Equal(2f, a.GetFloat("Ammo"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Low"));
        rig.Frames(1);
        Assert.True(AnimRig.AngleBetween(rig.Arm.LocalRotation, Mathx.Euler(350, 0, 0)) < 0.1f);

        // With no controller the animator must still answer queries and get through frames: no
        // layers, no parameters, and the clip name "null".
        a.runtimeAnimatorController = null;
        Assert.Equal(0, a.layerCount);
        Assert.Empty(a.parameters);
        Assert.Equal("null", a.CurrentClipName());
        rig.Frames(2);

        // Assigning Gun again now resets it, unlike the assignment above, because null came in
        // between. The values are read before a frame runs, hence a normalised time of exactly 0.
        a.runtimeAnimatorController = gun;
        Assert.Equal(30, a.GetInteger("Ammo"));
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(0f, info.normalizedTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deactivating_the_object_resets_the_animator_unless_it_keeps_its_state(bool keep)
    {
        using var rig = new AnimRig();
        var a = rig.Anim;
        a.keepAnimatorStateOnDisable = keep;
        a.SetInteger("Ammo", 5);
        a.Play("Recoil");
        // Six frames are 0.1 s, and Recoil lasts 0.5 s, so its normalised time is 0.2. The three
        // frames spent inactive must not add to it.
        rig.Frames(6);

        rig.Root.SetActive(false);
        rig.Frames(3);
        rig.Root.SetActive(true);

        Assert.Equal(keep ? 5 : 30, a.GetInteger("Ammo"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(keep ? "Recoil" : "Idle"));
        Assert.Equal(keep ? 0.2f : 0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-3f);
    }

    [Fact]
    public void A_copy_plays_on_its_own_while_sharing_the_controller()
    {
        using var rig = new AnimRig();
        rig.Frames(1);
        // Instantiate receives the component but copies its object with the children, which is why
        // the copy has a Body of its own to look up below.
        var copy = rig.World.Runtime.Instantiate(rig.Anim);
        Assert.Same(rig.Anim.runtimeAnimatorController, copy.runtimeAnimatorController);

        copy.Play("Recoil");
        copy.SetInteger("Ammo", 1);
        // 0.6 s outlasts the 0.5 s Recoil, so the copy holds its last pose at z -1, while the
        // original's Body must not have moved in z.
        rig.World.Run(0.6f);

        Assert.True(rig.Anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(30, rig.Anim.GetInteger("Ammo"));
        Assert.Equal(0f, rig.Body.LocalPosition.Z, 1e-4f);
        Assert.Equal(-1f, copy.Transform.Find("Body")!.LocalPosition.Z, 1e-3f);
    }

    [Fact]
    public void Transitions_follow_triggers_exit_times_and_any_state_conditions()
    {
        using var rig = new AnimRig("Transitions");
        var a = rig.Anim;
        rig.Frames(3);

        a.SetTrigger("Fire");
        Assert.True(a.GetBool("Fire"));
        rig.Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Recoil"));
        Assert.False(a.GetBool("Fire")); // used up by the transition

        // Recoil lasts 0.5 s. One frame plus 0.4 s is still short of that; the next 0.2 s passes
        // it, and the exit-time transition leads back to Idle with no parameter set.
        rig.World.Run(0.4f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Recoil"));
        rig.World.Run(0.2f); // past its one play-through: back to Idle
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.SetInteger("Ammo", 0);
        rig.Frames(1);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Empty"));
        Assert.True(a.GetAnimatorTransitionInfo(0).anyState);
        rig.World.Run(0.2f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Empty"));
        rig.World.Run(0.5f); // the condition still holds, but an any-state transition does not restart its own target
        Assert.False(a.IsInTransition(0));
        // The state's time has gone on rising. A transition that kept re-entering Empty would have
        // sent it back to 0.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.5f);
    }
}

/// <summary>
/// Covers when clip events fire and who receives them. The probes append to lists, so a missing,
/// repeated or misordered call shows up in the comparison.
/// </summary>
public class AnimationEventTests
{
    /// <summary>
    /// Total time decides the count: 186 / 60 = 3.1 s passes 0.25, 1.25 and 2.25, giving 3; 11 *
    /// 0.3 = 3.3 s also passes 3.25, giving 4. In the last case a frame covers 0.3 * 10 = 3 s, so
    /// two frames cover 6 s and six events.
    /// </summary>
    [Theory]
    // frame seconds, time scale, frames, expected Step calls (Bob loops every second, Step at 0.25 s)
    [InlineData(1f / 60f, 1f, 186, 3)]
    [InlineData(0.1f, 1f, 31, 3)]
    [InlineData(0.3f, 1f, 11, 4)]
    [InlineData(0.3f, 10f, 2, 6)] // three loops in one frame: each of their events once
    public void Looping_events_fire_once_per_loop_with_their_argument(float frame, float timeScale, int frames, int expected)
    {
        using var rig = new AnimRig();
        rig.World.Time.TimeScale = timeScale;

        rig.Frames(frames, frame);

        Assert.Equal(Enumerable.Repeat("Step(7)", expected), rig.Probe.calls);
        Assert.Empty(rig.ChildProbe.calls); // only the animator's own object receives events
    }

    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.3f, 10f)] // the whole clip and more in one frame
    public void One_shot_events_fire_exactly_once_including_the_one_at_the_end(float frame, float timeScale)
    {
        using var rig = new AnimRig();
        rig.World.Time.TimeScale = timeScale;
        // Play comes before the first frame, so Idle never advances and no Step call mixes into
        // the expected list.
        rig.Anim.Play("Recoil");

        // Two seconds go well beyond the 0.5 s clip, so an event repeated while the last pose is
        // held would appear as an extra call.
        rig.World.Runtime.RunFor(2f, frame);

        Assert.Equal(["Fire(bang)", "Done"], rig.Probe.calls); // the string overload wins over the bare one
        Assert.Equal(["Done"], rig.Second.calls);              // every component with the method is called
    }

    [Fact]
    public void Events_pause_with_the_time_scale_and_an_event_nobody_receives_is_reported()
    {
        using var rig = new AnimRig();
        rig.World.Time.TimeScale = 0f;
        // At time scale 0 even three seconds of frames must not reach Idle's event at 0.25 s.
        rig.World.Run(3f);
        Assert.Empty(rig.Probe.calls);

        // The event sits at 0.1 s, well inside the 0.5 s run below, and neither probe on the
        // object has a method of that name.
        var clip = new AnimationClip("Orphan", 1f).AddEvent(new AnimationEvent(0.1f, "NobodyListens_0815"));
        var controller = new AnimatorController { Name = "Orphans" };
        controller.AddLayer("Base Layer").AddState("Only", clip);
        rig.Anim.runtimeAnimatorController = controller;
        // Time must run again before the report can appear, since the missing receiver is noticed
        // when the event comes due.
        rig.World.Time.TimeScale = 1f;
        rig.World.Run(0.5f);
        Assert.Contains(Log.Recent, l => l.Contains("'NobodyListens_0815'") && l.Contains("no receiver"));
    }
}
