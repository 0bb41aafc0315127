using Bulwark.Engine;

namespace Bulwark.Game.Core;

/// <summary>Percentage rolls on the runtime's seeded random numbers (the gunners' luck).</summary>
public static class Chance
{
    /// <summary>
    /// A percentage roll: draws a whole number r from 0 to 99 (the current runtime's seeded random numbers)
    /// and succeeds when <paramref name="possibility"/> ≥ r. So 0 still succeeds about once in 100 draws,
    /// 50 succeeds 51 times in 100, 99 or more always and a negative value never.
    /// </summary>
    public static bool Luck(float possibility) => Luck(possibility, Runtime.Require().Rng);

    /// <summary><see cref="Luck(float)"/> drawing from the given random source.</summary>
    public static bool Luck(float possibility, Rng rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        int r = rng.Range(0, 100);
        return possibility >= r;
    }
}
