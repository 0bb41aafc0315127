/*
 * Takes the targeting components from JSON text to running behaviour in one pass. The constructor
 * fills a temporary content root with the project file, a scene and a template; the test then
 * opens that root, loads the scene, instantiates the template and steps the world. Order matters:
 * the files must exist before the root is opened, the game's types are registered before the scene
 * that names them is loaded, and the raider is wired before it sees a frame.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Game.AI;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.AI;

/// <summary>
/// The targeting components written as content: a scene with the registry on "Scripts", a placed friendly
/// unit and a wall, and an enemy template created at run time and wired the way the wave spawner does it.
/// The project file is the game's own, so the layer names are the real ones.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class TargetingContentTests : IDisposable
{
    /// <summary>
    /// Gate stands halfway between the origin and Rifleman, inactive at first. Its box spans x -2
    /// to 2 and y -1 to 3, so once active it cuts the eye line at height 1.6.
    /// </summary>
    private const string Scene = """
        {
          "name": "Outpost",
          "objects": [
            { "name": "Scripts", "tag": "Scripts",
              "components": [ { "type": "SpawnedObjects",
                                "spawnedInstances": [ { "instanceVariation": "Soldier", "isEnemy": false } ] } ] },
            { "name": "Rifleman", "layer": "Friendly", "position": [0, 0, 12],
              "components": [ { "type": "Health", "maxHealth": 100 },
                              { "type": "BoxCollider", "size": [1, 2, 1], "center": [0, 1, 0] },
                              { "type": "AddTarget", "spawnedObjects": "/Scripts", "instanceVariation": "Soldier" } ],
              "children": [ { "name": "Eye", "position": [0, 1.6, 0] } ] },
            { "name": "Gate", "layer": "Wall", "active": false, "position": [0, 1, 6],
              "components": [ { "type": "BoxCollider", "size": [4, 4, 0.5] } ] }
          ]
        }
        """;

    /// <summary>
    /// The 0.5 s check delay sets when the first target arrives, while the 10 s swap delay outlasts
    /// the test. No registry is named here, so the test has to assign it after instantiation.
    /// </summary>
    private const string Raider = """
        {
          "name": "Raider", "layer": "Enemy",
          "components": [
            { "type": "Health", "maxHealth": 50 },
            { "type": "FOV", "angle": 70, "range": 40, "obstacleMask": ["Default", "Wall"] },
            { "type": "AssignTarget", "isEnemy": true, "preferredTargets": "Soldier|Player", "targetCheckDelay": 0.5,
              "targetChangeDelay": 3, "targetSwapDelay": 10, "closestTarget": true },
            { "type": "RemoveEnemyInstance" }
          ],
          "children": [ { "name": "Eye", "position": [0, 1.6, 0] } ]
        }
        """;

    private readonly TempContentRoot content = new("bulwark-ai-");

    public TargetingContentTests()
    {
        content.CopyFromGame("project.json");
        content.Write("scenes/Outpost.json", Scene);
        content.Write("templates/ai/Raider.json", Raider);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_spawned_raider_finds_the_placed_unit_through_the_registry_and_loses_sight_behind_the_wall()
    {
        var world = new TestWorld();
        var store = global::Bulwark.Engine.EngineSetup.OpenContent(content.Root);
        global::Bulwark.Game.GameTypes.Register();
        store.Apply(world.Runtime);
        world.Runtime.LoadScene("Outpost");
        var registry = world.Scene.Find("/Scripts")!.GetComponent<SpawnedObjects>()!;
        var rifleman = world.Scene.Find("/Rifleman")!;
        world.Frames(1);
        // The scene already declares an empty Soldier group, and AddTarget has to join it: a
        // second group would fail Assert.Single.
        Assert.Same(rifleman, Assert.Single(registry.spawnedInstances).instances.Single());

        // The wave spawner's part: create, register, wire the references before the first frame.
        var raider = world.Runtime.Instantiate(store.LoadTemplate("ai/Raider")!, Vector3.Zero, Quaternion.Identity);
        registry.AddInstance(true, raider, InstanceVariation.Monster);
        raider.GetComponent<AssignTarget>()!.spawnedObjects = registry;
        var removal = raider.GetComponent<RemoveEnemyInstance>()!;
        removal.spawnedObjects = registry;
        // Must match the kind passed to AddInstance, since the last assertion looks for the raider
        // in that group.
        removal.instanceVariation = InstanceVariation.Monster;
        var assign = raider.GetComponent<AssignTarget>()!;
        var fov = raider.GetComponent<FOV>()!;
        Assert.Equal("Raider(Clone)", raider.Name);
        Assert.Same(raider.Transform.Find("Eye")!.SceneObject, fov.eye);

        // Passes the 0.5 s check delay with 0.1 s to spare.
        world.Run(0.6f);
        Assert.Same(rifleman, assign.currentTarget?.target);
        Assert.True(fov.detected);
        // Both eyes are 1.6 up, so the distance is just the 12 along z.
        Assert.Equal(12f, fov.distance, 3);

        world.Scene.Find("/Gate")!.SetActive(true);
        world.Run(0.1f);
        Assert.False(fov.detected);

        world.Runtime.Destroy(raider);
        // No frame runs after Destroy, so the removal has to take effect at once.
        Assert.Empty(registry.GetGroup(true, InstanceVariation.Monster).instances);
    }
}
