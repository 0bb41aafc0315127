using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Bulwark.Bench.Physics;

/// <summary>
/// A 200 × 200 m field of 2,000 static colliders (random boxes and spheres, 0.5–3 m, some turned) and a fixed
/// set of random rays through it, as seen by the engine and by Jitter2's tree directly.
/// </summary>
public sealed class RayWorld
{
    public const int ColliderCount = 2_000;
    public const int RayCount = 4_096;
    public const float MaxDistance = 120f;

    public Runtime Runtime { get; }
    public PhysicsWorld World { get; }
    public Ray[] Rays { get; }
    private readonly DynamicTree tree;

    public RayWorld(int seed = 7)
    {
        Runtime = new Runtime(seed);
        World = PhysicsWorld.Of(Runtime);
        var rng = new Random(seed);
        for (var i = 0; i < ColliderCount; i++)
        {
            var obj = Runtime.CreateObject("C" + i);
            obj.Transform.Position = new Vector3(R(rng, -100f, 100f), R(rng, 0f, 12f), R(rng, -100f, 100f));
            obj.Layer = rng.Next(4);
            if (rng.Next(2) == 0)
            {
                obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(rng, 0f, 6.3f), R(rng, -0.4f, 0.4f), 0f);
                obj.AddComponent<BoxCollider>().size = new Vector3(R(rng, 0.5f, 3f), R(rng, 0.5f, 3f), R(rng, 0.5f, 3f));
            }
            else obj.AddComponent<SphereCollider>().radius = R(rng, 0.25f, 1.5f);
        }
        Rays = new Ray[RayCount];
        for (var i = 0; i < RayCount; i++)
        {
            var origin = new Vector3(R(rng, -110f, 110f), R(rng, 0.5f, 10f), R(rng, -110f, 110f));
            var dir = Vector3.Normalize(new Vector3(R(rng, -1f, 1f), R(rng, -0.15f, 0.15f), R(rng, -1f, 1f)));
            Rays[i] = new Ray(origin, dir);
        }
        tree = World.tree;
        // A few steps, as a running scene would have had: Jitter2 tidies its tree while it steps.
        for (var i = 0; i < 10; i++) Runtime.Step(0.02f);
    }

    private static float R(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>Casts every ray through the engine's <c>Physics.Raycast</c> (default mask, triggers ignored); returns the hit count.</summary>
    public int EngineRays()
    {
        Runtime.MakeCurrent();
        var hits = 0;
        var rays = Rays;
        for (var i = 0; i < rays.Length; i++)
            if (Engine.Physics.Physics.Raycast(rays[i], out _, MaxDistance)) hits++;
        return hits;
    }

    /// <summary>Casts every ray straight into Jitter2's tree, no filters; returns the hit count.</summary>
    public int RawRays()
    {
        var hits = 0;
        var rays = Rays;
        for (var i = 0; i < rays.Length; i++)
        {
            JVector origin = rays[i].Origin;
            JVector dir = rays[i].Direction;
            if (tree.RayCast(origin, dir, MaxDistance, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }
}

/// <summary>500 dynamic boxes and balls dropped in a 20 × 20 m pen onto a ground slab.</summary>
public sealed class StepWorld
{
    public const int BodyCount = 500;

    public Runtime Runtime { get; }
    public PhysicsWorld World { get; }
    public Rigidbody[] Bodies { get; }

    public StepWorld(int seed = 11)
    {
        Runtime = new Runtime(seed);
        World = PhysicsWorld.Of(Runtime);
        var ground = Runtime.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
        var rng = new Random(seed);
        Bodies = new Rigidbody[BodyCount];
        for (var i = 0; i < BodyCount; i++)
        {
            var obj = Runtime.CreateObject("B" + i);
            // A loose grid of 10 × 10 columns, five bodies high, so they land apart and then settle.
            var x = i % 10 * 2f - 9f + (float)rng.NextDouble() * 0.3f;
            var z = i / 10 % 10 * 2f - 9f + (float)rng.NextDouble() * 0.3f;
            var y = 0.6f + i / 100 * 1.4f;
            obj.Transform.Position = new Vector3(x, y, z);
            if (i % 3 == 0) obj.AddComponent<SphereCollider>().radius = 0.45f;
            else obj.AddComponent<BoxCollider>().size = new Vector3(0.9f, 0.9f, 0.9f);
            Bodies[i] = obj.AddComponent<Rigidbody>();
        }
    }

    /// <summary>One frame of 0.02 s: exactly one engine physics step (two Jitter2 steps of 0.01 s).</summary>
    public void Step() => Runtime.Step(0.02f);

    public int Sleeping() => Bodies.Count(b => b.IsSleeping);
}
