/*
 * Checks which enter, stay and exit messages triggers send, and to whom, by comparing the logs
 * that ContactRecorder components keep. Most tests put a collider inside a trigger box, step the
 * fixture and then change one thing, such as position, activity or layer. Messages come from
 * stepping, so a change shows in the logs only after the next Steps call. Several tests compare a
 * whole log and not just a count, which also rules out extra or doubled messages.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;

namespace Bulwark.Tests.Engine.Physics;

public class TriggerTests
{
    /// <summary>
    /// The zone built by Scene spans -1 to 1 m in x. A 1 m box placed here ends at -5.5 m, well
    /// clear of it, while one at Inside lies wholly within.
    /// </summary>
    private static readonly Vector3 Outside = new(-6f, 0.5f, 0f);
    private static readonly Vector3 Inside = new(0f, 0.5f, 0f);

    /// <summary>A static 2 m trigger box at the origin and a static 1 m box moved in and out by its transform.</summary>
    private static (PhysicsFixture f, ContactRecorder zone, ContactRecorder visitor, BoxCollider visitorBox) Scene()
    {
        // The fixture is handed over undisposed, so each caller takes it into a using variable of
        // its own.
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var visitor = f.Box("Visitor", Outside, Vector3.One);
        return (f, zone.SceneObject.AddComponent<ContactRecorder>(), visitor.SceneObject.AddComponent<ContactRecorder>(), visitor);
    }

    [Fact]
    public void A_collider_entering_staying_in_and_leaving_a_trigger_sends_each_message_once_per_step_to_both_objects()
    {
        var (f, zone, visitor, box) = Scene();
        using var _ = f;
        f.Steps(2);
        Assert.Empty(zone.Log);

        box.Transform.Position = Inside;
        // The step that finds the overlap sends only the enter, and stays begin with the one
        // after. Neither object has a rigid body, so moving a plain collider by its transform has
        // to be enough.
        f.Steps(1);
        Assert.Equal(["TriggerEnter:Visitor"], zone.Log);
        Assert.Equal(["TriggerEnter:Zone"], visitor.Log);

        f.Steps(3);
        Assert.Equal(3, zone.Count("TriggerStay:Visitor"));
        Assert.Equal(3, visitor.Count("TriggerStay:Zone"));

        box.Transform.Position = Outside;
        // The first of these steps sends the exit without another stay, and the other two send
        // nothing. The full log is therefore one enter, three stays and one exit.
        f.Steps(3);
        Assert.Equal(["TriggerEnter:Visitor", "TriggerStay:Visitor", "TriggerStay:Visitor", "TriggerStay:Visitor", "TriggerExit:Visitor"], zone.Log);
        Assert.Equal(1, visitor.Count("TriggerExit:Zone"));
        Assert.Empty(f.World.OverlapSphere(Inside, 0.1f)); // triggers stay invisible to queries by default
    }

    [Fact]
    public void A_scene_that_was_left_is_not_kept_alive_by_the_triggers_it_had()
    {
        using var f = new PhysicsFixture();
        // The objects are made in a separate method so that no local variable here can keep them
        // alive.
        var left = ATriggerInUse(f);

        // The new scene has no trigger, so letting go of the old pairs can't depend on another
        // trigger turning up.
        f.Runtime.NewScene("Next"); // with no trigger of its own
        f.Steps(2);
        // The first collection finds dead objects that have finalizers, the wait lets those run,
        // and the second collection reclaims them. The fixture lives until the method ends, so
        // anything its runtime or world still refers to would show up as alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(left, w => Assert.False(w.IsAlive, $"{w.Target} of the scene left is still alive"));
    }

    /// <summary>A trigger with a visitor inside it, stepped; only weak references come back, so nothing here holds them.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> ATriggerInUse(PhysicsFixture f)
    {
        var zone = f.Box("Zone", Inside, new Vector3(2f, 2f, 2f), trigger: true);
        var recorder = zone.SceneObject.AddComponent<ContactRecorder>();
        var visitor = f.Box("Visitor", Inside, Vector3.One);
        f.Steps(2);
        // Proves that the pair was registered before the scene is left. Without an overlap on
        // record the test would have nothing to check.
        Assert.Contains("TriggerEnter:Visitor", recorder.Log);
        return [new(zone.SceneObject), new(visitor.SceneObject), new(zone), new(visitor)];
    }

    /// <summary>
    /// Each string selects a case in the switch below, which has no default, so a new ending needs
    /// a case with the same wording.
    /// </summary>
    public static TheoryData<string> Endings => new() { "destroy the visitor", "deactivate the visitor", "disable its collider", "destroy the zone" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_collider_that_dies_or_is_switched_off_inside_a_trigger_sends_no_exit(string ending)
    {
        var (f, zone, visitor, box) = Scene();
        using var _ = f;
        box.Transform.Position = Inside;
        // Two steps give an enter and then a stay, so the pair is well established when it is
        // broken.
        f.Steps(2);
        Assert.Equal(1, zone.Count("TriggerEnter:Visitor"));

        switch (ending)
        {
            case "destroy the visitor": f.Runtime.Destroy(box.SceneObject); break;
            case "deactivate the visitor": box.SceneObject.SetActive(false); break;
            case "disable its collider": box.Enabled = false; break;
            case "destroy the zone": f.Runtime.Destroy(zone.SceneObject); break;
        }
        f.Steps(3);

        Assert.DoesNotContain(zone.Log, l => l.StartsWith("TriggerExit", StringComparison.Ordinal));
        Assert.DoesNotContain(visitor.Log, l => l.StartsWith("TriggerExit", StringComparison.Ordinal));
        // Only these two endings can be undone, since the others destroy an object.
        if (ending is "deactivate the visitor" or "disable its collider")
        {
            // Switched back on inside, it enters afresh.
            box.SceneObject.SetActive(true);
            // Both switches are set whichever one was turned off. The log is then cleared, so the
            // single entry expected must come from the next step, and it must be an enter and not
            // a stay.
            box.Enabled = true;
            zone.Log.Clear();
            f.Steps(1);
            Assert.Equal(["TriggerEnter:Visitor"], zone.Log);
        }
    }

    [Fact]
    public void The_rigid_body_object_of_a_child_collider_hears_its_triggers_too()
    {
        using var f = new PhysicsFixture();
        f.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        // The root has the rigid body but no collider, and the wheel has the collider but no body.
        // The root can therefore hear the trigger only as owner of the body that the wheel's
        // collider belongs to.
        var root = f.Object("Vehicle", Outside);
        var rb = root.AddComponent<Rigidbody>();
        // Being kinematic, the body doesn't fall, and a single step takes it all the way to the
        // MovePosition target.
        rb.isKinematic = true;
        var rootLog = root.AddComponent<ContactRecorder>();
        var wheel = f.Object("Wheel", Vector3.Zero, root.Transform);
        wheel.AddComponent<SphereCollider>().radius = 0.4f;
        var wheelLog = wheel.AddComponent<ContactRecorder>();

        // Both logs must hold exactly one entry, so neither object may be told twice about the
        // same overlap.
        rb.MovePosition(Inside);
        f.Steps(1);

        Assert.Equal(Inside, root.Transform.Position, new Vec(1e-3f));
        Assert.Equal(["TriggerEnter:Zone"], rootLog.Log);
        Assert.Equal(["TriggerEnter:Zone"], wheelLog.Log);
    }

    [Fact]
    public void Triggers_hear_controllers_and_let_falling_bodies_through()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var slab = f.Box("Slab", new Vector3(0f, 2f, 0f), new Vector3(4f, 0.5f, 4f), trigger: true).SceneObject.AddComponent<ContactRecorder>();
        var crate = f.DynamicBox("Crate", new Vector3(0f, 4f, 0f), Vector3.One);
        var player = f.Controller("Player", new Vector3(-6f, 1.1f, 0f));

        // The crate comes to rest with its top at about 1 m, below the slab's underside at 1.75 m.
        // It has therefore both entered and left by the end of the 2 s.
        f.Steps(100);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Equal(1, slab.Count("TriggerEnter:Crate"));
        Assert.Equal(1, slab.Count("TriggerExit:Crate"));

        // The slab spans -2 to 2 m in x, so the player is already beneath it before reaching x =
        // 0. Both moves are made between steps, and the next step reports the result.
        player.Move(new Vector3(6f, 0f, 0f));
        player.Move(new Vector3(0f, 1.5f, 0f)); // up into the slab above the crate's place
        f.Steps(1);
        Assert.Equal(1, slab.Count("TriggerEnter:Player"));
    }

    [Fact]
    public void Layers_that_ignore_each_other_do_not_trigger()
    {
        const int zoneLayer = 27, ghostLayer = 28;
        // This rule is static state shared with other tests, so the finally block lifts it even
        // when an assertion fails.
        Layers.IgnoreCollision(zoneLayer, ghostLayer);
        try
        {
            using var f = new PhysicsFixture();
            var zone = f.Box("Zone", Inside, new Vector3(2f, 2f, 2f), trigger: true, layer: zoneLayer).SceneObject.AddComponent<ContactRecorder>();
            f.Box("Ghost", Inside, Vector3.One, layer: ghostLayer);
            // The solid box sits in the same place as the ghost but on another layer. It shows
            // that the zone works, so the ghost's absence from the log is due to the layers.
            f.Box("Solid", Inside, Vector3.One);
            f.Steps(2);
            Assert.Equal(["TriggerEnter:Solid", "TriggerStay:Solid"], zone.Log);

            var other = f.Box("Other zone", Inside, Vector3.One, trigger: true);
            var pairIgnored = f.Box("Ignored", Inside, Vector3.One);
            // Here a single pair of colliders is ignored, whatever their layers. It is set before
            // the step in which the two would first meet.
            f.World.IgnoreCollision(other, pairIgnored);
            var otherLog = other.SceneObject.AddComponent<ContactRecorder>();
            f.Steps(1);
            Assert.Contains("TriggerEnter:Solid", otherLog.Log);
            // Triggers also hear one another: the new zone logs the old one, as their layers don't
            // ignore each other.
            Assert.Contains("TriggerEnter:Zone", otherLog.Log);
            Assert.DoesNotContain("TriggerEnter:Ignored", otherLog.Log);
        }
        finally { Layers.IgnoreCollision(zoneLayer, ghostLayer, false); }
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_others_still_hear()
    {
        using var f = new PhysicsFixture();
        // The handler's exception is then counted in ErrorCount and doesn't come out of Steps,
        // which would end the test.
        f.Test.Runtime.RethrowErrors = false;
        var zone = f.Box("Zone", Inside, new Vector3(2f, 2f, 2f), trigger: true);
        // The throwing listener is added ahead of the recorder, so delivery in that order that
        // stopped at the first exception would leave the log empty.
        zone.SceneObject.AddComponent<ThrowingListener>();
        var log = zone.SceneObject.AddComponent<ContactRecorder>();
        f.Box("Visitor", Inside, Vector3.One);

        f.Steps(1);

        Assert.Equal(1, f.Runtime.ErrorCount);
        Assert.Equal(["TriggerEnter:Visitor"], log.Log);
    }

    /// <summary>
    /// It overrides only the enter handler, so the single step with one visitor accounts for
    /// exactly one error.
    /// </summary>
    private sealed class ThrowingListener : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("listener failure");
    }
}
