using BenchmarkDotNet.Attributes;

namespace Bulwark.Bench.Physics;

/// <summary>
/// <see cref="RayWorld.RayCount"/> ray casts through 2,000 colliders: the engine's <c>Physics.Raycast</c>
/// (mask, trigger and start-inside filters, hit conversion) against Jitter2's <c>DynamicTree.RayCast</c>
/// without filters on the same tree and the same rays. Reported per ray.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private RayWorld world = null!;

    [GlobalSetup]
    public void Setup() => world = new RayWorld();

    [Benchmark(Baseline = true, Description = "Jitter2 DynamicTree.RayCast", OperationsPerInvoke = RayWorld.RayCount)]
    public int Raw() => world.RawRays();

    [Benchmark(Description = "Physics.Raycast", OperationsPerInvoke = RayWorld.RayCount)]
    public int Engine() => world.EngineRays();
}

/// <summary>One engine physics step (two Jitter2 steps) with 500 dynamic bodies on a ground slab.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private StepWorld world = null!;

    /// <summary>Bodies still tumbling (set up fresh, 50 steps in) or all come to rest (600 steps in).</summary>
    [Params(50, 600)]
    public int SettleSteps;

    [GlobalSetup]
    public void Setup()
    {
        world = new StepWorld();
        for (var i = 0; i < SettleSteps; i++) world.Step();
    }

    [Benchmark(Description = "physics step, 500 bodies")]
    public void Step() => world.Step();
}
