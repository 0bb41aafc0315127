using Bulwark.Game.Core;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Upgrades;

/// <summary>
/// The saved upgrade-card levels, stored under the record name "UpgradeData": the menu's upgrade cards write
/// it, the mission reads it. Its JSON is {"upgradeStructs":[{"currentLevel":..,"upgradeObject":{..}}]}.
/// </summary>
public class UpgradeData : IMendableRecord
{
    public const string RecordName = "UpgradeData";

    public List<UpgradeStruct> upgradeStructs = new();

    /// <summary>
    /// Makes a record read from a save usable, entry by entry: a missing list becomes empty, an empty entry or one
    /// without its upgrade is dropped, a negative level becomes 0, missing names and factor lists become empty.
    /// </summary>
    public IReadOnlyList<string> Mend()
    {
        var mended = new List<string>();
        if (upgradeStructs is null)
        {
            mended.Add($"{nameof(upgradeStructs)}: missing -> empty");
            upgradeStructs = new();
            return mended;
        }
        for (int i = upgradeStructs.Count - 1; i >= 0; i--)
        {
            var entry = upgradeStructs[i];
            if (entry?.upgradeObject is null)
            {
                mended.Add($"{nameof(upgradeStructs)}[{i}]: {(entry is null ? "missing" : "no upgrade")} -> dropped");
                upgradeStructs.RemoveAt(i);
                continue;
            }
            if (entry.currentLevel < 0)
            {
                mended.Add($"{nameof(upgradeStructs)}[{i}].{nameof(entry.currentLevel)}: {entry.currentLevel} -> 0");
                entry.currentLevel = 0;
            }
            var upgrade = entry.upgradeObject;
            if (upgrade.objectName is null)
            {
                mended.Add($"{nameof(upgradeStructs)}[{i}].{nameof(upgrade.objectName)}: missing -> empty");
                upgrade.objectName = "";
            }
            if (upgrade.parameterDatas is null)
            {
                mended.Add($"{nameof(upgradeStructs)}[{i}].{nameof(upgrade.parameterDatas)}: missing -> empty");
                upgrade.parameterDatas = [];
            }
            else if (Array.IndexOf(upgrade.parameterDatas, null) >= 0)
            {
                mended.Add($"{nameof(upgradeStructs)}[{i}].{nameof(upgrade.parameterDatas)}: empty entries -> dropped");
                upgrade.parameterDatas = upgrade.parameterDatas.Where(p => p is not null).ToArray();
            }
            foreach (var p in upgrade.parameterDatas)
            {
                if (p.className is null || p.names is null || p.multipliers is null || p.weights is null)
                    mended.Add($"{nameof(upgradeStructs)}[{i}] {p.className ?? "(no class)"}: missing texts -> empty");
                p.className ??= "";
                p.names ??= "";
                p.multipliers ??= "";
                p.weights ??= "";
            }
        }
        return mended;
    }
}

/// <summary>One upgrade card's level and the factors it gives the copies of one template.</summary>
public class UpgradeStruct
{
    public int currentLevel;
    public UpgradeObject upgradeObject = new();
}
