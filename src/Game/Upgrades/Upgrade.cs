using System.Collections;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Upgrades;

/// <summary>
/// Sits on a bought object's template and multiplies numeric fields of the object's components (or of its
/// children's) by the factors of <see cref="ParameterData"/> entries: the saved upgrade-card levels when the
/// object is placed, and upgrade zones while it stands in them.
/// </summary>
public class Upgrade : Behaviour
{
    /// <summary>"+" a + b, "-" a − b, "*" a × b, "/" a ÷ b; any other sign gives 0. Applying multiplies, removing divides.</summary>
    public static float Operation(string operatorSign, float a, float b) => ParameterFields.Operation(operatorSign, a, b);

    /// <summary>
    /// For each entry in order: the first component of its class on this object or below it has each named
    /// field multiplied (<paramref name="add"/>) or divided by its factor. A class nothing here carries is
    /// reported once and its entry skipped; a factor that is not above 0 is refused (see <see cref="ParameterFields"/>).
    /// </summary>
    public void ChangeParameters(bool add, ParameterData[] parameterDatas)
    {
        if (parameterDatas is null) return;
        foreach (var data in parameterDatas)
        {
            if (data is null) continue;
            var target = ParameterFields.FindComponent(SceneObject, data.className, descendants: true);
            if (target is null)
            {
                Log.ReportOnce($"Upgrade:class:{SceneObject.Path}:{data.className}",
                    $"{SceneObject.Path} carries no {data.className} on itself or below; its upgrade entry is skipped");
                continue;
            }
            ParameterFields.Apply(target, data, add);
        }
    }

    /// <summary>
    /// Applies the entries now and removes them <paramref name="time"/> seconds of game time later, in a routine
    /// of this component (so the removal is lost if this object goes first). An inactive object cannot run the
    /// routine: nothing is applied then, it is reported once, and null is returned.
    /// </summary>
    public Routine? TempUpgrade(float time, ParameterData[] parameterDatas)
    {
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.ReportOnce($"Upgrade:inactive:{SceneObject.Path}",
                $"{SceneObject.Path} is inactive; a timed upgrade could not be undone and is not applied");
            return null;
        }
        return StartRoutine(Temp(time, parameterDatas));
    }

    private IEnumerator Temp(float time, ParameterData[] parameterDatas)
    {
        ChangeParameters(true, parameterDatas);
        yield return Wait.Seconds(time);
        ChangeParameters(false, parameterDatas);
    }
}
