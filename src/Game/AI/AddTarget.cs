using Bulwark.Engine;

namespace Bulwark.Game.AI;

/// <summary>Registers its own object on the player's side of the registry before its first frame.</summary>
public class AddTarget : Behaviour
{
    /// <summary>The registry; when unset, the one on the "Scripts" object is used.</summary>
    public SpawnedObjects? spawnedObjects;
    /// <summary>The kind this object is registered as.</summary>
    public InstanceVariation instanceVariation;

    protected override void Start() =>
        SpawnedObjects.Resolve(this, ref spawnedObjects)?.AddInstance(false, SceneObject, instanceVariation);
}
