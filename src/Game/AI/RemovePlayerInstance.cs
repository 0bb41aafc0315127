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
        var economy = playerSpawnManager ?? SceneEconomy();
        if (Alive(economy)) economy!.RemoveNullInstance(mainType, SceneObject);
    }

    /// <summary>
    /// The BaseEconomy on the scene's "Scripts" object. The one found last is kept while it is alive, active, on an
    /// object tagged "Scripts" in the scene: units die many at a time, and each would otherwise search the whole scene.
    /// </summary>
    private BaseEconomy? SceneEconomy()
    {
        var runtime = Runtime;
        var found = FoundEconomy.Of(runtime);
        if (found.economy is { } kept && Alive(kept) && kept.SceneObject is var obj
            && obj.ActiveInHierarchy && obj.Tag == "Scripts" && runtime.InSearchedScene(obj))
            return kept;
        return found.economy = FindWithTag("Scripts")?.GetComponent<BaseEconomy>();
    }

    private sealed class FoundEconomy : RuntimeSystem
    {
        public BaseEconomy? economy;

        public static FoundEconomy Of(Runtime runtime) => runtime.GetSystem<FoundEconomy>() ?? runtime.AddSystem(new FoundEconomy());
    }
}
