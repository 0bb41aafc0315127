/*
 * Runs small scenes to check how LookAt turns an object toward a mark, and how GetFOVTarget passes
 * a combatant's target on to follower components. The aiming tests build a parented head with
 * Turret, advance the physics by one step and compare the resulting rotation with an expected one.
 * The relay test builds a whole combatant instead, sets a target on its fov, runs a frame and
 * reads what the followers received. Expected rotations are compared by the angle between them, so
 * 315 and -45 degrees count as equal.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.AI;

namespace Bulwark.Tests.Game.AI;

public sealed class TurretFollowTests
{
    /// <summary>Stands in for the turret's emitter aimer, which is reached by its class name.</summary>
    public sealed class ParticleTrigger : Behaviour
    {
        public Transform? target;
    }

    /// <summary>The direction of yaw <paramref name="yaw"/> and pitch <paramref name="pitch"/> (degrees; positive pitch looks down).</summary>
    private static Vector3 Direction(float pitch, float yaw) => Vector3.Transform(Vector3.UnitZ, Mathx.Euler(pitch, yaw, 0));

    /// <summary>
    /// The mark's position has lookOffset taken off, so that the point LookAt aims at lies 10 units
    /// out exactly along towards. With the default lerpSpeed, step times rate is 0.02 * 1e4 = 200,
    /// far past a whole turn, so a single step ends on the goal.
    /// </summary>
    private static (TargetingRig rig, LookAt look, SceneObject mark) Turret(Vector3 limit, Vector3 towards, float lerpSpeed = 1e4f, bool isLocal = false, float parentYaw = 0)
    {
        var rig = new TargetingRig();
        var mount = rig.World.Create("Mount");
        mount.Transform.Rotation = Mathx.Euler(0, parentYaw, 0);
        var head = rig.World.Create("Head", mount.Transform);
        var look = head.AddComponent<LookAt>();
        look.axisRotationLimit = limit;
        look.lerpSpeed = lerpSpeed;
        look.isLocal = isLocal;
        var mark = rig.World.Create("Mark");
        mark.Transform.Position = towards * 10 - look.lookOffset;
        look.lookObject = mark.Transform;
        return (rig, look, mark);
    }

    /// <summary>
    /// Limits act on signed angles: yaw 300 is -60, which a limit of 45 stops at -45, written here
    /// as 315. A zero in the limit leaves that axis free instead of locking it.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, Vector3> Limits => new()
    {
        { "yaw 300 under a 45 limit turns only to -45", new Vector3(0, 45, 0), 0, 300, new Vector3(0, 315, 0) },
        { "yaw 30 is inside the limit", new Vector3(0, 45, 0), 0, 30, new Vector3(0, 30, 0) },
        { "pitch stays free under a yaw limit", new Vector3(0, 45, 0), -20, 300, new Vector3(340, 315, 0) },
        { "no limit keeps yaw 300", Vector3.Zero, 0, 300, new Vector3(0, 300, 0) },
        { "a pitch limit of 30 stops a look 40 up", new Vector3(30, 0, 0), -40, 10, new Vector3(330, 10, 0) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Goal_angles_are_clamped_per_limited_axis(string why, Vector3 limit, float pitch, float yaw, Vector3 expected)
    {
        var (rig, look, _) = Turret(limit, Direction(pitch, yaw));

        rig.World.Runtime.Step(0.02f);

        Assert.True(Mathx.Angle(look.Transform.Rotation, Mathx.Euler(expected)) < 0.05f, $"{why}: got {look.Transform.EulerAngles}");
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 90f)] // the world goal (yaw 0) is written into the local rotation under a parent turned 90
    public void The_goal_is_computed_in_world_space_and_applied_locally_or_in_world(bool isLocal, float worldYaw)
    {
        var (rig, look, _) = Turret(Vector3.Zero, Vector3.UnitZ, isLocal: isLocal, parentYaw: 90);

        rig.World.Runtime.Step(0.02f);

        Assert.True(Mathx.Angle(look.Transform.Rotation, Mathx.Euler(0, worldYaw, 0)) < 0.05f, $"got {look.Transform.EulerAngles}");
    }

    [Fact]
    public void Turning_moves_step_times_rate_of_the_way_and_stops_with_the_target()
    {
        var (rig, look, mark) = Turret(Vector3.Zero, Vector3.UnitX, lerpSpeed: 5);

        rig.World.Runtime.Step(0.02f); // one physics step: a tenth of the way to yaw 90

        Assert.Equal(9f, Mathx.Angle(Quaternion.Identity, look.Transform.Rotation), 1);

        // With the mark gone the head must hold still, so the two rotations are compared exactly,
        // without a tolerance.
        rig.World.Runtime.Destroy(mark);
        var before = look.Transform.Rotation;
        rig.World.Runtime.Step(0.02f);
        Assert.Equal(before, look.Transform.Rotation);
    }

    [Theory]
    [InlineData("LookAt", true, false)]
    [InlineData("ParticleTrigger", false, true)]
    [InlineData("LookAt/ParticleTrigger", true, true)]
    [InlineData("", false, false)]
    public void The_relay_feeds_the_named_followers_and_they_keep_a_dead_target(string scriptType, bool feedsLook, bool feedsTrigger)
    {
        var rig = new TargetingRig();
        var combatant = rig.Combatant("Turret", Vector3.Zero, isEnemy: false);
        var head = rig.World.Create("Head", combatant.Transform);
        // The head stays inactive until scriptType is set, so the relay wakes with its final list
        // of names, separated by "/".
        head.SetActive(false);
        var look = head.AddComponent<LookAt>();
        var trigger = head.AddComponent<ParticleTrigger>();
        head.AddComponent<GetFOVTarget>().scriptType = scriptType;
        head.SetActive(true);
        var enemy = rig.Body("Enemy", new Vector3(0, 0, 10));
        // Followers are handed the enemy's "Eye" child, not the transform of its body.
        var eye = enemy.Transform.Find("Eye");

        combatant.fov!.SetTarget(enemy);
        rig.World.Frames(1);

        Assert.Same(feedsLook ? eye : null, look.lookObject);
        Assert.Same(feedsTrigger ? eye : null, trigger.target);

        // Assert.Same compares references: the followers must still hold the destroyed eye and not
        // have been reset to null.
        rig.World.Runtime.Destroy(enemy);
        rig.World.Frames(2);
        Assert.Same(feedsLook ? eye : null, look.lookObject);
        Assert.Same(feedsTrigger ? eye : null, trigger.target);
    }
}
