/*
 * Measures frame cost and instantiate cost in-process and prints each as a table row, then runs
 * the physics, navigation, battle and spawn quick benches in turn. Run drives it all: WarmUp comes
 * first, then each Measure method builds or receives a world, samples it through small timing
 * helpers and returns medians that Run converts to per-object figures. Missed targets gather in
 * one flag, which decides the closing line and whether Breakdown runs. Worlds are reused between
 * samples, so a helper that changes TimeScale or adds objects has to undo that before the next
 * sample.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Bulwark.Engine;
using static Bulwark.Bench.Print;

namespace Bulwark.Bench;

/// <summary>
/// The quick mode: the same worlds as the BenchmarkDotNet classes, timed with a Stopwatch after a
/// warm-up, reporting the median of several repetitions as one compact table (well under a minute).
/// </summary>
public static class QuickRun
{
    private const int Repetitions = 15;
    /// <summary>
    /// Keep these in ascending order and keep TargetN among them. The growth figure compares the
    /// last world with the first, the printed target line names 20,000 and 1,000 outright, and the
    /// lookup of TargetN in Run would give index -1 if it were missing.
    /// </summary>
    private static readonly int[] FrameCounts = [1_000, 5_000, 20_000];
    /// <summary>
    /// The same measurement runs in an empty scene and in a crowded one, so a cost that grows with
    /// the number of root objects shows up as a difference between the two rows.
    /// </summary>
    private static readonly int[] SceneryCounts = [0, 5_000];
    private const double FrameTargetMs = 1.0;
    private const int TargetN = 5_000;

    /// <summary>
    /// Returns 0 whether or not the targets are met; the verdict is in the printed last line. With
    /// breakdown false, the split of costs is still printed after a miss.
    /// </summary>
    public static int Run(bool breakdown)
    {
        var total = Stopwatch.StartNew();
        var targetsMet = true;
        Row($"Bulwark engine quick bench: .NET {RuntimeInformation.FrameworkDescription.Replace(".NET ", "")}, {RuntimeInformation.OSArchitecture}, {Environment.ProcessorCount} cores, {Build()}, median of {Repetitions}");
        Line("");
        WarmUp();

        Line("Frame: headless Runtime, N root objects with one Drifter each (FixedUpdate moves the transform, Update reads it back)");
        Line("  steady  = mean of 60 frames of Step(1/60): 50 physics steps per 60 frames");
        Line("  1 step  = Step(0.02): every frame runs exactly one physics step (FixedUpdate + Update for every object)");
        Line("  scripts = the same FixedUpdate + Update called directly in a loop, without the runtime");
        Row($"  times are the main thread's {ThreadClock.Kind}, from a compacted heap; 1 step: {OneStepRepetitions} samples visiting the worlds in turn");
        Line("       N | steady ms | ns/obj | 1 step ms | ns/obj | no step ms | scripts ns/obj | B/frame");
        // Every world is built first and the heap compacted; the 1-step figure then visits the worlds in turn, so the
        // ratio between them is taken between neighbouring samples (a 20,000-object world lives in the shared L3 cache,
        // a 1,000-object one in the core's own L2: what the neighbours do to the L3 must fall on both alike).
        var worlds = FrameCounts.Select(n => new FrameWorld(n)).ToArray();
        // Runs the worlds in before the heap is settled, so work belonging to the first frames,
        // and the garbage it leaves, stays out of the samples.
        foreach (var w in worlds) w.Runtime.RunFrames(120);
        Settle();
        // Needs all worlds alive at once because it alternates between them; the per-world
        // measurements in the loop below can then run one world at a time.
        var (oneStepMs, growth) = MeasureOneStep(worlds);
        var perObject = new List<double>();
        for (var i = 0; i < worlds.Length; i++)
        {
            var n = FrameCounts[i];
            var r = MeasureFrames(worlds[i]);
            // Milliseconds per frame to nanoseconds per object: 0.6 ms at 5,000 objects is 0.6 ×
            // 1e6 / 5,000 = 120 ns.
            perObject.Add(oneStepMs[i] * 1e6 / n);
            Row($"{n,8:N0} | {r.SteadyMs,9:F3} | {r.SteadyMs * 1e6 / n,6:F1} | {oneStepMs[i],9:F3} | {oneStepMs[i] * 1e6 / n,6:F1} | {r.NoStepMs,10:F3} | {r.ScriptsNsPerObject,14:F1} | {r.BytesPerFrame,7:F0}");
            // A frame of exactly 1.0 ms counts as a miss here, whereas a growth of exactly 1.5
            // below still passes.
            if (n == TargetN && oneStepMs[i] >= FrameTargetMs) targetsMet = false;
        }
        // Lets go of the frame worlds so that their objects can be collected before the
        // instantiate worlds are built and measured.
        worlds = null;
        if (growth > 1.5) targetsMet = false;
        // Turns the per-object figure back into a frame time: 120 ns × 5,000 / 1e6 = 0.6 ms.
        var at5k = perObject[Array.IndexOf(FrameCounts, TargetN)] * TargetN / 1e6;
        Row($"  target: 1-step frame at {TargetN:N0} objects under {FrameTargetMs:F1} ms -> {at5k:F3} ms; ns/obj 20,000 vs 1,000 (median of neighbouring samples' ratios): x{growth:F2} (at most x1.5; flat is ~x1)");
        Line("");

        Row($"Instantiate: the {TurretTemplate.ObjectCount}-object turret prototype (3 behaviours, 19 markers, list + record + in-tree and outside references)");
        Line("  into the live scene beside `scenery` plain root objects; copies destroyed with DestroyImmediate in batches of 100");
        Line(" scenery | us/Instantiate | us/object | KB/Instantiate | clone only us | us/destroy");
        foreach (var s in SceneryCounts)
        {
            var r = MeasureInstantiate(s);
            Row($"{s,8:N0} | {r.InstantiateUs,14:F2} | {r.InstantiateUs / TurretTemplate.ObjectCount,9:F3} | {r.KilobytesPerInstantiate,14:F1} | {r.CloneOnlyUs,13:F2} | {r.DestroyUs,10:F2}");
        }
        Line("");

        // Each of these benches prints its own tables and runs even when an earlier one missed; a
        // false result only clears the flag. The spawn bench is printed for information and has no
        // say in the verdict.
        if (!Physics.PhysicsQuick.Run()) targetsMet = false;
        Line("");
        if (!Navigation.NavigationQuick.Run()) targetsMet = false;
        Line("");
        if (!BattleRun.Run(withTieredComparison: false)) targetsMet = false;
        Line("");
        SpawnQuick.Run();
        Line("");

        if (breakdown || !targetsMet) Breakdown();
        Row($"targets {(targetsMet ? "met" : "MISSED")}; quick run took {total.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    // ---- frames --------------------------------------------------------------------------

    private readonly record struct FrameResult(double SteadyMs, double NoStepMs, double ScriptsNsPerObject, double BytesPerFrame);

    /// <summary>
    /// Each sample is the mean of 30 frames, so every world runs 31 × 30 = 930 one-step frames in
    /// total.
    /// </summary>
    private const int OneStepRepetitions = 31, StepFrames = 30;

    /// <summary>The 1-step frame of every world, sampled in turn; the growth is the median ratio of the last world to the first within a turn.</summary>
    private static (double[] ms, double growth) MeasureOneStep(FrameWorld[] worlds)
    {
        var samples = worlds.Select(_ => new double[OneStepRepetitions]).ToArray();
        var before = worlds.Select(w => w.CallTotals()).ToArray();
        // Repetitions are the outer loop and worlds the inner one, so samples with the same rep
        // index were taken close together in time. The ratios below rely on that pairing; swapping
        // the loops would compare samples taken far apart.
        for (var rep = 0; rep < OneStepRepetitions; rep++)
            for (var i = 0; i < worlds.Length; i++) samples[i][rep] = TimeFrames(worlds[i].Runtime, StepFrames, 0.02f);
        for (var i = 0; i < worlds.Length; i++)
        {
            var after = worlds[i].CallTotals();
            var n = worlds[i].Drifters.Count;
            // For 1,000 objects this is 31 × 30 × 1,000 = 930,000 calls of each kind. The check
            // runs after the timing, on differences of the counters, so the earlier run-in frames
            // don't matter. If a frame ran no physics step, or two, the one-step figure would be
            // meaningless, hence the exception instead of a row.
            var expected = (long)OneStepRepetitions * StepFrames * n;
            if (after.fixedCalls - before[i].fixedCalls != expected || after.updateCalls - before[i].updateCalls != expected)
                throw new InvalidOperationException($"a 0.02 s frame did not run exactly one physics step for every object (N={n})");
        }
        var first = worlds[0].Drifters.Count;
        var last = worlds[^1].Drifters.Count;
        // Compares cost per object, not per frame: 2.4 ms over 20,000 objects is 120 ns, 0.1 ms
        // over 1,000 is 100 ns, giving a ratio of 1.2. Taking the median of the ratios, and not
        // the ratio of two medians, keeps a disturbance that hits one turn from shifting the
        // result.
        var ratios = Enumerable.Range(0, OneStepRepetitions).Select(rep => samples[^1][rep] / last / (samples[0][rep] / first)).ToArray();
        return (samples.Select(Median).ToArray(), Median(ratios));
    }

    private static FrameResult MeasureFrames(FrameWorld world)
    {
        var runtime = world.Runtime;
        var n = world.Drifters.Count;
        const int stepFrames = StepFrames;
        var steady = Median(Repetitions, () => TimeFrames(runtime, 60, 1f / 60f));

        // At time scale 0 no game time passes, so the frames run without physics steps. The scale
        // must be back at 1 before the allocation count below, which is meant to cover ordinary
        // frames.
        runtime.Time.TimeScale = 0f;
        var noStep = Median(Repetitions, () => TimeFrames(runtime, stepFrames, 1f / 60f));
        runtime.Time.TimeScale = 1f;

        var behaviours = world.Drifters.Cast<Behaviour>().ToArray();
        var scripts = Median(Repetitions, () => TimeScripts(behaviours, stepFrames));

        // The counter covers the calling thread only, so anything allocated on other threads
        // during these frames is not in the figure.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        runtime.RunFrames(60);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 60.0;
        return new FrameResult(steady, noStep, scripts * 1e6 / n, perFrame);
    }

    /// <summary>
    /// Returns the mean milliseconds per frame. It reads the thread clock, as TimeScripts does, so
    /// the two results can be subtracted from one another.
    /// </summary>
    private static double TimeFrames(Runtime runtime, int frames, float dt)
    {
        var start = ThreadClock.NowMs();
        for (var i = 0; i < frames; i++) runtime.Step(dt);
        return (ThreadClock.NowMs() - start) / frames;
    }

    /// <summary>The scripts' own work: FixedUpdate then Update for every behaviour, called directly.</summary>
    private static double TimeScripts(Behaviour[] behaviours, int frames)
    {
        var start = ThreadClock.NowMs();
        for (var f = 0; f < frames; f++)
        {
            // Two full passes, not one pass calling both methods, so the objects are walked twice
            // per frame just as the table's one-step frame describes.
            foreach (var b in behaviours) b.FixedUpdate();
            foreach (var b in behaviours) b.Update();
        }
        return (ThreadClock.NowMs() - start) / frames;
    }

    // ---- instantiate ---------------------------------------------------------------------

    private readonly record struct InstantiateResult(double InstantiateUs, double KilobytesPerInstantiate, double CloneOnlyUs, double DestroyUs);

    private const int Batch = 100;
    /// <summary>
    /// One sample covers 4 × 100 = 400 copies, yet no more than 100 are alive at a time because
    /// each batch is destroyed before the next starts.
    /// </summary>
    private const int BatchesPerRepetition = 4;

    private static InstantiateResult MeasureInstantiate(int scenery)
    {
        var world = new InstantiateWorld(scenery);
        var runtime = world.Runtime;
        var template = world.Template;
        var copies = new SceneObject[Batch];
        // Untimed batches first, so that lists and caches have reached their working size before
        // the heap is settled and sampling starts.
        for (var i = 0; i < 5; i++) RunBatch(runtime, template, copies, out _, out _, out _);
        Settle();

        var destroyUs = new double[Repetitions];
        var bytesPer = new double[Repetitions];
        var rep = 0;
        // The timed lambda returns only the instantiate time and stores destroy time and bytes in
        // the arrays as a side effect. This relies on the sampler calling it exactly Repetitions
        // times; one call more would run past the end of both arrays.
        var instantiateUs = Median(Repetitions, () =>
        {
            double inst = 0, destroy = 0, bytes = 0;
            for (var b = 0; b < BatchesPerRepetition; b++)
            {
                RunBatch(runtime, template, copies, out var i, out var d, out var a);
                inst += i; destroy += d; bytes += a;
            }
            destroyUs[rep] = destroy / (BatchesPerRepetition * Batch);
            bytesPer[rep] = bytes / (BatchesPerRepetition * Batch);
            rep++;
            return inst / (BatchesPerRepetition * Batch);
        });

        // Calls the cloner directly and drops the result, so nothing has to be destroyed
        // afterwards and the scene stays as it was.
        var cloneUs = Median(Repetitions, () =>
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Batch; i++) Cloner.CloneTree(template);
            return sw.Elapsed.TotalMicroseconds / Batch;
        });
        return new InstantiateResult(instantiateUs, Median(bytesPer) / 1024.0, cloneUs, Median(destroyUs));
    }

    /// <summary>
    /// Fills copies with new instances and destroys them again, returning totals for the whole
    /// batch; callers divide by the number of copies. The byte count is read before the destroy
    /// loop, so it covers instantiating alone.
    /// </summary>
    private static void RunBatch(Runtime runtime, SceneObject template, SceneObject[] copies, out double instantiateUs, out double destroyUs, out double bytes)
    {
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < copies.Length; i++) copies[i] = runtime.Instantiate(template);
        instantiateUs = sw.Elapsed.TotalMicroseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        sw.Restart();
        for (var i = 0; i < copies.Length; i++) runtime.DestroyImmediate(copies[i]);
        destroyUs = sw.Elapsed.TotalMicroseconds;
        // The frame drops the dead behaviours from the runtime's lists (not timed).
        runtime.Step();
    }

    // ---- breakdown -----------------------------------------------------------------------

    /// <summary>
    /// Splits the measured costs into their parts, by difference and by timing the pieces the engine
    /// is built from, so a slow result points at the code that causes it.
    /// </summary>
    private static void Breakdown()
    {
        Line("Breakdown (medians)");
        var world = new FrameWorld(TargetN);
        var runtime = world.Runtime;
        runtime.RunFrames(120);
        Settle();
        var one = Median(Repetitions, () => TimeFrames(runtime, 30, 0.02f));
        runtime.Time.TimeScale = 0f;
        // Uses the same 0.02 s frame as the line above, so that the physics step is the only
        // difference and one - none gives the cost of the FixedUpdate pass.
        var none = Median(Repetitions, () => TimeFrames(runtime, 30, 0.02f));
        runtime.Time.TimeScale = 1f;
        var behaviours = world.Drifters.Cast<Behaviour>().ToArray();
        var scripts = Median(Repetitions, () => TimeScripts(behaviours, 30));
        // A frame after something was destroyed: the runtime compacts its behaviour lists.
        var afterDestroy = Median(Repetitions, () =>
        {
            double total = 0;
            for (var i = 0; i < 30; i++)
            {
                runtime.Destroy(runtime.CreateObject("Spark"));
                // The watch starts after the object has been created and destroyed, so only the
                // frame that follows is timed.
                var sw = Stopwatch.StartNew();
                runtime.Step(0.02f);
                total += sw.Elapsed.TotalMilliseconds;
            }
            return total / 30;
        });
        Row($"  frame, {TargetN:N0} Drifters, one physics step     {one * 1e3,8:F1} us");
        Row($"    of which the FixedUpdate pass            {(one - none) * 1e3,8:F1} us");
        Row($"    the same script work called directly     {scripts * 1e3,8:F1} us  (runtime dispatch: {(one - scripts) * 1e6 / TargetN:F1} ns/object)");
        Row($"  the same frame after one Destroy           {afterDestroy * 1e3,8:F1} us  (+{(afterDestroy - one) * 1e3:F1} us: behaviour lists compacted)");

        var scenery = new InstantiateWorld(TargetN);
        var scene = scenery.Runtime.ActiveScene;
        var plain = new SceneObject[Batch];
        var removeRoot = Median(Repetitions, () =>
        {
            // Creating the crates is not timed. Every crate is removed again within the sample, so
            // the root count is the same at the start of each repetition and in the printed row.
            for (var i = 0; i < Batch; i++) plain[i] = scenery.Runtime.CreateObject("Crate");
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Batch; i++) scene.RemoveRoot(plain[i]);
            return sw.Elapsed.TotalMicroseconds / Batch;
        });
        Row($"  removing one root object from {scene.RootObjects.Count:N0} roots {removeRoot,8:F2} us  (part of every destroy of a root object)");

        // Three trees of 20 objects, each adding one thing to the one before: transforms only,
        // then markers, then the turret and barrel behaviours. Their differences price the added
        // parts, so a change to the template's shape has to be made in Tree as well.
        var bare = Tree(withMarkers: false);
        var marked = Tree(withMarkers: true);
        var full = TurretTemplate.Build(null);
        double Clone(SceneObject t) => Median(Repetitions, () =>
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Batch; i++) Cloner.CloneTree(t);
            return sw.Elapsed.TotalMicroseconds / Batch;
        });
        for (var i = 0; i < 200; i++) { Cloner.CloneTree(bare); Cloner.CloneTree(marked); }
        var cBare = Clone(bare);
        var cMarked = Clone(marked);
        var cFull = Clone(full);
        Row($"  clone 20 bare objects (transforms only)    {cBare,8:F2} us");
        // Microseconds to nanoseconds, shared over the 19 markers: 12.0 - 8.2 = 3.8 us gives 200
        // ns per component.
        Row($"  clone 20 objects + 19 Marker components    {cMarked,8:F2} us  (+{(cMarked - cBare) * 1e3 / 19:F0} ns per 3-field component)");
        Row($"  clone the turret template                  {cFull,8:F2} us  (turret + 2 barrels: +{cFull - cMarked:F2} us)");
        Line("");
    }

    /// <summary>The turret template's shape (1 + 3 + 16 objects) with nothing or only markers on it.</summary>
    private static SceneObject Tree(bool withMarkers)
    {
        var root = new SceneObject("Root");
        for (var c = 0; c < 3; c++)
        {
            var child = new SceneObject("Child");
            child.Transform.SetParent(root.Transform, false);
            if (withMarkers) child.AddComponent<Marker>();
            // 6 + 5 + 5 = 16 grandchildren; with 3 children and the root that makes 20 objects, 19
            // of them carrying a marker since the root gets none.
            for (var g = 0; g < (c == 0 ? 6 : 5); g++)
            {
                var grandchild = new SceneObject("Grandchild");
                grandchild.Transform.SetParent(child.Transform, false);
                if (withMarkers) grandchild.AddComponent<Marker>();
            }
        }
        return root;
    }

    // ---- helpers -------------------------------------------------------------------------

    /// <summary>
    /// Runs every measured path for a while first: tiered compilation recompiles hot methods only after
    /// they have been called for some time, and the first table row would otherwise time the slow code.
    /// </summary>
    private static void WarmUp()
    {
        var frames = new FrameWorld(2_000);
        var instantiate = new InstantiateWorld(100);
        var copies = new SceneObject[Batch];
        var behaviours = frames.Drifters.Cast<Behaviour>().ToArray();
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 2_000)
        {
            // The calls mix steady frames, one-step frames and frames without a step, matching the
            // three columns measured later. Resetting the scale each round matters: left at 0,
            // later rounds would no longer exercise the physics step.
            frames.Runtime.RunFrames(6, 1f / 60f);
            frames.Runtime.RunFrames(3, 0.02f);
            frames.Runtime.Time.TimeScale = 0f;
            frames.Runtime.Step(0.02f);
            frames.Runtime.Time.TimeScale = 1f;
            foreach (var b in behaviours) { b.FixedUpdate(); b.Update(); }
            RunBatch(instantiate.Runtime, instantiate.Template, copies, out _, out _, out _);
            Cloner.CloneTree(instantiate.Template);
        }
        Settle();
    }

    private static void Settle() => Heap.Settle();

    private static double Median(int repetitions, Func<double> sample) => Stats.Median(repetitions, sample);

    /// <summary>
    /// Also the overload that MeasureOneStep picks when it passes Median as a method to Select, one
    /// sample array per world.
    /// </summary>
    private static double Median(IReadOnlyCollection<double> values) => Stats.Median(values);
}
