/*
 * Checks that player components read their data assets from content: AimDownSights its aim records
 * and Gun its GunCapability. xUnit creates the class anew for each test, so the constructor writes
 * a tiny project into a temporary folder and applies it to a fresh world before the test body
 * runs; Dispose removes the content again. Classes that share the collection do not run in
 * parallel with one another.
 */
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.UI;
using Bulwark.Game.Player;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Player;

/// <summary>The player's data assets as content writes them, read through the resource store of a small project made for the test.</summary>
[Collection(ContentCollection.Name)]
public sealed class PlayerContentTests : IDisposable
{
    private readonly TempContentRoot content = new("bulwark-player-");
    private readonly TestWorld world = new();

    public PlayerContentTests()
    {
        Write("project.json", """{ "layers": { "0": "Default", "8": "Player", "9": "Enemy" }, "tags": ["Scripts", "UI"], "scenes": [] }""");
        Write("resources/SO/AimData/Rifle.json", """{ "type": "AimData", "fpsY": -0.1, "camX": 0.05, "aimFOV": 45, "lerpSpeed": 10, "aim": true }""");
        Write("resources/SO/AimData/Launcher.json", """{ "type": "AimData", "aim": false }""");
        Write("resources/Guns/Rifle.json", """
            { "type": "GunCapability", "damage": 20, "damageMultiplier": 2.5, "fireRate": 0.1, "reloadTime": 2,
              "accuracyLength": 40, "magCount": 30, "bulletsPerBurst": 1, "penetrable": false,
              "gunClass": "Rifle", "gunFutures": "Auto|HasMag" }
            """);
        // Applied after the files are written and before a test body runs, so that Resources.Load
        // and the components find this project's assets.
        new ContentStore(content.Root).Apply(world.Runtime);
    }

    private void Write(string relative, string json) => content.Write(relative, json);

    public void Dispose() => content.Dispose();

    [Fact]
    public void Aim_loads_the_records_once_and_takes_the_one_named_like_the_held_gun()
    {
        var scripts = world.Create("Scripts");
        // Stays inactive until swap and button are assigned, so that the components wake with both
        // in place.
        scripts.SetActive(false);
        var swap = scripts.AddComponent<GunSwap>();
        var aim = scripts.AddComponent<AimDownSights>();
        var button = world.Create("AimButton").AddComponent<Button>();
        aim.swap = swap;
        aim.aimButton = button;
        scripts.SetActive(true);

        // The object's name picks the record: "Rifle" matches Rifle.json and its field of view of
        // 45.
        swap.currentGun = world.Create("Rifle");
        aim.setGunData();
        Assert.Equal(2, aim.guns.Count);
        Assert.Equal(45f, aim.fov);
        Assert.Equal(0.05f, aim.camX);
        Assert.True(button.SceneObject.ActiveSelf);

        swap.currentGun = world.Create("Launcher");
        aim.setGunData();
        // Still the two records written above; loading them again on the second call would have
        // made the list longer.
        Assert.Equal(2, aim.guns.Count);
        Assert.False(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_gun_works_on_its_own_copy_of_the_shared_data()
    {
        var shared = Resources.Load<GunCapability>("Guns/Rifle")!;
        Assert.Equal(GunFeatures.Auto | GunFeatures.HasMag, shared.gunFutures);

        var obj = world.Create("Rifle");
        obj.SetActive(false);
        var gun = obj.AddComponent<Gun>();
        // Set before activation, because the gun makes its working copy and fills its magazine
        // from this data when it comes to life.
        gun.gunData = shared;
        obj.SetActive(true);
        gun.tempGunData!.damage += 5; // an attachment's offset

        Assert.NotSame(shared, gun.tempGunData);
        Assert.Equal(20f, shared.damage);
        // 20 from the asset plus the offset of 5, while the shared record keeps its 20.
        Assert.Equal(25f, gun.tempGunData.damage);
        Assert.Equal(30, gun.m_remainMag);
        Assert.Equal(Gun.StartingReserve, gun.m_remainAmmo);
    }
}
