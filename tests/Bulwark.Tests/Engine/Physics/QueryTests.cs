/*
 * Checks the physics queries: rays, lines, overlaps, sphere casts and the same questions asked of
 * a single collider. Each test places shapes through PhysicsFixture and compares the answers with
 * distances worked out by hand. Queries go either through f.World or through the static class
 * aliased as Queries, which must reach the same scene; the alias is needed because the plain name
 * Physics means a namespace here. Adding, disabling or resizing a collider shows in the next
 * query, whereas moving a transform needs a step, SyncTransforms or AutoSyncTransforms first. Vec
 * and Round absorb floating-point error in the comparisons.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Rendering;
using Queries = Bulwark.Engine.Physics.Physics;

namespace Bulwark.Tests.Engine.Physics;

public class QueryTests
{
    /// <summary>
    /// Starting at x = −10 and 0.5 m up, it runs through the middle of unit boxes resting on y = 0.
    /// A face at x is hit at distance x + 10.
    /// </summary>
    private static readonly Ray AlongX = new(new Vector3(-10f, 0.5f, 0f), Vector3.UnitX);

    [Fact]
    public void Raycast_reports_the_nearest_collider_with_point_normal_and_distance()
    {
        using var f = new PhysicsFixture();
        // The shapes are added out of distance order, so the nearest one cannot win merely by
        // being first or last in the world.
        var far = f.Box("Far", new Vector3(6f, 0.5f, 0f), Vector3.One);
        var near = f.Sphere("Near", new Vector3(2f, 0.5f, 0f), 0.5f);
        var body = f.DynamicBox("Body", new Vector3(4f, 0.5f, 0f), Vector3.One);

        Assert.True(Queries.Raycast(AlongX, out var hit));
        Assert.Same(near, hit.collider);
        // The sphere's surface is at x = 2 − 0.5 = 1.5, which is 11.5 m from the ray's start.
        Assert.Equal(11.5f, hit.distance, 3);
        Assert.Equal(new Vector3(1.5f, 0.5f, 0f), hit.point, new Vec(1e-3f));
        Assert.Equal(-Vector3.UnitX, hit.normal, new Vec(1e-3f));
        Assert.Null(hit.rigidbody);

        // Each removal uncovers the next shape along the ray: the sphere goes, then the body, then
        // the far box, until nothing is left. Disabling a component and deactivating its whole
        // object must both work without a step.
        near.Enabled = false;
        Assert.True(f.World.Raycast(AlongX, out hit));
        Assert.Same(body, hit.rigidbody);
        Assert.Same(body.Transform, hit.transform);

        Assert.False(f.World.Raycast(AlongX, out _, maxDistance: 13f), "the body's face is 13.5 m away");
        body.SceneObject.SetActive(false);
        Assert.True(f.World.Raycast(AlongX, out hit));
        Assert.Same(far, hit.collider);
        far.Enabled = false;
        Assert.False(f.World.Raycast(AlongX, out _));
    }

    /// <summary>
    /// Each row gives a reason, a layer mask, whether triggers count, and the name expected, with
    /// null for no hit. A mask has one bit per layer: −1 sets them all, 1 &lt;&lt; 3 is layer 3
    /// alone, and 0 rejects everything even when triggers are asked for.
    /// </summary>
    public static TheoryData<string, int, bool, string?> Filters => new()
    {
        { "everything", -1, false, "Wall" },
        { "only the far layer", 1 << 3, false, "Far" },
        { "triggers asked for", -1, true, "Zone" },
        { "nothing", 0, true, null },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Raycast_honours_the_layer_mask_and_skips_triggers_unless_asked(string why, int mask, bool triggers, string? expected)
    {
        using var f = new PhysicsFixture();
        // The trigger stands in front of both solid boxes, so it becomes the nearest hit as soon
        // as triggers count.
        f.Box("Zone", new Vector3(0f, 0.5f, 0f), Vector3.One, trigger: true);
        f.Box("Wall", new Vector3(3f, 0.5f, 0f), Vector3.One, layer: 2);
        f.Box("Far", new Vector3(6f, 0.5f, 0f), Vector3.One, layer: 3);

        var found = f.World.Raycast(AlongX, out var hit, layerMask: new LayerMask(mask), triggers: triggers ? QueryTriggers.Collide : QueryTriggers.Ignore);

        Assert.True(found == (expected is not null), why);
        if (expected is not null) Assert.Equal(expected, hit.collider.Name);
    }

    /// <summary>
    /// The ray starts at the centre of the 4 m room, whose inner face at x = 2 must not be
    /// reported. The first hit is the wall's face at x = 5 − 0.5 = 4.5, and RaycastAll has to leave
    /// the room out too.
    /// </summary>
    [Fact]
    public void A_ray_that_starts_inside_a_collider_passes_over_it_and_finds_the_next()
    {
        using var f = new PhysicsFixture();
        f.Box("Room", Vector3.Zero, new Vector3(4f, 4f, 4f));
        var wall = f.Box("Wall", new Vector3(5f, 0f, 0f), Vector3.One);

        Assert.True(f.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var hit));
        Assert.Same(wall, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        var all = f.World.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(["Wall"], all.Select(h => h.collider.Name));
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_found_at_its_new_place()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Crate", new Vector3(3f, 0.5f, 0f), Vector3.One);
        f.Steps(1);

        box.Transform.Position = new Vector3(3f, 0.5f, 8f);
        f.Steps(1);
        // The old place must be empty as well; a stale shape left behind would still be hit here.
        Assert.False(f.World.Raycast(AlongX, out _));
        Assert.True(f.World.Raycast(new Ray(new Vector3(-10f, 0.5f, 8f), Vector3.UnitX), out var hit));
        Assert.Equal(12.5f, hit.distance, 3);

        // Between steps a move shows after an explicit sync, or at once with automatic syncing.
        var parent = f.Object("Carrier", Vector3.Zero);
        // Parenting keeps the box where it is in the world, so moving the carrier by −8 brings it
        // from z = 8 back to z = 0.
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0f, 0f, -8f);
        // No sync has run since the carrier moved, so the query still finds the box at its former
        // place.
        Assert.True(f.World.Raycast(new Ray(new Vector3(-10f, 0.5f, 8f), Vector3.UnitX), out _));
        f.World.SyncTransforms();
        Assert.True(f.World.Raycast(AlongX, out hit));
        Assert.Equal(12.5f, hit.distance, 3);

        f.World.AutoSyncTransforms = true;
        // Turned by 45°, the box points a vertical edge at the ray. That edge is half a diagonal,
        // √0.5 ≈ 0.707 m, in front of the centre 13 m away, giving about 12.29. No explicit sync
        // follows, so the query itself must pick up the turn.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        Assert.True(f.World.Raycast(AlongX, out hit));
        Assert.Equal(13f - MathF.Sqrt(0.5f), hit.distance, 3);
    }

    public static TheoryData<string, Vector3, float> Scaled => new()
    {
        // name, object scale, distance from x = −10 to the first face along a ray 0.2 m to the side of the centre
        { "box", new Vector3(4f, 1f, 1f), 8f },
        { "sphere", new Vector3(1f, 3f, 1f), 10f - MathF.Sqrt(1.5f * 1.5f - 0.04f) },
        { "capsule along X", new Vector3(2f, 1f, 1f), 8.1f },
        { "mesh cube", new Vector3(4f, 1f, 1f), 8f },
    };

    [Theory]
    [MemberData(nameof(Scaled))]
    public void Collider_sizes_scale_with_the_object(string kind, Vector3 scale, float expected)
    {
        using var f = new PhysicsFixture();
        var obj = f.Object("Scaled", new Vector3(0f, 0.5f, 0f));
        obj.Transform.LocalScale = scale;
        switch (kind)
        {
            case "box": obj.AddComponent<BoxCollider>(); break;
            case "sphere": obj.AddComponent<SphereCollider>().radius = 0.5f; break; // radius × largest axis = 1.5
            // Scale 2 along X gives a half length of 2 m, while the radius stays 0.25 because the
            // other axes have scale 1. On a ray 0.2 m off centre the round cap begins √(0.25² −
            // 0.2²) = 0.15 m before its centre: −1.75 − 0.15 = −1.9, so 8.1 m away.
            case "capsule along X":
                var cap = obj.AddComponent<CapsuleCollider>();
                cap.direction = 0;
                cap.height = 2f; // 4 m along X once scaled
                cap.radius = 0.25f; // the cap's centre is at x = −1.75
                break;
            case "mesh cube": obj.AddComponent<MeshCollider>().mesh = PrimitiveMesh.Cube; break;
        }

        // The ray runs 0.2 m beside the centre so that on the round shapes the distance depends on
        // the radius, not just on the overall length.
        Assert.True(f.World.Raycast(new Ray(new Vector3(-10f, 0.5f, 0.2f), Vector3.UnitX), out var hit), kind);
        Assert.Equal(expected, hit.distance, 2);
    }

    [Fact]
    public void A_collider_follows_a_change_of_size_and_of_its_object_scale()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Assert.Equal(9.5f, Hit(f).distance, 3);

        // Size and centre take effect at once: a 3 m width puts the face at −1.5, and shifting the
        // centre by −1 moves it to −2.5.
        box.size = new Vector3(3f, 1f, 1f);
        Assert.Equal(8.5f, Hit(f).distance, 3);
        box.center = new Vector3(-1f, 0f, 0f);
        Assert.Equal(7.5f, Hit(f).distance, 3);

        // The object's scale multiplies the collider's centre as well as its size, and like any
        // transform change it is picked up by the step.
        box.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        f.Steps(1);
        Assert.Equal(5f, Hit(f).distance, 3); // centre −2, half size 3
        Assert.Equal(new Bounds(new Vector3(-2f, 0.5f, 0f), new Vector3(6f, 1f, 1f)), Round(box.Bounds));

        // Asserts that there is a hit before returning it, so a miss fails here and not as a wrong
        // distance.
        static RaycastHit Hit(PhysicsFixture f)
        {
            Assert.True(f.World.Raycast(AlongX, out var hit));
            return hit;
        }
    }

    [Fact]
    public void Child_colliders_of_a_rigid_body_keep_their_offset_and_rotation()
    {
        using var f = new PhysicsFixture();
        var root = f.Object("Truck", new Vector3(0f, 0.5f, 0f));
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // local +X is world −Z
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // The position is local to the turned parent, so 3 m along local +X ends up at world (0,
        // 0.5, −3).
        var cabin = f.Object("Cabin", new Vector3(3f, 0f, 0f), root.Transform);
        var box = cabin.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 1f, 4f); // long along the child's Z = world X

        Assert.Same(rb, box.AttachedRigidbody);
        Assert.False(f.World.Raycast(AlongX, out _), "the cabin sits 3 m toward −Z of the body");
        Assert.True(f.World.Raycast(new Ray(new Vector3(-10f, 0.5f, -3f), Vector3.UnitX), out var hit));
        Assert.Same(box, hit.collider);
        // The box's 4 m side lies along world X, so its face is at x = −2. If the parent's
        // rotation were lost on the shape, the 1 m side would face the ray and the distance would
        // be 9.5.
        Assert.Equal(8f, hit.distance, 2);
    }

    [Fact]
    public void RaycastAll_lists_each_collider_once_nearest_first()
    {
        using var f = new PhysicsFixture();
        f.Box("C", new Vector3(6f, 0.5f, 0f), Vector3.One);
        f.Box("A", new Vector3(0f, 0.5f, 0f), Vector3.One);
        f.Box("Zone", new Vector3(2f, 0.5f, 0f), Vector3.One, trigger: true);
        var wall = f.Object("B", new Vector3(3f, 0.6f, 0.2f));
        // A quarter turn about Z swings the plane's upward normal to −X, toward the start of the
        // ray.
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var floor = wall.AddComponent<MeshCollider>();
        floor.mesh = PrimitiveMesh.Plane; // facing −X once turned

        var hits = f.World.RaycastAll(AlongX);

        Assert.Equal(["A", "B", "C"], hits.Select(h => h.collider.Name));
        Assert.Equal([9.5f, 13f, 15.5f], hits.Select(h => MathF.Round(h.distance, 2)));
        // With triggers included four colliders lie on the ray, but the buffer holds two. It must
        // keep the nearest two in order, not the first two found.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, f.World.RaycastNonAlloc(AlongX, buffer, triggers: QueryTriggers.Collide));
        Assert.Equal(["A", "Zone"], buffer.Select(h => h.collider.Name));
        // The plane is solid from its front only.
        Assert.DoesNotContain(f.World.RaycastAll(new Ray(new Vector3(20f, 0.5f, 0f), -Vector3.UnitX)), h => h.collider == floor);
    }

    [Fact]
    public void Linecast_finds_what_lies_between_two_points()
    {
        using var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(0.2f, 2f, 4f));

        // The wall is 0.2 m thick, so its face is at x = −0.1, 2.9 m from the start. The next two
        // lines stop 0.4 m short of it and pass above its 2 m top.
        Assert.True(Queries.Linecast(new Vector3(-3f, 1f, 0f), new Vector3(3f, 1f, 0f), out var hit));
        Assert.Equal(2.9f, hit.distance, 3);
        Assert.False(Queries.Linecast(new Vector3(-3f, 1f, 0f), new Vector3(-0.5f, 1f, 0f)));
        Assert.False(Queries.Linecast(new Vector3(-3f, 3.5f, 0f), new Vector3(3f, 3.5f, 0f)));
    }

    [Fact]
    public void OverlapSphere_and_CheckSphere_find_colliders_touching_the_sphere()
    {
        using var f = new PhysicsFixture();
        f.Box("Touching", new Vector3(1.4f, 0f, 0f), Vector3.One);      // face at 0.9, inside a 1 m sphere
        f.Box("Corner", new Vector3(1.2f, 1.2f, 0f), Vector3.One);      // nearest corner at (0.7, 0.7): 0.99 m away
        // This box does reach into the cube that encloses the sphere, so a test of bounding boxes
        // alone would wrongly include it.
        f.Box("Beyond", new Vector3(1.2f, 1.2f, 1.2f), Vector3.One);    // nearest corner 1.21 m away
        f.Sphere("Zone", new Vector3(-1.5f, 0f, 0f), 1f, trigger: true);
        f.Box("Masked", new Vector3(0f, -1.2f, 0f), Vector3.One, layer: 4);
        var floor = f.Object("Floor", new Vector3(0f, 0.95f, 0f));
        floor.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        floor.AddComponent<MeshCollider>().mesh = PrimitiveMesh.Plane;

        // The mask is every layer but 4, which drops "Masked". Names are sorted because this test
        // is about which colliders are found, not their order.
        var names = f.World.OverlapSphere(Vector3.Zero, 1f, layerMask: new LayerMask(~(1 << 4))).Select(c => c.Name).Order();
        Assert.Equal(["Corner", "Floor", "Touching"], names);
        var withTriggers = Queries.OverlapSphere(Vector3.Zero, 1f, triggers: QueryTriggers.Collide).Select(c => c.Name).Order();
        Assert.Equal(["Corner", "Floor", "Masked", "Touching", "Zone"], withTriggers);

        Assert.True(Queries.CheckSphere(new Vector3(0f, -2f, 0f), 0.35f));    // reaches 5 cm into "Masked"
        Assert.False(Queries.CheckSphere(new Vector3(0f, -2.1f, 0f), 0.35f)); // stops 5 cm short of it
        Assert.False(Queries.CheckSphere(new Vector3(5f, 5f, 5f), 1f));
        var buffer = new Collider[1];
        // Several colliders touch the sphere, but the count returned is limited by the buffer's
        // length.
        Assert.Equal(1, Queries.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        // The second argument holds half sizes: 3 − 2.2 = 0.8 reaches below the floor plane at y =
        // 0.95, while 3 − 2 = 1 stays above it.
        Assert.True(Queries.CheckBox(new Vector3(0f, 3f, 3f), new Vector3(2f, 2.2f, 0.1f), Quaternion.Identity));
        Assert.False(Queries.CheckBox(new Vector3(0f, 3f, 3f), new Vector3(2f, 2f, 0.1f), Quaternion.Identity),
            "the box stops 5 cm above the floor plane");
    }

    [Fact]
    public void SphereCast_stops_where_the_sphere_first_touches()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Post", new Vector3(5f, 1f, 0.8f), new Vector3(0.2f, 2f, 0.2f));  // 0.7 from the ray: missed by a ray, hit by a 1 m ball
        f.Sphere("Zone", new Vector3(2f, 1f, 0f), 0.5f, trigger: true);

        // At 1 m up, a ball of radius 0.75 clears the ground by 0.25 m, so the ground cannot be
        // the first contact.
        var ray = new Ray(new Vector3(0f, 1f, 0f), Vector3.UnitX);
        Assert.False(f.World.Raycast(ray, out _, 20f));
        Assert.True(f.World.SphereCast(ray, 0.75f, out var hit, 20f));
        Assert.Equal("Post", hit.collider.Name);
        // The ball touches the post's near edge (x = 4.9, z = 0.7) once its centre is 0.75 m from it.
        var expected = 4.9f - MathF.Sqrt(0.75f * 0.75f - 0.7f * 0.7f);
        Assert.Equal(expected, hit.distance, 2);
        Assert.Equal(4.9f, hit.point.X, 2);
        // The normal points from the contact on the post to the ball's centre: (−0.27, 0, −0.7) /
        // 0.75 ≈ (−0.36, 0, −0.93).
        Assert.True(hit.normal.X < -0.2f && hit.normal.Z < -0.5f, $"normal {hit.normal} faces the ball");

        Assert.True(Queries.SphereCast(new Vector3(0f, 5f, -5f), 0.5f, -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.collider.Name);
        // The distance is how far the centre travels, 5 − 0.5, not the 5 m down to the ground.
        Assert.Equal(4.5f, hit.distance, 2);
        Assert.Equal(Vector3.UnitY, hit.normal, new Vec(1e-2f));
        // A ball that starts inside something passes over it.
        Assert.True(f.World.SphereCast(new Ray(new Vector3(5f, 1f, 0.8f), Vector3.UnitY), 0.1f, out hit, 5f) == false);
    }

    [Fact]
    public void Collider_raycast_bounds_and_closest_point_work_on_one_collider()
    {
        using var f = new PhysicsFixture();
        var a = f.Box("A", new Vector3(0f, 0.5f, 0f), Vector3.One);
        f.Box("Shield", new Vector3(-3f, 0.5f, 0f), Vector3.One);

        // "Shield" stands in front on the same ray, yet asking the collider itself must ignore
        // everything else in the world.
        Assert.True(a.Raycast(AlongX, out var hit, 100f));
        Assert.Same(a, hit.collider);
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), a.ClosestPoint(new Vector3(3f, 0.5f, 0f)), new Vec(1e-3f));
        // A point inside the box is its own closest point and comes back unchanged, hence no
        // tolerance here.
        Assert.Equal(new Vector3(0.1f, 0.4f, 0f), a.ClosestPoint(new Vector3(0.1f, 0.4f, 0f)));
        Assert.Equal(new Bounds(new Vector3(0f, 0.5f, 0f), Vector3.One), Round(a.Bounds));

        a.Enabled = false;
        Assert.False(a.Raycast(AlongX, out _));
        Assert.False(a.IsRegistered);
    }

    /// <summary>
    /// Bounds are compared exactly, so both vectors are rounded to centimetres first.
    /// </summary>
    private static Bounds Round(Bounds b) => new(Round(b.Center), Round(b.Size));

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
public sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code; a constant
    /// guarantees that, whereas hashing the components would not.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
