/*
 * Drives SoldierAI through the WalkerRig in fixed steps and checks its states: chasing, attacking,
 * reloading and taking cover, plus the bullets it can fire instead of hit-scan shots. A test
 * places a target and a soldier, tunes the soldier in the callback, then advances with Steps or
 * RunUntil and compares state, magazine and the target's health. Health starts at 1000 and a
 * soldier's hit takes 10, so the loss gives the number of hits. Steps are 1/50 s, and the waits
 * and tolerances are sized to that. Cover tests also watch whether the point is active, which is
 * how it is marked as taken.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Physics;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.AI;

[Collection(ContentCollection.Name)]
public sealed class SoldierAITests
{
    private static float Distance(SoldierAI s, SceneObject target) =>
        Vector3.Distance(s.Transform.Position, target.Transform.Position);

    [Fact]
    public void A_soldier_chases_into_range_then_stands_and_every_hit_scan_shot_damages_and_turns_the_target()
    {
        var rig = new WalkerRig();
        var target = rig.Target("Player", new Vector3(0, 0, 25), rig.PlayerLayer, register: true, assign: true);
        var soldier = rig.Soldier("Soldier", Vector3.Zero, target);

        Assert.True(rig.RunUntil(() => soldier.state == SoldierAI.State.attack, 10), "never reached attack range");
        var reached = Distance(soldier, target);
        // The soldier changes state on the first step that finds it in range, so it may already be
        // slightly inside 8. The lower bound allows for that overshoot and a margin of 0.5.
        Assert.InRange(reached, 8 - 4 * 2 * WalkerRig.Step - 0.5f, 8f); // at most a step or two inside the range
        Assert.True(reached < 25 - 10, "it did not walk");

        rig.Steps(50); // one second of fire at 0.1 s per attempt
        // Counted from the magazine, which works because the soldier does not reload within this
        // second. At 0.1 s per attempt about 10 shots are due, and the range 8 to 11 absorbs the
        // phase of the first one. Ten shots, for instance, must leave exactly 900 health.
        var fired = soldier.magCount - soldier.mag;
        Assert.InRange(fired, 8, 11);
        Assert.Equal(1000 - 10 * fired, WalkerRig.Hp(target), 3);
        Assert.Equal(SoldierAI.State.attack, soldier.state);
        Assert.False(soldier.agent!.hasPath);
        Assert.InRange(Distance(soldier, target), reached - 0.3f, reached + 0.3f); // it stood
        Assert.Same(soldier.SceneObject, target.GetComponent<AssignTarget>()!.currentTarget?.target);
    }

    /// <summary>
    /// The rows cross three conditions: whether the cone sees the target, whether it is nearer than
    /// the safe distance of 3, and whether a wall lies between. Being too close stands in for sight
    /// only in the open, which is why the two rows at 2.5 differ.
    /// </summary>
    public static TheoryData<string, float, bool, bool, SoldierAI.State, bool> AttackCases => new()
    {
        // why, distance, seen by the cone, a thin wall in between, state after, fired
        { "seen within chase range: stands and fires", 10, true, false, SoldierAI.State.attack, true },
        { "seen beyond chase range: fires and chases", 14, true, false, SoldierAI.State.chase, true },
        { "unseen but too close: still fires and stays", 2.5f, false, false, SoldierAI.State.attack, true },
        { "too close behind a thin wall: holds fire and chases", 2.5f, false, true, SoldierAI.State.chase, false },
        { "unseen and not too close: chases without firing", 5, false, false, SoldierAI.State.chase, false },
    };

    [Theory]
    [MemberData(nameof(AttackCases))]
    public void In_attack_a_soldier_fires_at_what_it_sees_or_what_is_too_close_in_the_open_and_otherwise_chases(
        string why, float distance, bool seen, bool wall, SoldierAI.State expected, bool fired)
    {
        var rig = new WalkerRig();
        var target = rig.Target("Player", new Vector3(0, 0, distance), rig.PlayerLayer);
        if (wall) rig.Box("Wall", new Vector3(0, 1.5f, distance / 2), new Vector3(4, 3, 0.1f), "Wall");
        var soldier = rig.Soldier("Soldier", Vector3.Zero, target, s => { s.fireRate = 10; s.safeDistance = 3; });
        // Half the distance puts the target out of the cone's range: at 2.5 the soldier sees only
        // 1.25 far. The "too close" test does not depend on this range, so it can still succeed.
        soldier.fov!.range = seen ? 100 : distance / 2;
        // Without this the soldier could walk during the steps below, and the distance of the row
        // would no longer hold.
        soldier.agent!.isStopped = true;
        rig.Steps(2); // perception and the "too close" test have run once
        // The state is forced only after perception has run, so the single step that follows
        // decides from current results rather than from initial ones.
        soldier.state = SoldierAI.State.attack;
        soldier.FR = 0;
        var before = WalkerRig.Hp(target);

        rig.Steps(1);

        Assert.True(expected == soldier.state, why);
        // The comparison < binds tighter than ==, so this asks whether "health went down" equals
        // the expected fired flag.
        Assert.True(fired == WalkerRig.Hp(target) < before, why);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(1.2f)]
    [InlineData(0f)] // no clip named "Reload": the reload ends at the next frame
    public void An_empty_magazine_costs_one_shot_attempt_then_reloads_for_the_length_of_the_reload_clip(float clip)
    {
        var rig = new WalkerRig();
        var target = rig.Target("Player", new Vector3(0, 0, 5), rig.PlayerLayer);
        var soldier = rig.Soldier("Soldier", Vector3.Zero, target, s => s.magCount = 2, reloadClip: clip);
        // The reload time is taken from the length of the clip, and is 0 when there is none.
        Assert.Equal(clip, soldier.reloadDuration);

        Assert.True(rig.RunUntil(() => soldier.mag == 0, 5));
        var hp = WalkerRig.Hp(target);
        // Both rounds of the magazine hit, 10 each, leaving 980. Reloading starts only with the
        // next attempt, which is why the test waits separately for the magazine to empty and for
        // the reload.
        Assert.Equal(1000 - 20, hp);
        Assert.True(rig.RunUntil(() => soldier.reloading, 1));
        var started = rig.Runtime.Time.Time;
        Assert.Equal(hp, WalkerRig.Hp(target)); // the attempt that found the magazine empty dealt nothing
        var shoot = soldier.animator!.GetCurrentAnimatorStateInfo(1);
        Assert.True(shoot.IsName("Shoot") && shoot.normalizedTime < 0.5f, "the empty attempt did not play \"Shoot\"");
        if (clip > 0)
        {
            rig.Steps(2);
            Assert.True(soldier.animator.GetCurrentAnimatorStateInfo(2).IsName("Reload"));
        }

        Assert.True(rig.RunUntil(() => !soldier.reloading, clip + 1));
        var took = rig.Runtime.Time.Time - started;
        // The reload may not end early, and may end up to two steps late because time advances in
        // whole steps. The extra 1e-4 covers floating-point error: a clip of 0.4 may take 0.4 to
        // about 0.44 s.
        Assert.InRange(took, clip, clip + 2 * WalkerRig.Step + 1e-4f);
        Assert.Equal(2, soldier.mag);
        Assert.Equal(hp, WalkerRig.Hp(target)); // nothing fired while reloading
        Assert.True(rig.RunUntil(() => WalkerRig.Hp(target) < hp, 1), "it did not fire again after the reload");
    }

    [Fact]
    public void Of_two_soldiers_by_one_cover_point_only_the_first_takes_it_and_it_is_freed_once_the_first_steps_off_it()
    {
        var rig = new WalkerRig();
        var target = rig.Target("Player", new Vector3(0, 0, 30), rig.PlayerLayer);
        var point = rig.Box("CoverPoint", new Vector3(2, 0.5f, 5), new Vector3(0.5f, 1, 0.5f), "Cover", trigger: true).SceneObject;
        // The line from the target at (0, 30) to the point at (2, 5) passes z = 7 at x = 1.84,
        // inside the crate's span of 1 to 3.
        rig.Box("Crate", new Vector3(2, 1, 7), new Vector3(2, 3, 0.5f), "Default"); // hides the point from the target
        // The ranges are raised above the target's distance of 30, so both soldiers can engage
        // from where they stand and leave their places only for cover.
        void Tune(SoldierAI s) { s.canTakeCover = true; s.coverCooldown = 5; s.attackRange = 40; s.chaseRange = 60; }
        var first = rig.Soldier("First", Vector3.Zero, target, Tune);
        var second = rig.Soldier("Second", new Vector3(-1, 0, 0), target, Tune);
        first.coverC = second.coverC = 0; // both search at once; later searches wait the full cooldown

        rig.Steps(2);

        Assert.True(first.takingCover);
        Assert.Equal(SoldierAI.State.cover, first.state);
        Assert.Same(point, first.selectedCover);
        // Taking a point switches its object off, and that is what keeps the second soldier from
        // choosing it in the same search. Code that ends cover must switch it on again, or the
        // point is lost to everyone.
        Assert.False(point.ActiveSelf);
        Assert.False(second.takingCover);
        Assert.Null(second.selectedCover);
        Assert.NotEqual(SoldierAI.State.cover, second.state);

        Assert.True(rig.RunUntil(() => first.inCover, 5), "it never got to the point");
        Assert.InRange(Vector3.Distance(first.Transform.Position, point.Transform.Position), 0, 0.7f);
        Assert.True(rig.RunUntil(() => !first.inCover, 2), "it never left cover");
        Assert.Null(first.selectedCover);
        Assert.Equal(SoldierAI.State.attack, first.state); // the target is within chase range: it stands and fires

        // It still stands on the point: nobody is offered it, so nobody walks into it.
        second.coverC = 0;
        rig.Steps(10);
        Assert.False(point.ActiveSelf);
        // Leaving cover clears selectedCover but moves the point to leftCover, which holds it
        // switched off until the soldier has stepped away.
        Assert.Same(point, first.leftCover);
        Assert.False(second.takingCover);

        // Once it has stepped off, the point is free for the next soldier, who gets onto it.
        first.Transform.Position += new Vector3(3, 0, 0);
        rig.Steps(1);
        Assert.True(point.ActiveSelf);
        Assert.Null(first.leftCover);
        second.coverC = 0;
        Assert.True(rig.RunUntil(() => second.inCover, 5), "the second never got to the point");
        Assert.InRange(Vector3.Distance(second.Transform.Position, point.Transform.Position), 0, 0.7f);
    }

    /// <summary>
    /// Both layers of the player side are tried with and without the crate, since a sight check
    /// that ignored one of them would take an exposed point for cover.
    /// </summary>
    public static TheoryData<string, bool> CoverSightCases => new()
    {
        // the target's layer, a crate hides the point from it
        { "Player", true },
        { "Player", false },
        { "Friendly", true },
        { "Friendly", false },
    };

    [Theory]
    [MemberData(nameof(CoverSightCases))]
    public void A_cover_point_in_plain_view_of_the_target_is_no_cover_whichever_layer_of_the_player_side_it_is_on(string layer, bool hidden)
    {
        var rig = new WalkerRig();
        var target = rig.Target("Target", new Vector3(0, 0, 30), Layers.NameToLayer(layer));
        var point = rig.Box("CoverPoint", new Vector3(2, 0.5f, 5), new Vector3(0.5f, 1, 0.5f), "Cover", trigger: true).SceneObject;
        if (hidden) rig.Box("Crate", new Vector3(2, 1, 7), new Vector3(2, 3, 0.5f), "Default");
        var soldier = rig.Soldier("Soldier", Vector3.Zero, target, s =>
        {
            s.targetTag = "Player/Friendly"; // as the enemy riflemen have it
            s.canTakeCover = true;
            s.attackRange = 40;
            s.chaseRange = 60;
        });
        soldier.coverC = 0;

        rig.Steps(2);

        Assert.Equal(hidden, soldier.takingCover);
        // A rejected point must also stay active, so that a failed search does not block it for
        // others.
        Assert.Equal(hidden, !point.ActiveSelf);
    }

    [Fact]
    public void A_soldier_without_a_target_idles_and_gives_up_the_cover_it_was_walking_to()
    {
        var rig = new WalkerRig();
        var target = rig.Target("Player", new Vector3(0, 0, 30), rig.PlayerLayer);
        var point = rig.Box("CoverPoint", new Vector3(2, 0.5f, 5), new Vector3(0.5f, 1, 0.5f), "Cover", trigger: true).SceneObject;
        rig.Box("Crate", new Vector3(2, 1, 7), new Vector3(2, 3, 0.5f), "Default");
        var soldier = rig.Soldier("Soldier", Vector3.Zero, target, s => { s.canTakeCover = true; s.coverCooldown = 0; });
        rig.Steps(2);
        Assert.True(soldier.takingCover);

        // The target disappears while the soldier is still on its way, so the reserved point has
        // to be handed back even though the soldier did not reach it.
        Component.Destroy(target);
        rig.Steps(2);

        Assert.False(soldier.takingCover);
        Assert.True(point.ActiveSelf);
        // An idle soldier rests in the attack state, so the state alone does not tell that it is
        // fighting; the "Idle" flag does.
        Assert.Equal(SoldierAI.State.attack, soldier.state);
        Assert.True(soldier.animator!.GetBool("Idle"));
        Assert.False(soldier.agent!.hasPath);
    }

    /// <summary>A small fast sphere that damages "Player" roots.</summary>
    private static SceneObject BulletTemplate()
    {
        // Serves as the source for copies. Those carry the name "Bullet(Clone)", which lets a test
        // look for fired rounds without matching the template.
        var template = new SceneObject("Bullet") { Layer = Layers.NameToLayer("Projectile") };
        var body = template.AddComponent<Rigidbody>();
        body.useGravity = false;
        template.AddComponent<SphereCollider>().radius = 0.1f;
        template.AddComponent<Bullet>();
        return template;
    }

    [Theory]
    [InlineData(false)] // a bare character body: rigid bodies pass through it, so only the bullet's own sweep finds it
    [InlineData(true)]  // two plates meeting on the line of fire: two contacts in one step
    public void Bullets_fly_from_the_muzzle_and_damage_a_player_once_each(bool plates)
    {
        var rig = new WalkerRig();
        var target = rig.Target("Player", new Vector3(0, 0, 6), rig.PlayerLayer, register: true, assign: true);
        // The plates are 0.5 wide and centred at x = -0.25 and 0.25, so they meet at x = 0, where
        // the bullets fly. A bullet of radius 0.1 touches both at once and must still deal its
        // damage a single time.
        if (plates)
            foreach (var x in new[] { -0.25f, 0.25f })
                WalkerRig.Child(target, "Plate", new Vector3(x, WalkerRig.EyeHeight, -0.6f)).AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.6f, 0.2f);
        var template = BulletTemplate();
        var soldier = rig.Soldier("Soldier", Vector3.Zero, target, s =>
        {
            s.shootBullet = true;
            s.bullet = template;
            s.muzzle = WalkerRig.Child(s.SceneObject, "Muzzle", new Vector3(0, WalkerRig.EyeHeight, 0.6f));
            s.bulletSpeed = 15;
            s.bulletLifeTime = 3;
            s.fireRate = 0.5f;
            s.magCount = 3;
        });

        Assert.True(rig.RunUntil(() => soldier.mag == 0, 3));
        // Waiting for "at most 970" also ends if a bullet counts twice. The extra steps give late
        // contacts time to act, and the exact comparison after them then exposes surplus damage.
        Assert.True(rig.RunUntil(() => WalkerRig.Hp(target) <= 1000 - 30, 2), "not every bullet hit");
        rig.Steps(20);

        Assert.Equal(1000 - 30, WalkerRig.Hp(target));
        // Spent rounds are out of play: destroyed, or switched off in the pool for the next shot.
        Assert.DoesNotContain(rig.World.Scene.RootObjects, o => o.Name == "Bullet(Clone)" && !o.IsDestroyed && o.ActiveSelf);
        Assert.Same(soldier.SceneObject, target.GetComponent<AssignTarget>()!.currentTarget?.target);
    }

    [Fact]
    public void A_bullet_that_meets_anything_off_the_player_side_does_nothing_and_lives_out_its_lifetime()
    {
        var rig = new WalkerRig();
        var wall = rig.Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 4, 1), "Default");
        var wallHealth = wall.SceneObject.AddComponent<Health>();
        wallHealth.maxHealth = wallHealth.currentHealth = 100;
        var other = rig.Target("Other", new Vector3(3, 0, -2), rig.EnemyLayer);
        var shooter = rig.Target("Shooter", new Vector3(0, 0, -5), rig.EnemyLayer);
        var shots = new List<SceneObject>();
        // The first shot flies along +Z into the wall, whose near face is at z = 2.5. The second
        // flies along +X at z = -2, clear of the wall, towards the body on the enemy layer at x =
        // 3.
        foreach (var (from, dir) in new[] { (new Vector3(0, 1, 0), Vector3.UnitZ), (new Vector3(0, 1, -2), Vector3.UnitX) })
        {
            var shot = rig.Runtime.Instantiate(BulletTemplate(), from, Quaternion.Identity);
            shot.GetComponent<Bullet>()!.Shoot(10, 1, dir, 50, true, shooter);
            shots.Add(shot);
        }

        // After 25 steps, half a second, the bullets have struck but must still exist. The 30
        // steps below bring the total to 1.1 s, past their lifetime, so they end by age and not by
        // impact.
        rig.Steps(25); // both have struck by now
        Assert.All(shots, s => Assert.False(s.IsDestroyed));
        Assert.Equal(100, wallHealth.currentHealth);
        Assert.Equal(1000, WalkerRig.Hp(other));

        rig.Steps(30);
        Assert.All(shots, s => Assert.True(s.IsDestroyed));
    }
}
