using Bulwark.Engine;
using Bulwark.Engine.Navigation;

namespace Bulwark.Game.AI;

/// <summary>Sets its object's navigation agent to a speed when an event hook of scene data calls <see cref="SetSpeed"/>.</summary>
public class SetAgentSpeed : Behaviour
{
    public float speed;
    /// <summary>The agent on the same object, found on creation.</summary>
    [NonSerializedField] public NavAgent? agent;

    protected override void Awake() => agent = GetComponent<NavAgent>();

    public void SetSpeed()
    {
        agent ??= GetComponent<NavAgent>();
        if (agent is null)
        {
            WalkerTools.ReportMissing(this, "NavAgent on its object to set the speed of");
            return;
        }
        agent.speed = speed;
    }
}
