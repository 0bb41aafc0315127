/*
 * Checks rigid bodies by stepping a physics world and reading the outcome from transforms,
 * velocities and recorded contact messages. Each test builds its own PhysicsFixture, places bodies
 * in it, advances it by a number of 0.02 s steps and disposes it on leaving. ContactRecorder
 * components collect the collision messages, while probe scripts run test code inside the fixed
 * update. Layer rules are set through the static Layers class and not through the fixture, so the
 * test that changes them has to put them back.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;

namespace Bulwark.Tests.Engine.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_falling_box_lands_on_the_ground_comes_to_rest_and_falls_asleep()
    {
        // Both objects get a recorder before the first step, so the landing is logged from each
        // side. An entry names the other object, which is why the box logs "Ground" and the ground
        // logs "Crate".
        using var f = new PhysicsFixture();
        var ground = f.Ground().SceneObject.AddComponent<ContactRecorder>();
        var box = f.DynamicBox("Crate", new Vector3(0f, 3f, 0f), Vector3.One, mass: 5f);
        var log = box.SceneObject.AddComponent<ContactRecorder>();

        // Free fall for 0.5 s covers about 1.23 m, which puts the centre near 1.77 m, inside the
        // range checked below.
        f.Steps(25); // 0.5 s: still in the air (it needs 0.71 s to fall 2.5 m)
        Assert.InRange(box.Transform.Position.Y, 1.5f, 2f);
        Assert.Empty(log.Log);

        // Another 4 s leaves time to land, settle and fall asleep. The resting centre is half the
        // box's height, 0.5 m, above the ground.
        f.Steps(200);
        Assert.InRange(box.Transform.Position.Y, 0.485f, 0.505f); // the solver lets resting bodies sink up to a centimetre
        Assert.Equal(0f, box.velocity.Length(), 1);
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.999f, "it lands flat and stays so");
        Assert.True(box.IsSleeping);

        // One enter and no exit over the whole run means that neither settling nor falling asleep
        // may break the contact and report it anew.
        Assert.Equal(1, log.Count("CollisionEnter:Ground"));
        Assert.Equal(1, ground.Count("CollisionEnter:Crate"));
        Assert.Equal(0, log.Count("CollisionExit:Ground"));
        var landing = log.Collisions[0];
        Assert.Same(box.GetComponent<BoxCollider>(), landing.thisCollider);
        Assert.NotEmpty(landing.contacts);
        Assert.All(landing.contacts, c => Assert.True(c.normal.Y > 0.99f, $"the box's contact normal {c.normal} points up, from the ground to it"));
        Assert.All(landing.contacts, c => Assert.InRange(c.point.Y, -0.05f, 0.05f));
        Assert.InRange(landing.relativeVelocity.Y, 6f, 8f); // the ground rushes up at it at about √(2 g 2.5) = 7 m/s
        Assert.True(landing.impulse.Y > 0f, "the ground pushes the box up");
        Assert.All(ground.Collisions[0].contacts, c => Assert.True(c.normal.Y < -0.99f, "the ground's normal points down, from the box"));
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, -10f)]
    public void Layers_that_ignore_each_other_let_bodies_pass(bool ignore, float expectedY)
    {
        const int floorLayer = 25, ghostLayer = 26;
        // The rule is set before the bodies exist and reset to false in the finally block, so a
        // failed assertion can't leave these two layers ignoring each other for later tests.
        Layers.IgnoreCollision(floorLayer, ghostLayer, ignore);
        try
        {
            using var f = new PhysicsFixture();
            f.Ground(layer: floorLayer);
            var box = f.DynamicBox("Ghost", new Vector3(0f, 1f, 0f), Vector3.One, layer: ghostLayer);
            // Without drag, 2 s of free fall covers about 19.6 m, taking the box from 1 m to
            // roughly -18.6 m, well past the -10 m limit. With the floor in force it rests at 0.5
            // m instead.
            box.drag = 0f;
            f.Steps(100);
            if (ignore) Assert.True(box.Transform.Position.Y < expectedY, $"fell to {box.Transform.Position.Y}");
            else Assert.Equal(expectedY, box.Transform.Position.Y, 1);
        }
        finally { Layers.IgnoreCollision(floorLayer, ghostLayer, false); }
    }

    [Fact]
    public void Bodies_pass_through_triggers_and_character_controllers()
    {
        // Two drops run side by side, 3 m apart: the crate through a trigger slab spanning 1.75 to
        // 2.25 m, and a small ball onto a character controller. Each must end at half its own
        // height above the ground, 0.5 m and 0.15 m, as if nothing had been in the way.
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Zone", new Vector3(0f, 2f, 0f), new Vector3(4f, 0.5f, 4f), trigger: true);
        var crate = f.DynamicBox("Crate", new Vector3(0f, 4f, 0f), Vector3.One);
        f.Controller("Player", new Vector3(3f, 1.1f, 0f));
        var ball = f.DynamicBox("Ball", new Vector3(3f, 4f, 0f), new Vector3(0.3f, 0.3f, 0.3f));

        f.Steps(100);

        Assert.InRange(crate.Transform.Position.Y, 0.48f, 0.51f);
        Assert.InRange(ball.Transform.Position.Y, 0.13f, 0.16f);
    }

    /// <summary>
    /// Force is divided by mass and multiplied by the step (10 / 2 * 0.02 = 0.1), and Acceleration
    /// only by the step (5 * 0.02 = 0.1). Impulse is divided by mass alone (4 / 2 = 2), and
    /// VelocityChange is taken as it is.
    /// </summary>
    public static TheoryData<ForceMode, Vector3, Vector3> Modes => new()
    {
        // mode, vector, velocity after one 0.02 s step of a 2 kg body
        { ForceMode.Force, new Vector3(10f, 0f, 0f), new Vector3(0.1f, 0f, 0f) },
        { ForceMode.Acceleration, new Vector3(0f, 5f, 0f), new Vector3(0f, 0.1f, 0f) },
        { ForceMode.Impulse, new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, 2f) },
        { ForceMode.VelocityChange, new Vector3(3f, 0f, 0f), new Vector3(3f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void AddForce_reads_its_vector_by_the_force_mode(ForceMode mode, Vector3 vector, Vector3 expected)
    {
        using var f = new PhysicsFixture();
        var rb = f.DynamicBox("Puck", new Vector3(0f, 5f, 0f), Vector3.One, mass: 2f);
        // Gravity and angular drag are switched off so that the push alone decides the velocity.
        rb.useGravity = false;
        rb.angularDrag = 0f;
        var driver = rb.SceneObject.AddComponent<Scene.ProbeScript>();
        // The callback runs on each fixed update, so this flag limits the push to the first one.
        // The second step then shows whether the force lingers.
        var pushed = false;
        driver.onFixedUpdate = _ =>
        {
            if (pushed) return;
            pushed = true;
            rb.AddForce(vector, mode);
        };

        f.Steps(1);
        Assert.Equal(expected, rb.velocity, new Vec(1e-3f));
        f.Steps(1);
        Assert.Equal(expected, rb.velocity, new Vec(1e-3f)); // a force acts for one step only
        // An instant change moves the body at full speed in both steps, hence 2: an impulse giving
        // 2 m/s travels 2 * 0.02 * 2 = 0.08 m. A continuous force builds its speed up during the
        // first step, which counts as half a step of travel, hence 1.5.
        Assert.Equal(new Vector3(0f, 5f, 0f) + expected * 0.02f * (mode is ForceMode.Force or ForceMode.Acceleration ? 1.5f : 2f),
            rb.Transform.Position, new Vec(2e-3f));
    }

    [Fact]
    public void Relative_forces_follow_the_body_and_frozen_rotation_stays_put()
    {
        using var f = new PhysicsFixture();
        var rb = f.DynamicBox("Craft", Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // its forward is world +X
        // The rotation was written to the transform, so a step is run before the body is asked to
        // push along its own axes.
        f.Steps(1);

        // A quarter turn about Y carries local +Z to world +X. The velocity is read with no step
        // in between, so a VelocityChange has to show at once.
        rb.AddRelativeForce(Vector3.UnitZ, ForceMode.VelocityChange);
        Assert.Equal(Vector3.UnitX, rb.velocity, new Vec(1e-4f));

        rb.freezeRotation = true;
        rb.AddTorque(new Vector3(0f, 5f, 0f), ForceMode.Impulse);
        // Pushing along +Z at 1 m along +X gives an angular impulse of -10 about Y. Together with
        // the +5 above that leaves -5, so the two don't cancel and the body would turn if its
        // rotation weren't frozen.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 10f), rb.Position + Vector3.UnitX, ForceMode.Impulse);
        f.Steps(10);
        Assert.True(Quaternion.Dot(rb.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)) > 0.9999f);

        rb.freezeRotation = false;
        // Exactly 1 rad/s is expected after unfreezing, so the angular impulses given while frozen
        // must not have been stored up.
        rb.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        f.Steps(1);
        Assert.Equal(1f, rb.angularVelocity.Y, 2);
    }

    [Fact]
    public void Drag_slows_a_body_by_its_fraction_per_second()
    {
        using var f = new PhysicsFixture();
        var rb = f.DynamicBox("Sled", Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rb.drag = 1f;
        rb.velocity = new Vector3(10f, 0f, 0f);

        f.Steps(50);

        // Over 50 steps the expected speed takes 100 factors of 0.99, two per step, each removing
        // drag * 0.01 s of the velocity. That gives about 3.66 m/s after one second.
        Assert.Equal(10f * MathF.Pow(0.99f, 100), rb.velocity.X, 1);
    }

    [Fact]
    public void A_kinematic_body_follows_MovePosition_and_pushes_dynamic_ones_aside()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.DynamicBox("Crate", new Vector3(2f, 0.5f, 0f), Vector3.One);
        var pusher = f.DynamicBox("Pusher", new Vector3(0f, 0.6f, 0f), new Vector3(1f, 1.2f, 2f));
        pusher.isKinematic = true;
        var mover = pusher.SceneObject.AddComponent<Scene.ProbeScript>();
        // The target is kept between callbacks and grows by 0.04 m per step, which is 2 m/s. It
        // reaches the 3 m cap after 75 steps, and the remaining 25 ask for the same place again.
        var x = 0f;
        mover.onFixedUpdate = _ =>
        {
            x = MathF.Min(x + 0.04f, 3f);
            pusher.MovePosition(new Vector3(x, 0.6f, 0f));
        };

        f.Steps(100);

        Assert.Equal(new Vector3(3f, 0.6f, 0f), pusher.Transform.Position, new Vec(1e-3f));
        // The pusher's front face stops at 3 + 0.5 = 3.5 m, so a crate with a half width of 0.5 m
        // has its centre at 4 m or beyond. The limit leaves 0.1 m of slack.
        Assert.True(crate.Transform.Position.X > 3.9f, $"the crate was pushed to {crate.Transform.Position.X}");
    }

    [Fact]
    public void Moving_a_body_by_its_transform_teleports_it_and_contacts_end_with_an_exit()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var log = rb.SceneObject.AddComponent<ContactRecorder>();
        f.Steps(5);
        Assert.Equal(1, log.Count("CollisionEnter:Ground"));
        Assert.True(log.Count("CollisionStay:Ground") >= 3);

        rb.Transform.Position = new Vector3(10f, 5f, 0f);
        // Clearing the velocity makes the fall start from rest, so two steps drop the body by less
        // than a centimetre and it stays above 4.9 m.
        rb.velocity = Vector3.Zero;
        f.Steps(2);
        Assert.True(rb.Transform.Position.Y is < 5f and > 4.9f, $"falls from its new place: {rb.Transform.Position}");
        Assert.Equal(10f, rb.Transform.Position.X, 3);
        // The body jumps away without sliding off, yet the old contact must still be closed, and
        // just once.
        Assert.Equal(1, log.Count("CollisionExit:Ground"));
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_colliders_static()
    {
        using var f = new PhysicsFixture();
        var rb = f.DynamicBox("Crate", new Vector3(0f, 5f, 0f), Vector3.One);
        var box = rb.GetComponent<BoxCollider>()!;
        Assert.Same(rb, box.AttachedRigidbody);

        // Only the Rigidbody component is destroyed, so its object and box collider live on. A
        // body still falling would drop about 0.8 m in the 20 steps, whereas the height is
        // compared exactly.
        f.Runtime.Destroy(rb);
        f.Steps(20);

        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(5f, box.Transform.Position.Y);
        // The ray shows that the collider is still in the world's queries and not merely present
        // on its object.
        Assert.True(f.World.Raycast(new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY), out var hit));
        Assert.Same(box, hit.collider);
    }

    [Fact]
    public void A_collider_moved_under_a_rigid_body_joins_it_and_leaves_it_when_moved_out()
    {
        using var f = new PhysicsFixture();
        var cart = f.DynamicBox("Cart", new Vector3(0f, 5f, 0f), Vector3.One);
        cart.useGravity = false;
        var crate = f.Box("Crate", new Vector3(3f, 5f, 0f), Vector3.One);

        // The crate keeps its world position when it gets a parent, so it rides 3 m to the side of
        // the cart. The attachment is read after a step both here and when the parent is removed.
        crate.Transform.SetParent(cart.Transform);
        f.Steps(1);
        Assert.Same(cart, crate.AttachedRigidbody);
        cart.velocity = new Vector3(0f, 0f, 1f);
        f.Steps(50);
        Assert.Equal(new Vector3(3f, 5f, 1f), crate.Transform.Position, new Vec(0.02f));
        // One second at 1 m/s brings the crate to z = 1. Casting there proves that the collision
        // shape moved along with the transform.
        Assert.True(f.World.Raycast(new Ray(new Vector3(3f, 10f, 1f), -Vector3.UnitY), out var hit));
        Assert.Same(crate, hit.collider);

        crate.Transform.SetParent(null);
        f.Steps(1);
        Assert.Null(crate.AttachedRigidbody);
    }
}
