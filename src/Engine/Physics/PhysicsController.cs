using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bulwark.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private CharacterController? sweeping;
    private Vector3 sweepDirection;
    private SupportPrimitives.Capsule sweepCapsule;
    private JVector sweepCentre;
    private IDynamicTreeProxy? overlapProxy;
    private Vector3 overlapNormal;
    private readonly DynamicTree.SweepCastFilterPre controllerPre;
    private readonly DynamicTree.SweepCastFilterPost controllerPost;

    private bool ControllerPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        var me = sweeping!;
        return c != me && !c.isTrigger && Layers.Collide(me.obj.Layer, c.obj.Layer) && !IsIgnored(me, c);
    }

    /// <summary>
    /// A shape the capsule already overlaps (lambda 0, no normal) blocks only a move into it: the way out
    /// is found from the penetration (or, for a mere touch, the separation) direction.
    /// </summary>
    private bool ControllerPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0f) return true;
        var shape = (RigidBodyShape)r.Entity!;
        var body = shape.RigidBody;
        if (body is null) return false;
        var identity = JQuaternion.Identity;
        var orientation = body.Orientation;
        var position = body.Position;
        Vector3 push;
        if (NarrowPhase.Collision(sweepCapsule, shape, identity, orientation, sweepCentre, position, out _, out _, out var n, out _))
            push = -(Vector3)n;
        else if (NarrowPhase.Distance(sweepCapsule, shape, identity, orientation, sweepCentre, position, out _, out _, out n, out _))
            push = -(Vector3)n;
        else return false;
        if (!Normalise(ref push) || Vector3.Dot(push, sweepDirection) > -0.02f) return false;
        if (overlapProxy is null) { overlapProxy = r.Entity; overlapNormal = push; }
        return true;
    }

    internal bool SweepController(CharacterController cc, Vector3 centre, float radius, float half, Vector3 dir, float distance, out ControllerHit hit)
    {
        sweeping = cc;
        sweepDirection = dir;
        sweepCapsule = SupportPrimitives.CreateCapsule(radius, half);
        sweepCentre = centre;
        overlapProxy = null;
        var q = JQuaternion.Identity;
        JVector p = centre;
        JVector d = dir;
        var found = tree.SweepCastCapsule(radius, half, q, p, d, distance, controllerPre, controllerPost,
            out var proxy, out _, out var onHit, out var normal, out var lambda);
        sweeping = null;
        if (!found)
        {
            hit = default;
            return false;
        }
        var owner = ((IColliderShape)proxy!).Owner;
        if (lambda > 0f)
        {
            var n = -(Vector3)normal;
            if (!Normalise(ref n)) n = -dir;
            hit = new ControllerHit(owner, onHit, n, lambda);
        }
        else
        {
            var n = proxy == overlapProxy ? overlapNormal : -dir;
            hit = new ControllerHit(owner, centre - n * radius, n, 0f);
        }
        return true;
    }

    /// <summary>
    /// The normal of the face under a contact, found by a short ray straight down beside the contact point:
    /// the capsule's round bottom on a ledge's edge touches at a slant, but stands on the flat top.
    /// </summary>
    internal Vector3 SurfaceNormal(in ControllerHit hit)
    {
        if (hit.Distance <= 0f) return hit.Normal;
        var level = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
        var inward = level.LengthSquared() > 1e-8f ? -Vector3.Normalize(level) * 0.01f : Vector3.Zero;
        var origin = hit.Point + inward + new Vector3(0f, 0.1f, 0f);
        queryOnly = hit.Collider;
        var found = tree.RayCast(origin, -JVector.UnitY, 0.25f, rayOnlyPre, rayPost, out _, out var normal, out _);
        queryOnly = null;
        return found ? normal : hit.Normal;
    }

    /// <summary>Moves a controller's capsule to where its move ended, so queries see it at once.</summary>
    internal void PlaceController(CharacterController cc, Vector3 centre)
    {
        if (cc.ownBody is { } body && !PhysicsMath.Near(body.Position, centre, 1e-6f)) MoveOwnBody(cc, body, centre, Quaternion.Identity, 1e-6f);
        cc.syncedVersion = cc.tf.Version;
    }
}
