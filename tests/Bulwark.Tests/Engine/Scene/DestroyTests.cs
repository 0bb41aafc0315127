/*
 * Checks when destruction takes effect and which callbacks it triggers, for whole trees, single
 * components, delayed requests and requests made in the middle of an update pass. The tests build
 * objects in a TestWorld, attach ProbeRecorder components that write their callbacks to a shared
 * journal, and use ProbeScript delegates to destroy things from inside a frame. Runtime.Destroy
 * queues work for the end of the frame, while DestroyImmediate acts at once, and the journal shows
 * the difference. Because the journal is static, tests clear it before the part they measure.
 */
using Bulwark.Engine;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Scene;

public class DestroyTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with an empty journal.
    /// </summary>
    public DestroyTests() => ProbeRecorder.ResetJournal();

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disable_and_destroy_calls_for_the_whole_tree()
    {
        using var world = new TestWorld();
        var victim = world.Create("Victim");
        ProbeRecorder.AddTo(victim, "victim");
        var child = world.Create("Child", victim.Transform);
        var childProbe = ProbeRecorder.AddTo(child, "child");
        var disabledProbe = ProbeRecorder.AddTo(child, "disabled");
        // A component that is already disabled must get OnDestroy without another OnDisable.
        disabledProbe.Enabled = false;
        var inactive = world.Create("Inactive", victim.Transform);
        inactive.SetActive(false);
        ProbeRecorder.AddTo(inactive, "never-awake");

        var killer = world.Create("Killer").AddComponent<ProbeScript>();
        // Keeps the killer idle through the first frame, so start-up callbacks are over before the
        // destroy is measured.
        var armed = false;
        var aliveInLateUpdate = false;
        killer.onUpdate = s =>
        {
            if (!armed) return;
            world.Runtime.Destroy(victim);
            Assert.True(EngineObject.Alive(victim)); // still there for the rest of the frame
            Assert.True(victim.IsDestroyPending);
        };
        killer.onLateUpdate = s =>
        {
            if (!armed) return;
            aliveInLateUpdate = EngineObject.Alive(victim) && EngineObject.Alive(childProbe);
            armed = false;
        };
        world.Frames(1);
        // Drops the start-up entries, leaving only what the destroying step writes.
        ProbeRecorder.ResetJournal();
        armed = true;
        world.Runtime.Step(0.01f);

        Assert.True(aliveInLateUpdate);
        Assert.False(EngineObject.Alive(victim));
        Assert.False(EngineObject.Alive(child));
        Assert.False(EngineObject.Alive(childProbe));
        Assert.False(EngineObject.Alive(inactive));
        Assert.True(victim.IsDestroyed && child.IsDestroyed && disabledProbe.IsDestroyed);
        Assert.DoesNotContain(victim, world.Scene.RootObjects);

        var journal = ProbeRecorder.Journal;
        var ends = ProbeRecorder.Events("OnDisable", "OnDestroy");
        // Sorting leaves the order between objects open, and the loop below fixes only that
        // OnDisable precedes OnDestroy on the same component. The never-awake probe is missing
        // because its object was inactive from before the probe was added.
        Assert.Equal(["child.OnDestroy", "child.OnDisable", "disabled.OnDestroy", "victim.OnDestroy", "victim.OnDisable"], ends.Order(StringComparer.Ordinal));
        foreach (var who in new[] { "victim", "child" })
            Assert.True(journal.IndexOf(who + ".OnDisable") < journal.IndexOf(who + ".OnDestroy"));
        // The last LateUpdate marks the end of the normal passes, so each disable or destroy entry
        // must have a higher index.
        var lastLate = journal.FindLastIndex(l => l.EndsWith(".LateUpdate", StringComparison.Ordinal));
        Assert.All(ends, l => Assert.True(journal.IndexOf(l) > lastLate, $"{l} ran before the end of the frame"));
        Assert.DoesNotContain(journal, l => l.StartsWith("never-awake", StringComparison.Ordinal));

        ProbeRecorder.ResetJournal();
        world.Frames(2);
        Assert.DoesNotContain(ProbeRecorder.Journal, l => l.StartsWith("victim.", StringComparison.Ordinal) || l.StartsWith("child.", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_alive()
    {
        using var world = new TestWorld();
        var obj = world.Create("Obj");
        var probe = ProbeRecorder.AddTo(obj, "probe");
        var other = ProbeRecorder.AddTo(obj, "other");
        world.Frames(1);

        world.Runtime.Destroy(probe);
        world.Frames(1);

        Assert.False(EngineObject.Alive(probe));
        Assert.True(EngineObject.Alive(obj));
        Assert.Same(other, obj.GetComponent<ProbeRecorder>());
        Assert.DoesNotContain(probe, obj.Components);
        // One component is involved, so here the exact order is checked: disable first, then
        // destroy.
        Assert.Equal(["probe.OnDisable", "probe.OnDestroy"], ProbeRecorder.Events("OnDisable", "OnDestroy"));
        var updatesSoFar = probe.updates;
        world.Frames(2);
        Assert.Equal(updatesSoFar, probe.updates);
        // A transform cannot be removed apart from its object, so the immediate call throws to its
        // caller.
        Assert.Throws<InvalidOperationException>(() => world.Runtime.DestroyImmediate(obj.Transform));
    }

    [Fact]
    public void Destroying_a_transform_is_refused_where_it_is_asked_and_the_frame_loop_goes_on()
    {
        // With rethrow off, an exception from a script is counted in ErrorCount and the frames
        // carry on, which is what this test needs to observe.
        using var world = new TestWorld(rethrow: false);
        var obj = world.Create("Obj");
        var probe = ProbeRecorder.AddTo(obj, "probe");
        var other = world.Create("Other");
        var script = world.Create("Script").AddComponent<ProbeScript>();
        var asked = false;
        script.onUpdate = s =>
        {
            if (asked) return;
            // Set before the destroy calls, because the second one throws and would skip anything
            // after it. The script would then ask again on the next frame and raise the error
            // count.
            asked = true;
            world.Runtime.Destroy(other);
            world.Runtime.Destroy(obj.Transform);
        };
        world.Frames(1);
        Assert.Equal(1, world.Runtime.ErrorCount); // reported against the script that asked
        Assert.False(EngineObject.Alive(other));   // the rest of the frame's destroys happen
        Assert.True(EngineObject.Alive(obj));

        world.Frames(3);
        Assert.Equal(1, world.Runtime.ErrorCount);
        // One frame plus three more: the refused request cost the object no update.
        Assert.Equal(4, probe.updates);
    }

    /// <summary>
    /// The delay is compared with scaled time. At half speed, 0.95 s of running is 0.475 s of game
    /// time, short of 0.5, and 0.1 s more brings it to 0.525. At double speed, 0.45 s gives 0.9 of
    /// the 1 s delay, and 0.55 s gives 1.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.45f, 0.1f)]
    [InlineData(0.5f, 0.5f, 0.95f, 0.1f)]   // half speed: 0.5 s of game time take a second
    [InlineData(2f, 1f, 0.45f, 0.1f)]
    public void A_delayed_destroy_counts_game_time(float timeScale, float delay, float before, float after)
    {
        using var world = new TestWorld();
        var obj = world.Create("Obj");
        ProbeRecorder.AddTo(obj, "obj");
        world.Time.TimeScale = timeScale;
        world.Runtime.Destroy(obj, delay);
        world.Run(before);
        Assert.True(EngineObject.Alive(obj));
        world.Run(after);
        Assert.False(EngineObject.Alive(obj));
        Assert.Equal(["obj.OnDisable", "obj.OnDestroy"], ProbeRecorder.Events("OnDisable", "OnDestroy"));
    }

    [Fact]
    public void A_delayed_destroy_waits_while_the_game_is_paused()
    {
        using var world = new TestWorld();
        var obj = world.Create("Obj");
        world.Time.TimeScale = 0f;
        world.Runtime.Destroy(obj, 0.1f);
        // Twenty times the delay passes here, but at time scale 0 none of it counts. The countdown
        // starts to move only when the scale is back at 1.
        world.Run(2f);
        Assert.True(EngineObject.Alive(obj));
        world.Time.TimeScale = 1f;
        world.Run(0.2f);
        Assert.False(EngineObject.Alive(obj));
    }

    [Fact]
    public void Destroying_objects_while_the_update_pass_runs_is_safe()
    {
        using var world = new TestWorld();
        // Creation order matters: these four update before the killer, while the two probes made
        // after it are still waiting for their turn when it acts.
        var before = Enumerable.Range(0, 4).Select(i => ProbeRecorder.AddTo(world.Create($"P{i}"), $"p{i}")).ToList();
        var killer = world.Create("Killer").AddComponent<ProbeScript>();
        var queuedAfter = ProbeRecorder.AddTo(world.Create("QueuedAfter"), "queuedAfter");
        var goneAfter = ProbeRecorder.AddTo(world.Create("GoneAfter"), "goneAfter");
        world.Frames(1);
        var armed = true;
        killer.onUpdate = s =>
        {
            if (!armed) return;
            armed = false;
            // p0 has had its Update in this pass already, so the immediate destroy shows only as a
            // missing LateUpdate.
            world.Runtime.DestroyImmediate(before[0].SceneObject);
            world.Runtime.DestroyImmediate(goneAfter.SceneObject); // later in this pass: must be skipped
            foreach (var p in before.Skip(1)) world.Runtime.Destroy(p.SceneObject);
            world.Runtime.Destroy(before[1].SceneObject); // twice is harmless
            world.Runtime.Destroy(queuedAfter.SceneObject);
            world.Runtime.Destroy(s.SceneObject);
            // An object added during the pass gets no Update in that same step. The count of 2
            // further down comes from the two later frames alone.
            ProbeRecorder.AddTo(world.Create("Newcomer"), "newcomer");
        };
        ProbeRecorder.ResetJournal();
        world.Runtime.Step(0.01f);

        var journal = ProbeRecorder.Journal;
        Assert.Contains("queuedAfter.Update", journal);      // a queued destroy waits for the end of the frame
        Assert.Contains("queuedAfter.LateUpdate", journal);
        Assert.DoesNotContain("goneAfter.Update", journal);  // an immediate one is skipped by the running pass
        Assert.DoesNotContain("p0.LateUpdate", journal);
        Assert.Contains("p3.LateUpdate", journal);
        Assert.All(before, p => Assert.False(EngineObject.Alive(p)));
        Assert.False(EngineObject.Alive(killer) || EngineObject.Alive(queuedAfter) || EngineObject.Alive(goneAfter));
        // p0 to p3, queuedAfter and goneAfter make six. p1 was queued twice but is destroyed once,
        // and the killer is a ProbeScript, not a recorder.
        Assert.Equal(6, ProbeRecorder.Events("OnDestroy").Count);

        world.Frames(2);
        Assert.Equal(2, ProbeRecorder.Journal.Count(l => l == "newcomer.Update"));
        // Only the newcomer is left to update.
        Assert.Equal(1, world.Runtime.CallbackCounts.update); // destroyed behaviours leave the update list
        Assert.Equal(["Newcomer"], world.Scene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Destroy_of_null_or_of_a_destroyed_object_does_nothing()
    {
        using var world = new TestWorld();
        world.Runtime.Destroy(null);
        var obj = world.Create("Obj");
        world.Runtime.Destroy(obj);
        // The first request has not been followed by a frame yet, so this repeats a destroy on the
        // same object before the world steps.
        world.Runtime.Destroy(obj);
        world.Frames(1);
        Assert.False(EngineObject.Alive(obj));
        Assert.False(EngineObject.Alive(null));
    }
}
