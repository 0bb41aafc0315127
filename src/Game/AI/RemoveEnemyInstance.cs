using Bulwark.Engine;

namespace Bulwark.Game.AI;

/// <summary>
/// Takes its own object out of the enemy side of the registry when it is destroyed. Every spawned enemy
/// needs one with the right kind: a wave ends only when every enemy group is empty.
/// </summary>
public class RemoveEnemyInstance : Behaviour
{
    /// <summary>The registry; when unset, the one on the "Scripts" object is used.</summary>
    public SpawnedObjects? spawnedObjects;
    /// <summary>The kind the object was registered as.</summary>
    public InstanceVariation instanceVariation;

    // A registry already destroyed (the scene is closing) is skipped.
    protected override void OnDestroy() =>
        SpawnedObjects.Resolve(this, ref spawnedObjects)?.RemoveInstance(true, SceneObject, instanceVariation);
}
