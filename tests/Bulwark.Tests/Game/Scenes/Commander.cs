using Bulwark.Game.Economy;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>
/// A scripted commander who stays where he is and never fires: at each call he buys the next items of his build
/// order while he can, waits (without asking) while the money is short and skips a step refused for any other reason.
/// </summary>
internal sealed class Commander(BaseEconomy economy, params string[] order)
{
    /// <summary>A build order that holds the first missions: squads early, a second barracks, then support.</summary>
    public static readonly string[] Defensive =
    [
        "Barracks/A", "Rifleman/B", "Rifleman/B", "Barracks/A", "Rifleman/B", "Rifleman/B", "CommandPost/C", "Garage/A",
        "Heavy/B", "RallyFlag/C", "Barricade/C", "Heavy/B", "Barricade/C", "MedKit/C", "Rifleman/B", "Heavy/B",
    ];

    private int next;

    /// <summary>What was bought, in order.</summary>
    public List<string> Bought { get; } = new();

    public void Buy()
    {
        while (next < order.Length)
        {
            if (economy.playerDollars < PriceOf(order[next])) break;
            var spent = economy.consumedDollars;
            economy.BuyNT(order[next]);
            if (economy.consumedDollars != spent) Bought.Add(order[next]);
            next++;
        }
    }

    private int PriceOf(string command)
    {
        var name = command.Split('/')[0];
        return economy.typeAItems.FirstOrDefault(i => i.item?.Name == name)?.price
            ?? economy.typeBItems.FirstOrDefault(i => i.item?.Name == name)?.price
            ?? economy.typeCItems.FirstOrDefault(i => i.item?.Name == name)?.price
            ?? int.MaxValue;
    }

    public override string ToString() => string.Join(", ", Bought);
}
