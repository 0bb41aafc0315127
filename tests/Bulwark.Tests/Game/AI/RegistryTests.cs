/*
 * Checks how spawned objects enter and leave the SpawnedObjects registry, which keeps them in
 * groups by side and kind. Objects get in through AddTarget, AddInstance or the rig's Registered
 * helper, and get out through RemoveInstance or a removal component that acts when its object is
 * destroyed. RemovePlayerInstance also tells an economy, played here by RecordingEconomy, which
 * keeps the calls for comparison. The lookups depend on the "Scripts" object, so several tests
 * destroy or deactivate it between steps, and the order of those steps decides the result.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.AI;
using Bulwark.Game.Economy;
using static Bulwark.Game.AI.InstanceVariation;

namespace Bulwark.Tests.Game.AI;

public sealed class RegistryTests
{
    /// <summary>An economy that only records what it is told to forget.</summary>
    public sealed class RecordingEconomy : BaseEconomy
    {
        /// <summary>
        /// Calls are kept in the order they arrive, so comparing the whole list also catches a
        /// missing, repeated or misordered one.
        /// </summary>
        public readonly List<(string type, SceneObject obj)> forgotten = new();
        public override void RemoveNullInstance(string mainType, SceneObject instance) => forgotten.Add((mainType, instance));
    }

    /// <summary>
    /// Writes the groups in list order as side:kind=count, for example "F:Building=1 E:Building=1
    /// F:Wall=1". Comparing this string therefore checks the order in which groups were created as
    /// well as their sizes.
    /// </summary>
    private static string Groups(SpawnedObjects registry) =>
        string.Join(" ", registry.spawnedInstances.Select(g => $"{(g.isEnemy ? "E" : "F")}:{g.instanceVariation}={g.instances.Count}"));

    [Fact]
    public void Registration_keeps_one_group_per_side_and_kind_in_order_of_creation()
    {
        var rig = new TargetingRig();
        rig.Registry.spawnedInstances.Add(new SpawnedInstances(Building, false)); // listed by scene data
        var unit = rig.Body("Unit", Vector3.Zero);
        // The object is inactive while the component is added and its kind is set, so the
        // component becomes active with its kind already chosen.
        unit.SetActive(false);
        unit.AddComponent<AddTarget>().instanceVariation = Wall; // no registry set: the "Scripts" one is used
        unit.SetActive(true);
        var building = rig.Body("Building", Vector3.Zero);
        building.SetActive(false);
        building.AddComponent<AddTarget>().instanceVariation = Building;
        building.SetActive(true);
        rig.Registry.AddInstance(true, rig.Body("Raider", Vector3.Zero), Building);

        // Only the direct AddInstance call has taken effect so far. After one frame the building
        // joins the group that scene data had listed, and the wall, which had no group yet, gets a
        // new one at the end, although its unit was created before the raider.
        Assert.Equal("F:Building=0 E:Building=1", Groups(rig.Registry));
        rig.World.Frames(1); // registration happens before the first frame

        Assert.Equal("F:Building=1 E:Building=1 F:Wall=1", Groups(rig.Registry));
        Assert.Same(unit, rig.Registry.GetGroup(false, Wall).instances[0]);
    }

    /// <summary>
    /// Registries besides the rig's own one on "Scripts": "tagged" (on another object tagged "Scripts", created
    /// after it), "plain" (untagged), "hidden" (on an inactive object); and whether the rig's one is destroyed
    /// or deactivated first. The name of the one found, or null for none.
    /// </summary>
    public static TheoryData<string, string[], string, string?> FindCases => new()
    {
        { "the one on Scripts", [], "", "Scripts" },
        { "the one on Scripts before an untagged one", ["plain"], "", "Scripts" },
        { "an inactive one is never found", ["hidden"], "", "Scripts" },
        { "the first Scripts object wins", ["tagged"], "", "Scripts" },
        { "the only one left, untagged", ["plain"], "destroy", "Plain" },
        { "the only one, on an inactive object: none", [], "deactivate", null },
        { "an untagged active one beside an inactive Scripts one", ["plain"], "deactivate", "Plain" },
        { "none left", [], "destroy", null },
    };

    [Theory]
    [MemberData(nameof(FindCases))]
    public void The_scene_registry_is_the_one_on_the_Scripts_object_else_the_first_active_one(string why, string[] others, string first, string? found)
    {
        var rig = new TargetingRig();
        rig.World.Frames(1);
        foreach (var other in others)
        {
            // The tag, or the inactive state, is applied before the registry component is added,
            // so the component never exists on an active, untagged version of the "hidden" or
            // "tagged" object.
            var obj = rig.World.Create(other switch { "tagged" => "Tagged", "hidden" => "Hidden", _ => "Plain" });
            if (other == "tagged") obj.Tag = "Scripts";
            if (other == "hidden") obj.SetActive(false);
            obj.AddComponent<SpawnedObjects>();
        }
        // Immediate destruction takes the rig's registry away before the lookup below, without a
        // frame in between.
        if (first == "destroy") rig.World.Runtime.DestroyImmediate(rig.Scripts);
        if (first == "deactivate") rig.Scripts.SetActive(false);
        var asker = rig.Body("Asker", Vector3.Zero).Transform;

        // The null-conditional access turns "no registry found" into a null name, which matches
        // the rows that expect null.
        Assert.True(found == SpawnedObjects.Find(asker)?.SceneObject.Name, why);
    }

    [Fact]
    public void Removing_an_unregistered_object_only_leaves_an_empty_group()
    {
        var rig = new TargetingRig();
        var stranger = rig.Body("Stranger", Vector3.Zero);
        var member = rig.Registered("Member", Vector3.Zero, true, Soldier);

        // Both calls miss: the stranger is in no group, and the member is registered on the enemy
        // side but removed from the friendly one. Each call still creates the group it asked for,
        // with a count of 0, and the member keeps its place in E:Soldier.
        rig.Registry.RemoveInstance(true, stranger, Monster);
        rig.Registry.RemoveInstance(false, member, Soldier);

        Assert.Equal("E:Soldier=1 E:Monster=0 F:Soldier=0", Groups(rig.Registry));
    }

    [Fact]
    public void Removal_components_take_their_object_out_of_their_own_side_and_kind_on_destruction()
    {
        var rig = new TargetingRig();
        var economy = rig.Scripts.AddComponent<RecordingEconomy>();
        var monster = rig.Registered("Monster", Vector3.Zero, true, Monster);
        monster.AddComponent<RemoveEnemyInstance>().instanceVariation = Monster;
        var unit = rig.Registered("Unit", Vector3.Zero, false, Soldier);
        // Puts the unit in two groups. RemovePlayerInstance must clear only the friendly one, so
        // E:Soldier still counts 1 after the unit is destroyed.
        rig.Registry.AddInstance(true, unit, Soldier); // the same object on the other side stays there
        var remove = unit.AddComponent<RemovePlayerInstance>();
        remove.instanceVariation = Soldier;
        remove.mainType = "Riflemen";
        rig.World.Frames(1);

        rig.World.Runtime.Destroy(monster);
        rig.World.Runtime.Destroy(unit);

        Assert.Equal("E:Monster=0 F:Soldier=0 E:Soldier=1", Groups(rig.Registry));
        // The monster was destroyed too, yet the economy has one entry: only the player-side
        // removal reports, passing its mainType and the object.
        Assert.Equal([("Riflemen", unit)], economy.forgotten);
    }

    [Fact]
    public void Removal_goes_to_the_economy_it_was_given_and_is_skipped_without_one_or_when_the_scene_closes()
    {
        var rig = new TargetingRig();
        var given = rig.World.Create("Shop").AddComponent<RecordingEconomy>();
        var bought = rig.Registered("Bought", Vector3.Zero, false, Building);
        var remove = bought.AddComponent<RemovePlayerInstance>();
        remove.instanceVariation = Building;
        remove.mainType = "Bunker";
        // This economy sits on "Shop", where a lookup through "Scripts" would not reach it, so the
        // entry checked below proves that the assigned reference is used.
        remove.playerSpawnManager = given;
        var placed = rig.Registered("Placed", Vector3.Zero, false, Building);
        placed.AddComponent<RemovePlayerInstance>().instanceVariation = Building; // no economy anywhere
        var raider = rig.Registered("Raider", Vector3.Zero, true, Soldier);
        raider.AddComponent<RemoveEnemyInstance>().instanceVariation = Soldier;

        rig.World.Runtime.Destroy(bought);
        rig.World.Runtime.Destroy(placed);
        Assert.Equal([("Bunker", bought)], given.forgotten);
        // The second building had no economy to tell and must still leave the registry.
        Assert.Empty(rig.Registry.GetGroup(false, Building).instances);

        rig.World.Runtime.Destroy(rig.Scripts); // the registry goes first, as it may when a scene closes
        rig.World.Runtime.Destroy(raider);
        // With "Scripts" destroyed the removal is skipped, so the raider is still listed. The
        // group stays readable because the rig keeps its own reference to the registry.
        Assert.Single(rig.Registry.GetGroup(true, Soldier).instances);
    }
    /// <summary>
    /// Units 0 to 2 die under the first economy, unit 3 after it was destroyed and replaced, unit 4
    /// while "Scripts" is inactive and unit 5 once it is active again. The expected lists are
    /// therefore 0, 1, 2 and 3, 5, with unit 4 reported to neither.
    /// </summary>
    [Fact]
    public void Units_dying_one_after_another_are_each_forgotten_by_the_economy_the_Scripts_object_has_then()
    {
        // The economy found is kept between deaths; a destroyed, replaced or deactivated one is never told.
        var rig = new TargetingRig();
        var first = rig.Scripts.AddComponent<RecordingEconomy>();
        // Each unit gets its own removal component with no economy assigned, so the economy has to
        // be looked up at its death.
        SceneObject Unit(string name)
        {
            var unit = rig.Registered(name, Vector3.Zero, false, Soldier);
            var remove = unit.AddComponent<RemovePlayerInstance>();
            remove.instanceVariation = Soldier;
            remove.mainType = "Riflemen";
            return unit;
        }
        var units = Enumerable.Range(0, 6).Select(i => Unit($"Unit {i}")).ToArray();
        rig.World.Frames(1);

        rig.World.Runtime.Destroy(units[0]);
        rig.World.Runtime.Destroy(units[1]);
        // A frame passes between the second and third death, so an economy found earlier must
        // still serve in a later frame.
        rig.World.Frames(1);
        rig.World.Runtime.Destroy(units[2]);
        // Destroyed at once, so the next death finds the old economy gone and its replacement in
        // place.
        rig.World.Runtime.DestroyImmediate(first);
        var second = rig.Scripts.AddComponent<RecordingEconomy>();
        rig.World.Runtime.Destroy(units[3]);
        rig.Scripts.SetActive(false);
        rig.World.Runtime.Destroy(units[4]);
        rig.Scripts.SetActive(true);
        rig.World.Runtime.Destroy(units[5]);

        Assert.Equal([("Riflemen", units[0]), ("Riflemen", units[1]), ("Riflemen", units[2])], first.forgotten);
        Assert.Equal([("Riflemen", units[3]), ("Riflemen", units[5])], second.forgotten);
        Assert.DoesNotContain(units[5], rig.Registry.GetGroup(false, Soldier).instances);
    }
}
