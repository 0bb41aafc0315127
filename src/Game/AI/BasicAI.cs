using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Navigation;

namespace Bulwark.Game.AI;

/// <summary>
/// A bare follower: while its <see cref="FOV"/> has a target it stands when nearer than
/// <see cref="staticDistance"/> and follows when farther than <see cref="dynamicDistance"/> or out of
/// sight; between the two distances a seen target leaves it as it was. Without a target it does nothing
/// and its agent keeps the last destination.
/// </summary>
public class BasicAI : Behaviour
{
    public enum State
    {
        Static = 0,
        Dynamic = 1,
    }

    /// <summary>Stop when the target is nearer than this (and seen).</summary>
    public float staticDistance;
    /// <summary>Follow when the target is farther than this (or not seen).</summary>
    public float dynamicDistance;
    [NonSerializedField] public State state = State.Static;
    [NonSerializedField] public FOV? fov;
    [NonSerializedField] public NavAgent? agent;

    private ApproachCache approach;
    private SceneObject? lastTargetEye;

    protected override void Awake()
    {
        fov = GetComponent<FOV>();
        agent = GetComponent<NavAgent>();
    }

    protected override void Start()
    {
        fov ??= GetComponent<FOV>();
        agent ??= GetComponent<NavAgent>();
        if (agent is null) WalkerTools.ReportMissing(this, "NavAgent on its object; it stands still");
        if (fov is null) WalkerTools.ReportMissing(this, "FOV on its object; it never has a target");
    }

    protected override void FixedUpdate()
    {
        if (fov is null || agent is null) return;
        var targetEye = fov.targetEye;
        if (!Alive(targetEye)) return;
        if (targetEye != lastTargetEye)
        {
            lastTargetEye = targetEye;
            approach.Forget();
        }
        var target = WalkerTools.RootOf(targetEye!).Transform.Position;
        var own = WalkerTools.RootOf(fov.eye ?? SceneObject).Transform.Position;
        var distance = Vector3.Distance(target, own);
        if (distance < staticDistance && fov.detected) state = State.Static;
        if (distance > dynamicDistance || !fov.detected) state = State.Dynamic;

        if (state == State.Static) agent.ResetPath();
        else WalkerTools.Approach(agent, target, staticDistance, ref approach, Time.Time);
    }
}
