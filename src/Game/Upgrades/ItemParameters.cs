using System.Collections;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.AI;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Upgrades;

/// <summary>
/// On a friendly combatant: keeps the combatant's own components in step with the parameter changes that
/// standing items put in force (<see cref="BaseEconomy.changedParameters"/>). Every
/// <see cref="checkDelay"/> seconds it removes the changes whose item is gone and applies the new ones
/// meant for its kind.
/// </summary>
public class ItemParameters : Behaviour
{
    /// <summary>Seconds of game time between two checks.</summary>
    public float checkDelay = 1f;
    /// <summary>This combatant's kinds: an entry applies when it names every one of them; None takes every entry.</summary>
    public InstanceVariation instanceVariation;
    /// <summary>The economy; set by it when the object is placed.</summary>
    public BaseEconomy? playerSpawnManager;
    /// <summary>The entries applied to this object now.</summary>
    [NonSerializedField] public List<ParameterInstance> usedParameters = new();

    /// <summary>"+" a + b, "-" a − b, "*" a × b, "/" a ÷ b; any other sign gives 0. Applying multiplies, removing divides.</summary>
    public static float Operation(string operatorSign, float a, float b) => ParameterFields.Operation(operatorSign, a, b);

    protected override void OnEnable()
    {
        StopAllRoutines();
        StartRoutine(CheckParameters());
    }

    private IEnumerator CheckParameters()
    {
        while (true)
        {
            yield return Wait.Seconds(checkDelay);
            Check();
        }
    }

    /// <summary>Whether an entry for <paramref name="entryVariation"/> applies to this combatant: it holds every flag of <see cref="instanceVariation"/>.</summary>
    public bool Accepts(InstanceVariation entryVariation) => (entryVariation & instanceVariation) == instanceVariation;

    /// <summary>One check: removes what is no longer in force (last first), then applies what is new and meant for this kind.</summary>
    public void Check()
    {
        List<ParameterInstance>? changed = null;
        if (Alive(playerSpawnManager)) changed = playerSpawnManager!.changedParameters;
        else
            Log.ReportOnce($"ItemParameters:economy:{SceneObject.Path}",
                $"{SceneObject.Path}: ItemParameters has no economy; no item changes reach it");

        if (changed is { Count: > 0 })
        {
            for (var i = usedParameters.Count - 1; i >= 0; i--)
            {
                if (changed.Contains(usedParameters[i])) continue;
                ChangeParameters(false, usedParameters[i]);
                usedParameters.RemoveAt(i);
            }
            foreach (var entry in changed)
            {
                if (entry is null || !Accepts(entry.instanceVariation) || usedParameters.Contains(entry)) continue;
                ChangeParameters(true, entry);
                usedParameters.Add(entry);
            }
        }
        else
        {
            for (var i = usedParameters.Count - 1; i >= 0; i--)
            {
                ChangeParameters(false, usedParameters[i]);
                usedParameters.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Like <see cref="Upgrade.ChangeParameters"/> over the entry's data, but only components on this very
    /// object are changed (children are not searched).
    /// </summary>
    public void ChangeParameters(bool add, ParameterInstance parameterInstance)
    {
        if (parameterInstance?.parameterDatas is null) return;
        foreach (var data in parameterInstance.parameterDatas)
        {
            if (data is null) continue;
            var target = ParameterFields.FindComponent(SceneObject, data.className, descendants: false);
            if (target is null)
            {
                Log.ReportOnce($"ItemParameters:class:{SceneObject.Path}:{data.className}",
                    $"{SceneObject.Path} carries no {data.className}; that item change is skipped on it");
                continue;
            }
            ParameterFields.Apply(target, data, add);
        }
    }
}
