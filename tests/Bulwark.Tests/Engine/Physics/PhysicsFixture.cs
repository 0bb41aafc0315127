using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Physics;

/// <summary>A headless runtime with helpers that place colliders, bodies and controllers in code.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public TestWorld Test { get; } = new();
    public Runtime Runtime => Test.Runtime;
    public PhysicsWorld World => PhysicsWorld.Of(Runtime);

    public SceneObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var obj = Test.Create(name, parent);
        if (parent is null) obj.Transform.Position = position;
        else obj.Transform.LocalPosition = position;
        return obj;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var obj = Object(name, position);
        obj.Layer = layer;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var obj = Object(name, position);
        obj.Layer = layer;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = trigger;
        return sphere;
    }

    /// <summary>A 40 × 1 × 40 m slab whose top face is at y = 0.</summary>
    public BoxCollider Ground(int layer = 0) => Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer: layer);

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        var box = Box(name, position, size, layer: layer);
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public CharacterController Controller(string name, Vector3 position, float height = 2f, float radius = 0.5f)
    {
        var cc = Object(name, position).AddComponent<CharacterController>();
        cc.height = height;
        cc.radius = radius;
        return cc;
    }

    /// <summary>A ramp rising along +X at <paramref name="degrees"/>, its slope starting at x = <paramref name="foot"/> on the ground.</summary>
    public BoxCollider Ramp(float degrees, float foot, float length = 12f)
    {
        const float thickness = 1f;
        var a = degrees * Mathx.Deg2Rad;
        var up = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
        var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        // The top face's lower edge sits on the ground at (foot, 0): the box centre is half a length along and half a thickness down.
        var centre = new Vector3(foot, 0f, 0f) + along * (length / 2f) - up * (thickness / 2f);
        var box = Box("Ramp", centre, new Vector3(length, thickness, 6f));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        return box;
    }

    /// <summary>Runs physics steps of 0.02 s (as frames of the same length).</summary>
    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step(0.02f);
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Records the physics messages its object receives as "Kind:OtherName".</summary>
public class ContactRecorder : Behaviour
{
    public readonly List<string> Log = new();
    public readonly List<Collision> Collisions = new();

    public int Count(string entry) => Log.Count(l => l == entry);

    protected internal override void OnTriggerEnter(Collider other) => Log.Add("TriggerEnter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Log.Add("TriggerStay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Log.Add("TriggerExit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision c)
    {
        Log.Add("CollisionEnter:" + c.collider.Name);
        Collisions.Add(c);
    }

    protected internal override void OnCollisionStay(Collision c) => Log.Add("CollisionStay:" + c.collider.Name);
    protected internal override void OnCollisionExit(Collision c) => Log.Add("CollisionExit:" + c.collider.Name);
}
