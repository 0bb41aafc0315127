using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Bulwark.Engine.Physics;

/// <summary>
/// Puts an object under the simulation: the colliders on it and on its children (down to the next rigid
/// body) move as one body. A dynamic body writes its pose back to the transform after each physics step;
/// a kinematic one follows its transform and <see cref="MovePosition"/> and pushes dynamic bodies aside.
/// Moving the transform of a dynamic body teleports it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float bodyMass = 1f;
    [SerializeField] private float linearDrag;
    [SerializeField] private float rotationalDrag = 0.05f;
    [SerializeField] private bool gravity = true;
    [SerializeField] private bool kinematic;
    [SerializeField] private RigidbodyConstraints frozen;
    [SerializeField] private Vector3 initialVelocity;
    [SerializeField] private Vector3 initialAngularVelocity;

    /// <summary>Kilograms; the inertia follows the shapes of the colliders.</summary>
    public float mass
    {
        get => bodyMass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a rigid body's mass must be a positive number");
            if (bodyMass == value) return;
            bodyMass = value;
            world?.UpdateMass(this);
        }
    }

    /// <summary>Linear damping per second: the velocity loses drag × dt of itself each step.</summary>
    public float drag
    {
        get => linearDrag;
        set { linearDrag = MathF.Max(0f, value); dampingStep = -1f; }
    }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag
    {
        get => rotationalDrag;
        set { rotationalDrag = MathF.Max(0f, value); dampingStep = -1f; }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (body is not null) body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved by its transform and <see cref="MovePosition"/>, never by forces or contacts.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body is null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            else world?.UpdateMass(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => frozen;
        set { frozen = value; if (body is not null) body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Shorthand for the three rotation flags of <see cref="constraints"/>.</summary>
    public bool freezeRotation
    {
        get => (frozen & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? frozen | RigidbodyConstraints.FreezeRotation : frozen & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Metres per second in world space.</summary>
    public Vector3 velocity
    {
        get => body is not null ? (Vector3)body.Velocity : initialVelocity;
        set
        {
            initialVelocity = value;
            if (body is null || body.MotionType != MotionType.Dynamic) return;
            body.Velocity = value;
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body is not null ? (Vector3)body.AngularVelocity : initialAngularVelocity;
        set
        {
            initialAngularVelocity = value;
            if (body is null || body.MotionType != MotionType.Dynamic) return;
            body.AngularVelocity = value;
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>The body's position in the simulation (the transform's after each step).</summary>
    public Vector3 Position => body is not null ? (Vector3)body.Position : Transform.Position;

    public Quaternion Rotation => body is not null ? (Quaternion)body.Orientation : Transform.Rotation;

    /// <summary>True while the body rests and the simulation skips it; forces and contacts wake it.</summary>
    public bool IsSleeping => body is not null && !body.IsActive;

    public void WakeUp() => body?.SetActivationState(true);

    public void Sleep() => body?.SetActivationState(false);

    // ---- kept by the physics world --------------------------------------------------------------

    internal PhysicsWorld? world;
    internal JRigidBody? body;
    internal Transform tf = null!;
    internal readonly List<Collider> colliders = new(2);
    internal int syncedVersion;
    internal int listIndex = -1;
    internal float dampingStep = -1f;
    internal Vector3 force;
    internal Vector3 torque;
    internal bool hasForce;
    internal Vector3? targetPosition;
    internal Quaternion? targetRotation;
    internal Vector3 preStepVelocity;

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    // ---- forces ---------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body is null || body.MotionType != MotionType.Dynamic || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulateForce(force); break;
            case ForceMode.Acceleration: AccumulateForce(force * body.Mass); break;
            case ForceMode.Impulse: ChangeVelocity(force / body.Mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque about the world axes (newton-metres; for the acceleration modes, radians per second squared or per second).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body is null || body.MotionType != MotionType.Dynamic || torque == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force:
                this.torque += torque;
                MarkForced();
                break;
            case ForceMode.Acceleration: ChangeAngularVelocity(torque * Time.FixedDeltaTime); break;
            case ForceMode.Impulse: ChangeAngularVelocity(InverseInertiaTimes(torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (body is null || body.MotionType != MotionType.Dynamic || force == Vector3.Zero) return;
        // The mass-free modes become their mass-bound twins so the turn follows the inertia.
        if (mode == ForceMode.Acceleration) { force *= body.Mass; mode = ForceMode.Force; }
        else if (mode == ForceMode.VelocityChange) { force *= body.Mass; mode = ForceMode.Impulse; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - (Vector3)body.Position, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with a force that falls from
    /// <paramref name="explosionForce"/> at the centre to zero at <paramref name="explosionRadius"/>
    /// (no fall-off when the radius is 0). <paramref name="upwardsModifier"/> moves the apparent centre down,
    /// which lifts bodies more.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        var centre = (Vector3)body.Position;
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var offset = centre - from;
        var distance = (centre - explosionPosition).Length();
        if (explosionRadius > 0f && distance > explosionRadius) return;
        var falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var dir = offset.LengthSquared() > 1e-12f ? Vector3.Normalize(offset) : Vector3.UnitY;
        AddForce(dir * explosionForce * falloff, mode);
    }

    /// <summary>Moves a kinematic body to the position over the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (body is null) { Transform.Position = position; return; }
        targetPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (body is null) { Transform.Rotation = rotation; return; }
        targetRotation = Quaternion.Normalize(rotation);
    }

    private void AccumulateForce(Vector3 f)
    {
        force += f;
        MarkForced();
    }

    private void MarkForced()
    {
        if (!hasForce) { hasForce = true; world?.forced.Add(this); }
        body!.SetActivationState(true);
    }

    private void ChangeVelocity(Vector3 dv)
    {
        body!.Velocity = body.Velocity + (JVector)dv;
        body.SetActivationState(true);
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        body!.AngularVelocity = body.AngularVelocity + (JVector)dw;
        body.SetActivationState(true);
    }

    private Vector3 InverseInertiaTimes(Vector3 v)
    {
        ref var data = ref body!.Data;
        var j = (JVector)v;
        return JVector.Transform(j, data.InverseInertiaWorld);
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
