using System.Diagnostics;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Navigation;
using Bulwark.Game.AI;

namespace Bulwark.Bench;

/// <summary>
/// The "Skirmish" fight with N combatants (riflemen and monsters on both sides, added to the scene's own):
/// the cost of one physics step, of one frame, and the path searches per second, as N grows.
/// </summary>
public static class SkirmishQuick
{
    private static readonly int[] Counts = [50, 100, 200, 400];

    public static bool Run()
    {
        Console.WriteLine("Skirmish: headless, N combatants (half enemies, on a front that widens with N), 1 s of approach, then measured");
        Console.WriteLine("       N | ms/physics step | ms/frame (1/60) | path searches/s | live at end");
        var perStep = new Dictionary<int, double>();
        foreach (var n in Counts)
        {
            var (stepMs, frameMs, searches, live) = Measure(n);
            perStep[n] = stepMs;
            Console.WriteLine($"{n,8:N0} | {stepMs,15:F3} | {frameMs,15:F3} | {searches,15:N0} | {live,11}");
        }
        var growth = perStep[400] / perStep[100];
        Console.WriteLine($"  growth of the step cost from 100 to 400 combatants: x{growth:F2} (target: at most x5; linear is x4)");
        return growth <= 5;
    }

    private static (double stepMs, double frameMs, double searchesPerSecond, int live) Measure(int n)
    {
        var store = EngineSetup.OpenContent();
        Game.GameTypes.Register();
        var runtime = new Runtime(42);
        store.Apply(runtime);
        runtime.LoadScene("Skirmish");
        var registry = runtime.FindObjectOfType<SpawnedObjects>()!;
        var existing = runtime.FindObjectsOfType<AssignTarget>().Count;
        var rng = new Random(7);
        // The front widens with the crowd so that density (and so each agent's neighbour count) and the distance
        // between the sides stay the same.
        var spread = MathF.Sqrt(n / 100f);
        var soldier = store.LoadTemplate("ai/EnemySoldier")!;
        var monster = store.LoadTemplate("ai/Monster")!;
        var friend = store.LoadTemplate("ai/FriendlySoldier")!;
        for (var i = existing; i < n; i++)
        {
            var enemy = i % 2 == 0;
            if (enemy)
            {
                var isMonster = i % 4 == 0;
                var pos = new Vector3(rng.Next(-38, 38) * spread * spread, 0, rng.Next(26, 42));
                var obj = runtime.Instantiate(isMonster ? monster : soldier, pos, Mathx.Euler(0, 180, 0));
                registry.AddInstance(true, obj, isMonster ? InstanceVariation.Monster : InstanceVariation.Soldier);
            }
            else
            {
                var pos = new Vector3(rng.Next(-9, 9) * spread * spread, 0, rng.Next(-9, 9));
                runtime.Instantiate(friend, pos, Quaternion.Identity);
            }
        }
        runtime.RunFor(1f);
        var nav = NavWorld.Of(runtime);

        // Physics steps: frames of exactly one 0.02 s step.
        var searches0 = nav.TotalSearches;
        var sw = Stopwatch.StartNew();
        const int steps = 50;
        for (var i = 0; i < steps; i++) runtime.Step(0.02f);
        var stepMs = sw.Elapsed.TotalMilliseconds / steps;
        var searchesPerSecond = (nav.TotalSearches - searches0) / (steps * 0.02);

        sw.Restart();
        const int frames = 60;
        for (var i = 0; i < frames; i++) runtime.Step(1f / 60f);
        var frameMs = sw.Elapsed.TotalMilliseconds / frames;
        var live = runtime.FindObjectsOfType<AssignTarget>().Count;
        return (stepMs, frameMs, searchesPerSecond, live);
    }
}
