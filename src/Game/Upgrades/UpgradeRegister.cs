using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Upgrades;

/// <summary>Marks every item the mission sells as unlocked in the preference store, keyed by its template's name.</summary>
public class UpgradeRegister : Behaviour
{
    public BaseEconomy? playerSpawnManager;
    public string value = "Unlocked";

    /// <summary>
    /// For the buildings, then the squads, then the field items: a template name that is no preference key yet gets
    /// <see cref="value"/>; keys that exist keep what they hold.
    /// </summary>
    public void Register()
    {
        if (!Alive(playerSpawnManager))
        {
            Log.ReportOnce($"UpgradeRegister:economy:{SceneObject.Path}",
                $"{SceneObject.Path}: UpgradeRegister has no economy; nothing is unlocked");
            return;
        }
        var prefs = Runtime.Prefs;
        var templates = playerSpawnManager!.typeAItems.Select(i => i?.item)
            .Concat(playerSpawnManager.typeBItems.Select(i => i?.item))
            .Concat(playerSpawnManager.typeCItems.Select(i => i?.item));
        foreach (var template in templates)
        {
            if (template is null) continue;
            if (!prefs.HasKey(template.Name)) prefs.SetString(template.Name, value);
        }
    }
}
