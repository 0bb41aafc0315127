/*
 * Checks which lifecycle calls components get, in what order and how often, while scenes load,
 * templates are copied, and objects or components are switched on and off, added late or throw.
 * The tests build objects in a TestWorld, attach labelled ProbeRecorder components, advance the
 * world by frames and compare the recorders' shared journal with an exact list or a count. Since
 * that journal outlives a single test, it has to be emptied before each one. A separate class
 * measures allocation during activation, with a counter that writes no journal.
 */
using Bulwark.Engine;
using Bulwark.Tests.Support;
using EngineScene = Bulwark.Engine.Scene;

namespace Bulwark.Tests.Engine.Scene;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each of them and drops lines
    /// left by an earlier test on the same thread.
    /// </summary>
    public LifecycleTests() => ProbeRecorder.ResetJournal();

    /// <summary>
    /// The label has to go through AddTo: it is in place before Awake runs, so even the first
    /// journal line carries it.
    /// </summary>
    private static ProbeRecorder Probe(SceneObject obj, string label) => ProbeRecorder.AddTo(obj, label);

    /// <summary>Two roots, a child, and a second component on the last root, built the way a scene file is.</summary>
    private static void BuildArena(EngineScene scene)
    {
        var a = new SceneObject("A");
        Probe(a, "A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        Probe(b, "B");
        var c = new SceneObject("C");
        Probe(c, "C");
        Probe(c, "C2");
        // The roots join the scene last, when their trees and components are complete, so loading
        // finds B through its parent A and both recorders on C.
        scene.AddRoot(a);
        scene.AddRoot(c);
    }

    [Fact]
    public void Scene_load_sends_awake_and_enable_to_every_object_before_any_start_then_runs_passes_in_creation_order()
    {
        using var world = new TestWorld();
        world.Runtime.Scenes = new ProbeSceneSource().Add("Arena", BuildArena);

        world.Runtime.LoadScene("Arena");
        // Awake and OnEnable come as a pair per component, parents before children, and LoadScene
        // has sent them all by the time it returns. No Start is in the journal yet.
        Assert.Equal(
            ["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable", "C2.Awake", "C2.OnEnable"],
            ProbeRecorder.Journal);

        ProbeRecorder.ResetJournal();
        world.Runtime.Step(0.02f); // exactly one physics step in this frame
        // Each pass goes over all four recorders before the next pass begins, with Start ahead of
        // the physics step.
        Assert.Equal(
            [
                "A.Start", "B.Start", "C.Start", "C2.Start",
                "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate", "C2.FixedUpdate",
                "A.Update", "B.Update", "C.Update", "C2.Update",
                "A.LateUpdate", "B.LateUpdate", "C.LateUpdate", "C2.LateUpdate",
            ],
            ProbeRecorder.Journal);
    }

    [Fact]
    public void Start_comes_before_the_first_fixed_update_even_when_the_first_frame_has_no_physics_step()
    {
        using var world = new TestWorld();
        var p = Probe(world.Create("P"), "P");
        world.Runtime.Step(0.01f); // no physics step yet
        world.Runtime.Step(0.02f); // one
        // The two frames add up to 0.03 s, enough for one 0.02 s step, which falls in the second
        // frame. Start already came in the first frame and is not repeated.
        Assert.Equal(["P.Awake", "P.OnEnable", "P.Start", "P.Update", "P.LateUpdate", "P.FixedUpdate", "P.Update", "P.LateUpdate"],
            ProbeRecorder.Journal);
        Assert.Equal(1, p.fixedUpdates);
    }

    [Fact]
    public void Instantiate_sends_the_creation_calls_of_the_whole_copy_before_it_returns()
    {
        using var world = new TestWorld();
        var proto = new SceneObject("Proto"); // belongs to no scene: a template
        Probe(proto, "root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(proto.Transform, false);
        Probe(child, "child");
        world.Frames(2);
        Assert.Empty(ProbeRecorder.Journal); // a prototype never gets calls

        var copy = world.Runtime.Instantiate(proto);
        // A newly built recorder would have an empty label and report its object's name, so "root"
        // and "child" also show that the label field is carried over to the copy.
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], ProbeRecorder.Journal);
        Assert.True(copy.ActiveInHierarchy);
        // The template counts as inactive in the hierarchy although nothing switched it off,
        // because it is in no scene.
        Assert.False(proto.ActiveInHierarchy);

        world.Frames(1);
        Assert.Equal(["root.Start", "child.Start"], ProbeRecorder.Events("Start"));
    }

    [Fact]
    public void Inactive_objects_get_no_calls_until_activated_and_then_awake_and_enable_at_once()
    {
        using var world = new TestWorld();
        var parent = world.Create("Parent");
        // Switching off comes before the recorder is added; on an active object the recorder would
        // get Awake at once and the journal could not stay empty.
        parent.SetActive(false);
        var own = Probe(parent, "parent");
        var child = world.Create("Child", parent.Transform);
        Probe(child, "child");
        var hiddenGrandchild = world.Create("Hidden", child.Transform);
        // This object is off by its own flag, so activating the parent later must not wake it.
        hiddenGrandchild.SetActive(false);
        Probe(hiddenGrandchild, "hidden");

        world.Frames(3);
        Assert.Empty(ProbeRecorder.Journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also depends on
        // the ancestors.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable"], ProbeRecorder.Journal);

        world.Frames(1);
        Assert.Equal(1, own.updates);
        Assert.DoesNotContain(ProbeRecorder.Journal, l => l.StartsWith("hidden.", StringComparison.Ordinal));

        parent.SetActive(false);
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], ProbeRecorder.Events("OnDisable"));
        world.Frames(2);
        Assert.Equal(1, own.updates);

        parent.SetActive(true); // a second activation enables again but never awakes again
        // Two objects woke once each, which makes 2 Awake calls; both were enabled in each of two
        // activations, which makes 4 OnEnable calls.
        Assert.Equal(2, ProbeRecorder.Events("Awake").Count);
        Assert.Equal(4, ProbeRecorder.Events("OnEnable").Count);
    }

    [Fact]
    public void Disabling_a_behaviour_sends_on_disable_and_stops_its_updates_until_enabled_again()
    {
        using var world = new TestWorld();
        var p = Probe(world.Create("P"), "P");
        world.Frames(2);
        Assert.Equal(2, p.updates);

        var fixedBefore = p.fixedUpdates;
        p.Enabled = false;
        Assert.Equal("P.OnDisable", ProbeRecorder.Journal[^1]);
        Assert.False(p.IsActiveAndEnabled);
        // Six frames of 1/60 s are 0.1 s, or about five physics steps, so a FixedUpdate that still
        // got through would change the count.
        world.Frames(6);
        Assert.Equal(2, p.updates);
        Assert.Equal(fixedBefore, p.fixedUpdates);

        p.Enabled = true;
        Assert.Equal("P.OnEnable", ProbeRecorder.Journal[^1]);
        world.Frames(1);
        Assert.Equal(3, p.updates);
        Assert.Single(ProbeRecorder.Events("Start"));
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_is_awake_but_starts_only_once_enabled()
    {
        using var world = new TestWorld();
        var obj = world.Create("P");
        // The object is off while the recorder is added, which leaves time to clear Enabled before
        // Awake is sent.
        obj.SetActive(false);
        var p = Probe(obj, "P");
        p.Enabled = false;
        obj.SetActive(true);
        // Awake needs an active object only, while OnEnable needs the component enabled as well.
        Assert.Equal(["P.Awake"], ProbeRecorder.Journal);

        world.Frames(2);
        Assert.Equal(["P.Awake"], ProbeRecorder.Journal);

        p.Enabled = true;
        world.Frames(1);
        // The filter leaves out FixedUpdate, which depends on how much time has built up and not
        // on the rule under test.
        Assert.Equal(["P.Awake", "P.OnEnable", "P.Start", "P.Update", "P.LateUpdate"],
            ProbeRecorder.Events("Awake", "OnEnable", "Start", "Update", "LateUpdate"));
    }

    [Fact]
    public void Late_update_runs_after_every_update_including_components_created_earlier_in_the_frame()
    {
        using var world = new TestWorld();
        var first = world.Create("First");
        Probe(first, "first");
        var second = world.Create("Second");
        Probe(second, "second");
        // One frame uses up the Start calls, so the journal after the reset holds repeating passes
        // alone.
        world.Frames(1);
        ProbeRecorder.ResetJournal();
        world.Frames(2);
        Assert.Equal(
            ["first.Update", "second.Update", "first.LateUpdate", "second.LateUpdate",
             "first.Update", "second.Update", "first.LateUpdate", "second.LateUpdate"],
            ProbeRecorder.Events("Update", "LateUpdate"));
    }

    [Fact]
    public void An_exception_in_one_update_is_counted_and_the_other_components_still_run()
    {
        // With rethrow off, an exception from a component is counted in ErrorCount and does not
        // end the test.
        using var world = new TestWorld(rethrow: false);
        var bad = Probe(world.Create("Bad"), "bad");
        bad.throwInUpdate = true;
        var good = Probe(world.Create("Good"), "good");
        var sameObject = Probe(bad.SceneObject, "sibling");

        world.Frames(3);

        Assert.Equal(3, world.Runtime.ErrorCount);
        // The recorder raises its count before it throws, so 3 means the failing component was
        // called again in each frame and not switched off after its first error.
        Assert.Equal(3, bad.updates);
        Assert.Equal(3, good.updates);
        Assert.Equal(3, sameObject.updates);
        Assert.Equal(3, ProbeRecorder.Journal.Count(l => l == "bad.LateUpdate"));
    }

    [Fact]
    public void A_component_added_to_a_live_object_gets_awake_and_enable_at_once_and_starts_next_frame()
    {
        using var world = new TestWorld();
        var obj = world.Create("Obj");
        world.Frames(1);
        var p = Probe(obj, "late");
        Assert.Equal(["late.Awake", "late.OnEnable"], ProbeRecorder.Journal);
        world.Frames(1);
        // The first frame reached about 0.017 s, short of a 0.02 s step; the second reaches about
        // 0.033 s, hence exactly one FixedUpdate here.
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate"], ProbeRecorder.Journal);
        Assert.Equal(1, p.updates);
    }

    [Fact]
    public void A_behaviour_created_during_update_starts_on_the_next_frame_not_in_the_current_pass()
    {
        using var world = new TestWorld();
        ProbeRecorder? spawned = null;
        var spawner = world.Create("Spawner").AddComponent<ProbeScript>();
        spawner.onUpdate = s =>
        {
            // The null check limits this to one spawn, though the script's Update runs in both
            // frames.
            if (spawned is null) spawned = Probe(world.Create("Spawned"), "spawned");
        };
        world.Frames(1);
        Assert.NotNull(spawned);
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], ProbeRecorder.Journal);
        world.Frames(1);
        Assert.Equal(["spawned.Awake", "spawned.OnEnable", "spawned.Start", "spawned.FixedUpdate", "spawned.Update", "spawned.LateUpdate"], ProbeRecorder.Journal);
    }

    /// <summary>Moves its own object to the scene root when it wakes, as a component that detaches itself does.</summary>
    private sealed class Detacher : Behaviour
    {
        protected internal override void Awake() => Transform.SetParent(null);
    }

    /// <summary>Destroys the component after it on the same object when it wakes.</summary>
    private sealed class SiblingRemover : Behaviour
    {
        protected internal override void Awake()
        {
            // Another component must follow this one on the object, or the index plus one would
            // run past the end of the array.
            var all = SceneObject.GetComponents<Component>();
            Runtime.DestroyImmediate(all[Array.IndexOf(all, this) + 1]);
        }
    }

    [Fact]
    public void A_waking_component_that_moves_its_object_away_or_removes_a_sibling_makes_no_other_miss_its_awake()
    {
        using var world = new TestWorld();
        world.Runtime.Scenes = new ProbeSceneSource().Add("Arena", scene =>
        {
            var root = new SceneObject("Root");
            var first = new SceneObject("First");
            // The object is in no scene yet, so Detacher's Awake waits for the load and then
            // changes Root's children while they are being woken.
            first.AddComponent<Detacher>();
            first.Transform.SetParent(root.Transform, false);
            var second = new SceneObject("Second");
            second.Transform.SetParent(root.Transform, false);
            Probe(second, "Second");
            var third = new SceneObject("Third");
            third.AddComponent<SiblingRemover>();
            Probe(third, "Doomed");
            Probe(third, "Kept");
            third.Transform.SetParent(root.Transform, false);
            scene.AddRoot(root);
        });

        world.Runtime.LoadScene("Arena");

        // When First leaves, Second moves up into its place, and a plain index loop would step
        // over it. Doomed is destroyed before its turn and so leaves no line at all, not even
        // OnDestroy.
        Assert.Equal(["Second.Awake", "Second.OnEnable", "Kept.Awake", "Kept.OnEnable"], ProbeRecorder.Journal);
        Assert.Null(world.Scene.Find("/Root/First"));
        Assert.NotNull(world.Scene.Find("/First"));
    }
}

public sealed class ActivationGarbageTests
{
    /// <summary>
    /// Only raises a number, because the strings a ProbeRecorder writes would themselves count as
    /// garbage.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void Switching_a_pooled_object_on_and_off_makes_no_garbage_and_still_enables_everything_below()
    {
        using var world = new Bulwark.Tests.Support.TestWorld();
        var root = world.Create("Round");
        var counters = new List<Counter> { root.AddComponent<Counter>(), root.AddComponent<Counter>() };
        for (var i = 0; i < 3; i++)
        {
            var child = world.Create("Part " + i, root.Transform);
            counters.Add(child.AddComponent<Counter>());
            counters.Add(child.AddComponent<Counter>());
        }
        // One cycle runs unmeasured, so that one-time allocations do not count against the loop
        // below.
        root.SetActive(false);
        root.SetActive(true);

        // The count is kept per thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 52 is one enable when the component was added, one in the unmeasured cycle and 50 in the
        // loop.
        Assert.All(counters, c => Assert.Equal(52, c.Enables));
    }
}
