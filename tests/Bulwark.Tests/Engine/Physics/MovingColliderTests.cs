using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Rendering;

namespace Bulwark.Tests.Engine.Physics;

/// <summary>Static colliders moved by their transforms, as agents' capsules and heads are: found where they are, and cheap to move.</summary>
public class MovingColliderTests
{
    /// <summary>A ray across the X axis at <paramref name="x"/>, 0.5 m up, from z = −10 toward +Z.</summary>
    private static Ray Across(float x) => new(new Vector3(x, 0.5f, -10f), Vector3.UnitZ);

    private static Collider Make(PhysicsFixture f, string kind, Vector3 at)
    {
        var obj = f.Object(kind, at);
        switch (kind)
        {
            case "box": obj.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1f, 0.6f); break;
            case "sphere": obj.AddComponent<SphereCollider>().radius = 0.3f; break;
            case "capsule":
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.radius = 0.3f;
                capsule.height = 1.8f;
                break;
            case "mesh": obj.Transform.LocalScale = new Vector3(0.6f); obj.AddComponent<MeshCollider>(); break;
            case "controller":
                var cc = obj.AddComponent<CharacterController>();
                cc.radius = 0.3f;
                cc.height = 1.8f;
                break;
        }
        return obj.GetComponent<Collider>()!;
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule", "mesh", "controller" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_collider_walked_a_little_every_step_is_found_where_it_is_and_never_where_it_was(string kind)
    {
        using var f = new PhysicsFixture();
        for (var i = 0; i < 16; i++) Make(f, "box", new Vector3(i * 2f - 16f, 0.5f, 6f + i % 3)); // a tree with more in it than one shape
        var c = Make(f, kind, new Vector3(0f, 0.5f, 0f));
        f.Steps(150); // standing still for a while first, as a new body's stay in the simulation's active set runs out
        var shapeId = c.shapes[0].ShapeId;

        // 6 cm a step, as an agent walks, turning as it goes; every ray is cast right after the step's sync.
        for (var i = 1; i <= 80; i++)
        {
            var x = i * 0.06f;
            c.Transform.SetPositionAndRotation(new Vector3(x, 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f));
            f.Steps(1);
            Assert.True(f.World.Raycast(Across(x), out var hit), $"{kind} not found at x = {x} (step {i})");
            Assert.Same(c, hit.collider);
            Assert.DoesNotContain(c, f.World.RaycastAll(Across(x - 1f)).Select(h => h.collider));
            Assert.Contains(c, f.World.OverlapSphere(new Vector3(x, 0.5f, 0f), 0.35f));
            Assert.DoesNotContain(c, f.World.OverlapSphere(new Vector3(x - 1f, 0.5f, 0f), 0.2f));
        }

        Assert.Equal(shapeId, c.shapes[0].ShapeId); // moved, never rebuilt

        // At rest for longer than a body takes to fall asleep, it is still there, and leaves when moved again.
        f.Steps(150);
        Assert.Same(c, f.World.Raycast(Across(4.8f), out var resting) ? resting.collider : null);
        c.Transform.Position = new Vector3(-3f, 0.5f, 0f);
        f.World.SyncTransforms();
        Assert.DoesNotContain(c, f.World.RaycastAll(Across(4.8f)).Select(h => h.collider));
        Assert.Same(c, f.World.Raycast(Across(-3f), out var moved) ? moved.collider : null);
    }

    [Fact]
    public void A_collider_moved_a_little_every_step_is_re_inserted_into_the_tree_only_every_few_steps()
    {
        using var f = new PhysicsFixture();
        var c = Make(f, "capsule", Vector3.Zero);
        var head = Make(f, "sphere", new Vector3(0f, 1.6f, 0.1f));
        head.Transform.SetParent(c.Transform);
        f.Steps(1);
        var moves = f.World.OwnBodyMoves;
        var reinserts = f.World.TreeReinserts;

        for (var i = 1; i <= 100; i++)
        {
            c.Transform.SetPositionAndRotation(new Vector3(i * 0.07f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.02f));
            f.Steps(1);
        }

        // Both bodies moved once a step (position and turn together), not once per setter.
        Assert.Equal(200, f.World.OwnBodyMoves - moves);
        var reinserted = f.World.TreeReinserts - reinserts;
        Assert.True(reinserted <= 50, $"{reinserted} re-inserts for 200 moves");
        Assert.True(f.World.Raycast(new Ray(new Vector3(7f, 1.6f, -10f), Vector3.UnitZ), out var hit));
        Assert.Same(head, hit.collider);
    }

    [Fact]
    public void Children_follow_a_moved_parent_however_often_either_moves_between_syncs()
    {
        using var f = new PhysicsFixture();
        var root = f.Object("Root", Vector3.Zero);
        var middle = f.Object("Middle", new Vector3(0f, 0.5f, 0f), root.Transform);
        var leaf = Make(f, "sphere", Vector3.Zero);
        leaf.Transform.SetParent(middle.Transform, worldPositionStays: false);
        f.Steps(1);
        Assert.True(f.World.Raycast(Across(0f), out _));

        // The grandparent moves, then the leaf itself, then the grandparent again, before one sync.
        root.Transform.Position = new Vector3(2f, 0f, 0f);
        leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        root.Transform.Position = new Vector3(4f, 0f, 0f);
        f.World.SyncTransforms();
        Assert.True(f.World.Raycast(Across(5f), out var hit));
        Assert.Same(leaf, hit.collider);
        Assert.False(f.World.Raycast(Across(0f), out _));

        // Synced once, the next move of the grandparent alone still reaches it, and so does a turn of the middle one.
        root.Transform.Position = new Vector3(8f, 0f, 0f);
        f.World.SyncTransforms();
        Assert.True(f.World.Raycast(Across(9f), out _));
        middle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        f.Steps(1);
        Assert.True(f.World.Raycast(Across(7f), out _));
        Assert.False(f.World.Raycast(Across(9f), out _));
    }

    [Fact]
    public void A_sync_visits_only_the_colliders_whose_transforms_moved()
    {
        using var f = new PhysicsFixture();
        for (var i = 0; i < 200; i++) Make(f, "box", new Vector3(i * 2f, 0.5f, 20f));
        var root = f.Object("Walker", Vector3.Zero);
        var body = Make(f, "capsule", Vector3.Zero);
        body.Transform.SetParent(root.Transform);
        var head = Make(f, "sphere", new Vector3(0f, 1.6f, 0f));
        head.Transform.SetParent(root.Transform);
        f.Steps(2);

        var visits = f.World.SyncVisits;
        root.Transform.Position = new Vector3(1f, 0f, 0f);
        f.Steps(1);
        Assert.Equal(2, f.World.SyncVisits - visits); // the walker's two colliders, none of the 200 boxes

        visits = f.World.SyncVisits;
        f.Steps(5);
        Assert.Equal(0, f.World.SyncVisits - visits);
    }

    [Fact]
    public void A_body_resting_on_a_moved_collider_wakes_and_falls_with_it()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box("Platform", new Vector3(0f, 1f, 0f), new Vector3(4f, 0.2f, 4f));
        var crate = f.DynamicBox("Crate", new Vector3(0f, 1.6f, 0f), Vector3.One);
        f.Steps(150);
        Assert.True(crate.IsSleeping);

        platform.Transform.Position = new Vector3(0f, 0f, 0f);
        f.Steps(100);

        Assert.Equal(0.6f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void Trigger_and_collision_messages_come_from_colliders_walked_in_small_steps()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(3f, 0.5f, 0f), new Vector3(1f, 2f, 4f), trigger: true).SceneObject.AddComponent<ContactRecorder>();
        var walker = Make(f, "capsule", new Vector3(0f, 0.9f, 0f));
        var walkerLog = walker.SceneObject.AddComponent<ContactRecorder>();
        var ball = f.DynamicBox("Ball", new Vector3(9f, 0.9f, 0f), new Vector3(0.3f));
        ball.useGravity = false;
        ball.velocity = new Vector3(-1f, 0f, 0f);
        var ballLog = ball.SceneObject.AddComponent<ContactRecorder>();
        f.Steps(1);

        // Through the zone (x 2.5 to 3.5, capsule radius 0.3) and on into the ball coming the other way, 5 cm a step.
        for (var i = 1; i <= 140; i++)
        {
            walker.Transform.Position = new Vector3(i * 0.05f, 0.9f, 0f);
            f.Steps(1);
        }

        Assert.Equal(1, zone.Count("TriggerEnter:capsule"));
        Assert.Equal(1, zone.Count("TriggerExit:capsule"));
        Assert.Equal(1, walkerLog.Count("TriggerEnter:Zone"));
        Assert.Equal(1, walkerLog.Count("TriggerExit:Zone"));
        Assert.Equal(1, ballLog.Count("CollisionEnter:capsule"));
        Assert.True(ball.velocity.X > 0f, $"the ball was not pushed back: {ball.velocity}");
    }

    [Fact]
    public void Overlaps_list_colliders_nearest_first_however_they_moved_and_equal_distances_in_joining_order()
    {
        using var f = new PhysicsFixture();
        var spheres = Enumerable.Range(0, 12).Select(i => Make(f, "sphere", new Vector3(i * 3f, 0.5f, 0f))).ToArray();
        f.Steps(1);
        // Gather them around the origin in another order, over several steps, so the tree is rebuilt out of order.
        var rng = new Random(3);
        for (var step = 0; step < 20; step++)
        {
            foreach (var s in spheres.OrderBy(_ => rng.Next()))
                s.Transform.Position += (new Vector3(rng.Next(-2, 3) * 0.4f, 0.5f, rng.Next(-2, 3) * 0.4f) - s.Transform.Position) * 0.5f;
            f.Steps(1);
        }

        var centre = new Vector3(0f, 0.5f, 0f);
        var expected = spheres.Select((s, i) => (s, i, d: Vector3.DistanceSquared(s.Bounds.Center, centre)))
            .OrderBy(x => x.d).ThenBy(x => x.i).Select(x => x.s).ToArray();
        var found = f.World.OverlapSphere(centre, 3f);
        Assert.Equal(12, found.Length);
        Assert.Equal(expected, found);
        var few = new Collider[4];
        Assert.Equal(4, f.World.OverlapSphereNonAlloc(centre, 3f, few));
        Assert.Equal(expected.Take(4), few);

        // Three at the same distance come in the order they joined, whatever order they were moved in.
        foreach (var (s, x) in new[] { (spheres[7], 1f), (spheres[2], -1f), (spheres[5], 0f) })
            s.Transform.Position = new Vector3(x, 0.5f, x == 0f ? 1f : 0f);
        f.Steps(1);
        var tied = f.World.OverlapSphere(centre, 1.2f);
        Assert.Equal(new[] { spheres[2], spheres[5], spheres[7] }, tied.Where(c => c == spheres[2] || c == spheres[5] || c == spheres[7]));
    }
}
