/*
 * Checks that ItemParameters keeps its object in step with the entries standing in
 * BaseEconomy.changedParameters. Each test builds a Rig, edits that list and runs the world past a
 * check, which comes every 0.5 s. A check multiplies the fields for a new matching entry and
 * divides them again for one that has gone, while usedParameters holds the entries in force. Probe
 * fields start at 10.
 */
using Bulwark.Game.AI;
using Bulwark.Game.Economy;
using Bulwark.Game.Upgrades;
using Bulwark.Tests.Support;
using static Bulwark.Tests.Game.Upgrades.UpgradeFixtures;

namespace Bulwark.Tests.Game.Upgrades;

public sealed class ItemParametersTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly BaseEconomy Economy;
        public readonly ItemParameters Parameters;
        public readonly UpgradeProbe Own;
        public readonly UpgradeProbe Child;

        /// <summary>
        /// The unit stays inactive while it is put together, so checkDelay, the kind and the
        /// economy are set before ItemParameters starts its checks. Activating it has to come last.
        /// </summary>
        public Rig(InstanceVariation kind)
        {
            Economy = UpgradeFixtures.Economy(World);
            var unit = World.Create("Rifleman(Clone)_1");
            unit.SetActive(false);
            Own = unit.AddComponent<UpgradeProbe>();
            Child = World.Create("Gun", unit.Transform).AddComponent<UpgradeProbe>();
            Parameters = unit.AddComponent<ItemParameters>();
            Parameters.checkDelay = 0.5f;
            Parameters.instanceVariation = kind;
            Parameters.playerSpawnManager = Economy;
            unit.SetActive(true);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Uses the same factor for the float damage and the whole-number health; names and factors
    /// pair up by their place between slashes.
    /// </summary>
    private static ParameterInstance Entry(InstanceVariation kind, string factor = "2") =>
        new() { instanceVariation = kind, parameterDatas = [Data("damage/health", factor + "/" + factor)] };

    /// <summary>
    /// The entry must contain all flags of the unit and may contain more. A unit that is Soldier
    /// and Vehicle is therefore not reached by a Soldier entry, while a unit of kind None is
    /// reached by any entry here.
    /// </summary>
    [Theory]
    [InlineData(InstanceVariation.Soldier, InstanceVariation.Soldier | InstanceVariation.Vehicle, true)]
    [InlineData(InstanceVariation.Soldier, InstanceVariation.Soldier, true)]
    [InlineData(InstanceVariation.Soldier, InstanceVariation.Vehicle, false)]
    [InlineData(InstanceVariation.Soldier | InstanceVariation.Vehicle, InstanceVariation.Soldier, false)]
    [InlineData(InstanceVariation.None, InstanceVariation.Vehicle, true)]
    [InlineData(InstanceVariation.None, InstanceVariation.None, true)]
    [InlineData(InstanceVariation.Building, InstanceVariation.None, false)]
    public void An_entry_applies_when_it_names_every_kind_of_the_combatant(InstanceVariation unit, InstanceVariation entry, bool applies)
    {
        using var rig = new Rig(unit);
        rig.Economy.changedParameters.Add(Entry(entry));

        rig.World.Run(0.6f);

        Assert.Equal(applies ? 20f : 10f, rig.Own.damage);
        Assert.Equal(applies ? 1 : 0, rig.Parameters.usedParameters.Count);
    }

    [Fact]
    public void A_standing_item_applies_within_one_check_to_its_own_object_only_and_is_removed_one_check_after_it_goes()
    {
        using var rig = new Rig(InstanceVariation.Soldier);
        var entry = Entry(InstanceVariation.Soldier, "1.5");
        rig.World.Run(0.2f);
        rig.Economy.changedParameters.Add(entry);

        rig.World.Run(0.4f); // the check at 0.5 s
        Assert.Equal((15f, 15), (rig.Own.damage, rig.Own.health));
        Assert.Equal((10f, 10), (rig.Child.damage, rig.Child.health)); // children are not searched

        // Runs from 0.6 s to 1.7 s, over the checks at 1.0 and 1.5 s. Applying again at each would
        // give 22.5 and then 33.75.
        rig.World.Run(1.1f); // two more checks: applied once only
        Assert.Equal(15f, rig.Own.damage);

        // Leaves the list empty, which must still lead to removal at the check at 2.0 s.
        rig.Economy.changedParameters.Remove(entry); // the last item goes
        rig.World.Run(0.5f);
        Assert.Equal((10f, 10), (rig.Own.damage, rig.Own.health));
        Assert.Empty(rig.Parameters.usedParameters);
    }

    [Fact]
    public void Of_two_entries_the_one_taken_away_is_removed_and_the_other_stays()
    {
        using var rig = new Rig(InstanceVariation.Soldier);
        var first = Entry(InstanceVariation.Soldier, "2");
        var second = Entry(InstanceVariation.Soldier, "1.5");
        rig.Economy.changedParameters.AddRange([first, second]);
        rig.World.Run(0.6f);
        Assert.Equal(30f, rig.Own.damage);

        // Both factors are in force, 10 × 2 × 1.5 = 30, so taking out the first leaves 30 / 2 =
        // 15.
        rig.Economy.changedParameters.Remove(first);
        rig.World.Run(0.5f);

        Assert.Equal(15f, rig.Own.damage);
        Assert.Equal([second], rig.Parameters.usedParameters);
    }
}
