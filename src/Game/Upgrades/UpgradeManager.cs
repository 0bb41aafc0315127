using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Core;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Upgrades;

/// <summary>
/// Beside the economy: loads the saved upgrade-card levels at the start of a mission and applies them to
/// every bought object as it is placed.
/// </summary>
public class UpgradeManager : Behaviour
{
    /// <summary>The saved upgrades, one per template, with every factor checked.</summary>
    [NonSerializedField] public List<UpgradeObject> loadedUpgradeObjects = new();
    /// <summary>The upgrade save file.</summary>
    public SaveInfo saveInfo = new();
    /// <summary>The marker of an inverse factor in saved factor texts; it is dropped in the mission.</summary>
    public string divider = "d";

    /// <summary>
    /// Loads the save (none, or one the store cannot read and sets aside: nothing is upgraded) and keeps each
    /// card's upgrade in save order, replacing what an earlier call loaded. The marker <see cref="divider"/> is
    /// removed from every factor, so "0.8d" is used as 0.8. A factor that is then not a number above 0 is
    /// refused: reported once and dropped from the entry together with its field name.
    /// </summary>
    public void LoadData()
    {
        loadedUpgradeObjects.Clear();
        saveInfo.Check(this, nameof(saveInfo));
        if (SaveStore.instance is not { IsDestroyed: false } store)
        {
            Log.ReportOnce($"UpgradeManager:store:{SceneObject.Path}",
                $"{SceneObject.Path}: no save store in the scene; no upgrades are loaded");
            return;
        }
        if (store.LoadOrSetAside(saveInfo, UpgradeData.RecordName) is not UpgradeData data) return;
        foreach (var entry in data.upgradeStructs ?? [])
        {
            if (entry?.upgradeObject is not { } upgrade) continue;
            upgrade.parameterDatas = (upgrade.parameterDatas ?? []).Where(p => p is not null).ToArray();
            foreach (var parameters in upgrade.parameterDatas) Clean(upgrade.objectName, parameters);
            loadedUpgradeObjects.Add(upgrade);
        }
    }

    private void Clean(string objectName, ParameterData data)
    {
        var names = (data.names ?? "").Split('/');
        var factors = (data.multipliers ?? "").Split('/');
        for (var j = 0; j < factors.Length; j++)
            factors[j] = string.IsNullOrEmpty(divider) ? factors[j] : factors[j].Replace(divider, "", StringComparison.Ordinal);

        var weights = string.IsNullOrEmpty(data.weights) ? null : data.weights.Split('/');
        var keptNames = new List<string>(names.Length);
        var keptFactors = new List<string>(names.Length);
        var keptWeights = new List<string>(names.Length);
        for (var j = 0; j < names.Length; j++)
        {
            if (names[j].Trim().Length == 0) continue;
            var factor = j < factors.Length ? factors[j] : null;
            if (!ParameterFields.TryReadFactor(factor, out _))
            {
                Log.ReportOnce($"UpgradeManager:factor:{objectName}:{data.className}.{names[j]}:{factor}",
                    $"the saved upgrade of {objectName} has the factor \"{factor ?? "(none)"}\" for {data.className}.{names[j]}, " +
                    "which is not a number above 0; that field is not upgraded");
                continue;
            }
            keptNames.Add(names[j]);
            keptFactors.Add(factor!);
            if (weights is not null && j < weights.Length) keptWeights.Add(weights[j]);
        }
        // Factors beyond the names belong to no field and stay as they were.
        for (var j = names.Length; j < factors.Length; j++) keptFactors.Add(factors[j]);
        if (weights is not null)
            for (var j = names.Length; j < weights.Length; j++) keptWeights.Add(weights[j]);

        data.names = string.Join('/', keptNames);
        data.multipliers = string.Join('/', keptFactors);
        if (weights is not null) data.weights = string.Join('/', keptWeights);
    }

    /// <summary>
    /// Applies the first loaded upgrade whose <see cref="UpgradeObject.objectName"/> followed by
    /// <paramref name="nameExtension"/> is <paramref name="objName"/> (a placed copy "Tower(Clone)" with the
    /// extension "(Clone)" takes the upgrade of "Tower"). Nothing matches: nothing changes.
    /// </summary>
    public void LoadUpgrades(string objName, string nameExtension, Upgrade upgrade)
    {
        if (!Alive(upgrade)) return;
        foreach (var loaded in loadedUpgradeObjects)
        {
            if (!string.Equals(loaded.objectName + nameExtension, objName, StringComparison.Ordinal)) continue;
            upgrade.ChangeParameters(true, loaded.parameterDatas);
            return;
        }
    }
}
