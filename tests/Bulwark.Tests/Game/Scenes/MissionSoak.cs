using System.Diagnostics;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;
using Bulwark.Game.Mission;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>
/// A long headless campaign: mission after mission of the game's content, the player kept alive, every enemy on
/// the field struck down every few seconds and the shop's build order bought as money comes. After each win it
/// goes back to the menu and starts the next mission as the menu does (its number under "MissionID", then its
/// map), the first again after the last. It counts the errors logged and weighs the live heap after full
/// collections at each visit to the menu, where every weighing sees the same scene (the maps differ in weight,
/// so weighing in the middle of a mission compares one map with another). Used by the soak test and the bench's
/// soak run.
/// </summary>
internal sealed class MissionSoak
{
    /// <summary>The heap weighed in the menu after a mission, at that moment of game time.</summary>
    public readonly record struct HeapSample(double GameSeconds, int MissionWon, long Bytes);

    public sealed record Report(
        double GameSeconds, double WallSeconds, int Frames, IReadOnlyList<int> MissionsWon, IReadOnlyList<int> MissionsStarted,
        int Errors, IReadOnlyList<string> FirstErrors, IReadOnlyCollection<string> Warnings, int EnemiesStruck, IReadOnlyList<HeapSample> Heap)
    {
        /// <summary>
        /// The weighing the last one is held against: after the same mission (each map warms its own caches the
        /// first time it is played, and leaves them in the menu) at or after <paramref name="seconds"/> of game time,
        /// else its last one before, else the first weighing at or after that time.
        /// </summary>
        public HeapSample ReferenceFor(double seconds)
        {
            var last = Heap[^1];
            var earlier = Heap.Take(Heap.Count - 1).ToList();
            return earlier.Where(h => h.MissionWon == last.MissionWon && h.GameSeconds >= seconds).Cast<HeapSample?>().FirstOrDefault()
                ?? earlier.Where(h => h.MissionWon == last.MissionWon).Cast<HeapSample?>().LastOrDefault()
                ?? Heap.FirstOrDefault(h => h.GameSeconds >= seconds, last);
        }

        /// <summary>How far the last weighing is from its reference (<see cref="ReferenceFor"/>), in per cent of that one.</summary>
        public double HeapGrowthSince(double seconds) => (Heap[^1].Bytes - ReferenceFor(seconds).Bytes) * 100.0 / ReferenceFor(seconds).Bytes;
    }

    public const string MenuScene = "Menu";
    /// <summary>Frames the menu runs before it is weighed, so its opening fades are over.</summary>
    private const int MenuFrames = 60;

    private readonly Runtime runtime;
    private readonly float frameSeconds;
    private readonly float strikeEvery;
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<string> errors = new();
    private readonly SortedSet<string> warnings = new(StringComparer.Ordinal);
    private readonly List<int> won = new();
    private readonly List<int> started = new();
    private readonly List<ExtraMissionData> missions = MissionRecords.All();
    private int errorCount;
    private int struck;
    private int frames;
    private Commander? commander;
    private MissionOutcome? outcome;

    /// <param name="runtime">A runtime with the game's content applied; its errors are logged, not thrown.</param>
    /// <param name="frameSeconds">The frame time (the physics keeps its own fixed step whatever it is).</param>
    /// <param name="strikeEvery">Game seconds between the strikes that fell every enemy on the field.</param>
    public MissionSoak(Runtime runtime, float frameSeconds = 1f / 60f, float strikeEvery = 4f)
    {
        this.runtime = runtime;
        this.frameSeconds = frameSeconds;
        this.strikeEvery = strikeEvery;
        runtime.RethrowErrors = false;
    }

    /// <summary>
    /// Plays from the first mission until the first win at or after <paramref name="seconds"/> of game time (the
    /// world's own clock: the finish screens stop it), weighing the heap in the menu after every win. A campaign
    /// that stops winning ends at twice the time asked for.
    /// </summary>
    public Report Run(double seconds, Action<string>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var heap = new List<HeapSample>();
        Log.MessageLogged += Listen;
        try
        {
            var start = runtime.Time.TimeAsDouble;
            double Now() => runtime.Time.TimeAsDouble - start;
            Start(missions[0].MissionNumber!.Value);
            var nextStrike = Now() + strikeEvery;
            while (Now() < 2 * seconds)
            {
                Frames(1);
                if (outcome is { Finished: true, FinishMenuShown: true })
                {
                    won.Add(started[^1]);
                    runtime.LoadScene(MenuScene);
                    Frames(MenuFrames);
                    heap.Add(new HeapSample(Now(), won[^1], LiveHeap()));
                    progress?.Invoke($"{Now() / 60:F1} min: mission {won[^1]} won, {heap[^1].Bytes / 1e6:F2} MB live in the menu ({clock.Elapsed.TotalSeconds:F0} s real)");
                    if (Now() >= seconds) break;
                    Start(NextAfter(won[^1]));
                    nextStrike = Now() + strikeEvery;
                    continue;
                }
                if (Now() >= nextStrike)
                {
                    nextStrike += strikeEvery;
                    Strike();
                    commander?.Buy();
                }
            }
            if (heap.Count == 0) heap.Add(new HeapSample(Now(), 0, LiveHeap()));
            return new Report(Now(), clock.Elapsed.TotalSeconds, frames, won, started,
                errorCount + runtime.ErrorCount, errors, warnings, struck, heap);
        }
        finally { Log.MessageLogged -= Listen; }
    }

    private void Frames(int n)
    {
        runtime.RunFrames(n, frameSeconds);
        frames += n;
    }

    /// <summary>The mission after <paramref name="mission"/>, or the first after the last.</summary>
    private int NextAfter(int mission) =>
        missions.Select(r => r.MissionNumber!.Value).Order().FirstOrDefault(n => n > mission, missions[0].MissionNumber!.Value);

    /// <summary>Starts a mission as the menu does: its number is chosen, then its map is loaded.</summary>
    private void Start(int mission)
    {
        var record = missions.Single(r => r.MissionNumber == mission);
        runtime.Prefs.SetInt(DataLoader.MissionKey, mission);
        runtime.LoadScene(record.sceneID);
        Frames(1);
        started.Add(mission);
        outcome = runtime.FindObjectOfType<MissionOutcome>() ?? throw new InvalidOperationException($"mission {mission}: no outcome in {runtime.ActiveScene.Name}");
        var player = runtime.ActiveScene.Find("/Player")?.GetComponent<Health>() ?? throw new InvalidOperationException($"mission {mission}: no player");
        player.Invincible = true;
        commander = runtime.FindObjectOfType<BaseEconomy>() is { } economy ? new Commander(economy, Commander.Defensive) : null;
    }

    /// <summary>Fells every live enemy of the mission's registry through its health, as a lethal hit would.</summary>
    private void Strike()
    {
        var registry = runtime.FindObjectOfType<SpawnedObjects>();
        if (registry is null) return;
        var enemies = registry.spawnedInstances.Where(g => g is { isEnemy: true }).SelectMany(g => g.instances)
            .Where(o => o is not null && !o.IsDestroyed).ToList();
        foreach (var enemy in enemies)
        {
            if (enemy.GetComponent<Health>() is not { currentHealth: > 0 } health) continue;
            health.ModifyHealth("Reduce", 1e6f, true);
            struck++;
        }
    }

    private void Listen(LogType type, string message, string stackTrace)
    {
        if (Environment.CurrentManagedThreadId != thread || type is LogType.Log) return;
        if (type is LogType.Warning)
        {
            warnings.Add(message);
            return;
        }
        errorCount++;
        if (errors.Count < 5) errors.Add($"{type}: {message}");
    }

    /// <summary>The live managed heap after full, finalised collections.</summary>
    private static long LiveHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
