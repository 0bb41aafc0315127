using System.Diagnostics;
using System.Globalization;

namespace Bulwark.Bench.Physics;

/// <summary>
/// The physics part of the quick mode: ray casts through the engine against Jitter2's tree on the same world
/// (target: the engine at most 1.25 × the raw cost, no allocation per query), and the cost of one physics
/// step with 500 dynamic bodies while they tumble and once they rest. Timed with a Stopwatch after a
/// warm-up; each figure is the median of several repetitions.
/// </summary>
public static class PhysicsQuick
{
    private const int Repetitions = 15;
    private const double RatioTarget = 1.25;

    /// <summary>Prints the table; returns false when a target is missed.</summary>
    public static bool Run()
    {
        var ok = true;
        var rays = new RayWorld();
        // Warm-up: both paths until tiered compilation has settled.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) { rays.EngineRays(); rays.RawRays(); }

        var engineHits = rays.EngineRays();
        var rawHits = rays.RawRays();
        var raw = Median(() => TimeRays(rays.RawRays));
        var engine = Median(() => TimeRays(rays.EngineRays));
        var before = GC.GetAllocatedBytesForCurrentThread();
        rays.EngineRays();
        var bytesPerRay = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)RayWorld.RayCount;
        var ratio = engine / raw;
        if (ratio > RatioTarget || bytesPerRay > 0) ok = false;

        Line($"Physics ray casts: {RayWorld.ColliderCount:N0} colliders (boxes and spheres), {RayWorld.RayCount:N0} random rays of up to {RayWorld.MaxDistance:F0} m, median of {Repetitions}");
        Line("  path                          | ns/ray | rays/s (M) | hits  | B/ray");
        Line($"  Jitter2 DynamicTree.RayCast   | {raw,6:F0} | {1e3 / raw,10:F2} | {rawHits,5} |     -");
        Line($"  Physics.Raycast (engine)      | {engine,6:F0} | {1e3 / engine,10:F2} | {engineHits,5} | {bytesPerRay,5:F1}");
        Line($"  target: engine/raw at most {RatioTarget:F2} -> {ratio:F2}; no allocation per query -> {bytesPerRay:F1} B");
        Line("");

        Line($"Physics step: {StepWorld.BodyCount} dynamic bodies (1/3 balls) on a ground slab, one engine step = 2 Jitter2 steps of 0.01 s");
        Line("  Jitter2 threads | tumbling (steps 10-85) ms | settled (600 steps on) ms | asleep");
        foreach (var threaded in new[] { false, true })
        {
            var step = new StepWorld();
            step.World.MultiThreaded = threaded;
            for (var i = 0; i < 10; i++) step.Step();
            var tumbling = Median(() => TimeSteps(step, 5));
            for (var i = 0; i < 600; i++) step.Step();
            var asleep = step.Sleeping();
            var resting = Median(() => TimeSteps(step, 5));
            Line($"  {(threaded ? "pool" : "caller only"),-15} | {tumbling,25:F3} | {resting,25:F3} | {asleep,3} of {StepWorld.BodyCount}");
        }
        Line("");
        return ok;
    }

    private static double TimeRays(Func<int> cast)
    {
        var sw = Stopwatch.StartNew();
        cast();
        return sw.Elapsed.TotalNanoseconds / RayWorld.RayCount;
    }

    private static double TimeSteps(StepWorld world, int steps)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) world.Step();
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    private static double Median(Func<double> sample) => Stats.Median(Repetitions, sample);

    private static void Line(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));

    private static void Line(string text) => Console.WriteLine(text);
}
