/*
 * Pins down the transform hierarchy: local and world poses, reparenting, path lookup, sibling
 * order, direction vectors and Euler conventions. Each test builds a small tree in its own
 * TestWorld, writes one side of a pose and reads the other, with expected values worked out by
 * hand. The conventions they share are +Z forward, +X right, +Y up, angles in degrees, and points
 * that are scaled, then rotated, then moved by the parent. Comparisons go through two tolerance
 * helpers, since rotation maths leaves small float errors.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Scene;

public class TransformTests
{
    /// <summary>
    /// The tolerance bounds the length of the difference, not each component. Euler triples also
    /// pass through here as plain numbers, so 359.99 is not treated as close to 0.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the rotations instead of their components, because q and -q
    /// describe the same rotation.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(Mathx.Angle(expected, actual) <= degrees, $"rotations differ by {Mathx.Angle(expected, actual)} degrees");

    /// <summary>Parent pose (position, Euler, uniform scale) and a child local position, with the child's expected world position.</summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 1f, new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { new Vector3(10, 0, 0), Vector3.Zero, 1f, new Vector3(1, 2, 3), new Vector3(11, 2, 3) },
        { Vector3.Zero, new Vector3(0, 90, 0), 1f, new Vector3(0, 0, 1), new Vector3(1, 0, 0) },     // yaw right: forward goes to +X
        { Vector3.Zero, new Vector3(90, 0, 0), 1f, new Vector3(0, 0, 1), new Vector3(0, -1, 0) },    // pitch: forward goes down
        { new Vector3(0, 5, 0), new Vector3(0, 180, 0), 2f, new Vector3(1, 1, 1), new Vector3(-2, 7, -2) },
        { new Vector3(1, 1, 1), new Vector3(0, 0, 90), 3f, new Vector3(1, 0, 0), new Vector3(1, 4, 1) },
    };

    /// <summary>
    /// A row can be traced as scale, rotate, move. For the fifth, (1, 1, 1) doubles to (2, 2, 2),
    /// yaw 180 turns it into (-2, 2, -2), and the parent's height of 5 gives (-2, 7, -2).
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void Local_and_world_poses_agree_under_a_rotated_and_scaled_parent(Vector3 parentPos, Vector3 parentEuler, float parentScale, Vector3 local, Vector3 expectedWorld)
    {
        using var world = new TestWorld();
        var parent = world.Create("Parent");
        parent.Transform.LocalPosition = parentPos;
        parent.Transform.LocalEulerAngles = parentEuler;
        // The scale is uniform, so a rotated child gets no shear and its lossy scale can be
        // compared exactly with the parent's.
        parent.Transform.LocalScale = new Vector3(parentScale);
        var child = world.Create("Child", parent.Transform);
        child.Transform.LocalPosition = local;
        // The child's own rotation must not affect its position; it is set so that the rotation
        // check below has something to combine.
        child.Transform.LocalRotation = Mathx.Euler(10, 20, 30);

        AssertNear(expectedWorld, child.Transform.Position);
        AssertNear(expectedWorld, parent.Transform.TransformPoint(local));
        AssertNear(local, parent.Transform.InverseTransformPoint(expectedWorld));
        // The parent stands on the left because a quaternion product applies its right operand
        // first: the child's local turn, then the parent's.
        AssertSameRotation(parent.Transform.Rotation * Mathx.Euler(10, 20, 30), child.Transform.Rotation);
        AssertNear(new Vector3(parentScale), child.Transform.LossyScale);

        // writing the world pose back gives the same local pose
        child.Transform.Position = expectedWorld + new Vector3(0.5f, -1, 2);
        AssertNear(expectedWorld + new Vector3(0.5f, -1, 2), child.Transform.Position);
        // A world write has to be stored as a local pose, so the setter must undo the parent's
        // move, rotation and scale.
        AssertNear(parent.Transform.InverseTransformPoint(expectedWorld + new Vector3(0.5f, -1, 2)), child.Transform.LocalPosition);
        var wanted = Mathx.Euler(0, 45, 0);
        child.Transform.Rotation = wanted;
        AssertSameRotation(wanted, child.Transform.Rotation);
        // Solving world = parent * local for local puts the parent's inverse on the left; the
        // other order would give a different rotation.
        AssertSameRotation(Quaternion.Inverse(parent.Transform.Rotation) * wanted, child.Transform.LocalRotation);
    }

    [Fact]
    public void Moving_an_ancestor_moves_every_descendant_even_after_they_were_read()
    {
        using var world = new TestWorld();
        var a = world.Create("A");
        var b = world.Create("B", a.Transform);
        var c = world.Create("C", b.Transform);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Reading here before the ancestor changes matters: a world pose remembered from this read
        // and not refreshed would fail the checks that follow.
        AssertNear(new Vector3(0, 0, 2), c.Transform.Position);

        a.Transform.Position = new Vector3(5, 0, 0);
        AssertNear(new Vector3(5, 0, 2), c.Transform.Position);
        a.Transform.Rotation = Mathx.Euler(0, 90, 0);
        // Yaw 90 swings the offset of 2 from +Z to +X, so C lands at 5 + 2 = 7 and B at 5 + 1 = 6.
        AssertNear(new Vector3(7, 0, 0), c.Transform.Position);
        AssertNear(new Vector3(6, 0, 0), b.Transform.Position);
        a.Transform.LocalScale = new Vector3(2);
        // Scaling A by 2 stretches C's offset from 2 to 4, giving 5 + 4 = 9.
        AssertNear(new Vector3(9, 0, 0), c.Transform.Position);
        b.Transform.LocalPosition = Vector3.Zero;
        // With B on A's origin only C's own offset remains, doubled by A: 5 + 2 = 7.
        AssertNear(new Vector3(7, 0, 0), c.Transform.Position);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_or_the_local_one()
    {
        using var world = new TestWorld();
        var parent = world.Create("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);

        var kept = world.Create("Kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.Rotation = Mathx.Euler(0, 30, 0);
        // Without a second argument the world pose is kept, so the local pose is recomputed; under
        // a parent of scale 2 the local scale becomes 0.5.
        kept.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(1, 2, 3), kept.Transform.Position);
        AssertSameRotation(Mathx.Euler(0, 30, 0), kept.Transform.Rotation);
        AssertNear(Vector3.One, kept.Transform.LossyScale);
        AssertNear(new Vector3(0.5f), kept.Transform.LocalScale);
        Assert.Same(parent.Transform, kept.Transform.Parent);
        Assert.DoesNotContain(kept, world.Scene.RootObjects);

        var local = world.Create("Local");
        local.Transform.Position = new Vector3(1, 2, 3);
        // Passing false keeps the local numbers and lets the object jump in the world: (1, 2, 3)
        // becomes (6, 4, -2) after scale and yaw, then (16, 4, -2) after the parent's offset.
        local.Transform.SetParent(parent.Transform, false);
        AssertNear(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        AssertNear(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), local.Transform.Position);

        // Detaching keeps the world pose as well, so the local scale returns from 0.5 to 1 and the
        // object is listed among the scene roots again.
        kept.Transform.SetParent(null);
        AssertNear(new Vector3(1, 2, 3), kept.Transform.Position);
        AssertNear(Vector3.One, kept.Transform.LocalScale);
        Assert.Contains(kept, world.Scene.RootObjects);

        // Local is already a child of parent, so this call would close a loop in the tree and must
        // be refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(local.Transform));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        using var world = new TestWorld();
        // The journal belongs to the ProbeRecorder type, not to one probe, so entries from earlier
        // use must be cleared before the exact comparison at the end.
        ProbeRecorder.ResetJournal();
        var hidden = world.Create("Hidden");
        hidden.SetActive(false);
        var obj = world.Create("Obj");
        ProbeRecorder.AddTo(obj, "obj");
        obj.Transform.SetParent(hidden.Transform);
        Assert.False(obj.ActiveInHierarchy);
        obj.Transform.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);
        // Awake appears once although the object is enabled twice; hiding and showing through the
        // parent repeats only OnDisable and OnEnable.
        Assert.Equal(["obj.Awake", "obj.OnEnable", "obj.OnDisable", "obj.OnEnable"], ProbeRecorder.Journal);
    }

    /// <summary>
    /// Each segment matches direct children only, so "Head" from Root finds nothing although a Head
    /// exists deeper down. "." stays in place and ".." goes up one level, which from a scene root
    /// leads nowhere and yields null.
    /// </summary>
    [Theory]
    [InlineData("Body", "Body")]
    [InlineData("Body/Head", "Head")]
    [InlineData("Body/Head/Eye", "Eye")]
    [InlineData("./Body/./Head", "Head")]
    [InlineData("Body/Head/../Arm", "Arm")]
    [InlineData("", "Root")]
    [InlineData("Head", null)]
    [InlineData("Body/Eye", null)]
    [InlineData("..", null)]
    public void Find_follows_a_path_of_child_names(string path, string? expected)
    {
        using var world = new TestWorld();
        var root = world.Create("Root");
        var body = world.Create("Body", root.Transform);
        var head = world.Create("Head", body.Transform);
        world.Create("Eye", head.Transform);
        world.Create("Arm", body.Transform);

        Assert.Equal(expected, root.Transform.Find(path)?.SceneObject.Name);
    }

    [Fact]
    public void Sibling_order_can_be_changed_among_children_and_scene_roots()
    {
        using var world = new TestWorld();
        var parent = world.Create("Parent");
        var kids = new[] { "A", "B", "C", "D" }.Select(n => world.Create(n, parent.Transform).Transform).ToArray();
        // Reads the live child order as one string, while the kids array keeps its creation order:
        // kids[0] is A throughout, wherever A currently sits.
        string Order() => string.Concat(parent.Transform.Children.Select(c => c.SceneObject.Name));

        kids[3].SetAsFirstSibling();
        Assert.Equal("DABC", Order());
        kids[3].SetAsLastSibling();
        Assert.Equal("ABCD", Order());
        // The index counts after the object is taken out: ABCD without A is BCD, and inserting at
        // 2 gives BCAD.
        kids[0].SetSiblingIndex(2);
        Assert.Equal("BCAD", Order());
        Assert.Equal(2, kids[0].GetSiblingIndex());
        Assert.Equal(3, kids[3].GetSiblingIndex());
        // An index past the end is clamped, not refused: B leaves BCAD and is appended, giving
        // CADB.
        kids[1].SetSiblingIndex(99);
        Assert.Equal("CADB", Order());
        Assert.Same(kids[2], parent.Transform.GetChild(0));
        Assert.Equal(4, parent.Transform.ChildCount);
        Assert.Same(parent.Transform, kids[2].Root);

        var other = world.Create("Other");
        // Objects without a parent are ordered within the scene's root list, so the same sibling
        // calls work on them.
        other.Transform.SetAsFirstSibling();
        Assert.Equal(["Other", "Parent"], world.Scene.RootObjects.Select(o => o.Name));
        Assert.Equal(0, other.Transform.GetSiblingIndex());
        Assert.Equal(1, parent.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Rows hold Euler angles, then the expected forward, right and up. Only the last one combines
    /// two angles and so fixes their order: pitch 30 tips forward to (0, -0.5, 0.87), then yaw 90
    /// swings it to (0.87, -0.5, 0). Yaw first would leave forward on the X axis.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Directions => new()
    {
        { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY },
        { new Vector3(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY },
        { new Vector3(0, -90, 0), -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY },
        { new Vector3(90, 0, 0), -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ },
        { new Vector3(-45, 0, 0), Vector3.Normalize(new Vector3(0, 1, 1)), Vector3.UnitX, Vector3.Normalize(new Vector3(0, 1, -1)) },
        { new Vector3(0, 0, 90), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX },
        { new Vector3(30, 90, 0), Vector3.Normalize(new Vector3(MathF.Cos(MathF.PI / 6), -0.5f, 0)), -Vector3.UnitZ, Vector3.Normalize(new Vector3(0.5f, MathF.Cos(MathF.PI / 6), 0)) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Forward_right_and_up_follow_the_rotation_conventions(Vector3 euler, Vector3 forward, Vector3 right, Vector3 up)
    {
        using var world = new TestWorld();
        var t = world.Create("Obj").Transform;
        t.EulerAngles = euler;
        AssertNear(forward, t.Forward);
        AssertNear(right, t.Right);
        AssertNear(up, t.Up);

        var other = world.Create("Other").Transform;
        // Only forward is compared afterwards, since a direction alone does not settle the roll
        // around it. The pitch 90 row makes this look straight down, where forward is parallel to
        // world up.
        other.Forward = forward;
        AssertNear(forward, other.Forward);
    }

    [Fact]
    public void Directions_ignore_position_and_scale_but_vectors_and_points_do_not()
    {
        using var world = new TestWorld();
        var t = world.Create("Obj").Transform;
        t.Position = new Vector3(3, 0, 0);
        t.Rotation = Mathx.Euler(0, 90, 0);
        t.LocalScale = new Vector3(2);

        // One unit of forward shows the three levels: a direction is only rotated (1), a vector is
        // also scaled (2), and a point is also moved by the position (3 + 2 = 5).
        AssertNear(new Vector3(1, 0, 0), t.TransformDirection(Vector3.UnitZ));
        AssertNear(new Vector3(2, 0, 0), t.TransformVector(Vector3.UnitZ));
        AssertNear(new Vector3(5, 0, 0), t.TransformPoint(Vector3.UnitZ));
        AssertNear(Vector3.UnitZ, t.InverseTransformDirection(Vector3.UnitX));
        // The inverses undo the same parts: the vector shrinks to 1 / 2 = 0.5, while the point
        // gives (5 - 3) / 2 = 1.
        AssertNear(new Vector3(0, 0, 0.5f), t.InverseTransformVector(Vector3.UnitX));
        AssertNear(Vector3.UnitZ, t.InverseTransformPoint(new Vector3(5, 0, 0)));
    }

    /// <summary>
    /// Positive pitch looks down, so a target 10 below and 10 ahead reads 45, and a target on -X
    /// reads yaw 270, not -90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 0, 0)]
    [InlineData(10, 0, 0, 0, 90, 0)]
    [InlineData(0, -10, 10, 45, 0, 0)]
    [InlineData(-10, 0, 0, 0, 270, 0)]
    public void Look_at_turns_forward_toward_the_point(float x, float y, float z, float pitch, float yaw, float roll)
    {
        using var world = new TestWorld();
        var t = world.Create("Eye").Transform;
        t.LookAt(new Vector3(x, y, z));
        // The object sits at the origin, so the target's coordinates, normalized, are the expected
        // direction.
        AssertNear(Vector3.Normalize(new Vector3(x, y, z)), t.Forward);
        // The tolerance is wider here because these are degrees recovered from a rotation, not
        // unit-length components.
        AssertNear(new Vector3(pitch, yaw, roll), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Rotate_and_translate_work_in_local_or_world_space()
    {
        using var world = new TestWorld();
        var t = world.Create("Obj").Transform;
        t.Rotation = Mathx.Euler(0, 90, 0);
        t.Translate(Vector3.UnitZ);                          // local: along its forward, +X
        AssertNear(new Vector3(1, 0, 0), t.Position);
        t.Translate(Vector3.UnitZ, inWorldSpace: true);
        AssertNear(new Vector3(1, 0, 1), t.Position);

        t.Rotate(new Vector3(90, 0, 0));                     // local pitch: looks down
        AssertNear(-Vector3.UnitY, t.Forward);
        // Resets the pose so that the world-space roll starts from forward on +X, not from the
        // downward look left by the local pitch.
        t.Rotation = Mathx.Euler(0, 90, 0);
        t.Rotate(new Vector3(0, 0, 90), inWorldSpace: true); // world roll about +Z: forward (+X) goes to +Y
        AssertNear(Vector3.UnitY, t.Forward);

        t.Position = new Vector3(2, 0, 0);
        // Orbiting moves the position around the pivot: yaw 90 carries +X to -Z, so (2, 0, 0) ends
        // at (0, 0, -2).
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        AssertNear(new Vector3(0, 0, -2), t.Position);
    }

    [Fact]
    public void Euler_angles_read_back_in_the_zero_to_360_range()
    {
        using var world = new TestWorld();
        var t = world.Create("Obj").Transform;
        // Negative input comes back as the same angle plus 360: -10 reads 350 and -90 reads 270,
        // so callers cannot expect the numbers they wrote.
        t.EulerAngles = new Vector3(-10, -90, 0);
        AssertNear(new Vector3(350, 270, 0), t.EulerAngles, 1e-2f);
    }
}
