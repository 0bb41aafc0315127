/*
 * Plays whole mission scenes through simulated keys, buttons and clicks to check pausing,
 * resuming, leaving and the state after the end. Each test builds a MissionScene and wraps it in
 * Player, which sends the input and looks objects up by path. The checks turn on state that
 * several parts of the game share: the time scale, the mouse capture, the open shop and the
 * economy. Input takes effect when frames run, so the order of pressing, running frames and
 * checking matters.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;
using Bulwark.Game.Mission;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Game.Scenes;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Mission;

/// <summary>
/// The pause menu and the end of play in the real mission scenes, driven by keys and clicks: Esc stops the fight,
/// the income and the waves and gives the mouse to the menu; Resume or Esc goes on; Restart and Menu leave; after a
/// win or a defeat nothing pauses, the shop stays shut and nothing can be bought.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class PauseMenuTests
{
    /// <summary>What the player presses and sees.</summary>
    private sealed class Player(MissionScene mission)
    {
        public float TimeScale => mission.World.Time.TimeScale;
        public InputState Input => mission.Input;
        public Scene Scene => mission.World.Scene;
        /// <summary>
        /// Looks the object up anew on each call, so the helper still works after a scene was
        /// reloaded and its old objects destroyed. A wrong path fails with the path and scene
        /// named.
        /// </summary>
        public SceneObject At(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"nothing at {path} in {Scene.Name}");
        public PauseMenu Pause => At("/Pause").GetComponent<PauseMenu>()!;
        public bool MenuShown => At("/Pause/Panel").ActiveInHierarchy;
        public bool ShopShown => At("/Shop/Window").ActiveInHierarchy;

        public void Tap(Key key) => mission.World.Tap(Input, key);
        public void Tap(GamepadButton button) => mission.World.Tap(Input, button);
        public void Click(SceneObject target) => mission.World.Click(Input, target);

        /// <summary>The enemies on the field.</summary>
        public List<SceneObject> Enemies() =>
            mission.Spawner.spawnedObjects!.spawnedInstances.Where(g => g.isEnemy).SelectMany(g => g.instances).Where(EngineObject.Alive).ToList();
    }

    /// <summary>
    /// Each row pairs a way to pause with a way to resume, so a pause made by key can be ended by
    /// key or by the button on the menu.
    /// </summary>
    [Theory]
    [InlineData("Esc", "Esc")]
    [InlineData("Esc", "Resume")]
    [InlineData("Start", "Start")]
    public void The_pause_stops_the_fight_the_income_and_the_waves_and_gives_the_mouse_to_the_menu_until_play_goes_on(string pauseBy, string resumeBy)
    {
        using var mission = new MissionScene("Outpost");
        // Errors in the game code are counted and not thrown, so the whole sequence plays out and
        // the count is checked at the end.
        mission.World.Runtime.RethrowErrors = false;
        var p = new Player(mission);
        var economy = mission.Economy;
        var spawner = mission.Spawner;
        // Waits for the first wave, giving up after 60 steps. Without an enemy on the field, the
        // check that enemies stand still would prove nothing.
        for (var t = 0; t < 60 && p.Enemies().Count == 0; t++) mission.World.Run(1f);
        Assert.NotEmpty(p.Enemies());
        Assert.True(mission.Input.MouseCaptured);

        if (pauseBy == "Start") p.Tap(GamepadButton.Start);
        else p.Tap(Key.Escape);
        Assert.True(p.Pause.IsPaused);
        Assert.True(p.MenuShown);
        Assert.Equal(0f, p.TimeScale);
        Assert.False(mission.Input.MouseCaptured);

        var enemies = p.Enemies();
        // ToArray fixes the positions at this moment. A lazy query would be read again at the
        // comparison and would match itself.
        var where = enemies.Select(e => e.Transform.Position).ToArray();
        var health = p.At("/Player").GetComponent<Health>()!;
        var camera = Camera.main!.Transform;
        // What must stand still, taken as one tuple: income, wave progress, the player's health
        // and both rotations that mouse movement could change.
        var before = (economy.playerDollars, spawner.waveID, spawner.filledSpawns, health.currentHealth, p.At("/Player").Transform.Rotation, camera.Rotation);

        // The free mouse dragged across the menu's backdrop does not turn the view.
        mission.Input.MoveMouseTo(new Vector2(120, 600));
        mission.World.Frames(1);
        mission.Input.Press(MouseButton.Left);
        // One frame for each step, so the game sees twenty separate moves with the button held,
        // together (500, -160).
        for (var i = 0; i < 20; i++)
        {
            mission.Input.MoveMouse(new Vector2(25, -8));
            mission.World.Frames(1);
        }
        mission.Input.Release(MouseButton.Left);
        // Longer than a wave's spawn period and many income periods.
        mission.World.Run(20f);

        Assert.Equal(before, (economy.playerDollars, spawner.waveID, spawner.filledSpawns, health.currentHealth, p.At("/Player").Transform.Rotation, camera.Rotation));
        Assert.Equal(enemies, p.Enemies());
        Assert.Equal(where, enemies.Select(e => e.Transform.Position));
        Assert.True(p.Pause.IsPaused);

        switch (resumeBy)
        {
            case "Resume": p.Click(p.At("/Pause/Panel/Box/Buttons/Resume")); break;
            case "Start": p.Tap(GamepadButton.Start); break;
            default: p.Tap(Key.Escape); break;
        }
        Assert.False(p.Pause.IsPaused);
        Assert.False(p.MenuShown);
        Assert.Equal(1f, p.TimeScale);
        Assert.True(mission.Input.MouseCaptured);
        // Two income periods and a little more, so that at least one payment falls inside the run.
        mission.World.Run(economy.dollarIncrementRate * 2 + 0.1f);
        Assert.True(economy.playerDollars > before.playerDollars);
        // Enemies that died since the pause are left out before their positions are read.
        Assert.NotEqual(where, enemies.Where(EngineObject.Alive).Select(e => e.Transform.Position));
        Assert.Equal(0, mission.World.Runtime.ErrorCount);
    }

    /// <summary>
    /// The pause has to give back the state it found, not simply capture the mouse: with the shop
    /// closed the mouse returns to the game, with the shop open it stays free.
    /// </summary>
    [Fact]
    public void While_paused_the_shop_key_does_nothing_and_a_pause_over_the_open_shop_gives_it_back_as_it_was()
    {
        using var mission = new MissionScene("Outpost");
        var p = new Player(mission);

        p.Tap(Key.Escape);
        p.Tap(Key.B);
        Assert.False(p.ShopShown);
        Assert.True(p.MenuShown);
        p.Tap(Key.Escape);
        // Besides ending the pause, this shows that the B pressed during it was dropped and not
        // saved up to open the shop now.
        Assert.True(mission.Input.MouseCaptured);

        // The controls came back with the play.
        p.Tap(Key.B);
        Assert.True(p.ShopShown);
        Assert.False(mission.Input.MouseCaptured);
        p.Tap(Key.Escape);
        Assert.True(p.MenuShown);
        // The shop stays open beneath the pause menu; the pause neither closes it nor takes its
        // place.
        Assert.True(p.ShopShown);
        p.Tap(Key.Escape);
        Assert.Equal(1f, p.TimeScale);
        Assert.True(p.ShopShown);
        Assert.False(mission.Input.MouseCaptured); // the shop still has the mouse
        p.Tap(Key.B);
        Assert.False(p.ShopShown);
        Assert.True(mission.Input.MouseCaptured);
    }

    [Theory]
    [InlineData(Key.LeftAlt)]
    [InlineData(Key.RightAlt)]
    public void Alt_frees_the_mouse_without_pausing_and_a_click_in_the_game_takes_it_again(Key key)
    {
        using var mission = new MissionScene("Outpost");
        var p = new Player(mission);
        var economy = mission.Economy;
        var dollars = economy.playerDollars;

        p.Tap(key);
        Assert.False(mission.Input.MouseCaptured);
        Assert.False(p.Pause.IsPaused);
        Assert.False(p.MenuShown);
        // Income going on is the proof that the game still runs, beyond the pause flag being
        // false.
        mission.World.Run(economy.dollarIncrementRate * 2 + 0.1f);
        Assert.True(economy.playerDollars > dollars);

        mission.Input.MoveMouseTo(new Vector2(640, 360));
        mission.World.Frames(1);
        // Press and release are a frame apart, so the game gets to see the button held down.
        mission.Input.Press(MouseButton.Left);
        mission.World.Frames(1);
        mission.Input.Release(MouseButton.Left);
        mission.World.Frames(1);
        Assert.True(mission.Input.MouseCaptured);
    }

    [Theory]
    [InlineData("Outpost", 1, "Restart", "Outpost")]
    [InlineData("Quarry", 4, "Restart", "Quarry")]
    [InlineData("Outpost", 2, "Menu", "Menu")]
    public void Restart_plays_the_same_mission_again_and_menu_goes_back_to_the_menu(string scene, int missionId, string button, string arrives)
    {
        using var mission = new MissionScene(scene, missionId);
        var p = new Player(mission);
        var economy = mission.Economy;
        var startingDollars = economy.playerDollars;
        // Three periods of income move the dollars away from their starting value, so a restart
        // that kept the old amount would be noticed below.
        mission.World.Run(economy.dollarIncrementRate * 3 + 0.1f);
        Assert.True(economy.playerDollars > startingDollars);

        p.Tap(Key.Escape);
        p.Click(p.At("/Pause/Panel/Box/Buttons/" + button));
        // A restart arrives in a scene of the same name, so the name cannot show that loading is
        // done. The old economy being destroyed can, and the loop gives up after 120 frames.
        for (var i = 0; i < 120 && !economy.IsDestroyed; i++) mission.World.Frames(1);
        mission.World.Frames(2);

        Assert.True(economy.IsDestroyed);
        Assert.Equal(arrives, mission.World.Scene.Name);
        // The game was left while paused at time scale 0, and the scene that follows must not
        // inherit that.
        Assert.Equal(1f, p.TimeScale);
        Assert.Equal(missionId, mission.World.Runtime.Prefs.GetInt(DataLoader.MissionKey));
        // The checks below need a mission's economy, spawner and pause menu, so the menu row ends
        // here.
        if (arrives == "Menu") return;
        // Fetched again, because the variable above holds the destroyed component of the first
        // play.
        var again = mission.Economy;
        Assert.Equal(startingDollars, again.playerDollars);
        Assert.Equal(0, mission.Spawner.waveID);
        Assert.False(p.Pause.IsPaused);
        Assert.False(p.MenuShown);
        Assert.True(mission.Input.MouseCaptured);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_win_or_a_defeat_nothing_pauses_the_shop_stays_shut_and_nothing_can_be_bought(bool won)
    {
        using var mission = new MissionScene("Outpost");
        var p = new Player(mission);
        var economy = mission.Economy;
        // Gives the purchases tried later some dollars to draw on. The amount is compared only
        // from after the end onwards.
        economy.playerDollars = 1000;
        p.Tap(Key.B); // the shop is open when the mission ends
        Assert.True(p.ShopShown);

        // A win is reported to the mission component directly, while a defeat comes about through
        // the player's health, with damage far beyond it.
        if (won) p.At("/Result").GetComponent<MissionOutcome>()!.Finish();
        else p.At("/Player").GetComponent<Health>()!.Damage(100000f);
        mission.World.Frames(2);

        Assert.True(p.At(won ? "/Result/Finish" : "/Result/Defeat").ActiveInHierarchy);
        Assert.False(p.ShopShown);
        Assert.False(mission.Input.MouseCaptured);
        Assert.Equal(0f, p.TimeScale);
        // Taken after the end, so whatever the ending itself does to the dollars is not part of
        // the comparison.
        var dollars = economy.playerDollars;
        var spent = economy.consumedDollars;

        p.Tap(Key.B);
        p.Click(p.At("/Player/HUD/ShopButton"));
        Assert.False(p.ShopShown);
        // Pressed and released by hand rather than with Tap, so the menu can be checked while the
        // key is still down as well as after it is let go.
        mission.Input.Press(Key.Escape);
        mission.World.Frames(1);
        Assert.False(p.Pause.IsPaused);
        Assert.False(p.MenuShown);
        mission.Input.Release(Key.Escape);
        mission.World.Frames(1);
        Assert.Equal(0f, p.TimeScale);

        // Called on the economy itself, past the closed shop window, so the refusal has to come
        // from the purchase and not only from the window being shut.
        economy.BuyNT("Barracks/A");
        economy.BuyNT("MedKit/C");
        mission.World.Run(economy.dollarIncrementRate * 3 + 0.1f);
        // Covers both directions at once: no purchase was charged and three periods of income
        // brought nothing in.
        Assert.Equal((dollars, spent), (economy.playerDollars, economy.consumedDollars));
        Assert.Empty(economy.typeAItems.Single(a => a.item!.Name == "Barracks").typeASlots);
        Assert.Empty(economy.typeCItems.Single(c => c.item!.Name == "MedKit").instances);
        // The purchases are turned down silently, without the error panel opening over the result.
        Assert.False(p.At("/Panels/ErrorPanel").ActiveInHierarchy);
        Assert.Equal(0, mission.World.Runtime.ErrorCount);
    }

    /// <summary>
    /// The help text is compared with whether the scene has a Pause object, so text and scene
    /// cannot drift apart unnoticed. Freeing the mouse with Alt does not depend on that menu, so it
    /// is named in each of these scenes.
    /// </summary>
    [Theory]
    [InlineData("Outpost", true)]
    [InlineData("Quarry", true)]
    [InlineData("Range", false)]
    [InlineData("Skirmish", false)]
    [InlineData("Waves", false)]
    public void The_controls_line_says_Esc_pauses_only_where_there_is_a_pause_menu(string scene, bool pauses)
    {
        using var mission = new MissionScene(scene);
        var line = mission.World.Scene.Find("/Player/HUD/Controls")!.GetComponent<Bulwark.Engine.UI.Text>()!.text;
        Assert.Equal(pauses, mission.World.Scene.Find("/Pause") is not null);
        Assert.Equal(pauses, line.Contains("Esc pause", StringComparison.Ordinal));
        Assert.Contains("Alt", line, StringComparison.Ordinal);
    }
}
