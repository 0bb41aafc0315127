using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Physics;

namespace Bulwark.Bench.Navigation;

/// <summary>
/// A 100 × 100 m ground slab with 200 static boxes (1–5 m across, 1–3 m high, a third of them turned), a
/// fixed set of random start and goal pairs on its walkable ground, and optionally N agents walking to
/// random goals (each given a new goal when it arrives).
/// </summary>
public sealed class NavigationWorld
{
    public const float Size = 100f;
    public const int BoxCount = 200;
    public const int PairCount = 1_000;

    public Runtime Runtime { get; }
    public NavWorld Nav { get; }
    public (Vector3 from, Vector3 to)[] Pairs { get; }
    public NavAgent[] Agents { get; private set; } = [];
    private readonly Random rng;
    private readonly NavPath scratch = new();

    public NavigationWorld(int seed = 11)
    {
        Runtime = new Runtime(seed);
        rng = new Random(seed);
        var ground = Runtime.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(Size, 1f, Size);
        for (var i = 0; i < BoxCount; i++)
        {
            var obj = Runtime.CreateObject("Box" + i);
            var h = R(1f, 3f);
            obj.Transform.Position = new Vector3(R(-45f, 45f), h * 0.5f, R(-45f, 45f));
            if (i % 3 == 0) obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0f, 3.14f));
            obj.AddComponent<BoxCollider>().size = new Vector3(R(1f, 5f), h, R(1f, 5f));
        }
        Nav = NavWorld.Of(Runtime);
        Nav.Bake();
        Pairs = new (Vector3, Vector3)[PairCount];
        for (var i = 0; i < PairCount; i++) Pairs[i] = (RandomWalkable(), RandomWalkable());
    }

    private float R(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>A random point on walkable ground in the region of the map's centre.</summary>
    public Vector3 RandomWalkable()
    {
        var grid = Nav.Grid!;
        var centre = Vector3.Zero;
        Nav.SamplePosition(centre, out var hub, 20f);
        while (true)
        {
            var p = new Vector3(R(-48f, 48f), 0f, R(-48f, 48f));
            if (!grid.IsWalkable(p)) continue;
            if (!Nav.CalculatePath(hub.position, p, scratch) || scratch.status != NavPathStatus.Complete) continue;
            return grid.TryGetHeight(p, out var y) ? p with { Y = y } : p;
        }
    }

    public NavGrid Bake() => Nav.Bake();

    /// <summary>Runs every start and goal pair through <see cref="NavWorld.CalculatePath"/>; returns the total corner count.</summary>
    public int Searches()
    {
        Runtime.MakeCurrent();
        var corners = 0;
        foreach (var (from, to) in Pairs)
        {
            Nav.CalculatePath(from, to, scratch);
            corners += scratch.cornerCount;
        }
        return corners;
    }

    /// <summary>Places <paramref name="count"/> agents on random walkable ground, each walking to a random goal.</summary>
    public void AddAgents(int count)
    {
        var list = new List<NavAgent>(count);
        for (var i = 0; i < count; i++)
        {
            var obj = Runtime.CreateObject("Agent" + i);
            obj.Transform.Position = RandomWalkable();
            var a = obj.AddComponent<NavAgent>();
            a.radius = 0.4f;
            a.avoidancePriority = rng.Next(0, 5);
            list.Add(a);
        }
        Agents = list.ToArray();
        Nav.MaxSearchesPerFrame = int.MaxValue;
        foreach (var a in Agents) a.SetDestination(Pairs[rng.Next(PairCount)].to);
    }

    /// <summary>Gives every agent that has arrived a new goal (outside the timed part).</summary>
    public void Regoal()
    {
        foreach (var a in Agents)
            if (!a.hasPath && !a.pathPending) a.SetDestination(Pairs[rng.Next(PairCount)].to);
    }

    /// <summary>One agent step: what the navigation does in a physics step.</summary>
    public void StepAgents() => Nav.PhysicsStep(0.02f);

    private float chaseTime;
    private int chaseSearches;

    /// <summary>
    /// One frame of one physics step in which every agent chases a goal walking round a 20 m circle at 4 m/s:
    /// each checks its path with CalculatePath and asks again with SetDestination, as the chasing scripts do
    /// every physics step (the default budget of 40 searches a frame applies to the requests).
    /// </summary>
    public void ChaseStep()
    {
        chaseTime += 0.02f;
        var angle = chaseTime * 4f / 20f;
        var goal = new Vector3(20f * MathF.Cos(angle), 0f, 20f * MathF.Sin(angle));
        if (Nav.SamplePosition(goal, out var hit, 5f)) goal = hit.position;
        Nav.FrameStart();
        foreach (var a in Agents)
        {
            a.CalculatePath(goal, scratch);
            a.SetDestination(goal);
        }
        Nav.PhysicsStep(0.02f);
        chaseSearches += Nav.SearchesThisFrame;
    }

    /// <summary>Searches run by <see cref="ChaseStep"/> since the last call.</summary>
    public int TakeChaseSearches()
    {
        var n = chaseSearches;
        chaseSearches = 0;
        return n;
    }

    /// <summary>Turns the agents into chasers (the default per-frame budget again).</summary>
    public void StartChase() => Nav.MaxSearchesPerFrame = 40;
}
