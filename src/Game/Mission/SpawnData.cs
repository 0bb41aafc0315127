using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.AI;

namespace Bulwark.Game.Mission;

/// <summary>
/// One mission's enemy waves: which templates come, each kind's share of the mission total, from which
/// wave each may appear, how fast bursts come and where. Loaded per mission number and handed to
/// <see cref="SpawnManager.InitializeData"/>, which works on its own copy.
/// </summary>
public class SpawnData : DataAsset
{
    /// <summary>The kinds of enemy of the mission, in order.</summary>
    public SpawnObject[] objectDatas = [];
    /// <summary>Total number of enemies of the whole mission; the base of every share.</summary>
    public int maxObjectCount;
    /// <summary>Least number of enemies per burst (inclusive).</summary>
    public int minSpawnCount;
    /// <summary>Greatest number of enemies per burst (inclusive).</summary>
    public int maxSpawnCount;
    /// <summary>Seconds before each burst during the first wave.</summary>
    public float spawnRate;
    /// <summary>Seconds before each wave is set up.</summary>
    public float waveSetDelay;
    /// <summary>Greatest random offset along X and along Z from a spawn point.</summary>
    public float spawnPositionRandomness;
    /// <summary>Share of <see cref="maxObjectCount"/> the first wave aims at.</summary>
    public float wavePercentage;
    /// <summary>Factor on the burst wait at each wave after the first.</summary>
    public float SRMultiplier = 1f;
    /// <summary>Factor on the wave share at each wave after the first.</summary>
    public float WPMultiplier = 1f;
    /// <summary>True: the next wave's delay starts once the current wave is fully spawned; false: once no enemy is left.</summary>
    public bool continuousWave;
    /// <summary>World positions where enemies appear.</summary>
    public Vector3[] spawnPoints = [];
}

/// <summary>One kind of enemy of a <see cref="SpawnData"/>.</summary>
public class SpawnObject
{
    /// <summary>Registry group of this kind.</summary>
    public InstanceVariation instanceVariation;
    /// <summary>What is instantiated.</summary>
    public SceneObject? template;
    /// <summary>Share of the mission total for this kind, and its share of each wave.</summary>
    public float percentage;
    /// <summary>First wave in which this kind may appear (waves count from 1; 0 and 1 both mean the first).</summary>
    public int wave;
}

/// <summary>A kind of enemy with the number still to spawn (of the mission, or of the current wave).</summary>
public class PopulationData
{
    public SceneObject? template;
    /// <summary>Remaining number.</summary>
    public int count;
    public int wave;
    public float percentage;
    public InstanceVariation instanceVariation;

    public PopulationData() { }

    public PopulationData(SceneObject? template, int count, int wave, float percentage, InstanceVariation instanceVariation)
    {
        this.template = template;
        this.count = count;
        this.wave = wave;
        this.percentage = percentage;
        this.instanceVariation = instanceVariation;
    }
}
