using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Tests.Game.Scenes;

namespace Bulwark.Bench;

/// <summary>
/// The soak test's campaign at full length: an hour of game time (or the minutes given) of missions played one
/// after another headless, with the live heap weighed in the menu after each win. It passes with no error logged and the
/// heap at the end within 10 % of its weight at ten minutes.
/// </summary>
public static class SoakRun
{
    public static bool Run(double minutes)
    {
        var saves = Directory.CreateTempSubdirectory("bulwark-soak-").FullName;
        DataDirectory.SetOverride(saves);
        try
        {
            var store = EngineSetup.OpenContent();
            Game.GameTypes.Register();
            var runtime = new Runtime(21);
            store.Apply(runtime);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Soak: {minutes:0.#} min of game time, missions one after another, frames of 1/60 s, the heap weighed in the menu after each win"));
            var report = new MissionSoak(runtime).Run(minutes * 60, line => Console.WriteLine("  " + line));
            runtime.Shutdown();

            var reference = report.ReferenceFor(600);
            var growth = report.HeapGrowthSince(600);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {report.GameSeconds / 60:F1} min in {report.WallSeconds:F1} s real ({report.Frames} frames); {report.MissionsWon.Count} missions won; " +
                $"{report.EnemiesStruck} enemies struck; {report.Errors} errors, {report.Warnings.Count} distinct warnings; " +
                $"live heap {report.Heap[^1].Bytes / 1e6:F2} MB at the end, {growth:+0.0;-0.0} % against {reference.Bytes / 1e6:F2} MB after mission {reference.MissionWon} at {reference.GameSeconds / 60:F1} min"));
            foreach (var e in report.FirstErrors) Console.WriteLine("  error: " + e);
            foreach (var w in report.Warnings) Console.WriteLine("  warning: " + w);
            var passed = report.Errors == 0 && Math.Abs(growth) <= 10;
            Console.WriteLine(passed ? "  soak passed" : "  soak FAILED");
            return passed;
        }
        finally
        {
            DataDirectory.SetOverride(null);
            Directory.Delete(saves, true);
        }
    }
}
