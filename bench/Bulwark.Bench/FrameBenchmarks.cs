using BenchmarkDotNet.Attributes;

namespace Bulwark.Bench;

/// <summary>
/// One frame of a headless runtime with N scripted objects.
/// <see cref="SteadyFrame"/> steps 1/60 s: with the 0.02 s fixed step, five frames in six run one
/// physics step, so its mean is the steady cost of a 60 Hz frame. <see cref="FrameWithOneFixedStep"/>
/// steps exactly 0.02 s, so every measured frame runs exactly one physics step.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    [Params(1_000, 5_000, 20_000)]
    public int N;

    private FrameWorld world = null!;

    [GlobalSetup]
    public void Setup() => world = new FrameWorld(N);

    [Benchmark(Description = "Step(1/60) steady mean")]
    public void SteadyFrame() => world.Runtime.Step(1f / 60f);

    [Benchmark(Description = "Step(0.02) one fixed step")]
    public void FrameWithOneFixedStep() => world.Runtime.Step(0.02f);
}
