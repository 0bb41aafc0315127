using Bulwark.Game.Economy;

namespace Bulwark.Game.Upgrades;

/// <summary>
/// The saved upgrade-card levels, stored under the record name "UpgradeData": the menu's upgrade cards write
/// it, the mission reads it. Its JSON is {"upgradeStructs":[{"currentLevel":..,"upgradeObject":{..}}]}.
/// </summary>
public class UpgradeData
{
    public const string RecordName = "UpgradeData";

    public List<UpgradeStruct> upgradeStructs = new();
}

/// <summary>One upgrade card's level and the factors it gives the copies of one template.</summary>
public class UpgradeStruct
{
    public int currentLevel;
    public UpgradeObject upgradeObject = new();
}
