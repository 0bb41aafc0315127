/*
 * Checks that solid scenery stops the player's bullets, once by comparing layers and once by
 * firing. The first test gathers the solid colliders of a map and of the shop's templates and
 * looks each layer up in the shot mask of every gun. The second fires one gun at a wall with a
 * dummy behind it and reads the impact and the dummy's health. Each test builds and disposes of
 * its own MissionScene.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.Core;
using Bulwark.Game.Player;
using Bulwark.Tests.Engine.Content;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>The player's bullets against the scenery of the mission maps: everything solid stops them.</summary>
[Collection(ContentCollection.Name)]
public sealed class SceneryShotTests
{
    /// <summary>What the shop places on the maps: buildings, barricades, the rally flag and the pick-ups.</summary>
    private static readonly string[] Placed =
        ["base/Barracks", "base/Garage", "base/CommandPost", "base/Barricade", "base/RallyFlag", "base/MedKit", "base/AmmoDrop"];

    /// <summary>
    /// Guns that are not in hand are inactive, and they are included so that their masks are
    /// checked too.
    /// </summary>
    private static Gun[] Guns(MissionScene mission) =>
        mission.World.Scene.Find("/Player")!.GetComponentsInChildren<Gun>(includeInactive: true).ToArray();

    [Theory]
    [InlineData("Outpost", 1)]
    [InlineData("Quarry", 4)]
    public void Every_solid_collider_of_the_map_and_of_what_the_shop_places_is_on_a_layer_every_gun_shoots_at(string scene, int missionId)
    {
        using var mission = new MissionScene(scene, missionId);
        var guns = Guns(mission);
        Assert.NotEmpty(guns);
        // The shop's objects are not on the map at the start, so their colliders come from the
        // templates. Triggers are left out because they are not solid.
        var solid = mission.World.Runtime.FindObjectsOfType<Collider>().Cast<Collider>()
            .Concat(Placed.SelectMany(t => mission.World.Content!.LoadTemplate(t)!.GetComponentsInChildren<Collider>(includeInactive: true)))
            .Where(c => !c.isTrigger)
            .ToList();
        // These three checks prove that the list really holds walls, ground and buildings, so that
        // an empty result below means something.
        Assert.Contains(solid, c => c.SceneObject.Layer == Layers.NameToLayer("Wall"));
        Assert.Contains(solid, c => c.SceneObject.Layer == Layers.NameToLayer("Ground"));
        Assert.Contains(solid, c => c.SceneObject.Layer == Layers.NameToLayer("Building"));

        // One gun whose mask lacks the layer is enough to list a collider. Distinct folds
        // colliders with the same path and layer into one line.
        var passedThrough = solid
            .Where(c => guns.Any(g => !g.shotMask.Contains(c.SceneObject.Layer)))
            .Select(c => $"{c.SceneObject.Path} on \"{Layers.LayerToName(c.SceneObject.Layer)}\"")
            .Distinct()
            .ToList();
        Assert.True(passedThrough.Count == 0, "bullets pass through:\n" + string.Join("\n", passedThrough));
    }

    [Fact]
    public void A_shot_at_an_outpost_wall_leaves_an_impact_on_it_and_spares_the_enemy_behind_it()
    {
        using var mission = new MissionScene("Outpost");
        var world = mission.World;
        world.Runtime.RethrowErrors = false;
        var wall = world.Scene.Find("/Base/Wall N1")!;
        // The player stands on the side of lower Z, so the near face is the centre less half the
        // depth: a wall at Z 10 that is 2 deep has its front at 9.
        var wallFront = wall.Transform.Position.Z - wall.Transform.LocalScale.Z / 2;
        var player = world.Scene.Find("/Player")!;
        // Face the wall from six metres, with a practice dummy on the enemy layer right behind it.
        player.Transform.Position = new Vector3(-8, 0.05f, wallFront - 6);
        player.Transform.Rotation = Quaternion.Identity;
        var dummy = world.Runtime.Instantiate(world.Content!.LoadTemplate("range/Dummy")!, new Vector3(-8, 0, wallFront + 2), Quaternion.Identity);
        var health = dummy.GetComponent<Health>()!;
        world.Frames(3);
        // Single also requires that exactly one gun is in hand; otherwise it throws.
        var gun = Guns(mission).Single(g => g.SceneObject.ActiveInHierarchy);
        // Impacts already in the scene are counted so that the search after the shot can skip
        // them.
        var impacts = world.Scene.RootObjects.Count(o => o.Name == "Impact(Clone)");
        var magazine = gun.m_remainMag;

        gun.AllowFire(0);
        // Waits for the magazine to drop, for at most 30 frames, and so stops at the first shot.
        for (var i = 0; i < 30 && gun.m_remainMag == magazine; i++) world.Frames(1);
        gun.AllowFire(1);
        world.Frames(1);

        Assert.True(gun.m_remainMag < magazine, "the gun did not fire");
        // Full health on the dummy shows that the bullet did not go on through the wall.
        Assert.Equal(health.maxHealth, health.currentHealth);
        var impact = world.Scene.RootObjects.Where(o => o.Name == "Impact(Clone)" && !o.IsDestroyed).Skip(impacts).FirstOrDefault();
        Assert.NotNull(impact);
        Assert.Equal(wallFront, impact.Transform.Position.Z, 0.05f);
        Assert.Equal(0, world.Runtime.ErrorCount);
    }
}
