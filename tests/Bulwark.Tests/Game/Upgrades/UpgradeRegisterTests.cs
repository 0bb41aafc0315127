/*
 * Checks that UpgradeRegister.Register stores "Unlocked" in the preferences under the name of each
 * template sold by the economy, and leaves a name alone that already has a value.
 */
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Upgrades;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Upgrades;

public sealed class UpgradeRegisterTests
{
    [Fact]
    public void Every_sold_template_is_unlocked_unless_its_key_already_exists()
    {
        using var world = new TestWorld();
        var economy = UpgradeFixtures.Economy(world);
        SceneObject Template(string name) => world.Create(name);
        economy.typeAItems.Add(new BuildingItem { item = Template("Barracks") });
        economy.typeBItems.Add(new SquadItem { item = Template("Rifleman") });
        // An entry without a template has no name to register and must be passed over without an
        // error.
        economy.typeBItems.Add(new SquadItem { item = null });
        economy.typeCItems.Add(new FieldItem { item = Template("Mortar") });
        var prefs = world.Runtime.Prefs;
        prefs.SetString("Rifleman", "Locked");
        // A key holding a whole number counts as existing too.
        prefs.SetInt("Mortar", 3);
        var register = world.Add<UpgradeRegister>("Scripts");
        register.playerSpawnManager = economy;

        register.Register();

        Assert.Equal("Unlocked", prefs.GetString("Barracks"));
        Assert.Equal("Locked", prefs.GetString("Rifleman"));
        Assert.Equal(3, prefs.GetInt("Mortar"));
        // The key exists through its number, so this demands that no text was stored under it.
        Assert.False(prefs.HasKey("Mortar") && prefs.GetString("Mortar") != "");
    }
}
