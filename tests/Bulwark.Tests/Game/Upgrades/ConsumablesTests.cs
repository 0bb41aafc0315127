/*
 * Runs Consumables.Consume against components in a TestWorld: an id picks a FieldChanger, whose
 * values are multiplied into or added to the named fields of the instances listed under its class.
 * Rig wires entry and probes together by hand, Changer builds the entry, and time moves only
 * through world.Run, so a timed change ends at a known moment. The last two tests cover
 * ObjectFinder and ObjectsSelector, which gather such instance lists from the scene and hand them
 * on through listeners. Probe damage and health start at 10, and the expected numbers build on
 * that.
 */
using Bulwark.Engine;
using Bulwark.Game.Scripting;
using Bulwark.Game.Upgrades;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Upgrades;

public sealed class ConsumablesTests
{
    /// <summary>
    /// The container's class name has to equal the changer's classType, otherwise Consume finds no
    /// instances. The returned probes are the same objects the container lists, so tests can read
    /// the result directly.
    /// </summary>
    private static (Consumables consumables, UpgradeProbe[] probes) Rig(TestWorld world, FieldChanger changer, int count = 2)
    {
        var consumables = world.Add<Consumables>("Scripts");
        consumables.fieldData.Add(changer);
        // ToArray runs the query once. Left lazy, each enumeration would create new probes, and
        // the asserts would look at other objects than the container holds.
        var probes = Enumerable.Range(0, count).Select(i => world.Add<UpgradeProbe>("Rifleman " + i)).ToArray();
        consumables.objectContainers = [new ObjectContainer(nameof(UpgradeProbe), [.. probes])];
        return (consumables, probes);
    }

    /// <summary>
    /// Names and values pair up by index. With incremental false the value is a factor, with true
    /// it is added, and a duration of 0 makes the change permanent.
    /// </summary>
    private static FieldChanger Changer(string field, string value, bool incremental = false, float duration = 0f) => new()
    {
        id = "Boost",
        classType = nameof(UpgradeProbe),
        fieldNames = [field],
        values = [value],
        isIncremental = incremental,
        duration = duration,
    };

    /// <summary>
    /// Widens the whole-number health to float so one assert serves both field types. Any name
    /// other than "health" reads damage.
    /// </summary>
    private static float Read(UpgradeProbe p, string field) => field == "health" ? p.health : p.damage;

    /// <summary>
    /// The start is 10, so "2" gives 10 × 2 = 20 as a factor and 10 + 2 = 12 as an addend. A
    /// negative addend is valid: 10 - 3 = 7.
    /// </summary>
    [Theory]
    [InlineData("health", "2", false, 20f)]
    [InlineData("health", "2", true, 12f)]
    [InlineData("health", "1.5", false, 15f)]
    [InlineData("health", "1.25", false, 12f)]   // 12.5 rounds to the even 12
    [InlineData("health", "1.5", true, 12f)]     // 11.5 rounds to the even 12
    [InlineData("health", "-3", true, 7f)]
    [InlineData("damage", "2.5", false, 25f)]
    [InlineData("damage", "0.5", true, 10.5f)]
    public void A_permanent_consume_changes_the_field_of_every_instance(string field, string value, bool incremental, float expected)
    {
        using var world = new TestWorld();
        var (consumables, probes) = Rig(world, Changer(field, value, incremental));

        consumables.Consume("Boost");

        Assert.All(probes, p => Assert.Equal(expected, Read(p, field)));
        // Five more seconds show that a change with duration 0 is not taken back.
        world.Run(5f);
        Assert.All(probes, p => Assert.Equal(expected, Read(p, field)));
    }

    [Theory]
    [InlineData("health", "2", false)]
    [InlineData("health", "2", true)]
    [InlineData("health", "1.5", false)]
    [InlineData("damage", "1.1", false)]
    [InlineData("damage", "0.1", true)]
    public void Overlapping_timed_consumes_each_hold_for_their_time_and_the_field_ends_where_it_started(string field, string value, bool incremental)
    {
        using var world = new TestWorld();
        var (consumables, probes) = Rig(world, Changer(field, value, incremental, duration: 1f), count: 1);
        var probe = probes[0];
        var start = Read(probe, field);

        // The first consume covers 0 to 1 s and the second 0.5 to 1.5 s, so the later reads at 1.1
        // s and 1.6 s fall after one end each. With health and factor 2 the field goes 10, 20, 40,
        // 20, 10.
        consumables.Consume("Boost");
        var once = Read(probe, field);
        // Without this check a consume that did nothing would also pass the final comparison with
        // the start.
        Assert.NotEqual(start, once);
        world.Run(0.5f);
        consumables.Consume("Boost");
        Assert.NotEqual(once, Read(probe, field));

        world.Run(0.6f); // the first has ended, the second holds
        Assert.Equal(once, Read(probe, field), 4);
        world.Run(0.5f);
        // No tolerance here, unlike the step before: rounding in between must not leave a
        // remainder once both have ended.
        Assert.Equal(start, Read(probe, field));
    }

    /// <summary>
    /// The second value works on the result of the first: 10 × 2 × 3 = 60, or 10 + 2 + 3 = 15 when
    /// added.
    /// </summary>
    [Theory]
    [InlineData("health", "2", "3", false, 60f)]
    [InlineData("health", "2", "3", true, 15f)]
    [InlineData("health", "1.5", "1.5", false, 22f)] // 22.5 rounds to the even 22
    [InlineData("damage", "1.1", "0.7", false, 7.7f)]
    public void A_field_named_twice_takes_both_values_in_turn_and_a_timed_change_still_ends_where_it_started(
        string field, string first, string second, bool incremental, float expected)
    {
        using var world = new TestWorld();
        var changer = Changer(field, first, incremental, duration: 1f);
        changer.fieldNames = [field, field];
        changer.values = [first, second];
        var (consumables, probes) = Rig(world, changer, count: 1);

        consumables.Consume("Boost");
        Assert.Equal(expected, Read(probes[0], field), 4);
        world.Run(1.1f);

        Assert.Equal(10f, Read(probes[0], field));
    }

    [Fact]
    public void A_timed_boost_is_undone_by_its_inverse_so_a_change_made_meanwhile_stays()
    {
        using var world = new TestWorld();
        var (consumables, probes) = Rig(world, Changer("health", "2", duration: 1f), count: 1);

        consumables.Consume("Boost");
        Assert.Equal(20, probes[0].health);
        // Written between start and end of the boost. The end divides what the field now holds, 30
        // / 2 = 15; putting back the remembered 10 would lose this change.
        probes[0].health = 30; // e.g. a permanent +10 bought meanwhile
        world.Run(1.1f);

        Assert.Equal(15, probes[0].health);
    }

    /// <summary>
    /// Zero and negative values appear only as factors, since as addends they are ordinary numbers.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("-2", false)]
    [InlineData("abc", false)]
    [InlineData("abc", true)]
    [InlineData("", true)]
    public void A_value_that_is_no_number_or_a_factor_not_above_zero_is_refused(string value, bool incremental)
    {
        using var world = new TestWorld();
        var changer = Changer("health", value, incremental, duration: 1f);
        // The valid "2" for damage stands after the refused value, so the test also shows that one
        // bad pair does not stop the next: damage becomes 20, or 12 when added.
        changer.fieldNames = ["health", "damage"];
        changer.values = [value, "2"];
        var (consumables, probes) = Rig(world, changer);

        consumables.Consume("Boost");
        Assert.All(probes, p => Assert.Equal((10, incremental ? 12f : 20f), (p.health, p.damage)));
        world.Run(1.1f);

        // A refused change must not be undone either, so health still reads 10 after the time is
        // up.
        Assert.All(probes, p => Assert.Equal((10, 10f), (p.health, p.damage)));
    }

    [Fact]
    public void An_unknown_id_or_a_class_without_found_instances_changes_nothing()
    {
        using var world = new TestWorld();
        var (consumables, probes) = Rig(world, Changer("health", "2"));
        // This id is known, but no container lists ArmourProbe, so it takes a different path from
        // the unknown id "Nothing".
        consumables.fieldData.Add(new FieldChanger { id = "Armour", classType = nameof(ArmourProbe), fieldNames = ["armour"], values = ["2"] });

        consumables.Consume("Nothing");
        consumables.Consume("Armour");

        Assert.All(probes, p => Assert.Equal(10, p.health));
    }

    [Fact]
    public void An_object_finder_hands_the_consumable_every_instance_in_the_scene()
    {
        using var world = new TestWorld();
        var consumables = world.Add<Consumables>("Scripts");
        consumables.fieldData.Add(Changer("health", "2"));
        var active = world.Add<UpgradeProbe>("Rifleman");
        var inactive = world.Add<UpgradeProbe>("Reserve");
        inactive.SceneObject.SetActive(false);
        var finder = world.Add<ObjectFinder>("Finder");
        finder.objectContainers = [new ObjectContainer { classType = nameof(UpgradeProbe) }, new ObjectContainer { classType = "NoSuchType" }];
        // The listener is the only link between finder and consumable; Rig's hand-made container
        // is not used here.
        finder.getObjectContainers.AddListener(list => consumables.objectContainers = list);

        finder.FindObjects(false);
        Assert.Equal([active], finder.objectContainers[0].instances);
        Assert.Empty(finder.objectContainers[1].instances);
        // The second search must replace the first result, or the active probe would be listed
        // twice.
        finder.FindObjects(true);
        Assert.Equal([active, inactive], finder.objectContainers[0].instances);

        consumables.Consume("Boost");
        Assert.Equal((20, 20), (active.health, inactive.health));
    }

    [Fact]
    public void A_selector_collects_the_named_components_of_an_object_and_its_children_in_name_order()
    {
        using var world = new TestWorld();
        var unit = world.Create("Rifleman");
        var own = unit.AddComponent<UpgradeProbe>();
        var gun = world.Create("Gun", unit.Transform).AddComponent<UpgradeProbe>();
        var armour = world.Create("Vest", unit.Transform).AddComponent<ArmourProbe>();
        // Lies outside the unit, so it must not turn up in the result.
        world.Add<UpgradeProbe>("Elsewhere");
        var selector = world.Add<ObjectsSelector>("Selector");
        selector.classTypes = [nameof(ArmourProbe), "NoSuchType", nameof(UpgradeProbe)];
        selector.input = unit;
        List<ObjectContainer>? got = null;
        selector.getObjects.AddListener(list => got = list);

        selector.SelectObjects();

        Assert.NotNull(got);
        // Containers follow the order of classTypes. A name without matches gets no container,
        // whereas the finder above keeps an empty one.
        Assert.Equal([nameof(ArmourProbe), nameof(UpgradeProbe)], got.Select(c => c.classType));
        Assert.Equal([armour], got[0].instances);
        Assert.Equal([own, gun], got[1].instances);
    }
}
