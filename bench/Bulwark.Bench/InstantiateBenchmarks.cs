using BenchmarkDotNet.Attributes;
using Bulwark.Engine;

namespace Bulwark.Bench;

/// <summary>
/// Instantiate of the 20-object turret prototype into the live active scene. Each invocation makes
/// <see cref="Batch"/> copies, destroys them with DestroyImmediate and steps one frame so the runtime
/// drops the dead behaviours from its lists; the time is per copy and includes that destroy.
/// <see cref="Scenery"/> is the number of other root objects in the scene.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    public const int Batch = 100;

    [Params(0, 5_000)]
    public int Scenery;

    private InstantiateWorld world = null!;
    private readonly SceneObject[] copies = new SceneObject[Batch];

    [GlobalSetup]
    public void Setup() => world = new InstantiateWorld(Scenery);

    [Benchmark(OperationsPerInvoke = Batch, Description = "Instantiate + destroy, per copy")]
    public void InstantiateAndDestroy()
    {
        var runtime = world.Runtime;
        var template = world.Template;
        for (var i = 0; i < Batch; i++) copies[i] = runtime.Instantiate(template);
        for (var i = 0; i < Batch; i++) runtime.DestroyImmediate(copies[i]);
        runtime.Step();
    }
}
