using BenchmarkDotNet.Attributes;

namespace Bulwark.Bench.Navigation;

/// <summary>Baking the walkable grid of the 100 × 100 m map with 200 boxes (40,000 cells of 0.5 m).</summary>
[MemoryDiagnoser]
public class NavBakeBenchmarks
{
    private NavigationWorld world = null!;

    [GlobalSetup]
    public void Setup() => world = new NavigationWorld();

    [Benchmark(Description = "bake 100 x 100 m, 200 boxes")]
    public int Bake() => world.Bake().WalkableCount;
}

/// <summary>A* plus string pulling between <see cref="NavigationWorld.PairCount"/> random reachable points; reported per search.</summary>
[MemoryDiagnoser]
public class NavSearchBenchmarks
{
    private NavigationWorld world = null!;

    [GlobalSetup]
    public void Setup() => world = new NavigationWorld();

    [Benchmark(Description = "CalculatePath", OperationsPerInvoke = NavigationWorld.PairCount)]
    public int Search() => world.Searches();
}

/// <summary>
/// One navigation physics step (path following, avoidance, grid constraint, transform writes) for N walking
/// agents; before each iteration of 100 steps, agents that arrived get new goals.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(100)]
public class NavAgentStepBenchmarks
{
    private NavigationWorld world = null!;

    [Params(100, 400)]
    public int Agents;

    [GlobalSetup]
    public void Setup()
    {
        world = new NavigationWorld();
        world.AddAgents(Agents);
        for (var i = 0; i < 50; i++) world.StepAgents();
    }

    [IterationSetup]
    public void Regoal() => world.Regoal();

    [Benchmark(Description = "agent step")]
    public void Step() => world.StepAgents();
}
