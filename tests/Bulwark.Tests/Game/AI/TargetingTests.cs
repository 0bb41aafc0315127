/*
 * Checks how AssignTarget chooses, keeps and drops targets from the registry, with a fresh
 * TargetingRig built by each test. The rig's combatants have check and swap delays of 1e6 s, so
 * most tests drive the choice by hand through Assign or ChangeTarget; the timing tests shorten one
 * delay and run the world past it. Random choices are repeated through Picks and judged by which
 * names turn up or how often.
 */
using System.Numerics;
using System.Reflection;
using Bulwark.Engine;
using Bulwark.Game.AI;
using static Bulwark.Game.AI.InstanceVariation;

namespace Bulwark.Tests.Game.AI;

public sealed class TargetingTests
{
    /// <summary>
    /// Calls Assign repeatedly and tallies the target's name after each call, with "none" for no
    /// target. A call that picks nothing leaves the old target in place and is counted under the
    /// old name, unless clearFirst wipes it beforehand. For draws of a, nothing, b the tally is a
    /// 2, b 1 without clearing, and a 1, none 1, b 1 with it.
    /// </summary>
    private static Dictionary<string, int> Picks(AssignTarget a, int draws, bool clearFirst = false)
    {
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < draws; i++)
        {
            if (clearFirst) a.currentTarget = null;
            a.Assign();
            var name = TargetingRig.TargetName(a) ?? "none";
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return counts;
    }

    [Fact]
    public void An_empty_other_side_clears_the_target_and_the_fov_target()
    {
        var rig = new TargetingRig();
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true);
        var friend = rig.Registered("Friend", new Vector3(0, 0, 5), isEnemy: false, Soldier);
        // Nearer than Friend but on the enemy's own side, so picking it would show that the sides
        // are mixed up.
        rig.Registered("OtherEnemy", new Vector3(0, 0, 3), isEnemy: true, Monster);

        enemy.Assign();
        Assert.Equal("Friend", TargetingRig.TargetName(enemy));
        Assert.Equal(Soldier, enemy.currentTarget!.targetVariation);
        Assert.Same(friend.Transform.Find("Eye")!.SceneObject, enemy.fov!.targetEye);

        // The enemy side still has a member after this; what counts as empty is the opposite side
        // alone.
        rig.Registry.RemoveInstance(false, friend, Soldier);
        enemy.Assign();

        Assert.Null(enemy.currentTarget);
        Assert.Null(enemy.fov.targetEye);
        Assert.Null(enemy.fov.targetHealth);
    }

    [Fact]
    public void With_no_candidate_in_range_the_old_target_stays_even_when_unregistered()
    {
        var rig = new TargetingRig();
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true, a => { a.considerRange = true; a.range = 5; });
        var near = rig.Registered("Near", new Vector3(3, 0, 0), isEnemy: false, Soldier);
        enemy.Assign();
        Assert.Equal("Near", TargetingRig.TargetName(enemy));

        rig.Registry.RemoveInstance(false, near, Soldier); // alive but no longer registered
        var far = rig.Registered("Far", new Vector3(0, 0, 5), isEnemy: false, Soldier); // at the range: not strictly nearer
        enemy.Assign();
        Assert.Equal("Near", TargetingRig.TargetName(enemy));
        // Assign keeps a target that ValidateTarget rejects: being unregistered makes it invalid,
        // but does not clear it without a replacement.
        Assert.False(enemy.ValidateTarget());

        // Now 4.9 is below the range of 5, and the distance is measured at the call, so moving the
        // body is enough without registering it again.
        far.Transform.Position = new Vector3(0, 0, 4.9f);
        enemy.Assign();
        Assert.Equal("Far", TargetingRig.TargetName(enemy));
    }

    /// <summary>
    /// Each row holds the failure text, the preferred kinds and the names expected, which must be
    /// in sorted order because they are compared as a sequence.
    /// </summary>
    public static TheoryData<string, InstanceVariation, string[]> Preferences => new()
    {
        { "a preferred kind is always taken", Vehicle, ["v"] },
        { "a set prefers each of its kinds", Soldier | Vehicle, ["s", "v"] },
        { "no preference falls back to every group", None, ["b", "s", "v"] },
        { "a group of kind None counts as preferred", Building, ["b", "n"] },
    };

    [Theory]
    [MemberData(nameof(Preferences))]
    public void Choice_takes_preferred_groups_first(string why, InstanceVariation preferred, string[] expected)
    {
        var rig = new TargetingRig();
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true, a => a.preferredTargets = preferred);
        rig.Registered("s", new Vector3(1, 0, 0), false, Soldier);
        rig.Registered("v", new Vector3(2, 0, 0), false, Vehicle);
        rig.Registered("b", new Vector3(3, 0, 0), false, Building);
        // Registered for this row alone, because a group of kind None counts as preferred and "n"
        // would turn up in the other rows too.
        if (preferred == Building) rig.Registered("n", new Vector3(4, 0, 0), false, None);

        // Which names appear matters here, not how often; with at most three groups, 200 draws
        // make missing one by chance practically impossible.
        var picked = Picks(enemy, 200).Keys.Order().ToArray();

        Assert.True(expected.SequenceEqual(picked), $"{why}: picked {string.Join(",", picked)}");
    }

    [Fact]
    public void A_preferred_group_out_of_range_falls_back_to_a_random_group_which_may_be_the_same()
    {
        var rig = new TargetingRig();
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true, a =>
        {
            a.preferredTargets = Vehicle;
            a.considerRange = true;
            a.range = 10;
        });
        rig.Registered("v", new Vector3(50, 0, 0), false, Vehicle);
        rig.Registered("s", new Vector3(5, 0, 0), false, Soldier);

        // Clearing is essential: otherwise the first "s" would stay as the target and hide every
        // later draw that found nothing.
        var picks = Picks(enemy, 400, clearFirst: true);

        Assert.False(picks.ContainsKey("v"));
        // Two equally likely groups give about 200 of 400 draws each. The standard deviation is
        // 10, so the bounds lie five deviations out.
        Assert.InRange(picks.GetValueOrDefault("s"), 150, 250); // the fallback lands on the vehicles half the time
        Assert.InRange(picks.GetValueOrDefault("none"), 150, 250);
    }

    [Fact]
    public void Choice_is_uniform_over_groups_before_members()
    {
        var rig = new TargetingRig();
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true);
        for (var i = 0; i < 9; i++) rig.Registered($"s{i}", new Vector3(i, 0, 1), false, Soldier);
        rig.Registered("lone", new Vector3(0, 0, 9), false, Vehicle);

        var picks = Picks(enemy, 400);

        // Choosing the group first gives the lone vehicle half the draws, about 200. Choosing
        // evenly among the ten members would give it about 40, far below the lower bound.
        Assert.InRange(picks.GetValueOrDefault("lone"), 160, 240);
        // Nine soldiers and the vehicle: every member is reached, and a "none" entry would make it
        // eleven.
        Assert.Equal(10, picks.Count);
    }

    /// <summary>
    /// The six numbers are the positions of a and then b, flattened because attribute arguments
    /// cannot hold vectors. In the first case a is 5 away and b is 3 away, so b wins although it
    /// was registered later.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5, 0, 0, 0, 0, 3 }, "b")]  // the nearest wins, wherever it was registered
    [InlineData(new float[] { 4, 0, 0, 0, 0, 4 }, "a")]  // a tie goes to the earlier registered
    [InlineData(new float[] { 0, 0, 4, 4, 0, 0 }, "a")]
    public void Closest_choice_takes_the_nearest_and_the_earlier_on_a_tie(float[] xyz, string expected)
    {
        var rig = new TargetingRig();
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true, a => a.closestTarget = true);
        rig.Registered("a", new Vector3(xyz[0], xyz[1], xyz[2]), false, Soldier);
        rig.Registered("b", new Vector3(xyz[3], xyz[4], xyz[5]), false, Soldier);

        // Repeated draws show that the choice does not vary; one other name among the keys fails
        // the test.
        foreach (var draw in Picks(enemy, 20).Keys) Assert.Equal(expected, draw);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dead_entries_are_never_picked_and_are_purged_from_the_registry_only_without_a_range(bool considerRange)
    {
        var rig = new TargetingRig();
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true, a => { a.considerRange = considerRange; a.range = 100; });
        var dead = rig.Registered("dead", new Vector3(1, 0, 0), false, Soldier);
        rig.Registered("live", new Vector3(2, 0, 0), false, Soldier);
        // The body has no removal component, so destroying it leaves a dead entry in the registry.
        rig.World.Runtime.Destroy(dead);

        foreach (var draw in Picks(enemy, 20).Keys) Assert.Equal("live", draw);

        var members = rig.Registry.GetGroup(false, Soldier).instances;
        // The flag doubles as the expected result: with a range the dead entry is skipped but
        // stays listed, without one it is gone.
        Assert.Equal(considerRange, members.Contains(dead));
    }

    [Fact]
    public void A_side_of_dead_entries_only_keeps_the_target_until_the_purge_empties_it()
    {
        var rig = new TargetingRig();
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true);
        var old = rig.Registered("old", new Vector3(3, 0, 0), false, Soldier);
        enemy.Assign();
        // Still alive but unregistered, so if it remains the target it was kept, not picked again.
        rig.Registry.RemoveInstance(false, old, Soldier);
        var dead = rig.Registered("dead", new Vector3(1, 0, 0), false, Bot);
        rig.World.Runtime.Destroy(dead);

        enemy.Assign(); // the dead entry counts as a member: not empty, nothing to pick, target kept
        Assert.Equal("old", TargetingRig.TargetName(enemy));
        // The purge happened in the same call that kept the target, which is why it takes a second
        // call to see an empty side.
        Assert.Empty(rig.Registry.GetGroup(false, Bot).instances);

        enemy.Assign(); // now the side is empty
        Assert.Null(enemy.currentTarget);
    }

    [Fact]
    public void Retaliation_turns_on_a_registered_attacker_reached_by_name_then_waits_out_the_cooldown()
    {
        var rig = new TargetingRig();
        var victim = rig.Combatant("Victim", Vector3.Zero, isEnemy: true, a => a.targetChangeDelay = 1);
        var player = rig.Registered("Player", new Vector3(0, 0, 10), false, InstanceVariation.Player);
        var soldier = rig.Registered("Soldier", new Vector3(0, 0, 5), false, Soldier);
        rig.World.Frames(1);

        // The way damage sources outside the AI reach it.
        var component = victim.SceneObject.GetComponent("AssignTarget");
        // Looked up by name and parameter type, so renaming ChangeTarget or changing its parameter
        // breaks such callers without a compile error. GetMethod returns null when nothing
        // matches, which the next assertion catches.
        var change = component!.GetType().GetMethod("ChangeTarget", BindingFlags.Public | BindingFlags.Instance, [typeof(SceneObject)]);
        Assert.NotNull(change);
        change.Invoke(component, [player]);

        // The player is 10 away and the soldier 5, so retaliation follows the attacker and not the
        // distance.
        Assert.Equal("Player", TargetingRig.TargetName(victim));
        Assert.Equal(InstanceVariation.Player, victim.currentTarget!.targetVariation);
        Assert.Same(player.Transform.Find("Eye")!.SceneObject, victim.fov!.targetEye);
        Assert.True(victim.onTargetCooldown);

        victim.ChangeTarget(soldier);
        Assert.Equal("Player", TargetingRig.TargetName(victim));

        // Outlasts the 1 s targetChangeDelay, after which the same call that was ignored above
        // succeeds.
        rig.World.Run(1.1f);
        Assert.False(victim.onTargetCooldown);
        victim.ChangeTarget(soldier);
        Assert.Equal("Soldier", TargetingRig.TargetName(victim));
        Assert.Equal(Soldier, victim.currentTarget!.targetVariation);
    }

    /// <summary>
    /// The text selects the setup: an attacker on the victim's own side, a body that was not
    /// registered, or one registered on the other side and destroyed before the call.
    /// </summary>
    [Theory]
    [InlineData("registered on the victim's side")]
    [InlineData("unregistered")]
    [InlineData("destroyed")]
    public void An_attacker_outside_the_other_side_changes_nothing_but_starts_the_cooldown(string attackerKind)
    {
        var rig = new TargetingRig();
        var victim = rig.Combatant("Victim", Vector3.Zero, isEnemy: true, a => a.targetChangeDelay = 1);
        var first = rig.Registered("First", new Vector3(0, 0, 5), false, Soldier);
        var second = rig.Registered("Second", new Vector3(0, 0, 6), false, Soldier);
        var attacker = attackerKind == "registered on the victim's side"
            ? rig.Registered("Attacker", new Vector3(0, 0, 2), true, Soldier)
            : rig.Body("Attacker", new Vector3(0, 0, 2));
        if (attackerKind == "destroyed") rig.Registry.AddInstance(false, attacker, Soldier);
        rig.World.Frames(1);
        victim.ChangeTarget(first);
        // Lets the cooldown started by the first change run out, so that whatever blocks the later
        // call comes from the attacker alone.
        rig.World.Run(1.1f);
        if (attackerKind == "destroyed") rig.World.Runtime.Destroy(attacker);

        victim.ChangeTarget(attacker);
        Assert.Equal("First", TargetingRig.TargetName(victim));

        victim.ChangeTarget(second); // still inside the cooldown the attacker started
        Assert.Equal("First", TargetingRig.TargetName(victim));
        rig.World.Run(1.1f);
        victim.ChangeTarget(second);
        Assert.Equal("Second", TargetingRig.TargetName(victim));
    }

    [Fact]
    public void The_first_target_comes_when_the_first_check_cycle_ends()
    {
        var rig = new TargetingRig();
        rig.Registered("Friend", new Vector3(0, 0, 5), false, Soldier);
        // With a 1 s check delay there is no target at 0.9 s and one by 1.1 s: the cycle waits
        // first and assigns afterwards.
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true, a => a.targetCheckDelay = 1);

        rig.World.Run(0.9f);
        Assert.Null(enemy.currentTarget);
        rig.World.Run(0.2f);
        Assert.Equal("Friend", TargetingRig.TargetName(enemy));
        Assert.True(enemy.fov!.detected);
    }

    [Theory]
    [InlineData(true)]   // taken out of the registry by its removal component
    [InlineData(false)]  // left behind as a dead entry
    public void A_destroyed_target_is_replaced_when_the_running_check_cycle_ends(bool withRemoval)
    {
        var rig = new TargetingRig();
        var first = rig.Body("First", new Vector3(0, 0, 2));
        if (withRemoval)
        {
            // Kept inactive while the components are added, so that their kind is set before they
            // come to life. No registry is assigned here, yet First must end up in it to be
            // targeted below.
            first.SetActive(false);
            first.AddComponent<AddTarget>().instanceVariation = Soldier;
            first.AddComponent<RemovePlayerInstance>().instanceVariation = Soldier;
            first.SetActive(true);
        }
        else rig.Registry.AddInstance(false, first, Soldier);
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true, a => { a.targetCheckDelay = 1; a.closestTarget = true; });
        rig.World.Run(1.1f);
        Assert.Equal("First", TargetingRig.TargetName(enemy));
        rig.Registered("Second", new Vector3(0, 0, 8), false, Soldier);

        // Checks fall at about 1 s and 2 s. First is destroyed at 1.4 s, still recorded at 1.9 s
        // and replaced by 2.1 s, so its destruction does not trigger an early check.
        rig.World.Run(0.3f);
        rig.World.Runtime.Destroy(first);
        rig.World.Run(0.5f);
        Assert.Equal("First", TargetingRig.TargetName(enemy)); // still the old record, read as gone by the FOV
        Assert.False(enemy.fov!.HasTarget);

        rig.World.Run(0.2f);
        Assert.Equal("Second", TargetingRig.TargetName(enemy));
        Assert.True(enemy.fov.HasTarget);
    }

    [Fact]
    public void The_swap_loop_repicks_among_candidates_while_the_target_is_valid()
    {
        var rig = new TargetingRig();
        rig.Registered("a", new Vector3(0, 0, 5), false, Soldier);
        rig.Registered("b", new Vector3(0, 0, 6), false, Soldier);
        // The check delay stays at 1e6 s, so the swap loop alone supplies targets here, the first
        // after 0.5 s.
        var enemy = rig.Combatant("Enemy", Vector3.Zero, isEnemy: true, a => a.targetSwapDelay = 0.5f);

        rig.World.Run(0.4f);
        Assert.Null(enemy.currentTarget);
        var seen = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            rig.World.Run(0.5f);
            seen.Add(TargetingRig.TargetName(enemy) ?? "none");
        }
        // Some twenty even picks miss one of two names about twice in a million, and a "none" in
        // the set would fail too, so a target must be present at each look.
        Assert.Equal(["a", "b"], seen.Order());
    }
}
