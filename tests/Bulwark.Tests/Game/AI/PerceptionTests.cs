using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.AI;
using Bulwark.Game.Core;

namespace Bulwark.Tests.Game.AI;

public sealed class PerceptionTests
{
    private const int ObstacleLayer = 3, OtherLayer = 4;

    /// <summary>A viewer at the origin looking along +Z (eye 1 m up) and a target body whose eye is at <paramref name="targetEye"/>.</summary>
    private static (TargetingRig rig, FOV fov, SceneObject target) Scene(float angle, float range, Vector3 targetEye)
    {
        var rig = new TargetingRig();
        var viewer = rig.Combatant("Viewer", Vector3.Zero, isEnemy: true, angle: angle, range: range);
        var fov = viewer.fov!;
        fov.obstacleMask = new LayerMask(1 << ObstacleLayer);
        var target = rig.Body("Target", targetEye - new Vector3(0, TargetingRig.EyeHeight, 0));
        fov.SetTarget(target);
        return (rig, fov, target);
    }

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
        Assert.Equal(eye - new Vector3(0, 1, 0), fov.direction);
        Assert.Equal(Vector3.Distance(eye, new Vector3(0, 1, 0)), fov.distance, 5);
    }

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
}
