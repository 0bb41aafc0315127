/*
 * Times baking, path searching and agent stepping on generated worlds and prints one table for
 * each. One shared world serves the bake and search figures, while the agent and chase tables
 * build a fresh world for each agent count, so no agents carry over. Timed samples go through
 * Median, and allocation is counted in separate passes outside the timing. Only the bake time can
 * turn the result of Run to false; the other figures are just printed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bulwark.Bench.Navigation;

/// <summary>
/// The navigation part of the quick mode on the 100 × 100 m map with 200 boxes: the bake (target: a few
/// hundred ms at most), A* searches with string pulling between random reachable points, and one agent
/// step for 100 and 400 walking agents. Timed with a Stopwatch after a warm-up; each figure is the median
/// of several repetitions.
/// </summary>
public static class NavigationQuick
{
    private const int Repetitions = 9;
    private const double BakeTargetMs = 300;
    private static readonly int[] AgentCounts = [100, 400];

    /// <summary>Prints the table; returns false when a target is missed.</summary>
    public static bool Run()
    {
        var ok = true;
        var world = new NavigationWorld();
        var warm = Stopwatch.StartNew();
        // The clock is checked only between passes, so the last search and bake pair always
        // finishes and the warm-up can run past one second.
        while (warm.ElapsedMilliseconds < 1000) { world.Searches(); world.Bake(); }

        // The time is the one each bake reports about itself, not a stopwatch around the call.
        var bake = Median(() => world.Bake().BakeMilliseconds);
        var grid = world.Nav.Grid!;
        if (bake > BakeTargetMs) ok = false;
        Line($"Navigation: {NavigationWorld.Size:F0} x {NavigationWorld.Size:F0} m ground, {NavigationWorld.BoxCount} boxes, cells of {grid.CellSize:F2} m ({grid.Width} x {grid.Depth}), median of {Repetitions}");
        Line($"  bake                 | {bake,8:F1} ms | {grid.WalkableCount:N0} walkable cells | target at most {BakeTargetMs:F0} ms");

        var expanded = 0L;
        var corners = 0;
        // Each sample times one pass over the pairs and divides by their count; corners is
        // overwritten each time, so the table shows the last pass.
        var search = Median(() =>
        {
            var sw = Stopwatch.StartNew();
            corners = world.Searches();
            return sw.Elapsed.TotalMicroseconds / NavigationWorld.PairCount;
        });
        // This counter covers the calling thread only, so allocations made on other threads would
        // not show.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        world.Searches();
        var perSearch = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)NavigationWorld.PairCount;
        // LastSearchExpanded is read after each search and summed here; the average divides by
        // 200, so it relies on at least 200 pairs.
        foreach (var (from, to) in world.Pairs.Take(200))
        {
            world.Nav.CalculatePath(from, to, new Engine.Navigation.NavPath());
            expanded += world.Nav.LastSearchExpanded;
        }
        Line($"  A* + string pulling  | {search,8:F1} us | {1e6 / search,9:N0} searches/s | {expanded / 200.0,6:F0} cells expanded, {corners / (double)NavigationWorld.PairCount,4:F1} corners, {perSearch,4:F1} B per search");

        Line("  agents | step ms | agents/ms | ns/agent | B/step");
        foreach (var n in AgentCounts)
        {
            var w = new NavigationWorld();
            w.AddAgents(n);
            for (var i = 0; i < 50; i++) w.StepAgents();
            // New goals are handed out before the stopwatch starts, which keeps that cost out of
            // the step time.
            var step = Median(() =>
            {
                w.Regoal();
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < 20; i++) w.StepAgents();
                return sw.Elapsed.TotalMilliseconds / 20;
            });
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++) w.StepAgents();
            var stepBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 20.0;
            // With 400 agents and a 0.5 ms step, this prints 800 agents/ms and 1,250 ns/agent.
            Line($"  {n,6} | {step,7:F3} | {n / step,9:N0} | {step * 1e6 / n,8:F0} | {stepBytes,6:F0}");
        }
        Line("  chase: every agent runs CalculatePath + SetDestination each step toward a goal walking a 20 m circle at 4 m/s");
        Line("  agents | step ms | searches/step | ns/agent");
        foreach (var n in AgentCounts)
        {
            var w = new NavigationWorld();
            w.AddAgents(n);
            w.StartChase();
            for (var i = 0; i < 100; i++) w.ChaseStep();
            // The result is dropped so that searches from the 100 warm-up steps stay out of the
            // later count.
            w.TakeChaseSearches();
            const int steps = 50;
            var step = Median(() =>
            {
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < steps; i++) w.ChaseStep();
                return sw.Elapsed.TotalMilliseconds / steps;
            });
            // The divisor is 9 x 50 = 450 steps, which holds only while Median runs the sample
            // exactly once per repetition.
            var searches = w.TakeChaseSearches() / (double)(Repetitions * steps);
            Line($"  {n,6} | {step,7:F3} | {searches,13:F1} | {step * 1e6 / n,8:F0}");
        }
        Line("");
        return ok;
    }

    private static double Median(Func<double> sample) => Stats.Median(Repetitions, sample);

    private static void Line(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));

    private static void Line(string text) => Console.WriteLine(text);
}
