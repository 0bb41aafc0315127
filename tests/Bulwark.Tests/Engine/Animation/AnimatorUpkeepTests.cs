using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Animation;

/// <summary>
/// What the animators keep from frame to frame to stay cheap (clip bindings, parameter indices, the pose last
/// written, the states they have left) must never show: the poses, states and values are those of a fresh look.
/// </summary>
public class AnimatorUpkeepTests
{
    /// <summary>A root with Body and Arm children and an animator on a one-layer controller of code-made states.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly SceneObject Root;
        public readonly Transform Body, Arm;
        public readonly Animator Anim;
        public readonly AnimatorController Controller = new() { Name = "Upkeep" };
        public readonly AnimatorControllerLayer Layer;

        public Rig(params (string state, AnimationClip? clip)[] states)
        {
            Root = World.Create("Rig");
            Body = World.Create("Body", Root.Transform).Transform;
            Arm = World.Create("Arm", Root.Transform).Transform;
            Layer = Controller.AddLayer("Base Layer");
            foreach (var (state, clip) in states) Layer.AddState(state, clip);
            Anim = Root.AddComponent<Animator>();
            Anim.runtimeAnimatorController = Controller;
        }

        public void Frames(int n) => World.Runtime.RunFrames(n);

        public void Dispose() => World.Dispose();
    }

    private static AnimationClip Clip(string name, float length, bool loop, params (string path, string property, float from, float to)[] curves)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (path, property, from, to) in curves) clip.SetCurve(path, property, AnimationCurve.Linear(0, from, length, to));
        return clip;
    }

    [Theory]
    [InlineData("rebind")] // a child added later is found once the animator is told to bind again
    [InlineData("clip")]   // a state given another clip plays that one
    [InlineData("curve")]  // a curve added to a clip in play animates too
    public void A_state_s_clip_is_bound_once_and_bound_again_after_a_rebind_or_a_change_of_clip_or_curves(string change)
    {
        var clip = Clip("Lift", 1f, true, ("Body", "localPosition.y", 2f, 2f), ("Late", "localPosition.x", 3f, 3f));
        using var rig = new Rig(("Lift", clip));
        rig.Frames(2);
        Assert.Equal(2f, rig.Body.LocalPosition.Y, 1e-4f);

        Func<float> changed;
        switch (change)
        {
            case "rebind":
                var late = rig.World.Create("Late", rig.Root.Transform).Transform;
                rig.Frames(2);
                Assert.Equal(0f, late.LocalPosition.X); // bound before the child was there
                Assert.Equal(2f, rig.Body.LocalPosition.Y, 1e-4f);
                rig.Anim.Rebind();
                changed = () => late.LocalPosition.X;
                break;
            case "clip":
                // As many curves as the clip it replaces, on other properties.
                rig.Layer.states[0].clip = Clip("Drop", 1f, true, ("Arm", "localPosition.z", 3f, 3f), ("Body", "localPosition.y", 3f, 3f));
                changed = () => rig.Body.LocalPosition.Y + rig.Arm.LocalPosition.Z - 3f;
                break;
            default:
                clip.SetCurve("Arm", "localPosition.z", AnimationCurve.Linear(0, 3f, 1f, 3f));
                changed = () => rig.Arm.LocalPosition.Z;
                break;
        }
        rig.Frames(2);
        Assert.Equal(3f, changed(), 1e-4f);
        if (change != "clip") Assert.Equal(2f, rig.Body.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void A_clip_played_for_the_first_time_mid_fight_binds_nothing_then_and_a_part_added_before_it_plays_is_found()
    {
        // The animator binds every state's clip when it first animates; a clip with a part not there yet is left to
        // bind on its first play, as every clip was.
        var idle = Clip("Idle", 1f, true, ("Body", "localPosition.y", 1f, 1f));
        var reach = Clip("Reach", 1f, true, ("Arm", "localPosition.z", 2f, 2f), ("Body", "localPosition.y", 3f, 3f));
        var late = Clip("Wave", 1f, true, ("Hand", "localPosition.x", 4f, 4f));
        using var rig = new Rig(("Idle", idle), ("Reach", reach), ("Wave", late));
        rig.Frames(2);
        rig.Anim.Play("Reach"); // the layer's first state play left behind is made here
        rig.Anim.Play("Idle");
        rig.Frames(2);
        Assert.Equal(1f, rig.Body.LocalPosition.Y, 1e-4f);

        rig.Anim.Play("Reach");
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2f, rig.Arm.LocalPosition.Z, 1e-4f);
        Assert.Equal(3f, rig.Body.LocalPosition.Y, 1e-4f);

        var hand = rig.World.Create("Hand", rig.Arm.Parent).Transform;
        rig.Anim.Play("Wave");
        rig.Frames(1);
        Assert.Equal(4f, hand.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void A_held_pose_leaves_its_transforms_alone_and_is_put_back_when_other_code_moves_them()
    {
        var hold = Clip("Hold", 0.25f, false, ("Body", "localPosition.y", 0f, 2f), ("Arm", "localEulerAngles.x", 0f, 30f));
        using var rig = new Rig(("Hold", hold));
        rig.Frames(30); // well past the end of the one-shot: it holds its last pose
        Assert.Equal(2f, rig.Body.LocalPosition.Y, 1e-4f);
        var pitched = Mathx.Euler(30, 0, 0);
        Assert.True(Mathx.Angle(rig.Arm.LocalRotation, pitched) < 0.01f);

        var body = rig.Body.Version;
        var arm = rig.Arm.Version;
        rig.Frames(5);
        Assert.Equal(body, rig.Body.Version); // nothing rewritten, so nothing below has to look again
        Assert.Equal(arm, rig.Arm.Version);

        rig.Body.LocalPosition = new Vector3(0, 7, 0);
        rig.Arm.LocalRotation = Quaternion.Identity;
        rig.Frames(1);
        Assert.Equal(2f, rig.Body.LocalPosition.Y, 1e-4f);
        Assert.True(Mathx.Angle(rig.Arm.LocalRotation, pitched) < 0.01f);
    }

    [Fact]
    public void Parameters_are_found_by_their_text_whichever_string_object_carries_it()
    {
        using var rig = new Rig(("Idle", null));
        const int count = 40; // more names than the animator keeps at hand, so some share a place
        for (var i = 0; i < count; i++) rig.Controller.AddParameter("P" + i, AnimatorControllerParameterType.Float);
        rig.Anim.runtimeAnimatorController = null;
        rig.Anim.runtimeAnimatorController = rig.Controller;

        for (var round = 0; round < 3; round++)
            for (var i = 0; i < count; i++)
                rig.Anim.SetFloat(string.Concat("P", i.ToString(System.Globalization.CultureInfo.InvariantCulture)), i + round * 100);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(i + 200, rig.Anim.GetFloat(rig.Controller.parameters[i].name));
            Assert.Equal(i + 200, rig.Anim.GetFloat(new string(("P" + i).AsSpan())));
        }
    }

    [Theory]
    [InlineData(0.25f, "A")] // the state left still weighs more: it stays the source
    [InlineData(0.75f, "B")] // the state entered weighs more: it becomes the source
    public void An_interrupted_blend_goes_on_from_the_state_that_weighs_more(float progress, string source)
    {
        using var rig = new Rig(
            ("A", Clip("ClipA", 1f, true, ("Body", "localPosition.y", 0f, 0f))),
            ("B", Clip("ClipB", 1f, true, ("Body", "localPosition.y", 4f, 4f))),
            ("C", Clip("ClipC", 1f, true, ("Body", "localPosition.y", 8f, 8f))));
        var a = rig.Anim;
        rig.Frames(1);
        a.CrossFadeInFixedTime("B", 0.4f);
        rig.World.Run(progress * 0.4f);
        a.CrossFadeInFixedTime("C", 0.2f, -1, 0.5f);

        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(source));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("C"));
        Assert.Equal(0.5f, a.GetNextAnimatorStateInfo(0).normalizedTime, 1e-4f);
        rig.Frames(6); // half-way
        Assert.Equal((source == "A" ? 0f : 4f) * 0.5f + 8f * 0.5f, rig.Body.LocalPosition.Y, 0.2f);
        rig.World.Run(0.2f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("C"));
        Assert.False(a.IsInTransition(0));
        Assert.Equal(8f, rig.Body.LocalPosition.Y, 1e-4f);

        a.Play("A");
        a.CrossFadeInFixedTime("B", 0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0f, a.GetNextAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void A_transition_is_taken_as_soon_as_its_condition_holds_however_long_the_state_has_waited()
    {
        using var rig = new Rig(("Idle", null), ("Run", null), ("Jump", null));
        rig.Controller.AddParameter("Go", AnimatorControllerParameterType.Bool);
        rig.Controller.AddParameter("Hop", AnimatorControllerParameterType.Trigger);
        var run = rig.Layer.states[1];
        rig.Layer.anyStateTransitions.Add(new AnimatorStateTransition
        {
            to = run, conditions = { new AnimatorCondition("Go", AnimatorConditionMode.If) },
        });
        rig.Anim.runtimeAnimatorController = null;
        rig.Anim.runtimeAnimatorController = rig.Controller;
        rig.Frames(10);
        Assert.True(rig.Anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        rig.Anim.SetBool("Go", true);
        rig.Frames(1);
        Assert.True(rig.Anim.GetCurrentAnimatorStateInfo(0).IsName("Run"));

        // A transition added to the controller while its condition already holds is taken too.
        rig.Anim.SetTrigger("Hop");
        rig.Frames(10);
        Assert.True(rig.Anim.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        run.transitions.Add(new AnimatorStateTransition
        {
            from = run, to = rig.Layer.states[2], conditions = { new AnimatorCondition("Hop", AnimatorConditionMode.If) },
        });
        rig.Frames(1);
        Assert.True(rig.Anim.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.False(rig.Anim.GetBool("Hop"));
    }

    /// <summary>Counts the animation events it receives.</summary>
    public sealed class Counter : Behaviour
    {
        public int count;

        public void Count() => count++;
    }

    [Fact]
    public void Changing_states_blending_and_sending_events_allocate_nothing_once_every_state_has_played()
    {
        var step = Clip("Step", 0.5f, true, ("Body", "localPosition.y", 0f, 1f)).AddEvent(new AnimationEvent(0.25f, "Count"));
        var lean = Clip("Lean", 0.5f, true, ("Arm", "localEulerAngles.x", 0f, 20f));
        using var rig = new Rig(("Walk", step), ("Lean", lean));
        var counter = rig.Root.AddComponent<Counter>();
        var a = rig.Anim;
        void Round()
        {
            a.CrossFadeInFixedTime("Lean", 0.1f);
            rig.Frames(20);
            a.CrossFadeInFixedTime("Walk", 0.1f);
            rig.Frames(10);
            a.CrossFadeInFixedTime("Lean", 0.2f);
            rig.Frames(3);
            a.CrossFadeInFixedTime("Walk", 0.2f); // interrupted half-way in
            rig.Frames(40);
        }
        Round();
        var events = counter.count;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(counter.count > events);
    }

    /// <summary>On an animated object: its event turns its own animator off and another one on.</summary>
    public sealed class Switcher : Behaviour
    {
        public Animator? turnOn;

        public void Switch()
        {
            GetComponent<Animator>()!.Enabled = false;
            turnOn!.Enabled = true;
        }
    }

    [Fact]
    public void Animators_switched_by_an_event_leave_the_frame_s_other_animators_as_they_were()
    {
        using var world = new TestWorld();
        AnimatorController Controller(AnimationClip clip)
        {
            var c = new AnimatorController { Name = clip.Name };
            c.AddLayer("Base Layer").AddState(clip.Name, clip);
            return c;
        }
        var switching = Controller(new AnimationClip("Switching", 1f, true).AddEvent(new AnimationEvent(0.5f, "Switch")));
        var plain = Controller(new AnimationClip("Plain", 1f, true));
        Animator Make(string name, AnimatorController controller, bool on)
        {
            var anim = world.Create(name).AddComponent<Animator>();
            anim.runtimeAnimatorController = controller;
            anim.Enabled = on;
            return anim;
        }
        var first = Make("First", switching, true); // its event turns itself off and the third on
        var second = Make("Second", plain, true);   // after the first in the walk
        var third = Make("Third", switching, false);
        first.SceneObject.AddComponent<Switcher>().turnOn = third;
        third.SceneObject.AddComponent<Switcher>().turnOn = first;

        var before = 0f;
        for (var frame = 0; frame < 60 && first.Enabled; frame++)
        {
            before = second.GetCurrentAnimatorStateInfo(0).normalizedTime;
            world.Frames(1);
        }
        Assert.False(first.Enabled);
        Assert.True(third.Enabled);
        Assert.Equal(before + 1f / 60f, second.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-5f); // advanced all the same
        Assert.Equal(0f, third.GetCurrentAnimatorStateInfo(0).normalizedTime);                       // not in the frame it was turned on
        world.Frames(1);
        Assert.Equal(1f / 60f, third.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-5f);
    }
}
