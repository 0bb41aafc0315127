using System.Numerics;

namespace Bulwark.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Trigger colliders are skipped (the default).</summary>
    Ignore,
    /// <summary>Trigger colliders are found like solid ones.</summary>
    Collide,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (depends on mass).</summary>
    Force,
    /// <summary>Metres per second squared, applied over the next physics step (ignores mass).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once (depends on mass).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (ignores mass).</summary>
    VelocityChange,
}

/// <summary>Axes along which a rigid body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Where the last <see cref="CharacterController.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
    }

    public bool Intersects(Bounds other)
    {
        Vector3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);
}

/// <summary>What a ray or shape cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    /// <summary>The collider hit (null for an empty hit).</summary>
    public Collider collider { get; }
    /// <summary>The world point of impact.</summary>
    public Vector3 point { get; }
    /// <summary>The surface normal at the point, facing the caster.</summary>
    public Vector3 normal { get; }
    /// <summary>Metres from the cast's origin to the impact (for sphere casts: how far the sphere travelled).</summary>
    public float distance { get; }
    public Transform transform => collider.Transform;
    public Rigidbody? rigidbody => collider.AttachedRigidbody;
    public SceneObject sceneObject => collider.SceneObject;

    public override string ToString() => collider is null ? "no hit" : $"{collider} at {point} (distance {distance.ToString(System.Globalization.CultureInfo.InvariantCulture)})";
}

/// <summary>One point where two colliders touch.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
        this.separation = separation;
    }

    public Vector3 point { get; }
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 normal { get; }
    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
    /// <summary>Negative while the colliders overlap.</summary>
    public float separation { get; }
}

/// <summary>A contact between this object's collider and another, as handed to the collision messages.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider thisCollider, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        this.collider = collider;
        this.thisCollider = thisCollider;
        this.contacts = contacts;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    /// <summary>The collider of the receiving side.</summary>
    public Collider thisCollider { get; }
    /// <summary>The other collider's object.</summary>
    public SceneObject sceneObject => collider.SceneObject;
    /// <summary>The other collider's object (the name older scripts use).</summary>
    public SceneObject gameObject => collider.SceneObject;
    public Transform transform => collider.Transform;
    public Rigidbody? rigidbody => collider.AttachedRigidbody;
    /// <summary>The touching points; each normal points from the other collider toward this one.</summary>
    public ContactPoint[] contacts { get; }
    public int contactCount => contacts.Length;
    /// <summary>The other side's velocity minus this side's, just before the step that made the contact.</summary>
    public Vector3 relativeVelocity { get; }
    /// <summary>The total impulse the solver applied to this side in the step (newton-seconds).</summary>
    public Vector3 impulse { get; }

    public ContactPoint GetContact(int index) => contacts[index];
}
