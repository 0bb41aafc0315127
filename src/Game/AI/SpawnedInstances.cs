using Bulwark.Engine;

namespace Bulwark.Game.AI;

/// <summary>One group of the live-instance registry: every member is of one kind and on one side.</summary>
public class SpawnedInstances
{
    /// <summary>The kind of every member.</summary>
    public InstanceVariation instanceVariation;
    /// <summary>The side: true for the attackers the waves bring, false for the player's side.</summary>
    public bool isEnemy;
    /// <summary>Members in order of registration. A destroyed member stays until someone removes it (a dead entry).</summary>
    public List<SceneObject> instances = new();

    public SpawnedInstances() { }

    public SpawnedInstances(InstanceVariation instanceVariation, bool isEnemy)
    {
        this.instanceVariation = instanceVariation;
        this.isEnemy = isEnemy;
    }
}
