using BenchmarkDotNet.Running;

namespace Bulwark.Bench;

public static class Program
{
    /// <summary>
    /// <c>--quick</c>: a Stopwatch run of every benchmark printing one compact table (about half a minute);
    /// <c>--quick --breakdown</c> adds a split of the costs into their parts (printed anyway when a target is missed).
    /// <c>--battle</c>: the fight's figures (cold start in a fresh process, warm 100-1,000 combatants, frame-time p99,
    /// the 300-vs-100 wave, bytes per frame) in one table beside their targets (about a minute; README.md says what each
    /// figure means); <c>--battle-cold N</c> is its child process. <c>--skirmish</c>: the warm fights of it alone.
    /// <c>--soak [MINUTES]</c>: missions played one after another headless for an hour of game time (or the minutes
    /// given), failing on an error logged or a live heap that grows.
    /// Anything else goes to BenchmarkDotNet, e.g. <c>--filter *Frame*</c> or <c>--list flat</c>.
    /// </summary>
    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--battle-cold") is >= 0 and var cold) return BattleRun.ColdChild(int.Parse(args[cold + 1], System.Globalization.CultureInfo.InvariantCulture), args.Contains("--warm-up"));
        if (args.Contains("--battle")) return BattleRun.Run(withTieredComparison: true) ? 0 : 1;
        if (args.Contains("--skirmish")) return BattleRun.RunWarmOnly() ? 0 : 1;
        if (args.Contains("--spawn")) return SpawnQuick.Run() ? 0 : 1;
        if (args.Contains("--shop")) return ShopQuick.Run() ? 0 : 1;
        if (Array.IndexOf(args, "--soak") is >= 0 and var soak)
            return SoakRun.Run(soak + 1 < args.Length && double.TryParse(args[soak + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 60) ? 0 : 1;
        if (args.Contains("--quick")) return QuickRun.Run(breakdown: args.Contains("--breakdown"));
        BenchmarkSwitcher.FromTypes([
            typeof(FrameBenchmarks), typeof(InstantiateBenchmarks),
            typeof(Physics.RaycastBenchmarks), typeof(Physics.PhysicsStepBenchmarks),
            typeof(Navigation.NavBakeBenchmarks), typeof(Navigation.NavSearchBenchmarks), typeof(Navigation.NavAgentStepBenchmarks),
        ]).Run(args);
        return 0;
    }
}
