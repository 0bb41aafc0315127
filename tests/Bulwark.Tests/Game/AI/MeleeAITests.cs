/*
 * Tests the monster's melee strike and the AI that times it. The first two tests give the monster
 * no target and call Attack themselves after one step, so they judge only whom a strike reaches.
 * The last two let MeleeAI walk, strike and chase, and measure the timing against the strike clip.
 * Results are read from health, where a strike costs 25 of a target's 1000, and from the target a
 * victim has been turned to.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.AI;

[Collection(ContentCollection.Name)]
public sealed class MeleeAITests
{
    /// <summary>A point <paramref name="distance"/> from the origin, <paramref name="degrees"/> to the right of +Z.</summary>
    private static Vector3 At(float degrees, float distance)
    {
        // Sine goes to X and cosine to Z, so 0 degrees is straight ahead: At(20, 2) gives about
        // (0.68, 0, 1.88).
        var r = degrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * distance;
    }

    /// <summary>
    /// The victim must carry an AssignTarget; null means that nothing has turned it.
    /// </summary>
    private static SceneObject? TargetOf(SceneObject victim) => victim.GetComponent<AssignTarget>()!.currentTarget?.target;

    [Fact]
    public void A_strike_hits_each_root_in_the_cone_once_and_turns_even_the_ones_it_cannot_damage()
    {
        var rig = new WalkerRig();
        var monster = rig.Monster("Monster", Vector3.Zero, null, (_, a) => a.targetMask = LayerMask.FromNames("Player", "Friendly", "Enemy"));
        monster.SceneObject.AddComponent<BoxCollider>().size = Vector3.One; // its own body is on a struck layer
        var own = monster.SceneObject.AddComponent<Health>();
        own.maxHealth = own.currentHealth = 100;
        // The targets bracket the strike: 20 degrees off at distance 2 must be hit, 40 degrees off
        // must not, and neither must one straight ahead at 5.
        var inCone = rig.Target("InCone", At(20, 2), rig.PlayerLayer, assign: true);
        var outside = rig.Target("Outside", At(-40, 2), rig.PlayerLayer, assign: true);
        var bulky = rig.Target("Bulky", At(0, 2), rig.FriendlyLayer);
        foreach (var y in new[] { 0.2f, 0.5f, 0.8f }) // all within the cone, whichever is met first
            WalkerRig.Child(bulky, "Part", new Vector3(0, y, 0)).AddComponent<SphereCollider>().radius = 0.3f;
        var dummy = rig.Target("Dummy", At(-10, 2), rig.FriendlyLayer, assign: true, health: false);
        var far = rig.Target("Far", At(0, 5), rig.PlayerLayer);
        rig.Steps(1);

        monster.GetComponent<MeleeAttack>()!.Attack();

        Assert.Equal(1000 - 25, WalkerRig.Hp(inCone));
        // The parts share one root, so the strike costs 25 once and not once per collider.
        Assert.Equal(1000 - 25, WalkerRig.Hp(bulky));
        Assert.Equal(1000, WalkerRig.Hp(outside));
        Assert.Equal(1000, WalkerRig.Hp(far));
        Assert.Equal(100, own.currentHealth);
        Assert.Same(monster.SceneObject, TargetOf(inCone));
        // Dummy has no Health, so being turned towards the monster is the only trace the strike
        // can leave on it.
        Assert.Same(monster.SceneObject, TargetOf(dummy));
        Assert.Null(TargetOf(outside));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_strike_does_not_reach_through_a_thin_wall_but_strikes_the_wall_itself(bool wall)
    {
        var rig = new WalkerRig();
        var monster = rig.Monster("Monster", Vector3.Zero, null, (_, a) => a.targetMask = LayerMask.FromNames("Player", "Friendly", "Wall"));
        var player = rig.Target("Player", At(0, 2.2f), rig.PlayerLayer, assign: true);
        var friend = rig.Target("Friend", At(15, 2.2f), rig.FriendlyLayer, assign: true);
        Health? wallHealth = null;
        if (wall)
        {
            // Its centre low enough to lie inside the strike cone, its top above the eyes.
            var box = rig.Box("Wall", At(0, 1.2f) + new Vector3(0, 0.5f, 0), new Vector3(4, 3, 0.2f), "Wall");
            wallHealth = box.SceneObject.AddComponent<Health>();
            wallHealth.maxHealth = wallHealth.currentHealth = 500;
        }
        rig.Steps(1);

        monster.GetComponent<MeleeAttack>()!.Attack();

        Assert.Equal(wall ? 1000 : 1000 - 25, WalkerRig.Hp(player));
        // The friend stands 15 degrees to the side but is still covered: the wall reaches 2 to
        // either side, and the line to the friend crosses it about 0.3 from its middle.
        Assert.Equal(wall ? 1000 : 1000 - 25, WalkerRig.Hp(friend));
        Assert.Equal(wall ? null : monster.SceneObject, TargetOf(player));
        if (wallHealth is not null) Assert.Equal(500 - 25, wallHealth.currentHealth);
    }

    [Theory]
    [InlineData(1f, 3)]   // cooldown longer than the transition: strike, cooldown animation, strike
    [InlineData(0.1f, 1)] // too short for a cooldown: the next strike is the same bool again, so the clip does not restart
    public void A_monster_walks_up_and_strikes_with_the_cooldown_between_strikes(float attackDelay, int strikes)
    {
        var rig = new WalkerRig();
        var target = rig.Target("Player", new Vector3(0, 0, 6), rig.PlayerLayer);
        var monster = rig.Monster("Monster", Vector3.Zero, target, (m, _) => m.attackDelay = attackDelay);
        var hits = new List<float>();
        var hp = WalkerRig.Hp(target);
        // With a delay of 1, strikes come 1.4 s apart (0.4 + 1), so three span 2.8 s and leave
        // time for the walk. A fourth would fit only if the first fell within about 0.3 s of the
        // start.
        for (var t = 0f; t < 4.5f; t += WalkerRig.Step)
        {
            rig.Steps(1);
            // A hit is noticed as a drop in health from one step to the next, and stamped with the
            // time of that step.
            if (WalkerRig.Hp(target) < hp) hits.Add(rig.Runtime.Time.Time);
            hp = WalkerRig.Hp(target);
        }

        Assert.Equal(strikes, hits.Count);
        Assert.Equal(MeleeAI.State.attack, monster.state);
        Assert.InRange(Vector3.Distance(monster.Transform.Position, target.Transform.Position), 0, 2);
        // With a single strike there is no gap to measure and the loop does not run, so the short
        // delay is judged by the count alone.
        for (var i = 1; i < hits.Count; i++)
            Assert.InRange(hits[i] - hits[i - 1], 0.4f + attackDelay - 0.02f, 0.4f + attackDelay + 0.1f); // 80 % of the 0.5 s clip, then the delay
    }

    [Fact]
    public void A_target_that_steps_away_mid_strike_sees_the_strike_finished_before_the_monster_chases()
    {
        var rig = new WalkerRig();
        var target = rig.Target("Player", new Vector3(0, 0, 1.5f), rig.PlayerLayer);
        var monster = rig.Monster("Monster", Vector3.Zero, target);
        Assert.True(rig.RunUntil(() => monster.CheckState("Name"), 2), "it never struck");
        // The strike has just begun here, so this is the start from which its length is measured.
        var started = rig.Runtime.Time.Time;
        rig.Steps(5);

        // Far out of reach while the clip is still playing, so an AI that dropped the strike at
        // once would chase too early for the range below.
        target.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(rig.RunUntil(() => monster.state == MeleeAI.State.chase, 2));

        var held = rig.Runtime.Time.Time - started;
        Assert.InRange(held, 0.4f - 0.02f, 0.4f + 0.06f); // until 80 % of the 0.5 s clip
        Assert.Equal(0, monster.attackCooldown);
        Assert.Equal(1000, WalkerRig.Hp(target)); // the blow landed on nothing
    }
}
