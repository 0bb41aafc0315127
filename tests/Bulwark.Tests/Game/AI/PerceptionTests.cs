/*
 * Checks what an FOV reports about its target after simulated frames: the detected flag, the
 * direction and distance between the eyes, and the frame of its last ray. Scene builds one viewer
 * and one target and binds them with SetTarget; stepping the rig's world then runs the sight test,
 * so a new target or position shows in the flag once Frames has run. Cone and range are judged on
 * the next frame, while the ray against obstacles may be up to FOV.RayInterval frames apart. The
 * later tests therefore repeat a move at different points of that interval, and the crowd test
 * counts rays through PerceptionSchedule.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.AI;
using Bulwark.Game.Core;

namespace Bulwark.Tests.Game.AI;

public sealed class PerceptionTests
{
    /// <summary>
    /// The viewer's mask is built as 1 &lt;&lt; 3 = 8, so a collider on layer 4 (bit 16) falls
    /// outside it and must not block sight.
    /// </summary>
    private const int ObstacleLayer = 3, OtherLayer = 4;

    /// <summary>A viewer at the origin looking along +Z (eye 1 m up) and a target body whose eye is at <paramref name="targetEye"/>.</summary>
    private static (TargetingRig rig, FOV fov, SceneObject target) Scene(float angle, float range, Vector3 targetEye)
    {
        var rig = new TargetingRig();
        var viewer = rig.Combatant("Viewer", Vector3.Zero, isEnemy: true, angle: angle, range: range);
        var fov = viewer.fov!;
        fov.obstacleMask = new LayerMask(1 << ObstacleLayer);
        // Body takes the position of the root, so the eye height is subtracted to bring the eye
        // itself to targetEye.
        var target = rig.Body("Target", targetEye - new Vector3(0, TargetingRig.EyeHeight, 0));
        fov.SetTarget(target);
        return (rig, fov, target);
    }

    /// <summary>
    /// The angle is measured from the forward axis to one side, not across the whole cone: an eye
    /// at (10, 1, 0) lies exactly 90 degrees off +Z and is seen with angle 90 but not with 89.9.
    /// The last row has no direction at all between the eyes, and still counts as seen with a cone
    /// and a range of zero.
    /// </summary>
    public static TheoryData<string, float, float, Vector3, bool> Bounds => new()
    {
        { "well inside", 30, 20, new Vector3(3, 1, 10), true },
        { "exactly at range", 45, 10, new Vector3(0, 1, 10), true },
        { "just past range", 45, 10, new Vector3(0, 1, 10.01f), false },
        { "exactly on the cone", 90, 20, new Vector3(10, 1, 0), true },
        { "just outside the cone", 89.9f, 20, new Vector3(10, 1, 0), false },
        { "straight behind", 170, 20, new Vector3(0, 1, -5), false },
        { "eyes at one point", 0, 0, new Vector3(0, 1, 0), true },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_target_is_seen_inside_the_cone_and_range_bounds_included(string why, float angle, float range, Vector3 eye, bool seen)
    {
        var (rig, fov, _) = Scene(angle, range, eye);

        rig.World.Frames(3);

        Assert.True(fov.detected == seen, why);
        // Direction is the plain difference between the two eyes, not normalised, and it is filled
        // in for unseen targets too, as the rows that expect false also pass through here.
        Assert.Equal(eye - new Vector3(0, 1, 0), fov.direction);
        Assert.Equal(Vector3.Distance(eye, new Vector3(0, 1, 0)), fov.distance, 5);
    }

    /// <summary>
    /// The eyes are at z = 0 and z = 10 and the box is 0.5 deep. At z = 5 it spans 4.75 to 5.25 and
    /// cuts the line between them; at z = 12 it starts at 11.75, behind the target's eye, so a ray
    /// longer than the eye distance would wrongly report it.
    /// </summary>
    public static TheoryData<string, float, int, bool, bool> Obstacles => new()
    {
        { "a wall on the mask in between blocks", 5, ObstacleLayer, false, false },
        { "a wall beyond the target's eye does not", 12, ObstacleLayer, false, true },
        { "a wall on another layer does not", 5, OtherLayer, false, true },
        { "a trigger volume does not", 5, ObstacleLayer, true, true },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Only_solid_colliders_on_the_mask_between_the_eyes_block_sight(string why, float z, int layer, bool trigger, bool seen)
    {
        var (rig, fov, _) = Scene(60, 20, new Vector3(0, 1, 10));
        rig.Box("Obstacle", new Vector3(0, 1, z), new Vector3(2, 3, 0.5f), layer, trigger);

        rig.World.Frames(3);

        Assert.True(fov.detected == seen, why);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_target_whose_own_body_is_on_the_mask_is_seen_by_its_surface_unless_another_wall_stands_before_it(bool wallBefore, bool seen)
    {
        // The body box is 1 deep and centred on the eye at z = 10, so its front face is at 9.5 and
        // a ray meets it before reaching the eye. That hit must count as seeing the target, while
        // the separate box at z = 5 is met first and must still block.
        var (rig, fov, target) = Scene(60, 20, new Vector3(0, 1, 10));
        // The target is itself a wall: its body lies on the obstacle layers, around its eye.
        WalkerRigChild(target, "Body").AddComponent<BoxCollider>().size = new Vector3(4, 3, 1);
        target.Layer = ObstacleLayer;
        if (wallBefore) rig.Box("Obstacle", new Vector3(0, 1, 5), new Vector3(2, 3, 0.5f), ObstacleLayer, false);

        rig.World.Frames(3);

        Assert.True(fov.detected == seen);
    }

    private static SceneObject WalkerRigChild(SceneObject parent, string name)
    {
        var obj = new SceneObject(name) { Layer = ObstacleLayer };
        // Passing false keeps the local values instead of the world pose, and the position set
        // next puts the child at the height of the parent's eye.
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = new Vector3(0, 1, 0);
        return obj;
    }

    [Fact]
    public void Set_target_binds_eye_and_root_health_and_a_cleared_or_destroyed_target_is_unseen_next_frame()
    {
        var (rig, fov, target) = Scene(60, 20, new Vector3(0, 1, 10));
        rig.World.Frames(2);
        Assert.Same(target.Transform.Find("Eye")!.SceneObject, fov.targetEye);
        Assert.Same(target.GetComponent<Health>(), fov.targetHealth);
        Assert.True(fov.detected);

        // Clearing the target drops its health at once but leaves the detected flag as it was, so
        // code that reads the flag in the same frame still sees the old answer.
        fov.SetTarget(null);
        Assert.Null(fov.targetHealth);
        Assert.True(fov.detected, "the flag is left to the next test");
        rig.World.Frames(1);
        Assert.False(fov.detected);

        fov.SetTarget(target);
        rig.World.Frames(1);
        Assert.True(fov.detected);
        rig.World.Runtime.Destroy(target);
        rig.World.Frames(1);
        Assert.False(fov.detected);
        Assert.False(fov.HasTarget);
    }

    [Fact]
    public void A_target_without_a_direct_eye_is_no_target_and_one_without_health_keeps_its_eye()
    {
        var (rig, fov, _) = Scene(60, 20, new Vector3(0, 1, 10));
        var deepEye = rig.Body("DeepEye", new Vector3(0, 0, 5), eye: false);
        // This eye is a grandchild, under "Head". The eye is looked up as a direct child of the
        // target, so it is not found and the health is left null with it.
        rig.World.Create("Eye", rig.World.Create("Head", deepEye.Transform).Transform);
        var noHealth = rig.Body("Dummy", new Vector3(0, 0, 5), health: false);

        fov.SetTarget(deepEye);
        Assert.Null(fov.targetEye);
        Assert.Null(fov.targetHealth);
        rig.World.Frames(2);
        Assert.False(fov.detected);

        fov.SetTarget(noHealth);
        Assert.Same(noHealth.Transform.Find("Eye")!.SceneObject, fov.targetEye);
        Assert.Null(fov.targetHealth);
        rig.World.Frames(1);
        Assert.True(fov.detected);
    }

    /// <summary>
    /// Target moves for the staggered rays, each tried on every turn of the viewer (the frames waited before
    /// the move): why, eye before, eye after, a wall at z = 5 in front of the viewer, seen before and after
    /// the move, and within how many frames the move is noticed.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, bool, bool, int, int> Moves()
    {
        // The viewer has a 60 degree cone and a range of 20, so z = -10 is outside the cone and z
        // = 30 out of range. The wall covers x from -2 to 2 at z = 5. The line to (6, 1, 10)
        // passes that depth at x = 3, beside the wall, while the line to (0, 1, 10) runs straight
        // into it.
        var cases = new (string why, Vector3 from, Vector3 to, bool wall, bool before, bool seen, int within)[]
        {
            ("stepping into the cone in the open is seen on the next frame", new(0, 1, -10), new(0, 1, 10), false, false, true, 1),
            ("stepping into the cone behind a wall is never seen", new(0, 1, -10), new(0, 1, 10), true, false, false, 1),
            ("stepping into range in the open is seen on the next frame", new(0, 1, 30), new(0, 1, 10), false, false, true, 1),
            ("stepping from the open behind a wall is lost within the ray interval", new(6, 1, 10), new(0, 1, 10), true, true, false, FOV.RayInterval),
            ("stepping out from behind a wall is seen within the ray interval", new(0, 1, 10), new(6, 1, 10), true, false, true, FOV.RayInterval),
        };
        var data = new TheoryData<string, Vector3, Vector3, bool, bool, bool, int, int>();
        // One row for each wait from 0 to RayInterval - 1 makes the move fall on every phase of
        // the viewer's ray turn, so a delay that shows on only one phase is still caught.
        foreach (var c in cases)
            for (var wait = 0; wait < FOV.RayInterval; wait++)
                data.Add(c.why, c.from, c.to, c.wall, c.before, c.seen, c.within, wait);
        return data;
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_target_moving_into_or_out_of_sight_is_noticed_within_the_ray_interval_and_never_through_a_wall(
        string why, Vector3 from, Vector3 to, bool wall, bool before, bool seen, int within, int wait)
    {
        var (rig, fov, target) = Scene(60, 20, from);
        if (wall) rig.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 3, 0.5f), ObstacleLayer);
        rig.World.Frames(2 + wait);
        Assert.True(fov.detected == before, $"{why}: before the move");

        target.Transform.Position = to - new Vector3(0, TargetingRig.EyeHeight, 0);
        // Stays -1 until the expected answer first appears, which makes the range check at the end
        // fail for a move that was not noticed. From then on the flag must hold for the rest of
        // the three intervals, so a brief correct answer is not enough.
        var noticed = -1;
        for (var frame = 1; frame <= 3 * FOV.RayInterval; frame++)
        {
            rig.World.Frames(1);
            if (noticed < 0 && fov.detected == seen) noticed = frame;
            if (noticed > 0) Assert.True(fov.detected == seen, $"{why}: changed back on frame {frame}");
        }

        Assert.InRange(noticed, 1, within);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_target_that_slips_out_of_the_cone_for_a_frame_and_comes_back_behind_a_wall_is_not_seen(int wait)
    {
        // The first rays find the target in the open. If that clear result were kept while the
        // target is out of the cone, it would be reported through the wall on its return until the
        // next ray, so re-entry must cast afresh.
        var (rig, fov, target) = Scene(60, 20, new Vector3(6, 1, 10));
        rig.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 3, 0.5f), ObstacleLayer);
        rig.World.Frames(2 + wait);
        Assert.True(fov.detected, "seen in the open beside the wall");

        target.Transform.Position = new Vector3(0, 0, -10); // behind the viewer for one frame
        rig.World.Frames(1);
        Assert.False(fov.detected);
        target.Transform.Position = new Vector3(0, 0, 10); // back in the cone, behind the wall
        for (var frame = 0; frame < 2 * FOV.RayInterval; frame++)
        {
            rig.World.Frames(1);
            Assert.False(fov.detected, $"seen through the wall on frame {frame}");
        }
    }

    [Fact]
    public void A_crowd_looking_at_one_target_spreads_its_rays_over_the_interval_and_each_viewer_looks_on_its_turn()
    {
        const int viewers = 12;
        var rig = new TargetingRig();
        var target = rig.Body("Target", new Vector3(0, 0, 15));
        // The viewers stand at x = -11 to 11 in steps of 2. The outermost is about 36 degrees and
        // 18.6 units from the target, well inside the cone and range, so what varies between
        // frames is the ray turns alone.
        var fovs = Enumerable.Range(0, viewers)
            .Select(i => rig.Combatant($"Viewer{i}", new Vector3(-11 + 2 * i, 0, 0), isEnemy: true, angle: 80, range: 40).fov!)
            .ToArray();
        foreach (var f in fovs) f.SetTarget(target);
        var schedule = PerceptionSchedule.Of(rig.World.Runtime);
        rig.World.Frames(1); // a new target is looked at by everyone at once

        var perFrame = new List<int>();
        for (var frame = 0; frame < 4 * FOV.RayInterval; frame++)
        {
            rig.World.Frames(1);
            perFrame.Add(schedule.RaysThisFrame);
            var last = rig.World.Runtime.Time.FrameCount - 1; // the frame just run
            Assert.All(fovs, f => Assert.True(f.detected));
            // A window of RayInterval frames ending with the frame just run: a viewer that misses
            // its turn falls out of it.
            Assert.All(fovs, f => Assert.InRange(f.LastRayFrame, last - (FOV.RayInterval - 1), last));
        }

        // This is viewers divided by the interval, rounded up; an interval of 5, for example,
        // would give 16 / 5 = 3. The separate limit of half the crowd is needed because an
        // interval of 1 would make the share all 12.
        var share = (viewers + FOV.RayInterval - 1) / FOV.RayInterval;
        Assert.All(perFrame, n => Assert.InRange(n, 1, share));
        Assert.True(perFrame.Max() <= viewers / 2, $"at most half the crowd casts on one frame: {string.Join(", ", perFrame)}");
        // The loop runs 4 * RayInterval frames, so the expected total is 12 * 4 = 48 rays whatever
        // the interval is: four for each viewer.
        Assert.Equal(viewers * perFrame.Count / FOV.RayInterval, perFrame.Sum());
    }
}
