using System.Diagnostics;
using System.Globalization;
using Bulwark.Engine;
using static Bulwark.Bench.Print;

namespace Bulwark.Bench;

/// <summary>
/// The battle bench: every figure the fight is held to, measured in one run and printed side by side with its target.
/// <list type="bullet">
/// <item>Cold start: a 400-combatant Skirmish fight in a fresh process (this bench's own dll started again, so nothing
/// is compiled yet, as a player meets it), real-time factor over the first 1, 5 and 20 s of game time.</item>
/// <item>Warm: 100, 200, 400 and 1,000 combatants side by side, sampled in rounds that visit every fight in turn, so a
/// disturbance of the machine falls on all of them and the growth is a ratio within one run.</item>
/// <item>Frame times of the 400 fight and of a 300-enemy wave: median and p99.</item>
/// <item>A 300-enemy wave against a 100-enemy wave, and the managed bytes allocated per frame.</item>
/// </list>
/// </summary>
public static class BattleRun
{
    private const int ColdCombatants = 400, ColdRuns = 3;
    private static readonly int[] ColdSeconds = [1, 5, 20];
    private static readonly int[] Counts = [100, 200, 400, 1_000];
    private const float WarmUpSeconds = 2f;
    private const int Rounds = 15, StepsPerRound = 20, FramesPerRound = 30;
    private const int WaveRepetitions = 3, WaveArrivalFrames = 120, WaveFrames = 480, WaveChunk = 20;
    private const float Frame = 1f / 60f, PhysicsStep = 0.02f;

    // Targets.
    private const double ColdTarget = 8, ThousandTarget = 3, GrowthTarget = 4.4, SpikeTarget = 1.5, WaveRatioTarget = 3.3, BytesTarget = 256;

    public static bool Run(bool withTieredComparison)
    {
        var total = Stopwatch.StartNew();
        Row($"Battle bench: .NET {Environment.Version}, {Environment.ProcessorCount} cores, {Build()}, {JitSetting()}{MachineLoad()}");
        Line("");
        var summary = new List<(string figure, string value, string target, bool met)>();

        // ---- cold start ----------------------------------------------------------------------
        Row($"Cold start: a {ColdCombatants}-combatant Skirmish fight in a fresh process (this dll run again), frames of 1/60 s, {ColdRuns} processes, median");
        Row($"  real-time factor = game seconds per second of the main thread's {ThreadClock.Kind} from the first frame (compiling included: with tiered");
        Line("  compilation off it happens on that thread; wall clock beside); start-up = process start to the first frame (warm-up, content, scene, spawning)");
        Line("  run                                            | start-up s | first 1 s | first 5 s | first 20 s | (wall: 1 s, 5 s, 20 s)");
        var cold = ColdStart(null, warmUp: true);
        Row($"  {"as the game starts (" + JitSetting() + ", code warm-up)",-46} | {cold.Startup,10:F2} | {cold.Rtf[0],8:F2}x | {cold.Rtf[1],8:F2}x | {cold.Rtf[2],9:F2}x | ({cold.WallRtf[0]:F2}x, {cold.WallRtf[1]:F2}x, {cold.WallRtf[2]:F2}x)");
        var bare = ColdStart(null, warmUp: false);
        Row($"  {"without the warm-up",-46} | {bare.Startup,10:F2} | {bare.Rtf[0],8:F2}x | {bare.Rtf[1],8:F2}x | {bare.Rtf[2],9:F2}x | ({bare.WallRtf[0]:F2}x, {bare.WallRtf[1]:F2}x, {bare.WallRtf[2]:F2}x)");
        if (withTieredComparison)
        {
            var other = ColdStart(!TieredCompilationOn(), warmUp: false);
            var label = TieredCompilationOn() ? "tiered compilation off, no warm-up" : "tiered compilation on, no warm-up";
            Row($"  {"for comparison: " + label,-46} | {other.Startup,10:F2} | {other.Rtf[0],8:F2}x | {other.Rtf[1],8:F2}x | {other.Rtf[2],9:F2}x | ({other.WallRtf[0]:F2}x, {other.WallRtf[1]:F2}x, {other.WallRtf[2]:F2}x)");
        }
        summary.Add(($"{ColdCombatants} combatants, cold, first second of game time", $"x{cold.Rtf[0]:F2}", $">= x{ColdTarget:F0}", cold.Rtf[0] >= ColdTarget));
        Line("");

        // ---- warm fights -----------------------------------------------------------------------
        // The game compiles its code ahead at start-up (in the background while the menu shows); so does this process
        // before its fights, so that what is measured is the game's steady state, not first calls being compiled.
        var warmUp = Bulwark.Engine.Services.CodeWarmUp.Start(Game.GameTypes.CodeAssemblies);
        warmUp.Wait();
        Row($"Code warm-up, as the game does at start-up: {warmUp.Compiled:N0} of {warmUp.Total:N0} methods compiled ahead in {warmUp.Elapsed.TotalSeconds:F2} s");
        Row($"Warm: Skirmish fights of N combatants side by side; each first runs {WarmUpSeconds:F0} s of game time, then {Rounds} rounds visit every fight in turn");
        Row($"  with {StepsPerRound} frames of exactly one 0.02 s physics step, then {FramesPerRound} frames of 1/60 s. Times are the main thread's {ThreadClock.Kind}");
        Line("  (another process holding the core is left out; the wall-clock real time and p99 are shown beside). ms/step, ms/frame: median of the");
        Line("  round means; real time = game seconds per second in the 1/60 s frames; median and p99 over every 1/60 s frame; B/frame over the same frames");
        Line("       N | ms/step | ms/frame | real time | (wall) | frame median ms | p99 ms | p99/median | (wall p99) | B/frame | GCs 0/1/2 | live at end");
        var warm = Warm();
        foreach (var w in warm)
            Row($"{w.Combatants,8:N0} | {w.StepMs,7:F3} | {w.FrameMs,8:F3} | {w.RealTime,8:F2}x | {w.WallRealTime,5:F2}x | {w.FrameMedianMs,15:F3} | {w.FrameP99Ms,6:F3} | {w.FrameP99Ms / w.FrameMedianMs,9:F2}x | {w.WallP99Ms,10:F3} | {w.BytesPerFrame,7:F0} | {w.Gcs,9} | {w.LiveAtEnd,11}");
        var w100 = warm.Single(w => w.Combatants == 100);
        var w400 = warm.Single(w => w.Combatants == 400);
        var w1000 = warm.Single(w => w.Combatants == 1_000);
        var growth = Growth(w100, w400);
        Row($"  step growth (median of the rounds' ratios) 100 -> 200: x{Growth(w100, warm.Single(w => w.Combatants == 200)):F2}, 100 -> 400: x{growth:F2} (linear is x4), 100 -> 1,000: x{Growth(w100, w1000):F2} (linear is x10)");
        summary.Add(("1,000 combatants, warm, real-time factor", $"x{w1000.RealTime:F2}", $">= x{ThousandTarget:F0}", w1000.RealTime >= ThousandTarget));
        summary.Add(("step cost growth 100 -> 400 combatants", $"x{growth:F2}", $"<= x{GrowthTarget:F1}", growth <= GrowthTarget));
        var spike400 = w400.FrameP99Ms / w400.FrameMedianMs;
        summary.Add(($"p99 / median frame, {w400.Combatants} battle", $"x{spike400:F2}", $"<= x{SpikeTarget:F1}", spike400 <= SpikeTarget));
        Line("");

        // ---- waves -----------------------------------------------------------------------------
        Row($"Waves: enemies arriving in the Skirmish base in bursts of {BattleWorlds.Wave.Burst} a frame (riflemen, gunners, monsters), spawned inside the frame,");
        Row($"  frames of 1/60 s; a wave of 100 and one of 300 run side by side in chunks of {WaveChunk} frames, {WaveRepetitions} times, after a warm-up wave.");
        Row($"  ms/frame: median chunk mean from {WaveArrivalFrames / 60.0:F0} s on (every enemy in, fighting) to {WaveFrames / 60.0:F0} s; the ratio is the median of neighbouring");
        Row($"  chunks' ratios; median and p99 over every frame from the first burst on ({ThreadClock.Kind}; wall p99 beside)");
        Line(" enemies | ms/frame | frame median ms | p99 ms | p99/median | (wall p99)");
        var (waves, waveRatio) = Waves();
        foreach (var w in waves)
            Row($"{w.Enemies,8:N0} | {w.FrameMs,8:F3} | {w.FrameMedianMs,15:F3} | {w.FrameP99Ms,6:F3} | {w.FrameP99Ms / w.FrameMedianMs,9:F2}x | {w.WallP99Ms,10:F3}");
        var wave300 = waves.Single(w => w.Enemies == 300);
        Row($"  a wave of 300 costs x{waveRatio:F2} a wave of 100 (linear is x3)");
        var spike300 = wave300.FrameP99Ms / wave300.FrameMedianMs;
        summary.Add(("p99 / median frame, 300-enemy wave", $"x{spike300:F2}", $"<= x{SpikeTarget:F1}", spike300 <= SpikeTarget));
        summary.Add(("wave of 300 vs wave of 100, ms per frame", $"x{waveRatio:F2}", $"<= x{WaveRatioTarget:F1}", waveRatio <= WaveRatioTarget));
        summary.Add(($"bytes allocated per frame, steady {w400.Combatants} fight", $"{w400.BytesPerFrame:F0} B", $"<= {BytesTarget:F0} B", w400.BytesPerFrame <= BytesTarget));
        Line("");

        // ---- side by side ----------------------------------------------------------------------
        Line("Done when (this run):");
        Line("  figure                                            | measured | target  |");
        foreach (var (figure, value, target, met) in summary)
            Row($"  {figure,-49} | {value,8} | {target,-7} | {(met ? "met" : "MISSED")}");
        var all = summary.All(s => s.met);
        Row($"battle targets {(all ? "met" : "MISSED")} ({summary.Count(s => s.met)} of {summary.Count}); battle run took {total.Elapsed.TotalSeconds:F0} s");
        return all;
    }

    // ---- cold start ----------------------------------------------------------------------------

    private readonly record struct ColdResult(double Startup, double[] Rtf, double[] WallRtf);

    /// <summary>Runs the cold fight in fresh processes; <paramref name="tiered"/> overrides tiered compilation for them.</summary>
    private static ColdResult ColdStart(bool? tiered, bool warmUp)
    {
        var startups = new List<double>();
        var rtf = ColdSeconds.Select(_ => new List<double>()).ToArray();
        var wallRtf = ColdSeconds.Select(_ => new List<double>()).ToArray();
        for (var run = 0; run < ColdRuns; run++)
        {
            var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(BattleRun).Assembly.Location);
            info.ArgumentList.Add("--battle-cold");
            info.ArgumentList.Add(ColdCombatants.ToString(CultureInfo.InvariantCulture));
            if (warmUp) info.ArgumentList.Add("--warm-up");
            if (tiered is { } on) info.Environment["DOTNET_TieredCompilation"] = on ? "1" : "0";
            using var child = Process.Start(info)!;
            var errors = child.StandardError.ReadToEndAsync();
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("cold ", StringComparison.Ordinal))
                       ?? throw new InvalidOperationException($"the cold fight printed no result (exit {child.ExitCode}):\n{output}\n{errors.Result}");
            var parts = line.Trim().Split(' ').Skip(1).Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            startups.Add(parts[0]);
            for (var i = 0; i < ColdSeconds.Length; i++)
            {
                rtf[i].Add(parts[1 + i]);
                wallRtf[i].Add(parts[1 + ColdSeconds.Length + i]);
            }
        }
        return new ColdResult(Stats.Median(startups), rtf.Select(Stats.Median).ToArray(), wallRtf.Select(Stats.Median).ToArray());
    }

    /// <summary>The child's side: the fight from its first frame, with nothing compiled before but what setting it up needed.</summary>
    public static int ColdChild(int combatants, bool warmUp)
    {
        if (warmUp)
        {
            // As the game does at start-up (there in the background while the menu shows): here to the end, so the
            // fight starts as it would after the menu, and the warm-up's time counts in the start-up column.
            Bulwark.Engine.Services.CodeWarmUp.Start(Game.GameTypes.CodeAssemblies).Wait();
        }
        var runtime = BattleWorlds.Skirmish(combatants);
        var startup = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        var marks = new double[ColdSeconds.Length];
        var wallMarks = new double[ColdSeconds.Length];
        var frames = 0;
        var start = Stopwatch.GetTimestamp();
        var cpu = ThreadClock.NowMs();
        for (var i = 0; i < ColdSeconds.Length; i++)
        {
            var until = ColdSeconds[i] * 60;
            for (; frames < until; frames++) runtime.Step(Frame);
            marks[i] = ColdSeconds[i] * 1e3 / (ThreadClock.NowMs() - cpu);
            wallMarks[i] = ColdSeconds[i] / Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        Console.WriteLine(string.Join(' ', ["cold", startup.ToString("R", CultureInfo.InvariantCulture), .. marks.Concat(wallMarks).Select(m => m.ToString("R", CultureInfo.InvariantCulture))]));
        return runtime.ErrorCount == 0 ? 0 : 1;
    }

    // ---- warm fights ---------------------------------------------------------------------------

    private sealed record WarmResult(int Combatants, double StepMs, double FrameMs, double RealTime, double WallRealTime,
        double FrameMedianMs, double FrameP99Ms, double WallP99Ms, double BytesPerFrame, string Gcs, int LiveAtEnd, double[] StepMeans);

    /// <summary>
    /// Measures the warm fights: all of them are built and warmed up, then every round runs a chunk of each in turn, so a
    /// slow spell of the machine falls on all of them alike and a growth figure is the median of ratios of neighbouring chunks.
    /// </summary>
    private static List<WarmResult> Warm()
    {
        var worlds = Counts.Select(BattleWorlds.Skirmish).ToArray();
        foreach (var w in worlds) w.RunFor(WarmUpSeconds);
        Settle();

        var k = worlds.Length;
        var stepMeans = Enumerable.Range(0, k).Select(_ => new double[Rounds]).ToArray();
        var frameMeans = Enumerable.Range(0, k).Select(_ => new double[Rounds]).ToArray();
        var wallFrameMeans = Enumerable.Range(0, k).Select(_ => new double[Rounds]).ToArray();
        var frameTimes = Enumerable.Range(0, k).Select(_ => new List<double>(Rounds * FramesPerRound)).ToArray();
        var wallFrameTimes = Enumerable.Range(0, k).Select(_ => new List<double>(Rounds * FramesPerRound)).ToArray();
        var bytes = new long[k];
        var gcs = new int[k, 3];
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < k; i++)
            {
                var runtime = worlds[i];
                var cpu = ThreadClock.NowMs();
                for (var s = 0; s < StepsPerRound; s++) runtime.Step(PhysicsStep);
                stepMeans[i][round] = (ThreadClock.NowMs() - cpu) / StepsPerRound;

                var g0 = GC.CollectionCount(0);
                var g1 = GC.CollectionCount(1);
                var g2 = GC.CollectionCount(2);
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var chunkCpu = ThreadClock.NowMs();
                var chunkWall = Stopwatch.GetTimestamp();
                for (var f = 0; f < FramesPerRound; f++)
                {
                    var wall = Stopwatch.GetTimestamp();
                    var c = ThreadClock.NowMs();
                    runtime.Step(Frame);
                    frameTimes[i].Add(ThreadClock.NowMs() - c);
                    wallFrameTimes[i].Add(Stopwatch.GetElapsedTime(wall).TotalMilliseconds);
                }
                frameMeans[i][round] = (ThreadClock.NowMs() - chunkCpu) / FramesPerRound;
                wallFrameMeans[i][round] = Stopwatch.GetElapsedTime(chunkWall).TotalMilliseconds / FramesPerRound;
                bytes[i] += GC.GetAllocatedBytesForCurrentThread() - allocated;
                gcs[i, 0] += GC.CollectionCount(0) - g0;
                gcs[i, 1] += GC.CollectionCount(1) - g1;
                gcs[i, 2] += GC.CollectionCount(2) - g2;
            }
        }
        var results = new List<WarmResult>();
        for (var i = 0; i < k; i++)
        {
            var frameMs = Stats.Median(frameMeans[i]);
            results.Add(new WarmResult(Counts[i], Stats.Median(stepMeans[i]), frameMs, Frame * 1e3 / frameMs, Frame * 1e3 / Stats.Median(wallFrameMeans[i]),
                Stats.Median(frameTimes[i]), Stats.Percentile(frameTimes[i], 99), Stats.Percentile(wallFrameTimes[i], 99),
                (double)bytes[i] / (Rounds * FramesPerRound), $"{gcs[i, 0]}/{gcs[i, 1]}/{gcs[i, 2]}", BattleWorlds.Combatants(worlds[i]), stepMeans[i]));
            if (worlds[i].ErrorCount > 0) throw new InvalidOperationException($"the {Counts[i]}-combatant fight logged {worlds[i].ErrorCount} errors");
        }
        return results;
    }

    /// <summary>The step cost of <paramref name="large"/> over <paramref name="small"/>: the median of the ratios of the chunks of each round.</summary>
    private static double Growth(WarmResult small, WarmResult large) =>
        Stats.Median(large.StepMeans.Select((ms, round) => ms / small.StepMeans[round]).ToArray());

    /// <summary><c>--skirmish</c>: the warm table on its own.</summary>
    public static bool RunWarmOnly()
    {
        Row($"Skirmish, warm ({Build()}, {JitSetting()}, {ThreadClock.Kind}): N | ms/step | ms/frame | real time | step growth from 100");
        var warm = Warm();
        var baseline = warm.Single(w => w.Combatants == 100);
        foreach (var w in warm)
            Row($"{w.Combatants,8:N0} | {w.StepMs,7:F3} | {w.FrameMs,8:F3} | {w.RealTime,8:F2}x | x{Growth(baseline, w):F2}");
        var growth = Growth(baseline, warm.Single(w => w.Combatants == 400));
        Row($"  step growth 100 -> 400: x{growth:F2} (target: at most x{GrowthTarget:F1}; linear is x4) {(growth <= GrowthTarget ? "met" : "MISSED")}");
        return growth <= GrowthTarget;
    }

    // ---- waves ---------------------------------------------------------------------------------

    private sealed record WaveResult(int Enemies, double FrameMs, double FrameMedianMs, double FrameP99Ms, double WallP99Ms);

    /// <summary>
    /// Waves of 100 and of 300 enemies run side by side in chunks of frames, so the ratio of their costs is taken between
    /// neighbouring chunks; repeated with fresh worlds.
    /// </summary>
    private static (List<WaveResult> waves, double ratio) Waves()
    {
        int[] sizes = [100, 300];
        var warmUp = new BattleWorlds.Wave(100);
        for (var f = 0; f < WaveFrames; f++) warmUp.Frame();

        var chunks = WaveFrames / WaveChunk;
        var fightFrom = WaveArrivalFrames / WaveChunk;
        var cost = sizes.Select(_ => new List<double>()).ToArray();
        var times = sizes.Select(_ => new List<double>()).ToArray();
        var wallTimes = sizes.Select(_ => new List<double>()).ToArray();
        var ratios = new List<double>();
        var chunkMs = new double[sizes.Length];
        for (var rep = 0; rep < WaveRepetitions; rep++)
        {
            Settle();
            var waves = sizes.Select(s => new BattleWorlds.Wave(s)).ToArray();
            for (var c = 0; c < chunks; c++)
            {
                for (var i = 0; i < waves.Length; i++)
                {
                    var chunkStart = ThreadClock.NowMs();
                    for (var f = 0; f < WaveChunk; f++)
                    {
                        var wall = Stopwatch.GetTimestamp();
                        var t = ThreadClock.NowMs();
                        waves[i].Frame();
                        times[i].Add(ThreadClock.NowMs() - t);
                        wallTimes[i].Add(Stopwatch.GetElapsedTime(wall).TotalMilliseconds);
                    }
                    chunkMs[i] = (ThreadClock.NowMs() - chunkStart) / WaveChunk;
                    if (c >= fightFrom) cost[i].Add(chunkMs[i]);
                }
                if (c >= fightFrom) ratios.Add(chunkMs[1] / chunkMs[0]);
            }
            for (var i = 0; i < waves.Length; i++)
            {
                if (!waves[i].Complete) throw new InvalidOperationException($"the wave of {sizes[i]} was not all in after {WaveArrivalFrames} frames");
                if (waves[i].Runtime.ErrorCount > 0) throw new InvalidOperationException($"the wave of {sizes[i]} logged {waves[i].Runtime.ErrorCount} errors");
            }
        }
        var results = sizes.Select((s, i) => new WaveResult(s, Stats.Median(cost[i]), Stats.Median(times[i]), Stats.Percentile(times[i], 99), Stats.Percentile(wallTimes[i], 99))).ToList();
        return (results, Stats.Median(ratios));
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static bool TieredCompilationOn()
    {
        var env = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation");
        if (env is not null) return env != "0";
        return AppContext.GetData("System.Runtime.TieredCompilation") is not { } v || !string.Equals(v.ToString(), "false", StringComparison.OrdinalIgnoreCase);
    }

    private static string JitSetting() => TieredCompilationOn() ? "tiered compilation on" : "tiered compilation off";

    private static void Settle() => Heap.Settle();

    /// <summary>
    /// The machine's load average: the larger fights work out of the L3 cache that every core shares, so other work on
    /// the machine slows them more than the small ones and moves the growth figures; compare runs made under a like load.
    /// </summary>
    private static string MachineLoad()
    {
        try { return ", load average " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
