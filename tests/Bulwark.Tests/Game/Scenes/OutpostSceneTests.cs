/*
 * Plays the Outpost mission in a test world and checks its money, shop, pick-ups, command post and
 * waves from the outside. xUnit builds the class anew for each test case, so each one starts from
 * a fresh MissionScene and disposes of it at the end. The first test works through keys and
 * clicks, while the others call the economy directly or let a scripted commander buy. Game time
 * moves only when a test advances the world, by seconds with Run or by frames with Frames, so
 * effects that take time are read after such a step.
 */
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.Mission;
using Bulwark.Game.Player;
using Bulwark.Game.UI;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>
/// The outpost mission as a player meets it: dollars on the HUD, the shop over the game, purchases made through
/// the shop's own buttons, refusals on the error panel, and a whole mission won by bought defenders.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class OutpostSceneTests : IDisposable
{
    private readonly MissionScene mission = new("Outpost");
    private TestWorld World => mission.World;
    private InputState Input => mission.Input;

    public void Dispose() => mission.Dispose();

    private BaseEconomy Economy => mission.Economy;
    /// <summary>
    /// The path starts at the scene root. A wrong path or a missing Text component ends in a null
    /// reference exception, not in a failed comparison.
    /// </summary>
    private string TextAt(string path) => World.Scene.Find(path)!.GetComponent<Text>()!.text;
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static Vector2 CentreOf(SceneObject o) => PlayerHands.CentreOf(o);

    private void Tap(Key key) => World.Tap(Input, key);
    private void Click(SceneObject target) => World.Click(Input, target);

    /// <summary>
    /// Content holds groups and the tiles are the children of those groups, hence the two levels.
    /// First throws when no tile bears the item's name.
    /// </summary>
    private SceneObject Tile(string item) =>
        World.Scene.Find("/Shop/Window/List/Viewport/Content")!.Transform.Children
            .SelectMany(c => c.Children).Select(c => c.SceneObject).First(o => o.Name == item);

    [Fact]
    public void Dollars_accrue_on_the_hud_and_the_shop_buys_a_barracks_then_a_squad()
    {
        var economy = Economy;
        var start = economy.playerDollars;
        Assert.Equal(N(start), TextAt("/Player/HUD/Dollars/Amount"));
        Assert.Equal("+" + N(economy.dollarIncrementValue), TextAt("/Player/HUD/Dollars/Income"));
        // Three income periods pass, with 0.05 s to spare so that the third payment is not missed
        // by a frame.
        World.Run(economy.dollarIncrementRate * 3 + 0.05f);
        Assert.True(economy.playerDollars >= start + 3 * economy.dollarIncrementValue);
        Assert.Equal(N(economy.playerDollars), TextAt("/Player/HUD/Dollars/Amount"));

        // The shop opens over the game with the key, and frees the mouse for its buttons.
        Tap(Key.B);
        Assert.True(World.Scene.Find("/Shop/Window")!.ActiveInHierarchy);
        Assert.False(Input.MouseCaptured);

        var buy = World.Scene.Find("/Shop/Window/Detail/Buy")!;
        Click(Tile("Barracks"));
        Assert.Equal("100", TextAt("/Shop/Window/Detail/Buy/Label"));
        // Income goes on while the shop is open, so the balance is read right before the click and
        // the exact difference of 100 covers that click alone.
        var before = economy.playerDollars;
        Click(buy);
        Assert.Equal(before - 100, economy.playerDollars);
        Assert.Single(World.Runtime.FindObjectsOfType<Health>(), h => h.SceneObject.Name.StartsWith("Barracks", StringComparison.Ordinal));
        // One Barracks bought raises the price of the next from 100 to 150, and both the button
        // and the tile have to follow without a new selection.
        Assert.Equal("150", TextAt("/Shop/Window/Detail/Buy/Label"));
        Assert.Equal("150", Tile("Barracks").Transform.Find("Price")!.SceneObject.GetComponent<Text>()!.text);

        // A squad needs 60; wait for the money, then buy it through its tile.
        while (economy.playerDollars < 60) World.Run(1f);
        Click(Tile("Rifleman"));
        Click(buy);
        // One purchase of the Rifleman tile brings three soldiers, and each of them counts against
        // the pool, which then reads 3 of its maximum.
        Assert.Equal(3, economy.typeBItems[0].instances.Count);
        Assert.Equal("3/" + N(economy.capacityObjects[0].maxCapacity), TextAt("/Player/HUD/Pools/" + World.Scene.Find("/Player/HUD/Pools")!.Transform.Children[0].SceneObject.Name + "/Text"));

        // The consumables sit below the fold: the wheel brings them into view, then a medical kit is bought.
        var medKit = Tile("MedKit");
        // The pointer has to rest on the list for a frame first, so that the wheel turns this
        // list.
        Input.MoveMouseTo(CentreOf(World.Scene.Find("/Shop/Window/List")!));
        World.Frames(1);
        Input.ScrollWheel(-10);
        World.Frames(2);
        Assert.True(CentreOf(medKit).Y > World.Scene.Find("/Shop/Window/List")!.GetComponent<RectTransform>()!.ComputeScreenRect().min.Y);
        // A round balance makes the result exact: 500 less the 35 of the kit is 465.
        economy.playerDollars = 500;
        Click(medKit);
        Assert.Equal("35", TextAt("/Shop/Window/Detail/Buy/Label"));
        Click(buy);
        Assert.Equal(465, economy.playerDollars);
        var kit = Assert.Single(economy.typeCItems.Single(c => c.item!.Name == "MedKit").instances).instance!;
        // Either of the two spawn points will do, as the test does not depend on which one is
        // picked.
        Assert.Contains(kit.Transform.Position, new[] { new Vector3(-2, 0, -7), new Vector3(2, 0, -7) });

        // The garage is refused while the money is short: the error panel says so.
        economy.playerDollars = 0;
        Click(Tile("Garage"));
        Click(buy);
        var panel = World.Scene.Find("/Panels/ErrorPanel")!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("Not enough dollars.", panel.Transform.Find("Box/Message")!.SceneObject.GetComponent<LocalizedText>()!.CurrentText);

        // The same key closes the shop and gives the mouse back to the look.
        Tap(Key.B);
        Assert.False(World.Scene.Find("/Shop/Window")!.ActiveInHierarchy);
        Assert.True(Input.MouseCaptured);
    }

    [Fact]
    public void Walking_over_a_bought_medical_kit_heals_and_over_an_ammunition_crate_fills_every_gun()
    {
        var economy = Economy;
        economy.playerDollars = 1000;
        // The letter after the slash goes with the economy's lists: items bought with B are looked
        // up in typeBItems, those with C in typeCItems.
        economy.BuyNT("MedKit/C");
        economy.BuyNT("AmmoDrop/C");
        var player = World.Scene.Find("/Player")!;
        var health = player.GetComponent<Health>()!;
        // Inactive guns are included because the crate has to fill the guns that are not in hand
        // as well.
        var guns = player.GetComponentsInChildren<Gun>(includeInactive: true);
        Assert.NotEmpty(guns);
        // ToArray takes the numbers now. A lazy query would read the guns again after the crate
        // and compare the new ammunition with itself plus 90.
        var reserves = guns.Select(g => g.m_remainAmmo).ToArray();
        var kitItem = economy.typeCItems.Single(c => c.item!.Name == "MedKit");
        var kit = kitItem.instances.Single().instance!;
        var crate = economy.typeCItems.Single(c => c.item!.Name == "AmmoDrop").instances.Single().instance!;
        // The damage is larger than the 50 points the kit restores, so a cap at full health cannot
        // hide part of the healing.
        health.Damage(120);
        var hurt = health.currentHealth;

        player.Transform.Position = kit.Transform.Position;
        World.Frames(5);
        Assert.Equal(hurt + 50, health.currentHealth, 0.5f); // no regeneration yet: it waits a few seconds after a hit
        Assert.True(kit.IsDestroyed);
        Assert.Empty(kitItem.instances);
        Assert.Equal(2, kitItem.availableSpawnPoints.Count); // its point is free for the next one

        player.Transform.Position = crate.Transform.Position;
        World.Frames(5);
        Assert.True(crate.IsDestroyed);
        Assert.Equal(reserves.Select(r => r + 90), guns.Select(g => g.m_remainAmmo));
        Assert.Equal(0, World.Runtime.ErrorCount);
    }

    [Fact]
    public void A_command_post_strengthens_every_bought_rifleman_while_it_stands()
    {
        // With rethrowing off, an error in a script does not break off the run, and the ErrorCount
        // check at the end is what reports it.
        World.Runtime.RethrowErrors = false;
        var economy = Economy;
        economy.playerDollars = 1000;
        economy.BuyNT("Barracks/A");
        economy.BuyNT("Rifleman/B");
        var soldiers = economy.typeBItems.Single(b => b.item!.Name == "Rifleman").instances.Select(u => u.GetComponent<SoldierAI>()!).ToArray();
        // The squad gets the same settling time before the command post exists as after it, so the
        // three readings are comparable.
        World.Run(1.5f);
        var before = soldiers.Select(s => (s.damage, s.shotPossibility)).ToArray();

        economy.BuyNT("CommandPost/C");
        World.Run(1.5f); // within one check
        // Both values are scaled from the reading taken before: a damage of 8 becomes 10, and a
        // shot possibility of 0.5 becomes 0.6.
        Assert.Equal(before.Select(b => (b.damage * 1.25f, b.shotPossibility * 1.2f)), soldiers.Select(s => (s.damage, s.shotPossibility)), new Near());

        World.Runtime.Destroy(economy.typeCItems.Single(c => c.item!.Name == "CommandPost").instances.Single().instance!);
        World.Run(1.5f);
        // The comparison is with the first reading again, so the bonus must be taken back in full
        // and leave nothing behind.
        Assert.Equal(before, soldiers.Select(s => (s.damage, s.shotPossibility)), new Near());
        Assert.Equal(0, World.Runtime.ErrorCount);
    }

    /// <summary>
    /// Compares pairs of damage and shot possibility with a tolerance of 0.0001, since scaling
    /// floats up and back may leave a rounding difference.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and near values cannot be hashed alike
        /// by value, so one constant serves them all.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    /// <summary>The scripted commander (who never fires) buys his build order whenever he can; without purchases the base falls.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bought_defenders_hold_the_outpost_through_every_wave_and_without_them_it_falls(bool buys)
    {
        World.Runtime.RethrowErrors = false;
        var spawner = World.Runtime.FindObjectOfType<SpawnManager>()!;
        var player = World.Scene.Find("/Player")!.GetComponent<Health>()!;
        // An empty build order lets the same loop serve both cases: the commander is still asked
        // each second but has nothing to buy.
        var commander = new Commander(Economy, buys ? Commander.Defensive : []);
        var lowest = player.currentHealth;
        // The loop ends at the first of three events: the waves are beaten, the player has fallen,
        // or 600 steps of one second are used up.
        for (var t = 0; t < 600 && !spawner.Finished && lowest > 0f; t++)
        {
            commander.Buy();
            World.Run(1f);
            // The minimum is kept because health regenerates, and a later reading alone could hide
            // how low it had dropped.
            lowest = MathF.Min(lowest, player.currentHealth);
        }

        Assert.Equal(0, World.Runtime.ErrorCount);
        if (buys)
        {
            Assert.True(spawner.Finished, $"the waves were not beaten in 600 s (bought {commander})");
            Assert.True(lowest > 0f, $"the player fell (bought {commander})");
            // Only the opening of the build order is compared, so later purchases may vary with
            // the money at hand.
            Assert.Equal(["Barracks/A", "Rifleman/B", "Rifleman/B"], commander.Bought.Take(3));
        }
        else
        {
            Assert.False(spawner.Finished);
            Assert.Equal(0f, lowest);
        }
    }
}
