using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.Core;

namespace Bulwark.Game.AI;

/// <summary>
/// The damage of a melee strike: everything on <see cref="targetMask"/> within the strike radius and inside
/// the strike cone in front of this object is hit once. The attack clips' animation events call
/// <see cref="Attack"/> at the moment of impact; no component calls it.
/// </summary>
/// <remarks>
/// The strike radius is the monster's <see cref="MeleeAI.attackRange"/> times <see cref="rangeMultiplier"/>.
/// A root object with several colliders in reach is judged by the first of them met and hit at most once;
/// the striker's own hierarchy is never hit. A root without <see cref="Health"/> is not damaged but still
/// turns on the striker when it has target assignment. A strike does not reach through walls: a collider
/// is struck only when the line from the monster's eye to its nearest point is clear of the obstacles of the
/// monster's <see cref="FOV"/> (what is struck may itself be a wall).
/// </remarks>
public class MeleeAttack : Behaviour
{
    /// <summary>Damage of one strike.</summary>
    public float damage;
    /// <summary>Half-angle of the strike cone in degrees (inclusive).</summary>
    public float areaDamageAngle;
    /// <summary>Strike radius = the monster's attack range × this.</summary>
    public float rangeMultiplier;
    /// <summary>Layers of what can be struck.</summary>
    public LayerMask targetMask;
    /// <summary>Passed with the damage: true ignores armour.</summary>
    public bool penetrable;
    /// <summary>The monster on the same object, found before the first frame.</summary>
    [NonSerializedField] public MeleeAI? meleeAI;

    // Shared by every strike (everything runs on the main thread).
    private static readonly Collider[] Hits = new Collider[64];
    private static readonly HashSet<SceneObject> Seen = new(ReferenceEqualityComparer.Instance);

    protected override void Start()
    {
        meleeAI ??= GetComponent<MeleeAI>();
        if (meleeAI is null) WalkerTools.ReportMissing(this, "MeleeAI on its object; its strikes reach nowhere");
    }

    /// <summary>Deals one strike.</summary>
    public void Attack()
    {
        meleeAI ??= GetComponent<MeleeAI>();
        if (meleeAI is null) return;
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var count = Physics.OverlapSphereNonAlloc(origin, meleeAI.attackRange * rangeMultiplier, Hits, targetMask);
        if (count == 0) return;
        var own = WalkerTools.RootOf(SceneObject);
        var fov = meleeAI.fov;
        var eye = fov is not null && Alive(fov.eye) ? fov.eye!.Transform.Position : origin;
        Seen.Clear();
        Seen.Add(own);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var collider = Hits[i];
                var victim = WalkerTools.RootOf(collider.SceneObject);
                if (!Seen.Add(victim)) continue;
                if (FOV.ViewAngle(collider.Transform.Position - origin, forward) > areaDamageAngle) continue;
                if (fov is not null && !FOV.LineClear(eye, collider.ClosestPoint(eye), fov.obstacleMask, victim, own))
                {
                    Seen.Remove(victim); // another of its colliders may be in the open
                    continue;
                }
                victim.GetComponent<Health>()?.ModifyHealth("Reduce", damage, penetrable);
                WalkerTools.Retaliate(victim, own);
            }
        }
        finally
        {
            Array.Clear(Hits, 0, count);
            Seen.Clear();
        }
    }
}
