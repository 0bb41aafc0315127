using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Physics;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Navigation;

/// <summary>A headless runtime with a ground slab and helpers that place walls, ramps and agents in code.</summary>
public sealed class NavFixture : IDisposable
{
    public TestWorld Test { get; } = new();
    public Runtime Runtime => Test.Runtime;
    public NavWorld Nav => NavWorld.Of(Runtime);

    /// <summary>A ground slab whose top face is at y = 0, <paramref name="size"/> metres square, centred on the origin.</summary>
    public NavFixture(float size = 40f)
    {
        if (size > 0f) Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));
    }

    public BoxCollider Box(string name, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var obj = Test.Create(name);
        obj.Transform.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A box standing on the ground: <paramref name="size"/> wide, its base at y = <paramref name="baseY"/>.</summary>
    public BoxCollider Block(string name, float x, float z, Vector3 size, float baseY = 0f) =>
        Box(name, new Vector3(x, baseY + size.Y * 0.5f, z), size);

    /// <summary>A 3 m high, 1 m thick wall from (x0, z0) to (x1, z1) along X or Z.</summary>
    public BoxCollider Wall(float x0, float z0, float x1, float z1, float height = 3f, float thickness = 1f)
    {
        var size = x0 == x1
            ? new Vector3(thickness, height, MathF.Abs(z1 - z0))
            : new Vector3(MathF.Abs(x1 - x0), height, thickness);
        return Block("Wall", (x0 + x1) * 0.5f, (z0 + z1) * 0.5f, size);
    }

    /// <summary>A ramp rising along +X at <paramref name="degrees"/>, its slope starting at x = <paramref name="foot"/> on the ground.</summary>
    public BoxCollider Ramp(float degrees, float foot, float length, float width = 4f, float z = 0f)
    {
        const float thickness = 1f;
        var a = degrees * Mathx.Deg2Rad;
        var up = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
        var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        var centre = new Vector3(foot, 0f, z) + along * (length / 2f) - up * (thickness / 2f);
        var box = Box("Ramp", centre, new Vector3(length, thickness, width));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        return box;
    }

    public NavAgent Agent(string name, Vector3 position, float speed = 3.5f, int priority = 50, float radius = 0.4f)
    {
        var obj = Test.Create(name);
        obj.Transform.Position = position;
        var agent = obj.AddComponent<NavAgent>();
        agent.speed = speed;
        agent.avoidancePriority = priority;
        agent.radius = radius;
        agent.acceleration = 20f;
        return agent;
    }

    public NavGrid Bake() => Nav.Bake();

    public NavPath Path(Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        Nav.CalculatePath(from, to, path);
        return path;
    }

    /// <summary>Runs frames of one physics step (0.02 s) each.</summary>
    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step(0.02f);
    }

    /// <summary>Runs steps until <paramref name="done"/> holds (true) or <paramref name="limit"/> steps have passed (false).</summary>
    public bool StepUntil(Func<bool> done, int limit = 2000)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done()) return true;
            Runtime.Step(0.02f);
        }
        return done();
    }

    public static bool Arrived(NavAgent a) =>
        !a.pathPending && !a.hasPath && a.pathStatus == NavPathStatus.Complete && a.remainingDistance == 0f;

    public static float Level(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public void Dispose() => Test.Dispose();
}

