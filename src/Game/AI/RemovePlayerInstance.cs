using Bulwark.Engine;
using Bulwark.Game.Economy;

namespace Bulwark.Game.AI;

/// <summary>
/// Takes its own object (a bought unit or building) out of the player's side of the registry when it is
/// destroyed, then tells the base economy to forget it.
/// </summary>
public class RemovePlayerInstance : Behaviour
{
    /// <summary>The registry; when unset, the one on the "Scripts" object is used.</summary>
    public SpawnedObjects? spawnedObjects;
    /// <summary>The kind the object was registered as.</summary>
    public InstanceVariation instanceVariation;
    /// <summary>The economy's item type of this object.</summary>
    public string mainType = "";
    /// <summary>The base economy (set by the economy when it places the object); when unset, the BaseEconomy on the "Scripts" object is used.</summary>
    public BaseEconomy? playerSpawnManager;

    protected override void OnDestroy()
    {
        SpawnedObjects.Resolve(this, ref spawnedObjects)?.RemoveInstance(false, SceneObject, instanceVariation);
        ForgetInEconomy();
    }

    private void ForgetInEconomy()
    {
        // Scenes without an economy (test ranges, the sandbox) have nothing to tell.
        var economy = playerSpawnManager ?? FindWithTag("Scripts")?.GetComponent<BaseEconomy>();
        if (Alive(economy)) economy!.RemoveNullInstance(mainType, SceneObject);
    }
}
