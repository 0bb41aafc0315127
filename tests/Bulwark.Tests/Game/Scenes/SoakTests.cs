/*
 * Plays missions for half an hour of game time in one world and checks that nothing logs an error
 * and that the live heap does not drift. MissionSoak does the playing and returns a report, which
 * the test prints before judging it, so the figures are there even when a check fails.
 */
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;
using Xunit.Abstractions;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>Tests that weigh the process's heap: they run alone, after every other test, so nothing else allocates meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone (weighs the process heap)";
}

[Collection(AloneCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Half_an_hour_of_missions_logs_no_error_and_the_live_heap_stays_flat()
    {
        using var data = new TempDataDirectory();
        // Declared after the data directory and so disposed of before it. The fixed seed keeps the
        // world's random choices the same between runs.
        using var world = TestWorld.WithContent(seed: 21);
        const double minutes = 30, reference = 10;

        var report = new MissionSoak(world.Runtime).Run(minutes * 60, output.WriteLine);

        // The heap is compared with a reading around ten minutes in, not with the start, so that
        // what is loaded once early on does not count as growth.
        var (atReference, atEnd) = (report.ReferenceFor(reference * 60), report.Heap[^1]);
        output.WriteLine($"{report.GameSeconds / 60:F1} min of game time in {report.WallSeconds:F1} s, {report.Frames} frames; " +
                         $"missions started {string.Join(" ", report.MissionsStarted)}, won {string.Join(" ", report.MissionsWon)}; {report.EnemiesStruck} enemies struck; " +
                         $"live heap in the menu {atReference.Bytes / 1e6:F2} MB after mission {atReference.MissionWon} at {atReference.GameSeconds / 60:F1} min, {atEnd.Bytes / 1e6:F2} MB after it at the end ({report.HeapGrowthSince(reference * 60):+0.0;-0.0} %)");
        foreach (var w in report.Warnings) output.WriteLine("warning: " + w);
        Assert.True(report.Errors == 0, string.Join("\n", report.FirstErrors));
        Assert.True(report.GameSeconds >= minutes * 60, $"the campaign stopped winning after {report.GameSeconds / 60:F1} min");
        Assert.True(report.MissionsWon.Distinct().Count() >= 4, $"only missions {string.Join(" ", report.MissionsWon)} won");
        // The limit is in percent and holds both ways: from a reference of 50 MB the end may lie
        // between 45 and 55.
        Assert.InRange(report.HeapGrowthSince(reference * 60), -10, 10);
    }
}
