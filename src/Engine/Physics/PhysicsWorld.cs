using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bulwark.Engine.Physics;

/// <summary>
/// The physics of one runtime: a Jitter2 world holding one body per static collider and per rigid body,
/// stepped once per engine physics step, plus the trigger and collision bookkeeping and the queries.
/// Colliders added, enabled, resized or moved by a controller show in queries at once; transforms moved by
/// hand show after the next step or <see cref="SyncTransforms"/>. Like the rest of a runtime, it runs on
/// the runtime's thread.
/// </summary>
public sealed partial class PhysicsWorld : RuntimeSystem, IPoseWatcher
{
    /// <summary>The longest Jitter2 step; an engine step runs as enough equal Jitter2 steps (0.02 s = 2 × 0.01 s).</summary>
    public const float MaxSolverStep = 1f / 60f;

    internal readonly World world;
    internal readonly DynamicTree tree;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Rigidbody> bodies = new();
    internal readonly List<Rigidbody> forced = new();
    private readonly Dictionary<ulong, Collider> byShape = new();
    private readonly HashSet<long> ignoredPairs = new();
    /// <summary>Watched transforms that moved since the last sync, each once.</summary>
    private readonly List<Transform> moved = new();
    private int nextColliderId;

    public static PhysicsWorld Of(Runtime runtime) => runtime.GetSystem<PhysicsWorld>() ?? runtime.AddSystem(new PhysicsWorld());

    public PhysicsWorld()
    {
        world = new World { SubstepCount = 1, Gravity = new JVector(0f, -9.81f, 0f) };
        world.BroadPhaseFilter = new PairFilter(this);
        tree = world.DynamicTree;
        // Two static bodies never touch in the simulation, so the broad phase need not keep their pairs (the
        // colliders of agents walking over static ground would otherwise fill it, and every re-insert adds to it).
        tree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && !(IsStatic(a) && IsStatic(b));
        rayPre = RayPre;
        rayPost = RayPost;
        rayCollect = RayCollect;
        rayOnlyPre = RayOnlyPre;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
        controllerPre = ControllerPre;
        controllerPost = ControllerPost;
    }

    private static bool IsStatic(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Steps Jitter2 on its thread pool. Off by default: the step is then deterministic and runs on the caller.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>When set, every query first moves the bodies of colliders whose transforms changed (see <see cref="SyncTransforms"/>).</summary>
    public bool AutoSyncTransforms { get; set; }

    public int ColliderCount => colliders.Count;
    public int RigidbodyCount => bodies.Count;
    public int TriggerCount => triggers.Count;

    // ---- colliders ------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.world is not null) return;
        c.world = this;
        if (c.id == 0) c.id = ++nextColliderId;
        c.generation++;
        c.tf = c.Transform;
        c.obj = c.SceneObject;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        RefreshTriggerMembership(c);
        Build(c);
        Watch(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        Unbuild(c);
        Swap(colliders, c.listIndex, static (x, i) => x.listIndex = i);
        c.listIndex = -1;
        if (c.triggerIndex >= 0) { Swap(triggers, c.triggerIndex, static (x, i) => x.triggerIndex = i); c.triggerIndex = -1; }
        c.world = null;
    }

    /// <summary>Rebuilds a collider's shapes after a change of size, centre, trigger flag or scale.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.world != this) return;
        Unbuild(c);
        RefreshTriggerMembership(c);
        Build(c);
    }

    private void RefreshTriggerMembership(Collider c)
    {
        var should = c.isTrigger && !c.IsController;
        if (should && c.triggerIndex < 0) { c.triggerIndex = triggers.Count; triggers.Add(c); }
        else if (!should && c.triggerIndex >= 0) { Swap(triggers, c.triggerIndex, static (x, i) => x.triggerIndex = i); c.triggerIndex = -1; }
    }

    private static void Swap<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private void Build(Collider c)
    {
        var scale = c.tf.LossyScale;
        c.syncedScale = scale;
        c.syncedVersion = c.tf.Version;
        c.syncedParent = c.tf.Parent;
        var rb = c.StandsAlone ? null : FindRigidbody(c);
        if (rb is null) BuildStandalone(c, scale);
        else BuildAttached(c, rb, scale);
    }

    private void BuildStandalone(Collider c, Vector3 scale)
    {
        c.OwnPose(scale, out var position, out var rotation);
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        body.Position = position;
        body.Orientation = rotation;
        c.AddShapesTo(c.shapes, scale);
        body.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c.shapes) byShape[s.ShapeId] = c;
        c.ownBody = body;
    }

    private void BuildAttached(Collider c, Rigidbody rb, Vector3 scale)
    {
        RelativePose(c, rb, scale, out var offset, out var rel);
        c.attachedOffset = offset;
        c.attachedRotation = rel;
        var raw = c.CreateShape(scale);
        var shapeRotation = rel * c.ShapeRotation;
        RigidBodyShape shape = offset.LengthSquared() < 1e-12f && PhysicsMath.NearlyIdentity(shapeRotation)
            ? raw
            : new OffsetProxy(c, raw, offset, PhysicsMath.ToMatrix(shapeRotation));
        c.shapes.Add(shape);
        rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        byShape[shape.ShapeId] = c;
        c.attached = rb;
        rb.colliders.Add(c);
        UpdateMass(rb);
    }

    private static void RelativePose(Collider c, Rigidbody rb, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        if (c.tf == rb.tf)
        {
            offset = c.center * scale;
            rotation = Quaternion.Identity;
            return;
        }
        var inverse = Quaternion.Inverse(rb.tf.Rotation);
        var colliderRotation = c.tf.Rotation;
        var worldCentre = c.tf.Position + Vector3.Transform(c.center * scale, colliderRotation);
        offset = Vector3.Transform(worldCentre - rb.tf.Position, inverse);
        rotation = Quaternion.Normalize(inverse * colliderRotation);
    }

    private void Unbuild(Collider c)
    {
        foreach (var s in c.shapes) byShape.Remove(s.ShapeId);
        if (c.ownBody is { } own)
        {
            world.Remove(own);
            c.ownBody = null;
        }
        else if (c.attached is { } rb)
        {
            if (rb.body is { } body)
                foreach (var s in c.shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb.colliders.Remove(c);
            c.attached = null;
            if (rb.body is not null) UpdateMass(rb);
        }
        c.shapes.Clear();
    }

    private Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.tf; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.world == this) return rb;
        }
        return null;
    }

    // ---- rigid bodies ---------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.world is not null) return;
        rb.world = this;
        rb.tf = rb.Transform;
        var body = world.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.tf.Position;
        body.Orientation = rb.tf.Rotation;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        rb.body = body;
        rb.syncedVersion = rb.tf.Version;
        rb.dampingStep = -1f;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);

        // Colliders that were static until now (added before the body, or below it) join it.
        var found = TakeScratch();
        rb.SceneObject.CollectInChildren(found, false);
        foreach (var c in found)
            if (c.world == this && !c.StandsAlone && c.attached != rb && FindRigidbody(c) == rb)
            {
                Unbuild(c);
                Build(c);
            }
        GiveBack(found);
        UpdateMass(rb);
        if (!rb.isKinematic)
        {
            var v = rb.velocity;
            var w = rb.angularVelocity;
            if (v != Vector3.Zero) body.Velocity = v;
            if (w != Vector3.Zero) body.AngularVelocity = w;
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this || rb.body is null) return;
        var members = TakeScratch();
        members.AddRange(rb.colliders);
        foreach (var c in members) Unbuild(c);
        world.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        if (rb.hasForce) { forced.Remove(rb); rb.hasForce = false; rb.force = rb.torque = Vector3.Zero; }
        Swap(bodies, rb.listIndex, static (x, i) => x.listIndex = i);
        rb.listIndex = -1;
        // Its colliders go on as static ones (or join a rigid body further up) until they are disabled themselves.
        // When the body's object is going inactive, they are all on it or below it and are disabled next, in the
        // same deactivation (a pooled round put away): nothing could meet them in between, so none is built again.
        if (rb.SceneObject.activeInHierarchy)
            foreach (var c in members)
                if (c.world == this) Build(c);
        GiveBack(members);
    }

    /// <summary>A list of colliders to work through, kept between uses (a nested use gets one of its own).</summary>
    private List<Collider>? colliderScratch;

    private List<Collider> TakeScratch()
    {
        var list = colliderScratch ?? new List<Collider>();
        colliderScratch = null;
        return list;
    }

    private void GiveBack(List<Collider> list)
    {
        list.Clear();
        colliderScratch = list;
    }

    internal void UpdateMass(Rigidbody rb)
    {
        rb.body?.SetMassInertia(rb.mass);
    }

    // ---- ignoring pairs -------------------------------------------------------------------------

    /// <summary>Stops (or lets again) two colliders touching, triggering or blocking each other's controller.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a.id == 0) a.id = ++nextColliderId;
        if (b.id == 0) b.id = ++nextColliderId;
        if (ignore) ignoredPairs.Add(PairKey(a, b));
        else ignoredPairs.Remove(PairKey(a, b));
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b));

    internal static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>Whether two solid colliders may push each other in the simulation.</summary>
    internal bool MayTouch(Collider a, Collider b) =>
        !a.isTrigger && !b.isTrigger && !a.IsController && !b.IsController
        && Layers.Collide(a.obj.Layer, b.obj.Layer) && !IsIgnored(a, b);

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not IColliderShape a || proxyB is not IColliderShape b || owner.MayTouch(a.Owner, b.Owner);
    }

    // ---- stepping -------------------------------------------------------------------------------

    /// <summary>Moves the bodies of colliders and rigid bodies whose transforms changed since the last step.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var version = rb.tf.Version;
            if (version == rb.syncedVersion) continue;
            rb.syncedVersion = version;
            var body = rb.body!;
            var p = rb.tf.Position;
            var q = rb.tf.Rotation;
            if (!PhysicsMath.Near(body.Position, p)) body.Position = p;
            if (!PhysicsMath.Near(body.Orientation, q)) body.Orientation = q;
        }
        // Only the colliders on transforms that told us they moved (or whose parents did) are visited.
        for (var i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.watchQueued = false;
            var watched = false;
            var comps = t.SceneObject.components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider c || c.world != this) continue;
                watched = true;
                Sync(c);
            }
            // Reading the pose leaves the transform clean, so that the next move of a parent reaches it again.
            if (watched) _ = t.Position;
            else t.watcher = null;
        }
        moved.Clear();
    }

    void IPoseWatcher.PoseChanged(Transform transform) => moved.Add(transform);

    /// <summary>Has the collider's transform tell this world when it moves (its pose was just read: it is clean).</summary>
    private void Watch(Collider c) => c.tf.watcher = this;

    private void Sync(Collider c)
    {
        SyncVisits++;
        var version = c.tf.Version;
        if (version == c.syncedVersion) return;
        c.syncedVersion = version;
        var scale = c.tf.LossyScale;
        if (scale != c.syncedScale) { Rebuild(c); return; }
        if (c.tf.Parent != c.syncedParent)
        {
            // Moved to another parent: it may have left one rigid body or joined another.
            c.syncedParent = c.tf.Parent;
            if (!c.StandsAlone && FindRigidbody(c) != c.attached) { Rebuild(c); return; }
        }
        if (c.ownBody is { } body)
        {
            c.OwnPose(scale, out var p, out var q);
            MoveOwnBody(c, body, p, q);
        }
        else if (c.attached is { } rb && c.tf != rb.tf)
        {
            RelativePose(c, rb, scale, out var offset, out var rel);
            if (!PhysicsMath.Near(offset, c.attachedOffset, 1e-4f) || !PhysicsMath.Near(rel, c.attachedRotation)) Rebuild(c);
        }
    }

    /// <summary>
    /// Puts the static body of a standalone collider at a new pose, position and orientation at once. Its shapes
    /// keep their place in the broad-phase tree while they stay inside the loose box they were inserted with;
    /// one that leaves it is inserted again with room around it and ahead of it (<see cref="SlackFor"/>), so a collider that
    /// moves a little every step is re-inserted only every few steps.
    /// </summary>
    internal void MoveOwnBody(Collider c, RigidBody body, Vector3 position, Quaternion rotation, float tolerance = 1e-5f)
    {
        ref var data = ref body.Data;
        var step = position - (Vector3)data.Position;
        var moveTo = !PhysicsMath.Near(data.Position, position, tolerance);
        var turn = !PhysicsMath.Near(data.Orientation, rotation);
        if (!moveTo && !turn) return;
        if (moveTo) data.Position = position;
        if (turn) data.Orientation = rotation;
        OwnBodyMoves++;
        foreach (var shape in c.shapes) Refit(shape, step);
        if (body.Contacts.Count > 0)
        {
            // As the pose setters do: the saved contact points are stale, and what rests on the body wakes up.
            body.ClearContactCache();
            foreach (var arbiter in body.Contacts)
            {
                var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType != MotionType.Static) other.SetActivationState(true);
            }
        }
    }

    /// <summary>Room (metres) on every side of a re-inserted moving shape's tree box.</summary>
    internal const float SlackAround = 0.05f;

    /// <summary>How many more moves like the last one a re-inserted shape's tree box has room for, ahead of it.</summary>
    internal const float SlackLead = 4f;

    /// <summary>A move longer than this is a jump, not a walk: no room ahead is kept for another like it.</summary>
    internal const float LongestWalk = 1f;

    internal static TreeBoxSlack SlackFor(Vector3 step)
    {
        var lead = step.LengthSquared() <= LongestWalk * LongestWalk ? step * SlackLead : Vector3.Zero;
        var around = new Vector3(SlackAround);
        return new TreeBoxSlack(around + Vector3.Max(-lead, Vector3.Zero), around + Vector3.Max(lead, Vector3.Zero));
    }

    /// <summary>How many colliders syncs have looked at.</summary>
    internal int SyncVisits { get; private set; }

    /// <summary>How many times standalone colliders' bodies were moved by their transforms.</summary>
    internal int OwnBodyMoves { get; private set; }

    /// <summary>How many times a moved collider's shape had to be re-inserted into the broad-phase tree.</summary>
    internal int TreeReinserts { get; private set; }

    private void Refit(RigidBodyShape shape, Vector3 step)
    {
        // The shape's own box follows the body at once (trigger queries read it); the tree's box only when outgrown.
        shape.UpdateWorldBoundingBox(0f);
        var box = shape.WorldBoundingBox;
        ref readonly var node = ref tree.Nodes[((IDynamicTreeProxy)shape).NodePtr];
        if (PhysicsMath.Encloses(node.ExpandedBox, box)) return;
        var loose = (IColliderShape)shape;
        loose.Slack = SlackFor(step);
        tree.Update(shape);
        loose.Slack = default;
        shape.UpdateWorldBoundingBox(0f); // the tree keeps the loose box; the shape's own is the tight one again
        TreeReinserts++;
    }

    protected internal override void PhysicsStep(float dt)
    {
        if (dt <= 0f) return;
        SyncTransforms();
        var steps = Math.Max(1, (int)MathF.Ceiling(dt / MaxSolverStep - 1e-3f));
        var h = dt / steps;
        PrepareBodies(dt, h);
        for (var s = 0; s < steps; s++)
        {
            // Forces act over every Jitter2 step of the engine step, as velocity changes made here
            // (Jitter2's own force accumulator would carry the last part over into the next engine step).
            for (var i = 0; i < forced.Count; i++)
            {
                var rb = forced[i];
                if (rb.body is not { } body || body.MotionType != MotionType.Dynamic) continue;
                if (rb.force != Vector3.Zero) body.Velocity += (JVector)(rb.force * (h / body.Mass));
                if (rb.torque != Vector3.Zero)
                {
                    ref var data = ref body.Data;
                    var t = (JVector)(rb.torque * h);
                    body.AngularVelocity += JVector.Transform(t, data.InverseInertiaWorld);
                }
            }
            world.Step(h, MultiThreaded);
        }
        foreach (var rb in forced) { rb.force = rb.torque = Vector3.Zero; rb.hasForce = false; }
        forced.Clear();
        WriteBack();
        UpdateTriggers();
        UpdateContacts();
        DeliverMessages();
    }

    private void PrepareBodies(float dt, float h)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            if (rb.dampingStep != h)
            {
                rb.dampingStep = h;
                body.Damping = (Math.Clamp(rb.drag * h, 0f, 1f), Math.Clamp(rb.angularDrag * h, 0f, 1f));
            }
            rb.preStepVelocity = body.Velocity;
            if (body.MotionType == MotionType.Kinematic)
            {
                // A kinematic body reaches its target through velocity, so what it meets is pushed, not overlapped.
                body.Velocity = rb.targetPosition is { } tp ? (tp - (Vector3)body.Position) / dt : Vector3.Zero;
                body.AngularVelocity = rb.targetRotation is { } tr ? AngularVelocityTowards(body.Orientation, tr, dt) : Vector3.Zero;
                rb.preStepVelocity = body.Velocity;
            }
            else
            {
                if (rb.targetPosition is { } tp) body.Position = tp;
                if (rb.targetRotation is { } tr) body.Orientation = tr;
            }
            rb.targetPosition = null;
            rb.targetRotation = null;
        }
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    private void WriteBack()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            if (body.MotionType == MotionType.Kinematic)
            {
                if (body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) continue;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (!body.IsActive) continue;
            rb.tf.SetPositionAndRotation(body.Position, body.Orientation);
            rb.syncedVersion = rb.tf.Version;
        }
    }

    // ---- bounds and single-collider queries -----------------------------------------------------

    internal static RigidBody? BodyOf(Collider c) => c.ownBody ?? c.attached?.body;

    internal Bounds BoundsOf(Collider c)
    {
        var any = false;
        JVector min = default, max = default;
        foreach (var s in c.shapes)
        {
            var body = s.RigidBody;
            if (body is null) continue;
            s.CalculateBoundingBox(body.Orientation, body.Position, out var box);
            if (!any) { min = box.Min; max = box.Max; any = true; }
            else { min = JVector.Min(min, box.Min); max = JVector.Max(max, box.Max); }
        }
        return any ? Bounds.FromMinMax(min, max) : new Bounds(c.Transform.Position, Vector3.Zero);
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        var point = SupportPrimitives.CreatePoint();
        var best = position;
        var bestDistance = float.PositiveInfinity;
        JVector p = position;
        var identity = JQuaternion.Identity;
        foreach (var s in c.shapes)
        {
            var body = s.RigidBody;
            if (body is null) continue;
            var bo = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Distance(point, s, identity, bo, p, bp, out _, out var onShape, out _, out var distance)) return position;
            if (distance < bestDistance) { bestDistance = distance; best = onShape; }
        }
        return best;
    }
}
