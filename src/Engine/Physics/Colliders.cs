using System.Numerics;
using Bulwark.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine.Physics;

/// <summary>
/// A solid or trigger volume of an object. Without a <see cref="Rigidbody"/> in its parents it is static and
/// follows its transform when moved; with one, it becomes part of that body. Sizes scale with the object's
/// lossy scale. Disabled colliders and colliders of inactive objects are never found and never touch.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool trigger;
    [SerializeField] private Vector3 centre;

    /// <summary>Triggers report overlaps through the trigger messages and are passed through by bodies.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; Changed(); }
    }

    /// <summary>The centre of the volume in the object's local space.</summary>
    public Vector3 center
    {
        get => centre;
        set { if (centre == value) return; centre = value; Changed(); }
    }

    // ---- kept by the physics world while registered ---------------------------------------------

    internal PhysicsWorld? world;
    internal int id;
    /// <summary>Bumped each time the collider joins the world, so contacts of an earlier life send no exit.</summary>
    internal int generation;
    internal Rigidbody? attached;
    internal JRigidBody? ownBody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal Transform tf = null!;
    internal SceneObject obj = null!;
    internal int syncedVersion;
    internal Vector3 syncedScale;
    internal Transform? syncedParent;
    /// <summary>The pose of this collider's frame relative to its rigid body, when attached to one.</summary>
    internal Vector3 attachedOffset;
    internal Quaternion attachedRotation = Quaternion.Identity;
    internal int listIndex = -1;
    internal int triggerIndex = -1;
    /// <summary>Marks the collider as already reported by the query running now.</summary>
    internal int queryMark;
    /// <summary>Which physics messages the behaviours of this collider's objects take, and what that was read from.</summary>
    internal byte listenMask;
    internal int listenOwnCount = -1, listenBodyCount = -1;
    internal Component? listenOwnLast, listenBodyLast;
    internal Rigidbody? listenBody;

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>True while the collider is part of the physics world (enabled, on an active object).</summary>
    public bool IsRegistered => world is not null;

    /// <summary>The world-space box around the collider; an empty box at the object when not registered.</summary>
    public Bounds Bounds => world is not null ? world.BoundsOf(this) : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        if (world is not null) return world.RaycastCollider(this, ray, out hit, maxDistance);
        hit = default;
        return false;
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => world is not null ? world.ClosestPoint(this, position) : Transform.Position;

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    /// <summary>Applies a change of size, centre or trigger flag at once.</summary>
    protected void Changed() => world?.Rebuild(this);

    // ---- shape description ----------------------------------------------------------------------

    /// <summary>The collider's volume in its own frame (origin at the centre, axes of the transform), at the given scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>An extra turn of the shape inside the collider frame (capsules along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Mesh colliders and character controllers never join a rigid body.</summary>
    internal virtual bool StandsAlone => false;

    internal virtual bool IsController => false;

    /// <summary>The world pose of the body a standalone collider gets.</summary>
    internal virtual void OwnPose(Vector3 scale, out Vector3 position, out Quaternion rotation)
    {
        var r = tf.Rotation;
        position = tf.Position + Vector3.Transform(center * scale, r);
        rotation = r * ShapeRotation;
    }

    internal virtual void AddShapesTo(List<RigidBodyShape> into, Vector3 scale) => into.Add(CreateShape(scale));
}

/// <summary>A box of <see cref="size"/> metres (before scale) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 boxSize = Vector3.One;

    public Vector3 size
    {
        get => boxSize;
        set { if (boxSize == value) return; boxSize = value; Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(PhysicsMath.Abs(boxSize * scale), new Vector3(PhysicsMath.MinExtent));
        return new BoxProxy(this, s);
    }
}

/// <summary>A ball of <see cref="radius"/> metres; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float sphereRadius = 0.5f;

    public float radius
    {
        get => sphereRadius;
        set { if (sphereRadius == value) return; sphereRadius = value; Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereProxy(this, MathF.Max(PhysicsMath.MinExtent, MathF.Abs(sphereRadius) * PhysicsMath.MaxComponent(PhysicsMath.Abs(scale))));
}

/// <summary>A capsule of total <see cref="height"/> (caps included) and <see cref="radius"/> along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float capsuleRadius = 0.5f;
    [SerializeField] private float capsuleHeight = 2f;
    [SerializeField] private int axis = 1;

    public float radius
    {
        get => capsuleRadius;
        set { if (capsuleRadius == value) return; capsuleRadius = value; Changed(); }
    }

    public float height
    {
        get => capsuleHeight;
        set { if (capsuleHeight == value) return; capsuleHeight = value; Changed(); }
    }

    /// <summary>The local axis of the capsule: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int direction
    {
        get => axis;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule's direction is 0 (X), 1 (Y) or 2 (Z)");
            if (axis == value) return;
            axis = value;
            Changed();
        }
    }

    internal override Quaternion ShapeRotation => PhysicsMath.AxisRotation(axis);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = PhysicsMath.Abs(scale);
        var (along, across) = axis switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = MathF.Max(PhysicsMath.MinExtent, MathF.Abs(capsuleRadius) * across);
        var h = MathF.Abs(capsuleHeight) * along;
        return new CapsuleProxy(this, r, MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>
/// A static triangle mesh: a primitive mesh by name (<see cref="mesh"/>, at the renderer's sizes) or the
/// explicit <see cref="vertices"/> and <see cref="triangles"/>. A triangle is solid from the side where its
/// corners a, b, c run clockwise (its normal is (b − a) × (c − a)); rays from behind pass through. It never
/// joins a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private PrimitiveMesh primitive = PrimitiveMesh.Cube;
    [SerializeField] private Vector3[] points = [];
    [SerializeField] private int[] corners = [];

    /// <summary>The primitive to take triangles from when <see cref="vertices"/> is empty.</summary>
    public PrimitiveMesh mesh
    {
        get => primitive;
        set { if (primitive == value) return; primitive = value; Changed(); }
    }

    /// <summary>Explicit vertices in local space; when given, <see cref="triangles"/> holds three indices per triangle.</summary>
    public Vector3[] vertices
    {
        get => points;
        set { points = value ?? []; Changed(); }
    }

    public int[] triangles
    {
        get => corners;
        set { corners = value ?? []; Changed(); }
    }

    internal override bool StandsAlone => true;

    /// <summary>Sets explicit vertices and triangles together.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        points = meshVertices ?? [];
        corners = meshTriangles ?? [];
        Changed();
    }

    /// <summary>Applies changes made inside the <see cref="vertices"/> or <see cref="triangles"/> arrays.</summary>
    public void Refresh() => Changed();

    internal override RigidBodyShape CreateShape(Vector3 scale) => throw new NotSupportedException("a mesh collider is made of many shapes");

    internal override void OwnPose(Vector3 scale, out Vector3 position, out Quaternion rotation)
    {
        position = tf.Position;
        rotation = tf.Rotation;
    }

    internal override void AddShapesTo(List<RigidBodyShape> into, Vector3 scale)
    {
        Vector3[] verts;
        int[] indices;
        if (points.Length > 0) { verts = points; indices = corners; }
        else (verts, indices) = PrimitiveTriangles.Get(primitive);
        if (indices.Length == 0) return;
        if (indices.Length % 3 != 0 || Array.Exists(indices, i => i < 0 || i >= verts.Length))
        {
            // Half-set data (vertices given before their triangles) builds nothing until it is whole.
            Services.Log.Warning($"{this}: the triangle list needs three indices per triangle, each naming one of the {verts.Length} vertices");
            return;
        }

        var scaled = new Jitter2.LinearMath.JVector[verts.Length];
        for (var i = 0; i < verts.Length; i++) scaled[i] = (verts[i] + center) * scale;
        var triMesh = new TriangleMesh(scaled, indices, ignoreDegenerated: true);
        for (var i = 0; i < triMesh.Indices.Length; i++) into.Add(new TriangleProxy(this, triMesh, i));
    }
}
