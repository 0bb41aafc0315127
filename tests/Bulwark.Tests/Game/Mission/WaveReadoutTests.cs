/*
 * Checks that the wave readout's texts and banner follow the spawner's state: the countdown, the
 * wave number, the enemies left and the cleared messages. The first class builds a small HUD and
 * spawner by hand, so its times and counts are known exactly. The second loads real mission scenes
 * and checks that the readout placed there reacts to that scene's spawner. Both advance simulated
 * time and then compare the displayed strings, so a change of wording or timing on either side
 * shows up here.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.UI;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Game.Mission;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Mission;

public sealed class WaveReadoutTests
{
    /// <summary>A spawner with two waves of two enemies (non-continuous, 3 s between waves) and a readout of four texts and a banner.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new(seed: 5);
        public readonly SpawnedObjects Registry;
        public readonly SpawnManager Spawner;
        public readonly Text Wave, Enemies, Countdown, BannerText;
        public readonly SceneObject Banner;

        public Rig(bool continuous = false)
        {
            var scripts = World.Create("Scripts");
            scripts.Tag = "Scripts";
            Registry = scripts.AddComponent<SpawnedObjects>();
            Spawner = scripts.AddComponent<SpawnManager>();
            Spawner.checkDelay = 0.25f;
            var hud = World.Create("HUD");
            // The HUD stays inactive while it is put together, so the readout does not become
            // active until its texts, banner and banner time are assigned.
            hud.SetActive(false);
            var readout = hud.AddComponent<WaveReadout>();
            Wave = World.Create("Wave", hud.Transform).AddComponent<Text>();
            Enemies = World.Create("Enemies", hud.Transform).AddComponent<Text>();
            Countdown = World.Create("Countdown", hud.Transform).AddComponent<Text>();
            Banner = World.Create("Banner", hud.Transform);
            BannerText = World.Create("Label", Banner.Transform).AddComponent<Text>();
            readout.waveText = Wave;
            readout.enemiesText = Enemies;
            readout.countdownText = Countdown;
            readout.banner = Banner;
            readout.bannerText = BannerText;
            readout.bannerSeconds = 2f;
            hud.SetActive(true);
            World.Frames(1);

            var enemy = new SceneObject("Grunt");
            enemy.AddComponent<Health>().maxHealth = 100;
            enemy.AddComponent<RemoveEnemyInstance>();
            // Four enemies at a wave share of 0.5 and a multiplier of 1 make two waves of two. A
            // burst of up to 10 releases a wave in one go, 0.5 s after its setup.
            Spawner.InitializeData(new SpawnData
            {
                objectDatas = [new SpawnObject { template = enemy, percentage = 1f, wave = 1, instanceVariation = InstanceVariation.Soldier }],
                maxObjectCount = 4, minSpawnCount = 10, maxSpawnCount = 10, spawnRate = 0.5f, waveSetDelay = 3f,
                wavePercentage = 0.5f, SRMultiplier = 1f, WPMultiplier = 1f, continuousWave = continuous,
                spawnPoints = [new Vector3(0, 0, 20)],
            });
            World.Frames(1);
        }

        public void KillAll()
        {
            // The list is copied because destroying an enemy may change it, and entries that are
            // already destroyed are skipped.
            foreach (var o in Registry.GetGroup(true, InstanceVariation.Soldier).instances.ToList())
                if (EngineObject.Alive(o)) World.Runtime.Destroy(o);
            World.Frames(1);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_readout_counts_down_shows_the_wave_and_the_enemies_left_and_a_banner_when_a_wave_is_beaten()
    {
        using var rig = new Rig();
        Assert.Equal("Get ready", rig.Wave.text);
        Assert.Equal("First wave in 3", rig.Countdown.text);
        Assert.False(rig.Banner.ActiveSelf);
        rig.World.Run(1.5f);
        // About 1.5 s of the 3 s remain and the text shows 2, so the countdown rounds up to whole
        // seconds.
        Assert.Equal("First wave in 2", rig.Countdown.text);

        rig.World.Run(1.6f); // wave 1 is set up; its two enemies come half a second later
        Assert.Equal("Wave 1", rig.Wave.text);
        // The number includes enemies of the wave that have not spawned yet, so it does not start
        // at 0 and jump up with the burst.
        Assert.Equal("Enemies left: 2", rig.Enemies.text);
        Assert.Equal("", rig.Countdown.text);
        rig.World.Run(0.6f);
        Assert.Equal(2, rig.Spawner.EnemiesAlive);
        Assert.Equal("Enemies left: 2", rig.Enemies.text);

        rig.World.Runtime.Destroy(rig.Registry.GetGroup(true, InstanceVariation.Soldier).instances[0]);
        rig.World.Frames(2);
        Assert.Equal("Enemies left: 1", rig.Enemies.text);
        Assert.False(rig.Banner.ActiveSelf);

        rig.KillAll();
        // The spawner looks for a beaten wave every 0.25 s, so 0.6 s is enough for a check to pass
        // and the banner to appear.
        rig.World.Run(0.6f); // the spawner's check sees the wave gone
        Assert.True(rig.Banner.ActiveSelf);
        Assert.Equal("Wave cleared", rig.BannerText.text);
        Assert.Equal("Enemies left: 0", rig.Enemies.text);
        Assert.StartsWith("Next wave in ", rig.Countdown.text);
        // Longer than the banner's 2 s but shorter than the 3 s wave delay, so the banner goes
        // before wave 2 is set up.
        rig.World.Run(2.2f);
        Assert.False(rig.Banner.ActiveSelf);

        rig.World.Run(1.5f); // wave 2, the last
        Assert.Equal("Wave 2", rig.Wave.text);
        rig.World.Run(0.6f);
        rig.KillAll();
        rig.World.Run(0.6f);
        Assert.True(rig.Spawner.Finished);
        Assert.True(rig.Banner.ActiveSelf);
        Assert.Equal("All waves cleared", rig.BannerText.text);
        // After the last wave no delay follows, so the countdown is blank.
        Assert.Equal("", rig.Countdown.text);
    }

    [Fact]
    public void Continuous_waves_count_down_to_the_next_wave_without_a_cleared_banner_while_enemies_stand()
    {
        using var rig = new Rig(continuous: true);
        // Wave 1 is set up at 3 s, spawns at 3.5 s and has its spawning recognised as over at
        // about 4 s. At 4.3 s the delay for wave 2 is running although both enemies still stand.
        rig.World.Run(4.3f); // wave 1 set up, spawned, and its spawning over: the next wave's delay runs at once
        Assert.Equal(2, rig.Spawner.EnemiesAlive);
        Assert.True(rig.Spawner.WaitingForWave);
        Assert.StartsWith("Next wave in ", rig.Countdown.text);
        Assert.False(rig.Banner.ActiveSelf);
    }
}

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(Bulwark.Tests.Engine.Content.ContentCollection.Name)]
public sealed class WaveReadoutSceneTests
{
    [Theory]
    [InlineData("Outpost")]
    [InlineData("Quarry")]
    [InlineData("Waves")]
    public void Each_wave_mission_shows_the_readout_of_its_own_spawner(string scene)
    {
        using var mission = new Bulwark.Tests.Game.Scenes.MissionScene(scene);
        var world = mission.World;
        var readout = world.Scene.Find("/WaveReadout")!;
        var wave = readout.Transform.Find("Panel/Wave")!.SceneObject.GetComponent<Text>()!;
        var countdown = readout.Transform.Find("Panel/Countdown")!.SceneObject.GetComponent<Text>()!;
        var spawner = mission.Spawner;
        Assert.True(spawner.WaitingForWave, "the first wave's delay runs");
        Assert.Equal("Get ready", wave.text);
        Assert.StartsWith("First wave in ", countdown.text);
        // Waits for up to 3600 frames, a minute at 60 frames per second, since scenes may use
        // different delays. If no wave comes the loop simply ends and the text check fails. The
        // extra frame lets the readout catch up with the new wave.
        for (var i = 0; i < 60 * 60 && spawner.waveID == 0; i++) world.Frames(1);
        world.Frames(1);
        Assert.Equal("Wave 1", wave.text);
    }
}
