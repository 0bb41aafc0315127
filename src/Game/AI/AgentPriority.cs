using Bulwark.Engine;
using Bulwark.Engine.Navigation;

namespace Bulwark.Game.AI;

/// <summary>
/// Gives the navigation agent in its object or children a random avoidance priority (0 to 4) each time the
/// object is activated, so that crowds of walkers with equal settings do not deadlock.
/// </summary>
public class AgentPriority : Behaviour
{
    /// <summary>Priorities are drawn from [0, this).</summary>
    public const int PriorityCount = 5;

    protected override void OnEnable()
    {
        // Children are activated after this call, so inactive ones are searched too.
        var agent = GetComponentInChildren<NavAgent>(includeInactive: true);
        if (agent is not null) agent.avoidancePriority = Rng.Range(0, PriorityCount);
    }
}
