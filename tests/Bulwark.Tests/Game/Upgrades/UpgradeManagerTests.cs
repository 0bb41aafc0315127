/*
 * Follows upgrade cards from a save to a placed object. Save writes them through SaveStore,
 * LoadData reads them into loadedUpgradeObjects and tidies their factors, and LoadUpgrades applies
 * those whose object name fits the placed one. LoadData therefore has to run after Save and before
 * LoadUpgrades. xUnit builds a new instance for each test case, so each gets its own world,
 * manager and data directory.
 */
using Bulwark.Engine.Services;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.Upgrades;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;
using static Bulwark.Tests.Game.Upgrades.UpgradeFixtures;

namespace Bulwark.Tests.Game.Upgrades;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, which matters for
/// tests that touch state shared by the process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UpgradeManagerTests : IDisposable
{
    /// <summary>
    /// Used for both writing and reading: the manager has to get the same key, vector and path name
    /// as Save, or it would not find the record again.
    /// </summary>
    private static readonly SaveInfo Info = new()
    {
        key = "upgrade-key-of-exactly-32-bytes!",
        initializationVector = "upgrade-iv-16byt",
        pathName = "upgrades.dat",
    };

    private readonly TempDataDirectory dir = new();
    private readonly TestWorld world = new();
    private readonly UpgradeManager manager;

    public UpgradeManagerTests()
    {
        world.Add<SaveStore>("Store");
        manager = world.Add<UpgradeManager>("Scripts");
        manager.saveInfo = Info;
    }

    /// <summary>
    /// Takes things down in reverse order of creation, so the world goes before the directory it
    /// worked with.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        dir.Dispose();
    }

    private static UpgradeStruct Card(string objectName, int level, params ParameterData[] data) =>
        new() { currentLevel = level, upgradeObject = new UpgradeObject { objectName = objectName, parameterDatas = data } };

    /// <summary>
    /// Writes with a separate SaveStore rather than the one in the world, so the manager has to
    /// load the cards instead of being handed them.
    /// </summary>
    private static void Save(params UpgradeStruct[] cards) =>
        new SaveStore().SaveObject(new UpgradeData { upgradeStructs = [.. cards] }, Info);

    private (Upgrade upgrade, UpgradeProbe probe) Placed(string name)
    {
        var obj = world.Create(name);
        return (obj.AddComponent<Upgrade>(), obj.AddComponent<UpgradeProbe>());
    }

    [Fact]
    public void The_save_record_has_the_shape_the_upgrade_cards_write()
    {
        var record = new UpgradeData { upgradeStructs = [Card("Tower", 2, new ParameterData { className = "Health", names = "maxHealth", multipliers = "1.2", weights = "0.2" })] };

        // Pins field names, order and the text form of the factors. Renaming a field in the record
        // types would change this text and no longer fit saves already written.
        Assert.Equal("{\"upgradeStructs\":[{\"currentLevel\":2,\"upgradeObject\":{\"objectName\":\"Tower\",\"parameterDatas\":" +
                     "[{\"className\":\"Health\",\"names\":\"maxHealth\",\"multipliers\":\"1.2\",\"weights\":\"0.2\"}]}}]}",
            SaveStore.ToJson(record));
    }

    [Fact]
    public void Loading_keeps_the_cards_in_order_and_drops_the_inverse_marker_from_factors()
    {
        Save(Card("Tower", 2, new ParameterData { className = nameof(UpgradeProbe), names = "damage/range", multipliers = "1.5/0.8d", weights = "0.25/1d" }),
             Card("Wall", 1, Data("health", "1.2")));

        manager.LoadData();

        Assert.Equal(["Tower", "Wall"], manager.loadedUpgradeObjects.Select(o => o.objectName));
        var tower = Assert.Single(manager.loadedUpgradeObjects[0].parameterDatas);
        // Only the multipliers lose the trailing d, "0.8d" becoming "0.8"; the weights keep
        // theirs.
        Assert.Equal(("damage/range", "1.5/0.8", "0.25/1d"), (tower.names, tower.multipliers, tower.weights));

        var (upgrade, probe) = Placed("Tower(Clone)");
        manager.LoadUpgrades("Tower(Clone)", "(Clone)", upgrade);
        // 10 × 1.5 = 15 and 10 × 0.8 = 8. Health stays 10 because its factor belongs to the Wall
        // card.
        Assert.Equal((15f, 8f, 10), (probe.damage, probe.range, probe.health));
    }

    /// <summary>
    /// The placed name must equal the card's object name plus the extension exactly; a shared
    /// beginning, as in "Towers(Clone)", is not enough.
    /// </summary>
    [Theory]
    [InlineData("Tower(Clone)", "(Clone)", true)]
    [InlineData("Tower", "", true)]
    [InlineData("Tower", "(Clone)", false)]
    [InlineData("Towers(Clone)", "(Clone)", false)]
    [InlineData("Tower(Clone)", "", false)]
    public void An_upgrade_reaches_the_copies_of_the_template_it_names(string placedName, string extension, bool upgraded)
    {
        Save(Card("Tower", 1, Data("damage", "2")));
        manager.LoadData();
        var (upgrade, probe) = Placed(placedName);

        manager.LoadUpgrades(placedName, extension, upgrade);

        Assert.Equal(upgraded ? 20f : 10f, probe.damage);
    }

    /// <summary>
    /// Name and factor must go together. If only the 0 were dropped from "0d/2", the 2 would slide
    /// over to damage. In the last row range has no factor at all and is dropped too.
    /// </summary>
    [Theory]
    [InlineData("0d/2", "range", "2", 10f, 20f)]
    [InlineData("2/-1", "damage", "2", 20f, 10f)]
    [InlineData("x/2", "range", "2", 10f, 20f)]
    [InlineData("2", "damage", "2", 20f, 10f)]
    public void A_saved_factor_that_is_not_above_zero_is_dropped_with_its_field(string factors, string keptNames, string keptFactors,
        float damage, float range)
    {
        Save(Card("Tower", 1, Data("damage/range", factors)));

        manager.LoadData();
        var loaded = manager.loadedUpgradeObjects[0].parameterDatas[0];
        Assert.Equal((keptNames, keptFactors), (loaded.names, loaded.multipliers));

        var (upgrade, probe) = Placed("Tower(Clone)");
        manager.LoadUpgrades("Tower(Clone)", "(Clone)", upgrade);
        Assert.Equal((damage, range), (probe.damage, probe.range));
        // Removal uses the same tidied data as the application, so both fields come back to
        // exactly 10.
        upgrade.ChangeParameters(false, manager.loadedUpgradeObjects[0].parameterDatas);
        Assert.Equal((10f, 10f), (probe.damage, probe.range));
    }

    [Fact]
    public void Without_a_save_nothing_is_loaded_and_placing_changes_nothing()
    {
        manager.LoadData();
        var (upgrade, probe) = Placed("Tower(Clone)");

        manager.LoadUpgrades("Tower(Clone)", "(Clone)", upgrade);

        Assert.Empty(manager.loadedUpgradeObjects);
        Assert.Equal(10f, probe.damage);
    }
}
