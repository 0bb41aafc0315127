/*
 * Tests how the base economy sells buildings, units and objects, ordered as "Name/A", "Name/B" or
 * "Name/C", and how it forgets them once they are destroyed. Each test builds its own EconomyRig,
 * in some cases editing the mission items before the economy takes them in. Purchases then go
 * through Buy, which charges, or Grant, which leaves the balance alone. The results are read from
 * the economy's own lists: capacity pools, empty and filled slots, and the copies kept under each
 * item. Destroying a placed object must undo its effect on those lists, while prices stay where
 * they are.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.AI;
using Bulwark.Game.Economy;
using Bulwark.Game.Upgrades;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Game.Upgrades;
using static Bulwark.Game.Economy.BaseEconomy;

namespace Bulwark.Tests.Game.Economy;

[Collection(ProcessStateCollection.Name)]
public sealed class PurchaseTests
{
    /// <summary>
    /// Each row holds a caption, a change to a fresh rig, the command and the expected words.
    /// Amounts sit just past a limit: 99 dollars against a Barracks price of 100, 49 against 50 for
    /// a squad, a pool of 5 against the 6 that three riflemen of weight 2 need. Rows that break two
    /// checks at once show which is asked first; a granted Barracks gets a unit or object past its
    /// requirement, so that a later check can be reached.
    /// </summary>
    public static TheoryData<string, Action<EconomyRig>, string, string[]> Refusals => new()
    {
        // Buildings: money, then slots, then the count, then the requirement; the first failure ends it.
        { "A: money before slots", r => { r.Manager.playerDollars = 99; r.BlockAllSlots(); }, "Barracks/A", [MoneyLimit] },
        { "A: slots before count", r => { r.BlockAllSlots(); r.A(0).maxSpawnCount = 0; }, "Barracks/A", [SlotLimit] },
        { "A: count before requirement", r => r.A(1).maxSpawnCount = 0, "Depot/A", [CountLimit] },
        { "A: too few required buildings", r => r.Grant("Barracks/A"), "Depot/A", [RequirementLimit] },
        // Units: capacity, then money, then a host, then the count.
        { "B: capacity before money", r => { r.Pool(Capacity.Barraks).maxCapacity = 5; r.Manager.playerDollars = 0; }, "Rifleman/B", [CapacityLimit] },
        { "B: money before host", r => r.Manager.playerDollars = 49, "Rifleman/B", [MoneyLimit] },
        { "B: host before count", r => r.B(0).maxSpawnCount = 0, "Rifleman/B", [RequirementLimit] },
        { "B: count", r => { r.Grant("Barracks/A"); r.B(0).maxSpawnCount = 0; }, "Rifleman/B", [CountLimit] },
        // Objects: every failing check is reported.
        { "C: every check fails", r => { r.Pool(Capacity.Magical).maxCapacity = 0; r.BlockAllSlots(); r.Manager.playerDollars = 0; }, "Banner/C",
            [CapacityLimit, RequirementLimit, SlotLimit, MoneyLimit] },
        { "C: count once a slot is free", r => { r.Grant("Barracks/A"); r.C(0).maxSpawnCount = 0; }, "Banner/C", [CountLimit] },
        { "C: no slot hides the count", r => { r.Grant("Barracks/A"); r.BlockAllSlots(); r.C(0).maxSpawnCount = 0; }, "Banner/C", [SlotLimit] },
        { "C: capacity alone", r => { r.Grant("Barracks/A"); r.Pool(Capacity.Magical).maxCapacity = 0; }, "Banner/C", [CapacityLimit] },
        { "C: count at world points while points remain", r => r.C(1).maxSpawnCount = 0, "Mine/C", [CountLimit] },
        { "C: no world point left, no money", r => { r.C(1).availableSpawnPoints.Clear(); r.Manager.playerDollars = 0; }, "Mine/C", [CountLimit, MoneyLimit] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_purchase_reports_its_checks_in_order_and_changes_nothing(string _, Action<EconomyRig> setUp, string command, string[] words)
    {
        using var rig = new EconomyRig();
        setUp(rig);
        var m = rig.Manager;
        // Taken after the setup, which may itself have placed a building. The tuple compares by
        // value, and the prices are joined into one string because an array inside it would
        // compare by reference.
        var before = (m.playerDollars, m.consumedDollars, rig.World.Scene.RootObjects.Count, Prices(m), m.filledSpawnSlots.Count, m.changedParameters.Count);

        rig.Buy(command);

        Assert.Equal(words, rig.Refusals);
        // The error display holds one word, so after several failures the last one reported is
        // left showing.
        Assert.Equal(words[^1], rig.Error.Shown?.errorType);
        Assert.Equal(before, (m.playerDollars, m.consumedDollars, rig.World.Scene.RootObjects.Count, Prices(m), m.filledSpawnSlots.Count, m.changedParameters.Count));
    }

    private static string Prices(BaseEconomy m) =>
        string.Join(",", m.typeAItems.Select(a => a.price).Concat(m.typeBItems.Select(b => b.price)).Concat(m.typeCItems.Select(c => c.price)));

    /// <summary>
    /// An unknown name, an unknown type letter, a missing type, and a real name under the wrong
    /// letter: Rifleman is a unit, so Rifleman/A finds no building.
    /// </summary>
    [Theory]
    [InlineData("Nobody/A")]
    [InlineData("Barracks/D")]
    [InlineData("Barracks")]
    [InlineData("Rifleman/A")]
    public void A_command_that_names_nothing_is_ignored_silently(string command)
    {
        using var rig = new EconomyRig();
        rig.Buy(command);
        Assert.Empty(rig.Refusals);
        Assert.Equal(1000, rig.Manager.playerDollars);
        Assert.Empty(rig.Manager.filledSpawnSlots);
    }

    [Fact]
    public void A_destroyed_template_is_refused_before_anything_is_paid()
    {
        using var rig = new EconomyRig();
        // A live object replaces the template and is then destroyed, so the item still holds a
        // reference but there is nothing left to clone. The template has to be checked before the
        // charge and the price rise.
        var live = rig.World.Create("Barracks");
        rig.A(0).item = live;
        rig.Destroy(live);

        rig.Buy("Barracks/A");

        Assert.Equal((1000, 0, 100), (rig.Manager.playerDollars, rig.Manager.consumedDollars, rig.A(0).price));
        Assert.Empty(rig.Manager.filledSpawnSlots);
    }

    /// <summary>
    /// Each price comes from the rounded previous one: 225 x 1.5 = 337.5 gives the even 338, and 12
    /// x 1.25 = 15, where the unrounded 12.5 would have led to 15.625 and so 16. Four purchases use
    /// up the rig's four default slots, so a longer row would need more.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 100, new[] { 100, 150, 225, 338 })]
    [InlineData(1.25f, 10, new[] { 10, 12, 15, 19 })] // 12.5 rounds to the even 12
    public void Prices_compound_after_each_purchase_and_round_halves_to_even(float multiplier, int price, int[] paid)
    {
        // The callback edits the items before the economy takes them in, so the first purchase
        // already charges the price under test.
        using var rig = new EconomyRig(d => { d.typeAItems[0].price = price; d.typeAItems[0].priceMultiplier = multiplier; });
        var m = rig.Manager;
        var charges = new List<int>();
        for (var i = 0; i < paid.Length; i++)
        {
            var before = m.playerDollars;
            rig.Buy("Barracks/A");
            charges.Add(before - m.playerDollars);
        }
        Assert.Equal(paid, charges);
        Assert.Equal(paid.Sum(), m.consumedDollars);
    }

    [Fact]
    public void Each_building_raises_its_pool_by_its_own_gain_and_its_removal_takes_back_exactly_that()
    {
        using var rig = new EconomyRig();
        var m = rig.Manager;
        var pool = rig.Pool(Capacity.Barraks);
        rig.Buy("Barracks/A");
        rig.Buy("Barracks/A");

        // The first Barracks adds 10 and the gain then grows by 1.2, so the second adds 12 and the
        // next would add 14.4, kept as 14.
        Assert.Equal(20 + 10 + 12, pool.maxCapacity);
        Assert.Equal(14, rig.A(0).capacityValue);
        // Each copy remembers the gain it was placed with, in maxCount and as the suffix of its
        // name, because capacityValue has moved on by the time the copy is removed.
        Assert.Equal([10, 12], rig.A(0).typeASlots.Select(c => c.maxCount));
        Assert.Equal(["Barracks(Clone)_10", "Barracks(Clone)_12"], rig.A(0).typeASlots.Select(c => c.slot!.Name));
        Assert.Equal(2, m.emptySpawnSlots.Count);
        var first = rig.A(0).typeASlots[0].slot!;
        // Read before the destruction, since the entry that links building and slot leaves
        // filledSpawnSlots with the building.
        var firstSlot = m.filledSpawnSlots.Single(f => f.instance == first).slot!;
        Assert.Equal(firstSlot.Position, first.Transform.Position);
        // q and -q are the same rotation, so the absolute dot product is compared with 1 instead
        // of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(EconomyRig.SlotTurn, first.Transform.Rotation)) > 0.9999f);

        rig.Destroy(first);

        Assert.Equal(20 + 12, pool.maxCapacity); // the 10 it added, not the recomputed 12
        Assert.Equal(12, rig.A(0).capacityValue); // 14 / 1.2 rounded
        Assert.Equal(["Barracks(Clone)_12"], rig.A(0).typeASlots.Select(c => c.slot!.Name));
        Assert.Contains(firstSlot, m.emptySpawnSlots);
        Assert.Single(m.filledSpawnSlots);
        Assert.Equal(225, rig.A(0).price); // prices never fall
    }

    [Fact]
    public void A_slot_whose_name_carries_the_filled_marker_is_not_offered_until_it_is_clear()
    {
        using var rig = new EconomyRig(slots: 2);
        var m = rig.Manager;
        Assert.Equal(2, m.emptySpawnSlots.Count);
        // Marked by name alone, with nothing standing in it, the slot must be passed over, so the
        // first Barracks goes to the other one and the second finds none.
        rig.Slot(0).SceneObject.Name += "Filled";

        rig.Buy("Barracks/A");
        Assert.Equal(rig.Slot(1).Position, rig.A(0).typeASlots[0].slot!.Transform.Position);
        rig.Buy("Barracks/A");
        Assert.Equal([SlotLimit], rig.Refusals);

        rig.Slot(0).SceneObject.Name = "Slot0";
        rig.Buy("Barracks/A");
        // Refusals covers the latest purchase, so the SlotLimit from the one before is gone.
        Assert.Empty(rig.Refusals);
        Assert.Equal(rig.Slot(0).Position, rig.A(0).typeASlots[1].slot!.Transform.Position);
    }

    /// <summary>Units fill the first host copy with room, spaced along its door's right axis; with no room anywhere the least-hosting copy takes them at the door.</summary>
    [Fact]
    public void Units_go_to_the_first_host_with_room_spaced_by_hosted_units_and_a_squad_pays_once()
    {
        // Two barracks of room 4 each; a squad is 3 riflemen of weight 2.
        using var rig = new EconomyRig(d => { d.typeAItems[0].capacityValue = 4; d.typeAItems[0].capacityMultiplier = 1f; });
        var m = rig.Manager;
        rig.Grant("Barracks/A");
        rig.Grant("Barracks/A");
        // Each copy has room for 4 / 2 = 2 riflemen, and h grows by 1.5 per unit already hosted.
        // Units 0 and 1 fill the first copy, 2 and 3 the second. Unit 4 finds both full with two
        // each and goes to the earlier one; unit 5 then sees 3 against 2 and goes to the second.
        // These last two stand at the door itself, with h = 0.
        var copies = rig.A(0).typeASlots;
        var pool = rig.Pool(Capacity.Barraks);
        (int host, float h, bool fallback)[] expected =
        [
            (0, 0f, false), (0, 1.5f, false), (1, 0f, false), // first squad
            (1, 1.5f, false), (0, 0f, true), (1, 0f, true),   // second squad: room runs out after one; ties go to the earlier copy
        ];

        rig.Buy("Rifleman/B");
        Assert.Equal((1000 - 50, 50, 3), (m.playerDollars, m.consumedDollars, rig.B(0).instances.Count));
        rig.Buy("Rifleman/B"); // 3 alive is under the limit of 4, so a whole squad comes: 6 alive
        Assert.Equal((1000 - 100, 6, 12), (m.playerDollars, rig.B(0).instances.Count, pool.currentCapacity));
        // Logged once per unit that found no room, here units 4 and 5 of the table.
        Assert.Equal(2, rig.InfoLines.Count(l => l == LeastInstancesMessage));

        for (var k = 0; k < expected.Length; k++)
        {
            var (host, h, _) = expected[k];
            var unit = rig.B(0).instances[k];
            var building = copies[host].slot!.Transform;
            // The offset is turned with the building, so the spacing follows the door's own right
            // axis whichever way the slot faces.
            var door = building.Position + Vector3.Transform(EconomyRig.SpawnOffset + new Vector3(h, 0f, 0f), building.Rotation);
            Assert.Contains(unit, copies[host].instances);
            Assert.Equal("Rifleman(Clone)_2", unit.Name);
            Assert.True(Vector3.Distance(door, unit.Transform.Position) < 1e-4f, $"unit {k}: {unit.Transform.Position} is not at {door}");
        }

        rig.Buy("Rifleman/B");
        Assert.Equal([CountLimit], rig.Refusals);

        var gone = rig.B(0).instances[0];
        // One rifleman gives back its own weight of 2, not the squad's 6, and must also leave the
        // list of its host copy.
        rig.Destroy(gone);
        Assert.Equal((5, 10, 50), (rig.B(0).instances.Count, pool.currentCapacity, rig.B(0).price));
        Assert.DoesNotContain(gone, copies[0].instances);
    }

    [Fact]
    public void Objects_at_world_points_take_a_free_point_and_give_it_back_when_destroyed()
    {
        using var rig = new EconomyRig();
        var mine = rig.C(1);
        rig.Buy("Mine/C");
        rig.Buy("Mine/C");

        var placed = mine.instances.Select(c => c.instance!).ToArray();
        Assert.Equal(EconomyRig.MinePoints.ToHashSet(), placed.Select(p => p.Transform.Position).ToHashSet());
        foreach (var copy in mine.instances)
        {
            // The order in which points are taken is left open, but a copy's point and turn must
            // come from the same index of the two lists.
            var i = Array.IndexOf(EconomyRig.MinePoints, copy.point);
            Assert.Equal(EconomyRig.MineTurns[i], copy.rotation);
            var turn = Mathx.Euler(copy.rotation);
            Assert.True(MathF.Abs(Quaternion.Dot(turn, copy.instance!.Transform.Rotation)) > 0.9999f);
        }
        Assert.Empty(mine.availableSpawnPoints);
        // Both points are used up, and running out of points is reported as a count limit, not as
        // a slot limit.
        rig.Buy("Mine/C");
        Assert.Equal([CountLimit], rig.Refusals);
        Assert.Empty(rig.Manager.filledSpawnSlots);

        // The point and its rotation have to return together, or the next mine would stand there
        // with the wrong turn.
        var freed = mine.instances[0];
        rig.Destroy(freed.instance!);
        Assert.Equal([freed.point], mine.availableSpawnPoints);
        Assert.Equal([freed.rotation], mine.availableSpawnRotations);
        rig.Buy("Mine/C");
        Assert.Equal(freed.point, mine.instances[^1].instance!.Transform.Position);
    }

    [Fact]
    public void Removing_one_of_two_standing_objects_keeps_their_shared_parameter_changes_in_force()
    {
        using var rig = new EconomyRig();
        var m = rig.Manager;
        var banner = rig.C(0);
        var changes = banner.parameterInstance;
        rig.Grant("Barracks/A");
        rig.Buy("Banner/C");
        rig.Buy("Banner/C");

        Assert.Equal(2, rig.Pool(Capacity.Magical).currentCapacity);
        // Each standing banner adds the pair again, so the list works as a count: removing one
        // banner takes out one pair, and the other pair keeps the changes in force.
        Assert.Equal([changes[0], changes[1], changes[0], changes[1]], m.changedParameters); // the same objects, by reference
        Assert.All(changes, p => Assert.Equal(0, p.typeCID));
        Assert.Equal(3, m.filledSpawnSlots.Count);
        foreach (var copy in banner.instances)
        {
            // In a slot, not at the template's own place: the slot's position and turn.
            var slot = m.filledSpawnSlots.Single(f => f.instance == copy.instance).slot!;
            Assert.DoesNotContain(slot, m.emptySpawnSlots);
            Assert.Equal(slot.Position, copy.instance!.Transform.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(EconomyRig.SlotTurn, copy.instance.Transform.Rotation)) > 0.9999f);
        }

        var first = banner.instances[0].instance!;
        var firstSlot = m.filledSpawnSlots.Single(f => f.instance == first).slot!;
        rig.Destroy(first);
        Assert.Equal([changes[0], changes[1]], m.changedParameters);
        Assert.Equal(1, rig.Pool(Capacity.Magical).currentCapacity);
        Assert.Contains(firstSlot, m.emptySpawnSlots);

        // The list has closed up, so index 0 is now the second banner.
        rig.Destroy(banner.instances[0].instance!);
        Assert.Empty(m.changedParameters);
        Assert.Equal(0, rig.Pool(Capacity.Magical).currentCapacity);
    }

    [Fact]
    public void A_building_that_needs_others_is_sold_once_enough_of_them_stand()
    {
        using var rig = new EconomyRig();
        rig.Grant("Barracks/A");
        rig.Grant("Barracks/A");

        rig.Buy("Depot/A");
        Assert.Empty(rig.Refusals);
        // The Depot adds no capacity, hence the suffix 0. The balance also shows that the two
        // granted Barracks cost nothing.
        Assert.Equal(("Depot(Clone)_0", 1000 - 60), (Assert.Single(rig.A(1).typeASlots).slot!.Name, rig.Manager.playerDollars));
        // Three of the four slots are taken, so one is still free and the refusal comes from the
        // count, not from the slots, which are checked first.
        rig.Buy("Depot/A");
        Assert.Equal([CountLimit], rig.Refusals);
    }

    /// <summary>The placed objects of a purchase, and whether their target picker and their registration get the registry.</summary>
    public static TheoryData<string, Func<EconomyRig, SceneObject[]>, bool, bool> Placements => new()
    {
        { "Barracks/A", r => [r.A(0).typeASlots[^1].slot!], false, false },
        { "Rifleman/B", r => [.. r.B(0).instances], true, false },
        { "Banner/C", r => [r.C(0).instances[^1].instance!], true, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placed_object_is_wired_to_the_economy_the_registry_and_the_saved_upgrade_of_its_template(
        string command, Func<EconomyRig, SceneObject[]> placed, bool picksTargets, bool registers)
    {
        using var rig = new EconomyRig(d =>
        {
            // The components go on the templates before the economy takes the items in, so that
            // the placed clones carry them.
            foreach (var t in d.typeAItems.Select(a => a.item).Concat(d.typeBItems.Select(b => b.item)).Concat(d.typeCItems.Select(c => c.item)))
            {
                t!.AddComponent<ItemParameters>();
                t.AddComponent<AssignTarget>();
                t.AddComponent<AddTarget>();
                t.AddComponent<Upgrade>();
                t.AddComponent<UpgradeProbe>();
            }
        });
        var upgrades = rig.Manager.SceneObject.AddComponent<UpgradeManager>();
        rig.Manager.upgradeManager = upgrades;
        var template = command.Split('/')[0];
        upgrades.loadedUpgradeObjects.Add(new UpgradeObject { objectName = template, parameterDatas = [UpgradeFixtures.Data("damage", "2")] });
        // Rifleman needs a host and Banner a required building, so a Barracks is placed first.
        if (command != "Barracks/A") rig.Grant("Barracks/A");

        rig.Grant(command);

        var objects = placed(rig);
        Assert.NotEmpty(objects);
        foreach (var o in objects)
        {
            var remove = o.GetComponent<RemovePlayerInstance>()!;
            Assert.Equal((command[^1..], rig.Manager, rig.Registry), (remove.mainType, remove.playerSpawnManager, remove.spawnedObjects));
            Assert.Same(rig.Manager, o.GetComponent<ItemParameters>()!.playerSpawnManager);
            Assert.Equal(picksTargets ? rig.Registry : null, o.GetComponent<AssignTarget>()!.spawnedObjects);
            Assert.Equal(registers ? rig.Registry : null, o.GetComponent<AddTarget>()!.spawnedObjects);
            // The saved upgrade is found by the name before the "_" suffix, and applied once.
            Assert.Equal(20f, o.GetComponent<UpgradeProbe>()!.damage);
        }
    }

    /// <summary>A removal of something the economy never placed, under each type word.</summary>
    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    [InlineData("C")]
    [InlineData("")]
    public void Forgetting_an_object_the_economy_does_not_know_changes_nothing(string type)
    {
        using var rig = new EconomyRig();
        var m = rig.Manager;
        rig.Grant("Barracks/A");
        rig.Grant("Rifleman/B");
        rig.Grant("Banner/C");
        rig.Grant("Mine/C");
        // Puts pools, gains, copies, hosted units, free points and slot counts into one string, so
        // that a change to any of them fails the comparison. The grants above make sure each kind
        // of item has something to lose.
        string State() => string.Join(";",
            string.Join(",", m.capacityObjects.Select(p => $"{p.maxCapacity}/{p.currentCapacity}")),
            string.Join(",", m.typeAItems.Select(a => $"{a.capacityValue}:{a.typeASlots.Count}:{a.typeASlots.Sum(c => c.instances.Count)}")),
            string.Join(",", m.typeBItems.Select(b => b.instances.Count)),
            string.Join(",", m.typeCItems.Select(c => $"{c.instances.Count}:{c.availableSpawnPoints.Count}")),
            m.emptySpawnSlots.Count, m.filledSpawnSlots.Count, m.changedParameters.Count);
        var before = State();

        // The stranger belongs to no item, and the empty type word matches none of the three
        // kinds.
        m.RemoveNullInstance(type, rig.World.Create("Stranger"));

        Assert.Equal(before, State());
    }

    [Fact]
    public void Purchases_change_only_the_economys_own_copies_of_the_mission_items()
    {
        ItemsData? asset = null;
        using var rig = new EconomyRig(d => asset = d);
        foreach (var command in new[] { "Barracks/A", "Rifleman/B", "Banner/C", "Mine/C" }) rig.Grant(command);
        // Shows that the purchases took effect, or the unchanged asset below would prove nothing.
        // The mine stands at a world point and is not among the filled slots.
        Assert.Equal((2, 3, 1, 1), (rig.Manager.filledSpawnSlots.Count, rig.B(0).instances.Count, rig.C(0).instances.Count, rig.C(1).instances.Count));

        var a = asset!;
        Assert.Equal((100, 10, 50, 80, 10), (a.typeAItems[0].price, a.typeAItems[0].capacityValue, a.typeBItems[0].price, a.typeCItems[0].price, a.typeCItems[1].price));
        Assert.Equal([(20, 0), (2, 0)], a.capacityObjects.Select(p => (p.maxCapacity, p.currentCapacity)));
        Assert.Empty(a.typeAItems[0].typeASlots);
        Assert.Empty(a.typeBItems[0].instances);
        Assert.Empty(a.typeCItems[0].instances);
        Assert.Empty(a.typeCItems[1].availableSpawnPoints);
        Assert.DoesNotContain(a.typeCItems[0].parameterInstance[0], rig.Manager.changedParameters);
    }

    /// <summary>
    /// A command is split at the slash and a placed clone's name at the underscore, so a template
    /// name that contains either one cannot be separated from what follows it.
    /// </summary>
    [Theory]
    [InlineData("Rifle_Squad", true)]
    [InlineData("Rifle/Squad", true)]
    [InlineData("RifleSquad", false)]
    public void A_template_whose_name_cannot_be_read_back_is_reported_when_the_items_are_taken_in(string name, bool reported)
    {
        using var rig = new EconomyRig(d => d.typeBItems[0].item!.Name = name);
        Assert.Equal(reported, rig.Warnings.Any(w => w.Contains($"\"{name}\"", StringComparison.Ordinal)));
    }
}
