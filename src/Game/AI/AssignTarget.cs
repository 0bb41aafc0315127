using System.Collections;
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.AI;

/// <summary>
/// Chooses a combatant's target from the registry groups of the other side and hands it to the
/// <see cref="FOV"/> on the same object. Two timed loops run from before the first frame: a validity check
/// every <see cref="targetCheckDelay"/> seconds that picks anew when the target is gone or no longer
/// registered, and an unconditional re-pick every <see cref="targetSwapDelay"/> seconds. Damage sources
/// make the victim turn on its attacker through <see cref="ChangeTarget"/>, at most once per
/// <see cref="targetChangeDelay"/>.
/// </summary>
/// <remarks>
/// A pick is uniform over the candidate groups first and over the members of the chosen group second,
/// so a lone member of a small group is as likely as a whole large group. Its cost is linear in the
/// number of groups plus the members of one group, and it runs only on timer cycles and accepted
/// retaliations, never every frame. Distances are between this object's position and the member's.
/// </remarks>
public class AssignTarget : Behaviour
{
    /// <summary>Own side: targets come from the groups of the other side.</summary>
    public bool isEnemy;
    /// <summary>Pick the nearest candidate (the earlier registered on a tie) instead of a random one.</summary>
    public bool closestTarget;
    /// <summary>Only members strictly nearer than <see cref="range"/> are candidates.</summary>
    public bool considerRange;
    /// <summary>Kinds to try first: a group is preferred when its kind lies inside this set (a group of kind None always does).</summary>
    public InstanceVariation preferredTargets;
    /// <summary>Candidate distance limit when <see cref="considerRange"/> is on.</summary>
    public float range;
    /// <summary>Seconds between validity checks.</summary>
    public float targetCheckDelay;
    /// <summary>Seconds during which further retaliation requests are ignored.</summary>
    public float targetChangeDelay;
    /// <summary>Seconds between unconditional re-picks.</summary>
    public float targetSwapDelay;
    /// <summary>The registry; when unset, the one on the "Scripts" object is used.</summary>
    public SpawnedObjects? spawnedObjects;
    /// <summary>The current choice, replaced by a new record on every change; none before the first pick.</summary>
    [NonSerializedField] public TargetID? currentTarget;
    /// <summary>The <see cref="FOV"/> on this object.</summary>
    [NonSerializedField] public FOV? fov;
    /// <summary>True while retaliation requests are ignored.</summary>
    [NonSerializedField] public bool onTargetCooldown;

    private static readonly Predicate<SceneObject> IsDead = static o => !Alive(o);

    // Reused so that a pick allocates nothing but the new TargetID.
    private readonly List<SpawnedInstances> kept = new();
    private readonly List<SpawnedInstances> preferred = new();
    private readonly List<SceneObject> inRange = new();

    protected override void Awake() => fov = GetComponent<FOV>();

    protected override void Start()
    {
        fov ??= GetComponent<FOV>();
        StartRoutine(CheckTarget());
        StartRoutine(SwapTarget());
    }

    /// <summary>
    /// Retaliation: turn on <paramref name="target"/> (the attacker's root object) when it is registered on
    /// the other side. Ignored during the cooldown; otherwise the cooldown starts whether or not the switch
    /// happens, so an attacker from the own side or an unregistered one changes nothing but still blocks
    /// further requests for <see cref="targetChangeDelay"/>.
    /// </summary>
    public void ChangeTarget(SceneObject? target)
    {
        if (onTargetCooldown) return;
        // Timed waits need an active object; an inactive combatant has nothing to turn.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(Cooldown());
        if (!Alive(target)) return;
        var registry = Registry();
        if (registry is null) return;
        var groups = registry.spawnedInstances;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g is null || g.isEnemy == isEnemy) continue;
            if (!g.instances.Contains(target!)) continue;
            SetCurrent(target, g.instanceVariation);
            return;
        }
    }

    /// <summary>A new list of the registry's groups of the other side, in registry order.</summary>
    public List<SpawnedInstances> GetInstances(bool isEnemy)
    {
        var result = new List<SpawnedInstances>();
        if (Registry() is { } registry)
            foreach (var g in registry.spawnedInstances)
                if (g is not null && g.isEnemy != isEnemy) result.Add(g);
        return result;
    }

    /// <summary>
    /// True when the current target is alive and a member of the other side's group of its recorded kind.
    /// </summary>
    public bool ValidateTarget()
    {
        var current = currentTarget;
        if (current is null || !Alive(current.target)) return false;
        var registry = Registry();
        if (registry is null) return false;
        var groups = registry.spawnedInstances;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g is not null && g.isEnemy != isEnemy && g.instanceVariation == current.targetVariation && g.instances.Contains(current.target!))
                return true;
        }
        return false;
    }

    /// <summary>True when no group of the other side has members (dead entries count as members here).</summary>
    public bool CheckCapacity()
    {
        var registry = Registry();
        if (registry is null) return true;
        var groups = registry.spawnedInstances;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g is not null && g.isEnemy != isEnemy && g.instances.Count > 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Target choice: a random preferred group with candidates, else a random group of all (which may be
    /// the same one again), then its nearest or a random live candidate. With no candidates the target is
    /// cleared only when the other side is empty; otherwise it is kept, even when no longer valid.
    /// Without <see cref="considerRange"/> the chosen group's dead entries are purged from the registry.
    /// </summary>
    public void Assign()
    {
        var registry = Registry();
        if (registry is null) return;

        kept.Clear();
        preferred.Clear();
        var groups = registry.spawnedInstances;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g is null || g.isEnemy == isEnemy || g.instances.Count == 0) continue;
            kept.Add(g);
            if ((g.instanceVariation & ~preferredTargets) == 0) preferred.Add(g);
        }

        List<SceneObject>? candidates = null;
        var variation = InstanceVariation.None;
        if (preferred.Count > 0)
        {
            var g = preferred[Rng.Range(0, preferred.Count)];
            var c = CandidatesOf(g);
            if (c.Count > 0)
            {
                candidates = c;
                variation = g.instanceVariation;
            }
        }
        if (candidates is null && kept.Count > 0)
        {
            var g = kept[Rng.Range(0, kept.Count)];
            candidates = CandidatesOf(g);
            variation = g.instanceVariation;
        }
        kept.Clear();
        preferred.Clear();

        if (candidates is null || candidates.Count == 0)
        {
            if (CheckCapacity()) SetCurrent(null, InstanceVariation.None);
            return;
        }

        // Without a range filter this is the group's own list: the purge cleans the registry too.
        candidates.RemoveAll(IsDead);
        if (candidates.Count == 0) return;

        SceneObject? pick;
        if (closestTarget)
        {
            pick = null;
            var here = Transform.Position;
            var best = float.PositiveInfinity;
            for (var i = 0; i < candidates.Count; i++)
            {
                var d = Vector3.Distance(here, candidates[i].Transform.Position);
                if (d < best)
                {
                    best = d;
                    pick = candidates[i];
                }
            }
        }
        else
        {
            pick = candidates[Rng.Range(0, candidates.Count)];
        }
        inRange.Clear();
        if (pick is null) return;
        SetCurrent(pick, variation);
    }

    private List<SceneObject> CandidatesOf(SpawnedInstances group)
    {
        if (!considerRange) return group.instances;
        inRange.Clear();
        var here = Transform.Position;
        var members = group.instances;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m is not null && Vector3.Distance(here, m.Transform.Position) < range) inRange.Add(m);
        }
        return inRange;
    }

    private void SetCurrent(SceneObject? target, InstanceVariation variation)
    {
        currentTarget = target is null ? null : new TargetID(target, variation);
        fov ??= GetComponent<FOV>();
        fov?.SetTarget(target);
    }

    private SpawnedObjects? Registry() => SpawnedObjects.Resolve(this, ref spawnedObjects);

    private IEnumerator CheckTarget()
    {
        while (true)
        {
            if (currentTarget is not null && !Alive(currentTarget.target)) SetCurrent(null, InstanceVariation.None);
            yield return Wait.Seconds(targetCheckDelay);
            if (currentTarget is null || !ValidateTarget()) Assign();
        }
    }

    private IEnumerator SwapTarget()
    {
        while (true)
        {
            yield return Wait.Seconds(targetSwapDelay);
            Assign();
        }
    }

    private IEnumerator Cooldown()
    {
        onTargetCooldown = true;
        yield return Wait.Seconds(targetChangeDelay);
        onTargetCooldown = false;
    }
}
