using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Upgrades;

/// <summary>A component with the kinds of numbers upgrades change: floats and a whole number.</summary>
public sealed class UpgradeProbe : Behaviour
{
    public float damage = 10f;
    public float range = 10f;
    public int health = 10;
}

/// <summary>A second class, for zones and selectors that ask for several.</summary>
public sealed class ArmourProbe : Behaviour
{
    public float armour = 4f;
}

internal static class UpgradeFixtures
{
    public static ParameterData Data(string names, string multipliers, string className = nameof(UpgradeProbe)) =>
        new() { className = className, names = names, multipliers = multipliers };

    /// <summary>An economy used only for its lists: made inactive, so none of its own callbacks run.</summary>
    public static BaseEconomy Economy(TestWorld world)
    {
        var obj = world.Create("Scripts");
        obj.SetActive(false);
        return obj.AddComponent<BaseEconomy>();
    }
}
