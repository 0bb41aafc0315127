using System.Diagnostics;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.AI;

namespace Bulwark.Bench;

/// <summary>
/// A wave of 300 enemies arriving in bursts of 3 (the three enemy templates in turn) in the Waves scene:
/// the cost of the spawn frames (copy, register, start the fade) per enemy, and of the frames while they fade in.
/// </summary>
public static class SpawnQuick
{
    private const int Enemies = 300, Burst = 3;

    public static bool Run()
    {
        var store = EngineSetup.OpenContent();
        Game.GameTypes.Register();
        var runtime = new Runtime(5);
        store.Apply(runtime);
        runtime.LoadScene("Skirmish"); // the base without the wave spawner running its own waves
        foreach (var root in runtime.ActiveScene.RootObjects.ToArray())
            if (root.Name.StartsWith("Enemy", StringComparison.Ordinal) || root.Name.StartsWith("Monster", StringComparison.Ordinal)) runtime.DestroyImmediate(root);
        runtime.RunFrames(5);
        var registry = runtime.FindObjectOfType<SpawnedObjects>()!;
        string[] paths = ["ai/EnemySoldier", "ai/EnemyGunner", "ai/Monster"];
        var templates = paths.Select(p => store.LoadTemplate(p)!).ToArray();
        var rng = new Random(3);

        var spawnTicks = 0L;
        var stepTicks = 0L;
        var frameTicks = 0L;
        var sw = new Stopwatch();
        var spawned = 0;
        while (spawned < Enemies)
        {
            sw.Restart();
            for (var i = 0; i < Burst && spawned < Enemies; i++, spawned++)
            {
                var t = templates[spawned % templates.Length];
                var obj = runtime.Instantiate(t, new Vector3(rng.Next(-60, 60), 0, rng.Next(40, 90)), Mathx.Euler(0, 180, 0));
                registry.AddInstance(true, obj, spawned % 3 == 2 ? InstanceVariation.Monster : InstanceVariation.Soldier);
            }
            spawnTicks += sw.ElapsedTicks;
            sw.Restart();
            runtime.Step(1f / 60f); // the spawn frame: the fade and the fight go on
            stepTicks += sw.ElapsedTicks;
        }
        sw.Restart();
        const int fadeFrames = 60;
        for (var i = 0; i < fadeFrames; i++) runtime.Step(1f / 60f);
        frameTicks = sw.ElapsedTicks;

        var perEnemyUs = spawnTicks * 1e6 / Stopwatch.Frequency / Enemies;
        var frameMs = frameTicks * 1e3 / Stopwatch.Frequency / fadeFrames;
        Console.WriteLine($"Spawning: a wave of {Enemies} enemies in bursts of {Burst} per frame (riflemen, gunners, monsters), fading in");
        Console.WriteLine($"  spawning: {perEnemyUs:F1} us per enemy (copy of the template with its creation calls, registry, material copies, fade start)");
        Console.WriteLine($"  the {Enemies / Burst} spawn frames: {stepTicks * 1e3 / Stopwatch.Frequency / (Enemies / Burst):F2} ms each on average while the crowd grows to {Enemies}");
        Console.WriteLine($"  after the wave, with {Enemies} enemies fighting: {frameMs:F2} ms per frame");
        return true;
    }
}
