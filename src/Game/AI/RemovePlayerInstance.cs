using System.Reflection;
using System.Runtime.ExceptionServices;
using Bulwark.Engine;
using Bulwark.Engine.Services;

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
    /// <summary>The base economy (PlayerSpawnManager); when unset, the one on the "Scripts" object is used.</summary>
    public Component? playerSpawnManager;

    protected override void OnDestroy()
    {
        SpawnedObjects.Resolve(this, ref spawnedObjects)?.RemoveInstance(false, SceneObject, instanceVariation);
        ForgetInEconomy();
    }

    private void ForgetInEconomy()
    {
        // The economy is reached by class name and its RemoveNullInstance(string, SceneObject) so this
        // component works in scenes without one (test ranges, the sandbox); then there is nothing to tell.
        var economy = playerSpawnManager ?? FindWithTag("Scripts")?.GetComponent("PlayerSpawnManager");
        if (!Alive(economy)) return;
        var forget = economy!.GetType().GetMethod("RemoveNullInstance", BindingFlags.Public | BindingFlags.Instance, [typeof(string), typeof(SceneObject)]);
        if (forget is null)
        {
            Log.ReportOnce($"RemovePlayerInstance:economy:{economy.GetType().Name}",
                $"{economy} has no RemoveNullInstance(string, SceneObject); destroyed units stay in its lists");
            return;
        }
        try { forget.Invoke(economy, [mainType, SceneObject]); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { ExceptionDispatchInfo.Throw(e.InnerException); }
    }
}
