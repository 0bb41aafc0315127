using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bulwark.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The filters are made once and read the query's settings from these fields, so a query allocates nothing.
    private int queryMask = -1;
    private bool queryTriggers;
    private Collider? queryOnly;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.RayCastFilterPost rayCollect;
    private readonly DynamicTree.RayCastFilterPre rayOnlyPre;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly List<RaycastHit> collected = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> overlapResults = new();
    private int queryStamp;
    private Vector3 collectOrigin, collectDirection;

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        return ((queryMask >> c.obj.Layer) & 1) != 0 && (queryTriggers || !c.isTrigger);
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy) && RayMeets(proxy.WorldBoundingBox);

    private Vector3 rayFrom, rayStep;
    private float rayReach;

    /// <summary>Sets the ray the filters test boxes against: from a point, along a unit direction, up to a distance.</summary>
    private void AimRay(Vector3 origin, Vector3 direction, float reach)
    {
        rayFrom = origin;
        rayStep = direction;
        rayReach = reach;
    }

    /// <summary>
    /// Whether the ray meets a shape's own box (a millimetre larger, for the edges a mesh's triangles accept hits on).
    /// The tree hands out every shape whose tree box the ray crosses, and a moving collider's tree box is kept loose
    /// (see <see cref="MoveOwnBody"/>): this cheap test spares the exact one for the shapes the ray passes beside.
    /// </summary>
    private bool RayMeets(in JBoundingBox box)
    {
        const float pad = 1e-3f;
        var enter = 0f;
        var exit = rayReach;
        for (var axis = 0; axis < 3; axis++)
        {
            var from = rayFrom[axis];
            var d = rayStep[axis];
            var min = box.Min[axis] - pad;
            var max = box.Max[axis] + pad;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (from < min || from > max) return false;
                continue;
            }
            var t0 = (min - from) / d;
            var t1 = (max - from) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) enter = t0;
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        return true;
    }

    // A ray from inside a shape reports it with lambda 0 and a zero normal: that collider is not reported.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;

    private bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (RayPost(r))
            collected.Add(new RaycastHit(((IColliderShape)r.Entity!).Owner, collectOrigin + collectDirection * r.Lambda, r.Normal, r.Lambda));
        return false;
    }

    private bool RayOnlyPre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && s.Owner == queryOnly;

    private bool SweepPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    // Shapes the swept sphere starts in are passed over, like a ray that starts inside.
    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    private void BeginQuery(LayerMask? layerMask, QueryTriggers triggers)
    {
        if (AutoSyncTransforms) SyncTransforms();
        queryMask = layerMask?.Value ?? -1;
        queryTriggers = triggers == QueryTriggers.Collide;
    }

    private static bool Normalise(ref Vector3 direction)
    {
        var len2 = direction.LengthSquared();
        if (!(len2 > 1e-20f) || !float.IsFinite(len2)) return false;
        if (MathF.Abs(len2 - 1f) > 1e-6f) direction /= MathF.Sqrt(len2);
        return true;
    }

    // ---- rays -----------------------------------------------------------------------------------

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>; one the ray starts inside is not reported.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var dir = ray.Direction;
        if (!Normalise(ref dir) || !(maxDistance > 0f)) { hit = default; return false; }
        BeginQuery(layerMask, triggers);
        AimRay(ray.Origin, dir, maxDistance);
        if (!tree.RayCast(ray.Origin, dir, maxDistance, rayPre, rayPost, out var proxy, out var normal, out var lambda))
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(((IColliderShape)proxy!).Owner, ray.Origin + dir * lambda, normal, lambda);
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(ray, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray (one hit each, the nearest), sorted by distance.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectRay(ray, maxDistance, layerMask, triggers);
        return collected.Count == 0 ? [] : collected.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's array; returns how many were written (nearest first).</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectRay(ray, maxDistance, layerMask, triggers);
        var n = Math.Min(results.Length, collected.Count);
        collected.CopyTo(0, results, 0, n);
        return n;
    }

    private void CollectRay(Ray ray, float maxDistance, LayerMask? layerMask, QueryTriggers triggers)
    {
        collected.Clear();
        var dir = ray.Direction;
        if (!Normalise(ref dir) || !(maxDistance > 0f)) return;
        BeginQuery(layerMask, triggers);
        collectOrigin = ray.Origin;
        collectDirection = dir;
        AimRay(ray.Origin, dir, maxDistance);
        tree.RayCast(ray.Origin, dir, maxDistance, rayPre, rayCollect, out _, out _, out _);
        // Equal distances go by collider id, so the order never depends on how the broad-phase tree is built.
        collected.Sort(static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider.id.CompareTo(b.collider.id));
        // A collider made of several shapes (a mesh) is reported once, at its nearest hit.
        var stamp = ++queryStamp;
        var w = 0;
        for (var i = 0; i < collected.Count; i++)
        {
            var c = collected[i].collider;
            if (c.queryMark == stamp) continue;
            c.queryMark = stamp;
            collected[w++] = collected[i];
        }
        collected.RemoveRange(w, collected.Count - w);
    }

    /// <summary>A ray from <paramref name="from"/> to <paramref name="to"/>: true when something is in between.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var d = to - from;
        var length = d.Length();
        if (!(length > 0f)) { hit = default; return false; }
        return Raycast(new Ray(from, d / length), out hit, length, layerMask, triggers);
    }

    public bool Linecast(Vector3 from, Vector3 to, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Linecast(from, to, out _, layerMask, triggers);

    internal bool RaycastCollider(Collider c, Ray ray, out RaycastHit hit, float maxDistance)
    {
        var dir = ray.Direction;
        if (!Normalise(ref dir) || !(maxDistance > 0f)) { hit = default; return false; }
        if (AutoSyncTransforms) SyncTransforms();
        queryOnly = c;
        var found = tree.RayCast(ray.Origin, dir, maxDistance, rayOnlyPre, rayPost, out _, out var normal, out var lambda);
        queryOnly = null;
        hit = found ? new RaycastHit(c, ray.Origin + dir * lambda, normal, lambda) : default;
        return found;
    }

    // ---- sphere casts ---------------------------------------------------------------------------

    /// <summary>Sweeps a sphere along the ray: the first collider it touches (ones it starts in are passed over).</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var dir = ray.Direction;
        if (!Normalise(ref dir) || !(radius > 0f) || !(maxDistance > 0f)) { hit = default; return false; }
        BeginQuery(layerMask, triggers);
        JVector origin = ray.Origin;
        JVector direction = dir;
        if (!tree.SweepCastSphere(radius, origin, direction, maxDistance, sweepPre, sweepPost, out var proxy, out _, out var onHit, out var normal, out var lambda))
        {
            hit = default;
            return false;
        }
        var n = -(Vector3)normal;
        Normalise(ref n);
        hit = new RaycastHit(((IColliderShape)proxy!).Owner, onHit, n, lambda);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore) =>
        SphereCast(new Ray(origin, direction), radius, out hit, maxDistance, layerMask, triggers);

    // ---- overlaps -------------------------------------------------------------------------------

    /// <summary>The colliders that overlap the sphere, nearest first (see <see cref="NearestFirst"/>).</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        OverlapSphereInto(position, radius, layerMask, triggers, stopAtFirst: false);
        return overlapResults.Count == 0 ? [] : overlapResults.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's array (the first ones in that order when it is too short); returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        OverlapSphereInto(position, radius, layerMask, triggers, stopAtFirst: false);
        var n = Math.Min(results.Length, overlapResults.Count);
        overlapResults.CopyTo(0, results, 0, n);
        return n;
    }

    public bool CheckSphere(Vector3 position, float radius, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        OverlapSphereInto(position, radius, layerMask, triggers, stopAtFirst: true);
        return overlapResults.Count > 0;
    }

    /// <summary>The colliders that overlap a box of the given half size and rotation, nearest to its centre first.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        OverlapBoxInto(center, halfExtents, orientation, layerMask, triggers, stopAtFirst: false);
        return overlapResults.Count == 0 ? [] : overlapResults.ToArray();
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        OverlapBoxInto(center, halfExtents, orientation, layerMask, triggers, stopAtFirst: true);
        return overlapResults.Count > 0;
    }

    private void OverlapSphereInto(Vector3 position, float radius, LayerMask? layerMask, QueryTriggers triggers, bool stopAtFirst)
    {
        overlapResults.Clear();
        if (!(radius > 0f)) return;
        BeginQuery(layerMask, triggers);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        Overlaps(sphere, position, Quaternion.Identity, box, stopAtFirst);
    }

    private void OverlapBoxInto(Vector3 center, Vector3 halfExtents, Quaternion orientation, LayerMask? layerMask, QueryTriggers triggers, bool stopAtFirst)
    {
        overlapResults.Clear();
        var h = Vector3.Max(PhysicsMath.Abs(halfExtents), new Vector3(PhysicsMath.MinExtent));
        BeginQuery(layerMask, triggers);
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var reach = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        var box = new JBoundingBox(center - reach, center + reach);
        Overlaps(SupportPrimitives.CreateBox(h), center, orientation, box, stopAtFirst);
    }

    private void Overlaps<T>(in T support, Vector3 position, Quaternion orientation, JBoundingBox box, bool stopAtFirst)
        where T : struct, ISupportMappable
    {
        candidates.Clear();
        tree.Query(candidates, box);
        var stamp = ++queryStamp;
        JVector p = position;
        JQuaternion q = orientation;
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy)) continue;
            var c = ((IColliderShape)proxy!).Owner;
            if (c.queryMark == stamp) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (body is null) continue;
            if (!NarrowPhase.Overlap(support, shape, q, body.Orientation, p, body.Position)) continue;
            c.queryMark = stamp;
            overlapResults.Add(c);
            if (stopAtFirst) return;
        }
        NearestFirst(overlapResults, position);
    }

    private readonly List<float> overlapDistances = new();

    /// <summary>
    /// Puts colliders nearest first: by the distance from the query's centre to the centre of the collider's box,
    /// equal distances in the order the colliders first joined the world (by id). The tree hands them out in an
    /// order that depends on how it was built, which changes with every re-insert; callers that take the first
    /// suitable collider (the nearest free cover, the body a round is inside) get the nearest one instead of an
    /// accident of the tree. The lists are short: insertion sort.
    /// </summary>
    private void NearestFirst(List<Collider> list, Vector3 centre)
    {
        if (list.Count < 2) return;
        var keys = overlapDistances;
        keys.Clear();
        foreach (var c in list) keys.Add(Vector3.DistanceSquared(BoundsOf(c).Center, centre));
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var kx = keys[i];
            var j = i - 1;
            while (j >= 0 && (keys[j] > kx || (keys[j] == kx && list[j].id > x.id)))
            {
                list[j + 1] = list[j];
                keys[j + 1] = keys[j];
                j--;
            }
            list[j + 1] = x;
            keys[j + 1] = kx;
        }
    }
}
