using System.Collections;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.AI;

namespace Bulwark.Game.Mission;

/// <summary>
/// Spawns the hostile side of a mission in waves. <see cref="InitializeData"/> turns each kind's share
/// into a whole count; every wave takes a part of each eligible count and spawns it in timed bursts at
/// random spawn points, registering every enemy in the <see cref="SpawnedObjects"/> registry on the same
/// object. <see cref="onFinish"/> fires once, when every count is used up.
/// </summary>
/// <remarks>
/// The cycle is InitializeData → wave delay → SetWave → spawn-delay chain → (wave delay, or check chain →
/// wave delay) → … → finished, with exactly one routine pending at a time. Products become whole numbers
/// in single precision, rounded to the nearest integer with halves to the even neighbour.
/// </remarks>
public class SpawnManager : Behaviour
{
    /// <summary>Seconds between checks that every enemy is gone (waves that are not continuous).</summary>
    public float checkDelay = 1f;
    /// <summary>Invoked once, when every population is used up.</summary>
    public Hook onFinish = new();

    /// <summary>What the mission still has to spawn, one entry per kind still having any.</summary>
    [NonSerializedField] public List<PopulationData> totalPopulations = new();
    /// <summary>What the current wave still has to spawn.</summary>
    [NonSerializedField] public List<PopulationData> currentPopulations = new();
    /// <summary>The current wave's target size.</summary>
    [NonSerializedField] public int estimatedSpawns;
    /// <summary>The sum of the counts handed to the current wave.</summary>
    [NonSerializedField] public int filledSpawns;
    /// <summary>The current wave number (1 for the first; 0 before it).</summary>
    [NonSerializedField] public int waveID;
    /// <summary>The current burst wait in seconds.</summary>
    [NonSerializedField] public float spawnRate;
    /// <summary>The current wave share.</summary>
    [NonSerializedField] public float wavePercentage;
    /// <summary>This spawner's own copy of the mission's data; the shared asset is never changed.</summary>
    [NonSerializedField] public SpawnData? data;
    /// <summary>The registry every enemy is written into.</summary>
    [NonSerializedField] public SpawnedObjects? spawnedObjects;

    private bool initialized;
    private bool finished;

    /// <summary>True once <see cref="onFinish"/> has fired; no routine of the spawner runs after that.</summary>
    public bool Finished => finished;

    private bool waitingForWave;
    private float nextWaveAt;

    /// <summary>True while the delay before the next wave runs (before the first one too); false once finished.</summary>
    public bool WaitingForWave => waitingForWave && !finished;

    /// <summary>Seconds of game time until the next wave is set up, while <see cref="WaitingForWave"/>; else 0.</summary>
    public float NextWaveIn => WaitingForWave ? MathF.Max(0f, nextWaveAt - Time.Time) : 0f;

    /// <summary>Whether some kind still has enemies for a wave after the current one.</summary>
    public bool HasNextWave => !finished && totalPopulations.Count > 0;

    /// <summary>Enemies of the current wave not spawned yet (an entry drawn at a count of 0 still yields one).</summary>
    public int EnemiesToSpawn
    {
        get
        {
            var n = 0;
            foreach (var p in currentPopulations) n += Math.Max(1, p.count);
            return n;
        }
    }

    /// <summary>Live members of the enemy groups of the registry.</summary>
    public int EnemiesAlive
    {
        get
        {
            if (spawnedObjects is null) return 0;
            var n = 0;
            foreach (var g in spawnedObjects.spawnedInstances)
            {
                if (g is null || !g.isEnemy) continue;
                foreach (var o in g.instances)
                    if (Alive(o)) n++;
            }
            return n;
        }
    }

    /// <summary>What the player still has to beat of the waves so far: the live enemies and the current wave's unspawned ones.</summary>
    public int EnemiesLeft => EnemiesAlive + EnemiesToSpawn;

    /// <summary>Takes the mission's data (copied) and starts the wave cycle. Called once per mission.</summary>
    public void InitializeData(SpawnData tempData)
    {
        if (tempData is null)
        {
            Log.ReportOnce($"spawn-manager-nodata:{SceneObject.Path}", $"{SceneObject.Path}: SpawnManager was given no SpawnData; no waves will come");
            return;
        }
        if (initialized)
        {
            Log.ReportOnce($"spawn-manager-twice:{SceneObject.Path}", $"{SceneObject.Path}: SpawnManager was initialised a second time; the second data is ignored");
            return;
        }
        initialized = true;

        spawnedObjects = GetComponent<SpawnedObjects>();
        if (spawnedObjects is null)
        {
            Log.ReportOnce($"spawn-manager-registry:{SceneObject.Path}",
                $"{SceneObject.Path}: SpawnManager has no SpawnedObjects on its object; it uses the scene's, or a new one on its object");
            spawnedObjects = SpawnedObjects.Find(this) ?? SceneObject.AddComponent<SpawnedObjects>();
        }

        data = (SpawnData)tempData.Clone();
        data.objectDatas ??= [];
        data.spawnPoints ??= [];

        foreach (var o in data.objectDatas)
        {
            if (o is null) continue;
            totalPopulations.Add(new PopulationData(o.template, Rounded(o.percentage * data.maxObjectCount), o.wave, o.percentage, o.instanceVariation));
        }
        if (totalPopulations.Count > 0 && data.maxSpawnCount < 1)
            Log.ReportOnce($"spawn-manager-burst:{SceneObject.Path}",
                $"{SceneObject.Path}: SpawnData maxSpawnCount is {data.maxSpawnCount}: bursts spawn nothing and the first wave never ends");

        StartWaveDelay();
    }

    /// <summary>A single-precision product rounded to the nearest integer, halves to even.</summary>
    internal static int Rounded(float product) => Mathx.RoundHalfEven(product);

    private void StartWaveDelay()
    {
        if (finished) return;
        StartRoutine(WaveDelay());
    }

    private IEnumerator WaveDelay()
    {
        if (finished) yield break;
        if (totalPopulations.Count == 0)
        {
            // Only this routine is pending here; the flag keeps every later start from running.
            finished = true;
            onFinish.Invoke();
            yield break;
        }
        waitingForWave = true;
        nextWaveAt = Time.Time + data!.waveSetDelay;
        yield return Wait.Seconds(data!.waveSetDelay);
        waitingForWave = false;
        if (finished) yield break;
        SetWave(waveID <= 0);
    }

    /// <summary>Sets up the next wave: its share, its target and each eligible kind's part of it.</summary>
    private void SetWave(bool start)
    {
        var d = data!;
        if (start)
        {
            spawnRate = d.spawnRate;
            wavePercentage = d.wavePercentage;
        }
        else
        {
            spawnRate *= d.SRMultiplier;
            wavePercentage *= d.WPMultiplier;
        }
        estimatedSpawns = Rounded(wavePercentage * d.maxObjectCount);
        filledSpawns = 0;

        currentPopulations.Clear();
        waveID++;

        var usedUp = new List<int>();
        for (var i = 0; i < totalPopulations.Count; i++)
        {
            var p = totalPopulations[i];
            if (p.wave > waveID) continue; // later kinds are left untouched
            var n = Rounded(p.percentage * estimatedSpawns);
            if (n >= p.count) n = p.count;
            p.count -= n;
            if (p.count == 0) usedUp.Add(i);
            filledSpawns += n;
            // An entry is made also when n is 0: drawn, it still yields one enemy (not taken off the total).
            currentPopulations.Add(new PopulationData(p.template, n, p.wave, p.percentage, p.instanceVariation));
        }
        for (var j = usedUp.Count - 1; j >= 0; j--) totalPopulations.RemoveAt(usedUp[j]);

        StartRoutine(SpawnDelay());
    }

    private IEnumerator SpawnDelay()
    {
        yield return Wait.Seconds(spawnRate);
        if (finished) yield break;
        if (currentPopulations.Count == 0)
        {
            if (data!.continuousWave) StartWaveDelay();
            else StartRoutine(Check());
            yield break;
        }

        var d = data!;
        var burst = Rng.Range(d.minSpawnCount, d.maxSpawnCount + 1);
        for (var i = 0; i < burst; i++)
        {
            var k = Rng.Range(0, currentPopulations.Count);
            var entry = currentPopulations[k];
            var dx = Rng.Range(-d.spawnPositionRandomness, d.spawnPositionRandomness);
            var dz = Rng.Range(-d.spawnPositionRandomness, d.spawnPositionRandomness);
            SpawnOne(entry, dx, dz);
            entry.count--;
            if (entry.count <= 0) currentPopulations.RemoveAt(k);
            if (currentPopulations.Count == 0) break;
        }
        StartRoutine(SpawnDelay());
    }

    private void SpawnOne(PopulationData entry, float dx, float dz)
    {
        var d = data!;
        Vector3 point;
        if (d.spawnPoints.Length > 0) point = d.spawnPoints[Rng.Range(0, d.spawnPoints.Length)];
        else
        {
            Log.ReportOnce($"spawn-manager-points:{SceneObject.Path}",
                $"{SceneObject.Path}: SpawnData has no spawn points; enemies appear at the spawner's position");
            point = Transform.Position;
        }
        if (!Alive(entry.template))
        {
            Log.ReportOnce($"spawn-manager-template:{SceneObject.Path}:{entry.instanceVariation}",
                $"{SceneObject.Path}: a SpawnData kind ({entry.instanceVariation}) has no template; its enemies are counted but not spawned");
            return;
        }
        var template = entry.template!;
        var instance = Instantiate(template, new Vector3(point.X + dx, point.Y, point.Z + dz), template.Transform.Rotation);
        AdditionalJobs(instance, entry.instanceVariation);
        spawnedObjects!.AddInstance(true, instance, entry.instanceVariation);
    }

    /// <summary>Points the new enemy's target picking and its registry removal at this spawner's registry.</summary>
    private void AdditionalJobs(SceneObject instance, InstanceVariation instanceVariation)
    {
        var assign = instance.GetComponent<AssignTarget>();
        if (assign is not null) assign.spawnedObjects = spawnedObjects;
        var remove = instance.GetComponent<RemoveEnemyInstance>();
        if (remove is not null)
        {
            remove.instanceVariation = instanceVariation;
            remove.spawnedObjects = spawnedObjects;
        }
    }

    private IEnumerator Check()
    {
        yield return Wait.Seconds(checkDelay);
        if (finished) yield break;
        if (AnyEnemyAlive()) StartRoutine(Check());
        else StartWaveDelay();
    }

    /// <summary>Any live member in an enemy group; destroyed members left in a list count as gone.</summary>
    private bool AnyEnemyAlive()
    {
        foreach (var g in spawnedObjects!.spawnedInstances)
        {
            if (g is null || !g.isEnemy) continue;
            foreach (var o in g.instances)
                if (Alive(o)) return true;
        }
        return false;
    }
}
