/*
 * Drives SpawnManager through simulated frames and checks how it splits a mission's enemy budget
 * into waves, when it releases them and when it reports the finish. The nested Rig builds a seeded
 * world with a registry and a spawner on one object. Tests create templates, kinds and a SpawnData
 * through its static helpers, pass the data to InitializeData, then advance time and read the
 * spawner's counters against the registry's groups. Frames must run between InitializeData and the
 * checks for waves to appear, because setup, bursts and wave-end checks are all spread over
 * simulated time.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Game.Mission;
using Bulwark.Tests.Support;
using static Bulwark.Game.AI.InstanceVariation;

namespace Bulwark.Tests.Game.Mission;

public sealed class SpawnManagerTests
{
    /// <summary>A mission scene's "Scripts" object with the registry and the spawner, plus small enemy templates.</summary>
    private sealed class Rig
    {
        public readonly TestWorld World = new(seed: 77);
        public readonly SpawnedObjects Registry;
        public readonly SpawnManager Spawner;
        public int Finishes;

        public Rig(float checkDelay = 0.25f)
        {
            var scripts = World.Create("Scripts");
            scripts.Tag = "Scripts";
            Registry = scripts.AddComponent<SpawnedObjects>();
            Spawner = scripts.AddComponent<SpawnManager>();
            Spawner.checkDelay = checkDelay;
            // Counts calls, not just whether one happened, so that a second finish would show up
            // as 2.
            Spawner.onFinish.AddListener(() => Finishes++);
            World.Frames(1);
        }

        /// <summary>An enemy template (no scene: a prototype) with hit points and its registry removal.</summary>
        public static SceneObject Template(string name, bool fade = false, float lerpSpeed = 4f)
        {
            var t = new SceneObject(name);
            t.AddComponent<Health>().maxHealth = 100;
            t.AddComponent<RemoveEnemyInstance>();
            // Without fade the template has just Health and RemoveEnemyInstance, which is enough
            // for counting and registry tests. The fade variant adds a renderer, a material
            // animation and two material sets.
            if (!fade) return t;
            var renderer = t.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = new Material { Name = "Body" };
            var anim = t.AddComponent<MaterialAnimation>();
            anim.propertyName = "_Fade";
            anim.lerpSpeed = 0.5f; // overridden below
            var fadeMat = t.AddComponent<MaterialInstance>();
            fadeMat.meshDatas = [new MeshData { meshRenderer = [renderer], material = new Material { Name = "Fade" } }];
            var defaultMat = t.AddComponent<MaterialInstance>();
            defaultMat.meshDatas = [new MeshData { meshRenderer = [renderer], material = new Material { Name = "Default" } }];
            var spawn = t.AddComponent<SpawnAnimation>();
            spawn.fadeMat = fadeMat;
            spawn.defaultMat = defaultMat;
            // These two lookups come after the renderer and the MaterialAnimation have been added
            // to the template. Keep that order when changing the components, so that there is
            // something to find.
            spawn.GetRenderers();
            spawn.GetMaterialAnimation();
            spawn.overrideLerpSpeed = true;
            spawn.overrideLerp = lerpSpeed;
            return t;
        }

        /// <summary>
        /// Defaults shared by the tests, which overwrite single values before InitializeData.
        /// Bursts of 100 exceed the whole budget of 40, so a wave leaves in one burst. Wave setup
        /// takes 1 s and the burst follows 0.5 s later. A WPMultiplier of 2 doubles the wave share
        /// from wave to wave. The two spawn points differ in height, so an enemy's Y tells which
        /// one it came from.
        /// </summary>
        public static SpawnData Data(bool continuous, params SpawnObject[] kinds) => new()
        {
            objectDatas = kinds,
            maxObjectCount = 40,
            minSpawnCount = 100,
            maxSpawnCount = 100,
            spawnRate = 0.5f,
            waveSetDelay = 1f,
            spawnPositionRandomness = 2f,
            wavePercentage = 0.25f,
            SRMultiplier = 1f,
            WPMultiplier = 2f,
            continuousWave = continuous,
            spawnPoints = [new Vector3(10, 0, 10), new Vector3(-10, 1, 30)],
        };

        public static SpawnObject Kind(SceneObject template, float percentage, int wave, InstanceVariation v) =>
            new() { template = template, percentage = percentage, wave = wave, instanceVariation = v };

        /// <summary>
        /// Alive filters out entries whose object the engine has destroyed, while Registered counts
        /// the list as it stands.
        /// </summary>
        public int Alive(InstanceVariation v) => Registry.GetGroup(true, v).instances.Count(EngineObject.Alive);
        public int Registered(InstanceVariation v) => Registry.GetGroup(true, v).instances.Count;

        /// <summary>Runs frames until the spawner reaches the wave or the time runs out.</summary>
        public void RunToWave(int wave, float limit = 30f)
        {
            // Time is counted as 1/60 s per frame. The loop also ends when the spawner finishes or
            // the limit passes, and reports neither, so callers must assert the state they expect.
            // Asking for a wave beyond the last one therefore means "run to the finish".
            for (var t = 0f; t < limit && Spawner.waveID < wave && !Spawner.Finished; t += 1f / 60f) World.Frames(1);
        }

        public void KillAllEnemies()
        {
            // The array copy keeps the loop valid if destroying an enemy takes it out of the list
            // being walked.
            foreach (var g in Registry.spawnedInstances.Where(g => g.isEnemy))
                foreach (var o in g.instances.ToArray()) Component.Destroy(o);
            World.Frames(1);
        }
    }

    [Fact]
    public void Forty_enemies_split_into_three_waves_then_finish_once()
    {
        var rig = new Rig();
        var a = Rig.Template("A");
        var b = Rig.Template("B");
        // Kind A takes 0.75 of 40, which is 30 enemies from wave 1 on, and kind B takes 0.25,
        // which is 10 from wave 2 on.
        var asset = Rig.Data(true, Rig.Kind(a, 0.75f, 1, Soldier), Rig.Kind(b, 0.25f, 2, Monster));
        rig.Spawner.InitializeData(asset);

        Assert.Equal([30, 10], rig.Spawner.totalPopulations.Select(p => p.count));
        var waves = new List<(int est, int filled, int a, int b)>();
        var (seenA, seenB) = (0, 0);
        for (var w = 1; w <= 3; w++)
        {
            rig.RunToWave(w);
            // Both counters are read at the moment wave w is set up, before its burst. Running on
            // to the next wave, or to the finish, then gives the burst time to register, and
            // subtracting the earlier totals leaves wave w's own enemies.
            var (est, filled) = (rig.Spawner.estimatedSpawns, rig.Spawner.filledSpawns);
            rig.RunToWave(w + 1);
            waves.Add((est, filled, rig.Registered(Soldier) - seenA, rig.Registered(Monster) - seenB));
            (seenA, seenB) = (rig.Registered(Soldier), rig.Registered(Monster));
        }
        // Targets double from 10 to 20 to 40. Wave 1 has A alone: 0.75 × 10 = 7.5, rounded to 8.
        // Wave 2 takes 15 and 5. Wave 3 would want 30 and 10, but 7 and 5 remain, so it is filled
        // with 12 and empties the totals.
        Assert.Equal([(10, 8, 8, 0), (20, 20, 15, 5), (40, 12, 7, 5)], waves);
        Assert.Empty(rig.Spawner.totalPopulations);
        Assert.Equal(1, rig.Finishes);
        Assert.True(rig.Spawner.Finished);

        rig.World.Run(20f); // nothing runs again once finished
        Assert.Equal(1, rig.Finishes);
        Assert.Equal(3, rig.Spawner.waveID);
        Assert.Equal((30, 10), (rig.Registered(Soldier), rig.Registered(Monster)));

        // The asset stays as authored, the copies are named after their template and sit near a spawn point.
        Assert.Equal(0.25f, asset.wavePercentage);
        // The spawner works on its own SpawnData object, so scaling the wave share from wave to
        // wave leaves the asset at 0.25 and a later mission can start from it again.
        Assert.NotSame(asset, rig.Spawner.data);
        var enemy = rig.Registry.GetGroup(true, Monster).instances[0];
        Assert.Equal("B(Clone)", enemy.Name);
        var p = enemy.Transform.Position;
        // The random offset of up to 2 applies to X and Z. Y must equal the spawn point's height
        // exactly.
        Assert.Contains(asset.spawnPoints, s => s.Y == p.Y && MathF.Abs(s.X - p.X) <= 2f && MathF.Abs(s.Z - p.Z) <= 2f);
        var removal = enemy.GetComponent<RemoveEnemyInstance>()!;
        // The template leaves both fields unset, so these values show that a spawned enemy is told
        // its group and registry, which it needs to be taken off the right list.
        Assert.Equal((Monster, rig.Registry), (removal.instanceVariation, removal.spawnedObjects));
    }

    [Fact]
    public void A_mission_without_kinds_finishes_at_once()
    {
        var rig = new Rig();
        rig.Spawner.InitializeData(Rig.Data(false));
        // No frame has run since InitializeData, so the finish is raised inside that call.
        // Listeners have to be attached before it.
        Assert.Equal(1, rig.Finishes);
        rig.World.Run(5f);
        Assert.Equal((1, 0), (rig.Finishes, rig.Spawner.waveID));
    }

    /// <summary>
    /// The halves tell the rounding rules apart: 2.5 gives 2 but 3.5 gives 4. The third row also
    /// shows that a kind's part is taken from the rounded target: 0.25 × 2 = 0.5 gives 0, whereas
    /// 0.25 × 2.5 = 0.625 would give 1.
    /// </summary>
    [Theory]
    // max, kind share, wave share → kind total, wave target, the kind's part of wave 1
    [InlineData(10, 0.5f, 0.5f, 5, 5, 2)]    // 2.5 → 2
    [InlineData(14, 0.5f, 0.5f, 7, 7, 4)]    // 3.5 → 4
    [InlineData(10, 0.25f, 0.25f, 2, 2, 0)]  // totals 2.5 → 2, target 2.5 → 2, share 0.5 → 0
    [InlineData(10, 0.75f, 0.5f, 8, 5, 4)]   // total 7.5 → 8, share 3.75 → 4
    [InlineData(30, 0.5f, 0.05f, 15, 2, 1)]  // target 1.5 → 2
    public void Products_round_to_the_nearest_whole_number_with_halves_to_even(int max, float share, float wave, int total, int target, int part)
    {
        var rig = new Rig();
        // The spawn rate of 100 s keeps the first burst far away, so the populations can be read
        // before any enemy is taken from them.
        var data = Rig.Data(true, Rig.Kind(Rig.Template("A"), share, 1, Soldier));
        (data.maxObjectCount, data.wavePercentage, data.spawnRate) = (max, wave, 100f);
        rig.Spawner.InitializeData(data);
        Assert.Equal(total, rig.Spawner.totalPopulations[0].count);

        rig.RunToWave(1);
        Assert.Equal(target, rig.Spawner.estimatedSpawns);
        Assert.Equal(part, rig.Spawner.currentPopulations.Single().count);
        // A wave's part leaves the kind's total at setup, not at spawning. In the last row 15 − 1
        // = 14 remain although nobody has spawned.
        Assert.Equal(total - part, rig.Spawner.totalPopulations[0].count);
    }

    [Fact]
    public void A_kind_of_a_later_wave_is_untouched_until_its_wave_and_a_zero_part_still_yields_one()
    {
        var rig = new Rig();
        // Each kind gets 0.5 × 20 = 10 enemies. A wave aims at 0.1 × 20 = 2, so a kind that takes
        // part contributes one.
        var data = Rig.Data(true, Rig.Kind(Rig.Template("A"), 0.5f, 0, Soldier), Rig.Kind(Rig.Template("C"), 0.5f, 3, Zombie));
        (data.maxObjectCount, data.wavePercentage, data.WPMultiplier) = (20, 0.1f, 1f); // every wave aims at 2
        rig.Spawner.InitializeData(data);

        rig.RunToWave(2);
        rig.World.Run(1f); // wave 2's burst is out, wave 3 not yet set up
        Assert.Equal(2, rig.Spawner.waveID);
        Assert.Equal((0, 10), (rig.Registered(Zombie), rig.Spawner.totalPopulations[1].count));
        Assert.Equal(2, rig.Registered(Soldier)); // waves 1 and 2: one each

        rig.RunToWave(4); // wave 3 spawned its one; wave 4 has just taken the next
        // Waves 3 and 4 have each taken one from the total, 10 − 2 = 8, but wave 4's burst is
        // still to come, so one zombie is registered.
        Assert.Equal((1, 8), (rig.Registered(Zombie), rig.Spawner.totalPopulations[1].count));

        // A share that rounds to 0 still gets an entry, which gives one enemy not taken off the total.
        var zero = new Rig();
        var tiny = Rig.Data(true, Rig.Kind(Rig.Template("A"), 0.25f, 1, Soldier));
        (tiny.maxObjectCount, tiny.wavePercentage, tiny.WPMultiplier) = (10, 0.25f, 1f); // share 0.5 → 0
        zero.Spawner.InitializeData(tiny);
        zero.RunToWave(2);
        Assert.Equal((1, 2), (zero.Registered(Soldier), zero.Spawner.totalPopulations[0].count));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_next_wave_waits_a_burst_then_comes_at_once_or_only_when_every_enemy_is_gone(bool continuous)
    {
        var rig = new Rig(checkDelay: 0.25f);
        // A wave is 0.15 × 20 = 3 enemies and a burst may release 5, so the burst runs out of
        // enemies before it reaches its size.
        var data = Rig.Data(continuous, Rig.Kind(Rig.Template("A"), 1f, 1, Soldier));
        (data.maxObjectCount, data.wavePercentage, data.WPMultiplier, data.minSpawnCount, data.maxSpawnCount) = (20, 0.15f, 1f, 5, 5);
        rig.Spawner.InitializeData(data);
        // Wave 1 (3 enemies) is set up at 1 s; its only burst at 1.5 s ends early; the empty list is seen at 2 s.
        rig.World.Run(1.6f);
        Assert.Equal((1, 3), (rig.Spawner.waveID, rig.Alive(Soldier)));
        Assert.Empty(rig.Spawner.currentPopulations);

        // The wave delay of 1 s starts when the empty list is seen at 2 s, so wave 2 is due at 3
        // s. The checks at 2.9 s and 3.2 s stand on either side of it.
        rig.World.Run(1.3f); // 2.9 s
        Assert.Equal(1, rig.Spawner.waveID);
        rig.World.Run(0.3f); // 3.2 s
        Assert.Equal(continuous ? 2 : 1, rig.Spawner.waveID);
        if (continuous) return;

        rig.World.Run(3f);
        Assert.Equal(1, rig.Spawner.waveID); // enemies alive: checks keep waiting
        rig.KillAllEnemies();
        rig.World.Run(0.25f + 1f + 0.1f); // a check period, then the wave delay
        Assert.Equal(2, rig.Spawner.waveID);
    }

    [Fact]
    public void A_burst_of_nothing_never_ends_the_wave()
    {
        var rig = new Rig();
        var data = Rig.Data(true, Rig.Kind(Rig.Template("A"), 1f, 1, Soldier));
        (data.minSpawnCount, data.maxSpawnCount) = (0, 0);
        rig.Spawner.InitializeData(data);
        // A burst of zero takes nothing from the wave's list, so the list never empties and
        // neither the next wave nor the finish can follow. Ten seconds is far beyond the 1.5 s at
        // which the first burst is due.
        rig.World.Run(10f);
        Assert.Equal((1, 0, 0), (rig.Spawner.waveID, rig.Registered(Soldier), rig.Finishes));
    }

    [Fact]
    public void A_new_enemy_cannot_be_hurt_until_its_fade_in_ends()
    {
        var rig = new Rig();
        var data = Rig.Data(true, Rig.Kind(Rig.Template("A", fade: true, lerpSpeed: 4f), 1f, 1, Soldier));
        (data.maxObjectCount, data.wavePercentage, data.minSpawnCount, data.maxSpawnCount) = (1, 1f, 1, 1);
        rig.Spawner.InitializeData(data);
        // The wave is set up at 1 s and its one enemy appears at 1.5 s, so the fade has been
        // running for about 0.05 s here.
        rig.World.Run(1.55f);
        var enemy = rig.Registry.GetGroup(true, Soldier).instances.Single();
        var health = enemy.GetComponent<Health>()!;
        var renderer = enemy.GetComponent<MeshRenderer>()!;
        var fade = enemy.GetComponent<SpawnAnimation>()!;
        var faded = 0;
        // Attached to the spawned enemy's own component while its fade is still running, so the
        // end of the fade is counted.
        fade.onFinish.AddListener(() => faded++);

        health.ModifyHealth("Reduce", 30, true);
        Assert.Equal((100f, true), (health.currentHealth, health.Invincible));
        Assert.Equal("Fade", renderer.sharedMaterial!.Name);
        var early = renderer.material.GetFloat("_Fade");
        Assert.InRange(early, 0f, 0.9f);

        rig.World.Run(0.3f);
        Assert.True(renderer.material.GetFloat("_Fade") > early); // still rising: still invulnerable
        health.ModifyHealth("Reduce", 30, true);
        Assert.Equal(100f, health.currentHealth);

        rig.World.Run(3f);
        Assert.False(health.Invincible);
        Assert.Equal(1, faded);
        // The fade component removes itself from the enemy when done. Code that holds on to it
        // must expect it to be gone after onFinish.
        Assert.Null(enemy.GetComponent<SpawnAnimation>());
        Assert.Equal("Default", renderer.sharedMaterial!.Name);
        health.ModifyHealth("Reduce", 30, true);
        Assert.Equal(70f, health.currentHealth);
    }
}
