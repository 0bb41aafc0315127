using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Services;
using Bulwark.Game.Core;

namespace Bulwark.Game.AI;

/// <summary>
/// What the walking combatants (soldier, melee monster, follower) share: the approach destination, the
/// arrival test, turning, the exclusive animator bools and retaliation. Nothing here allocates per step.
/// </summary>
internal static class WalkerTools
{
    /// <summary>Directions shorter than this count as zero.</summary>
    public const float MinDirection = 1e-5f;

    /// <summary>
    /// Where a walker heads for a target at <paramref name="target"/>: the target itself, or — when the agent
    /// is on the navigation mesh and cannot reach it completely — the point <paramref name="shortfall"/>
    /// minus the agent's radius short of it on the straight line toward the walker. Returns false (after
    /// "Invalid Destination" on the debug log, once per run of refusals) when the agent refuses it.
    /// </summary>
    public static bool Approach(NavAgent agent, Vector3 target, float shortfall, ref ApproachCache cache, float now)
    {
        var destination = target;
        if (agent.isOnNavMesh && !cache.Reachable(agent, target, now))
        {
            var toTarget = target - agent.Transform.Position;
            var length = toTarget.Length();
            var unit = length > MinDirection ? toTarget / length : Vector3.Zero;
            destination = target - unit * (shortfall - agent.radius);
        }
        return SetDestination(agent, destination, ref cache.refused);
    }

    /// <summary>Sets a destination; a refusal is logged as "Invalid Destination", once until the next success.</summary>
    public static bool SetDestination(NavAgent agent, Vector3 destination, ref bool refused)
    {
        if (agent.SetDestination(destination))
        {
            refused = false;
            return true;
        }
        if (!refused) Log.Info("Invalid Destination");
        refused = true;
        return false;
    }

    /// <summary>Arrived: the remaining distance is finite and within the stopping distance, the path is complete and none is pending.</summary>
    public static bool Arrived(NavAgent agent)
    {
        var remaining = agent.remainingDistance;
        return remaining <= agent.stoppingDistance && float.IsFinite(remaining)
            && agent.pathStatus == NavPathStatus.Complete && !agent.pathPending;
    }

    public static void ClearPath(NavAgent agent)
    {
        if (agent.hasPath) agent.ResetPath();
    }

    /// <summary>The agent's actual speed.</summary>
    public static float Speed(NavAgent agent) => agent.velocity.Length();

    /// <summary>Turns <paramref name="root"/> about the vertical axis toward the horizontal part of <paramref name="direction"/>.</summary>
    public static void TurnToward(Transform root, Vector3 direction, float factor)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() <= MinDirection * MinDirection) return; // no horizontal direction: nothing to face
        root.Rotation = Mathx.Slerp(root.Rotation, Mathx.LookRotation(flat, Vector3.UnitY), factor);
    }

    /// <summary>Turns a local rotation back toward none.</summary>
    public static void Relax(SceneObject? part, float factor)
    {
        if (!EngineObject.Alive(part)) return;
        var t = part!.Transform;
        t.LocalRotation = Mathx.Slerp(t.LocalRotation, Quaternion.Identity, factor);
    }

    /// <summary>The angle in degrees between the horizontal parts of two directions (0 when either is zero).</summary>
    public static float HorizontalAngle(Vector3 a, Vector3 b) =>
        FOV.ViewAngle(new Vector3(a.X, 0f, a.Z), new Vector3(b.X, 0f, b.Z));

    /// <summary>The root object of a hierarchy.</summary>
    public static SceneObject RootOf(SceneObject obj) => obj.Transform.Root.SceneObject;

    /// <summary>Tells a damaged object who struck it (its attack listener) and makes it turn on its attacker, when it has target assignment and the attacker still exists.</summary>
    public static void Retaliate(SceneObject victimRoot, SceneObject? attackerRoot)
    {
        if (!EngineObject.Alive(attackerRoot)) return;
        victimRoot.GetComponent<IAttackListener>()?.Attacked(attackerRoot!);
        victimRoot.GetComponent<AssignTarget>()?.ChangeTarget(attackerRoot!);
    }

    /// <summary>
    /// The exclusive animator setter. "Bool": <paramref name="value"/> is a boolean word; the bool is set only
    /// when it changes and <paramref name="layer"/> is not blending, and setting it clears every other bool.
    /// "Float" and "Int": invariant numbers in any style (0 when unparsable), set as they are.
    /// </summary>
    public static void SetAnimationPTV(Animator? animator, string parameterName, string type, string value, int layer)
    {
        if (animator is null) return;
        switch (type)
        {
            case "Bool":
                if (bool.TryParse(value, out var b)) SetExclusiveBool(animator, parameterName, b, layer);
                else Log.ReportOnce($"SetAnimationPTV:bool:{value}", $"{animator.SceneObject.Path}: \"{value}\" is not a boolean word (True or False)");
                break;
            case "Float":
                animator.SetFloat(parameterName, Mathx.ParseFloat(value));
                break;
            case "Int":
                animator.SetInteger(parameterName, Mathx.ParseInt(value));
                break;
        }
    }

    /// <summary>The "Bool" case of <see cref="SetAnimationPTV"/> without the text.</summary>
    public static void SetExclusiveBool(Animator? animator, string parameterName, bool value, int layer)
    {
        if (animator is null) return;
        var controller = animator.runtimeAnimatorController;
        if (controller is null) return;
        var parameters = controller.parameters;
        var known = false;
        for (var i = 0; i < parameters.Count; i++)
            if (parameters[i].type == AnimatorControllerParameterType.Bool && parameters[i].name == parameterName) { known = true; break; }
        if (!known)
        {
            // Setting an unknown bool would still clear all the others every step.
            Log.ReportOnce($"SetAnimationPTV:{controller.Name}:{parameterName}",
                $"{animator.SceneObject.Path}: controller '{controller.Name}' has no bool '{parameterName}'");
            return;
        }
        if (animator.GetBool(parameterName) == value || animator.IsInTransition(layer)) return;
        animator.SetBool(parameterName, value);
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (p.type == AnimatorControllerParameterType.Bool && p.name != parameterName) animator.SetBool(p.name, false);
        }
    }

    /// <summary>The name of the clip that <paramref name="layer"/> plays (the one being left during a blend), or null.</summary>
    public static string? CurrentClipName(Animator? animator, int layer)
    {
        var controller = animator?.runtimeAnimatorController;
        if (controller is null || layer >= controller.layers.Count) return null;
        var stateName = animator!.GetCurrentAnimatorStateInfo(layer).name;
        if (stateName.Length == 0) return null;
        return controller.layers[layer].FindState(stateName)?.clip?.Name;
    }

    /// <summary>The length in seconds of the last clip named <paramref name="clipName"/> among the controller's clips, or 0.</summary>
    public static float ClipLength(Animator? animator, string clipName)
    {
        var controller = animator?.runtimeAnimatorController;
        if (controller is null) return 0f;
        AnimationClip? found = null;
        foreach (var layer in controller.layers)
            foreach (var state in layer.states)
                if (state.clip is { } clip && clip.Name == clipName) found = clip;
        return found?.length ?? 0f;
    }

    /// <summary>Reports a missing piece once per object and piece.</summary>
    public static void ReportMissing(Component owner, string what) =>
        Log.ReportOnce($"{owner.GetType().Name}:{what}:{owner.SceneObject.Path}", $"{owner.SceneObject.Path}: {owner.GetType().Name} has no {what}");
}

/// <summary>
/// Remembers whether a walker's target was completely reachable, so that the path check runs when the
/// target has moved or the answer has aged rather than on every physics step. The check goes through the
/// navigation's per-frame search budget: on a busy frame the question waits its turn and the walker goes on
/// with the last answer it had (heading for the target itself before its first one) until the new answer
/// arrives on a later frame. Also holds the walker's "destination refused" flag for the log.
/// </summary>
internal struct ApproachCache
{
    private NavPath? path;
    private Vector3 checkedTarget;
    private float checkedAt;
    private bool complete;
    private bool valid;
    private bool known;
    public bool refused;

    /// <summary>How far the target may move before the check is refreshed (half a navigation cell).</summary>
    private const float RecheckDistance = 0.25f;
    /// <summary>The longest an answer is trusted, so walls that fall or rise are noticed.</summary>
    private const float RecheckSeconds = 0.25f;

    public bool Reachable(NavAgent agent, Vector3 target, float now)
    {
        if (valid && now - checkedAt < RecheckSeconds && Vector3.DistanceSquared(target, checkedTarget) < RecheckDistance * RecheckDistance)
            return complete;
        path ??= new NavPath();
        if (!agent.TryCalculatePath(target, path))
            return !known || complete; // waiting for the search budget: the last answer stands
        complete = path.status == NavPathStatus.Complete;
        checkedTarget = target;
        checkedAt = now;
        valid = true;
        known = true;
        return complete;
    }

    /// <summary>Forgets the answer (a new target, or the walker was moved).</summary>
    public void Forget() => valid = known = false;
}
