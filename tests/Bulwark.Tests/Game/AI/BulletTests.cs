using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.AI;

/// <summary>The soldiers' flying rounds, made from the game's own bullet template, against the bodies they meet.</summary>
[Collection(ContentCollection.Name)]
public sealed class BulletTests
{
    public enum Body { Capsule, Character, Box }

    /// <summary>A body of the kind a combatant has, on <paramref name="layer"/>, with Health on its root and an eye.</summary>
    private static SceneObject Victim(WalkerRig rig, Body kind, Vector3 position, int layer)
    {
        if (kind == Body.Character) return rig.Target("Victim", position, layer);
        var root = rig.World.Create("Victim");
        root.SetActive(false);
        root.Layer = layer;
        root.Transform.Position = position;
        if (kind == Body.Capsule)
        {
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.radius = 0.35f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0, 0.9f, 0);
        }
        else
        {
            var box = root.AddComponent<BoxCollider>();
            box.size = new Vector3(0.6f, 1.8f, 0.6f);
            box.center = new Vector3(0, 0.9f, 0);
        }
        root.AddComponent<Health>().maxHealth = 1000;
        WalkerRig.Child(root, FOV.EyeName, new Vector3(0, WalkerRig.EyeHeight, 0));
        root.SetActive(true);
        return root;
    }

    private static SceneObject Fire(WalkerRig rig, Vector3 from, Vector3 direction, float speed, SceneObject shooter)
    {
        var template = rig.World.Content!.LoadTemplate("ai/Bullet")!;
        var shot = rig.Runtime.Instantiate(template, from, Quaternion.Identity);
        shot.GetComponent<Bullet>()!.Shoot(speed, 3, Vector3.Normalize(direction), 10, true, shooter);
        return shot;
    }

    public static TheoryData<Body, float, float> Strikes()
    {
        var data = new TheoryData<Body, float, float>();
        foreach (var body in Enum.GetValues<Body>())
            foreach (var speed in new[] { 5f, 15f, 30f, 60f, 120f })
                foreach (var offset in new[] { 0f, 0.25f }) // dead centre, and a glancing line near the edge
                    data.Add(body, speed, offset);
        return data;
    }

    [Theory]
    [MemberData(nameof(Strikes))]
    public void A_round_damages_the_body_it_strikes_once_at_any_speed(Body body, float speed, float offset)
    {
        var rig = new WalkerRig();
        var shooter = rig.Target("Shooter", new Vector3(0, 0, -20), rig.EnemyLayer);
        var victim = Victim(rig, body, new Vector3(offset, 0, 8), rig.PlayerLayer);
        var shot = Fire(rig, new Vector3(0, 1.2f, 0), Vector3.UnitZ, speed, shooter);

        rig.Steps((int)(8f / speed / WalkerRig.Step) + 10);

        Assert.Equal(1000 - 10, WalkerRig.Hp(victim));
        Assert.True(shot.IsDestroyed);
    }

    [Theory]
    [InlineData(Body.Character, 0.1f)]
    [InlineData(Body.Character, 0.3f)]
    [InlineData(Body.Capsule, 0.1f)]
    [InlineData(Body.Box, 0.1f)]
    public void A_round_fired_point_blank_from_inside_a_body_strikes_it(Body body, float depth)
    {
        // Face to face with a gunner, its muzzle lies inside the victim's body: a sweep that starts inside meets nothing.
        var rig = new WalkerRig();
        var shooter = rig.Target("Shooter", new Vector3(0, 0, -20), rig.EnemyLayer);
        var victim = Victim(rig, body, new Vector3(0, 0, 0.3f - depth), rig.PlayerLayer);
        var shot = Fire(rig, new Vector3(0, 1.2f, 0), Vector3.UnitZ, 30, shooter);

        rig.Steps(30);

        Assert.Equal(1000 - 10, WalkerRig.Hp(victim));
        Assert.True(shot.IsDestroyed, "the round flew on out of the body's back");
    }

    public static TheoryData<string, bool> Sides => new()
    {
        { "Player", true },
        { "Friendly", true },
        { "Enemy", false },
        { "Default", false },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_round_damages_the_player_and_friendly_units_alike_and_nobody_else(string layer, bool damaged)
    {
        var rig = new WalkerRig();
        var shooter = rig.Target("Shooter", new Vector3(0, 0, -20), rig.EnemyLayer, assign: false);
        var victim = Victim(rig, Body.Capsule, new Vector3(0, 0, 8), Layers.NameToLayer(layer));
        var assign = rig.Assign(victim, isEnemy: false);
        rig.Registry.AddInstance(true, shooter, InstanceVariation.Soldier);
        var shot = Fire(rig, new Vector3(0, 1.2f, 0), Vector3.UnitZ, 30, shooter);

        rig.Steps(30);

        Assert.Equal(damaged ? 1000 - 10 : 1000, WalkerRig.Hp(victim));
        Assert.Equal(damaged, shot.IsDestroyed);
        Assert.Equal(damaged ? shooter : null, assign.currentTarget?.target);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(120f)]
    public void A_thin_wall_in_front_of_a_body_stops_the_round(float speed)
    {
        var rig = new WalkerRig();
        var shooter = rig.Target("Shooter", new Vector3(0, 0, -20), rig.EnemyLayer);
        rig.Box("Barricade", new Vector3(0, 0.6f, 7.2f), new Vector3(4, 1.2f, 0.3f), "Wall");
        var victim = Victim(rig, Body.Capsule, new Vector3(0, 0, 8), rig.FriendlyLayer);
        var shot = Fire(rig, new Vector3(0, 0.8f, 0), Vector3.UnitZ, speed, shooter);

        rig.Steps(60);

        Assert.Equal(1000, WalkerRig.Hp(victim));
        Assert.True(shot.Transform.Position.Z < 7.05f, "the round went through the barricade");
    }

    // ---- rounds from the soldiers' pool -------------------------------------------------------------

    public enum Fate { Strikes, FliesOut, Bounces }

    /// <summary>What a round does over its flight, step by step: where it is, the victim's health, whether it is still in play.</summary>
    private sealed record Flight(List<string> Steps, float VictimHp);

    /// <summary>
    /// One round of the game's template fired at a capsule 8 m ahead (<see cref="Fate.Strikes"/>), past it into the
    /// open (<see cref="Fate.FliesOut"/>), or at a wall off the player's side (<see cref="Fate.Bounces"/>), from a fresh
    /// copy or from <paramref name="pool"/>, traced for its lifetime and a little more.
    /// </summary>
    private static Flight Trace(WalkerRig rig, SceneObject shooter, SceneObject victim, Fate fate, BulletPool? pool, bool inStep, out SceneObject shot)
    {
        var template = rig.World.Content!.LoadTemplate("ai/Bullet")!;
        var muzzle = WalkerRig.Child(shooter, "Muzzle", new Vector3(0, 1.2f, 20f));
        var direction = fate switch
        {
            Fate.Strikes => Vector3.UnitZ,
            Fate.FliesOut => Vector3.Normalize(new Vector3(0, 0.5f, 1)),
            _ => Vector3.Normalize(new Vector3(1, 0, 0.2f)),
        };
        var hpBefore = WalkerRig.Hp(victim);
        SceneObject? fired = null;
        void Fire()
        {
            fired = pool?.Take(template, muzzle.Transform) ?? rig.Runtime.Instantiate(template, muzzle.Transform);
            fired.Transform.SetParent(null, true);
            fired.GetComponent<Bullet>()!.Shoot(30, 0.5f, direction, 10, true, shooter);
        }
        // Soldiers fire inside a physics step, whose clock is not the frame's; a test may fire between frames.
        var steps = new List<string>();
        if (inStep)
        {
            muzzle.AddComponent<FireInStep>().Fire = Fire;
            rig.Steps(1);
            steps.Add("fired");
        }
        else Fire();
        shot = fired!;
        Destroy(muzzle);
        for (var i = 0; i < 40; i++)
        {
            rig.Steps(1);
            var inPlay = !shot.IsDestroyed && shot.ActiveSelf;
            steps.Add(inPlay ? $"{shot.Transform.Position.X:F4} {shot.Transform.Position.Y:F4} {shot.Transform.Position.Z:F4} hp {WalkerRig.Hp(victim)}" : $"gone hp {WalkerRig.Hp(victim)}");
        }
        return new Flight(steps, hpBefore - WalkerRig.Hp(victim));
    }

    private static void Destroy(SceneObject o) => o.Runtime!.DestroyImmediate(o);

    /// <summary>Runs an action once, in the next physics step.</summary>
    private sealed class FireInStep : Behaviour
    {
        public Action? Fire;

        protected internal override void FixedUpdate()
        {
            var fire = Fire;
            Fire = null;
            fire?.Invoke();
        }
    }

    public static TheoryData<Fate, Fate, bool> Reuses()
    {
        var data = new TheoryData<Fate, Fate, bool>();
        foreach (var before in Enum.GetValues<Fate>())
            foreach (var after in Enum.GetValues<Fate>())
                foreach (var inStep in new[] { true, false })
                    data.Add(before, after, inStep);
        return data;
    }

    [Theory]
    [MemberData(nameof(Reuses))]
    public void A_round_reused_from_the_pool_flies_strikes_and_ends_like_a_new_one(Fate before, Fate after, bool inStep)
    {
        // The same flight twice, in two worlds: from a fresh copy, and from a pooled round that already lived a flight.
        Flight Run(bool pooled, out SceneObject shot, out SceneObject? first)
        {
            var rig = new WalkerRig();
            var shooter = rig.Target("Shooter", new Vector3(0, 0, -20), rig.EnemyLayer);
            var victim = Victim(rig, Body.Capsule, new Vector3(0, 0, 8), rig.PlayerLayer);
            rig.Box("Wall", new Vector3(6, 1, 1.2f), new Vector3(0.3f, 4, 4), "Default");
            first = null;
            var pool = pooled ? BulletPool.Of(rig.Runtime) : null;
            if (pool is not null)
            {
                Trace(rig, shooter, victim, before, pool, inStep, out var used);
                first = used;
                victim.GetComponent<Health>()!.currentHealth = 1000;
            }
            return Trace(rig, shooter, victim, after, pool, inStep, out shot);
        }

        var fresh = Run(pooled: false, out var freshShot, out _);
        var reused = Run(pooled: true, out var reusedShot, out var firstShot);

        Assert.Same(firstShot, reusedShot); // the pool gave back the round that had flown
        Assert.Equal(fresh.Steps, reused.Steps);
        Assert.Equal(after == Fate.Strikes ? 10 : 0, reused.VictimHp);
        Assert.True(freshShot.IsDestroyed);
        Assert.False(reusedShot.IsDestroyed);
        Assert.False(reusedShot.ActiveSelf); // back in the pool, out of play
    }

    [Fact]
    public void Rounds_fired_one_after_another_from_the_pool_make_no_new_copies_once_warm()
    {
        var rig = new WalkerRig();
        var shooter = rig.Target("Shooter", new Vector3(0, 0, -20), rig.EnemyLayer);
        var victim = Victim(rig, Body.Capsule, new Vector3(0, 0, 8), rig.PlayerLayer);
        var pool = BulletPool.Of(rig.Runtime);
        var seen = new HashSet<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            Trace(rig, shooter, victim, i % 2 == 0 ? Fate.Strikes : Fate.FliesOut, pool, inStep: true, out var shot);
            seen.Add(shot);
        }
        Assert.Single(seen);
        Assert.Equal(1, pool.IdleCount);
        Assert.Equal(1000 - 30, WalkerRig.Hp(victim));
    }
}
