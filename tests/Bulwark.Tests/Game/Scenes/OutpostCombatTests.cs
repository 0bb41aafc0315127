/*
 * Stages two encounters on the Outpost map and checks what the game's own AI makes of them. Each
 * test loads a fresh MissionScene, places one hostile with Spawn, hands its FOV a target directly
 * and runs frames before reading the result. One outcome is health lost by a bought rifleman, the
 * other is the detected flag with wall or gate between the two.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>The game's own combatants on the outpost map: walls hide, and enemy rounds reach the player's side.</summary>
[Collection(ContentCollection.Name)]
public sealed class OutpostCombatTests
{
    /// <summary>
    /// Only the horizontal part of facing counts: yaw is atan2(X, Z), so (0, 0, 1) gives no turn
    /// and (0, 0, -1) half a turn.
    /// </summary>
    private static SceneObject Spawn(MissionScene mission, string template, Vector3 position, Vector3 facing) =>
        mission.World.Runtime.Instantiate(mission.World.Content!.LoadTemplate(template)!, position, Quaternion.CreateFromYawPitchRoll(MathF.Atan2(facing.X, facing.Z), 0, 0));

    [Fact]
    public void An_enemy_gunners_rounds_wound_a_bought_rifleman()
    {
        using var mission = new MissionScene("Outpost");
        var world = mission.World;
        world.Runtime.RethrowErrors = false;
        var economy = mission.Economy;
        economy.playerDollars = 1000;
        economy.BuyNT("Barracks/A");
        economy.BuyNT("Rifleman/B");
        // First throws if the purchase was refused, so a failed buy stops the test here.
        var rifleman = economy.typeBItems.Single(b => b.item!.Name == "Rifleman").instances.First();
        world.Frames(2);
        var at = rifleman.Transform.Position;
        var gunner = Spawn(mission, "ai/EnemyGunner", at + new Vector3(0, 0, 10), -Vector3.UnitZ);
        gunner.GetComponent<Health>()!.Invincible = true; // it keeps firing, however well the squad shoots back
        gunner.GetComponent<SoldierAI>()!.canTakeCover = false;
        gunner.GetComponent<FOV>()!.SetTarget(rifleman);
        var health = rifleman.GetComponent<Health>()!;

        // Runs at most 20 half-second steps and stops at the first wound.
        for (var t = 0f; t < 10f && health.currentHealth >= health.maxHealth; t += 0.5f) world.Run(0.5f);

        Assert.True(health.currentHealth < health.maxHealth, "ten seconds of fire and not one round told");
        Assert.Equal(0, world.Runtime.ErrorCount);
    }

    public static TheoryData<string, float, bool> Sightlines => new()
    {
        // where the monster stands outside the north wall, in line with the player inside
        { "behind the wall", -8f, false },
        { "in the gate", 0f, true },
    };

    [Theory]
    [MemberData(nameof(Sightlines))]
    public void A_monster_outside_sees_the_player_inside_through_the_gate_and_not_through_the_wall(string where, float x, bool seen)
    {
        using var mission = new MissionScene("Outpost");
        var world = mission.World;
        var player = world.Scene.Find("/Player")!;
        // Both stand at the same x, 12 units apart along z, so x alone decides what lies between
        // them.
        player.Transform.Position = new Vector3(x, 0.05f, 10);
        var monster = Spawn(mission, "ai/Monster", new Vector3(x, 0, 22), -Vector3.UnitZ);
        var fov = monster.GetComponent<FOV>()!;
        fov.SetTarget(player);
        world.Frames(2);

        Assert.True(fov.detected == seen, where);
    }
}
