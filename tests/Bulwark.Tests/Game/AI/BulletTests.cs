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
}
