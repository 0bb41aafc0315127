using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Game.AI;

namespace Bulwark.Bench;

/// <summary>The fights the battle bench measures, built the same way in the bench process and in its cold child.</summary>
internal static class BattleWorlds
{
    private static ContentStore? store;

    private static ContentStore Store()
    {
        if (store is null)
        {
            store = EngineSetup.OpenContent();
            Game.GameTypes.Register();
        }
        return store;
    }

    /// <summary>
    /// The "Skirmish" fight with <paramref name="combatants"/> combatants: the scene's own, topped up with riflemen and
    /// monsters on the enemy side and friendly riflemen in the base. The front widens with the crowd so that density
    /// (and so each agent's neighbour count) and the distance between the sides stay the same. Nothing has been stepped.
    /// </summary>
    public static Runtime Skirmish(int combatants)
    {
        var content = Store();
        var runtime = new Runtime(42);
        content.Apply(runtime);
        runtime.LoadScene("Skirmish");
        var registry = runtime.FindObjectOfType<SpawnedObjects>()!;
        var existing = runtime.FindObjectsOfType<AssignTarget>().Count;
        var rng = new Random(7);
        var spread = MathF.Sqrt(combatants / 100f);
        var soldier = content.LoadTemplate("ai/EnemySoldier")!;
        var monster = content.LoadTemplate("ai/Monster")!;
        var friend = content.LoadTemplate("ai/FriendlySoldier")!;
        for (var i = existing; i < combatants; i++)
        {
            if (i % 2 == 0)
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
        return runtime;
    }

    public static int Combatants(Runtime runtime) => runtime.FindObjectsOfType<AssignTarget>().Count;

    /// <summary>A wave of enemies arriving in the Skirmish base.</summary>
    public sealed class Wave
    {
        public const int Burst = 3;
        private static readonly string[] Paths = ["ai/EnemySoldier", "ai/EnemyGunner", "ai/Monster"];
        private readonly SceneObject[] templates;
        private readonly SpawnedObjects registry;
        private readonly Random rng = new(3);
        private readonly int enemies;
        private int spawned;

        public Runtime Runtime { get; }
        public bool Complete => spawned >= enemies;

        /// <summary>The Skirmish base with the scene's own attackers removed (no wave spawner runs its own waves there).</summary>
        public Wave(int enemies)
        {
            var content = Store();
            this.enemies = enemies;
            Runtime = new Runtime(5);
            content.Apply(Runtime);
            Runtime.LoadScene("Skirmish");
            foreach (var root in Runtime.ActiveScene.RootObjects.ToArray())
                if (root.Name.StartsWith("Enemy", StringComparison.Ordinal) || root.Name.StartsWith("Monster", StringComparison.Ordinal)) Runtime.DestroyImmediate(root);
            Runtime.RunFrames(5);
            registry = Runtime.FindObjectOfType<SpawnedObjects>()!;
            templates = Paths.Select(p => content.LoadTemplate(p)!).ToArray();
        }

        /// <summary>One frame of the wave: the next burst of enemies (riflemen, gunners, monsters in turn) copied in, as a spawner does within a frame, then the frame.</summary>
        public void Frame()
        {
            for (var i = 0; i < Burst && spawned < enemies; i++, spawned++)
            {
                var t = templates[spawned % templates.Length];
                var obj = Runtime.Instantiate(t, new Vector3(rng.Next(-60, 60), 0, rng.Next(40, 90)), Mathx.Euler(0, 180, 0));
                registry.AddInstance(true, obj, spawned % 3 == 2 ? InstanceVariation.Monster : InstanceVariation.Soldier);
            }
            Runtime.Step(1f / 60f);
        }
    }
}
